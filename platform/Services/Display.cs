namespace FieldDay.Platform;

/// <summary>What the game asks of the screen. The desktop reads it each frame; the sleep request
/// is honoured as far as the windowing layer allows.</summary>
public sealed class DisplayService
{
    /// <summary>The platform's value for "never dim or sleep".</summary>
    public const int NeverSleep = -1;

    /// <summary>Seconds of inactivity before the screen may sleep; <see cref="NeverSleep"/> keeps it on.</summary>
    public int SleepTimeout { get; set; } = 0;

    /// <summary>An external link the game asked to open, waiting for the desktop to act on it.</summary>
    public Queue<string> PendingLinks { get; } = new();

    public static DisplayService Of(Engine engine)
    {
        var d = engine.GetService<DisplayService>();
        if (d != null) return d;
        d = new DisplayService();
        engine.SetService(d);
        return d;
    }
}
