using System.Globalization;

namespace FieldDay.Desktop;

/// <summary>How the game was asked to start. Paths are as given; the host resolves them.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>
    /// Used through FramesToRun when a screenshot is asked for without --frames. The help text
    /// states this number and the default window size by hand, so change them together.
    /// </summary>
    public const int DefaultCaptureFrames = 3;

    /// <summary>Render, save one image here and exit (smoke tests, docs).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before the screenshot, or before exiting when there is no screenshot.</summary>
    public int? Frames { get; init; }

    public string? DataDir { get; init; }

    /// <summary>Start in this scene of the build list instead of the first.</summary>
    public string? Scene { get; init; }
    /// <summary>
    /// Width and Height hold the defaults when --windowed is absent, so they can't show whether a
    /// size was asked for: "--windowed 1280x720" gives the same values. WindowSizeGiven tells the
    /// two apart.
    /// </summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>--windowed was given: this size wins over the remembered one for this run (and the run starts windowed).</summary>
    public bool WindowSizeGiven { get; init; }

    /// <summary>Put every setting back to its default before starting.</summary>
    public bool ResetSettings { get; init; }

    /// <summary>The hidden render benchmark: measure this many frames, print the figures, exit.</summary>
    public int? BenchRenderFrames { get; init; }

    /// <summary>What the render benchmark measures: "play" (one level's frames), "compare" (ours
    /// against bare drawing and an empty frame) or "session" (all ten levels in one window).</summary>
    public string BenchMode { get; init; } = "play";

    /// <summary>Hidden: the render benchmark leaves this part of the countryside undrawn
    /// ("terrain" or "dressing"), or draws the scene as it was before the world around the
    /// missions ("countryside": a bare grass plane under the roads), to measure what it costs a frame.</summary>
    public string? BenchWithout { get; init; }

    /// <summary>Hidden: print one line to stdout once the first frame is on screen (start-up timing).</summary>
    public bool ReportFirstFrame { get; init; }

    /// <summary>Hidden, for scripted runs: reload the scene every this many frames, printing what the
    /// window holds on the GPU and the audio device before each reload (the window soak).</summary>
    public int? ReloadEvery { get; init; }

    /// <summary>Levels for the bot to play (1 to 10, in order); empty when no bot plays.</summary>
    public IReadOnlyList<int> BotLevels { get; init; } = Array.Empty<int>();

    /// <summary>A replay file to watch in the window, or with --headless to play again and verify.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>--guided: the headless bot goes only by the HUD's guidance, knowing nothing of the layout.</summary>
    public bool Guided { get; init; }

    /// <summary>Play the bot levels without a window, as fast as the machine allows.</summary>
    public bool Headless { get; init; }

    /// <summary>Start the gameplay scene with this level (and vehicle) selected.</summary>
    public int? Level { get; init; }
    /// <summary>
    /// Null when --vehicle is absent; otherwise 1 to 4, checked during parsing.
    /// </summary>
    public int? Vehicle { get; init; }

    /// <summary>--vehicle all: the headless bots play every level once with each of the four vehicles.</summary>
    public bool AllVehicles { get; init; }

    /// <summary>Draw with this graphics preset for this run, whatever the settings say (they are not changed).</summary>
    public FieldDay.Platform.QualityPreset? Quality { get; init; }

    /// <summary>The lowest level the log writes; debug lines (the loader arm's, for one) are off by default.</summary>
    public FieldDay.Platform.LogLevel LogLevel { get; init; } = FieldDay.Platform.LogLevel.Info;
    /// <summary>Write what the game plays to this WAV file while it runs (windowed or headless).</summary>
    public string? RecordAudioPath { get; init; }

    /// <summary>The run stops on its own after a fixed number of frames.</summary>
    public bool IsScripted => ScreenshotPath != null || Frames != null;
    /// <summary>
    /// With --screenshot alone this is 3; with --frames 10 it is 10. It is also 3 for an ordinary
    /// run with neither option, so check IsScripted before treating it as a limit.
    /// </summary>
    public int FramesToRun => Frames ?? DefaultCaptureFrames;
}

public enum LaunchAction { Run, ShowHelp, ShowVersion, Fail }

/// <summary>
/// Error holds the message when Action is Fail and is null for the other actions. On Fail, Options
/// holds what had been accepted before the error, so it is not a complete request.
/// </summary>
public sealed record ParsedCommandLine(LaunchAction Action, LaunchOptions Options, string? Error = null)
{
    /// <summary>Usage errors exit with 2, like other command-line tools, so scripts can tell them from crashes.</summary>
    public int ExitCode => Action == LaunchAction.Fail ? 2 : 0;
}

/// <summary>Parses the game's arguments without touching the window, so it is testable headless.</summary>
public static class CommandLine
{
    public const string ScreenshotVariable = "FIELD_DAY_SCREENSHOT";
    /// <summary>
    /// Upper limit, itself allowed, shared by --frames, --bench-render and --reload-every.
    /// </summary>
    public const int MaxFrames = 100_000;
    /// <summary>
    /// Both limits are inclusive and apply to width and height separately.
    /// </summary>
    public const int MinWindowSide = 200;
    public const int MaxWindowSide = 16384;

    public const string Usage =
        """
        Usage: FieldDay [options]

          --screenshot PATH   render a few frames, save a PNG at PATH and exit
          --frames N          frames to render before the screenshot (default 3);
                              without --screenshot, run N frames and exit
          --data-dir DIR      keep saved progress and settings in DIR
          --windowed WxH      open a window of W by H pixels for this run
                              (default: the size it had last time, first 1280x720)
          --settings-reset    put every setting (volumes, controls, display) back
                              to its default; saved progress is kept
          --scene NAME        start in the named scene instead of the first
          --level N           start the gameplay scene with level N (1 to 10)
          --vehicle N         ... driving vehicle N (1 to 4); with --headless --bot,
                              "all" plays every level with each of the four
          --quality Q         graphics for this run: auto, low, medium or high
                              (the saved settings are not changed)
          --bot LEVELS        let the bot play: "all" or a list like 1,5,10; in the
                              window it plays the first of them so you can watch
          --record-audio PATH write what the game plays to a WAV file at PATH
                              while it runs (with the window, or headless with a bot)
          --headless          with --bot: no window; one line per level, then a
                              summary; exit 0 only if every level was won (and,
                              with --data-dir, its progress was saved)
          --replay FILE       watch a replay (a best run under replays/ in the
                              data folder); with --headless, play it again
                              without a window and print whether it ends the same
          --guided            with --bot: a bot that knows nothing of the layout
                              and follows only the HUD's guidance
          --log-level L       lowest level the log writes: debug, info (default),
                              warning or error
          --help              show this help
          --version           show the version

        FIELD_DAY_SCREENSHOT=PATH in the environment works like --screenshot PATH.
        """;

    public static ParsedCommandLine Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        var o = new LaunchOptions();
        bool help = false, version = false;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--help" or "-h" when inline == null: help = true; break;
                case "--version" when inline == null: version = true; break;
                case "--screenshot":
                    if (!TakeValue(out var shot)) return Missing(name, "PATH");
                    if (shot.Length == 0) return Fail("--screenshot needs a file path");
                    o = o with { ScreenshotPath = shot };
                    break;
                case "--frames":
                    if (!TakeValue(out var framesText)) return Missing(name, "N");
                    if (!int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1 || frames > MaxFrames)
                        return Fail($"--frames needs a whole number from 1 to {MaxFrames}, not '{framesText}'");
                    o = o with { Frames = frames };
                    break;
                case "--data-dir":
                    if (!TakeValue(out var dir)) return Missing(name, "DIR");
                    if (dir.Length == 0) return Fail("--data-dir needs a directory");
                    o = o with { DataDir = dir };
                    break;
                case "--scene":
                    if (!TakeValue(out var scene)) return Missing(name, "NAME");
                    if (scene.Length == 0) return Fail("--scene needs a scene name");
                    o = o with { Scene = scene };
                    break;
                case "--windowed":
                    if (!TakeValue(out var size)) return Missing(name, "WxH");
                    if (!TryParseSize(size, out var w, out var h))
                        return Fail($"--windowed needs a size like 1280x720 (each side {MinWindowSide} to {MaxWindowSide}), not '{size}'");
                    o = o with { Width = w, Height = h, WindowSizeGiven = true };
                    break;
                case "--level":
                    if (!TakeValue(out var levelText)) return Missing(name, "N");
                    if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1 || level > 10)
                        return Fail($"--level needs a level number from 1 to 10, not '{levelText}'");
                    o = o with { Level = level };
                    break;
                case "--vehicle":
                    if (!TakeValue(out var vehicleText)) return Missing(name, "N");
                    if (vehicleText == "all")
                    {
                        o = o with { AllVehicles = true, Vehicle = null };
                        break;
                    }
                    if (!int.TryParse(vehicleText, NumberStyles.None, CultureInfo.InvariantCulture, out var vehicle) || vehicle < 1 || vehicle > 4)
                        return Fail($"--vehicle needs a vehicle number from 1 to 4, not '{vehicleText}'");
                    o = o with { Vehicle = vehicle, AllVehicles = false };
                    break;
                case "--quality":
                    if (!TakeValue(out var qualityText)) return Missing(name, "Q");
                    if (!TryParseQuality(qualityText, out var quality))
                        return Fail($"--quality needs auto, low, medium or high, not '{qualityText}'");
                    o = o with { Quality = quality };
                    break;
                case "--bot":
                    if (!TakeValue(out var botText)) return Missing(name, "LEVELS");
                    if (!TryParseLevels(botText, out var levels))
                        return Fail($"--bot needs \"all\" or level numbers from 1 to 10 separated by commas, not '{botText}'");
                    o = o with { BotLevels = levels };
                    break;
                case "--replay":
                    if (!TakeValue(out var replayText)) return Missing(name, "FILE");
                    o = o with { ReplayPath = replayText };
                    break;
                case "--log-level":
                    if (!TakeValue(out var levelName)) return Missing(name, "L");
                    if (!TryParseLogLevel(levelName, out var logLevel))
                        return Fail($"--log-level needs debug, info, warning or error, not '{levelName}'");
                    o = o with { LogLevel = logLevel };
                    break;
                case "--record-audio":
                    if (!TakeValue(out var wav)) return Missing(name, "PATH");
                    if (wav.Length == 0) return Fail("--record-audio needs a file path");
                    o = o with { RecordAudioPath = wav };
                    break;
                case "--headless" when inline == null:
                    o = o with { Headless = true };
                    break;
                case "--guided" when inline == null:
                    o = o with { Guided = true };
                    break;
                case "--settings-reset" when inline == null:
                    o = o with { ResetSettings = true };
                    break;
                case "--bench-render":
                    if (!TakeValue(out var benchText)) return Missing(name, "N");
                    if (!int.TryParse(benchText, NumberStyles.None, CultureInfo.InvariantCulture, out var benchFrames) || benchFrames < 1 || benchFrames > MaxFrames)
                        return Fail($"--bench-render needs a whole number of frames from 1 to {MaxFrames}, not '{benchText}'");
                    o = o with { BenchRenderFrames = benchFrames };
                    break;
                case "--bench-mode":
                    if (!TakeValue(out var modeText)) return Missing(name, "MODE");
                    if (modeText is not ("play" or "compare" or "session"))
                        return Fail($"--bench-mode needs play, compare or session, not '{modeText}'");
                    o = o with { BenchMode = modeText };
                    break;
                case "--bench-without":
                    if (!TakeValue(out var withoutText)) return Missing(name, "PART");
                    if (withoutText is not ("terrain" or "dressing" or "countryside" or "ui" or "sky"))
                        return Fail($"--bench-without needs terrain, dressing, countryside, ui or sky, not '{withoutText}'");
                    o = o with { BenchWithout = withoutText };
                    break;
                case "--reload-every":
                    if (!TakeValue(out var reloadText)) return Missing(name, "N");
                    if (!int.TryParse(reloadText, NumberStyles.None, CultureInfo.InvariantCulture, out var reloadFrames) || reloadFrames < 1 || reloadFrames > MaxFrames)
                        return Fail($"--reload-every needs a whole number of frames from 1 to {MaxFrames}, not '{reloadText}'");
                    o = o with { ReloadEvery = reloadFrames };
                    break;
                case "--report-first-frame" when inline == null:
                    o = o with { ReportFirstFrame = true };
                    break;
                default:
                    return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }

            bool TakeValue(out string value)
            {
                if (inline != null) { value = inline; return true; }
                // A following flag is not a value: "--screenshot --frames 5" forgot the path.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    value = args[++i];
                    return true;
                }
                value = "";
                return false;
            }
        }

        if (help) return new ParsedCommandLine(LaunchAction.ShowHelp, o);
        if (version) return new ParsedCommandLine(LaunchAction.ShowVersion, o);

        if (o.ReplayPath != null && o.BotLevels.Count > 0) return Fail("--replay and --bot cannot be used together (a replay plays a recorded run)");
        if (o.Headless && o.BotLevels.Count == 0 && o.ReplayPath == null) return Fail("--headless needs --bot LEVELS or --replay FILE (there is nothing else to run without a window)");
        if (o.Guided && o.BotLevels.Count == 0) return Fail("--guided needs --bot LEVELS");
        if (o.AllVehicles && !o.Headless) return Fail("--vehicle all needs --headless --bot LEVELS (a window plays one vehicle)");
        if ((o.Level != null || o.Vehicle != null || o.AllVehicles || o.BotLevels.Count > 0) && o.Scene == null) o = o with { Scene = "GamePlay" };

        if (o.ScreenshotPath == null && environment?.Invoke(ScreenshotVariable) is { Length: > 0 } fromEnv)
            o = o with { ScreenshotPath = fromEnv };
        return new ParsedCommandLine(LaunchAction.Run, o);

        ParsedCommandLine Missing(string flag, string what) => Fail($"{flag} needs a value ({flag} {what})");
        ParsedCommandLine Fail(string message) => new(LaunchAction.Fail, o, message);
    }

    /// <summary>
    /// Ignores case. Custom doubles as the "no match" marker, so typing "custom" is refused like
    /// any unknown word.
    /// </summary>
    private static bool TryParseQuality(string text, out FieldDay.Platform.QualityPreset preset)
    {
        preset = text.ToLowerInvariant() switch
        {
            "auto" => FieldDay.Platform.QualityPreset.Auto,
            "low" => FieldDay.Platform.QualityPreset.Low,
            "medium" => FieldDay.Platform.QualityPreset.Medium,
            "high" => FieldDay.Platform.QualityPreset.High,
            _ => FieldDay.Platform.QualityPreset.Custom,
        };
        return preset != FieldDay.Platform.QualityPreset.Custom;
    }

    private static bool TryParseLogLevel(string text, out FieldDay.Platform.LogLevel level)
    {
        switch (text.ToLowerInvariant())
        {
            case "debug": level = FieldDay.Platform.LogLevel.Debug; return true;
            case "info": level = FieldDay.Platform.LogLevel.Info; return true;
            case "warning" or "warn": level = FieldDay.Platform.LogLevel.Warning; return true;
            case "error": level = FieldDay.Platform.LogLevel.Error; return true;
            default: level = FieldDay.Platform.LogLevel.Info; return false;
        }
    }

    /// <summary>
    /// Keeps the order and repeats as typed: "3,1,3" gives 3, 1, 3. One bad part refuses the whole
    /// list, including the empty part in "1,,5", and leaves levels empty. Unlike the quality names,
    /// "all" must be in lower case.
    /// </summary>
    private static bool TryParseLevels(string text, out int[] levels)
    {
        levels = Array.Empty<int>();
        if (text == "all") { levels = Enumerable.Range(1, 10).ToArray(); return true; }
        var list = new List<int>();
        foreach (var part in text.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 10) return false;
            list.Add(n);
        }
        levels = list.ToArray();
        return list.Count > 0;
    }

    /// <summary>
    /// Accepts either case of the separator. On false, width and height may still hold parsed
    /// numbers ("100x720" leaves 100 and 720), so use them only after true.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Set up front because the && chain can stop before height is parsed, and both out
        // parameters need a value on that path.
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= MinWindowSide and <= MaxWindowSide
               && height is >= MinWindowSide and <= MaxWindowSide;
    }
}
