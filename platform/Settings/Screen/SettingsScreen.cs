namespace FieldDay.Platform.Settings;

/// <summary>The size of the monitor the window is on, in screen coordinates.</summary>
public readonly record struct DisplaySize(int Width, int Height);

/// <summary>
/// The settings screen: a full-window layer (sort order 50) built over whatever scene is current
/// when the game opens it, and taken down when it closes. It is made of the platform's UI controls
/// only, so it runs headless too; the window tells it the monitor size.
/// </summary>
public sealed class SettingsScreen : ISettingsScreen
{
    public const int SortOrder = 50;

    private readonly Engine _engine;
    private readonly Func<DisplaySize> _monitor;

    public SettingsScreen(Engine engine, Func<DisplaySize> monitor)
    {
        _engine = engine;
        _monitor = monitor;
    }

    /// <summary>The screen while it is up.</summary>
    internal SettingsView? View { get; private set; }

    public void Show(SettingsService settings)
    {
        View?.TakeDown();
        View = SettingsView.Build(_engine, settings, _monitor());
    }

    public void Hide()
    {
        View?.TakeDown();
        View = null;
    }

    /// <summary>Turns the open screen to the page with this tab caption ("Controls"); false when
    /// the screen is not up or has no such page.</summary>
    public bool ShowPage(string title)
    {
        if (View is not { IsLive: true } view) return false;
        int index = Array.FindIndex(view.Pages, p => p.Title == title);
        if (index < 0) return false;
        view.ShowSection(index);
        return true;
    }

    /// <summary>Window sizes to offer: the common ones that fit on the monitor, and the current
    /// size if it is not one of them, smallest first.</summary>
    public static List<(int Width, int Height)> WindowSizes(DisplaySize monitor, int currentWidth, int currentHeight)
    {
        (int, int)[] common =
        [
            (960, 540), (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3200, 1800), (3840, 2160),
        ];
        var list = new List<(int Width, int Height)>();
        foreach (var (w, h) in common)
            if (monitor.Width <= 0 || monitor.Height <= 0 || (w <= monitor.Width && h <= monitor.Height)) list.Add((w, h));
        if (list.Count == 0) list.Add(common[0]);
        if (!list.Contains((currentWidth, currentHeight))) list.Add((currentWidth, currentHeight));
        list.Sort((a, b) => (a.Width * a.Height).CompareTo(b.Width * b.Height));
        return list;
    }
}
