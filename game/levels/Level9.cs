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
        Lay = kit => kit.HarvestField(),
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
            Person(friends, Villager(3), friendA, driverAt, role: Speaker.Friend);
            Person(friends, Villager(1), friendB, driverAt, role: Speaker.FriendToo);
            Person(friends, _driver, driverAt, (friendA + friendB) / 2, role: Speaker.Driver);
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

public sealed partial class FieldWorkKit
{
    internal void HarvestField()
    {
        var plan = PlanFor(9);
        var root = Root(9).Transform;
        Floor(plan, Palette.Solid(new Rgba(200, 176, 104), pattern: SurfacePattern.Furrows, patternScale: 0.6f));
        var clip = new TransformClip("Harvest", ClipWrap.Once, new ClipTrack("Wheat",
            new TransformKey(0f, Rotation: Quaternion.Identity, Scale: Vector3.One),
            new TransformKey(0.35f, Rotation: MathX.Euler(-70f, 0, 0), Scale: new Vector3(1f, 0.55f, 1f))));
        // Crop origins sit 1.5 m down, so a sheaf copied 1.5 m above one stands on the stubble.
        // The plant and the piece the field counts are two objects with the same volume: the
        // header reaches both in the same physics step, so a crop it takes is always counted,
        // and counting (which switches the piece off) leaves the plant to bend over and go.
        var cropSize = new Vector3(1.2f, 1.0f, 1.2f);
        var cropCentre = new Vector3(0, 2.0f, 0);
        for (int row = 0; row < plan.Rows; row++)
            for (int i = 0; i < plan.PerRow; i++)
            {
                var at = plan.PieceAt(row, i);
                at.Y = Ground(at.X, at.Z) - 1.5f;
                var crop = Place("Wheat_Crop", root, at);
                Trigger(crop, cropSize, cropCentre);
                var wheat = Model(e, "Wheat", crop.Transform, new Vector3(0, 1.5f, 0), yaw: (row * 53 + i * 29) % 360, scale: 1.3f);
                wheat.Name = "Wheat";
                var player = crop.AddComponent<ClipPlayer>();
                player.AddClip(clip);
                player.DefaultClip = clip.Name;
                crop.AddComponent<Crop>();
                var piece = e.CreateObject("Ear", crop.Transform);
                piece.Tag = plan.Tag;
                Trigger(piece, cropSize, cropCentre);
            }
        var templates = Templates(9);
        var sheaf = Model(e, "Sheaf", templates, Vector3.Zero);
        sheaf.Tag = "Grass";

        var bar = ProgressBar(9, "Harvest the wheat", plan.Threshold);
        var work = WorkElement(9);
        // The header's front edge, from the model when the combine is there.
        float reach = 2.0f;
        var harvester = gm.Vehicles.Length > 3 ? gm.Vehicles[3] : null;
        if (harvester != null && ModelBuilder.Find(harvester, VehicleParts.Header) is { } header)
        {
            var b = Bounds3.Of(header.GameObject, includeInactive: true);
            if (!b.IsEmpty) reach = MathF.Max(0.8f, Vector3.Dot(b.Max - header.Position, harvester.Transform.Forward));
        }
        var (mount, _) = Mount("Header_Work", work, WorkTool.Vehicle, VehicleParts.Header, Vector3.Zero);
        // One volume along the header's edge both takes the crop ("Harvester") and counts it. Apart,
        // a crop the cutting edge reached first was destroyed before a counter behind it arrived
        // whenever the harvester crept slower than their gap per second, and one at the ends of a
        // wider edge was never counted at all.
        var farm = Farm(mount, bar, new Vector3(0, 0.8f, reach - 0.2f), new Vector3(Vehicles.Harvester.HeaderWidth, 2.0f, 1.2f));
        farm.GameObject.Tag = "Harvester";
        farm.Bundle = sheaf;
        WidthMarkers(TaggedVolume(mount, "SeedMachine", new Vector3(0, 0.8f, reach - 0.6f), new Vector3(5.2f, 1.0f, 1.2f)), 2.6f, 0.6f);

        if (harvester != null && ModelBuilder.Find(harvester, VehicleParts.Reel) is { } reel)
        {
            var chaff = Effects.Chaff(e, "Harvest_Chaff", harvester.Transform, new Rgba(214, 186, 100));
            chaff.Transform.LocalPosition = new Vector3(0, 2.2f, -4f);
            chaff.SetActive(false);
            var half = plan.HalfSize + new Vector2(3f, 3f);
            var c = plan.Centre;
            var area = Place("Harvest_Area", work, new Vector3(c.X, Ground(c.X, c.Z), c.Z));
            Trigger(area, new Vector3(half.X * 2, 3f, half.Y * 2), new Vector3(0, 1.5f, 0));
            var machine = area.AddComponent<CuttingMachine>();
            machine.RotatingObj = reel.GameObject;
            machine.Cutting_Particles = chaff;
        }
    }
}
