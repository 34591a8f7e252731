using System.Numerics;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Tests.UI;

public class NavigationTests
{
    /// <summary>
    /// Centres: A(200,200) B(500,200) C(800,200) on one row, D(200,400) E(500,400) below, and a small
    /// G(290,330) that is nearer to A than either D or B but lies off both lines.
    /// </summary>
    private static (UiWorld U, Dictionary<string, Button> B) Grid()
    {
        var u = new UiWorld();
        var buttons = new Dictionary<string, Button>();
        u.Build(c =>
        {
            void Add(string n, float cx, float cy, float w = 200, float h = 80)
                => buttons[n] = u.ButtonAt(c, n, cx - w / 2, cy - h / 2, w, h);
            Add("A", 200, 200); Add("B", 500, 200); Add("C", 800, 200);
            Add("D", 200, 400); Add("E", 500, 400);
            Add("G", 290, 330, 60, 40);
        });
        return (u, buttons);
    }

    public static TheoryData<string, Key, string> Moves => new()
    {
        { "A", Key.Down, "D" },   // straight below beats the nearer G off to the side
        { "A", Key.Right, "B" },  // likewise to the right
        { "D", Key.Up, "A" },     // G is nearer but more sideways than up
        { "B", Key.Right, "C" },
        { "C", Key.Right, "C" },  // nothing further: stays
        { "D", Key.Right, "G" },  // off the line but within 45° and much nearer than E
        { "E", Key.Left, "D" },
        { "B", Key.Down, "E" },
        { "E", Key.Up, "B" },
        { "C", Key.Left, "B" },
        { "C", Key.Tab, "G" },    // reading order: A B C | G | D E
        { "E", Key.Tab, "A" },    // wraps
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Direction_keys_pick_the_geometric_neighbour(string from, Key key, string expected)
    {
        var (u, b) = Grid();
        u.Ui.Select(b[from]);
        u.Tap(key);
        Assert.Same(b[expected], u.Ui.Selected);
    }

    [Fact]
    public void A_wide_control_straight_ahead_is_reached_though_its_centre_is_far_to_the_side()
    {
        var u = new UiWorld();
        Button top = null!, wide = null!;
        u.Build(c =>
        {
            top = u.ButtonAt(c, "top", 150, 170, 100, 60);    // centre (200, 200)
            wide = u.ButtonAt(c, "wide", 150, 370, 900, 60);  // centre (600, 400): more sideways than down
        });
        u.Ui.Select(top);
        u.Tap(Key.Down);
        Assert.Same(wide, u.Ui.Selected);
    }

    [Fact]
    public void Shift_tab_goes_back_and_wraps()
    {
        var (u, b) = Grid();
        u.Ui.Select(b["A"]);
        u.Input.Press(Key.LeftShift);
        u.Tap(Key.Tab);
        Assert.Same(b["E"], u.Ui.Selected);
        u.Tap(Key.Tab);
        Assert.Same(b["D"], u.Ui.Selected);
    }

    [Fact]
    public void First_move_with_nothing_selected_selects_the_first_control_and_shows_it()
    {
        var (u, b) = Grid();
        Assert.Null(u.Ui.Selected);
        u.Tap(Key.Down);
        Assert.Same(b["A"], u.Ui.Selected);
        Assert.True(u.Ui.ShowSelection);
        var items = new List<UiDrawItem>();
        u.Ui.Collect(items);
        Assert.Contains(items, i => i.Part == UiDrawPart.SelectionOutline && i.Source == b["A"]);
        u.Input.MoveMouse(10, 10); // the mouse takes over: selection no longer shown
        u.Step();
        Assert.False(u.Ui.ShowSelection);
    }

    [Fact]
    public void Navigation_skips_non_interactable_and_hidden_controls()
    {
        var (u, b) = Grid();
        b["B"].Interactable = false;
        u.Ui.Select(b["A"]);
        u.Tap(Key.Right);
        Assert.Same(b["C"], u.Ui.Selected);
        b["E"].GameObject.SetActive(false);
        u.Ui.Select(b["D"]);
        u.Tap(Key.Right);
        Assert.NotSame(b["E"], u.Ui.Selected);
    }

    [Fact]
    public void A_modal_panel_keeps_navigation_and_confirm_inside_it()
    {
        var u = new UiWorld();
        Button hud = null!, yes = null!, no = null!;
        u.Build(c =>
        {
            hud = u.ButtonAt(c, "hud", 100, 100);
            var modal = Ui.CreatePanel(c, "modal", new Rgba(0, 0, 0, 200), r => r.Stretch());
            yes = u.ButtonAt(modal, "yes", 400, 400);
            no = u.ButtonAt(modal, "no", 700, 400);
        });
        u.Ui.Select(hud); // selected before the panel covered it
        u.Tap(Key.Enter);
        Assert.Empty(u.Journal); // a covered control is not confirmed
        u.Tap(Key.Right);
        Assert.Same(yes, u.Ui.Selected);
        u.Tap(Key.Right);
        Assert.Same(no, u.Ui.Selected);
        u.Tap(Key.Left);
        u.Tap(Key.Left);
        Assert.Same(yes, u.Ui.Selected); // never back out to the HUD
    }

    [Fact]
    public void Confirm_on_a_hold_button_sends_down_and_click_on_press_and_up_on_release()
    {
        var u = new UiWorld();
        Button b = null!;
        u.Build(c => b = u.ButtonAt(c, "b", 500, 300));
        u.Ui.Select(b);
        u.Input.Press(GamepadButton.A);
        u.Step(3);
        Assert.Equal(new[] { "b.down", "b.click" }, u.Journal);
        Assert.True(b.IsPressed);
        u.Input.Release(GamepadButton.A);
        u.Step();
        Assert.Equal(new[] { "b.down", "b.click", "b.up" }, u.Journal);
    }

    [Fact]
    public void Holding_a_direction_repeats_after_a_delay_in_real_time()
    {
        var u = new UiWorld();
        var row = new List<Button>();
        u.Build(c =>
        {
            for (int i = 0; i < 6; i++) row.Add(u.ButtonAt(c, "b" + i, 20 + i * 210, 300));
        });
        u.Engine.Time.Scale = 0.001f; // menus work under pause
        u.Ui.Select(row[0]);
        u.Input.Press(GamepadButton.DPadRight);
        u.Step(12); // 0.2 s: only the press itself
        Assert.Same(row[1], u.Ui.Selected);
        u.Step(30); // past the 0.4 s delay, then every 0.12 s
        Assert.True(row.IndexOf((Button)u.Ui.Selected!) >= 3);
    }

    [Fact]
    public void A_hud_canvas_can_stay_out_of_navigation()
    {
        var u = new UiWorld();
        Button start = null!;
        u.Build(c =>
        {
            c.Navigation = false;
            start = u.ButtonAt(c, "start", 500, 300);
        });
        u.Tap(Key.Down);
        Assert.Null(u.Ui.Selected);
        u.Click(start); // the pointer still works
        Assert.Contains("start.click", u.Journal);
    }
}
