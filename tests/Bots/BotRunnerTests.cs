using FieldDay.Game.Bots;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Tests.Support;
using Xunit.Abstractions;

namespace FieldDay.Tests.Bots;

/// <summary>Whole levels played by the bot through the keys, from the scene's load to the win panel.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class BotRunnerTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> EveryLevelWithEveryVehicle()
    {
        var cases = new TheoryData<int, int>();
        for (int vehicle = 1; vehicle <= 4; vehicle++)
            for (int level = 1; level <= 10; level++) cases.Add(level, vehicle);
        return cases;
    }

    /// <summary>Each level won the way its story goes, with each vehicle the garage sells: the
    /// exact stages passed, not only the win (level 8 used to be won by crossing the finish on
    /// the way out, before anything was towed). Levels 9 and 10 put the player in a vehicle of
    /// their own, so the garage's choice must make no difference there.</summary>
    [Theory]
    [MemberData(nameof(EveryLevelWithEveryVehicle))]
    public void The_bot_plays_each_level_as_its_story_goes_with_each_vehicle(int level, int vehicle)
    {
        var prefs = new MemoryPreferences();
        var result = BotRunner.Play(level, prefs, vehicle: vehicle);
        output.WriteLine(result.Line);

        Assert.True(result.Won, result.Line);
        Assert.Null(result.Failure);
        Assert.Equal(StageLog.Describe(LevelStories.Of(level)), StageLog.Describe(result.Stages));
        Assert.True(result.Passed, result.Line);
        // The contest's win shows the panel without stars or a reward and unlocks nothing.
        bool contest = level == 10;
        Assert.Equal(contest ? 0 : 3, result.Stars);
        Assert.Equal(contest ? 0 : 1000, result.CashGained);
        Assert.Equal(result.CashGained, prefs.GetInt(SaveKeys.Cash));
        Assert.Equal(!contest, prefs.GetInt(SaveKeys.LevelUnlocked(level + 1)) == 1);
        Assert.Equal(vehicle, prefs.GetInt(SaveKeys.Vehicle_No));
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
        Assert.Equal(60 + 1, result.Frames);
        Assert.Equal("level 1 (vehicle 1): failed (out of frames at: opening); stages: none", result.Line);
    }

    [Theory]
    [InlineData(2, true, "level 2 (vehicle 3): won, 3 stars, +1000 cash, 80.5 s game time, 4830 frames; stages: on foot > in vehicle > started > coupled > working > field done > won")]
    [InlineData(2, false, "level 2 (vehicle 3): failed (timed out); stages: on foot > in vehicle > started > coupled > working")]
    [InlineData(9, true, "level 9 (vehicle 3, drives the harvester): won, 3 stars, +1000 cash, 80.5 s game time, 4830 frames; stages: on foot > in vehicle > started > working > field done > won")]
    public void A_result_reads_as_one_line(int level, bool won, string line)
    {
        var stages = LevelStories.Of(level).ToList();
        if (!won) stages.RemoveRange(stages.Count - 2, 2);
        var result = new BotResult(level, won, won ? 3 : 0, won ? 1000 : 0, 80.5f, 4830, won ? null : "timed out") { Vehicle = 3, Stages = stages };
        Assert.Equal(line, result.Line);
    }

    /// <summary>Crossing level 8's finish without the tow is a win the line must not pass off as
    /// the level played.</summary>
    [Fact]
    public void A_win_off_the_story_says_so_and_does_not_pass()
    {
        Stage[] shortcut = [Stage.OnFoot, Stage.InVehicle, Stage.Started, Stage.Finish, Stage.Won];
        var result = new BotResult(8, true, 3, 1000, 40f, 2400, null) { Stages = shortcut };
        Assert.False(result.Passed);
        Assert.Equal("level 8 (vehicle 1): won off its story, 3 stars, +1000 cash, 40.0 s game time, 2400 frames; "
            + "stages: on foot > in vehicle > started > finish > won; "
            + "expected: on foot > in vehicle > started > hitched > towing scene > towing > finish > won", result.Line);
    }
}
