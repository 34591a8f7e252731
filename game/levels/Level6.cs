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

/// <summary>Level 6: orders for sowing, then the planter. Its slots name the elements of <c>lvl6_Object</c>.</summary>
public static class Level6
{
    /// <summary>The planter waiting behind its coupling spot.</summary>
    public const int StandingPlanter = 0;
    /// <summary>The opening shot, with the title.</summary>
    public const int Shot = 1;
    /// <summary>The farmer and the driver.</summary>
    public const int Talk = 2;
    /// <summary>The arrow over the coupling spot.</summary>
    public const int TaskMarker = 3;
    /// <summary>The field work, switched on by the coupling.</summary>
    public const int PlanterWork = 4;
    /// <summary>The work area with its flags.</summary>
    public const int WorkArea = 5;

    public const int Elements = 6;

    public static readonly LevelLayout Layout = new(
        VehicleStart: LevelLayout.YardVehicle,
        WalkerStart: LevelLayout.YardWalker,
        Coupling: new Pose(x: 20, z: -20, heading: 90),
        CouplingTag: "Planter_Attached",
        FinishLine: null,
        TaskArea: LevelLayout.Ground(x: 80, z: -80));

    public static readonly LevelRecord Record = new()
    {
        Number = 6,
        Task = "Sow the field",
        Layout = Layout,
        Sky = TimeOfDay.Overcast,
        Scenery = [new Scenery.Hedge(new(118, -40), new(118, -120), 106)],
        Elements = Elements,
        StartActive = [StandingPlanter],
        Story = [OnFoot, InVehicle, Started, Coupled, Working, FieldDone, Won],
        Bot = new(BotApproach.Walk, BotTask.CoverField),
        Dress = kit => kit.DressLevel6(),
        Field = new(6, "Pulling_Seed", FarmingScript.SeedStep, FarmingScript.Threshold, Rows: 16, PerRow: 14, RowSpacing: 1.6f, Spacing: 1.6f, WorkTool.Planter),
        WorkSlot = PlanterWork,
        Standing = new(StandingPlanter, "Planter"),
        CouplingArmedByEntry = true,
    };
}

public sealed partial class SetPieceKit
{
    internal void DressLevel6() => TalkAndGo(6, Level6.Shot, Level6.Talk, Level6.TaskMarker, Villager(2));
}
