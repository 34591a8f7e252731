namespace FieldDay.Tests.Desktop;

/// <summary>A test that opens the real window; skipped, saying why, where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string NoDisplayReason = "no display: set DISPLAY or run under xvfb-run";

    public WindowFactAttribute()
    {
        if (!HasDisplay) Skip = NoDisplayReason;
    }

    public static bool HasDisplay
        => !OperatingSystem.IsLinux()
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>A test about what happens with no display server, which only Linux can lack.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "only Linux runs without a display server";
    }
}
