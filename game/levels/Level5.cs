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

/// <summary>Level 5: orders for the rice field, then ploughing. Its slots name the elements of <c>lvl5_Object</c>.</summary>
public static class Level5
{
    /// <summary>The plough waiting behind its coupling spot.</summary>
    public const int StandingPlough = 0;
    /// <summary>The opening shot, with the title.</summary>
    public const int Shot = 1;
    /// <summary>The farmer and the driver.</summary>
    public const int Talk = 2;
    /// <summary>The arrow over the coupling spot.</summary>
    public const int TaskMarker = 3;
    /// <summary>The field work, switched on by the coupling.</summary>
    public const int PloughWork = 4;
    /// <summary>The work area with its flags.</summary>
    public const int WorkArea = 5;

    public const int Elements = 6;

    public static readonly LevelLayout Layout = new(
        VehicleStart: LevelLayout.YardVehicle,
        WalkerStart: LevelLayout.YardWalker,
        Coupling: new Pose(x: 20, z: 30, heading: 90),
        CouplingTag: "Hall_Attched",
        FinishLine: null,
        TaskArea: LevelLayout.Ground(x: 80, z: 80));

    public static readonly LevelRecord Record = new()
    {
        Number = 5,
        Task = "Plough the rice field",
        Layout = Layout,
        Sky = TimeOfDay.Morning,
        Scenery = [new Scenery.Hedge(new(118, 40), new(118, 120), 105)],
        Elements = Elements,
        StartActive = [StandingPlough],
        Story = [OnFoot, InVehicle, Started, Coupled, Working, FieldDone, Won],
        Bot = new(BotApproach.Walk, BotTask.CoverField),
        Dress = kit => kit.DressLevel5(),
        Field = new(5, "Hall", FarmingScript.HallStep, FarmingScript.Threshold, Rows: 18, PerRow: 18, RowSpacing: 1.6f, Spacing: 1.6f, WorkTool.Hall),
        WorkSlot = PloughWork,
        Standing = new(StandingPlough, "Plough"),
        CouplingArmedByEntry = true,
    };
}

public sealed partial class SetPieceKit
{
    internal void DressLevel5() => TalkAndGo(5, Level5.Shot, Level5.Talk, Level5.TaskMarker, Villager(3));
}
