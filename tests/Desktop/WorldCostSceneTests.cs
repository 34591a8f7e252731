/*
 * Hides the countryside in a gameplay engine built by the render bench, ticks once and checks
 * which renderers are still live. What must be left is an 800-wide ground with its top at height
 * 0, the two roads, and fixed fog with no cloud. Static game state outlives the engine, so the
 * clean-up sits in a finally block and runs even when an assertion fails.
 */
using FieldDay.Desktop;
using FieldDay.Game.Field;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>The scene the world's cost is measured against: the gameplay scene as it was before
/// the countryside, not one with nothing underfoot.</summary>
[Collection(GameStatics.Name)]
public class WorldCostSceneTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void Without_the_countryside_the_bench_draws_the_bare_plane_and_the_roads(int level)
    {
        var e = RenderBench.GameplayEngine(new Log(new MemoryLogSink()), level);
        try
        {
            var world = RenderWorld.Of(e);
            var countryside = e.FindObjectOfType<CountrysideLayout>()!.GameObject.Transform;

            // A positive count shows that the name matched something before the scene is judged.
            Assert.True(RenderBench.Hide(e, "countryside") > 0);
            e.Tick(1f / 60f);

            var live = world.Renderers.Where(r => r.IsLive && r.GameObject.ActiveInHierarchy).ToList();
            Assert.DoesNotContain(live, r => Under(r.Transform, t => t == countryside));
            Assert.DoesNotContain(live, r => Under(r.Transform, t => t.GameObject.GetComponent<Paddock>() != null || t.GameObject.GetComponent<Birds>() != null));
            var ground = Assert.Single(live, r => r.GameObject.Name == "Ground");
            Assert.False(ground.CastShadow);
            Assert.Equal(800f, ground.Mesh!.BoundsMax.X - ground.Mesh.BoundsMin.X, 1);
            Assert.Equal(0f, ground.Mesh.BoundsMax.Y, 3);
            Assert.Contains(live, r => r.GameObject.Name == "road north");
            Assert.Contains(live, r => r.GameObject.Name == "road east");
            Assert.Equal((140f, 520f, 0f), (world.FogStart, world.FogEnd, world.CloudCover));
        }
        finally
        {
            e.Scenes.Load(0);
            FieldDay.Game.Bots.BotRunner.ResetStatics();
        }
    }

    /// <summary>
    /// Starts at the transform itself, so a renderer sitting directly on the countryside root
    /// counts as under it.
    /// </summary>
    private static bool Under(Transform t, Func<Transform, bool> match)
    {
        for (var at = t; at != null; at = at.Parent) if (match(at)) return true;
        return false;
    }
}
