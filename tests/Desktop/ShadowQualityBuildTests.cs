using FieldDay.Desktop.Rendering;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>Only the shadow quality being drawn keeps its shader builds in the driver, from the
/// first frame on; a change of quality builds the new one's again and still draws shadows.</summary>
[Collection(GameStatics.Name)]
public class ShadowQualityBuildTests
{
    [WindowFact]
    public void Only_the_shadow_quality_in_use_keeps_its_builds()
    {
        using var game = new WindowGame("shadow quality builds", level: 1, QualityLadder.Steps[QualityLadder.StepOf(QualityPreset.High)]);
        var (engine, renderer) = (game.Engine, game.Renderer);
        engine.Scenes.Load(GamePlayScene.Name);
        for (int i = 0; i < 3; i++) game.Frame();

        Assert.True(renderer.LastShadowCasterCount > 0, "level 1 at High drew no shadow casters");
        Assert.True(renderer.ShaderBuildsWith(2) > 0, "no soft-shadow build is alive at High");
        Assert.Equal(0, renderer.ShaderBuildsWith(1));

        // The settings screen's change, in the same scene: no scene change sweeps for it.
        renderer.Quality = QualityLadder.Steps[QualityLadder.StepOf(QualityPreset.Medium)];
        game.Frame();
        Assert.True(renderer.LastShadowCasterCount > 0, "the hard shadows drew no casters after the change");
        Assert.True(renderer.ShaderBuildsWith(1) > 0, "the hard-shadow builds were not made again");
        Assert.Equal(0, renderer.ShaderBuildsWith(2));
        Assert.True(renderer.ShaderBuildsWith(0) > 0, "the unshadowed builds went too");

        renderer.Quality = QualityLadder.Steps[QualityLadder.StepOf(QualityPreset.Low)];
        game.Frame();
        Assert.Equal(0, renderer.ShaderBuildsWith(1) + renderer.ShaderBuildsWith(2));
        Assert.True(renderer.LastDrawCount > 0, "nothing was drawn without shadows");
    }
}
