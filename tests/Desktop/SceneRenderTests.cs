using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>Every scene of the game renders in the real window: a picture with depth and detail,
/// and nothing logged as an error on the way.</summary>
[Collection(WindowCollection.Name)]
public class SceneRenderTests
{
    [WindowTheory]
    [InlineData("MainMenu", 30)]
    [InlineData("SampleScene", 30)]
    [InlineData("GamePlay", 60)]
    [InlineData("Gallery", 10)]
    public void Each_scene_renders_a_detailed_picture_without_errors(string scene, int frames)
    {
        using var tmp = new TempDir();
        var shot = Path.Combine(tmp.Path, scene + ".png");
        var args = new List<string> { "--scene", scene, "--screenshot", shot, "--frames", frames.ToString(), "--data-dir", tmp.Path };
        if (scene == "GamePlay") args.AddRange(["--level", "5"]);

        var r = GameProcess.Run(args.ToArray());

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("[error]", r.Stderr);
        var png = PngImage.Load(shot);
        var colours = new HashSet<int>();
        for (int i = 0; i < png.Rgba.Length; i += 4)
            colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        Assert.True(colours.Count > 1000, $"{scene} looks flat: {colours.Count} distinct colours");
    }
}

/// <summary>The lowest and highest graphics draw a level in the real window: a scaled-up scene
/// under sharp UI, and the sun's shadow map, without errors.</summary>
[Collection(WindowCollection.Name)]
public class QualityRenderTests
{
    [WindowTheory]
    [InlineData("low")]
    [InlineData("high")]
    public void A_level_renders_at_each_end_of_the_quality_range(string quality)
    {
        using var tmp = new TempDir();
        var shot = Path.Combine(tmp.Path, quality + ".png");

        var r = GameProcess.Run(["--level", "9", "--quality", quality, "--screenshot", shot, "--frames", "40", "--data-dir", tmp.Path]);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("[error]", r.Stderr);
        if (quality == "high") Assert.Contains("shadow map: 2048", r.Stderr);
        else Assert.DoesNotContain("shadow map", r.Stderr);
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height)); // a scaled scene still fills the window
        var colours = new HashSet<int>();
        for (int i = 0; i < png.Rgba.Length; i += 4)
            colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        Assert.True(colours.Count > 1000, $"{quality} looks flat: {colours.Count} distinct colours");
    }
}
