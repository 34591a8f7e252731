/*
 * Checks where a click lands and what lies under the pointer when elements overlap and when the
 * window size changes. Each test builds a canvas through UiWorld, then reads the outcome from the
 * journal, the pointer state or the screen rectangles. Layout is given in reference pixels of a
 * 1280×720 design, while mouse positions and ScreenRect are in window pixels; the scaling tests
 * pin the conversion between them.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Tests.UI;

public class BlockingAndScalingTests
{
    public enum Cover { None, Panel, InactivePanel, DisabledPanel, PassThroughPanel, Image, PanelOnHigherCanvas, PanelOnLowerCanvas, LabelOnly, NonInteractiveCanvas }

    /// <summary>
    /// The second flag is true in all ten rows, since a cover that lets the pointer through still
    /// leaves the button beneath it.
    /// </summary>
    public static TheoryData<Cover, bool, bool> Covers => new()
    {
        // what lies over the button, whether the click reaches it, whether the pointer is over UI
        { Cover.None, true, true },
        { Cover.Panel, false, true },
        { Cover.InactivePanel, true, true },
        { Cover.DisabledPanel, true, true },
        { Cover.PassThroughPanel, true, true },
        { Cover.Image, true, true },
        { Cover.PanelOnHigherCanvas, false, true },
        { Cover.PanelOnLowerCanvas, true, true },
        { Cover.LabelOnly, true, true },
        { Cover.NonInteractiveCanvas, true, true },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_blocking_panel_takes_the_pointer_before_anything_under_it(Cover cover, bool clicked, bool overUi)
    {
        var u = new UiWorld();
        Button button = null!;
        u.Build(c =>
        {
            // Built first, so a cover added to the same canvas is drawn over it.
            button = u.ButtonAt(c, "b", 500, 300);
            var full = (Action<UiRect>)(r => r.Stretch());
            switch (cover)
            {
                case Cover.Panel: Ui.CreatePanel(c, "modal", new Rgba(0, 0, 0, 200), full); break;
                case Cover.InactivePanel: Ui.CreatePanel(c, "modal", new Rgba(0, 0, 0, 200), full).GameObject.SetActive(false); break;
                case Cover.DisabledPanel: Ui.CreatePanel(c, "modal", new Rgba(0, 0, 0, 200), full).Enabled = false; break;
                case Cover.PassThroughPanel: Ui.CreatePanel(c, "veil", new Rgba(0, 0, 0, 80), full).BlocksPointer = false; break;
                case Cover.Image: Ui.CreateImage(c, "deco", Rgba.White, full); break;
                case Cover.LabelOnly: Ui.CreateLabel(c, "caption", "over the button", 40, full); break;
                case Cover.PanelOnHigherCanvas:
                case Cover.PanelOnLowerCanvas:
                case Cover.NonInteractiveCanvas:
                {
                    // Order 5 puts the second canvas above the button's and -1 below it. The
                    // non-interactive case also uses 5, so it is the Interactive flag alone that
                    // lets the click through.
                    var other = Ui.CreateCanvas(c.Engine, "other", cover == Cover.PanelOnLowerCanvas ? -1 : 5);
                    Ui.CreatePanel(other, "modal", new Rgba(0, 0, 0, 200), full);
                    if (cover == Cover.NonInteractiveCanvas) other.Interactive = false;
                    break;
                }
            }
        });
        u.Click(button);
        Assert.Equal(clicked, u.Journal.Contains("b.click"));
        Assert.Equal(overUi, u.Ui.PointerOverUi);
    }

    [Fact]
    public void The_pointer_over_empty_screen_belongs_to_the_world()
    {
        var u = new UiWorld();
        Button b = null!;
        u.Build(c => b = u.ButtonAt(c, "b", 500, 300));
        u.Input.MoveMouse(50, 650);
        u.Step();
        Assert.False(u.Ui.PointerOverUi);
        u.Input.MoveMouse(u.Ui.CenterOf(b));
        u.Step();
        Assert.True(u.Ui.PointerOverUi);
        Assert.Same(b, u.Ui.Hovered);
        // The mouse position stays over the button, so only this flag can clear the hover.
        u.Input.MouseInWindow = false;
        u.Step();
        Assert.False(u.Ui.PointerOverUi);
        Assert.Null(u.Ui.Hovered);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720: 800×600 gives min(0.625, 0.833) =
    /// 0.625. There the right edge is at 187.5, so x = 187 hits and 188 misses. On 2560×720 a scale
    /// of 2 would start the button at y = 200, and the click at 170 would miss.
    /// </summary>
    public static TheoryData<int, int, float, float, bool> ScaledHits => new()
    {
        // Button placed top-left at (100,100) size 200×80 in reference pixels.
        { 1280, 720, 299, 179, true },
        { 1920, 1080, 440, 260, true },    // scale 1.5: 150..450 × 150..270
        { 1920, 1080, 120, 120, false },   // inside the unscaled rect only
        { 800, 600, 70, 70, true },        // scale 0.625: 62.5..187.5 × 62.5..112.5
        { 800, 600, 250, 150, false },     // inside the unscaled rect only
        { 800, 600, 187, 112, true },
        { 800, 600, 188, 112, false },
        { 2560, 720, 250, 170, true },     // wide window: height decides, scale 1
    };

    [Theory]
    [MemberData(nameof(ScaledHits))]
    public void Canvas_scaling_moves_hit_areas_with_the_window(int w, int h, float x, float y, bool hit)
    {
        var u = new UiWorld(w, h);
        u.Build(c => u.ButtonAt(c, "b", 100, 100));
        u.ClickAt(new Vector2(x, y));
        Assert.Equal(hit, u.Journal.Contains("b.click"));
    }

    /// <summary>
    /// Offset and size scale together, measured back from the corner. For 800×600: x = 800 - (20 +
    /// 200) × 0.625 = 662.5 and y = 600 - (20 + 80) × 0.625 = 537.5.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> CornerRects => new()
    {
        // A 200×80 button 20 px in from the bottom-right corner, on screen.
        { 1280, 720, 1060, 620, 200, 80 },
        { 1920, 1080, 1590, 930, 300, 120 },
        { 800, 600, 662.5f, 537.5f, 125, 50 },
    };

    [Theory]
    [MemberData(nameof(CornerRects))]
    public void Anchored_rects_follow_their_corner(int w, int h, float x, float y, float rw, float rh)
    {
        var u = new UiWorld(w, h);
        Button b = null!;
        // The anchor also picks the button's own corner, so its right and bottom edges end up 20
        // px inside the canvas and a negative offset means inward.
        u.Build(c => b = u.Button(c, "b", r => r.Place(UiAnchor.BottomRight, new Vector2(-20, -20), new Vector2(200, 80))));
        var r = b.ScreenRect;
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(rw, r.Width, 3);
        Assert.Equal(rh, r.Height, 3);
        // One pixel inside the far corner, which ties the reported rectangle to the area that
        // takes clicks.
        u.ClickAt(new Vector2(r.Right - 1, r.Bottom - 1));
        Assert.Contains("b.click", u.Journal);
    }

    [Fact]
    public void Nested_rects_stretch_inside_their_parent_and_scale_with_it()
    {
        var u = new UiWorld(1920, 1080);
        Button inner = null!;
        u.Build(c =>
        {
            var box = Ui.CreatePanel(c, "box", Rgba.Black, r => r.Place(UiAnchor.Center, Vector2.Zero, new Vector2(400, 200)));
            box.GameObject.GetComponent<UiRect>()!.Scale = 0.5f;
            inner = u.Button(box, "inner", r => r.Stretch(left: 20, top: 10, right: 20, bottom: 10));
        });
        // Box: 400×200 ref → 600×300 screen, halved about its centre (960, 540) → 300×150 at (810, 465).
        // Margins 20/10 ref → 30/15 screen, halved again → 15 / 7.5.
        var r = inner.ScreenRect;
        // X is 810 + 15, y is 465 + 7.5, width is 300 - 2 × 15 and height is 150 - 2 × 7.5.
        Assert.Equal(new ScreenRect(825, 472.5f, 270, 135), r);
        Assert.Equal(r, u.Ui.RectOf(inner.GameObject));
    }
}
