/*
 * Checks the sums and lookups behind drawing the interface: font metrics, atlas sizes, corner
 * radii, scissor boxes, sprite names and timed messages. These tests call static helpers or a
 * fresh object with literal numbers, and the overlay takes the time as an argument, so nothing has
 * to wait. One test instead loads the window-check scene into a TestWorld and drives it with
 * virtual input; there the order of input and Step calls matters.
 */
using System.Numerics;
using FieldDay.Desktop;
using FieldDay.Desktop.Scenes;
using FieldDay.Desktop.UiDrawing;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

public class UiDrawingTests
{
    private static string FontPath(string file) => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file);

    [Theory]
    [InlineData(UiFonts.RegularFile)]
    [InlineData(UiFonts.BoldFile)]
    public void The_shipped_fonts_are_copied_beside_the_game_and_read_as_truetype(string file)
    {
        var bytes = File.ReadAllBytes(FontPath(file));

        Assert.True(FontMetrics.TryRead(bytes, out var m, out var error), error);
        // DejaVu: ascent 1901 and descent 483 in a 2048-unit em.
        Assert.Equal(2384f / 2048f, m.PixelHeight, 3);
        // A line must be at least as tall as its glyphs, or rows of text would overlap.
        Assert.True(m.LineHeight >= m.PixelHeight);
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "LICENSE-DejaVu.txt")));
    }

    /// <summary>
    /// Each row gets one check further than the last: the first fails on length, the second on its
    /// signature, and the third passes both but has no tables.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "too short")]
    [InlineData(new byte[] { 0x4F, 0x54, 0x54, 0x4F, 0, 0, 0, 0, 0, 0, 0, 0 }, "not a TrueType")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "missing head")]
    public void Damaged_font_files_are_refused_with_a_reason(byte[] bytes, string reason)
    {
        // On failure the out value is the built-in metrics and not zeros, so a caller can still
        // lay text out.
        Assert.False(FontMetrics.TryRead(bytes, out var m, out var error));
        Assert.Contains(reason, error);
        Assert.Equal(FontMetrics.Builtin, m);
    }

    [Fact]
    public void A_missing_font_falls_back_to_the_builtin_font_with_one_error()
    {
        var sink = new MemoryLogSink();
        using var tmp = new FieldDay.Tests.Support.TempDir();

        // A missing file does not throw: Load returns a face that works, and the log is the only
        // sign of trouble.
        var face = UiFace.Load(Path.Combine(tmp.Path, "nope.ttf"), new Log(sink));

        Assert.False(face.IsTrueType);
        Assert.Equal(FontMetrics.Builtin, face.Metrics);
        var error = Assert.Single(sink.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("nope.ttf", error.Message);
    }

    /// <summary>
    /// The scale is the height divided by the atlas size. Small heights round to a whole size of at
    /// least 1 and keep scale 1, as 9.6 does with atlas 10; larger ones share atlases, so 55 uses
    /// 57 at 55 / 57 = 0.965.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 1f)]
    [InlineData(9.6f, 10, 1f)]
    [InlineData(27.9f, 28, 1f)]
    [InlineData(48.4f, 48, 1f)]     // up to the exact limit: whole pixels, never scaled
    [InlineData(52f, 52, 1f)]
    [InlineData(55f, 57, 0.965f)]
    [InlineData(500f, 160, 3.125f)] // past the largest atlas, drawn larger
    public void Text_sizes_pick_an_atlas_and_scale(float pixelHeight, int atlas, float scale)
    {
        Assert.Equal(atlas, UiFace.AtlasSize(pixelHeight, out float s));
        Assert.Equal(scale, s, 3);
    }

    [Fact]
    public void Large_text_is_never_drawn_from_an_atlas_more_than_a_tenth_larger_or_any_smaller()
    {
        // Starts just past the heights that round to an exact size, and the odd step lands on
        // fractional heights between atlases. It stops at 160, the largest atlas, since anything
        // taller has to be enlarged.
        for (float h = UiFace.ExactUpTo + 0.6f; h < 160f; h += 0.37f)
        {
            UiFace.AtlasSize(h, out float s);
            Assert.InRange(s, 0.9f, 1f);
        }
    }

    /// <summary>
    /// The expected value is twice the radius over the shorter side, capped at 1: 2 * 12 / 60 =
    /// 0.4. A rectangle with no width gives 0 and not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(200, 60, 12, 0.4f)]
    [InlineData(200, 60, 30, 1f)]
    [InlineData(200, 60, 90, 1f)]    // more than half the short side: a capsule
    [InlineData(60, 200, 15, 0.5f)]
    [InlineData(200, 60, 0.2f, 0f)]  // below half a pixel: square corners
    [InlineData(0, 60, 10, 0f)]
    public void Corner_radius_becomes_raylibs_roundness(float w, float h, float radius, float expected)
        => Assert.Equal(expected, UiGeometry.Roundness(w, h, radius), 4);

    [Fact]
    public void Outlines_stay_inside_their_rect_and_text_centres_in_its_line()
    {
        // The outline's thickness comes off each side and off the radius: 100 - 2 * 3 = 94, 50 - 2
        // * 3 = 44 and 8 - 3 = 5. Below, 2 - 4 would be negative, so the radius stops at 0.
        var inner = UiGeometry.OutlineInner(new ScreenRect(10, 20, 100, 50), 3, 8, out float innerRadius);
        Assert.Equal(new ScreenRect(13, 23, 94, 44), inner);
        Assert.Equal(5f, innerRadius);
        UiGeometry.OutlineInner(new ScreenRect(0, 0, 10, 10), 4, 2, out innerRadius);
        Assert.Equal(0f, innerRadius);

        var metrics = new FontMetrics(1.2f, 1.5f);
        // Size 20 times 1.2 makes glyphs 24 high; the 6 left over in a line of 30 are halved,
        // which puts y at 13. Only the vertical is centred: x stays at the left edge.
        Assert.Equal(new Vector2(5, 10 + (30 - 24) / 2f), UiGeometry.TextOrigin(new ScreenRect(5, 10, 80, 30), 20, metrics));
    }

    /// <summary>
    /// Edges round outwards: 10.2 to 60.2 becomes 10 to 61, 51 wide, and 20.7 to 50.7 becomes 20 to
    /// 51, 31 high. The GL y is the framebuffer height less the bottom edge, 720 - 51 = 669.
    /// </summary>
    [Theory]
    [InlineData(10.2f, 20.7f, 50f, 30f, 720, 10, 720 - 51, 51, 31)]   // covers every touched pixel
    [InlineData(0f, 0f, 1280f, 720f, 720, 0, 0, 1280, 720)]
    [InlineData(5f, 700f, 10f, 20f, 720, 5, 0, 10, 20)]               // GL counts rows from the bottom
    public void Clip_rects_become_gl_scissor_boxes(float x, float y, float w, float h, int fb, int ex, int ey, int ew, int eh)
        => Assert.Equal((ex, ey, ew, eh), UiGeometry.ScissorBox(new ScreenRect(x, y, w, h), fb));

    /// <summary>
    /// A trailing number is taken as the variant only when the rest is a registered name, matched
    /// without regard to case. A name that is not found reports variant 0.
    /// </summary>
    [Theory]
    [InlineData("star", true, 0)]
    [InlineData("STAR", true, 0)]
    [InlineData("star 2", true, 2)]
    [InlineData("farmer face 3", true, 3)]
    [InlineData("farmer face", true, 0)]
    [InlineData("farmer face x", false, 0)]
    [InlineData("face3", true, 3)]        // the frontend's numbered ids
    [InlineData("badge12", true, 12)]
    [InlineData("coin", true, 0)]
    [InlineData("42", false, 0)]
    [InlineData("company badge 1", false, 0)]
    [InlineData("", false, 0)]
    public void Sprite_names_resolve_with_an_optional_variant_number(string name, bool found, int variant)
    {
        // "farmer face" is registered to test a name that itself contains a space. Its drawing
        // callback is empty because only the lookup is checked.
        var r = SpriteRegistry.WithBuiltins();
        r.Register("farmer face", static (in SpriteArgs _) => { });

        Assert.Equal(found, r.TryResolve(name, out _, out int v));
        Assert.Equal(variant, v);
    }

    [Fact]
    public void The_screenshot_notice_shows_for_two_seconds_and_fades_at_the_end()
    {
        var o = new WindowOverlay();
        Assert.Null(o.ToastAt(0, out _));

        o.ShowToast("Screenshot saved", 10);

        Assert.Equal("Screenshot saved", o.ToastAt(10, out float a0));
        Assert.Equal(1f, a0);
        Assert.NotNull(o.ToastAt(11.5, out float a1));
        Assert.Equal(1f, a1);
        // 0.15 seconds before the end the toast is partly faded, while at 11.5 it was still solid.
        // The end is exclusive: at exactly 12 it is gone.
        Assert.NotNull(o.ToastAt(11.85, out float a2));
        Assert.InRange(a2, 0.1f, 0.9f);
        Assert.Null(o.ToastAt(12, out _));
        Assert.Null(o.ToastAt(9, out _)); // a clock that went back shows nothing rather than forever

        o.ShowToast("Screenshot saved", 20); // a second shot starts the two seconds again
        Assert.NotNull(o.ToastAt(21.9, out _));
    }

    [Fact]
    public void Save_file_notices_stack_beside_the_toast_and_each_goes_after_eight_seconds()
    {
        var o = new WindowOverlay();
        o.ShowNotice("Saved progress was damaged and has been reset.", 1);
        o.ShowNotice("The settings file was damaged and has been reset.", 3);
        o.ShowToast("Screenshot saved", 3);

        Assert.Equal(["Saved progress was damaged and has been reset.", "The settings file was damaged and has been reset."],
            o.NoticesAt(4).Select(n => n.Text));
        Assert.Equal("Screenshot saved", o.ToastAt(4, out _));
        // Each notice has its own clock: the one shown at 1 ended at 9, while the one shown at 3
        // lasts until 11.
        Assert.Equal(["The settings file was damaged and has been reset."], o.NoticesAt(9.5).Select(n => n.Text));
        Assert.InRange(o.NoticesAt(10.9).Single().Alpha, 0.1f, 0.9f);
        Assert.Empty(o.NoticesAt(11));

        o.ShowNotice("Progress could not be saved: disk full", 20);
        o.ShowNotice("Progress could not be saved: disk full", 21); // the same words again only restart it
        Assert.Single(o.NoticesAt(21));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void Ad_placeholders_sit_in_their_own_corner_inside_the_window(int w, int h)
    {
        // Sizes follow the window's height against 720, so a 600-high window gets slots of 600 /
        // 720 * 50 = 41.7.
        var tl = WindowOverlay.SlotRect(AdSlot.TopLeft, w, h);
        var tr = WindowOverlay.SlotRect(AdSlot.TopRight, w, h);
        var bl = WindowOverlay.SlotRect(AdSlot.BottomLeft, w, h);

        // The small allowance absorbs float rounding where a slot touches the right or bottom
        // edge.
        foreach (var r in new[] { tl, tr, bl })
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= w + 1e-3f && r.Bottom <= h + 1e-3f, $"{r} leaves the {w}x{h} window");
        Assert.True(tl.X < w * 0.1f && tl.Y < h * 0.1f);
        Assert.True(tr.Right > w * 0.9f && tr.Y < h * 0.1f);
        Assert.True(bl.X < w * 0.1f && bl.Bottom > h * 0.9f);
        Assert.Equal(h / 720f * 50f, tl.Height, 3);
        Assert.Equal(3, new[] { AdSlot.TopLeft, AdSlot.TopRight, AdSlot.BottomLeft }.Select(WindowOverlay.SlotLabel).Distinct().Count());
    }

    [Fact]
    public void The_window_check_scene_is_startable_by_name_and_unknown_names_list_the_choices()
    {
        Assert.True(DesktopScenes.Exists(DesktopScenes.WindowCheck, out _));
        Assert.True(DesktopScenes.Exists("Placeholder", out _));

        // The error has to list the names that would work, the check scene among them, even though
        // that scene is registered only on request.
        Assert.False(DesktopScenes.Exists("Nowhere", out var error));
        Assert.Contains("unknown scene 'Nowhere'", error);
        Assert.Contains("Placeholder", error);
        Assert.Contains(DesktopScenes.WindowCheck, error);

        // Without being asked for, the check scene stays out of the game's build list.
        var plain = new Engine();
        DesktopScenes.Register(plain, null);
        Assert.False(plain.Scenes.Contains(DesktopScenes.WindowCheck));
    }

    [Fact]
    public void The_window_check_scene_builds_headless_and_its_quit_button_records_the_click_and_the_name()
    {
        var w = new TestWorld();
        // Naming the scene is what gets it registered, so this must come before Load.
        DesktopScenes.Register(w.Engine, DesktopScenes.WindowCheck);
        var input = InputSystem.Of(w.Engine).UseVirtual();
        w.Engine.Scenes.Load(DesktopScenes.WindowCheck);
        w.Step(3);
        Assert.Empty(w.Errors);

        var ui = UiSystem.Of(w.Engine);
        var quit = w.Engine.Find("Quit")!.GetComponent<Button>()!;
        // The rectangles are fixed for a 720-high layout; the clicks below aim at their centres,
        // so a shifted layout fails here first.
        Assert.Equal(WindowCheckScene.QuitButtonAt720, ui.RectOf(quit.GameObject));
        Assert.Equal(WindowCheckScene.DriverFieldAt720, ui.RectOf(w.Engine.Find("Driver Name")!));
        var items = new List<UiDrawItem>();
        ui.Collect(items);
        Assert.Contains(items, i => i.Kind == UiDrawKind.Text && i.Text == "Quit");
        Assert.Contains(items, i => i.Sprite == "star");

        // The click needs its steps to take effect before text is typed, or the letters would have
        // no field to go to. Enter then ends the edit, and the name is read from the preferences
        // after that.
        input.Click(WindowCheckScene.DriverFieldAt720.Center);
        w.Step(2);
        input.TypeText("Ann");
        w.Step();
        input.Tap(Key.Enter);
        w.Step();
        Assert.Equal("Ann", w.Engine.Prefs.GetString(WindowCheckScene.DriverKey));
        // Moving, pressing and releasing each get a step of their own, so the button meets them in
        // separate frames as it would with a real mouse.
        input.MoveMouse(WindowCheckScene.QuitButtonAt720.Center);
        w.Step();
        input.MouseDown(MouseButton.Left);
        w.Step();
        input.MouseUp(MouseButton.Left);
        w.Step();

        Assert.True(w.Engine.QuitRequested);
        Assert.Equal(1, w.Engine.Prefs.GetInt(WindowCheckScene.ClickedKey));
    }

    [Fact]
    public void The_scene_option_is_parsed()
    {
        var r = CommandLine.Parse(["--scene", "WindowCheck", "--frames", "2"]);
        Assert.Equal(LaunchAction.Run, r.Action);
        Assert.Equal("WindowCheck", r.Options.Scene);

        // A missing value and an empty one are different mistakes with different messages:
        // "--scene" has nothing after it, while "--scene=" supplies an empty name.
        Assert.Contains("--scene needs a value", CommandLine.Parse(["--scene"]).Error);
        Assert.Contains("--scene needs a scene name", CommandLine.Parse(["--scene="]).Error);
    }
}
