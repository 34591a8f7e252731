/*
 * Checks how command line text becomes launch options, and what the launcher and window make of
 * them. Nearly every test splits a string, hands it to CommandLine.Parse and compares the result's
 * action, exit code, error or options. Environment variables come in through a lookup function, so
 * no test touches the real environment. The last theory carries the parsed options on into
 * WindowPlan, together with saved settings, to see which of the two decides the window.
 */
using FieldDay.Desktop;
using FieldDay.Platform;

namespace FieldDay.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all; a plain split would give one empty
    /// argument.
    /// </summary>
    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The first row shows the defaults: 3 frames, 1280 by 720, not scripted. Either --screenshot
    /// or --frames makes a run scripted, while a window size or data folder does not. Values may
    /// follow a space or an equals sign, and the size accepts a capital X.
    /// </summary>
    [Theory]
    [InlineData("", null, 3, false, 1280, 720, null)]
    [InlineData("--screenshot shots/a.png", "shots/a.png", 3, true, 1280, 720, null)]
    [InlineData("--screenshot /tmp/a.png --frames 5", "/tmp/a.png", 5, true, 1280, 720, null)]
    [InlineData("--frames=7 --screenshot=b.png", "b.png", 7, true, 1280, 720, null)]
    [InlineData("--frames 2", null, 2, true, 1280, 720, null)]
    [InlineData("--windowed 1600x900", null, 3, false, 1600, 900, null)]
    [InlineData("--windowed=800X600 --data-dir /tmp/fd", null, 3, false, 800, 600, "/tmp/fd")]
    [InlineData("--data-dir relative/dir --frames 1", null, 1, true, 1280, 720, "relative/dir")]
    public void Good_arguments_run_with_these_options(string args, string? shot, int frames, bool scripted, int width, int height, string? dataDir)
    {
        var r = CommandLine.Parse(Split(args));

        Assert.Equal(LaunchAction.Run, r.Action);
        Assert.Equal(0, r.ExitCode);
        Assert.Null(r.Error);
        Assert.Equal(shot, r.Options.ScreenshotPath);
        Assert.Equal(frames, r.Options.FramesToRun);
        Assert.Equal(scripted, r.Options.IsScripted);
        Assert.Equal((width, height), (r.Options.Width, r.Options.Height));
        Assert.Equal(dataDir, r.Options.DataDir);
    }

    /// <summary>
    /// Asking for the version wins over an otherwise valid run option given before it, and both
    /// actions count as success, so the exit code is 0.
    /// </summary>
    [Theory]
    [InlineData("--help", LaunchAction.ShowHelp)]
    [InlineData("-h", LaunchAction.ShowHelp)]
    [InlineData("--version", LaunchAction.ShowVersion)]
    [InlineData("--frames 4 --version", LaunchAction.ShowVersion)]
    public void Help_and_version_exit_cleanly(string args, LaunchAction expected)
    {
        var r = CommandLine.Parse(Split(args));
        Assert.Equal(expected, r.Action);
        Assert.Equal(0, r.ExitCode);
    }

    /// <summary>
    /// Missing and empty values are told apart: a bare --screenshot, or one followed by another
    /// option, "needs a value", while --screenshot= "needs a file path". 99999999999 is a whole
    /// number but too large for an int, so it is refused like text. In the row ending in --help,
    /// the unknown option before it still decides the outcome.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--help=yes", "unknown option '--help=yes'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--screenshot --frames 5", "--screenshot needs a value")]
    [InlineData("--screenshot=", "--screenshot needs a file path")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number")]
    [InlineData("--frames -3", "--frames needs a whole number")]
    [InlineData("--frames 2.5", "--frames needs a whole number")]
    [InlineData("--frames lots", "--frames needs a whole number")]
    [InlineData("--frames 99999999999", "--frames needs a whole number")]
    [InlineData("--windowed 1280", "--windowed needs a size")]
    [InlineData("--windowed 0x720", "--windowed needs a size")]
    [InlineData("--windowed 1280x720x2", "--windowed needs a size")]
    [InlineData("--windowed wide", "--windowed needs a size")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--settings-reset=yes", "unknown option '--settings-reset=yes'")]
    [InlineData("--bench-render", "--bench-render needs a value")]
    [InlineData("--bench-render 0", "--bench-render needs a whole number")]
    [InlineData("--bench-render 9 --bench-mode fast", "--bench-mode needs play, compare or session")]
    [InlineData("--bench-render 9 --bench-without clouds", "--bench-without needs terrain, dressing, countryside, ui or sky, not 'clouds'")]
    [InlineData("--screenshot a.png --bogus --help", "unknown option '--bogus'")]
    [InlineData("--quality", "--quality needs a value")]
    [InlineData("--quality custom", "--quality needs auto, low, medium or high, not 'custom'")]
    [InlineData("--quality 2", "--quality needs auto, low, medium or high")]
    [InlineData("--log-level loud", "--log-level needs debug, info, warning or error, not 'loud'")]
    [InlineData("--log-level", "--log-level needs a value")]
    public void Bad_arguments_fail_with_exit_code_2_and_say_why(string args, string fragment)
    {
        var r = CommandLine.Parse(Split(args));

        Assert.Equal(LaunchAction.Fail, r.Action);
        Assert.Equal(2, r.ExitCode);
        // Only a fragment is compared, so the rest of the wording can change without breaking the
        // test.
        Assert.Contains(fragment, r.Error);
        // The error has to stay on a single line.
        Assert.DoesNotContain('\n', r.Error!);
    }

    /// <summary>
    /// The flag wins when both are given, and an empty variable counts as not set, so the third row
    /// yields no path.
    /// </summary>
    [Theory]
    [InlineData("", "env.png", "env.png")]
    [InlineData("--screenshot flag.png", "env.png", "flag.png")]
    [InlineData("", "", null)]
    [InlineData("", null, null)]
    public void The_screenshot_variable_stands_in_for_the_flag(string args, string? variable, string? expected)
    {
        // Answers only to the screenshot variable's own name, so a parser that asked for a
        // different name would get null and fail the first row.
        var r = CommandLine.Parse(Split(args), name => name == CommandLine.ScreenshotVariable ? variable : null);

        Assert.Equal(LaunchAction.Run, r.Action);
        Assert.Equal(expected, r.Options.ScreenshotPath);
        // A path from the variable makes the run scripted just as the flag does.
        Assert.Equal(expected != null, r.Options.IsScripted);
    }

    /// <summary>
    /// Null means no quality was given, which is kept apart from an explicit auto.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("--quality low", QualityPreset.Low)]
    [InlineData("--quality=High --bench-render 10", QualityPreset.High)]
    [InlineData("--quality auto --level 3", QualityPreset.Auto)]
    public void A_quality_for_the_run_is_taken_in_any_case(string args, QualityPreset? expected)
    {
        var r = CommandLine.Parse(Split(args));
        Assert.Equal(LaunchAction.Run, r.Action);
        Assert.Equal(expected, r.Options.Quality);
    }

    /// <summary>
    /// On Linux either variable is enough, and an empty one counts as missing. The last row has
    /// neither but is not Linux, so a display is taken to be there.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData(":0", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData("", "", true, false)]
    [InlineData(null, null, false, true)]
    public void A_display_is_needed_only_on_linux(string? display, string? wayland, bool linux, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // GetValueOrDefault returns null for a name that is not in the dictionary, the same answer
        // as for an unset variable.
        Assert.Equal(expected, Launcher.HasDisplay(n => env.GetValueOrDefault(n), linux));
    }

    /// <summary>
    /// Whether a size was given is recorded separately from the size itself, so --windowed 1280x720
    /// can be told from the default of the same value. The bench frame count stays null unless
    /// asked for.
    /// </summary>
    [Theory]
    [InlineData("", false, false, null)]
    [InlineData("--windowed 1600x900", true, false, null)]
    [InlineData("--settings-reset", false, true, null)]
    [InlineData("--settings-reset --windowed=800x600", true, true, null)]
    [InlineData("--bench-render 600", false, false, 600)]
    public void The_window_size_given_and_the_settings_reset_are_told_apart_from_the_defaults(string args, bool sizeGiven, bool reset, int? bench)
    {
        var r = CommandLine.Parse(Split(args));
        Assert.Equal(LaunchAction.Run, r.Action);
        Assert.Equal((sizeGiven, reset, bench), (r.Options.WindowSizeGiven, r.Options.ResetSettings, r.Options.BenchRenderFrames));
    }

    /// <summary>
    /// Tracing the last row: 1024 by 576 is saved, but --frames makes the run scripted, so the
    /// window opens at the default 1280 by 720. Such runs also must not remember their geometry, or
    /// they would overwrite the player's own window.
    /// </summary>
    [Theory]
    // The remembered window, unless this run is scripted or was given a size.
    [InlineData("", 1600, 900, true, 1600, 900, true, true)]
    [InlineData("--windowed 800x600", 1600, 900, true, 800, 600, false, false)]
    [InlineData("--screenshot a.png", 1600, 900, true, 1280, 720, false, false)]
    [InlineData("--frames 5", 1024, 576, false, 1280, 720, false, false)]
    public void The_window_opens_as_remembered_unless_the_command_line_decides(string args, int w, int h, bool fullscreen,
        int expectW, int expectH, bool expectFullscreen, bool remember)
    {
        // The saved position is set in every row, so a null X in the plan shows that it was
        // deliberately left out.
        var saved = new FieldDay.Platform.GameSettings { WindowWidth = w, WindowHeight = h, Fullscreen = fullscreen, WindowX = 10, WindowY = 20 };
        var plan = WindowPlan.For(saved, CommandLine.Parse(Split(args)).Options);
        Assert.Equal((expectW, expectH, expectFullscreen, remember), (plan.Width, plan.Height, plan.Fullscreen, plan.RememberGeometry));
        // The saved X is carried over only together with the remembered geometry; otherwise the
        // plan names no position.
        Assert.Equal(remember ? 10 : null, plan.X);
    }
}
