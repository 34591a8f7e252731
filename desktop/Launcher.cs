using System.Reflection;
using System.Runtime.InteropServices;
using FieldDay.Desktop.Scenes;
using FieldDay.Platform;

namespace FieldDay.Desktop;

/// <summary>What a run starts with once the checks have passed.</summary>
internal sealed record Startup(LaunchOptions Options, string DataDir, Log Log, FileLogSink LogFile, TextWriter Stdout, TextWriter Stderr);

/// <summary>From arguments to exit code: usage, version, the data directory, the display check,
/// the log and then the window. Everything before <see cref="GameWindow"/> stays clear of raylib, so
/// a machine without a display or graphics libraries still gets a plain one-line answer. Every
/// failure is one line on stderr and an exit code: 2 for usage and environment, 1 for the
/// unexpected, whose stack trace goes to the log file only.</summary>
public static class Launcher
{
    /// <summary>How the game names itself at the start of its error lines.</summary>
    public const string Name = "field-day";
    public const string NoDisplayMessage = "no display found; set DISPLAY or run under xvfb-run";
    /// <summary>The window library is built for X11 on Linux; a Wayland session reaches it only through XWayland.</summary>
    public const string WaylandOnlyMessage =
        "this Wayland session has no X11 display (DISPLAY is not set); the game's window needs X11: turn on XWayland or set DISPLAY";

    /// <param name="logOpened">Told the log file once it is open, so a last-resort handler can write to it.</param>
    public static int Run(IReadOnlyList<string> args, Func<string, string?> environment, TextWriter stdout, TextWriter stderr,
        Action<FileLogSink>? logOpened = null)
        => Run(args, environment, stdout, stderr, Start, logOpened);

    /// <param name="start">What runs once every check has passed; tests put a stand-in here.</param>
    internal static int Run(IReadOnlyList<string> args, Func<string, string?> environment, TextWriter stdout, TextWriter stderr,
        Func<Startup, int> start, Action<FileLogSink>? logOpened = null)
    {
        FileLogSink? file = null;
        try
        {
            var parsed = CommandLine.Parse(args, environment);
            switch (parsed.Action)
            {
                case LaunchAction.Fail:
                    return UsageError(stderr, parsed.Error!);
                case LaunchAction.ShowHelp:
                    stdout.WriteLine(CommandLine.Usage);
                    return 0;
                case LaunchAction.ShowVersion:
                    stdout.WriteLine($"Field Day {Version}");
                    return 0;
            }
            var options = parsed.Options;

            if (options.Scene is { } scene && !DesktopScenes.Exists(scene, out var unknown))
                return UsageError(stderr, unknown);

            string? chosen = DataDirectory.Chosen(options.DataDir, environment);
            if (chosen != null && DataDirCheck.Problem(chosen) is { } problem)
                return Error(stderr, problem, 2);
            // The check has shown the chosen path resolves; the log names it in full.
            string dataDir = chosen != null ? Path.GetFullPath(chosen)
                : DataDirectory.PlatformDefault(environment, DataDirectory.CurrentOs);

            // Headless bot runs need no display at all. Checked before the log opens, so a machine
            // without one gets no log folder made just to say so.
            if (!options.Headless && !HasDisplay(environment, OperatingSystem.IsLinux()))
                return Error(stderr, NoDisplayMessage, 2);
            // Without this check the native window code crashes the process (exit 139) with no word.
            if (!options.Headless && IsWaylandOnly(environment, OperatingSystem.IsLinux()))
                return Error(stderr, WaylandOnlyMessage, 2);

            if (options.ScreenshotPath is { } shot && OutputFileProblem("--screenshot", shot, "the image") is { } shotProblem)
                return Error(stderr, shotProblem, 2);
            if (options.RecordAudioPath is { } wav && OutputFileProblem("--record-audio", wav, "the recording") is { } wavProblem)
                return Error(stderr, wavProblem, 2);

            file = new FileLogSink(Path.Combine(dataDir, "logs"), [HeaderLine(args, dataDir)], stderr, minimum: options.LogLevel);
            logOpened?.Invoke(file);
            // Headless runs print only what goes wrong; their lines are the bot's report.
            var consoleLevel = options.Headless ? (LogLevel)Math.Max((int)LogLevel.Warning, (int)options.LogLevel) : options.LogLevel;
            var log = new Log(new ConsoleLogSink(stderr, consoleLevel), file);
            return start(new Startup(options, dataDir, log, file, stdout, stderr));
        }
        catch (DllNotFoundException e)
        {
            // A missing native library (graphics, audio) is the machine's set-up, not a bug.
            file?.Write(LogLevel.Error, "a library the game needs could not be loaded", e);
            return Error(stderr, $"a library the game needs could not be loaded ({e.Message}){Details(file)}", 2);
        }
        catch (Exception e)
        {
            file?.Write(LogLevel.Error, "unexpected error", e);
            return Error(stderr, $"unexpected {e.GetType().Name}: {e.Message}{Details(file)}", 1);
        }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>The run itself: the headless bots, the render benchmark or the window.</summary>
    private static int Start(Startup s)
    {
        if (s.Options.Headless && s.Options.ReplayPath != null) return HeadlessReplay.Run(s);
        if (s.Options.Headless) return HeadlessBots.Run(s);
        if (s.Options.BenchRenderFrames != null) return RenderBench.Run(s.Options, s.Stdout, s.Stderr);
        return new GameWindow(s).Run();
    }

    internal static int Error(TextWriter stderr, string message, int exitCode)
    {
        stderr.WriteLine($"{Name}: error: {message.ReplaceLineEndings(" ")}");
        return exitCode;
    }

    private static int UsageError(TextWriter stderr, string message) => Error(stderr, message + " (see --help)", 2);

    /// <summary>Where the stack trace went, for the end of the one error line.</summary>
    internal static string Details(FileLogSink? file)
        => file is { IsWriting: true } ? $"; details in {file.FilePath}" : "";

    /// <summary>The log's first line: enough to tell which build, on what, started how.</summary>
    internal static string HeaderLine(IReadOnlyList<string> args, string dataDir)
        => $"Field Day {BuildVersion} started {DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss'Z'} | {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}"
           + $" | {RuntimeInformation.FrameworkDescription} | command line: {(args.Count == 0 ? "(none)" : string.Join(' ', args.Select(Quote)))}"
           + $" | data directory: {dataDir}";

    private static string Quote(string arg)
        => arg.Length == 0 || arg.Any(char.IsWhiteSpace) || arg.Contains('"') ? "\"" + arg.Replace("\"", "\\\"") + "\"" : arg;

    /// <summary>A Wayland display and no X11 one: the window could not open.</summary>
    public static bool IsWaylandOnly(Func<string, string?> environment, bool isLinux)
        => isLinux
           && string.IsNullOrEmpty(environment("DISPLAY"))
           && !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    /// <summary>The screenshot and the audio recording replace a file at their path; anything else
    /// there (a folder, a pipe, a device node) is not ours to replace.</summary>
    internal static string? OutputFileProblem(string option, string path, string what)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option}: '{path}' is not a usable path ({e.Message})";
        }
        return FileKinds.Of(full) switch
        {
            FileKind.Directory => $"{option}: {full} is a folder; give a file name for {what}",
            FileKind.Special => $"{option}: {full} exists and is not a regular file (a pipe or device); refusing to replace it",
            _ => null,
        };
    }

    /// <summary>Only Linux can lack a display server; elsewhere the desktop is always there.</summary>
    public static bool HasDisplay(Func<string, string?> environment, bool isLinux)
        => !isLinux
           || !string.IsNullOrEmpty(environment("DISPLAY"))
           || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    /// <summary>The version with the source revision the build stamped on it, for the log.</summary>
    internal static string BuildVersion => FieldDay.Game.Gameplay.BuildInfo.Stamped;

    public static string Version => FieldDay.Game.Gameplay.BuildInfo.Version;
}
