using System.Numerics;
using FieldDay.Desktop;
using FieldDay.Desktop.Rendering;
using FieldDay.Platform;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

public class RendererPartsTests
{
    [Fact]
    public void The_draw_queue_groups_opaque_draws_by_mesh_and_sorts_translucent_ones_far_to_near()
    {
        var w = new TestWorld();
        var boxA = Shapes.Box(Vector3.One);
        var boxB = Shapes.Box(Vector3.One);
        var solid = new Material(new Rgba(200, 0, 0));
        var glass = new Material(new Rgba(200, 200, 255, 120));
        void Add(string name, Mesh? mesh, Material m, float z)
        {
            var go = w.Engine.CreateObject(name);
            go.Transform.Position = new Vector3(0, 0, z);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = m;
        }
        Add("b1", boxB, solid, 1);
        Add("a1", boxA, solid, 2);
        Add("glass near", boxA, glass, 5);
        Add("b2", boxB, solid, 3);
        Add("no mesh", null, solid, 4);
        Add("glass far", boxB, glass, 50);
        Add("a2", boxA, solid, 9);

        var q = new DrawQueue();
        q.Build(RenderWorld.Of(w.Engine).Renderers, Vector3.Zero);

        // The meshless renderer is skipped; each mesh's opaque draws sit next to each other.
        var ids = q.Opaque.Select(i => i.Mesh.Id).ToArray();
        Assert.Equal(4, ids.Length);
        Assert.Equal(2, ids.Count(id => id == boxA.Id));
        Assert.True(ids[0] == ids[1] && ids[2] == ids[3], $"opaque draws not grouped by mesh: {string.Join(", ", ids)}");
        Assert.Equal([50f, 5f], q.Translucent.Select(i => i.World.Translation.Z));
    }

    [Fact]
    public void Screenshot_names_never_overwrite_an_earlier_shot()
    {
        using var tmp = new TempDir();
        var at = new DateTime(2025, 6, 1, 14, 5, 9);

        var first = Screenshots.NextPath(tmp.Path, at);
        File.WriteAllText(first, "");
        var second = Screenshots.NextPath(tmp.Path, at);
        File.WriteAllText(second, "");
        var third = Screenshots.NextPath(tmp.Path, at);

        Assert.Equal(Path.Combine(tmp.Path, "Field Day 2025-06-01 14-05-09.png"), first);
        Assert.Equal(3, new[] { first, second, third }.Distinct().Count());
        Assert.All(new[] { second, third }, p => Assert.EndsWith(".png", p));
    }
}
