using System.Text.RegularExpressions;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>The window's side of scene loads: what it uploads to the GPU and hands to the audio
/// device for a scene must not pile up when the same scene is loaded again and again.</summary>
[Collection(WindowCollection.Name)]
public class WindowSoakTests
{
    [WindowFact]
    public void Reloading_the_gameplay_scene_holds_the_same_meshes_and_clips_each_time()
    {
        using var tmp = new TempDir();
        var r = GameProcess.Run(["--scene", "GamePlay", "--level", "5", "--frames", "360", "--reload-every", "90", "--data-dir", tmp.Path]);

        Assert.True(r.ExitCode == 0, r.ToString());
        var loads = Regex.Matches(r.Stdout, @"resources: scene loads (\d+), meshes on the GPU (\d+), clips given to the audio device (\d+)")
            .Select(m => (Meshes: int.Parse(m.Groups[2].Value), Clips: int.Parse(m.Groups[3].Value))).ToList();
        Assert.True(loads.Count == 4, r.ToString());
        Assert.True(loads[0].Meshes > 0, r.ToString());
        Assert.All(loads, l => Assert.Equal(loads[0], l));
    }
}
