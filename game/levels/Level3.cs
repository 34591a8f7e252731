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

/// <summary>Level 3: the bag for the warehouse, then the road to the market. Its slots name the elements of <c>lvl3_Object</c>.</summary>
public static class Level3
{
    /// <summary>The opening shot, with the title.</summary>
    public const int Shot = 0;
    /// <summary>The boss and Johnson talking.</summary>
    public const int BossAndJohnson = 1;
    /// <summary>The sacks by the trailer.</summary>
    public const int Sacks = 2;
    /// <summary>The trolley waiting behind its coupling spot.</summary>
    public const int StandingTrolley = 4;
    /// <summary>The second shot: the sacks carried out.</summary>
    public const int SecondShot = 5;
    /// <summary>Johnson carrying.</summary>
    public const int Carrier = 6;
    /// <summary>The helper at work.</summary>
    public const int Helper = 7;
    /// <summary>The arrow over the trolley, and the walker's checkpoints.</summary>
    public const int TaskMarker = 8;
    /// <summary>The driving route's gates and arrow, switched on by the coupling.</summary>
    public const int RouteGates = 9;
    /// <summary>Switched on with the coupling.</summary>
    public const int AfterCoupling = 10;

    public const int Elements = 11;

    public static readonly LevelLayout Layout = new(
        VehicleStart: LevelLayout.YardVehicle,
        WalkerStart: LevelLayout.YardWalker,
        Coupling: new Pose(x: 12, z: 22, heading: 180),
        CouplingTag: "Trolly_Attached",
        FinishLine: new Pose(x: 150, z: 10, heading: 90),
        TaskArea: LevelLayout.Ground(x: 150, z: 10));

    /// <summary>The driving route: the checkpoints from the trolley's coupling spot along the east
    /// road toward the market's finish line.</summary>
    public static readonly ImmutableArray<Vector3> DrivingRoute = [new(38, 0, 0), new(64, 0, 0), new(90, 0, 0), new(116, 0, 0), new(138, 0, 5)];

    public static readonly LevelRecord Record = new()
    {
        Number = 3,
        Task = "Haul the wheat to the market",
        Layout = Layout,
        Sky = TimeOfDay.Afternoon,
        Scenery = [new Scenery.Village(new(250, 40), 10, 103, Church: true), new Scenery.Village(new(235, -55), 5, 113, Church: false), new Scenery.Clutter(ClutterKind.Signpost, new(128, 12), 90)],
        Elements = Elements,
        StartActive = [BossAndJohnson, StandingTrolley],
        Story = [OnFoot, WalkedCheckpoints, InVehicle, Started, Coupled, Checkpoints, Finish, Won],
        Bot = new(BotApproach.WalkCheckpoints, BotTask.DriveRoute, [.. DrivingRoute, Layout.FinishLine!.Value.Position]),
        Dress = kit => kit.DressLevel3(),
        Lay = kit => kit.WalkerAndDrivingRoutes(),
        Standing = new(StandingTrolley, "Trolley"),
        CouplingArmedByEntry = true,
    };
}

public sealed partial class SetPieceKit
{
    internal void DressLevel3()
    {
        var l = Level3.Layout;
        var w = l.WalkerStart.Position;
        var boss = w + new Vector3(-5.2f, 0, 4f);
        var johnson = w + new Vector3(-3.8f, 0, 4.7f);
        if (El(3, Level3.Shot) is { } first)
        {
            Shot(first, w + new Vector3(-1.2f, 1.8f, -0.6f), (boss + johnson) / 2 + new Vector3(0, 1.3f, 0), 44f);
            Title(first, 3);
        }
        if (El(3, Level3.BossAndJohnson) is { } pair)
        {
            Person(pair, Villager(3), boss, johnson, role: Speaker.Boss);
            Person(pair, _driver, johnson, boss, role: Speaker.Johnson);
        }
        // The second shot: Johnson and a helper carry the sacks out by the trailer.
        var trailer = l.Coupling!.Value.Position;
        var stack = trailer + new Vector3(-4f, 0, -2f);
        if (El(3, Level3.SecondShot) is { } second)
        {
            Shot(second, trailer + new Vector3(-8.5f, 2.3f, -7.5f), stack + new Vector3(0.6f, 0.9f, 0.8f), 50f);
        }
        if (El(3, Level3.Sacks) is { } sacks)
        {
            Sacks(sacks, stack);
        }
        if (El(3, Level3.Carrier) is { } carrier)
        {
            Person(carrier, _driver, stack + new Vector3(1.2f, 0, 1.3f), stack, walk: true);
        }
        if (El(3, Level3.Helper) is { } helper)
        {
            Person(helper, Villager(1), stack + new Vector3(-1.3f, 0, 1f), stack, work: true);
        }
        if (El(3, Level3.TaskMarker) is { } task)
        {
            Marker(task, trailer, clearRadius: 6f);
        }
    }
}

public sealed partial class FieldWorkKit
{
    /// <summary>On foot by checkpoints to the vehicle, then the road by gates.</summary>
    internal void WalkerAndDrivingRoutes()
    {
        WalkerRoute();
        DrivingRoute();
    }


    /// <summary>After the hand-over the walker is led by checkpoints to the vehicle, and only
    /// then offered to get in.</summary>
    private void WalkerRoute()
    {
        var l = Level3.Layout;
        var parent = Element(3, Level3.TaskMarker);
        var ring = Meshes.Get("walker checkpoint", () => MeshKit.FlatRing(1.0f, 1.35f));
        var plain = Palette.Glow(Palette.MarkerYellow.WithAlpha(120));
        var lit = Palette.Glow(Guide);
        var points = new Transform[2];
        var list = new Checkpoint[2];
        for (int i = 0; i < 2; i++)
        {
            var at = Vector3.Lerp(l.WalkerStart.Position, l.VehicleStart.Position + new Vector3(-2.6f, 0, 0), (i + 1) / 2f);
            var cp = Place($"Walker_Checkpoint_{i + 1}", parent, at with { Y = Ground(at.X, at.Z) + 0.05f });
            Renderer(cp, ring, plain);
            Trigger(cp, new Vector3(2.4f, 2.4f, 2.4f), new Vector3(0, 1.2f, 0));
            list[i] = cp.AddComponent<Checkpoint>();
            cp.SetActive(false);
            points[i] = cp.Transform;
        }
        var v = l.VehicleStart.Position;
        var parking = Markers.BuildCouplingSpot(e, Markers.CouplingSpot);
        parking.Name = "Final_Parking";
        parking.Tag = "CK";
        parking.Transform.Position = v with { Y = Ground(v.X, v.Z) };
        parking.Transform.SetParent(parent, true);
        // The guidance's own ring marks the vehicle while getting in is the objective; this
        // mark under it would read as the goal during the walk.
        HideShapes(parking);

        var arrow = Markers.BuildGuidanceArrow(e, Markers.GuidanceArrow with { Size = 1.6f, Width = 1.0f });
        arrow.Name = "Walker_Arrow";
        arrow.Tag = "Arrow";
        arrow.Transform.SetParent(parent, false);
        arrow.AddComponent<LookAtTargetController>();
        HideShapes(arrow);
        var follow = arrow.AddComponent<FollowAbove>();
        follow.Target = gm.Players.Length > 0 ? gm.Players[0].Transform : null;
        follow.Height = 2.6f;

        var go = e.CreateObject("Walker_Checkpoints", parent);
        go.AddComponent<AudioSource>();
        var layout = go.AddComponent<WalkerRouteLayout>();
        layout.Walker = follow.Target;
        layout.Checkpoints = points;
        layout.Parking = parking.Transform;
        layout.WithholdGetIn = true;
        var controller = go.AddComponent<CheckpointController>();
        controller.CheckpointsList = list;
        controller.mat1 = plain;
        controller.mat2 = lit;
        controller.Checkpoint_Sound = Sounds.CheckpointChime;
    }

    /// <summary>The gates on the road to the market, the path manager's stops for this level,
    /// and an arrow over the vehicle pointing at the next one; all switched on by the coupling.</summary>
    private void DrivingRoute()
    {
        var work = Element(3, Level3.RouteGates);
        var route = e.CreateObject("Route 3", work);
        var post = Meshes.Get("gate post", () => Shapes.Cylinder(0.16f, 4.2f, 10));
        var beam = Meshes.Box(new Vector3(9.4f, 0.35f, 0.35f));
        var stripe = Meshes.Box(new Vector3(9f, 0.02f, 0.6f));
        var glow = Palette.Glow(Guide);
        var points = Level3.DrivingRoute;
        for (int i = 0; i < points.Length; i++)
        {
            var at = points[i];
            var next = i + 1 < points.Length ? points[i + 1] : Level3.Layout.FinishLine!.Value.Position;
            var d = next - (i > 0 ? points[i - 1] : Level3.Layout.Coupling!.Value.Position);
            float heading = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
            var gate = Place($"Checkpoint_{i + 1}", route.Transform, at with { Y = Ground(at.X, at.Z) }, heading);
            gate.Tag = "Checkpoint";
            Trigger(gate, new Vector3(10f, 4f, 3f), new Vector3(0, 2f, 0));
            foreach (var side in new[] { -1f, 1f })
            {
                var p = e.CreateObject("Post", gate.Transform);
                p.Transform.LocalPosition = new Vector3(side * 4.6f, 2.1f, 0);
                Renderer(p, post, glow, shadow: true);
            }
            var top = e.CreateObject("Beam", gate.Transform);
            top.Transform.LocalPosition = new Vector3(0, 4.2f, 0);
            Renderer(top, beam, glow, shadow: true);
            var line = e.CreateObject("Line", gate.Transform);
            line.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
            Renderer(line, stripe, Palette.Glow(Palette.MarkerYellow));
        }
        Route(Level3.Record.Number, route.Transform);

        // An arrow over the vehicle points at the next gate.
        var arrow = Markers.BuildGuidanceArrow(e, Markers.GuidanceArrow);
        arrow.Name = "Route_Arrow";
        arrow.Transform.SetParent(work, false);
        var look = arrow.AddComponent<LookAtTargetController>();
        arrow.AddComponent<FollowAbove>().FollowVehicle = true;
        arrow.GetComponent<FollowAbove>()!.Height = 5.2f;
        arrow.AddComponent<RouteArrow>().Arrow = look;
        HideShapes(arrow);
    }

    /// <summary>The scripts' look-at arrows keep working as targets, unseen: the guidance
    /// draws its own arrow on the ground, which no camera sees edge-on.</summary>
    private static void HideShapes(GameObject go)
    {
        var parts = new List<MeshRenderer>();
        go.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var r in parts) r.Enabled = false;
    }
}
