/*
 * Describes the baling level and builds its scene and field work. The record's Dress callback runs
 * DressLevel2, which stages the snake scene and the arrow over the coupling spot, and its Lay
 * callback runs BalingField, which lays the cut grass and sets up the baler. The grid, tag and
 * threshold in the record's Field come back to BalingField through PlanFor. The baler and the
 * loader controls hang under the work element, so they stay hidden until the coupling switches
 * that element on.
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

    /// <summary>
    /// One more than the highest slot, TaskMarker at 6.
    /// </summary>
    public const int Elements = 7;

    /// <summary>
    /// Must stay above Record, which copies it while static fields are initialised in text order.
    /// DressLevel2 reads Coupling without a null check, so this level has to keep one.
    /// </summary>
    public static readonly LevelLayout Layout = new(
        VehicleStart: LevelLayout.YardVehicle,
        WalkerStart: LevelLayout.YardWalker,
        Coupling: new Pose(x: -20, z: 26, heading: -90),
        CouplingTag: "Bundle_Machine_Position",
        FinishLine: null,
        TaskArea: LevelLayout.Ground(x: -80, z: 80));

    /// <summary>
    /// WorkSlot and Standing name the two balers: the standing one is there from the start, the
    /// working one sits in BalerWork, which is left out of StartActive. Field gives 5 rows of 10,
    /// so 50 pieces of grass.
    /// </summary>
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
        Lay = kit => kit.BalingField(),
        Field = new(2, "Grass_Bundle", FarmingScript.BundleStep, FarmingScript.BundleThreshold, Rows: 5, PerRow: 10, RowSpacing: 5f, Spacing: 2.8f, WorkTool.Bundle_Machine),
        WorkSlot = BalerWork,
        Standing = new(StandingBaler, "Bale_Machine"),
    };
}

public sealed partial class SetPieceKit
{
    /// <summary>
    /// Places the scene relative to the walker's start. The neighbour and the driver each take the
    /// other's position as the point to face, and a slot for which El gives null is left undressed.
    /// </summary>
    internal void DressLevel2()
    {
        var w = Level2.Layout.WalkerStart.Position;
        var a = w + new Vector3(-4.3f, 0, 3f);
        var b = w + new Vector3(-2.7f, 0, 3.5f);
        // The midpoint of the two men, shifted a little toward the camera: (-3.5, 3.25) becomes
        // (-3.4, 2.9) from the walker in X and Z, so the snake lies in front of their feet. The
        // shot aims one unit above this point.
        var feet = (a + b) / 2 + new Vector3(0.1f, 0, -0.35f);
        if (El(2, Level2.Shot) is { } shot)
        {
            Shot(shot, w + new Vector3(-1.2f, 1.7f, -1.6f), feet + new Vector3(0, 1.0f, 0), 44f);
            Title(shot, 2);
        }
        if (El(2, Level2.Neighbour) is { } neighbour)
        {
            Person(neighbour, Villager(0), a, b, role: Speaker.Neighbour);
        }
        if (El(2, Level2.Driver) is { } driver)
        {
            Person(driver, _driver, b, a, role: Speaker.Driver);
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

public sealed partial class FieldWorkKit
{
    /// <summary>
    /// Builds in order of need: the bale template and the progress bar come before the farming
    /// script that is given both.
    /// </summary>
    internal void BalingField()
    {
        var plan = PlanFor(2);
        var root = Root(2).Transform;
        // The field is a "Grass" volume: dropped bales settle on it.
        Floor(plan, Palette.Solid(new Rgba(150, 168, 84), pattern: SurfacePattern.Grass), tag: "Grass");
        for (int row = 0; row < plan.Rows; row++)
            for (int i = 0; i < plan.PerRow; i++)
            {
                var at = plan.PieceAt(row, i);
                // The plan supplies the place in the grid; the height is taken from the ground so
                // that pieces follow its slope.
                at.Y = Ground(at.X, at.Z);
                var piece = Place("Windrow_Piece", root, at);
                // The tag comes from the plan, so the record's Field is the one place to change
                // it.
                piece.Tag = plan.Tag;
                Trigger(piece, new Vector3(1.6f, 0.8f, 2.2f), new Vector3(0, 0.4f, 0));
                // Every second piece in a row is turned by 90 degrees, which breaks up the
                // repetition. The scale sits on the child model, so the trigger on the parent
                // keeps its own size.
                Model(e, "Cut_Crop", piece.Transform, Vector3.Zero, yaw: 90f * (i % 2), scale: 2.2f);
            }

        var templates = Templates(2);
        // Made at the chamber's mouth, well above the ground: it drops there on its own, a trigger all the way.
        var bale = LaidTemplate(Model(e, "Bale_Round", templates, Vector3.Zero), new Vector3(1.2f, 1.2f, 1.2f), new Vector3(0, 0.6f, 0));
        // Both scripts go on the template, so bales made from it carry them.
        bale.AddComponent<GroundDrop>();
        bale.AddComponent<Grass_Bundle>();
        // Runs to the plan's threshold, so the bar and the field share one goal.
        var bar = ProgressBar(2, "Bale the grass", plan.Threshold);

        var work = WorkElement(2);
        var (mount, _) = Mount("Baler_Work", work, WorkTool.Bundle_Machine, ImplementParts.Pickup, new Vector3(0, 0.1f, 0.2f));
        var farm = Farm(mount, bar, Vector3.Zero, new Vector3(2.6f, 1.6f, 1.6f));
        farm.Bundle_Grass = bale;
        // Finished bales drop out behind the baler's chamber.
        var piv = e.CreateObject("Piv", mount.Transform);
        // Local to the mount, so the drop point stays 3.4 units behind the baler as it turns.
        piv.Transform.LocalPosition = new Vector3(0, 0.35f, -3.4f);
        farm.Piv = piv;

        LoaderControls(work);
    }

    /// <summary>The loader arm's slider and its up and down buttons, shown with the baling kit.</summary>
    private void LoaderControls(Transform work)
    {
        var canvas = Ui.CreateCanvas(e, "Loader_HUD", sortOrder: 11, parent: work);
        canvas.Navigation = false;
        var slider = Ui.CreateSlider(canvas, "HandSlider", 0f, 1f, 0f, r => r.Place(UiAnchor.BottomLeft, new(24, -150), new(200, 18)));
        // The slider is a display: pointers cannot drag it, so its value changes from code.
        slider.Interactable = false;
        slider.ShowHandle = false;
        slider.FillColor = UiTheme.Gold;
        var caption = Ui.CreateLabel(slider, "Caption", "Loader", 20, r => r.Place(UiAnchor.TopLeft, new(0, -26), new(200, 24)));
        caption.Alignment = TextAlign.Left;
        caption.Shadow = new Rgba(0, 0, 0, 200);
        var up = Ui.CreateButton(canvas, "Arm_Up", "Arm Up", r => r.Place(UiAnchor.BottomLeft, new(240, -140), new(130, 56)), UiTheme.Card, Rgba.White, 20);
        var down = Ui.CreateButton(canvas, "Arm_Down", "Arm Down", r => r.Place(UiAnchor.BottomLeft, new(380, -140), new(150, 56)), UiTheme.Card, Rgba.White, 20);

        var go = e.CreateObject("UpDownHand", work);
        var hand = go.AddComponent<UpDownHand>();
        hand.HandSlider = slider;
        // Takes three loader arms, so Loaders must already hold at least three entries when this
        // runs.
        hand.Hand = Loaders[0];
        hand.Hand2 = Loaders[1];
        hand.Hand3 = Loaders[2];
        // The new value is ignored here; the hand has its own reference to the slider, set above.
        slider.OnValueChanged += _ => hand.ApplyAnim();
        // Moving the arm is a hold: pressing and releasing have their own handlers for either
        // direction.
        up.OnPointerDown += hand.PointUp_elbowanim;
        up.OnPointerUp += hand.PointUp_elbowReverseanim;
        down.OnPointerDown += hand.PointDown_elbowanim;
        down.OnPointerUp += hand.PointDown_elbowReverseanim;
        // The keys act on the same hand as the buttons, so both inputs share one arm state.
        go.AddComponent<LoaderKeys>().Hand = hand;
        KeyHint.On(up, "Arm Up", GameAction.ArmUp);
        KeyHint.On(down, "Arm Down", GameAction.ArmDown);
    }
}
