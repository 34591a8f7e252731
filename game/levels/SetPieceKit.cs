using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Missions;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Levels;

/// <summary>What the levels' scripted scenes are made of: cut-scene cameras, people and animals with
/// their poses, props and markers. Each level's file dresses its own slots with these (its
/// <c>DressLevelN</c> part of this class); the elements stay the objects the scene builder made, content
/// goes under them, and their active states are the record's, set by the builder.</summary>
public sealed partial class SetPieceKit
{
    /// <summary>Cut-scene cameras outrank the chase camera while their element is active.</summary>
    public const int OpeningCameraPriority = 30;

    private readonly Engine _e;
    private readonly GameManager _gm;
    private readonly CharacterLook _driver;
    private readonly HashSet<int> _shortReported = new();

    private static readonly Rgba Burlap = new(186, 150, 98);
    private static readonly Rgba SnakeGreen = new(74, 112, 40);
    private static readonly Rgba Water = new(70, 130, 190, 200);

    public SetPieceKit(Engine e, GameManager gm)
    {
        _e = e;
        _gm = gm;
        // The cut-scenes' stand-in for the player looks like the walker who takes over from it,
        // and like the driver seated in the vehicle: the driver hired in the garage.
        _driver = Characters.Driver(e.Prefs.GetInt(SaveKeys.Driver_No));
    }

    private static CharacterLook Villager(int i) => Characters.Villagers[i % Characters.Villagers.Count];

    /// <summary>The vehicle the level controller switches on: the saved choice, or vehicle 1
    /// for a number the garage has none of.</summary>
    private int ChosenVehicle
    {
        get
        {
            int n = _e.Prefs.GetInt(SaveKeys.Vehicle_No);
            return n >= 1 && n <= Vehicles.Garage.Count ? n : 1;
        }
    }

    /// <summary>Levels 5 and 6: a farmer gives the orders for the field; the marker shows the coupling spot.</summary>
    private void TalkAndGo(int level, int shotSlot, int talkSlot, int taskSlot, CharacterLook farmer)
    {
        var l = LevelRecords.Of(level).Layout;
        var w = l.WalkerStart.Position;
        var farmerAt = w + new Vector3(-4.4f, 0, 3.6f);
        var driverAt = w + new Vector3(-2.9f, 0, 4.1f);
        if (El(level, shotSlot) is { } shot)
        {
            Shot(shot, w + new Vector3(-1f, 1.75f, -1f), (farmerAt + driverAt) / 2 + new Vector3(0, 1.3f, 0), 44f);
            Title(shot, level);
        }
        if (El(level, talkSlot) is { } talk)
        {
            Person(talk, farmer, farmerAt, driverAt, role: Speaker.Farmer);
            Person(talk, _driver, driverAt, farmerAt, role: Speaker.Driver);
        }
        if (El(level, taskSlot) is { } task) Marker(task, l.Coupling!.Value.Position, clearRadius: 6f);
    }

    // ------------------------------------------------------------ pieces

    private GameObject? El(int level, int k)
    {
        var arr = _gm.ObjectsOf(level);
        if (k < arr.Length) return arr[k];
        if (_shortReported.Add(level))
            _e.Log.Warning($"lvl{level}_Object has {arr.Length} elements; its scripted scene needs {LevelRecords.Of(level).Elements}");
        return null;
    }

    private Transform? LevelRoot(int level) => _gm.Levels.Length >= level ? _gm.Levels[level - 1].Transform : null;

    private static Vector3 Forward(float heading) => Vector3.Transform(MathX.Forward, MathX.Euler(0, heading, 0));

    private static Quaternion Facing(Vector3 from, Vector3 to)
    {
        var d = to - from;
        d.Y = 0;
        return d.LengthSquared() < 1e-6f ? Quaternion.Identity : MathX.LookRotation(d, MathX.Up);
    }

    private static void Place(GameObject model, Vector3 at, Vector3 forward)
        => model.Transform.SetPositionAndRotation(at, MathX.LookRotation(forward, MathX.Up));

    private Camera Shot(GameObject element, Vector3 eye, Vector3 look, float fieldOfView)
    {
        var go = _e.CreateObject("Shot_Camera", element.Transform);
        go.Transform.SetPositionAndRotation(eye, MathX.LookRotation(look - eye, MathX.Up));
        var cam = go.AddComponent<Camera>();
        cam.Priority = OpeningCameraPriority;
        cam.FieldOfView = fieldOfView;
        return cam;
    }

    /// <summary>The level's name typed out across the top of its first shot.</summary>
    private void Title(GameObject shot, int level)
    {
        var canvas = Ui.CreateCanvas(_e, "Title_Canvas", sortOrder: 19, parent: shot.Transform);
        canvas.Interactive = false;
        var label = NewUi<Label>(canvas.Transform, "Title", r => r.Place(UiAnchor.Top, new(0, 96), new(1000, 50)));
        label.FontSize = 36f;
        label.Color = Rgba.White;
        label.Shadow = new Rgba(0, 0, 0, 190);
        var typer = label.GameObject.AddComponent<TextTypeWritter>();
        typer.m_text = $"Level {level}: {LevelRecords.Of(level).Task}";
        typer.m_characterInterval = 0.05f;
    }

    private static T NewUi<T>(Transform parent, string name, Action<UiRect> place) where T : UiElement, new()
    {
        var go = Ui.CreateRect(parent, name, place);
        return go.AddComponent<T>();
    }

    /// <summary>A person standing at <paramref name="at"/> facing <paramref name="toward"/>, posed by
    /// the element's animator from "Idle", "Walk", "Call", "Hit" and "Work". Standing about, it
    /// says the dialogue's lines of <paramref name="role"/> (and of <paramref name="chorus"/>, with
    /// others) and listens to the rest.</summary>
    private GameObject Person(GameObject element, CharacterLook look, Vector3 at, Vector3 toward, bool walk = false, bool work = false,
        Speaker? role = null, Speaker? chorus = null)
    {
        var model = Characters.Build(_e, look, parent: element.Transform);
        model.Transform.SetPositionAndRotation(at, Facing(at, toward));
        var anim = AnimatorOn(element);
        HumanPoses(anim, model);
        anim.SetBool("Idle", !walk && !work);
        if (walk) anim.SetBool("Walk", true);
        if (work) anim.SetBool("Work", true);
        if (!walk && !work)
        {
            // Standing about: breathing, shifting weight, looking from one to another of the group.
            var idler = model.AddComponent<Idler>();
            idler.Phase = (element.Transform.ChildCount * 0.37f) % 1f;
            idler.Role = role;
            idler.Chorus = chorus;
            idler.Talk = _gm;
            idler.Poses = anim;
            anim.AddPose(new GestureLayer(ModelBuilder.Require(model, BodyParts.ArmLeft), idler, left: true));
            anim.AddPose(new GestureLayer(ModelBuilder.Require(model, BodyParts.ArmRight), idler, left: false));
            var group = new List<Idler>();
            element.GetComponentsInChildren(group, includeInactive: true);
            foreach (var other in group)
            {
                if (other == idler) continue;
                other.Company.Add(model.Transform);
                idler.Company.Add(other.Transform);
            }
        }
        return model;
    }

    private static Animator AnimatorOn(GameObject element) => element.GetComponent<Animator>() ?? element.AddComponent<Animator>();

    private static void HumanPoses(Animator a, GameObject model)
    {
        var armL = ModelBuilder.Require(model, BodyParts.ArmLeft);
        var armR = ModelBuilder.Require(model, BodyParts.ArmRight);
        var legL = ModelBuilder.Require(model, BodyParts.LegLeft);
        var legR = ModelBuilder.Require(model, BodyParts.LegRight);
        // A walk: legs and arms swing in opposition (negative pitch is forward).
        a.AddPose(new LimbSwing(legL, "Walk", MathX.Right, 28f, 1.4f, 0f));
        a.AddPose(new LimbSwing(legR, "Walk", MathX.Right, 28f, 1.4f, 0.5f));
        a.AddPose(new LimbSwing(armL, "Walk", MathX.Right, 20f, 1.4f, 0.5f));
        a.AddPose(new LimbSwing(armR, "Walk", MathX.Right, 20f, 1.4f, 0f));
        // Standing about: a slow sway of the arms.
        a.AddPose(new LimbSwing(armL, "Idle", MathX.Forward, 3f, 0.25f, 0f, 0.6f));
        a.AddPose(new LimbSwing(armR, "Idle", MathX.Forward, 3f, 0.25f, 0.5f, 0.6f));
        // On the phone (or waving): the right hand up by the head.
        a.AddPose(new BlendToPose(armR, "Call", armR.LocalRotation * MathX.Euler(-115f, 0, -25f), blendTime: 0.6f));
        // Striking at the snake: both arms up in front and down hard, again and again.
        a.AddPose(new LimbSwing(armL, "Hit", MathX.Right, 40f, 1.8f, 0f, 0.25f) { Offset = -95f });
        a.AddPose(new LimbSwing(armR, "Hit", MathX.Right, 40f, 1.8f, 0f, 0.25f) { Offset = -95f });
        // At work on an engine: hands forward, the right one turning a spanner.
        a.AddPose(new LimbSwing(armR, "Work", MathX.Right, 25f, 1.5f) { Offset = -70f });
        a.AddPose(new LimbSwing(armL, "Work", MathX.Right, 6f, 0.7f) { Offset = -55f });
    }

    /// <summary>An animal walking a route: the element carries the path mover (which moves it),
    /// the animator and its walk and graze poses; the model hangs under it.</summary>
    private PathMover Walker(GameObject element, GameObject model, Vector3[] route, int level, float speed,
        string walk, string idle, float legSwing, float strideRate)
    {
        element.Transform.Position = route[0];
        element.Transform.Rotation = Facing(route[0], route[1]);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        var path = _e.CreateObject($"{element.Name}_Path", LevelRoot(level));
        var wp = path.AddComponent<WaypointPath>();
        wp.Smooth = true;
        foreach (var p in route) _e.CreateObject("Waypoint", path.Transform).Transform.Position = p;
        var mover = element.GetComponent<PathMover>() ?? element.AddComponent<PathMover>();
        mover.Path = wp;
        mover.Speed = speed;
        mover.TurnSpeed = 240f;
        var anim = AnimatorOn(element);
        string[] legs = BodyParts.AnimalLegs;
        float[] phase = [0f, 0.5f, 0.5f, 0f]; // diagonal pairs step together
        for (int i = 0; i < legs.Length; i++)
            anim.AddPose(new LimbSwing(ModelBuilder.Require(model, legs[i]), walk, MathX.Right, legSwing, strideRate, phase[i]));
        var neck = ModelBuilder.Require(model, BodyParts.Neck);
        anim.AddPose(new BlendToPose(neck, idle, neck.LocalRotation * MathX.Euler(32f, 0, 0), blendTime: 0.8f));
        return mover;
    }

    private void Goat(GameObject element, AnimalShape shape, Vector3 start, Vector3[] route, int level)
    {
        var model = Animals.Build(_e, shape, element.Transform);
        // Brisk enough for the last one to reach its place on the bed before the screen goes black.
        Walker(element, model, route, level, speed: 1.8f, walk: "Walk", idle: "Idle", legSwing: 26f, strideRate: 2.5f);
        element.Transform.Position = start;
        var box = element.GetComponent<BoxCollider>() ?? element.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.85f, shape.BodyLength + 0.3f);
        box.Center = new Vector3(0, 0.45f, 0.1f);
        element.GetComponent<Animator>()!.SetBool("Idle", true);
    }

    private static float Length(Vector3[] route, int upTo)
    {
        float d = 0;
        for (int i = 1; i <= upTo && i < route.Length; i++) d += Vector3.Distance(route[i - 1], route[i]);
        return d;
    }

    private void Phone(GameObject element, GameObject person)
    {
        var hand = ModelBuilder.Find(ModelBuilder.Require(person, BodyParts.ArmRight), "Hand");
        if (hand == null) return;
        var phone = ModelBuilder.Part(element.Transform, "Phone", Meshes.UnitBox, Palette.BlackPlastic, Vector3.Zero,
            localScale: new Vector3(0.05f, 0.11f, 0.02f));
        var follow = phone.AddComponent<FollowTransform>();
        follow.Target = hand;
        follow.Offset = new Vector3(0, -0.02f, 0.04f);
        phone.Transform.Position = hand.Position;
    }

    private void Snake(GameObject element, Vector3 at)
    {
        var skin = Palette.Solid(SnakeGreen);
        for (int i = 0; i < 9; i++)
        {
            float t = i / 8f;
            var p = at + new Vector3(0.5f * MathF.Sin(t * MathF.Tau), 0.05f, (t - 0.5f) * 1.1f);
            ModelBuilder.Part(element.Transform, "Coil", Meshes.UnitSphere, skin, Vector3.Zero, localScale: new Vector3(0.1f, 0.08f, 0.17f))
                .Transform.Position = p;
        }
        ModelBuilder.Part(element.Transform, "Snake_Head", Meshes.UnitSphere, Palette.Solid(new Rgba(56, 88, 30)), Vector3.Zero,
            localScale: new Vector3(0.13f, 0.09f, 0.16f)).Transform.Position = at + new Vector3(0, 0.07f, 0.62f);
    }

    private void Sacks(GameObject element, Vector3 at)
    {
        var cloth = Palette.Solid(Burlap);
        for (int i = 0; i < 5; i++)
        {
            var p = at + new Vector3((i % 3 - 1) * 0.6f, 0.18f + (i / 3) * 0.34f, (i / 3) * 0.1f);
            ModelBuilder.Part(element.Transform, "Sack", Meshes.UnitSphere, cloth, Vector3.Zero, localScale: new Vector3(0.55f, 0.36f, 0.8f))
                .Transform.Position = p;
        }
    }

    private void WaterWheel(GameObject element, Vector3 hub)
    {
        // The element is the wheel: its rotator turns it about its own X axis.
        element.Transform.Position = hub;
        var t = element.Transform;
        var wood = Palette.Solid(new Rgba(120, 86, 54));
        ModelBuilder.Part(t, "Rim", Meshes.Torus(1.2f, 0.07f), wood, Vector3.Zero, new Vector3(0, 0, 90f));
        for (int i = 0; i < 4; i++)
            ModelBuilder.Part(t, "Spoke", Meshes.UnitBox, wood, Vector3.Zero, new Vector3(i * 45f, 0, 0), new Vector3(0.08f, 2.4f, 0.08f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            ModelBuilder.Part(t, "Paddle", Meshes.UnitBox, wood, new Vector3(0, MathF.Sin(a) * 1.2f, MathF.Cos(a) * 1.2f),
                new Vector3(-a * MathX.Rad2Deg, 0, 0), new Vector3(0.5f, 0.05f, 0.3f));
        }
        ModelBuilder.Part(t, "Channel", Meshes.UnitBox, Palette.Solid(Water, lit: false), new Vector3(0, -1.2f, 0),
            localScale: new Vector3(0.7f, 0.1f, 3.2f));
        var rotator = element.GetComponent<CameraRotator>() ?? element.AddComponent<CameraRotator>();
        rotator.X = 12f;
        rotator.Enabled = false; // the first script sets them turning
    }

    private void Fence(GameObject? element, Vector3 from, Vector3 to, int level = 0)
    {
        var parent = element?.Transform ?? LevelRoot(level);
        if (parent == null) return;
        Fences.Between(parent, Fences.Wooden, parent.InverseTransformPoint(from), parent.InverseTransformPoint(to));
    }

    private TaskMarker Marker(GameObject element, Vector3 over, float hover = 4f, float clearRadius = 0f)
    {
        var arrow = Markers.BuildGuidanceArrow(_e, Markers.GuidanceArrow, element.Transform);
        arrow.Transform.SetPositionAndRotation(over + new Vector3(0, hover, 0), MathX.LookRotation(-MathX.Up, MathX.Forward));
        var marker = arrow.AddComponent<TaskMarker>();
        marker.HoverHeight = hover;
        marker.ClearRadius = clearRadius;
        return marker;
    }
}
