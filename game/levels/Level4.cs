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

/// <summary>Level 4: the goats. Its slots name the elements of <c>lvl4_Object</c>.</summary>
public static class Level4
{
    /// <summary>The opening shot, with the title.</summary>
    public const int Shot = 0;
    /// <summary>The farmer and the driver.</summary>
    public const int Talk = 1;
    /// <summary>The goats in the pen, each with its path onto the trolley.</summary>
    public const int GoatA = 2;
    public const int GoatB = 3;
    public const int GoatC = 4;
    public const int GoatD = 5;
    /// <summary>The loading shot.</summary>
    public const int LoadingShot = 6;
    /// <summary>The arrow over the finish.</summary>
    public const int FinishMarker = 7;
    /// <summary>The arrows on the way.</summary>
    public const int FirstWayMarker = 8;
    public const int SecondWayMarker = 9;

    public const int Elements = 10;

    public static readonly LevelLayout Layout = new(
        VehicleStart: new Pose(x: -120, z: -50, heading: 90),
        WalkerStart: new Pose(x: -128, z: -60, heading: 0),
        Coupling: null,
        CouplingTag: null,
        FinishLine: new Pose(x: -40, z: -60, heading: 90),
        TaskArea: LevelLayout.Ground(x: -150, z: -60));

    /// <summary>The order the goats leave the pen and board, the first furthest forward on the bed.</summary>
    public static readonly ImmutableArray<int> BoardingOrder = [GoatC, GoatA, GoatB, GoatD];

    public static readonly LevelRecord Record = new()
    {
        Number = 4,
        Task = "Bring the goats to the other farm",
        Layout = Layout,
        Sky = TimeOfDay.EarlyMorning,
        Scenery = [new Scenery.Clutter(ClutterKind.Shed, new(-178, -30), 0), new Scenery.Clutter(ClutterKind.HayStack, new(-182, -92), 0), new Scenery.Clutter(ClutterKind.Trough, new(-120, -92), 90), new Scenery.Mud(new(-120, -92), 5f), new Scenery.TreeLine(new(-200, -110), new(-110, -110), 12f, 104)],
        Elements = Elements,
        StartActive = [GoatA, GoatB, GoatC, GoatD],
        Story = [OnFoot, Meeting, GoatsLoaded, InVehicle, Started, Finish, Won],
        Bot = new(BotApproach.WalkToMeeting, BotTask.DriveRoute, [Layout.FinishLine!.Value.Position]),
        Dress = kit => kit.DressLevel4(),
        // The vehicle comes over only once the goats are loaded.
        OnFootObjective = "Walk over to the goats",
    };
}

public sealed partial class SetPieceKit
{
    internal void DressLevel4()
    {
        var l = Level4.Layout;
        var w = l.WalkerStart.Position;
        var v = l.VehicleStart.Position;
        // The arrival spot lies on the way from the walker's start to where the vehicle will stand.
        var arrival = Vector3.Lerp(w, v, 0.45f);
        ArrivalVolume(arrival);

        var farmerAt = arrival + new Vector3(1.2f, 0, 1.4f);
        var driverAt = arrival + new Vector3(-0.4f, 0, -0.3f);
        if (El(4, Level4.Shot) is { } shot)
        {
            Shot(shot, arrival + new Vector3(3.6f, 1.8f, -2.4f), (farmerAt + driverAt) / 2 + new Vector3(0, 1.3f, 0), 44f);
            Title(shot, 4);
        }
        if (El(4, Level4.Talk) is { } talk)
        {
            Person(talk, Villager(0), farmerAt, driverAt, role: Speaker.Farmer);
            Person(talk, _driver, driverAt, farmerAt, role: Speaker.Driver);
        }

        // Behind the vehicle (it faces +X here) the trolley's tail lift comes down as a ramp; the
        // goats come from the pen beside it, up the ramp and onto the bed, each to the spot where
        // it then rides the haul, on the trolley of the vehicle the player chose (the bigger the
        // vehicle, the further back its hitch).
        var back = -Forward(l.VehicleStart.Heading);
        var side = Vector3.Cross(MathX.Up, back);
        var trolley = Implements.Trolley;
        var heading = MathX.Euler(0, l.VehicleStart.Heading, 0);
        float hitchZ = Vehicles.Garage[ChosenVehicle - 1].HitchRearPosition.Z;
        Vector3 OnTrolley(Vector3 p) => v + Vector3.Transform(p + new Vector3(0, 0, hitchZ), heading);
        var rampTop = OnTrolley(new Vector3(0, trolley.FloorTop, trolley.BedRear));
        var rampFoot = OnTrolley(new Vector3(0, 0, trolley.BedRear - 1.4f));
        var pen = rampFoot + back * 5f + side * 4f;
        Fence(null, pen + back * 2.5f - side * 2.5f, pen + back * 2.5f + side * 2.5f, 4);
        // Places in the pen, by element: the last to set off waits nearest the gate.
        var spots = new[] { new Vector2(-1.2f, 0.8f), new Vector2(-0.2f, 1.8f), new Vector2(1.3f, 0.9f), new Vector2(0.4f, -1f) };
        for (int k = Level4.GoatA; k <= Level4.GoatD; k++)
        {
            if (El(4, k) is not { } goat) continue;
            var start = pen + back * spots[k - Level4.GoatA].Y + side * spots[k - Level4.GoatA].X;
            // They go in 4, 2, 3, 5, the first furthest forward.
            int slot = Level4.BoardingOrder.IndexOf(k);
            var onBed = OnTrolley(GoatLoad.Spot(trolley, slot).At);
            Goat(goat, GoatLoad.Coats[slot], start, [start, rampFoot + back * 2f + side * 1.2f, rampFoot, rampTop, onBed], 4);
        }
        if (El(4, Level4.LoadingShot) is { } loading)
        {
            Shot(loading, rampFoot - side * 9.5f + back * 0.5f + new Vector3(0, 3f, 0), rampFoot + back * 1.2f + side * 1.5f + new Vector3(0, 0.6f, 0), 55f);
        }
        var finish = l.FinishLine!.Value.Position;
        if (El(4, Level4.FinishMarker) is { } task)
        {
            Marker(task, finish, hover: 6f, clearRadius: 10f);
        }
        foreach (int k in (int[])[Level4.FirstWayMarker, Level4.SecondWayMarker])
        {
            if (El(4, k) is not { } way) continue;
            Marker(way, Vector3.Lerp(v, finish, k == Level4.FirstWayMarker ? 0.35f : 0.7f), clearRadius: 9f);
        }
    }

    private void ArrivalVolume(Vector3 at)
    {
        var volume = _e.CreateObject("Player_Enter", LevelRoot(4));
        volume.Tag = PlayerEnterHook.VolumeTag;
        volume.Transform.Position = at + new Vector3(0, 1f, 0);
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4.5f, 2f, 4.5f);
        // Shown on the ground, so the player knows where to walk while the vehicle is away.
        var spot = Markers.BuildCouplingSpot(_e, Markers.CouplingSpot, volume.Transform);
        spot.Transform.Position = at;
    }
}
