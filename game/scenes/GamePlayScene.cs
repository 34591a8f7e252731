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
/// every field filled in. Everything the level scripts switch is made here, so a script that
/// addresses an element always finds it.</summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Build(Engine e) => Build(e, GameplayOptions.Full);

    /// <summary>Builds the scene with some of its stages left out, for a test that puts its own
    /// stand-ins in their place (inside the same batch, before the level controller wakes).</summary>
    public static void Build(Engine e, GameplayOptions options) => new Builder(e, options).Build();

    private sealed class Builder(Engine e, GameplayOptions options)
    {
        private GameplayHud _hud = null!;
        private GameManager _gm = null!;
        private GameObject _chaseCamera = null!;
        private readonly GameObject[] _roots = new GameObject[LevelRecords.Count];
        private GameObject _checkpointFx = null!;
        private readonly Dictionary<string, GameObject> _poses = new();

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
            if (options.Dressing) MissionSetPieces.Fill(e, _gm);
            // The fields, the checkpoint route and the contest ground.
            if (options.Fields) FieldSetPieces.Fill(e, _gm, _roots);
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
            scape.Birds = e.CreateObject("Birds", go.Transform).AddComponent<AudioSource>();
            var gm = _gm;
            MusicPlayer.Build(e, () => MusicPlayer.GameplayMood(gm));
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
            r.Mesh = Meshes.Get("road plane", () => Shapes.Plane(1, 1, 1));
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
            var spots = new GameObject?[count];
            var finishes = new GameObject?[count];
            foreach (var level in LevelRecords.All)
            {
                int i = level.Number - 1;
                var layout = level.Layout;
                var root = e.CreateObject($"Level {level.Number}");
                root.SetActive(false);
                _roots[i] = root;
                _gm.Levelposition[i] = Marker(root, "Levelposition", layout.VehicleStart);
                _gm.Playerposition[i] = Marker(root, "Playerposition", layout.WalkerStart);
                if (layout.Coupling is { } pose && layout.CouplingTag is { } tag)
                    _poses[tag] = spots[i] = CouplingSpot(root, tag, pose, level.CouplingArmedByEntry);
                if (layout.FinishLine is { } finish) finishes[i] = FinishLine(root, finish);
            }

            foreach (var level in LevelRecords.All)
            {
                var elements = new GameObject[level.Elements];
                for (int k = 0; k < elements.Length; k++)
                    elements[k] = e.CreateObject($"lvl{level.Number}[{k}]", _roots[level.Number - 1].Transform);
                level.ApplyStartStates(elements);
                _gm.ObjectsOf(level.Number) = elements;
            }
            foreach (var level in LevelRecords.All)
            {
                int i = level.Number - 1;
                var elements = _gm.ObjectsOf(level.Number);
                // The implement that stands in the yard until it is coupled.
                if (level.Standing is { } standing && spots[i] is { } spot) StandingImplement(elements[standing.Slot], standing.Model, spot);
                // A finish that counts only once a slot is on: level 8's lies under the element the
                // towing scene switches on at its end, so the drive out to the hitch cannot end the level.
                if (level.FinishUnder is { } under && finishes[i] is { } line) line.Transform.SetParent(elements[under].Transform, worldPositionStays: true);
            }
            _gm.Levels = _roots;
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

        // ------------------------------------------------------------------ vehicles

        private GameObject BuildVehicle(int index)
        {
            var shape = Content.Vehicles.Garage[index];
            var go = Content.Vehicles.Build(e, shape);
            go.Name = $"Vehicle {index + 1}";
            go.Tag = "Player_Vehicle";
            go.SetActive(false);
            var size = shape.BodySize;
            var body = go.AddComponent<Rigidbody>();
            body.Mass = 2500f + 1000f * index;
            body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            var col = go.AddComponent<BoxCollider>();
            col.Size = size;
            col.Center = shape.BodyCenter;
            var audio = go.AddComponent<AudioSource>();
            audio.Spatial = false;

            // Its handling (top speed, pull, engine braking, lock) comes with its shape.
            var controller = Vehicles.AddController(go, go, shape);

            var enterable = go.AddComponent<Enterable>();
            enterable.CameraObject = _chaseCamera;

            var t = go.AddComponent<Truck_Control>();
            var hitch = ModelBuilder.Find(go, VehicleParts.HitchRear) ?? go.Transform;
            t.Cutting_Machine = Mounted(go, hitch, "Cutting_Machine", cutter: true);
            t.Bundle_Machine = Mounted(go, hitch, "Bale_Machine");
            t.Trolley = Mounted(go, hitch, "Trolley");
            t.Wheat = ModelBuilder.Find(t.Trolley, ImplementParts.Load)?.GameObject ?? e.CreateObject("Wheat", t.Trolley.Transform);
            t.Wheat.SetActive(false);
            t.Hall = Mounted(go, hitch, "Plough", plough: true);
            t.Planter = Mounted(go, hitch, "Planter");

            t.Cutting_Machine_Position = _poses["Cutting_machine_Attched"];
            t.Bundle_Machine_Position = _poses["Bundle_Machine_Position"];
            t.Trolley_Position = _poses["Trolly_Attached"];
            t.Hall_Position = _poses["Hall_Attched"];
            t.Planter_Position = _poses["Planter_Attached"];
            t.Tractor_Attached_Position = _poses["Tractor_Attached"];

            var seat = ModelBuilder.Find(go, VehicleParts.Seat) ?? go.Transform;
            t.Dummy_Driver = Characters.Build(e, HiredDriver, seated: true, parent: seat);
            t.Dummy_Driver.SetActive(false);
            t.Dummy_Farmer = Characters.Build(e, Characters.Villagers[0], parent: go.Transform);
            t.Dummy_Farmer.Transform.LocalPosition = new Vector3(-2.5f, 0, 0);
            t.Dummy_Farmer.SetActive(false);
            // The goats that boarded in level 4's opening, riding on this vehicle's own trolley.
            t.Goat = GoatLoad.Build(e, Implements.Trolley, t.Trolley.Transform, ModelBuilder.Find(t.Trolley, ImplementParts.Bed) ?? t.Trolley.Transform);
            t.Goat.SetActive(false);

            var exhaust = ModelBuilder.Find(go, VehicleParts.Exhaust) ?? go.Transform;
            t.Smoke_Black = Effects.Smoke(e, "Smoke_Black", exhaust);
            t.Smoke_Black.SetActive(false);
            t.Smoke_White = Effects.Smoke(e, "Smoke_White", exhaust);
            t.Smoke_White.SetActive(false);
            t.Cutting_Particles = Effects.Chaff(e, "Cutting_Particles", hitch, new Rgba(200, 180, 90));
            t.Cutting_Particles.SetActive(false);
            t.Seed_Particles = Effects.Chaff(e, "Seed_Particles", hitch, new Rgba(230, 200, 60));
            t.Seed_Particles.SetActive(false);
            t.Hit_Particles = Effects.Sparkle(e, "Hit_Particles", new Rgba(255, 120, 40), go.Transform);
            t.Hit_Particles.SetActive(false);
            t.Finish_Particles = Effects.Confetti(e, "Finish_Particles", go.Transform);
            t.Finish_Particles.SetActive(false);
            t.CheckPoint_Particles = _checkpointFx;

            var finishCam = e.CreateObject("Finish_Camera", go.Transform);
            finishCam.AddComponent<Camera>().Priority = 20;
            finishCam.Transform.LocalPosition = new Vector3(6, 3.5f, shape.Length * 0.5f + 7);
            finishCam.Transform.LocalRotation = MathX.LookRotation(new Vector3(0, 1.2f, 0) - finishCam.Transform.LocalPosition, MathX.Up);
            finishCam.SetActive(false);
            t.Finish_Camera = finishCam;
            t.Vrig_Camera = _chaseCamera;

            t.Checkpoint_Sound = Sounds.CheckpointChime;
            t.Hit_Sound = Sounds.CollisionBang;
            t.Demage_Text = _hud.Damage;
            VehicleSounds(go, controller, t, shape.Kind == VehicleKind.Harvester, audio);
            return go;
        }

        /// <summary>The engine's two layers and the work loops, heard from the vehicle in 3D.</summary>
        private void VehicleSounds(GameObject go, VehicleController controller, Truck_Control t, bool harvester, AudioSource shots)
        {
            AudioSource Layer(string name, AudioClip clip)
            {
                var child = e.CreateObject(name, go.Transform);
                var s = child.AddComponent<AudioSource>();
                s.Clip = clip;
                s.Loop = true;
                s.PlayOnAwake = true;
                s.Volume = 0f;
                s.Spatial = true;
                s.MinDistance = 8f;
                s.MaxDistance = 90f;
                return s;
            }
            var engine = go.AddComponent<EngineSound>();
            engine.Controller = controller;
            engine.Character = harvester ? EngineCharacter.Harvester : EngineCharacter.Tractor;
            engine.Idle = Layer("Engine_Idle", Sounds.EngineIdle(harvester));
            engine.Load = Layer("Engine_Load", Sounds.EngineLoad(harvester));
            var work = go.AddComponent<WorkSounds>();
            work.Truck = t;
            work.Controller = controller;
            work.EngineSound = engine;
            work.Harvester = harvester;
            work.Cutter = Layer("Cutter_Sound", Sounds.CutterWhirr);
            work.Plough = Layer("Plough_Sound", Sounds.PloughSoil);
            work.Seeder = Layer("Seeder_Sound", Sounds.SeederHiss);
            if (harvester) work.Thresh = Layer("Thresh_Sound", Sounds.HarvesterThresh);
            work.Shots = shots;
            work.Clank = Sounds.CouplingClank;
            work.Door = Sounds.DoorShut;
        }

        private GameObject Mounted(GameObject vehicle, Transform hitch, string model, bool cutter = false, bool plough = false)
        {
            var m = Models.Build(e, model);
            m.Name = model;
            ModelBuilder.Couple(m, hitch);
            var animator = m.AddComponent<Animator>();
            if (cutter && ModelBuilder.Find(m, ImplementParts.Arm) is { } arm)
                animator.AddPose(new BlendToPose(arm, "Close", MathX.Euler(0, 0, 80f), blendTime: 0.6f));
            if (plough && ModelBuilder.Find(m, ImplementParts.Frame) is { } frame)
                animator.AddPose(new BlendToPose(frame, "Hall_Up", MathX.Euler(12f, 0, 0), blendTime: 0.5f));
            m.SetActive(false);
            return m;
        }

        // ------------------------------------------------------------------ walker

        /// <summary>The one walker and the seated figure wear the hired driver's look.</summary>
        private CharacterLook HiredDriver => Characters.Driver(e.Prefs.GetInt(SaveKeys.Driver_No));

        private (GameObject Walker, GameObject Camera) BuildWalker()
        {
            var walker = Characters.Build(e, HiredDriver);
            walker.Name = "Player";
            walker.Tag = "Player";
            var body = walker.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            var col = walker.AddComponent<BoxCollider>();
            col.Size = new Vector3(0.6f, 1.8f, 0.6f);
            col.Center = new Vector3(0, 0.9f, 0);
            var animator = walker.AddComponent<Animator>();
            CharacterPoses.Add(animator, walker);
            var w = walker.AddComponent<Walker>();
            w.Animator = animator;
            var steps = walker.AddComponent<Footsteps>();
            steps.Walker = w;
            steps.Source = walker.AddComponent<AudioSource>();

            var camera = e.CreateObject("Walker_Camera");
            camera.AddComponent<Camera>().Priority = 10;
            camera.AddComponent<FootCamera>().Target = walker.Transform;
            w.CameraTransform = camera.Transform;
            return (walker, camera);
        }

        private void BuildOnFoot(GameObject[] vehicles, GameObject walker, GameObject walkerCamera)
        {
            var go = e.CreateObject("OnFoot");
            var controller = go.AddComponent<OnFootController>();
            controller.Walker = walker;
            controller.WalkerCamera = walkerCamera;
            controller.ControlsCanvas = _hud.OnFoot.GameObject;
            // One chase camera serves whichever vehicle the player gets into.
            var chase = _chaseCamera.GetComponent<ChaseCamera>()!;
            int chosen = Math.Clamp(e.Prefs.GetInt(SaveKeys.Vehicle_No), 1, vehicles.Length);
            chase.Target = vehicles[chosen - 1].Transform;
            controller.Entering += v => chase.Target = v.Transform;

            var hudObject = e.CreateObject("VehicleHud");
            var hud = hudObject.AddComponent<VehicleHud>();
            hud.InfoLabel = _hud.Info;
            var gauge = _hud.DashBoard.AddComponent<SpeedGauge>();
            gauge.Label = _hud.Speed;
            gauge.Vehicles = vehicles;

            var manager = go.AddComponent<OnFootManager>();
            manager.Controller = controller;
            manager.Hud = hud;
            // The level-3 walker earns the prompt at the end of his checkpoints; elsewhere it is on.
            manager.Check = true;
            _onFoot = controller;

            var guide = _hud.Hud.GameObject.AddComponent<Guidance>();
            guide.Feet = controller;
            var objective = _hud.Hud.GameObject.AddComponent<ObjectiveHud>();
            objective.Line = _hud.Objective;
            objective.Feet = controller;
            objective.Guide = guide;
            GuidanceHud.Build(e, _hud, guide, controller);
            objective.Tasks = LevelRecords.All.Select(l => l.Task).ToArray();
        }

        private OnFootController _onFoot = null!;

        // ------------------------------------------------------------------ the level controller

        private void FillManager(GameObject[] vehicles, GameObject walker)
        {
            var gm = _gm;
            gm.Vehicles = vehicles;
            gm.Players = [walker];
            gm.Star = _hud.Stars;
            gm.Win_Panel = _hud.WinPanel;
            gm.Failed_Panel = _hud.FailedPanel;
            gm.Win_Title = _hud.WinTitle;
            gm.Star_Row = _hud.StarRow;
            gm.Reward_Text = _hud.Reward;
            gm.Fail_Reason_Text = _hud.FailReason;
            gm.Pause_Panel = _hud.PausePanel;
            gm.Black_Panel = _hud.BlackPanel;
            gm.Black_Panel2 = _hud.BlackPanel2;
            gm.Text_Panel = _hud.TextPanel;
            gm.m_timerLabel = _hud.Timer;
            gm.Score = _hud.Cash;
            gm.Current = _hud.Current;
            gm.Changed_text = _hud.DialogueLine;
            gm.Speaker_text = _hud.Speaker;
            gm.Hopin_Canvas = _hud.OnFoot.GameObject;
            gm.DashBoard = _hud.DashBoard;
            gm.Tractor_Enter = _hud.GetIn.GameObject;
            gm.Vrig_Camera = _chaseCamera;
            gm.Start_Button = _hud.StartButton.GameObject;
            // Which engine layer leads: the vehicle's EngineSound reads these, and the level controller switches them.
            gm.Tractor_Sound = Switch("Tractor_Sound", active: false);
            gm.Tractor_Idle_Sound = Switch("Tractor_Idle_Sound", active: true);
            gm.Player_Sound = Loop("Player_Sound", Sounds.Horn, 0.8f, active: false);
            gm.lvl8_Tractor = PerVehicle("lvl8_Tractor");
            gm.lvl10_Tractor = PerVehicle("lvl10_Tractor");
        }

        private GameObject Switch(string name, bool active)
        {
            var go = e.CreateObject(name);
            go.SetActive(active);
            return go;
        }

        /// <summary>The fast-forward control on the level controller, its hint on the HUD; voices go
        /// through the voice volume.</summary>
        private void SkipControl()
        {
            var skip = _gm.GameObject.AddComponent<OpeningSkip>();
            skip.Manager = _gm;
            skip.Hint = _hud.SkipHint;
            skip.Voice = _gm.GameObject.GetComponent<AudioSource>();
        }

        private GameObject Loop(string name, AudioClip clip, float volume, bool active)
        {
            var go = e.CreateObject(name);
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.PlayOnAwake = true;
            s.Volume = volume;
            go.SetActive(active);
            return go;
        }

        private GameObject[] PerVehicle(string prefix)
            => Enumerable.Range(0, 4).Select(i =>
            {
                var go = e.CreateObject($"{prefix}[{i}]");
                go.SetActive(false);
                return go;
            }).ToArray();

        private void WireButtons()
        {
            var gm = _gm;
            _hud.Pause.OnClick += () => gm.Game_Fun("Pause");
            _hud.Resume.OnClick += () => gm.Game_Fun("Resume");
            _hud.PauseSettings.OnClick += () => PauseSettings.Open(gm);
            foreach (var b in new[] { _hud.WinRestart, _hud.FailRestart, _hud.PauseRestart }) b.OnClick += () => gm.Game_Fun("Restart");
            foreach (var b in new[] { _hud.WinMenu, _hud.FailMenu, _hud.PauseMenu }) b.OnClick += () => gm.Game_Fun("Menu");
            _hud.Next.OnClick += () => gm.Game_Fun("Next");
            _hud.StartButton.OnClick += () => gm.Game_Fun("Start");
            _hud.GetIn.OnClick += () => _onFoot.TryEnter();
            _hud.Brake.OnPointerDown += gm.BreakDown;
            _hud.Brake.OnPointerUp += gm.BreakUp;
            _hud.Throttle.OnPointerDown += gm.TractorRaceDown;
            _hud.Throttle.OnPointerUp += gm.TractorRaceUp;
            // Held with the mouse, Gas pushes the throttle as its key does, not only its sound and smoke.
            var input = InputSystem.Of(e);
            _hud.Throttle.OnPointerDown += () => input.HoldFromScreen(GameAction.Throttle, true);
            _hud.Throttle.OnPointerUp += () => input.HoldFromScreen(GameAction.Throttle, false);
            KeyHint.On(_hud.Throttle, "Gas", GameAction.Throttle);
            KeyHint.On(_hud.Brake, "Brake", GameAction.Brake);
            KeyHint.On(_hud.Horn, "Horn", GameAction.Horn);
            KeyHint.On(_hud.GetIn, "Get In", GameAction.Interact);
            KeyHint.On(_hud.StartButton, "Start", GameAction.Confirm);
            var onScreen = _hud.Hud.GameObject.AddComponent<OnScreenControls>();
            onScreen.Controls = [_hud.Brake.GameObject, _hud.Throttle.GameObject, _hud.Horn.GameObject];
            var rigs = _hud.Hud.GameObject.AddComponent<RigHint>();
            rigs.Line = _hud.RigHint;
            rigs.Feet = _onFoot;
            _hud.Horn.OnPointerDown += gm.PlayerDown;
            _hud.Horn.OnPointerUp += gm.PlayerUp;
            e.CreateObject("HudKeys").AddComponent<HudKeys>().Manager = gm;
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
