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

    public const int Elements = 16;

    public static readonly LevelLayout Layout = new(
        VehicleStart: LevelLayout.YardVehicle,
        WalkerStart: LevelLayout.YardWalker,
        Coupling: null,
        CouplingTag: null,
        FinishLine: null,
        TaskArea: LevelLayout.Ground(x: -150, z: 60));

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
        ForcedVehicle = "pulls with the contest tractor",
    };
}

public sealed partial class SetPieceKit
{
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
            for (int i = 0; i < 5; i++)
            {
                float a = MathF.PI * (0.15f + 0.2f * i);
                var at = c + new Vector3(-MathF.Cos(a) * 2.2f, 0, MathF.Sin(a) * 1.6f);
                Person(gathering, Villager(i), at, driverAt);
            }
            Person(gathering, _driver, driverAt, c);
        }
        if (El(10, Level10.TaskMarker) is { } task)
        {
            Marker(task, l.TaskArea, hover: 7f, clearRadius: 14f);
        }
        foreach (int k in (int[])[Level10.FirstWayMarker, Level10.SecondWayMarker])
        {
            if (El(10, k) is not { } way) continue;
            Marker(way, Vector3.Lerp(l.VehicleStart.Position, l.TaskArea, k == Level10.FirstWayMarker ? 0.33f : 0.66f), clearRadius: 10f);
        }
    }
}
