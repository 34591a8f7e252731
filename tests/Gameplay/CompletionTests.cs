/*
 * Tests how a level ends: GameManager.Finish unlocks the next level at once, then shows the win
 * panel and pays cash about five seconds later, while Failed_Fun ends the level the other way.
 * Whichever comes first decides the outcome. Most tests use 0.1 s frames, so ten steps make one
 * second. Level and unlock state pass through static fields and preferences, so the class runs in
 * the shared statics collection.
 */
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Gameplay;

[Collection(GameStatics.Name)]
public class CompletionTests
{
    /// <summary>
    /// Columns are damage, stars and cash. Damage of 3 or below 0 earns nothing, but the win panel
    /// still appears.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1000)]
    [InlineData(1, 2, 500)]
    [InlineData(2, 1, 100)]
    [InlineData(3, 0, 0)]
    [InlineData(-1, 0, 0)]
    public void Finish_shows_the_win_panel_five_seconds_later_with_stars_and_cash_by_damage(int damage, int stars, int cash)
    {
        // Starting with 50 shows that the reward is added to the cash and does not replace it: no
        // damage ends at 1050.
        var f = new GameplayFixture(3, prefs: p => p.SetInt(SaveKeys.Cash, 50), dt: 0.1f).Ready();
        f.Truck.Demage = damage;
        f.PressStart();
        f.Gm.Finish();
        Assert.Equal(1, f.Engine.Prefs.GetInt(SaveKeys.LevelUnlocked(4))); // unlocked at once
        f.World.Step(50); // 5.0 s: the panel waits for the frame after
        Assert.False(f.Gm.Win_Panel!.ActiveSelf);
        Assert.True(f.Truck.Finish_Camera!.ActiveSelf);
        Assert.False(f.Gm.DashBoard!.ActiveSelf);
        f.World.Step(2);
        Assert.True(f.Gm.Win_Panel.ActiveSelf);
        Assert.Equal(stars, f.Gm.Star.Count(s => s.ActiveSelf));
        Assert.Equal(50 + cash, f.Engine.Prefs.GetInt(SaveKeys.Cash));
        Assert.False(f.Truck.Finish_Particles!.ActiveSelf);
    }

    [Fact]
    public void Finish_pays_once_per_run_and_unlocks_from_the_menus_level_number()
    {
        var f = new GameplayFixture(5, dt: 0.1f).Ready();
        // Set after the fixture, whose constructor puts 5 here. Finish must then unlock 5, the
        // level after 4, and not 6.
        Menu.levelnum = 4; // started from the menu as level 4, whatever Level_No says
        f.Gm.Finish();
        f.Gm.Finish();
        f.World.Step(80);
        // The second call came during the sequence; this one comes 8 s later, after the panel.
        // Neither may pay again, so cash stays at 1000.
        f.Gm.Finish();
        f.World.Step(80);
        Assert.Equal(1000, f.Engine.Prefs.GetInt(SaveKeys.Cash));
        Assert.Equal(1, f.Engine.Prefs.GetInt(SaveKeys.LevelUnlocked(5)));
        Assert.Equal(0, f.Engine.Prefs.GetInt(SaveKeys.LevelUnlocked(6)));
    }

    [Fact]
    public void Unlock_is_written_only_when_the_key_reads_zero()
    {
        var prefs = new RecordingPreferences();
        prefs.SetInt(SaveKeys.LevelUnlocked(5), 1);
        var f = new GameplayFixture(4);
        f.Engine.Prefs = prefs;
        f.Ready();
        // Removes the preset and start-up writes, so only what Finish writes is checked.
        prefs.Writes.Clear();
        Menu.levelnum = 4;
        f.Gm.Finish();
        Assert.DoesNotContain(prefs.Writes, w => w.Key.StartsWith("LevelUnlocked"));
    }

    [Fact]
    public void The_countdown_cannot_fail_a_level_whose_finish_is_playing()
    {
        var f = new GameplayFixture(2, dt: 0.1f).Ready();
        f.PressStart();
        // Run the clock down to half a second, then finish.
        Assert.True(f.World.StepUntil(() => f.Gm.LeftTime < 0.5f, 4000));
        f.Gm.Finish();
        // Six seconds, far more than the half second left on the clock, so the countdown would run
        // out during the wait for the win panel if it still counted.
        f.World.Step(60);
        Assert.False(f.Gm.Failed_Panel!.ActiveSelf);
        Assert.True(f.Gm.Win_Panel!.ActiveSelf);
    }

    [Fact]
    public void A_fail_during_the_finish_sequence_does_not_show_a_second_panel_and_a_failed_level_cannot_be_won()
    {
        var f = new GameplayFixture(3, dt: 0.1f).Ready();
        f.Gm.Finish();
        // One second in, well before the win panel is due.
        f.World.Step(10);
        f.Gm.Failed_Fun(); // e.g. a third hit after the finish line
        f.World.Step(60);
        Assert.False(f.Gm.Failed_Panel!.ActiveSelf);
        Assert.True(f.Gm.Win_Panel!.ActiveSelf);

        // The reverse order in a fresh level: after a failure, Finish must give neither panel nor
        // cash.
        var g = new GameplayFixture(3, dt: 0.1f).Ready();
        g.Gm.Failed_Fun();
        g.Gm.Finish();
        g.World.Step(60);
        Assert.False(g.Gm.Win_Panel!.ActiveSelf);
        Assert.Equal(0, g.Engine.Prefs.GetInt(SaveKeys.Cash));
    }
}
