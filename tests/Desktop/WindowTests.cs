/*
 * Runs the built game as a separate process and judges it from outside: by its exit code, its two
 * output streams, the files in its data folder and the pixels of its screenshots. Each test that
 * lets the game write gives it a temporary data folder, so no run sees another's saves. The
 * screenshot tests load the PNG and count pixels in known rectangles through the shared pixel
 * helpers. The input test instead drives a live window with xdotool and then reads back the
 * preferences the game saved. The last tests take the display away and check the answers given
 * without a window.
 */
using FieldDay.Desktop;
using FieldDay.Desktop.Scenes;
using FieldDay.Desktop.UiDrawing;
using FieldDay.Platform;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, so the window tests that
/// share this name take turns on the screen.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    [WindowFact]
    public void The_game_renders_the_first_scene_and_saves_a_screenshot()
    {
        using var tmp = new TempDir();
        var shot = Path.Combine(tmp.Path, "shots", "shot.png"); // the folder does not exist yet

        var r = GameProcess.Run(["--screenshot", shot, "--frames", "5", "--data-dir", tmp.Path]);

        // The exit code is checked first, with the whole result as the message, so a crash is
        // reported with its output and not as a missing screenshot.
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{r}");
        Assert.DoesNotContain("[error]", r.Stderr);

        var png = PngImage.Load(shot);
        // Checks the ratio and not the size, so a scaled screen passes too: 1280 * 9 = 720 * 16 =
        // 11520, and 2560x1440 also holds.
        Assert.True(png.Width * 9 == png.Height * 16, $"a 1280x720 window should give a 16:9 image, got {png.Width}x{png.Height}");

        var colours = new HashSet<int>();
        // Four bytes a pixel; red, green and blue are packed into one int so the set counts whole
        // colours, and alpha is left out.
        for (int i = 0; i < png.Rgba.Length; i += 4)
            colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        Assert.True(colours.Count > 500, $"the image looks flat: {colours.Count} distinct colours");

        // Sky above, scene below: the top and bottom rows should not be the same colour.
        var top = RowMean(png, 0);
        var bottom = RowMean(png, png.Height - 1);
        // The distance runs from 0 to about 442 (black to white). Two greys need to be 24 apart in
        // each channel to pass 40: 24 * √3 is 41.6, while 23 gives 39.8.
        Assert.True(Distance(top, bottom) > 40, $"top row {top} and bottom row {bottom} look alike");
    }

    /// <summary>
    /// Damages both files of one data folder and leaves a second folder alone as the control, then
    /// runs the game on each, so that a notice shown without cause fails as surely as a missing
    /// one.
    /// </summary>
    [WindowFact]
    public void A_damaged_save_is_told_on_screen_once_and_a_sound_one_says_nothing()
    {
        using var damaged = new TempDir();
        // The block closes this instance before its file is overwritten below. It leaves 900 in
        // the main file and 700 in the backup, so the value read at the end tells which one was
        // used.
        using (var p = new FilePreferences(damaged.Path, new Log(), () => DateTime.UtcNow))
        {
            p.SetInt("Cash", 700);
            p.Flush(); // on disk before the next, so it becomes the backup
            p.SetInt("Cash", 900);
            p.Save();
        }
        File.WriteAllText(damaged.File("prefs.json"), "{\"version\":1,\"ints\":{\"Cash\":9"); // cut short
        File.WriteAllBytes(damaged.File("settings.json"), [0xFF, 0x00, 0x13, 0x37]);
        using var sound = new TempDir();

        var shotDamaged = damaged.File("told.png");
        var shotSound = sound.File("quiet.png");
        var r = GameProcess.Run(["--screenshot", shotDamaged, "--frames", "30", "--data-dir", damaged.Path]);
        var q = GameProcess.Run(["--screenshot", shotSound, "--frames", "30", "--data-dir", sound.Path]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(q.ExitCode == 0, q.ToString());

        // Said once each (the log line is written when the notice goes up), and nothing for a sound folder.
        Assert.Single(r.Stderr.Split('\n'), l => l.Contains("told the player: Saved progress was damaged and has been restored from the backup.", StringComparison.Ordinal));
        Assert.Single(r.Stderr.Split('\n'), l => l.Contains("told the player: The settings file was damaged and has been reset.", StringComparison.Ordinal));
        Assert.DoesNotContain("told the player", q.Stderr);

        // On screen: two dark pills with white writing stacked above the bottom edge, where the sound run has none.
        (int Dark, int White) Band(string shot, int y0, int y1)
        {
            // The band is 400 pixels wide from x = 440, so it is centred on 640, the middle of a
            // 1280 pixel window.
            var png = PngImage.Load(shot);
            var band = Pixels(png, new FieldDay.Platform.UI.ScreenRect(440, y0, 400, y1 - y0)).ToList();
            return (band.Count(p => p.R < 60 && p.G < 60 && p.B < 70), band.Count(p => p.R > 230 && p.G > 230 && p.B > 230));
        }
        foreach (var (y0, y1) in new[] { (596, 626), (540, 570) }) // the lower (settings) and upper (progress) pill at 720 pixels
        {
            var told = Band(shotDamaged, y0, y1);
            var quiet = Band(shotSound, y0, y1);
            // Each band holds 400 * 30 = 12000 pixels. A notice needs more than 6000 dark ones,
            // and the quiet run must stay under 3000; the gap between keeps a dark patch of
            // scenery from passing for a pill.
            Assert.True(told.Dark > 400 * (y1 - y0) / 2 && told.White > 300, $"no notice at rows {y0}-{y1}: {told}");
            Assert.True(quiet.Dark < 400 * (y1 - y0) / 4 && quiet.White < 300, $"a notice without a reason at rows {y0}-{y1}: {quiet}");
        }
        using var restored = new FilePreferences(damaged.Path, new Log(), () => DateTime.UtcNow);
        // 700 is the backup's value; 900 was only in the file that was cut short.
        Assert.Equal(700, restored.GetInt("Cash"));
    }

    [WindowFact]
    public void The_window_check_scene_draws_the_ui_with_the_shipped_font()
    {
        using var tmp = new TempDir();
        var shot = Path.Combine(tmp.Path, "check.png");

        var r = GameProcess.Run(["--scene", DesktopScenes.WindowCheck, "--screenshot", shot, "--frames", "20", "--data-dir", tmp.Path]);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("[error]", r.Stderr); // the font loaded and every size rasterised
        var png = PngImage.Load(shot);
        // The exact size matters here, because the rectangles below are given in pixels of a
        // 1280x720 image.
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // The Quit button: mostly its red fill, with white letters in the middle.
        var quit = WindowCheckScene.QuitButtonAt720;
        var inButton = Pixels(png, quit).ToList();
        // Within 12 in each channel: red 200 to 224, green 58 to 82, blue 40 to 64.
        int red = inButton.Count(p => Near(p, (212, 70, 52), 12));
        int letters = inButton.Count(p => p.G > 200 && p.B > 200 && p.R > 200);
        Assert.True(red > inButton.Count * 0.6, $"the button is not drawn: {red} of {inButton.Count} pixels are its red");
        // The lower bound catches a missing caption, the upper one a button that is mostly white.
        Assert.InRange(letters, 150, inButton.Count / 4);
        var lettersAt = Pixels(png, quit, withPosition: true).Where(p => p.G > 200 && p.B > 200).Select(p => p.X).ToList();
        // The mean column of the letter pixels must fall in the middle fifth of the button. On a
        // button 200 wide that is 80 to 120 from its left edge, so a caption set against one side
        // fails.
        Assert.InRange(lettersAt.Average(), quit.X + quit.Width * 0.4, quit.X + quit.Width * 0.6); // centred caption

        // Anti-aliased glyph edges: many shades between the letters and the fill, not two colours.
        var shades = inButton.Where(p => !Near(p, (212, 70, 52), 12) && !(p.G > 200 && p.B > 200)).Distinct().Count();
        Assert.True(shades > 20, $"the caption has only {shades} edge shades: is it the blocky built-in font?");

        // The banner placeholder: a grey box in the top-right corner with dark writing on it.
        var slot = WindowOverlay.SlotRect(AdSlot.TopRight, 1280, 720);
        var inSlot = Pixels(png, slot).ToList();
        Assert.True(inSlot.Count(p => Math.Abs(p.R - p.G) < 12 && Math.Abs(p.G - p.B) < 12 && p.R is > 100 and < 190) > inSlot.Count / 2, "no grey placeholder box");
        Assert.True(inSlot.Count(p => p.R < 70 && p.G < 70 && p.B < 70) > 150, "the placeholder has no label");
    }

    [WindowToolFact("xdotool")]
    public void Typing_and_clicking_through_the_real_keyboard_and_mouse_reach_the_ui()
    {
        var xdotool = WindowToolFactAttribute.Find("xdotool")!;
        using var tmp = new TempDir();
        // The frame limit is set far beyond what the test needs, so that the Quit button is what
        // ends the game.
        using var game = GameProcess.Start(["--scene", DesktopScenes.WindowCheck, "--frames", "100000", "--data-dir", tmp.Path]);

        var window = "";
        // Polls until the window is found, the game exits or a minute passes; the assertion below
        // tells the first case from the other two.
        for (var deadline = Environment.TickCount64 + 60_000; window.Length == 0 && !game.HasExited && Environment.TickCount64 < deadline;)
        {
            // By process, so another test's window on the same screen is never the one clicked.
            window = Tool(xdotool, "search", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Field Day$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (window.Length == 0) Thread.Sleep(200);
        }
        Assert.True(window.Length > 0, "the game window never appeared");

        // Into the name field, type, Enter (which saves the name); again until the name is on disk,
        // as the first tries may come before the game has drawn its UI.
        var prefsFile = Path.Combine(tmp.Path, "prefs.json");
        bool typed = false;
        for (var deadline = Environment.TickCount64 + 30_000; !typed && !game.HasExited && Environment.TickCount64 < deadline;)
        {
            Click(xdotool, window, WindowCheckScene.DriverFieldAt720.Center);
            Tool(xdotool, "type", "--delay", "60", "Ann");
            Tool(xdotool, "key", "Return");
            Thread.Sleep(400);
            typed = File.Exists(prefsFile) && File.ReadAllText(prefsFile).Contains("Ann");
        }
        Assert.True(typed, "the typed name never reached the field");

        // Clicks again until the process is gone, since a single click may be missed. A game that
        // outlasts the deadline is left to the wait and the exit code check below.
        for (var deadline = Environment.TickCount64 + 30_000; !game.HasExited && Environment.TickCount64 < deadline;)
        {
            Click(xdotool, window, WindowCheckScene.QuitButtonAt720.Center);
            Thread.Sleep(400);
        }

        var r = game.Wait(30_000);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Opened only after the game has ended, so these are the values it left on disk.
        using var prefs = new FilePreferences(tmp.Path, new Log(), () => DateTime.UtcNow);
        Assert.Equal(1, prefs.GetInt(WindowCheckScene.ClickedKey));
        Assert.Equal("Ann", prefs.GetString(WindowCheckScene.DriverKey));
    }

    /// <summary>Press, hold a moment (raylib sees only a button that is down when it polls), release.</summary>
    private static void Click(string xdotool, string window, System.Numerics.Vector2 at)
    {
        Tool(xdotool, "mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString());
        Thread.Sleep(120);
        Tool(xdotool, "mousedown", "1");
        Thread.Sleep(120);
        Tool(xdotool, "mouseup", "1");
        Thread.Sleep(120);
    }

    /// <summary>
    /// Runs a tool and returns what it printed. The exit code is not looked at: a search that finds
    /// no window simply gives no lines, and a click at a window that has just closed does not fail
    /// the test. Callers judge by the effect on the game.
    /// </summary>
    private static string Tool(string exe, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each argument is passed on its own, so one with a space, such as the window title
        // pattern, needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    /// <summary>
    /// Yields the rectangle's pixels row by row, with the right and bottom edges left out. It is
    /// lazy, so callers that count more than once make a list first. X stays 0 unless asked for;
    /// otherwise Distinct would take the same colour in two columns for two shades.
    /// </summary>
    private static IEnumerable<(byte R, byte G, byte B, int X)> Pixels(PngImage png, FieldDay.Platform.UI.ScreenRect r, bool withPosition = false)
    {
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
            {
                var p = png.Pixel(x, y);
                yield return (p.R, p.G, p.B, withPosition ? x : 0);
            }
    }

    private static bool Near((byte R, byte G, byte B, int X) p, (int R, int G, int B) c, int tolerance)
        => Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    /// <summary>
    /// Both variables are cleared, because a Wayland session could still offer a display with only
    /// DISPLAY gone.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [LinuxFact]
    public void Without_a_display_the_game_exits_2_before_touching_the_window()
    {
        var r = GameProcess.Run(["--frames", "2"], NoDisplay);

        Assert.True(r.ExitCode == 2, r.ToString());
        // Compares the whole of stderr, so any further log line or stack trace fails the test as
        // well.
        Assert.Equal($"{Launcher.Name}: error: {Launcher.NoDisplayMessage}", r.Stderr.Trim());
        Assert.Equal("", r.Stdout);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, 2, "stderr", "unknown option '--bogus'")]
    [InlineData(new[] { "--frames" }, 2, "stderr", "--frames needs a value")]
    [InlineData(new[] { "--version" }, 0, "stdout", "Field Day ")]
    [InlineData(new[] { "--help" }, 0, "stdout", "--screenshot PATH")]
    [InlineData(new[] { "--scene", "Nowhere" }, 2, "stderr", "unknown scene 'Nowhere'")]
    public void Usage_errors_help_and_version_answer_in_one_place_without_a_window(string[] args, int exitCode, string stream, string fragment)
    {
        // Run without a display on purpose: --version and --help must still exit 0. The bad
        // options exit 2, just as a missing display does, so it is the fragment that proves the
        // right error was given.
        var r = GameProcess.Run(args, NoDisplay);

        Assert.True(r.ExitCode == exitCode, r.ToString());
        var text = stream == "stderr" ? r.Stderr : r.Stdout;
        Assert.Contains(fragment, text);
        // A failure must leave stdout empty, so a script reading it gets nothing by mistake, and
        // say its piece in one line.
        if (exitCode != 0)
        {
            Assert.Equal("", r.Stdout);
            Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.DoesNotContain("   at ", r.Stderr); // no stack trace
        }
    }

    /// <summary>
    /// Averages each channel over one row, on the 0 to 255 scale, so a single odd pixel hardly
    /// moves the result.
    /// </summary>
    private static (double R, double G, double B) RowMean(PngImage png, int y)
    {
        double r = 0, g = 0, b = 0;
        for (int x = 0; x < png.Width; x++)
        {
            var p = png.Pixel(x, y);
            r += p.R; g += p.G; b += p.B;
        }
        return (r / png.Width, g / png.Width, b / png.Width);
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b)
        => Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
