using System.Numerics;
using FieldDay.Desktop.Rendering;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Field;

/// <summary>The crop density thins only what is drawn: the field's pieces, their colliders and the
/// work they count stay as they were.</summary>
[Collection(GameStatics.Name)]
public class CropDensityTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void The_lowest_crop_density_draws_fewer_plants_and_leaves_the_field_whole(int level)
    {
        var s = new FieldScene(level);
        var plan = LevelRecords.Of(level).Field!;
        var root = s.Gm.Levels[level - 1].Transform;
        int Pieces() => s.Engine.Objects.Count(o => o.IsLive && o.CompareTag(plan.Tag) && o.Transform.IsChildOf(root));
        var renderers = RenderWorld.Of(s.Engine).Renderers;
        int plants = renderers.Count(r => r.Detail && r.IsLive);
        int colliders = s.Engine.Objects.Count(o => o.IsLive && o.GetComponent<Collider>() != null);
        Assert.Equal(plan.Pieces, Pieces());
        Assert.True(plants >= plan.Pieces, $"{plants} plant renderers for {plan.Pieces} pieces");

        var cull = new CullSettings { Frustum = Frustum.All, Eye = Vector3.Zero, MaxDistance = float.PositiveInfinity, DetailShare = RenderQuality.MinCropDensity / 100f };
        var q = new DrawQueue();
        q.Build(renderers, cull, null);

        int drawnPlants = q.Opaque.Count(i => IsPlant(i.Mesh));
        Assert.InRange(drawnPlants, plants * 0.15, plants * 0.35);
        Assert.Equal(plan.Pieces, Pieces());
        Assert.Equal(plants, renderers.Count(r => r.Detail && r.IsLive));
        Assert.Equal(colliders, s.Engine.Objects.Count(o => o.IsLive && o.GetComponent<Collider>() != null));

        // And the field is worked to the end as it would be at full density.
        s.Couple();
        s.Sweep(plan, stop: () => s.Gm.Outcome != LevelOutcome.Undecided);
        Assert.True(s.World.StepUntil(() => s.Gm.Outcome != LevelOutcome.Undecided, 120), $"level {level} not decided");
        Assert.Equal(LevelOutcome.Won, s.Gm.Outcome);

        bool IsPlant(Mesh m)
        {
            // A plant in the distance is drawn as its coarse stand-in.
            foreach (var r in renderers)
                if (r.Detail)
                    for (var x = r.Mesh; x != null; x = x.Coarse)
                        if (x == m) return true;
            return false;
        }
    }
}
