using FieldDay.Game.Content;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Content;

/// <summary>Animals and people are mostly spheres and capsules; past a few tens of metres they are
/// drawn with fewer faces, and stay the same size so the view's culling of them does not change.</summary>
public class RoundPartDetailTests
{
    public static TheoryData<string> Shapes => new(Animals.All.Select(a => a.Name));
    public static TheoryData<string> Machines => new(FieldDay.Game.Content.Vehicles.Garage.Select(v => v.Name));

    private static int Triangles(GameObject model, float distance)
    {
        var parts = new List<MeshRenderer>();
        model.GetComponentsInChildren(parts, includeInactive: true);
        return parts.Where(r => r.Mesh != null).Sum(r => r.Mesh!.At(distance).Indices.Length / 3);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void An_animal_far_off_costs_a_fraction_of_its_triangles(string name)
    {
        var w = new TestWorld();
        var model = Animals.Build(w.Engine, Animals.All.Single(a => a.Name == name));

        int near = Triangles(model, 0f);
        Assert.Equal(near, Triangles(model, Meshes.FarFrom - 0.1f));
        Assert.InRange(Triangles(model, Meshes.FarFrom), 1, near * 0.6);
        Assert.InRange(Triangles(model, Meshes.FarthestFrom), 1, near * 0.3);
    }

    /// <summary>Most of a machine's triangles are its tyres' lugs and sides: a parked one, or a
    /// shadow, draws a smooth tyre of fewer sides.</summary>
    [Theory]
    [MemberData(nameof(Machines))]
    public void A_machine_far_off_costs_a_fraction_of_its_triangles(string name)
    {
        var w = new TestWorld();
        var model = FieldDay.Game.Content.Vehicles.Build(w.Engine, FieldDay.Game.Content.Vehicles.Garage.Single(v => v.Name == name));

        int near = Triangles(model, 0f);
        Assert.Equal(near, Triangles(model, Meshes.FarFrom - 0.1f));
        Assert.InRange(Triangles(model, Meshes.FarFrom), 1, near * 0.75);
    }

    [Fact]
    public void The_round_parts_stand_ins_keep_their_size()
    {
        foreach (var full in new[] { Meshes.UnitSphere, Meshes.Capsule(0.05f, 0.04f, 0.4f), WheelMeshes.Tyre(0.6f, 0.4f, Tread.Chevron), WheelMeshes.Rim(0.6f, 0.4f) })
        {
            var fullSize = full.BoundsMax - full.BoundsMin;
            foreach (var d in new[] { Meshes.FarFrom, Meshes.FarthestFrom })
            {
                var m = full.At(d);
                Assert.NotSame(full, m);
                var size = m.BoundsMax - m.BoundsMin;
                Assert.InRange(size.Y, fullSize.Y * 0.95f, fullSize.Y * 1.01f);
                Assert.InRange(MathF.Max(size.X, size.Z), MathF.Max(fullSize.X, fullSize.Z) * 0.8f, MathF.Max(fullSize.X, fullSize.Z) * 1.01f);
            }
        }
    }
}
