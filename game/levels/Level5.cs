/*
 * Defines the ploughing level as data plus the methods that build its scene. The record carries
 * two delegates: Dress sets up the opening talk through a helper shared with the sowing level, and
 * Lay calls PloughingField. That method lays the soil cells, then builds the progress bar and the
 * plough's working volume on the level's work element. Grid size, tag and threshold come from the
 * plan, so they are changed in the record's Field entry rather than in the loops.
 */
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

    /// <summary>
    /// One more than the highest slot, WorkArea at 5; a new slot has to raise it.
    /// </summary>
    public const int Elements = 6;

    /// <summary>
    /// Has to stay above Record, since static fields initialise in textual order and Record reads
    /// this one. FinishLine is null to match a story that ends on the field work, with no Finish
    /// stage.
    /// </summary>
    public static readonly LevelLayout Layout = new(
        VehicleStart: LevelLayout.YardVehicle,
        WalkerStart: LevelLayout.YardWalker,
        Coupling: new Pose(x: 20, z: 30, heading: 90),
        CouplingTag: "Hall_Attched",
        FinishLine: null,
        TaskArea: LevelLayout.Ground(x: 80, z: 80));

    /// <summary>
    /// Only the standing plough is active at the start. The field is 18 x 18 = 324 cells at a 1.6 m
    /// pitch, so 28.8 m each way.
    /// </summary>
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
        Lay = kit => kit.PloughingField(),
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

public sealed partial class FieldWorkKit
{
    internal void PloughingField()
    {
        var plan = PlanFor(5);
        var root = Root(5).Transform;
        // 1.6 - 0.04 gives slabs 1.56 m wide, which leaves a 4 cm seam between neighbours.
        var cell = Meshes.Box(new Vector3(plan.Spacing - 0.04f, 0.04f, plan.Spacing - 0.04f));
        var dry = Palette.DrySoil;
        for (int row = 0; row < plan.Rows; row++)
            for (int i = 0; i < plan.PerRow; i++)
            {
                var at = plan.PieceAt(row, i);
                // Ground height is sampled for each cell, so the field follows uneven terrain, and
                // the 3 cm lift keeps the slab from sinking into it.
                at.Y = Ground(at.X, at.Z) + 0.03f;
                var piece = Place("Soil_Cell", root, at);
                piece.Tag = plan.Tag;
                Renderer(piece, cell, dry);
                Trigger(piece, new Vector3(1.5f, 0.8f, 1.5f), new Vector3(0, 0.4f, 0));
            }
        // The paddy's low end: mud the plough leaves wet, for the look of it.
        var dryMud = Palette.Solid(new Rgba(128, 104, 74), pattern: SurfacePattern.Mud, patternScale: 1.5f);
        for (int i = 0; i < plan.PerRow; i++)
        {
            // Row 0 moved one row spacing toward -X, so the strip keeps the grid's pitch. Its own
            // tag sets these cells apart from the plan's pieces.
            var at = plan.PieceAt(0, i) - new Vector3(plan.RowSpacing, 0, 0);
            at.Y = Ground(at.X, at.Z) + 0.03f;
            var mud = Place("Mud_Cell", root, at);
            mud.Tag = "Mud";
            Renderer(mud, cell, dryMud);
            Trigger(mud, new Vector3(1.5f, 0.8f, 1.5f), new Vector3(0, 0.4f, 0));
        }
        var bar = ProgressBar(5, "Plough the field", plan.Threshold);
        var work = WorkElement(5);
        var (mount, _) = Mount("Plough_Work", work, WorkTool.Hall, ImplementParts.Frame, new Vector3(0, -0.2f, -0.8f));
        // At 2.2 m wide against 1.5 m cell volumes, a straight pass along the grid touches three
        // lines of cells when centred on one, and two when centred between them.
        var farm = Farm(mount, bar, Vector3.Zero, new Vector3(2.2f, 1.6f, 1.4f));
        farm.col_Met_New = Palette.PloughedSoil;
        farm.Water_Mud = Palette.WetSoil;
        WorkArea("Area_indicator2", Element(5, Level5.WorkArea), plan);
    }
}
