/*
 * Checks the cheaper meshes that stand in for a plant as it gets farther away: where At switches
 * from one to the next, how many triangles each may cost, and how closely it must keep the full
 * plant's size.
 */
using FieldDay.Game.Content;
using FieldDay.Platform;

namespace FieldDay.Tests.Content;

public class PlantDetailTests
{
    public static TheoryData<string> ManyStemmed => new(Crops.Plants.Where(p => p.Stems >= 6).Select(p => p.Name));

    /// <summary>The distant stand-ins cost a fraction of the triangles and keep the clump's size, so
    /// the field looks as tall and as wide and the view's culling of it does not change.</summary>
    [Theory]
    [MemberData(nameof(ManyStemmed))]
    public void A_plant_in_the_distance_draws_a_cheaper_clump_of_the_same_size(string name)
    {
        var shape = Crops.Plants.Single(p => p.Name == name);
        var full = Crops.PlantMesh(shape);
        var coarse = full.At(Crops.CoarseFrom);
        var coarsest = full.At(Crops.CoarsestFrom);
        var field = full.At(Crops.FieldFrom);

        // Each distance just short of a threshold still gives the previous mesh, while the
        // threshold itself already gives the next, so the lower ends are inclusive.
        Assert.Same(full, full.At(Crops.CoarseFrom - 0.1f));
        Assert.Same(coarse, full.At(Crops.CoarsestFrom - 0.1f));
        Assert.Same(coarsest, full.At(Crops.FieldFrom - 0.1f));
        Assert.Same(field, full.At(float.PositiveInfinity));
        int Triangles(Mesh m) => m.Indices.Length / 3;
        // For a full plant of 1000 triangles the limits are 600, then 350, then 150.
        Assert.InRange(Triangles(coarse), 1, Triangles(full) * 0.6);
        Assert.InRange(Triangles(coarsest), 1, Triangles(full) * 0.35);
        // Plants with fewer stems than FieldStems have no separate field mesh and keep the
        // coarsest one at any greater distance.
        if (shape.Stems >= Crops.FieldStems) Assert.InRange(Triangles(field), 1, Triangles(full) * 0.15);
        else Assert.Same(coarsest, field);
        foreach (var m in new[] { coarse, coarsest, field })
        {
            var size = m.BoundsMax - m.BoundsMin;
            var fullSize = full.BoundsMax - full.BoundsMin;
            Assert.InRange(size.Y, fullSize.Y * 0.75f, fullSize.Y * 1.1f);
            Assert.InRange(MathF.Max(size.X, size.Z), MathF.Max(fullSize.X, fullSize.Z) * 0.6f, MathF.Max(fullSize.X, fullSize.Z) * 1.25f);
        }
    }

    [Fact]
    public void A_single_stemmed_plant_has_no_stand_in()
    {
        var flower = Crops.PlantMesh(Crops.Flower);
        Assert.Null(flower.Coarse);
        Assert.Same(flower, flower.At(1000f));
    }
}
