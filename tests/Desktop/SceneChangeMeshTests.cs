using FieldDay.Desktop.Rendering;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Tests.Support;
using Mesh = FieldDay.Platform.Mesh;

namespace FieldDay.Tests.Desktop;

/// <summary>What a level uploads to the GPU goes when the player leaves it: the menu's first frame
/// holds only meshes the menu draws, in the window's own renderer and scene list; and the process
/// gives freed memory back once a scene.</summary>
[Collection(GameStatics.Name)]
public class SceneChangeMeshTests
{
    [WindowFact]
    public void Leaving_a_level_for_the_menu_lets_go_of_the_meshes_only_the_level_drew()
    {
        using var game = new WindowGame("scene change meshes", level: 9);
        var (engine, renderer) = (game.Engine, game.Renderer);
        engine.Scenes.Load(GamePlayScene.Name);
        for (int i = 0; i < 3; i++) game.Frame();
        var world = RenderWorld.Of(engine);
        var drawnInLevel = Meshes(world).Where(renderer.HasUploaded).ToList();

        engine.Scenes.Load("MainMenu");
        game.Frame();

        var menu = Meshes(world);
        var onlyLevel = drawnInLevel.Where(m => !menu.Contains(m)).ToList();
        Assert.True(onlyLevel.Count > 20, $"level 9 drew only {onlyLevel.Count} meshes the menu does not");
        var kept = onlyLevel.Where(renderer.HasUploaded).Select(m => m.Name).ToList();
        Assert.True(kept.Count == 0, $"{kept.Count} of level 9's meshes are still on the GPU in the menu: {string.Join(", ", kept.Take(10))}");
        Assert.Contains(menu, renderer.HasUploaded); // and the menu's own are drawn
    }

    [WindowFact]
    public void Memory_is_given_back_once_a_scene_on_its_second_frame()
    {
        using var game = new WindowGame("memory after a load", level: 1);
        var releases = new List<int>();
        void Play(string scene, int frames)
        {
            game.Engine.Scenes.Load(scene);
            for (int i = 0; i < frames; i++)
            {
                game.Frame();
                releases.Add(game.Renderer.MemoryReleases);
            }
        }
        // The game's own order: the menu (nothing was let go of before it), a level, the menu.
        Play("MainMenu", 2);
        Play(GamePlayScene.Name, 5);
        Play("MainMenu", 3);
        // Not in the frame that uploads the scene (the load's own time), not in frames of play.
        Assert.Equal([0, 0, 0, 1, 1, 1, 1, 1, 2, 2], releases);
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
