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

/// <summary>A window test that drives the X server with a command-line tool (such as xdotool for a
/// real pointer click); skipped, saying which, without a display or without the tool.</summary>
public sealed class WindowToolFactAttribute : FactAttribute
{
    public WindowToolFactAttribute(params string[] tools)
    {
        if (!WindowFactAttribute.HasDisplay) Skip = WindowFactAttribute.NoDisplayReason;
        else if (!OperatingSystem.IsLinux()) Skip = $"{string.Join(" and ", tools)} drive an X server, which only Linux runs here";
        else if (tools.FirstOrDefault(t => Find(t) == null) is { } missing) Skip = $"{missing} is not installed (apt-get install {Package(missing)})";
    }

    /// <summary>The Debian package a tool comes in, for the skip message.</summary>
    private static string Package(string tool) => tool is "xprop" or "xwininfo" ? "x11-utils" : tool;

    public static string? Find(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}

/// <summary>A test about what happens with no display server, which only Linux can lack.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "only Linux runs without a display server";
    }
}

/// <summary>A table of window tests; skipped like <see cref="WindowFactAttribute"/> without a display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFactAttribute.HasDisplay) Skip = WindowFactAttribute.NoDisplayReason;
    }
}

/// <summary>Tests that open game windows share one virtual screen; they run one at a time so a
/// second window cannot take the focus from a test that types or clicks into the first.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "windows on the shared screen";
}
