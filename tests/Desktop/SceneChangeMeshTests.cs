using FieldDay.Desktop.Rendering;
using FieldDay.Desktop.Scenes;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Tests.Support;
using Raylib_cs;
using Mesh = FieldDay.Platform.Mesh;

namespace FieldDay.Tests.Desktop;

/// <summary>What a level uploads to the GPU goes when the player leaves it: the menu's first frame
/// holds only meshes the menu draws, in the window's own renderer and scene list; and the process
/// gives freed memory back once a scene.</summary>
[Collection(GameStatics.Name)]
public class SceneChangeMeshTests
{
    private const int Width = 640, Height = 360;

    [WindowFact]
    public void Leaving_a_level_for_the_menu_lets_go_of_the_meshes_only_the_level_drew()
    {
        BotRunner.ResetStatics();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden: the window tests that type and click into their own windows keep the focus.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "scene change meshes");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "no window could be opened");
            var log = new Log(new MemoryLogSink());
            using var renderer = new SceneRenderer(log);
            var engine = new Engine(log, new MemoryPreferences());
            DesktopScenes.Register(engine, null);
            engine.Prefs.SetInt(SaveKeys.Level_No, 9);
            engine.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
            Menu.levelnum = 9;
            engine.Scenes.Load(GamePlayScene.Name);
            for (int i = 0; i < 3; i++) Frame(engine, renderer);
            var world = RenderWorld.Of(engine);
            var drawnInLevel = Meshes(world).Where(renderer.HasUploaded).ToList();

            engine.Scenes.Load("MainMenu");
            Frame(engine, renderer);

            var menu = Meshes(world);
            var onlyLevel = drawnInLevel.Where(m => !menu.Contains(m)).ToList();
            Assert.True(onlyLevel.Count > 20, $"level 9 drew only {onlyLevel.Count} meshes the menu does not");
            var kept = onlyLevel.Where(renderer.HasUploaded).Select(m => m.Name).ToList();
            Assert.True(kept.Count == 0, $"{kept.Count} of level 9's meshes are still on the GPU in the menu: {string.Join(", ", kept.Take(10))}");
            Assert.Contains(menu, renderer.HasUploaded); // and the menu's own are drawn
        }
        finally
        {
            BotRunner.ResetStatics();
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void Memory_is_given_back_once_a_scene_on_its_second_frame()
    {
        BotRunner.ResetStatics();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "memory after a load");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "no window could be opened");
            var log = new Log(new MemoryLogSink());
            using var renderer = new SceneRenderer(log);
            var engine = new Engine(log, new MemoryPreferences());
            DesktopScenes.Register(engine, null);
            engine.Prefs.SetInt(SaveKeys.Level_No, 1);
            engine.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
            Menu.levelnum = 1;
            var releases = new List<int>();
            void Play(string scene, int frames)
            {
                engine.Scenes.Load(scene);
                for (int i = 0; i < frames; i++)
                {
                    Frame(engine, renderer);
                    releases.Add(renderer.MemoryReleases);
                }
            }
            // The game's own order: the menu (nothing was let go of before it), a level, the menu.
            Play("MainMenu", 2);
            Play(GamePlayScene.Name, 5);
            Play("MainMenu", 3);
            // Not in the frame that uploads the scene (the load's own time), not in frames of play.
            Assert.Equal([0, 0, 0, 1, 1, 1, 1, 1, 2, 2], releases);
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

    /// <summary>Every mesh the scene's renderers draw, near or far.</summary>
    private static HashSet<Mesh> Meshes(RenderWorld world)
    {
        var all = new HashSet<Mesh>();
        foreach (var r in world.Renderers)
            for (var m = r.Mesh; m != null && all.Add(m); m = m.Coarse) { }
        return all;
    }
}
