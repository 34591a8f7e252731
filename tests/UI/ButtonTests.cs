/*
 * Checks which events a button sends for a pointer press, and when. The buttons from UiWorld write
 * down, up and click into one shared journal, so comparing the whole list tests order, count and
 * sender at once. Input is set between frames and handled when Step runs, so a test steps after
 * each change it wants noticed. The later tests add their own handlers or change the button's
 * state to cover holding, disabling, exceptions and a slowed clock.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The button that took the press gets the up, wherever the pointer is by then; click follows
    /// only if the release is over that button. In the last row b keeps both events though the
    /// mouse is released over a, which sees nothing.
    /// </summary>
    public static TheoryData<string, string[]> PressCases => new()
    {
        // A press on button "a" (at 100..300 × 100..180) and how it ends; "b" sits at 400..600.
        { "release-inside", new[] { "a.down", "a.up", "a.click" } },
        { "leave-then-release", new[] { "a.down", "a.up" } },
        { "leave-return-release", new[] { "a.down", "a.up", "a.click" } },
        { "release-over-other-button", new[] { "a.down", "a.up" } },
        { "deactivated-while-held", new[] { "a.down", "a.up" } },
        { "made-non-interactable-while-held", new[] { "a.down", "a.up" } },
        { "press-on-other-then-slide-in", new[] { "b.down", "b.up" } },
    };

    [Theory]
    [MemberData(nameof(PressCases))]
    public void Pointer_down_and_up_always_pair_and_click_needs_both_on_the_button(string scenario, string[] expected)
    {
        var u = new UiWorld();
        Button a = null!, b = null!;
        u.Build(c =>
        {
            a = u.ButtonAt(c, "a", 100, 100);
            b = u.ButtonAt(c, "b", 400, 100);
        });
        var onA = new Vector2(200, 140);
        var onB = new Vector2(500, 140);
        var off = new Vector2(700, 600);

        u.Input.MoveMouse(scenario == "press-on-other-then-slide-in" ? onB : onA);
        u.Input.MouseDown();
        u.Step(3); // a hold button sees one down however long it is held
        // The release-inside scenario needs no branch: the pointer simply stays on a.
        switch (scenario)
        {
            case "leave-then-release": u.Input.MoveMouse(off); u.Step(); break;
            // The step between the two moves lets the UI see the pointer outside; without it only
            // the final position would count.
            case "leave-return-release": u.Input.MoveMouse(off); u.Step(); u.Input.MoveMouse(onA); u.Step(); break;
            case "release-over-other-button": u.Input.MoveMouse(onB); u.Step(); break;
            // No frame runs between this change and the release, so the journal proves a single up
            // without telling which of the two caused it.
            case "deactivated-while-held": a.GameObject.SetActive(false); break;
            case "made-non-interactable-while-held": a.Interactable = false; break;
            case "press-on-other-then-slide-in": u.Input.MoveMouse(onA); u.Step(); break;
        }
        u.Input.MouseUp();
        // The second frame would reveal an up or click sent twice.
        u.Step(2);
        Assert.Equal(expected, u.Journal);
        Assert.False(a.IsPressed);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_hold_button_is_held_between_its_down_and_up()
    {
        var u = new UiWorld();
        Button brake = null!;
        bool held = false;
        var heldByFrame = new List<bool>();
        u.Build(c =>
        {
            brake = u.ButtonAt(c, "brake", 100, 500);
            brake.OnPointerDown += () => held = true;
            brake.OnPointerUp += () => held = false;
        });
        u.Input.MoveMouse(u.Ui.CenterOf(brake));
        u.Input.MouseDown();
        // Read after each frame, so the first true shows that down arrives in the very frame of
        // the press.
        for (int i = 0; i < 4; i++) { u.Step(); heldByFrame.Add(held); }
        u.Input.MoveMouse(5, 5); // slides off: still held until the pointer is released
        u.Step();
        heldByFrame.Add(held);
        u.Input.MouseUp();
        u.Step();
        heldByFrame.Add(held);
        Assert.Equal(new[] { true, true, true, true, true, false }, heldByFrame);
        Assert.True(brake.IsHovered == false);
    }

    [Fact]
    public void A_non_interactable_button_ignores_the_pointer_but_still_stops_it()
    {
        var u = new UiWorld();
        Button locked = null!, under = null!;
        u.Build(c =>
        {
            under = u.ButtonAt(c, "under", 100, 100);
            locked = u.ButtonAt(c, "locked", 100, 100); // drawn later: on top
            locked.Interactable = false;
        });
        u.Click(locked);
        // Empty for both buttons: locked sends nothing, yet it keeps the press from reaching
        // under.
        Assert.Empty(u.Journal);
        Assert.True(u.Ui.PointerOverUi);
        Assert.Equal(SelectionState.Disabled, locked.State);

        locked.Interactable = true;
        u.Click(locked);
        Assert.Equal(new[] { "locked.down", "locked.up", "locked.click" }, u.Journal);
    }

    [Fact]
    public void A_handler_that_throws_stops_only_itself()
    {
        var u = new UiWorld();
        Button a = null!;
        u.Build(c =>
        {
            a = u.ButtonAt(c, "a", 100, 100);
            // Added before the second handler, which would not run if the exception ended the
            // whole event.
            a.OnClick += () => throw new InvalidOperationException("boom");
            a.OnClick += () => u.Journal.Add("second");
        });
        u.Click(a);
        Assert.Contains("second", u.Journal);
        Assert.Contains(u.World.Errors, e => e.Contains("boom"));
        u.Click(a); // the button keeps working
        Assert.Equal(2, u.Journal.Count(j => j == "second"));
    }

    [Fact]
    public void Clicks_work_while_the_game_is_paused()
    {
        var u = new UiWorld();
        Button resume = null!;
        u.Build(c => resume = u.ButtonAt(c, "resume", 500, 300));
        // Game time hardly advances at this scale, so a click that waited on scaled time would not
        // arrive.
        u.Engine.Time.Scale = 0.001f;
        u.Click(resume);
        Assert.Contains("resume.click", u.Journal);
    }
}
