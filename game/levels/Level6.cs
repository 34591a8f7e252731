/*
 * Defines the sowing level as data plus the methods that build its scene. Lay runs SowingField,
 * which places tagged, invisible cell objects with a visible soil slab under each, then prepares
 * one seedling group as a template. The template is handed to the farm component on the planter's
 * mount, so it has to be built before that last step. The level number is a literal in each
 * lookup, and they must all agree for the pieces to land under the same level.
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

    /// <summary>
    /// Counts slots 0 to 5, so it grows with the highest slot.
    /// </summary>
    public const int Elements = 6;

    /// <summary>
    /// Record reads this during static initialisation, so it has to be declared first. The coupling
    /// tag pairs with the Coupled stage in the story.
    /// </summary>
    public static readonly LevelLayout Layout = new(
        VehicleStart: LevelLayout.YardVehicle,
        WalkerStart: LevelLayout.YardWalker,
        Coupling: new Pose(x: 20, z: -20, heading: 90),
        CouplingTag: "Planter_Attached",
        FinishLine: null,
        TaskArea: LevelLayout.Ground(x: 80, z: -80));

    /// <summary>
    /// 16 rows of 14 make 224 cells, covering 25.6 m by 22.4 m at the 1.6 m pitch. WorkSlot and
    /// Standing name different elements: the planter at work and the one waiting to be coupled.
    /// </summary>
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
        Lay = kit => kit.SowingField(),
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

public sealed partial class FieldWorkKit
{
    internal void SowingField()
    {
        var plan = PlanFor(6);
        var root = Root(6).Transform;
        var cell = Meshes.Box(new Vector3(plan.Spacing - 0.04f, 0.04f, plan.Spacing - 0.04f));
        var ploughed = Palette.PloughedSoil;
        // Cell origins sit 8 cm down, so a seedling copied 10 cm above one stands on the soil.
        for (int row = 0; row < plan.Rows; row++)
            for (int i = 0; i < plan.PerRow; i++)
            {
                var at = plan.PieceAt(row, i);
                at.Y = Ground(at.X, at.Z) - 0.08f;
                var piece = Place("Seed_Cell", root, at);
                piece.Tag = plan.Tag;
                // The centre is 0.48 m up to make up for the sunken origin: -0.08 + 0.48 - 0.4
                // puts the bottom of the volume at ground level and its top at 0.8 m.
                Trigger(piece, new Vector3(1.5f, 0.8f, 1.5f), new Vector3(0, 0.48f, 0));
                var slab = e.CreateObject("Soil", piece.Transform);
                // The slab is a child so that it can sit higher than the lowered cell origin:
                // -0.08 + 0.11 leaves it 3 cm above the ground.
                slab.Transform.LocalPosition = new Vector3(0, 0.11f, 0);
                Renderer(slab, cell, ploughed);
            }
        var templates = Templates(6);
        var seeds = e.CreateObject("Seedlings", templates);
        // Three plants at x = -0.45, 0 and 0.45, turned -40, 0 and 40 degrees so the repeated
        // model does not look identical.
        for (int k = -1; k <= 1; k++) Model(e, "Rice_Seedling", seeds.Transform, new Vector3(k * 0.45f, 0, 0), yaw: 40f * k, scale: 1.8f);
        // A centre at half the 0.18 m height rests the volume on the group's origin, and 1.2 m of
        // width spans the 0.9 m between the outer plants.
        LaidTemplate(seeds, new Vector3(1.2f, 0.18f, 0.4f), new Vector3(0, 0.09f, 0));

        var bar = ProgressBar(6, "Sow the field", plan.Threshold);
        var work = WorkElement(6);
        var (mount, _) = Mount("Planter_Work", work, WorkTool.Planter, ImplementParts.Frame, new Vector3(0, -0.2f, -0.6f));
        // Twice the 1.6 m pitch in width; driven straight along the grid it reaches two or three
        // lines of cells at once.
        var farm = Farm(mount, bar, Vector3.Zero, new Vector3(3.2f, 1.6f, 1.4f));
        farm.Seeds = seeds;
        WorkArea("Area_indicator3", Element(6, Level6.WorkArea), plan);
    }
}
