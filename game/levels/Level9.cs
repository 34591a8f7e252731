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

/// <summary>Level 9: the swimming pool can wait: the harvest. Its slots name the elements of <c>lvl9_Object</c>.</summary>
public static class Level9
{
    /// <summary>The opening shot, with the title.</summary>
    public const int Shot = 0;
    /// <summary>The friends and the driver.</summary>
    public const int Friends = 1;
    /// <summary>The arrow over the harvester, and the field work, switched on by the hand-over.</summary>
    public const int TaskMarker = 2;
    /// <summary>The arrows over the field.</summary>
    public const int WestFieldMarker = 3;
    public const int EastFieldMarker = 4;

    public const int Elements = 5;

    public static readonly LevelLayout Layout = new(
        VehicleStart: LevelLayout.YardVehicle,
        WalkerStart: LevelLayout.YardWalker,
        Coupling: null,
        CouplingTag: null,
        FinishLine: null,
        TaskArea: LevelLayout.Ground(x: 0, z: 160));

    public static readonly LevelRecord Record = new()
    {
        Number = 9,
        Task = "Harvest the wheat",
        Layout = Layout,
        Sky = TimeOfDay.LateAfternoon,
        Scenery = [new Scenery.TreeLine(new(-40, 140), new(-40, 190), 11f, 109)],
        Elements = Elements,
        StartActive = [Friends],
        Story = [OnFoot, InVehicle, Started, Working, FieldDone, Won],
        Bot = new(BotApproach.Walk, BotTask.CoverField),
        Dress = kit => kit.DressLevel9(),
        Field = new(9, "Pull_Obj", FarmingScript.PullStep, FarmingScript.Threshold, Rows: 12, PerRow: 16, RowSpacing: 1.4f, Spacing: 1.4f, WorkTool.Vehicle),
        WorkSlot = TaskMarker,
        // No implement to couple: the harvest is done with the harvester (Vehicles element 3).
        ForcedVehicle = "drives the harvester",
    };
}

public sealed partial class SetPieceKit
{
    internal void DressLevel9()
    {
        var l = Level9.Layout;
        var w = l.WalkerStart.Position;
        var c = w + new Vector3(-4f, 0, 4f);
        var friendA = c + new Vector3(-0.9f, 0, 0.5f);
        var friendB = c + new Vector3(-1.1f, 0, -0.5f);
        var driverAt = c + new Vector3(0.8f, 0, -0.4f);
        if (El(9, Level9.Shot) is { } shot)
        {
            Shot(shot, w + new Vector3(-8.5f, 1.75f, 1.2f), c + new Vector3(0, 1.3f, 0.3f), 46f);
            Title(shot, 9);
        }
        if (El(9, Level9.Friends) is { } friends)
        {
            Person(friends, Villager(3), friendA, driverAt);
            Person(friends, Villager(1), friendB, driverAt);
            Person(friends, _driver, driverAt, (friendA + friendB) / 2);
        }
        if (El(9, Level9.TaskMarker) is { } task)
        {
            // Over the harvester, wherever the scene parked it, until the walker reaches it.
            var marker = Marker(task, l.VehicleStart.Position, hover: 6.5f, clearRadius: 5f);
            if (_gm.Vehicles.Length > 3) marker.Follow = _gm.Vehicles[3].Transform;
            marker.ClearedByWalker = true;
            marker.Walker = _gm.Players.Length > 0 ? _gm.Players[0].Transform : null;
        }
        foreach (int k in (int[])[Level9.WestFieldMarker, Level9.EastFieldMarker])
        {
            if (El(9, k) is not { } field) continue;
            Marker(field, l.TaskArea + new Vector3(k == Level9.WestFieldMarker ? -10f : 10f, 0, -12f), hover: 6f, clearRadius: 12f);
        }
    }
}
