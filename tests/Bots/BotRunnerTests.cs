/*
 * Plays levels with BotRunner and checks both the returned BotResult and the save data left in the
 * preferences. Wins, a deliberate loss in level 10 and a run cut short by its frame limit are
 * covered, then the result's one-line form. The class sits in a named xUnit collection, so it does
 * not run in parallel with other tests of that collection.
 */
using FieldDay.Game.Bots;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using Xunit.Abstractions;

namespace FieldDay.Tests.Bots;

/// <summary>Whole levels played by the bot through the keys, from the scene's load to the win panel.</summary>
[Collection(FieldDay.Tests.Gameplay.GameStatics.Name)]
public class BotRunnerTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, 3, 1000, true)]
    [InlineData(2, 3, 1000, true)]
    [InlineData(3, 3, 1000, true)]
    [InlineData(4, 3, 1000, true)]
    [InlineData(5, 3, 1000, true)]
    [InlineData(6, 3, 1000, true)]
    [InlineData(7, 3, 1000, true)]
    [InlineData(8, 3, 1000, true)]
    [InlineData(9, 3, 1000, true)]
    // The contest's win shows the panel without stars or a reward and unlocks nothing.
    [InlineData(10, 0, 0, false)]
    public void The_bot_wins_each_level_through_the_keys(int level, int stars, int cash, bool unlocksNext)
    {
        // Starting from empty preferences makes the saved cash equal to what this run gained.
        var prefs = new MemoryPreferences();
        var result = BotRunner.Play(level, prefs);
        output.WriteLine(result.Line);

        Assert.True(result.Won, result.Line);
        Assert.Null(result.Failure);
        Assert.Equal(stars, result.Stars);
        Assert.Equal(cash, result.CashGained);
        Assert.Equal(cash, prefs.GetInt(SaveKeys.Cash));
        // Compares two booleans, so for level 10 the test also fails if an eleventh level is
        // unlocked.
        Assert.Equal(unlocksNext, prefs.GetInt(SaveKeys.LevelUnlocked(level + 1)) == 1);
        Assert.True(result.GameSeconds > 0 && result.Frames > 0);
    }

    [Fact]
    public void The_tug_of_war_is_lost_when_the_bot_does_not_pull()
    {
        var prefs = new MemoryPreferences();
        var result = BotRunner.Play(10, prefs, pull: false);
        output.WriteLine(result.Line);

        Assert.False(result.Won);
        // Lost in the contest itself, not on the way to it.
        Assert.Equal("the level failed with damage 0 while letting go", result.Failure);
        Assert.Equal(0, result.CashGained);
        Assert.False(prefs.HasKey(SaveKeys.LevelUnlocked(11)));
    }

    [Fact]
    public void A_run_that_runs_out_of_frames_says_where_the_bot_was()
    {
        var result = BotRunner.Play(1, new MemoryPreferences(), maxFrames: 60);
        Assert.False(result.Won);
        // The count ends one past the limit, at 61.
        Assert.Equal(60 + 1, result.Frames);
        Assert.Equal("level 1: failed (out of frames at: opening)", result.Line);
    }

    /// <summary>
    /// 4830 frames at 60 a second are 80.5 s. The failed form drops time and frames although the
    /// result carries them.
    /// </summary>
    [Theory]
    [InlineData(true, "level 2: won, 3 stars, +1000 cash, 80.5 s game time, 4830 frames")]
    [InlineData(false, "level 2: failed (timed out)")]
    public void A_result_reads_as_one_line(bool won, string line)
        => Assert.Equal(line, new BotResult(2, won, won ? 3 : 0, won ? 1000 : 0, 80.5f, 4830, won ? null : "timed out").Line);
}
