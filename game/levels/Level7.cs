using System.Collections.Immutable;
using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Missions;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using static FieldDay.Game.Gameplay.Stage;

namespace FieldDay.Game.Levels;

/// <summary>Level 7: the cow and the water wheels, then the orchard. Its slots name the elements of <c>lvl7_Object</c>.</summary>
public static class Level7
{
    /// <summary>The closing scene at the orchard: its shot.</summary>
    public const int ClosingShot = 0;
    /// <summary>Shown four seconds into it.</summary>
    public const int ClosingMidway = 1;
    /// <summary>Shown first.</summary>
    public const int ClosingSet = 2;
    /// <summary>The cow on its path, with the cue that starts the talk.</summary>
    public const int Cow = 3;
    /// <summary>The opening shot, following the cow.</summary>
    public const int Shot = 4;
    /// <summary>The farmer and the driver.</summary>
    public const int Talk = 5;
    /// <summary>The two water wheels.</summary>
    public const int NearWheel = 6;
    public const int FarWheel = 7;
    /// <summary>The arrow over the orchard.</summary>
    public const int OrchardMarker = 8;
    /// <summary>The arrows over the rows.</summary>
    public const int WestRowMarker = 9;
    public const int EastRowMarker = 10;
    /// <summary>Shown last, as the farmer and the driver leave.</summary>
    public const int ClosingFinal = 11;

    public const int Elements = 12;

    public static readonly LevelLayout Layout = new(
        VehicleStart: LevelLayout.YardVehicle,
        WalkerStart: LevelLayout.YardWalker,
        Coupling: null,
        CouplingTag: null,
        FinishLine: new Pose(x: -80, z: -80, heading: 180),
        TaskArea: LevelLayout.Ground(x: -80, z: -80));

    public static readonly LevelRecord Record = new()
    {
        Number = 7,
        Task = "Water the orchard",
        Layout = Layout,
        Sky = TimeOfDay.Afternoon,
        Scenery = [new Scenery.Wood(new(-130, -135), 26f, 107)],
        Elements = Elements,
        StartActive = [Cow, NearWheel, FarWheel],
        Story = [OnFoot, InVehicle, Started, Finish, ClosingScene, Won],
        Bot = new(BotApproach.Walk, BotTask.DriveToFinishVolume),
        Dress = kit => kit.DressLevel7(),
        FinishScene = truck => truck.lvl7_FUn(),
    };
}

public sealed partial class SetPieceKit
{
    internal void DressLevel7()
    {
        var l = Level7.Layout;
        var w = l.WalkerStart.Position;
        var farmerAt = w + new Vector3(-4.6f, 0, 4.2f);
        var driverAt = w + new Vector3(-3.4f, 0, 3.3f);
        // The cow comes down from the pasture, stops by the farmers to listen and walks on.
        var byFarmers = w + new Vector3(-5.8f, 0, 6.6f);
        Vector3[] route =
        [
            w + new Vector3(-13f, 0, 16f), w + new Vector3(-10f, 0, 11f), byFarmers,
            w + new Vector3(-1f, 0, 7.5f), w + new Vector3(8f, 0, 8f), w + new Vector3(18f, 0, 14f),
        ];
        GameObject? cow = El(7, Level7.Cow);
        if (cow != null)
        {
            var mover = Walker(cow, Animals.Build(_e, Animals.Cow, cow.Transform), route, 7, speed: 1.5f,
                walk: "Cow_Walk", idle: "Cow_Idle", legSwing: 20f, strideRate: 1.3f);
            mover.MoveOnStart = true;
            cow.GetComponent<Animator>()!.SetBool("Cow_Idle", true);
            var cue = cow.AddComponent<CowTalkCue>();
            cue.Distance = Length(route, upTo: 2);
        }
        if (El(7, Level7.Shot) is { } shot)
        {
            var cam = Shot(shot, w + new Vector3(5f, 2.2f, 3f), byFarmers + new Vector3(0, 1.1f, 0), 55f);
            if (cow != null)
            {
                var look = cam.GameObject.AddComponent<LookAtTarget>();
                look.Target = cow.Transform;
                look.Offset = new Vector3(0, 0.9f, 0);
            }
            Title(shot, 7);
        }
        if (El(7, Level7.Talk) is { } talk)
        {
            Person(talk, Villager(0), farmerAt, byFarmers, role: Speaker.Farmer);
            Person(talk, _driver, driverAt, farmerAt, role: Speaker.Driver);
        }
        // Two water wheels on the channel behind them, turned by the flow.
        foreach (int k in (int[])[Level7.NearWheel, Level7.FarWheel])
        {
            if (El(7, k) is not { } wheel) continue;
            WaterWheel(wheel, w + new Vector3(k == Level7.NearWheel ? -9.5f : -12.5f, 1.35f, k == Level7.NearWheel ? 9f : 12.5f));
        }
        var orchard = l.TaskArea;
        if (El(7, Level7.OrchardMarker) is { } task)
        {
            Marker(task, orchard, hover: 6f, clearRadius: 12f);
        }
        foreach (int k in (int[])[Level7.WestRowMarker, Level7.EastRowMarker])
        {
            if (El(7, k) is not { } row) continue;
            Marker(row, orchard + new Vector3(k == Level7.WestRowMarker ? -8f : 8f, 0, k == Level7.WestRowMarker ? 6f : -6f), clearRadius: 6f);
        }
    }
}
