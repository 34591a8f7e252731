using System.Reflection;
using FieldDay.Desktop.Scenes;

namespace FieldDay.Desktop;

/// <summary>From arguments to exit code: usage, version, the display check and then the window.
/// Everything before <see cref="GameWindow"/> stays clear of raylib, so a machine without a
/// display or graphics libraries still gets a plain one-line answer.</summary>
public static class Launcher
{
    public const string NoDisplayMessage = "no display found; set DISPLAY or run under xvfb-run";

    public static int Run(IReadOnlyList<string> args, Func<string, string?> environment, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args, environment);
        switch (parsed.Action)
        {
            case LaunchAction.Fail:
                stderr.WriteLine($"FieldDay: {parsed.Error}");
                return parsed.ExitCode;
            case LaunchAction.ShowHelp:
                stdout.WriteLine(CommandLine.Usage);
                return 0;
            case LaunchAction.ShowVersion:
                stdout.WriteLine($"Field Day {Version}");
                return 0;
        }

        if (parsed.Options.Scene is { } scene && !DesktopScenes.Exists(scene, out var unknown))
        {
            stderr.WriteLine($"FieldDay: {unknown}");
            return 2;
        }

        // Headless bot runs need no display at all.
        if (parsed.Options.Headless) return HeadlessBots.Run(parsed.Options, stdout, stderr);

        if (!HasDisplay(environment, OperatingSystem.IsLinux()))
        {
            stderr.WriteLine(NoDisplayMessage);
            return 2;
        }
        if (parsed.Options.BenchRenderFrames != null) return RenderBench.Run(parsed.Options, stdout, stderr);
        return new GameWindow(parsed.Options, stdout, stderr).Run();
    }

    /// <summary>Only Linux can lack a display server; elsewhere the desktop is always there.</summary>
    public static bool HasDisplay(Func<string, string?> environment, bool isLinux)
        => !isLinux
           || !string.IsNullOrEmpty(environment("DISPLAY"))
           || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    public static string Version => FieldDay.Game.Gameplay.BuildInfo.Version;
}
