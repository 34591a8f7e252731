using FieldDay.Desktop;
using FieldDay.Tests.Storage;

namespace FieldDay.Tests.Desktop;

public class WindowTests
{
    [WindowFact]
    public void The_game_renders_the_first_scene_and_saves_a_screenshot()
    {
        using var tmp = new TempDir();
        var shot = Path.Combine(tmp.Path, "shots", "shot.png"); // the folder does not exist yet

        var r = GameProcess.Run(["--screenshot", shot, "--frames", "5", "--data-dir", tmp.Path]);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{r}");
        Assert.DoesNotContain("[error]", r.Stderr);

        var png = PngImage.Load(shot);
        Assert.True(png.Width * 9 == png.Height * 16, $"a 1280x720 window should give a 16:9 image, got {png.Width}x{png.Height}");

        var colours = new HashSet<int>();
        for (int i = 0; i < png.Rgba.Length; i += 4)
            colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        Assert.True(colours.Count > 500, $"the image looks flat: {colours.Count} distinct colours");

        // Sky above, scene below: the top and bottom rows should not be the same colour.
        var top = RowMean(png, 0);
        var bottom = RowMean(png, png.Height - 1);
        Assert.True(Distance(top, bottom) > 40, $"top row {top} and bottom row {bottom} look alike");
    }

    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [LinuxFact]
    public void Without_a_display_the_game_exits_2_before_touching_the_window()
    {
        var r = GameProcess.Run(["--frames", "2"], NoDisplay);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Equal(Launcher.NoDisplayMessage, r.Stderr.Trim());
        Assert.Equal("", r.Stdout);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, 2, "stderr", "unknown option '--bogus'")]
    [InlineData(new[] { "--frames" }, 2, "stderr", "--frames needs a value")]
    [InlineData(new[] { "--version" }, 0, "stdout", "Field Day ")]
    [InlineData(new[] { "--help" }, 0, "stdout", "--screenshot PATH")]
    public void Usage_errors_help_and_version_answer_in_one_place_without_a_window(string[] args, int exitCode, string stream, string fragment)
    {
        var r = GameProcess.Run(args, NoDisplay);

        Assert.True(r.ExitCode == exitCode, r.ToString());
        var text = stream == "stderr" ? r.Stderr : r.Stdout;
        Assert.Contains(fragment, text);
        if (exitCode != 0)
        {
            Assert.Equal("", r.Stdout);
            Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.DoesNotContain("   at ", r.Stderr); // no stack trace
        }
    }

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
