/*
 * Checks how the bot, level, vehicle and scene options parse, then plays one bot level headless
 * from arguments to exit code. The two theories stop at CommandLine.Parse and inspect its result.
 * The fact goes through Launcher.Run, then reads the captured output and the files left in a data
 * directory of its own.
 */
using FieldDay.Desktop;

namespace FieldDay.Tests.Desktop;

/// <summary>
/// xUnit runs the tests of one collection one after another, so the game run below cannot overlap
/// others in it.
/// </summary>
[Collection(FieldDay.Tests.Gameplay.GameStatics.Name)]
public class BotCommandLineTests
{
    [Theory]
    [InlineData("--headless --bot all", "1,2,3,4,5,6,7,8,9,10", true, "GamePlay")]
    [InlineData("--bot 1,5,10", "1,5,10", false, "GamePlay")]
    [InlineData("--level 4 --vehicle 2", "", false, "GamePlay")]
    [InlineData("--level 4 --scene Placeholder", "", false, "Placeholder")]
    public void Bot_and_level_options_choose_what_runs(string args, string levels, bool headless, string scene)
    {
        var parsed = CommandLine.Parse(args.Split(' '));
        Assert.Equal(LaunchAction.Run, parsed.Action);
        Assert.Equal(levels, string.Join(",", parsed.Options.BotLevels));
        Assert.Equal(headless, parsed.Options.Headless);
        Assert.Equal(scene, parsed.Options.Scene);
    }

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
    public void Bad_bot_and_level_options_are_usage_errors(string args)
    {
        var parsed = CommandLine.Parse(args.Split(' '));
        Assert.Equal(LaunchAction.Fail, parsed.Action);
        Assert.Equal(2, parsed.ExitCode);
        Assert.False(string.IsNullOrWhiteSpace(parsed.Error));
    }

    [Fact]
    public void Headless_bots_win_and_report_one_line_per_level_without_a_display()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fd-headless-" + Guid.NewGuid().ToString("N")[..8]);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The lookup answers null for any name, so it reports no display variable.
        int code = Launcher.Run(new[] { "--headless", "--bot", "8", "--data-dir", dir }, _ => null, stdout, stderr);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(0, code);
        Assert.StartsWith("level 8: won, 3 stars, +1000 cash", lines[0]);
        Assert.Equal("1 passed, 0 failed", lines[1]);
        // Winning level 8 must also save the unlock of level 9.
        Assert.Contains("\"LevelUnlocked9\"", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        Assert.Contains("[info] level 8: won", File.ReadAllText(Path.Combine(dir, "logs", FileLogSink.FileName)));
        // Reached only when the assertions hold, so a failed run leaves its directory to inspect.
        Directory.Delete(dir, true);
    }
}
