using System.Collections.Immutable;
using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Missions;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using static FieldDay.Game.Gameplay.Stage;

namespace FieldDay.Game.Levels;

/// <summary>Level 8: the broken-down tractor. Its slots name the elements of <c>lvl8_Object</c>.</summary>
public static class Level8
{
    /// <summary>The opening shot, with the title.</summary>
    public const int Shot = 0;
    /// <summary>The boss.</summary>
    public const int Boss = 1;
    /// <summary>The driver.</summary>
    public const int Driver = 2;
    /// <summary>The arrow on the way out.</summary>
    public const int TaskMarker = 3;
    /// <summary>The broken tractor where the tow meets it.</summary>
    public const int BrokenTractor = 4;
    /// <summary>The arrow over the broken tractor.</summary>
    public const int TractorMarker = 5;
    /// <summary>The arrow over the finish; the finish line hangs under it, so it counts only with the tractor in tow.</summary>
    public const int TowedHome = 6;
    /// <summary>The owner, who waves them off when the towing scene starts his animation.</summary>
    public const int Owner = 7;
    /// <summary>The towing scene's shot.</summary>
    public const int TowShot = 8;
    /// <summary>The mechanic at the engine.</summary>
    public const int Mechanic = 9;
    /// <summary>The second arrow on the way out.</summary>
    public const int WayMarker = 10;
    /// <summary>The farmer waiting at the finish.</summary>
    public const int Waiting = 11;

    public const int Elements = 12;

    public static readonly LevelLayout Layout = new(
        VehicleStart: LevelLayout.YardVehicle,
        WalkerStart: LevelLayout.YardWalker,
        Coupling: new Pose(x: 0, z: -100, heading: 0),
        CouplingTag: "Tractor_Attached",
        FinishLine: new Pose(x: 0, z: -20, heading: 0),
        TaskArea: LevelLayout.Ground(x: 0, z: -120));

    public static readonly LevelRecord Record = new()
    {
        Number = 8,
        Task = "Tow the broken-down tractor",
        Layout = Layout,
        Sky = TimeOfDay.Midday,
        Scenery = [new Scenery.Hedge(new(16, -45), new(16, -150), 108), new Scenery.Clutter(ClutterKind.Signpost, new(-10, -36), 0)],
        Elements = Elements,
        StartActive = [Boss, Driver, BrokenTractor, Owner, Mechanic],
        Story = [OnFoot, InVehicle, Started, Hitched, TowingScene, Towing, Finish, Won],
        Bot = new(BotApproach.Walk, BotTask.Tow, [Layout.FinishLine!.Value.Position]),
        Dress = kit => kit.DressLevel8(),
        FinishUnder = TowedHome,
        Objective = TowObjective,
    };

    /// <summary>The objective in its stages: out to the broken tractor, then home with it in tow.</summary>
    public static string TowObjective(StageLog stages)
        => stages.Has(Towing) ? "Tow the tractor back to the finish at the farm"
            : stages.Has(Hitched) ? ""
            : "Drive out to the broken-down tractor in the south field";
}

public sealed partial class SetPieceKit
{
    internal void DressLevel8()
    {
        var l = Level8.Layout;
        var w = l.WalkerStart.Position;
        var hitch = l.Coupling!.Value;
        var finish = l.FinishLine!.Value.Position;
        // Laid out for the way home: the tow leaves toward the finish, the broken tractor behind.
        var ahead = finish - hitch.Position;
        ahead.Y = 0;
        ahead = Vector3.Normalize(ahead);
        var bossAt = w + new Vector3(-4.4f, 0, 3.6f);
        var driverAt = w + new Vector3(-2.9f, 0, 4.1f);
        if (El(8, Level8.Shot) is { } shot)
        {
            Shot(shot, w + new Vector3(-1f, 1.75f, -1f), (bossAt + driverAt) / 2 + new Vector3(0, 1.3f, 0), 44f);
            Title(shot, 8);
        }
        if (El(8, Level8.Boss) is { } boss)
        {
            Person(boss, Villager(3), bossAt, driverAt, role: Speaker.Boss);
        }
        if (El(8, Level8.Driver) is { } driver)
        {
            Person(driver, _driver, driverAt, bossAt, role: Speaker.Driver);
        }

        // The broken tractor stands where the towing vehicle's rear will meet it.
        var broken = Vehicles.MediumGreen;
        // As far behind as the rope it comes home on, so the swap under the cover is unseen.
        float gap = TowRopeLength * 0.9f;
        var brokenAt = hitch.Position - ahead * (MathF.Abs(Vehicles.SmallRed.HitchRearPosition.Z) + gap + broken.HitchFrontPosition.Z);
        if (El(8, Level8.BrokenTractor) is { } tractor)
        {
            var model = Vehicles.Build(_e, broken, tractor.Transform);
            Place(model, brokenAt, ahead);
        }
        if (El(8, Level8.Owner) is { } owner)
        {
            // Frozen until the towing scene starts his animation: then he waves them off.
            Person(owner, Villager(2), brokenAt + Vector3.Cross(MathX.Up, ahead) * 4f - ahead * 2f, brokenAt);
            var anim = owner.GetComponent<Animator>()!;
            anim.SetBool("Call", true);
            anim.Enabled = false;
        }
        if (El(8, Level8.Mechanic) is { } mechanic)
        {
            var at = brokenAt + ahead * (broken.Length * 0.5f - 0.4f) + Vector3.Cross(ahead, MathX.Up) * 1.5f;
            Person(mechanic, Villager(1), at, brokenAt + ahead * (broken.Length * 0.3f));
        }
        if (El(8, Level8.TowShot) is { } towShot)
        {
            var mid = (hitch.Position + brokenAt) / 2;
            Shot(towShot, mid + Vector3.Cross(MathX.Up, ahead) * 11f + ahead * 3f + new Vector3(0, 3f, 0), mid + new Vector3(0, 1f, 0), 50f);
        }
        for (int v = 0; v < _gm.lvl8_Tractor.Length && v < Vehicles.Garage.Count; v++)
        {
            var copy = _gm.lvl8_Tractor[v];
            var shape = Vehicles.Garage[v];
            var model = Vehicles.Build(_e, shape, copy.Transform);
            Place(model, hitch.Position, ahead);
            if (ModelBuilder.Find(model, VehicleParts.Seat) is { } seat)
                Characters.Build(_e, _driver, seated: true, parent: seat);
            var rope = TowRope.Build(_e, TowRope.Default, copy.Transform);
            var from = ModelBuilder.Find(model, VehicleParts.HitchRear)?.Position ?? hitch.Position - ahead * 3f;
            var to = brokenAt + ahead * broken.HitchFrontPosition.Z + new Vector3(0, broken.HitchFrontPosition.Y, 0);
            TowRope.Fit(rope, from, to, 0.2f);
            copy.SetActive(false);
        }
        if (El(8, Level8.TaskMarker) is { } task)
        {
            Marker(task, Vector3.Lerp(l.VehicleStart.Position, hitch.Position, 0.3f), clearRadius: 9f);
        }
        if (El(8, Level8.TractorMarker) is { } overTractor)
        {
            Marker(overTractor, brokenAt, hover: 5f);
        }
        if (El(8, Level8.WayMarker) is { } way)
        {
            Marker(way, Vector3.Lerp(l.VehicleStart.Position, hitch.Position, 0.65f), clearRadius: 9f);
        }
        if (El(8, Level8.TowedHome) is { } home)
        {
            Marker(home, finish, hover: 6f, clearRadius: 8f);
        }
        if (El(8, Level8.Waiting) is { } waiting)
        {
            Person(waiting, Villager(3), finish + new Vector3(5f, 0, 2f), finish);
        }
        TowedTractor(broken);
    }

    private const float TowRopeLength = 5f;

    /// <summary>The broken tractor as it comes home: a vehicle of its own, rolling on its wheels
    /// behind whichever vehicle the player drives, on a tow link. Every vehicle's
    /// <c>Dummy_Tractor</c> is this one object, which the towing scene switches on.</summary>
    private void TowedTractor(VehicleShape shape)
    {
        var go = _e.CreateObject("Towed_Tractor", LevelRoot(8));
        // Tagged, so the towing vehicle does not count the tractor it tows as damage.
        go.Tag = "Towed";
        var model = Vehicles.Build(_e, shape, go.Transform);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 2500f;
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var box = go.AddComponent<BoxCollider>();
        box.Size = shape.BodySize;
        box.Center = shape.BodyCenter;
        Vehicles.AddController(go, model, shape);
        var tow = go.AddComponent<FieldDay.Game.Vehicle.TowedTractor>();
        tow.FrontHitch = shape.HitchFrontPosition;
        tow.RopeLength = TowRopeLength;
        tow.Rope = TowRope.Build(_e, TowRope.Default, go.Transform);
        go.SetActive(false);
        foreach (var vehicle in _gm.Vehicles)
            if (vehicle.GetComponent<FieldDay.Game.Vehicle.Truck_Control>() is { } truck) truck.Dummy_Tractor = go;
    }
}
