/*
 * Runs the built game as a separate process on a temporary data directory and judges it from
 * outside, by exit code, stderr, a screenshot and the files it leaves. The first test reads the
 * screenshot back through Pixels, Colours and Near and counts pixels in fixed rectangles, so its
 * numbers hold only for a 1280 by 720 frame. The second fills the directory through the stores,
 * runs a reset and opens new stores on the same directory to compare.
 */
using FieldDay.Desktop.Scenes;
using FieldDay.Platform;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

[Collection(WindowCollection.Name)]
public class SettingsWindowTests
{
    [WindowFact]
    public void The_menus_settings_button_brings_up_the_settings_screen_drawn_over_the_menu()
    {
        using var tmp = new TempDir();
        var shot = Path.Combine(tmp.Path, "settings.png");

        var r = GameProcess.Run(["--scene", DesktopScenes.SettingsCheck, "--screenshot", shot, "--frames", "12", "--data-dir", tmp.Path]);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("[error]", r.Stderr);
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Counts distinct colours over the whole frame: a single flat fill would give 1.
        Assert.True(Colours(png, new(0, 0, 1280, 720)) > 300, "the screen looks flat");

        // The open page's tab is gold with dark writing; the page under it lists the bindings.
        var tab = Pixels(png, new(48, 174, 220, 52)).ToList();
        // The rectangle holds 220 * 52 = 11,440 pixels, so more than 6,864 must be near the gold.
        // The rest leaves room for the caption and the edges.
        Assert.True(tab.Count(p => Near(p, (245, 190, 50), 16)) > tab.Count * 0.6, "the Controls tab is not the highlighted one");
        Assert.True(tab.Count(p => p.R < 90 && p.G < 90 && p.B < 90) > 80, "the tab has no caption");

        // "Steer right": the key slot's dark box with the white letter D in it.
        var slot = Pixels(png, new(300 + 266, 100 + 116, 142, 30)).ToList();
        Assert.True(slot.Count(p => Near(p, (44, 53, 64), 10)) > slot.Count / 2, "no binding slot drawn");
        // Of the slot's 142 * 30 = 4,260 pixels, 20 to 1,065 may be bright: fewer means no letter,
        // more means a light box.
        Assert.InRange(slot.Count(p => p.R > 200 && p.G > 200 && p.B > 200), 20, slot.Count / 4);

        // Nothing of the menu reads through the backdrop.
        var corner = Pixels(png, new(1000, 20, 200, 60)).ToList();
        Assert.True(corner.All(p => Near(p, (16, 21, 28), 6)), "the menu shows through the settings backdrop");

        // The run ended with the settings written beside the progress.
        Assert.True(File.Exists(tmp.File(SettingsStore.FileName)), "no settings file after the run");
    }

    [WindowFact]
    public void Settings_reset_puts_the_defaults_back_and_keeps_the_progress()
    {
        using var tmp = new TempDir();
        var now = () => DateTime.UtcNow;
        // Both stores are closed before the game starts, so two processes never hold the files at
        // once. SetInt has no Save after it, so the 1234 read at the end relies on SetInt or
        // Dispose to write it.
        using (var store = new SettingsStore(tmp.Path, new Log(), now)) store.Save(new GameSettings { MasterVolume = 0.2f, InvertCameraY = true });
        using (var prefs = new FilePreferences(tmp.Path, new Log(), now)) prefs.SetInt("Cash", 1234);

        var r = GameProcess.Run(["--settings-reset", "--frames", "2", "--data-dir", tmp.Path]);

        Assert.True(r.ExitCode == 0, r.ToString());
        using (var store = new SettingsStore(tmp.Path, new Log(), now)) Assert.Equal(GameSettings.Defaults, store.Load());
        using (var prefs = new FilePreferences(tmp.Path, new Log(), now)) Assert.Equal(1234, prefs.GetInt("Cash"));
    }

    /// <summary>
    /// Right and bottom are exclusive, so x 48 and width 220 cover columns 48 to 267. The sequence
    /// is lazy, which is why callers that count twice turn it into a list.
    /// </summary>
    private static IEnumerable<(byte R, byte G, byte B)> Pixels(PngImage png, FieldDay.Platform.UI.ScreenRect r)
    {
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
                yield return png.Pixel(x, y);
    }

    /// <summary>
    /// Each channel gets its own 8 bits, so two different colours cannot pack to the same number.
    /// </summary>
    private static int Colours(PngImage png, FieldDay.Platform.UI.ScreenRect r)
        => Pixels(png, r).Select(p => p.R << 16 | p.G << 8 | p.B).Distinct().Count();

    /// <summary>
    /// The tolerance is inclusive and applies to each channel alone: with 6, a red of 22 matches 16
    /// and a red of 23 does not.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) c, int tolerance)
        => Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;
}
