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

/// <summary>Level 1: the phone call, then cutting the field. Its slots name the elements of <c>lvl1_Object</c>.</summary>
public static class Level1
{
    /// <summary>The opening shot, with the title.</summary>
    public const int Shot = 0;
    /// <summary>The driver on the phone.</summary>
    public const int Driver = 1;
    /// <summary>The farmer on the phone, by his fence.</summary>
    public const int Farmer = 3;
    /// <summary>A phone in each caller's hand while the call lasts.</summary>
    public const int Phones = 4;
    /// <summary>The cutting machine waiting behind its coupling spot.</summary>
    public const int StandingCutter = 5;
    /// <summary>The field work, switched on by the coupling.</summary>
    public const int CutterWork = 6;
    /// <summary>The arrow over the coupling spot.</summary>
    public const int TaskMarker = 7;
    /// <summary>Switched on with the coupling.</summary>
    public const int AfterCoupling = 8;

    public const int Elements = 9;

    public static readonly LevelLayout Layout = new(
        VehicleStart: LevelLayout.YardVehicle,
        WalkerStart: LevelLayout.YardWalker,
        Coupling: new Pose(x: 0, z: 26, heading: 0),
        CouplingTag: "Cutting_machine_Attched",
        FinishLine: null,
        TaskArea: LevelLayout.Ground(x: 0, z: 80));

    public static readonly LevelRecord Record = new()
    {
        Number = 1,
        Task = "Cut the field",
        Layout = Layout,
        Sky = TimeOfDay.Morning,
        Scenery = [new Scenery.Hedge(new(-36, 40), new(36, 40), 101)],
        Elements = Elements,
        StartActive = [Driver, Farmer, StandingCutter],
        Story = [OnFoot, InVehicle, Started, Coupled, Working, FieldDone, Won],
        Bot = new(BotApproach.Walk, BotTask.CoverField),
        Dress = kit => kit.DressLevel1(),
        Lay = kit => kit.CuttingField(),
        Field = new(1, "Flower_Cut", FarmingScript.FlowerStep, FarmingScript.Threshold, Rows: 18, PerRow: 14, RowSpacing: 1.3f, Spacing: 1.3f, WorkTool.Cutting_Machine),
        WorkSlot = CutterWork,
        Standing = new(StandingCutter, "Cutting_Machine"),
        CouplingArmedByEntry = true,
    };
}

public sealed partial class SetPieceKit
{
    internal void DressLevel1()
    {
        var l = Level1.Layout;
        var w = l.WalkerStart.Position;
        var driverAt = w + new Vector3(-3f, 0, 2f);
        var farmerAt = w + new Vector3(-7.5f, 0, 8f);
        if (El(1, Level1.Shot) is { } shot)
        {
            Shot(shot, w + new Vector3(1.5f, 1.8f, -2.5f), (driverAt + farmerAt) / 2 + new Vector3(0, 1.2f, 0), 46f);
            Title(shot, 1);
        }
        GameObject? driverModel = null, farmerModel = null;
        if (El(1, Level1.Driver) is { } driver)
        {
            driverModel = Person(driver, _driver, driverAt, w + new Vector3(0.5f, 0, -2f), role: Speaker.Driver);
        }
        if (El(1, Level1.Farmer) is { } farmer)
        {
            farmerModel = Person(farmer, Villager(2), farmerAt, driverAt, role: Speaker.Farmer);
            Fence(farmer, farmerAt + new Vector3(-1.5f, 0, 1.6f), farmerAt + new Vector3(3f, 0, 2.2f));
        }
        if (El(1, Level1.Phones) is { } phones)
        {
            // A phone in each caller's right hand for as long as the call lasts.
            foreach (var model in new[] { driverModel, farmerModel })
                if (model != null) Phone(phones, model);
        }
        if (El(1, Level1.TaskMarker) is { } task)
        {
            Marker(task, l.Coupling!.Value.Position, clearRadius: 6f);
        }
    }
}

public sealed partial class FieldWorkKit
{
    internal void CuttingField()
    {
        var plan = PlanFor(1);
        var root = Root(1).Transform;
        Floor(plan, Palette.Solid(new Rgba(124, 160, 70), pattern: SurfacePattern.Grass));
        // Piece origins sit half a metre down, so a cut swath copied half a metre above one lies on the ground.
        for (int row = 0; row < plan.Rows; row++)
            for (int i = 0; i < plan.PerRow; i++)
            {
                var at = plan.PieceAt(row, i);
                at.Y = Ground(at.X, at.Z) - 0.5f;
                var piece = Place("Grass_Piece", root, at);
                piece.Tag = plan.Tag;
                Trigger(piece, new Vector3(1.0f, 0.8f, 1.0f), new Vector3(0, 0.9f, 0));
                Model(e, "Grass", piece.Transform, new Vector3(0, 0.5f, 0), yaw: (row * 37 + i * 71) % 360, scale: 1.5f);
            }

        var templates = Templates(1);
        var swath = e.CreateObject("Cut_Swath", templates);
        Model(e, "Cut_Crop", swath.Transform, Vector3.Zero, scale: 1.4f);
        LaidTemplate(swath, new Vector3(1.0f, 0.18f, 1.0f), new Vector3(0, 0.09f, 0));
        var bar = ProgressBar(1, "Cut the grass", plan.Threshold);

        var work = WorkElement(1);
        var (mount, _) = Mount("Cutter_Work", work, WorkTool.Cutting_Machine, ImplementParts.Blades, Vector3.Zero);
        var farm = Farm(mount, bar, Vector3.Zero, new Vector3(2.8f, 1.6f, 1.3f));
        farm.Flower_Obj = swath;
        WidthMarkers(TaggedVolume(mount, "SeedMachine", Vector3.Zero, new Vector3(2.8f, 1.0f, 1.3f)), 1.4f, 0.65f);

        // One cutting area per vehicle, so whichever is driven spins its own blades.
        var half = plan.HalfSize + new Vector2(3f, 3f);
        foreach (var truck in Trucks())
        {
            var blades = truck.Cutting_Machine is { } cm ? ModelBuilder.Find(cm, ImplementParts.Blades) : null;
            if (blades == null || truck.Cutting_Particles == null) continue;
            var c = plan.Centre;
            var area = Place("Cutting_Area", work, new Vector3(c.X, Ground(c.X, c.Z), c.Z));
            Trigger(area, new Vector3(half.X * 2, 3f, half.Y * 2), new Vector3(0, 1.5f, 0));
            var machine = area.AddComponent<CuttingMachine>();
            machine.RotatingObj = blades.GameObject;
            machine.Cutting_Particles = truck.Cutting_Particles;
        }
    }
}
