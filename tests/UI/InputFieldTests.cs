/*
 * Checks text entry in an input field: limits, filtering, editing keys, focus and the caret. Most
 * tests take a focused field from Field, feed it characters with Type and keys with Tap, then
 * compare the text. Characters and key presses are separate inputs, so a test that imitates a real
 * keystroke sends both. Press keeps a key down across later frames and taps until Release, which
 * is how modifiers are held.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 sets no limit of the field's own; InputField.HardLimit still applies. Focus is
    /// asserted here so that a later mismatch in the text cannot be just a missed click.
    /// </summary>
    private static (UiWorld U, InputField F) Field(int limit = 0)
    {
        var u = new UiWorld();
        InputField f = null!;
        u.Build(c => f = Ui.CreateInputField(c, "name", "Your name", limit, r => r.Place(UiAnchor.Center, Vector2.Zero, new Vector2(400, 56))));
        u.Click(f);
        Assert.True(f.IsFocused);
        return (u, f);
    }

    private static void Type(UiWorld u, string text)
    {
        u.Input.TypeText(text);
        u.Step();
    }

    [Fact]
    public void Typing_stops_at_the_character_limit()
    {
        var (u, f) = Field(limit: 5);
        Type(u, "abc");
        // Two places are left, so d and e go in and the rest is cut; the input is not refused as a
        // whole.
        Type(u, "defgh");
        Assert.Equal("abcde", f.Text);
        Type(u, "x");
        Assert.Equal("abcde", f.Text);
    }

    public static TheoryData<string, string> Controls => new()
    {
        { "a\nb", "ab" },
        { "a\r\nb", "ab" },
        { "a\0b", "ab" },
        { "a\u001bb", "ab" },      // escape
        { "a\tb", "ab" },
        { "a\u007fb", "ab" },      // delete
        { "a\u0085b", "ab" },      // next line (C1)
        { "a\u2028b", "ab" },      // line separator
        { "a\u202Eb", "ab" },      // right-to-left override
        { "\n\0\u001b", "" },
        { "Ünïcødé 😀", "Ünïcødé 😀" },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Control_characters_never_enter_the_text(string typed, string expected)
    {
        var (u, f) = Field();
        Type(u, typed);
        Assert.Equal(expected, f.Text);
        // The added x makes this result differ from the typed one, so text left from before cannot
        // pass.
        f.Text = "x" + typed; // from code too
        Assert.Equal("x" + expected, f.Text);
    }

    [Fact]
    public void Pasting_a_megabyte_keeps_only_what_fits()
    {
        var (u, f) = Field(limit: 12);
        var clip = (MemoryClipboard)u.Ui.Clipboard;
        // Six characters a group make 1,050,000 in all, and only the four letters of each group
        // survive the filter.
        clip.Text = string.Concat(Enumerable.Repeat("line\n\0", 175_000)); // just over a megabyte, full of control characters
        Type(u, "ab");
        u.Input.Press(Key.LeftControl);
        u.Input.TypeText("v"); // some platforms also report the letter of a Ctrl shortcut
        u.Tap(Key.V);
        // After ab, ten places remain and take linelineli. A v typed ahead of the paste would show
        // up as the third character.
        Assert.Equal("ablinelinel", f.Text[..11]);
        Assert.Equal(12, f.Text.Length);
    }

    [Fact]
    public void Without_a_limit_the_hard_limit_still_holds()
    {
        var (u, f) = Field();
        f.Paste(new string('x', 1_048_576));
        Assert.Equal(InputField.HardLimit, f.Text.Length);
    }

    [Fact]
    public void A_surrogate_pair_is_never_split_and_a_lone_half_is_dropped()
    {
        var (u, f) = Field(limit: 3);
        Type(u, "a" + '\uD800' + "b" + '\uDC00'); // halves without partners (built here: theory data would mangle them)
        Assert.Equal("ab", f.Text);
        f.Text = "";
        Type(u, "ab😀"); // the pair needs two of the three places left... only one is
        Assert.Equal("ab", f.Text);
        // The limit counts UTF-16 units: one for the a and two for the emoji fill it exactly. The
        // single Backspace then has to remove both halves.
        f.Text = "a😀";
        Assert.Equal(3, f.Text.Length);
        u.Tap(Key.Backspace);
        Assert.Equal("a", f.Text);
    }

    [Fact]
    public void Backspace_deletes_one_on_a_tap_and_repeats_while_held_even_under_pause()
    {
        var (u, f) = Field();
        Type(u, "hello world");
        u.Tap(Key.Backspace);
        Assert.Equal("hello worl", f.Text);
        u.Engine.Time.Scale = 0.001f;
        u.Input.Press(Key.Backspace);
        u.Step(60); // a second of real time
        u.Input.Release(Key.Backspace);
        u.Step();
        // Ten characters were left, so at least four deletions are needed, the press and three
        // repeats. In scaled time that second lasts about a millisecond, too short for repeats.
        Assert.True(f.Text.Length < 7, $"'{f.Text}' left after holding backspace");
    }

    [Fact]
    public void Caret_keys_and_selection_edit_in_the_right_place()
    {
        var (u, f) = Field();
        Type(u, "farm");
        u.Tap(Key.Left);
        u.Tap(Key.Left);
        // The caret stood after the m; two steps left put it at 2, between a and r.
        Type(u, "X");
        Assert.Equal("faXrm", f.Text);
        u.Tap(Key.Home);
        u.Tap(Key.Delete);
        Assert.Equal("aXrm", f.Text);
        u.Input.Press(Key.LeftShift);
        u.Tap(Key.End);
        u.Input.Release(Key.LeftShift);
        Assert.Equal("aXrm", f.SelectedText);
        Type(u, "Z"); // typing replaces the selection
        Assert.Equal("Z", f.Text);
        u.Input.Press(Key.LeftControl);
        u.Tap(Key.A);
        // With Ctrl still down this cuts the selection, so the Z leaves the field and lands on the
        // clipboard.
        u.Tap(Key.X);
        u.Input.Release(Key.LeftControl);
        Assert.Equal("", f.Text);
        Assert.Equal("Z", ((MemoryClipboard)u.Ui.Clipboard).Text);
    }

    [Fact]
    public void A_focused_field_keeps_typed_keys_from_driving_the_game()
    {
        var (u, f) = Field();
        u.Input.Press(Key.E);
        u.Input.TypeText("e");
        u.Step();
        Assert.Equal("e", f.Text);
        // The key is still down at this point, so it is the field's focus that has to keep the
        // action from being held.
        Assert.False(u.Actions.Held(GameAction.Interact));
        u.Input.Release(Key.E);
        u.Tap(Key.Escape);
        Assert.False(f.IsFocused);
        // The Escape that closes the field must not count as Pause as well.
        Assert.False(u.Actions.Pressed(GameAction.Pause));
    }

    [Fact]
    public void Enter_submits_once_and_does_not_reopen_the_field()
    {
        var (u, f) = Field();
        var events = new List<string>();
        f.OnSubmit += t => events.Add("submit:" + t);
        f.OnEndEdit += t => events.Add("end:" + t);
        Type(u, "Jo");
        u.Input.Press(Key.Enter);
        // Enter stays down after the field has closed. If a held key counted as a new press, the
        // field would open again and the events could repeat.
        u.Step(5);
        u.Input.Release(Key.Enter);
        u.Step(2);
        Assert.Equal(new[] { "submit:Jo", "end:Jo" }, events);
        Assert.False(f.IsFocused);
        Assert.Same(f, u.Ui.Selected);
        u.Tap(Key.Enter); // a fresh press on the selected field opens it again
        Assert.True(f.IsFocused);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit_and_typing_then_goes_nowhere()
    {
        var (u, f) = Field();
        string? ended = null;
        f.OnEndEdit += t => ended = t;
        Type(u, "abc");
        u.ClickAt(new Vector2(20, 20));
        Assert.Equal("abc", ended);
        Type(u, "def");
        Assert.Equal("abc", f.Text);
    }

    [Fact]
    public void Clicking_in_the_text_places_the_caret_between_characters()
    {
        var (u, f) = Field();
        Type(u, "abcdef");
        // Monospace estimate: 24 px × 0.55 = 13.2 px per character, text starts 10 px in.
        var area = f.TextArea;
        // This is 29.4 px into the text. The gaps on either side are at 26.4 and 39.6, so the
        // nearer one gives position 2.
        u.ClickAt(new Vector2(area.X + 13.2f * 2 + 3, f.ScreenRect.Center.Y));
        Assert.Equal(2, f.CaretPosition);
        Type(u, "_");
        Assert.Equal("ab_cdef", f.Text);
    }

    [Fact]
    public void A_non_interactable_field_cannot_be_focused_or_typed_into()
    {
        // Built by hand because Field asserts focus, which this field must refuse.
        var u = new UiWorld();
        InputField f = null!;
        u.Build(c =>
        {
            f = Ui.CreateInputField(c, "locked", "", 0, r => r.Place(UiAnchor.Center, Vector2.Zero, new Vector2(400, 56)));
            f.Interactable = false;
        });
        u.Click(f);
        Type(u, "abc");
        Assert.False(f.IsFocused);
        Assert.Equal("", f.Text);
    }
}
