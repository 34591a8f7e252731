using FieldDay.Desktop;
using FieldDay.Platform;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

[Collection(GameStatics.Name)]
public class FocusPauseTests
{
    [Theory]
    //          was    now    setting running paused decided settings  pause?
    [InlineData(true, false, true, true, false, false, false, true)]  // alt-tab away mid-level
    [InlineData(false, false, true, true, false, false, false, false)] // still away: only the moment counts
    [InlineData(false, true, true, true, false, false, false, false)] // coming back never unpauses or pauses
    [InlineData(true, true, true, true, false, false, false, false)]
    [InlineData(true, false, false, true, false, false, false, false)] // the player turned it off
    [InlineData(true, false, true, false, false, false, false, false)] // the menu: no level to pause
    [InlineData(true, false, true, true, true, false, false, false)] // already paused
    [InlineData(true, false, true, true, false, true, false, false)] // won or lost
    [InlineData(true, false, true, true, false, false, true, false)] // the settings screen holds it already
    public void The_level_pauses_only_when_focus_goes_during_undecided_unpaused_play(
        bool was, bool now, bool setting, bool running, bool paused, bool decided, bool settingsOpen, bool expected)
        => Assert.Equal(expected, FocusPause.ShouldPause(new FocusState(was, now, setting, running, paused, decided, settingsOpen)));

    [Fact]
    public void Losing_focus_pauses_the_running_level_through_its_pause_and_regaining_it_leaves_it_paused()
    {
        var f = new GameplayFixture();
        Assert.False(FocusPause.Apply(f.Engine, wasFocused: true, focused: true));

        Assert.True(FocusPause.Apply(f.Engine, wasFocused: true, focused: false));
        Assert.True(f.Gm.Pause_Panel!.ActiveSelf);
        Assert.Equal(0.001f, f.Engine.Time.Scale);
        Assert.True(AudioSystem.Of(f.Engine).Paused);

        Assert.False(FocusPause.Apply(f.Engine, wasFocused: false, focused: true));
        Assert.True(f.Gm.Pause_Panel.ActiveSelf);

        f.Gm.Game_Fun("Resume");
        SettingsService.Of(f.Engine).Update(s => s with { PauseOnFocusLoss = false });
        Assert.False(FocusPause.Apply(f.Engine, wasFocused: true, focused: false));
        Assert.False(f.Gm.Pause_Panel.ActiveSelf);
    }
}
