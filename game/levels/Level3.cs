using System.Collections.Immutable;
using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Frontend;
using FieldDay.Game.Field;
using FieldDay.Game.Missions;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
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
            Person(pair, Villager(3), boss, johnson);
            Person(pair, _driver, johnson, boss);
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
