using System.Diagnostics;
using System.Numerics;
using FieldDay.Platform;
using Raylib_cs;

namespace FieldDay.Desktop;

/// <summary>How the window opens for a run.</summary>
/// <param name="RememberGeometry">Whether moving and resizing this window should be remembered:
/// not for scripted runs (their images have a fixed size) nor when --windowed chose the size.</param>
public readonly record struct WindowPlan(int Width, int Height, bool Fullscreen, int? X, int? Y, bool RememberGeometry)
{
    public static WindowPlan For(GameSettings s, LaunchOptions o)
    {
        if (o.IsScripted || o.WindowSizeGiven || o.BenchRenderFrames != null)
            return new WindowPlan(o.Width, o.Height, Fullscreen: false, null, null, RememberGeometry: false);
        return new WindowPlan(s.WindowWidth, s.WindowHeight, s.Fullscreen, s.WindowX, s.WindowY, RememberGeometry: true);
    }
}

/// <summary>
/// Keeps the native window and the settings in step: applies what the settings screen (or F11)
/// changes, and writes back what the player does to the window (resizing, moving) so the next
/// run opens the same way. Fullscreen is borderless at the monitor's own mode, so switching
/// never changes the display mode.
/// </summary>
internal sealed class WindowControl
{
    private readonly SettingsService _settings;
    private readonly Log _log;
    private readonly bool _remember;
    private GameSettings _applied;

    public WindowControl(SettingsService settings, WindowPlan plan, Log log)
    {
        _settings = settings;
        _log = log;
        _remember = plan.RememberGeometry;
        _applied = settings.Current;
        Pacer.TargetFps = settings.Current.FpsCap;
    }

    public FramePacer Pacer { get; } = new();

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Right after the window opened: the remembered position (if it is still on a monitor) and fullscreen.</summary>
    public void AfterOpen(WindowPlan plan)
    {
        if (plan.X is { } x && plan.Y is { } y && OnSomeMonitor(x, y)) Raylib.SetWindowPosition(x, y);
        if (plan.Fullscreen && !IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Applies what changed since the last settings: only the differences, so a volume
    /// change never resizes a window the player (or --windowed) sized by hand.</summary>
    public void OnChanged(GameSettings s)
    {
        var was = _applied;
        _applied = s;
        if (s.Fullscreen != was.Fullscreen && s.Fullscreen != IsFullscreen) Raylib.ToggleBorderlessWindowed();
        if ((s.WindowWidth, s.WindowHeight) != (was.WindowWidth, was.WindowHeight) && !IsFullscreen
            && (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != (s.WindowWidth, s.WindowHeight))
            Raylib.SetWindowSize(s.WindowWidth, s.WindowHeight);
        if (s.Vsync != was.Vsync)
        {
            if (s.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        Pacer.TargetFps = s.FpsCap;
    }

    /// <summary>F11 (or its rebinding): flips fullscreen and saves the choice at once.</summary>
    public void ToggleFullscreen()
    {
        _settings.Update(s => s with { Fullscreen = !IsFullscreen });
        _settings.Save();
    }

    /// <summary>A moved or resized window is saved once it has kept still this long (a drag is many changes).</summary>
    public const double SaveAfterSeconds = 1.0;

    private double _saveAt = double.NaN;

    /// <summary>Once a frame: a window the player resized or moved is remembered (windowed only),
    /// and saved a moment after it settles.</summary>
    public void Track(double now = double.NaN)
    {
        if (_remember && !IsFullscreen && !Raylib.IsWindowMinimized())
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var p = Raylib.GetWindowPosition();
            int x = (int)p.X, y = (int)p.Y;
            var s = _settings.Current;
            bool moved = s.WindowWidth != w || s.WindowHeight != h || s.WindowX != x || s.WindowY != y;
            if (moved && w >= GameSettings.MinWindowSide && h >= GameSettings.MinWindowSide)
            {
                _settings.Set(s with { WindowWidth = w, WindowHeight = h, WindowX = x, WindowY = y });
                _saveAt = now + SaveAfterSeconds;
            }
        }
        if (now >= _saveAt && !_settings.IsOpen)
        {
            _saveAt = double.NaN;
            if (_settings.HasUnsavedChanges) _settings.Save();
        }
    }

    /// <summary>Whether a window placed at (x, y) would have its title bar on one of the monitors.</summary>
    private bool OnSomeMonitor(int x, int y)
    {
        int count = Raylib.GetMonitorCount();
        var grip = new Vector2(x + 40, y + 10);
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int mw = Raylib.GetMonitorWidth(i), mh = Raylib.GetMonitorHeight(i);
            if (grip.X >= at.X && grip.X < at.X + mw && grip.Y >= at.Y && grip.Y < at.Y + mh) return true;
        }
        _log.Info($"the remembered window position {x}, {y} is off every monitor; letting the system place the window");
        return false;
    }
}

/// <summary>Holds frames to a cap when one is set: sleeps most of the wait, then spins the last
/// moment, since a sleep alone overshoots by a millisecond or more.</summary>
internal sealed class FramePacer
{
    private double _next = double.NaN;

    public int TargetFps { get; set; }

    /// <summary>Seconds to wait now for a frame that ends at <paramref name="now"/>, moving the schedule on.
    /// A frame that ran late starts the schedule over instead of rushing to catch up.</summary>
    public double Delay(double now)
    {
        if (TargetFps <= 0)
        {
            _next = double.NaN;
            return 0;
        }
        double period = 1.0 / TargetFps;
        if (double.IsNaN(_next) || now - _next > period) _next = now;
        _next += period;
        return Math.Max(0, _next - now);
    }

    public void Wait(Stopwatch clock)
    {
        double wait = Delay(clock.Elapsed.TotalSeconds);
        if (wait <= 0) return;
        double until = clock.Elapsed.TotalSeconds + wait;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.002));
        while (clock.Elapsed.TotalSeconds < until) Thread.SpinWait(64);
    }
}
