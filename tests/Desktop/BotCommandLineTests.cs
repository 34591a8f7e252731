/*
 * Checks the options that pick bots, levels and vehicles, first as parsed and then in a real run.
 * The two theories feed strings to CommandLine.Parse and read the action, options and exit code it
 * returns. The last test goes through Launcher.Run with its own writers and data folder, then
 * compares the printed lines with the progress and log files left on disk.
 */
using FieldDay.Desktop;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>
/// Classes in one xUnit collection do not run side by side, which matters here because a bot run
/// plays the game through its static state.
/// </summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class BotCommandLineTests
{
    /// <summary>
    /// With no --bot the list of levels is empty. In the last row a later --vehicle 2 replaces the
    /// earlier "all", so the flag for every vehicle is off again.
    /// </summary>
    [Theory]
    [InlineData("--headless --bot all", "1,2,3,4,5,6,7,8,9,10", true, "GamePlay")]
    [InlineData("--bot 1,5,10", "1,5,10", false, "GamePlay")]
    [InlineData("--level 4 --vehicle 2", "", false, "GamePlay")]
    [InlineData("--level 4 --scene Placeholder", "", false, "Placeholder")]
    [InlineData("--headless --bot 8 --vehicle all", "8", true, "GamePlay", true)]
    [InlineData("--headless --bot 8 --vehicle all --vehicle 2", "8", true, "GamePlay", false)]
    public void Bot_and_level_options_choose_what_runs(string args, string levels, bool headless, string scene, bool allVehicles = false)
    {
        var parsed = CommandLine.Parse(args.Split(' '));
        Assert.Equal(LaunchAction.Run, parsed.Action);
        Assert.Equal(allVehicles, parsed.Options.AllVehicles);
        Assert.Equal(levels, string.Join(",", parsed.Options.BotLevels));
        Assert.Equal(headless, parsed.Options.Headless);
        Assert.Equal(scene, parsed.Options.Scene);
    }

    /// <summary>
    /// Some rows fail on the combination, not the value: --headless needs a bot to run, and
    /// --vehicle all, accepted above with --headless, is refused without it.
    /// </summary>
    [Theory]
    [InlineData("--bot 0")]
    [InlineData("--bot 11")]
    [InlineData("--bot 1,,2")]
    [InlineData("--bot -1")]
    [InlineData("--bot some")]
    [InlineData("--headless")]
    [InlineData("--level 12")]
    [InlineData("--vehicle 5")]
    [InlineData("--bot")]
    [InlineData("--bot 8 --vehicle all")]
    [InlineData("--headless --bot 8 --vehicle every")]
    public void Bad_bot_and_level_options_are_usage_errors(string args)
    {
        var parsed = CommandLine.Parse(args.Split(' '));
        Assert.Equal(LaunchAction.Fail, parsed.Action);
        Assert.Equal(2, parsed.ExitCode);
        Assert.False(string.IsNullOrWhiteSpace(parsed.Error));
    }

    /// <summary>One line per run, naming the vehicle and the stages the run passed, so a win off
    /// the level's story shows in the output and the exit code.</summary>
    [Fact]
    public void Headless_bots_play_a_level_with_every_vehicle_and_report_one_line_per_run_without_a_display()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fd-headless-" + Guid.NewGuid().ToString("N")[..8]);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The environment lookup answers null for every name, so the run sees no display variables
        // and must still succeed.
        int code = Launcher.Run(new[] { "--headless", "--bot", "8", "--vehicle", "all", "--data-dir", dir }, _ => null, stdout, stderr);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(code == 0, stdout + "\n" + stderr);
        // Four runs, one per vehicle, then the tally and the line naming the data folder.
        Assert.Equal(6, lines.Length);
        for (int v = 1; v <= 4; v++)
        {
            // Vehicles are numbered from 1 but the lines from 0, hence v - 1.
            Assert.StartsWith($"level 8 (vehicle {v}): won, 3 stars, +1000 cash", lines[v - 1]);
            Assert.EndsWith("stages: on foot > in vehicle > started > hitched > towing scene > towing > finish > won", lines[v - 1]);
        }
        Assert.Equal("4 passed, 0 failed", lines[4]);
        Assert.Equal($"progress saved in {dir}", lines[5]);
        // Winning level 8 has to unlock level 9 in the saved file, not just in memory.
        Assert.Contains("\"LevelUnlocked9\"", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        Assert.Contains("[info] level 8 (vehicle 4): won", File.ReadAllText(Path.Combine(dir, "logs", FileLogSink.FileName)));
        Directory.Delete(dir, true);
    }
}
