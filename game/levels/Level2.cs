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

/// <summary>Level 2: the snake, then baling the cut grass. Its slots name the elements of <c>lvl2_Object</c>.</summary>
public static class Level2
{
    /// <summary>The opening shot, with the title.</summary>
    public const int Shot = 0;
    /// <summary>The neighbour who strikes at the snake.</summary>
    public const int Neighbour = 1;
    /// <summary>The driver beside him.</summary>
    public const int Driver = 2;
    /// <summary>The snake at their feet.</summary>
    public const int Snake = 3;
    /// <summary>The bale machine waiting behind its coupling spot.</summary>
    public const int StandingBaler = 4;
    /// <summary>The field work and the loader controls, switched on by the coupling.</summary>
    public const int BalerWork = 5;
    /// <summary>The arrow over the coupling spot.</summary>
    public const int TaskMarker = 6;

    public const int Elements = 7;

    public static readonly LevelLayout Layout = new(
        VehicleStart: LevelLayout.YardVehicle,
        WalkerStart: LevelLayout.YardWalker,
        Coupling: new Pose(x: -20, z: 26, heading: -90),
        CouplingTag: "Bundle_Machine_Position",
        FinishLine: null,
        TaskArea: LevelLayout.Ground(x: -80, z: 80));

    public static readonly LevelRecord Record = new()
    {
        Number = 2,
        Task = "Bale the cut grass",
        Layout = Layout,
        Sky = TimeOfDay.Midday,
        Scenery = [new Scenery.TreeLine(new(-130, 110), new(-130, 40), 12f, 102), new Scenery.Clutter(ClutterKind.HayStack, new(-112, 104), 30)],
        Elements = Elements,
        StartActive = [Neighbour, Driver, Snake, StandingBaler],
        Story = [OnFoot, InVehicle, Started, Coupled, Working, FieldDone, Won],
        Bot = new(BotApproach.Walk, BotTask.CoverField),
        Dress = kit => kit.DressLevel2(),
        Field = new(2, "Grass_Bundle", FarmingScript.BundleStep, FarmingScript.BundleThreshold, Rows: 5, PerRow: 10, RowSpacing: 5f, Spacing: 2.8f, WorkTool.Bundle_Machine),
        WorkSlot = BalerWork,
        Standing = new(StandingBaler, "Bale_Machine"),
    };
}

public sealed partial class SetPieceKit
{
    internal void DressLevel2()
    {
        var w = Level2.Layout.WalkerStart.Position;
        var a = w + new Vector3(-4.3f, 0, 3f);
        var b = w + new Vector3(-2.7f, 0, 3.5f);
        var feet = (a + b) / 2 + new Vector3(0.1f, 0, -0.35f);
        if (El(2, Level2.Shot) is { } shot)
        {
            Shot(shot, w + new Vector3(-1.2f, 1.7f, -1.6f), feet + new Vector3(0, 1.0f, 0), 44f);
            Title(shot, 2);
        }
        if (El(2, Level2.Neighbour) is { } neighbour)
        {
            Person(neighbour, Villager(0), a, b);
        }
        if (El(2, Level2.Driver) is { } driver)
        {
            Person(driver, _driver, b, a);
        }
        if (El(2, Level2.Snake) is { } snake)
        {
            Snake(snake, feet);
        }
        if (El(2, Level2.TaskMarker) is { } task)
        {
            Marker(task, Level2.Layout.Coupling!.Value.Position, clearRadius: 6f);
        }
    }
}
