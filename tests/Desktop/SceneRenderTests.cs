using FieldDay.Tests.Storage;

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
