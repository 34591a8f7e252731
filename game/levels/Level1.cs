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
            driverModel = Person(driver, _driver, driverAt, w + new Vector3(0.5f, 0, -2f));
        }
        if (El(1, Level1.Farmer) is { } farmer)
        {
            farmerModel = Person(farmer, Villager(2), farmerAt, driverAt);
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
