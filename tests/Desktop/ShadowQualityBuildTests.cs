using FieldDay.Desktop.Rendering;
using FieldDay.Desktop.Scenes;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Tests.Support;
using Raylib_cs;

namespace FieldDay.Tests.Desktop;

/// <summary>Only the shadow quality being drawn keeps its shader builds in the driver, from the
/// first frame on; a change of quality builds the new one's again and still draws shadows.</summary>
[Collection(GameStatics.Name)]
public class ShadowQualityBuildTests
{
    private const int Width = 640, Height = 360;

    [WindowFact]
    public void Only_the_shadow_quality_in_use_keeps_its_builds()
    {
        BotRunner.ResetStatics();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "shadow quality builds");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "no window could be opened");
            var log = new Log(new MemoryLogSink());
            using var renderer = new SceneRenderer(log) { Quality = QualityLadder.Steps[QualityLadder.StepOf(QualityPreset.High)] };
            var engine = new Engine(log, new MemoryPreferences());
            DesktopScenes.Register(engine, null);
            engine.Prefs.SetInt(SaveKeys.Level_No, 1);
            engine.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
            Menu.levelnum = 1;
            engine.Scenes.Load(GamePlayScene.Name);
            for (int i = 0; i < 3; i++) Frame(engine, renderer);

            Assert.True(renderer.LastShadowCasterCount > 0, "level 1 at High drew no shadow casters");
            Assert.True(renderer.ShaderBuildsWith(2) > 0, "no soft-shadow build is alive at High");
            Assert.Equal(0, renderer.ShaderBuildsWith(1));

            // The settings screen's change, in the same scene: no scene change sweeps for it.
            renderer.Quality = QualityLadder.Steps[QualityLadder.StepOf(QualityPreset.Medium)];
            Frame(engine, renderer);
            Assert.True(renderer.LastShadowCasterCount > 0, "the hard shadows drew no casters after the change");
            Assert.True(renderer.ShaderBuildsWith(1) > 0, "the hard-shadow builds were not made again");
            Assert.Equal(0, renderer.ShaderBuildsWith(2));
            Assert.True(renderer.ShaderBuildsWith(0) > 0, "the unshadowed builds went too");

            renderer.Quality = QualityLadder.Steps[QualityLadder.StepOf(QualityPreset.Low)];
            Frame(engine, renderer);
            Assert.Equal(0, renderer.ShaderBuildsWith(1) + renderer.ShaderBuildsWith(2));
            Assert.True(renderer.LastDrawCount > 0, "nothing was drawn without shadows");
        }
        finally
        {
            BotRunner.ResetStatics();
            Raylib.CloseWindow();
        }
    }

    private static void Frame(Engine engine, SceneRenderer renderer)
    {
        engine.Tick(1f / 60f);
        Raylib.BeginDrawing();
        renderer.Draw(engine.GetService<RenderWorld>(), engine.GetService<ParticleWorld>(), Width, Height);
        Raylib.EndDrawing();
    }
}
