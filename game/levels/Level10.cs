/*
 * Describes the tug-of-war level and builds what it is played with. Level10 holds the slot
 * numbers, the distances and the record, whose Dress and Lay callbacks lead into the two kit
 * methods. DressLevel10 sets up the opening shot, the crowd and the arrows, while ContestGround
 * builds the lane, camera, tractors, opponent, triggers, rope and pull button. Objects parented to
 * a level element appear and vanish with it, so the choice of parent decides when something is
 * seen. ContestGround builds the tractors and the opponent before the rope and the two Tug rigs,
 * because those take references to both.
 */
using System.Collections.Immutable;
using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Missions;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using static FieldDay.Game.Gameplay.Stage;

namespace FieldDay.Game.Levels;

/// <summary>Level 10: everyone gathers: the tug of war. Its slots name the elements of <c>lvl10_Object</c>.</summary>
public static class Level10
{
    /// <summary>The contest camera, switched on by the contest set-up.</summary>
    public const int ContestCamera = 0;
    /// <summary>The opening shot: everyone gathered.</summary>
    public const int Gathering = 4;
    /// <summary>The opponent, the lines, the rope and the pull button.</summary>
    public const int ContestGround = 5;
    /// <summary>The arrow over the contest ground, with the trigger that starts the contest.</summary>
    public const int TaskMarker = 6;
    /// <summary>The arrows on the way.</summary>
    public const int FirstWayMarker = 7;
    public const int SecondWayMarker = 8;
    /// <summary>Switched on for vehicle 2 when the contest opens.</summary>
    public const int SecondVehicleExtra = 12;
    /// <summary>The rope dragging the player's tractor while the pull is released.</summary>
    public const int TugDrag = 13;
    /// <summary>The player's tractor pulling while the pull is held.</summary>
    public const int TugPull = 14;
    /// <summary>Switched on for vehicle 1 when the contest opens.</summary>
    public const int FirstVehicleExtra = 15;

    /// <summary>
    /// One more than the highest slot, FirstVehicleExtra at 15; a new slot above that needs this
    /// raised too.
    /// </summary>
    public const int Elements = 16;

    /// <summary>The tug of war: the rope runs along X through this point, the opponent east of it
    /// pulling toward its target, the player's contest tractor west of it pulling toward its own.</summary>
    public static Vector3 ContestCentre => Layout.TaskArea + new Vector3(0, 0, 18f);
    /// <summary>
    /// The first two are distances from ContestCentre along X, so either side has 24.5 - 6 = 18.5
    /// units to go to the middle of its line. ContestTarget also sets the lane length, both lines
    /// and both end triggers, so they move together when it changes.
    /// </summary>
    public const float ContestStart = 6f, ContestTarget = 24.5f, OpponentSpeed = 1.6f, PullSpeed = 2.5f;

    /// <summary>
    /// Must stay above Record: static fields are initialised in text order, and Record copies this
    /// value. ContestCentre is a property and reads it at call time, so its place does not matter.
    /// With no coupling and no finish line, the contest is built from TaskArea alone.
    /// </summary>
    public static readonly LevelLayout Layout = new(
        VehicleStart: LevelLayout.YardVehicle,
        WalkerStart: LevelLayout.YardWalker,
        Coupling: null,
        CouplingTag: null,
        FinishLine: null,
        TaskArea: LevelLayout.Ground(x: -150, z: 60));

    /// <summary>
    /// TugDrag is active from the start, matching a pull button nobody is holding yet. The Story
    /// has no Coupled step because the layout has no coupling; the contest is entered through the
    /// trigger on the task marker.
    /// </summary>
    public static readonly LevelRecord Record = new()
    {
        Number = 10,
        Task = "Win the tug of war",
        Layout = Layout,
        Sky = TimeOfDay.Afternoon,
        Scenery = [new Scenery.TreeLine(new(-200, 110), new(-100, 110), 10f, 110), new Scenery.Clutter(ClutterKind.HayStack, new(-196, 70), 90)],
        Elements = Elements,
        StartActive = [TugDrag],
        Story = [OnFoot, InVehicle, Started, Contest, Won],
        Bot = new(BotApproach.Walk, BotTask.Contest),
        Dress = kit => kit.DressLevel10(),
        Lay = kit => kit.ContestGround(),
        ForcedVehicle = "pulls with the contest tractor",
    };
}

public sealed partial class SetPieceKit
{
    /// <summary>
    /// Places people and arrows relative to the layout, so moving the walker's start moves the
    /// whole gathering with it. A slot for which El gives null is skipped, and the rest is still
    /// dressed.
    /// </summary>
    internal void DressLevel10()
    {
        var l = Level10.Layout;
        var w = l.WalkerStart.Position;
        var c = w + new Vector3(-4.5f, 0, 5f);
        var driverAt = c + new Vector3(1.4f, 0, -1.2f);
        if (El(10, Level10.Gathering) is { } gathering)
        {
            Shot(gathering, w + new Vector3(-0.2f, 1.9f, -1.6f), c + new Vector3(0, 1.2f, 0), 52f);
            Title(gathering, 10);
            // Spreads five villagers over a half ellipse on the far side from the camera. The
            // angle runs from 0.15π to 0.95π in steps of 0.2π: i = 0 gives 27 degrees and stands
            // at about (-1.96, 0.73) from the centre, i = 4 gives 171 degrees and stands at about
            // (2.17, 0.25). They face the driver, and the first alone gets the single Villager
            // role, while all five share the chorus.
            for (int i = 0; i < 5; i++)
            {
                float a = MathF.PI * (0.15f + 0.2f * i);
                var at = c + new Vector3(-MathF.Cos(a) * 2.2f, 0, MathF.Sin(a) * 1.6f);
                Person(gathering, Villager(i), at, driverAt, role: i == 0 ? Speaker.Villager : null, chorus: Speaker.Villagers);
            }
            Person(gathering, _driver, driverAt, c, role: Speaker.Driver);
        }
        if (El(10, Level10.TaskMarker) is { } task)
        {
            Marker(task, l.TaskArea, hover: 7f, clearRadius: 14f);
        }
        // The two arrows stand at 33% and 66% of the straight line from the parked vehicle to the
        // task area, so they follow if either end is moved.
        foreach (int k in (int[])[Level10.FirstWayMarker, Level10.SecondWayMarker])
        {
            if (El(10, k) is not { } way) continue;
            Marker(way, Vector3.Lerp(l.VehicleStart.Position, l.TaskArea, k == Level10.FirstWayMarker ? 0.33f : 0.66f), clearRadius: 10f);
        }
    }
}

public sealed partial class FieldWorkKit
{
    /// <summary>
    /// Lays out everything around one centre, with the player's side at negative X and the
    /// opponent's at positive X. Signs, headings and finish triggers all depend on that convention,
    /// so swapping sides means changing them together.
    /// </summary>
    internal void ContestGround()
    {
        var l = Level10.Layout;
        // The height is sampled again at the centre itself, since it lies 18 units from the task
        // area and the ground there may differ.
        var c = Level10.ContestCentre with { Y = Ground(Level10.ContestCentre.X, Level10.ContestCentre.Z) };
        var objects = gm.lvl10_Object;
        // Gives null for an index past the end as well as for an empty slot; callers then fall
        // back to another parent.
        GameObject? El(int k) => k < objects.Length ? objects[k] : null;

        // The trigger that hands the player's vehicle to the contest, on the task marker's spot.
        var start = l.TaskArea with { Y = Ground(l.TaskArea.X, l.TaskArea.Z) };
        // Parented to the task marker's element, so the trigger is available just while that
        // arrow's element is active.
        var handOver = Place("Contest_Start", Element(10, Level10.TaskMarker), start);
        handOver.Tag = "Tractor";
        // The box is 3 high and centred at 1.5, so it stands on the ground instead of being half
        // buried.
        Trigger(handOver, new Vector3(6f, 3f, 6f), new Vector3(0, 1.5f, 0));
        var spot = Markers.BuildCouplingSpot(e, Markers.CouplingSpot);
        spot.Transform.SetParent(handOver.Transform, false);

        // The ground: a lane with the two lines.
        var lane = Place("Contest_Lane", Root(10).Transform, c);
        var laneBox = e.CreateObject("Lane", lane.Transform);
        // The heights are stacked to keep the surfaces apart: the lane is 0.02 thick around 0.03,
        // so its top is at 0.04, and the lines around 0.05 begin just there.
        laneBox.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        // 24.5 * 2 + 8 = 57 long, which leaves 4 units of lane beyond either end line.
        var laneSize = new Vector3(Level10.ContestTarget * 2 + 8f, 0.02f, 7f);
        Renderer(laneBox, Meshes.Get(MeshCache.Key("lane", laneSize.X), () => MeshKit.Subdivided(MeshKit.Box(laneSize), 10f, "lane")), Palette.Solid(new Rgba(168, 140, 96), pattern: SurfacePattern.Mud));
        foreach (var (x, colour) in new[] { (-Level10.ContestTarget, UiTheme.Green), (Level10.ContestTarget, UiTheme.Red), (0f, Rgba.White) })
        {
            var line = e.CreateObject("Line", lane.Transform);
            line.Transform.LocalPosition = new Vector3(x, 0.05f, 0);
            Renderer(line, Meshes.Box(new Vector3(0.5f, 0.02f, 7f)), Palette.Glow(colour));
        }

        // The contest camera, beside the lane.
        var shot = El(Level10.ContestCamera)?.Transform ?? Root(10).Transform;
        var camera = Place("Contest_Camera", shot, c + new Vector3(0, 8.5f, -21f));
        // The look direction is taken from the camera's placed position, so this has to follow
        // Place. It aims one unit above the centre.
        camera.Transform.Rotation = MathX.LookRotation(c + new Vector3(0, 1f, 0) - camera.Transform.Position, MathX.Up);
        camera.AddComponent<Camera>().Priority = 15;

        // The player's contest tractors, one per garage vehicle, facing west.
        var tractors = gm.lvl10_Tractor;
        var rigs = new List<Tractor_SLider>();
        // The index ties a slot to the garage vehicle of the same number. Null slots are passed
        // over, and parts a slot already has are kept, so a prepared slot is completed rather than
        // doubled.
        for (int i = 0; i < tractors.Length; i++)
        {
            var slot = tractors[i];
            if (slot == null) continue;
            slot.Transform.Position = c + new Vector3(-Level10.ContestStart, 0, 0);
            slot.Transform.Rotation = MathX.Euler(0, -90f, 0);
            // A slot that already has children, or has no garage entry, is searched for wheels
            // itself; otherwise the newly built model is.
            GameObject model = slot;
            if (i < Content.Vehicles.Garage.Count && slot.Transform.ChildCount == 0)
            {
                model = Content.Vehicles.Build(e, Content.Vehicles.Garage[i]);
                model.Transform.SetParent(slot.Transform, false);
            }
            if (slot.GetComponent<Rigidbody>() == null)
            {
                var body = slot.AddComponent<Rigidbody>();
                // Kinematic and free of gravity, because the tug scripts move the tractor and
                // physics must not pull it away.
                body.IsKinematic = true;
                body.UseGravity = false;
            }
            if (slot.GetComponent<Collider>() == null)
            {
                var shape = i < Content.Vehicles.Garage.Count ? Content.Vehicles.Garage[i] : null;
                var col = slot.AddComponent<BoxCollider>();
                // Without a garage entry a default box is used; its centre height of 1.25 is half
                // of 2.5, so it rests on the ground.
                col.Size = shape?.BodySize ?? new Vector3(2.2f, 2.5f, 4f);
                col.Center = shape?.BodyCenter ?? new Vector3(0, 1.25f, 0);
            }
            if (slot.GetComponent<Tractor>() == null) slot.AddComponent<Tractor>();
            var rig = slot.AddComponent<Tractor_SLider>();
            var wheels = VehicleParts.Wheels.Select(n => ModelBuilder.Find(model, n)?.GameObject).ToArray();
            foreach (var w in wheels)
                if (w != null && w.GetComponent<CameraRotator>() == null) w.AddComponent<CameraRotator>();
            // A tractor enters rigs when all the wheels were found. With one missing it keeps its
            // slider component, but its wheel fields stay unset and TugWheels is not given it.
            if (wheels.All(w => w != null))
            {
                (rig.Wheel1, rig.Wheel2, rig.Wheel3, rig.Wheel4) = (wheels[0], wheels[1], wheels[2], wheels[3]);
                // The models have one set of wheels; the second set is the same four.
                (rig.Wheel2_1, rig.Wheel2_2, rig.Wheel2_3, rig.Wheel2_4) = (wheels[0], wheels[1], wheels[2], wheels[3]);
                rigs.Add(rig);
            }
        }

        // The opponent, its target, the player's finish line and the rope, shown with the contest.
        var ground = El(Level10.ContestGround)?.Transform ?? Root(10).Transform;
        // This is an unseen body with a trigger; the visible tractor is a separate sibling handed
        // to the guard as Body_Guard.
        var opponent = Place("Opponent", ground, c + new Vector3(Level10.ContestStart, 0, 0), 90f);
        var walkerBody = opponent.AddComponent<Rigidbody>();
        walkerBody.IsKinematic = true;
        walkerBody.UseGravity = false;
        Trigger(opponent, new Vector3(1.5f, 1.5f, 1.5f), new Vector3(0, 0.75f, 0));
        var guard = opponent.AddComponent<Move_Body_Guard>();
        guard.Speed = Level10.OpponentSpeed;
        // Lies at 26, beyond the red line's trigger, which spans 23.25 to 25.75, so the opponent
        // crosses that whole volume before reaching its goal.
        var target = Place("Opponent_Target_Point", ground, c + new Vector3(Level10.ContestTarget + 1.5f, 0, 0));
        guard.Target_Point = target.Transform;
        // Takes the third garage vehicle, so the garage must hold at least three.
        var rival = Content.Vehicles.Build(e, Content.Vehicles.Garage[2]);
        rival.Name = "Opponent_Tractor";
        rival.Transform.Position = opponent.Transform.Position;
        rival.Transform.Rotation = MathX.Euler(0, 90f, 0);
        rival.Transform.SetParent(ground, true);
        guard.Body_Guard = rival;
        var rivalWheels = VehicleParts.Wheels.Select(n => ModelBuilder.Find(rival, n)?.GameObject).ToArray();
        foreach (var w in rivalWheels) w?.AddComponent<CameraRotator>();
        (guard.Wheel1, guard.Wheel2, guard.Wheel3, guard.Wheel4) = (rivalWheels[0], rivalWheels[1], rivalWheels[2], rivalWheels[3]);
        var exhaust = ModelBuilder.Find(rival, VehicleParts.Exhaust) ?? rival.Transform;
        guard.Front_Particles = Effects.Smoke(e, "Front_Particles", exhaust);
        guard.Front_Particles.GetComponent<ParticleSystem>()!.StartColor = new Rgba(90, 90, 90, 200);
        guard.Front_Particles.SetActive(false);
        guard.Back_Particles = Effects.Chaff(e, "Back_Particles", rival.Transform, new Rgba(150, 120, 80));
        guard.Back_Particles.Transform.LocalPosition = new Vector3(0, 0.4f, -1.6f);

        // Lost at the red line, won at the green one; the tags tell the two apart. Both boxes are
        // 8 deep against a lane 7 wide, so no edge of the lane goes round them.
        var lose = Place("Target", ground, c + new Vector3(Level10.ContestTarget, 0, 0));
        lose.Tag = "Target";
        Trigger(lose, new Vector3(2.5f, 3f, 8f), new Vector3(0, 1.5f, 0));
        var win = Place("Target2", ground, c + new Vector3(-Level10.ContestTarget, 0, 0));
        win.Tag = "Target2";
        Trigger(win, new Vector3(2.5f, 3f, 8f), new Vector3(0, 1.5f, 0));

        var rope = TowRope.Build(e, TowRope.Default);
        rope.Transform.SetParent(ground, false);
        var hang = rope.AddComponent<TugRope>();
        hang.Rope = rope;
        hang.OpponentHitch = ModelBuilder.Find(rival, VehicleParts.HitchRear) ?? rival.Transform;
        hang.Tractors = tractors;
        // Gets a fixed copy of rigs, so it must come after the tractor loop has filled the list.
        var wheelsWatch = e.CreateObject("Tug_Wheels", ground);
        wheelsWatch.AddComponent<TugWheels>().Rigs = rigs.ToArray();

        // The pull button, shown with the contest (Space pulls too, through the HUD keys).
        var canvas = Ui.CreateCanvas(e, "Contest_HUD", sortOrder: 12, parent: ground);
        canvas.Navigation = false;
        var pull = Ui.CreateButton(canvas, "Pull", "PULL", r => r.Place(UiAnchor.BottomRight, new(-40, -170), new(220, 110)), UiTheme.Gold, UiTheme.Ink, 40);
        // The pull is held, not clicked, so press and release are reported separately.
        pull.OnPointerDown += gm.RaceDown;
        pull.OnPointerUp += gm.RaceUp;
        var hint = Ui.CreateLabel(canvas, "Hint", "Hold PULL (Space) to pull your tractor over the green line", 24, r => r.Place(UiAnchor.Top, new(0, 170), new(900, 34)));
        hint.Shadow = new Rgba(0, 0, 0, 200);

        // Released: the walking opponent drags the tractor; held: the tractor pulls ahead.
        Tug("Tug_Drag", El(Level10.TugDrag)?.Transform ?? ground, tractors, guard, pulling: false);
        Tug("Tug_Pull", El(Level10.TugPull)?.Transform ?? ground, tractors, guard, pulling: true);
    }

    /// <summary>
    /// Both rigs share the same tractors and opponent. TowardFinish points to negative X, where the
    /// green line lies and the player's tractors face.
    /// </summary>
    private void Tug(string name, Transform parent, GameObject[] tractors, Move_Body_Guard opponent, bool pulling)
    {
        var go = e.CreateObject(name, parent);
        var tug = go.AddComponent<TugOfWarRig>();
        tug.Tractors = tractors;
        tug.Opponent = opponent;
        tug.Pulling = pulling;
        tug.PullSpeed = Level10.PullSpeed;
        tug.TowardFinish = -Vector3.UnitX;
    }
}
