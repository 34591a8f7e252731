/*
 * Checks how sliders turn pointer, key and code input into values, what the UI system puts in its
 * draw list, and how text is wrapped and fitted. Apart from the wrap theory, which calls
 * TextLayout directly, each test builds its own UiWorld, so no controls or input carry over.
 * Pointer moves and presses take effect in the Step that follows them, while Collect fills a list
 * with draw items from the controls as they stand. The expected text sizes rest on a monospace
 * measure of 0.55 of the font size per character.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Tests.UI;

public class SliderAndDrawTests
{
    [Fact]
    public void Dragging_sets_the_value_along_the_track()
    {
        var u = new UiWorld();
        Slider s = null!;
        var changes = new List<float>();
        u.Build(c =>
        {
            s = Ui.CreateSlider(c, "volume", 0, 10, 0, r => r.Place(UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(400, 30)));
            s.OnValueChanged += changes.Add;
        });
        // The track runs from x = 100 to 500, so x = 200 is a quarter of the way along: 0.25 of
        // the range 0 to 10 is 2.5. y = 115 is the middle of the 30 px height.
        u.Input.MoveMouse(200, 115);
        u.Input.MouseDown();
        u.Step();
        Assert.Equal(2.5f, s.Value, 4);
        u.Input.MoveMouse(900, 115); // past the end: clamps
        u.Step();
        u.Input.MouseUp();
        u.Step();
        Assert.Equal(10f, s.Value);
        // One event per changed value: the press gives 2.5, the clamped drag 10, and the release
        // adds none.
        Assert.Equal(new[] { 2.5f, 10f }, changes);
    }

    [Fact]
    public void Code_writes_clamp_and_notify_once_per_change()
    {
        var u = new UiWorld();
        Slider s = null!;
        var changes = new List<float>();
        u.Build(c => s = Ui.CreateSlider(c, "progress", 0, 1, 0));
        s.OnValueChanged += changes.Add;
        s.Value += 0.33f;
        s.Value += 0.33f;
        s.Value = 5f;
        s.Value = 7f;       // already at the top: no change, no event
        s.Value = float.NaN; // ignored
        s.SetValueWithoutNotify(0.5f);
        Assert.Equal(0.5f, s.Value);
        // Exact comparison works because doubling 0.33f loses nothing in binary. The write of 5
        // arrives clamped as 1, and the silent write of 0.5 leaves no entry.
        Assert.Equal(new[] { 0.33f, 0.66f, 1f }, changes);
        s.MaxValue = 0.25f;  // shrinking the range pulls the value in
        Assert.Equal(0.25f, s.Value);
    }

    [Fact]
    public void A_selected_slider_takes_left_and_right_but_lets_up_and_down_navigate()
    {
        var u = new UiWorld();
        Slider s = null!;
        Button below = null!;
        u.Build(c =>
        {
            s = Ui.CreateSlider(c, "s", 0, 10, 5, r => r.Place(UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(400, 30)));
            s.WholeNumbers = true;
            below = u.ButtonAt(c, "below", 200, 300);
        });
        u.Ui.Select(s);
        // With whole numbers on, each tap moves the value by one: 5, 6, 7. The selection has to
        // stay on the slider for the second tap to count.
        u.Tap(Key.Right);
        u.Tap(Key.Right);
        Assert.Equal(7f, s.Value);
        u.Tap(Key.Down);
        Assert.Same(below, u.Ui.Selected);
    }

    [Fact]
    public void A_progress_bar_does_not_move_under_the_pointer()
    {
        var u = new UiWorld();
        Slider s = null!;
        u.Build(c =>
        {
            s = Ui.CreateSlider(c, "bar", 0, 1, 0.2f, r => r.Place(UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(400, 30)));
            s.Interactable = false;
        });
        // x = 450 lies on the track and would give (450 - 100) / 400 = 0.875 if the bar took
        // input.
        u.ClickAt(new Vector2(450, 115));
        Assert.Equal(0.2f, s.Value);
    }

    [Fact]
    public void Draw_list_follows_canvas_order_and_hierarchy_and_leaves_out_what_is_hidden()
    {
        var u = new UiWorld();
        Panel hidden = null!;
        Label caption = null!;
        u.Build(c =>
        {
            // Created before the other panels but drawn last, because its sort order outranks
            // creation order.
            var top = Ui.CreateCanvas(c.Engine, "top", sortOrder: 10);
            Ui.CreatePanel(top, "top-panel", new Rgba(1, 1, 1), r => r.Stretch());
            var back = Ui.CreatePanel(c, "back", new Rgba(2, 2, 2), r => r.Stretch());
            var b = Ui.CreateButton(back, "button", "Go", r => r.Place(UiAnchor.Center, Vector2.Zero, new Vector2(200, 80)), color: new Rgba(3, 3, 3));
            caption = b.GetComponentInChildren<Label>()!;
            hidden = Ui.CreatePanel(c, "hidden", new Rgba(4, 4, 4), r => r.Stretch());
            hidden.GameObject.SetActive(false);
        });
        var items = new List<UiDrawItem>();
        u.Ui.Collect(items);
        // The red channel serves as each panel's identity, so the expected list reads as draw
        // order: parent, child, caption, then the upper canvas. The hidden panel would appear as
        // rect:4.
        var order = items.Select(i => i.Kind == UiDrawKind.Text ? "text:" + i.Text : "rect:" + i.Color.R).ToList();
        Assert.Equal(new[] { "rect:2", "rect:3", "text:Go", "rect:1" }, order);

        caption.Text = "Go now"; // changed during Update: the next collect draws the new text
        hidden.GameObject.SetActive(true);
        // No step runs in between, so the new text and the reactivated panel must be picked up by
        // Collect itself.
        u.Ui.Collect(items);
        Assert.Contains(items, i => i.Text == "Go now");
        Assert.Contains(items, i => i.Kind == UiDrawKind.Rect && i.Color.R == 4);
    }

    [Fact]
    public void A_buttons_image_is_drawn_with_its_state_tint()
    {
        var u = new UiWorld();
        Button b = null!;
        u.Build(c =>
        {
            b = Ui.CreateButton(c, "b", "", r => r.Place(UiAnchor.Center, Vector2.Zero, new Vector2(200, 80)), color: Rgba.White);
            b.Colors = b.Colors with { Pressed = new Rgba(100, 100, 100), Disabled = new Rgba(50, 50, 50) };
        });
        var items = new List<UiDrawItem>();
        // Single passes on repeated calls only because Collect replaces the list's old contents.
        // The Image filter keeps any caption item out.
        Rgba Drawn() { u.Ui.Collect(items); return items.Single(i => i.Source is Image).Color; }
        Assert.Equal(Rgba.White, Drawn());
        u.Input.MoveMouse(u.Ui.CenterOf(b));
        u.Input.MouseDown();
        u.Step();
        Assert.Equal(new Rgba(100, 100, 100), Drawn());
        u.Input.MouseUp();
        // The pointer still rests on the button, so the disabled tint must win over any hover
        // state.
        b.Interactable = false;
        u.Step();
        Assert.Equal(new Rgba(50, 50, 50), Drawn());
    }

    public static TheoryData<string, float, string[]> Wraps => new()
    {
        // Monospace at 10 px: 5.5 px a character, so 55 px holds ten.
        { "the quick brown fox", 55f, new[] { "the quick", "brown fox" } },
        { "abcdefghijklmno", 55f, new[] { "abcdefghij", "klmno" } },
        { "one\ntwo", 200f, new[] { "one", "two" } },
        { "fits on one", 200f, new[] { "fits on one" } },
        { "a  b", 5.5f, new[] { "a", "b" } },
        { "", 100f, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Labels_wrap_at_spaces_within_their_width(string text, float width, string[] lines)
    {
        var result = new List<string>();
        TextLayout.Wrap(text, 10f, width, wrap: true, new MonospaceTextMeasurer(), result);
        Assert.Equal(lines, result);
    }

    [Fact]
    public void A_label_lays_out_with_the_window_font_size_and_alignment()
    {
        var u = new UiWorld(1920, 1080);
        Label l = null!;
        u.Build(c =>
        {
            l = Ui.CreateLabel(c, "l", "Cash 1500$", 20, r => r.Place(UiAnchor.TopLeft, new Vector2(0, 0), new Vector2(400, 100)));
            l.Alignment = TextAlign.BottomRight;
        });
        var items = new List<UiDrawItem>();
        u.Ui.Collect(items);
        var t = items.Single(i => i.Kind == UiDrawKind.Text);
        Assert.Equal(30f, t.FontSize);                 // 20 ref px at scale 1.5
        Assert.Equal(600f, t.Rect.Right, 3);           // right edge of the 600 px wide rect
        Assert.Equal(150f, t.Rect.Bottom, 3);
        // The item's rect hugs the text instead of filling the label: ten characters at 16.5 px
        // are 165 px, so it starts at x = 435.
        Assert.Equal(10 * 0.55f * 30f, t.Rect.Width, 3);
    }

    public static TheoryData<string, float, bool, string, float> Fits => new()
    {
        // Monospace: 0.55 of the size a character, so the 110 px rect holds ten at 20 px.
        { "Ann", 16f, true, "Ann", 20f },                                  // fits as it is
        { "Annabel Lee!", 16f, true, "Annabel Lee!", 16f },                // shrinks just enough
        { "Bartholomew Featherstone", 16f, true, "Bartholomew…", 16f },    // no smaller than allowed, then cut
        { "Bartholomew Featherstone", 0f, true, "Bartholom…", 20f },       // cut at its own size
        { "abcdefgh jklmnop", 0f, true, "abcdefgh…", 20f },                // no space before the ellipsis
        { "Bartholomew Featherstone", 16f, false, "Bartholomew Featherstone", 16f },
        { "x😀😀😀😀😀😀😀😀😀😀", 0f, true, "x😀😀😀😀😀😀😀😀…", 20f }, // a character is never split
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_one_line_label_shrinks_to_fit_its_width_and_ends_in_an_ellipsis(string text, float min, bool ellipsis, string shown, float size)
    {
        var u = new UiWorld();
        Label l = null!;
        u.Build(c =>
        {
            l = Ui.CreateLabel(c, "l", text, 20, r => r.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(110, 40)));
            l.Wrap = false;
            // A minimum of 0 turns shrinking off, so those rows stay at 20 and are only cut.
            l.MinFontSize = min;
            l.Ellipsis = ellipsis;
        });
        var items = new List<UiDrawItem>();
        u.Ui.Collect(items);
        var t = items.Single(i => i.Kind == UiDrawKind.Text);
        Assert.Equal(shown, t.Text);
        Assert.Equal(size, t.FontSize);
        // Without an ellipsis the text may overflow: 24 characters at 16 px take 211.2 px, so the
        // width is checked only for the other rows.
        if (ellipsis) Assert.True(t.Rect.Width <= 110f, $"'{t.Text}' is {t.Rect.Width} px wide");
    }
}
