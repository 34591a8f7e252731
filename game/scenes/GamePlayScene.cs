using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Missions;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Scenes;

/// <summary>Assembles the gameplay scene: the farm, the four vehicles with their implements and
/// effects, the walker, the HUD and panels, the ten level roots, and the level controller with
/// every field filled in. Only the level being played (the saved choice the controller wakes
/// with) gets its set pieces; the other levels' arrays keep their lengths but hold bare, inactive
/// holders, so a script that addresses an element always finds one.</summary>
public static partial class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Build(Engine e) => Build(e, GameplayOptions.Full);

    /// <summary>Builds the scene with some of its stages left out, for a test that puts its own
    /// stand-ins in their place (inside the same batch, before the level controller wakes).</summary>
    public static void Build(Engine e, GameplayOptions options) => new Builder(e, options).Build();

    private sealed partial class Builder(Engine e, GameplayOptions options)
    {
        private GameplayHud _hud = null!;
        private GameManager _gm = null!;
        private GameObject _chaseCamera = null!;
        private readonly GameObject[] _roots = new GameObject[LevelRecords.Count];
        private GameObject _checkpointFx = null!;
        private readonly Dictionary<string, GameObject> _poses = new();

        /// <summary>The one level whose pieces this scene holds.</summary>
        private readonly int _played = GameManager.SavedLevel(e.Prefs);

        public void Build()
        {
            // The best run is played in an engine of its own before any of this scene exists.
            var ghost = Replay.GhostTrack.ForLevel(e);
            BuildWorld();
            _hud = GameplayHud.Build(e);
            _checkpointFx = Effects.Sparkle(e, "CheckPoint_Particles", new Rgba(255, 220, 60));
            _checkpointFx.SetActive(false);
            _chaseCamera = e.CreateObject("Vrig_Camera");
            var cam = _chaseCamera.AddComponent<Camera>();
            cam.Priority = 10;
            _chaseCamera.AddComponent<ChaseCamera>();
            _chaseCamera.SetActive(false);

            var gmObject = e.CreateObject("GameManager");
            gmObject.AddComponent<AudioSource>().Bus = AudioBus.Voice;
            _gm = gmObject.AddComponent<GameManager>();

            BuildLevels();
            var vehicles = new GameObject[Content.Vehicles.Garage.Count];
            for (int v = 0; v < vehicles.Length; v++) vehicles[v] = BuildVehicle(v);
            var (walker, walkerCamera) = BuildWalker();
            FillManager(vehicles, walker);
            BuildOnFoot(vehicles, walker, walkerCamera);
            WireButtons();
            SkipControl();
            // The level scripts' actors and props, and their voices (silent without a clip folder).
            if (options.Dressing) MissionSetPieces.Fill(e, _gm, _played);
            // The fields, the checkpoint route and the contest ground.
            if (options.Fields) FieldSetPieces.Fill(e, _gm, _roots, _played);
            MissionVoices.LoadAll(_gm, options.Voices ? e.GetService<ClipLibrary>() : null);
            BuildSoundscape();
            // Last, so every lookup by name or tag finds the level's own objects first.
            if (ghost != null) Replay.GhostCar.Build(e, ghost, _gm);
        }

        /// <summary>Wind, birds and the animals' voices, and the level's music.</summary>
        private void BuildSoundscape()
        {
            var go = e.CreateObject("Soundscape");
            var scape = go.AddComponent<Soundscape>();
            var wind = e.CreateObject("Wind", go.Transform).AddComponent<AudioSource>();
            wind.Clip = Sounds.WindBed;
            wind.Loop = true;
            wind.Volume = 0.18f;
            wind.PlayOnAwake = true;
            scape.Wind = wind;
            scape.Crops = Layer("Crops", Sounds.CropRustle);
            scape.Skylark = Layer("Skylark", Sounds.SkylarkSong);
            scape.Yard = Layer("Yard sounds", Sounds.YardBed);
            scape.Traffic = Layer("Traffic", Sounds.DistantTractor);
            scape.Birds = e.CreateObject("Birds", go.Transform).AddComponent<AudioSource>();
            var gm = _gm;
            MusicPlayer.Build(e, () => MusicPlayer.GameplayMood(gm));

            // Silent until the soundscape hears where the listener is, on its first frame.
            AudioSource Layer(string name, AudioClip clip)
            {
                var src = e.CreateObject(name, go.Transform).AddComponent<AudioSource>();
                src.Clip = clip;
                src.Loop = true;
                src.Volume = 0f;
                src.PlayOnAwake = true;
                return src;
            }
        }

        // ------------------------------------------------------------------ world

        private void BuildWorld()
        {
            var world = RenderWorld.Of(e);
            // Far enough out that the ridge on the horizon shows as a hazy outline, near enough
            // that the land's edge melts into the sky.
            world.FogStart = 160f;
            world.FogEnd = 760f;
            Countryside.Build(e);
            e.CreateObject("Sky").AddComponent<SkyClock>();
            e.CreateObject("Birds").AddComponent<Birds>();
            foreach (var pen in Farm.Pens) Paddock.Build(e, pen);
            HenYard.Build(e, Farm.Hens);

            var yard = e.CreateObject("Yard");
            Prop(yard, "Farmhouse", new Vector3(-26, 0, 14), 90);
            Prop(yard, "Barn", new Vector3(26, 0, 16), -90);
            Road(yard, new Vector3(0, 0.02f, 40), new Vector3(8, 1, 120), "road north");
            Road(yard, new Vector3(70, 0.02f, 0), new Vector3(140, 1, 8), "road east");
        }

        private void Prop(GameObject parent, string model, Vector3 at, float heading)
        {
            var entry = Models.Find(model);
            GameObject go;
            if (entry != null) go = entry.Build(e);
            else
            {
                go = e.CreateObject(model);
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = Meshes.UnitBox;
                r.Material = Palette.Solid(new Rgba(150, 40, 34));
                go.Transform.LocalScale = new Vector3(12, 7, 16);
                at.Y += 3.5f;
            }
            go.Transform.SetParent(parent.Transform, false);
            go.Transform.LocalPosition = at;
            // Buildings are solid and untagged: driving into one counts as damage. Measured before
            // the building is turned, since the box lies in its own axes: measured after, a
            // quarter-turned barn would get its length and width swapped.
            var bounds = Bounds3.Of(go);
            var c = go.AddComponent<BoxCollider>();
            c.Size = Vector3.Max(bounds.Size, new Vector3(0.5f)) / Vector3.Max(go.Transform.LocalScale, new Vector3(1e-3f));
            c.Center = go.Transform.InverseTransformPoint(bounds.Center);
            go.Transform.LocalEulerAngles = new Vector3(0, heading, 0);
        }

        private void Road(GameObject parent, Vector3 at, Vector3 size, string name)
        {
            var go = e.CreateObject(name, parent.Transform);
            var r = go.AddComponent<MeshRenderer>();
            // A unit plane cut so that, scaled to the road, no face is longer than 10 m, where
            // the plane's two faces ran the road's whole length: the window works the fog out at
            // the corners. The scale stays the road's size (the minimap draws it from that).
            r.Mesh = Meshes.Get(MeshCache.Key("road plane", size.X, size.Z), () => MeshKit.Transformed(
                MeshKit.Subdivided(Shapes.Plane(size.X, size.Z), 10f), Matrix4x4.CreateScale(1f / size.X, 1f, 1f / size.Z), "road plane"));
            r.Material = Palette.Asphalt;
            r.CastShadow = false;
            go.Transform.LocalPosition = at;
            go.Transform.LocalScale = new Vector3(size.X, 1, size.Z);
        }

        // ------------------------------------------------------------------ levels

        private void BuildLevels()
        {
            int count = LevelRecords.Count;
            _gm.Levelposition = new Transform[count];
            _gm.Playerposition = new Transform[count];
            GameObject? spot = null, finish = null;
            foreach (var level in LevelRecords.All)
            {
                int i = level.Number - 1;
                bool played = level.Number == _played;
                var layout = level.Layout;
                var root = e.CreateObject($"Level {level.Number}");
                root.SetActive(false);
                _roots[i] = root;
                _gm.Levelposition[i] = Marker(root, "Levelposition", layout.VehicleStart);
                _gm.Playerposition[i] = Marker(root, "Playerposition", layout.WalkerStart);
                if (layout.Coupling is { } pose && layout.CouplingTag is { } tag)
                {
                    // Every vehicle holds each tag's spot; another level's is a bare holder it never arms.
                    _poses[tag] = played ? spot = CouplingSpot(root, tag, pose, level.CouplingArmedByEntry) : Holder(root, $"{tag} spot", tag);
                }
                if (played && layout.FinishLine is { } line) finish = FinishLine(root, line);
            }

            foreach (var level in LevelRecords.All)
            {
                bool played = level.Number == _played;
                var elements = new GameObject[level.Elements];
                for (int k = 0; k < elements.Length; k++)
                    elements[k] = played ? e.CreateObject($"lvl{level.Number}[{k}]", _roots[level.Number - 1].Transform) : Holder(_roots[level.Number - 1], $"lvl{level.Number}[{k}]");
                if (played) level.ApplyStartStates(elements);
                _gm.ObjectsOf(level.Number) = elements;
            }

            var record = LevelRecords.Of(_played);
            var own = _gm.ObjectsOf(_played);
            // The implement that stands in the yard until it is coupled.
            if (record.Standing is { } standing && spot != null) StandingImplement(own[standing.Slot], standing.Model, spot);
            // A finish that counts only once a slot is on: level 8's lies under the element the
            // towing scene switches on at its end, so the drive out to the hitch cannot end the level.
            if (record.FinishUnder is { } under && finish != null) finish.Transform.SetParent(own[under].Transform, worldPositionStays: true);
            _gm.Levels = _roots;
        }

        /// <summary>What another level's element is in this scene: inactive, with nothing on it.</summary>
        private GameObject Holder(GameObject root, string name, string? tag = null)
        {
            var go = e.CreateObject(name, root.Transform);
            if (tag != null) go.Tag = tag;
            go.SetActive(false);
            return go;
        }

        private Transform Marker(GameObject root, string name, Pose pose)
        {
            var m = e.CreateObject(name, root.Transform);
            m.Transform.LocalPosition = pose.Position;
            m.Transform.LocalEulerAngles = new Vector3(0, pose.Heading, 0);
            return m.Transform;
        }

        /// <summary>A glowing pad with a trigger volume: drive onto it to couple.</summary>
        private GameObject CouplingSpot(GameObject root, string tag, Pose pose, bool armedByEntry)
        {
            var go = e.CreateObject($"{tag} spot", root.Transform);
            go.Tag = tag;
            go.Transform.LocalPosition = pose.Position;
            go.Transform.LocalEulerAngles = new Vector3(0, pose.Heading, 0);
            var c = go.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            // Generous, so a first-time driver coming in roughly lined up a few metres off the
            // pad still couples: the coupling itself sets the vehicle onto the exact pose.
            c.Size = new Vector3(6.5f, 3f, 6.5f);
            c.Center = new Vector3(0, 1.5f, 0);
            var marker = Models.Find("Coupling_Spot")?.Build(e);
            if (marker != null) marker.Transform.SetParent(go.Transform, false);
            else
            {
                var pad = e.CreateObject("pad", go.Transform);
                var r = pad.AddComponent<MeshRenderer>();
                r.Mesh = Meshes.Get("coupling pad", () => Shapes.Cylinder(1.8f, 0.05f, 32));
                r.Material = Palette.Glow(new Rgba(255, 214, 40));
                pad.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
            }
            // The entry hook arms these when the player gets in; the others are live from the start.
            if (armedByEntry) go.SetActive(false);
            return go;
        }

        private GameObject FinishLine(GameObject root, Pose pose)
        {
            var go = e.CreateObject("Finish line", root.Transform);
            go.Tag = "Finish";
            go.Transform.LocalPosition = pose.Position;
            go.Transform.LocalEulerAngles = new Vector3(0, pose.Heading, 0);
            var c = go.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            c.Size = new Vector3(10f, 4f, 2f);
            c.Center = new Vector3(0, 2f, 0);
            var banner = Models.Find("Finish_Line")?.Build(e);
            banner?.Transform.SetParent(go.Transform, false);
            return go;
        }

        /// <summary>The implement model waiting behind its coupling spot, where the vehicle backs onto it.</summary>
        private void StandingImplement(GameObject slot, string model, GameObject spot)
        {
            var m = Models.Build(e, model);
            m.Transform.SetParent(slot.Transform, false);
            slot.Transform.Position = spot.Transform.Position - spot.Transform.Forward * 4.5f;
            slot.Transform.Rotation = spot.Transform.Rotation;
        }

    }
}

/// <summary>The stages of the gameplay scene's build that a test may leave out: the levels'
/// set-piece dressing, the field work (fields, routes, contest ground, implement rigs) and the
/// voice clips (silent voices instead).</summary>
public sealed record GameplayOptions(bool Dressing = true, bool Fields = true, bool Voices = true)
{
    public static readonly GameplayOptions Full = new();
}
