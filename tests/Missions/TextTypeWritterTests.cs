using FieldDay.Game.Missions;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Missions;

public class TextTypeWritterTests
{
    private static (TestWorld, Label) Typer(string text, float interval, float dt)
    {
        var w = new TestWorld(dt);
        Label label = null!;
        w.LoadScene("t", e =>
        {
            var go = e.CreateObject("caption");
            label = go.AddComponent<Label>();
            label.Text = "scene text";
            var t = go.AddComponent<TextTypeWritter>();
            t.m_text = text;
            t.m_characterInterval = interval;
        });
        return (w, label);
    }

    // Intervals and frames are exact binary fractions, so the carried-over time is exact too.
    [Theory]
    [InlineData("Hello", 0f, 0.1f, 1, "Hello")]              // no interval: all of it on the first frame
    [InlineData("abcdefgh", 0.125f, 0.3125f, 1, "ab")]       // 2.5 intervals: two characters, half carried
    [InlineData("abcdefgh", 0.125f, 0.3125f, 2, "abcde")]    // the half carried makes three
    [InlineData("abcdefgh", 0.125f, 0.3125f, 3, "abcdefg")]
    [InlineData("abcdefgh", 0.125f, 0.3125f, 9, "abcdefgh")] // and it stops at the end
    public void Reveals_one_character_per_interval_carrying_the_rest(string text, float interval, float dt, int frames, string expected)
    {
        var (w, label) = Typer(text, interval, dt);
        w.Step(frames - 1); // the scene's first frame already ran
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void Counts_characters_in_16_bit_units()
    {
        var (w, label) = Typer("a\U0001F600b", 0.125f, 0.125f);
        w.Step();
        Assert.Equal(2, label.Text.Length); // the first half of the pair
        Assert.Equal('\uD83D', label.Text[1]);
        w.Step();
        Assert.Equal("a\U0001F600", label.Text);
    }

    [Fact]
    public void Keeps_the_label_on_its_text_once_complete()
    {
        var (w, label) = Typer("Done", 0.125f, 0.25f);
        w.Step(3);
        Assert.Equal("Done", label.Text);
        label.Text = "someone else";
        w.Step();
        Assert.Equal("Done", label.Text);
    }

    [Fact]
    public void Follows_game_time_so_the_pause_holds_it()
    {
        var (w, label) = Typer("Paused", 0.125f, 0.125f);
        Assert.Equal("P", label.Text);
        w.Engine.Time.Scale = 0.001f;
        w.Step(100);
        Assert.Equal("P", label.Text);
    }
}
