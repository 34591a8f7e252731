/*
 * Checks the mesh generators by geometry alone, without rendering. Triangles and FaceNormal turn
 * an index buffer into faces, and the tests compare those faces with a point known to be inside,
 * with the stored vertex normals, or with each other. Convex shapes must face outward and close;
 * each mesh reached through the model catalogue must agree with its normals. Polygon
 * triangulation, mirrored merging and the mesh cache are tested separately on small inputs.
 */
using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Platform;

namespace FieldDay.Tests.Content;

/// <summary>The window culls faces wound the wrong way, so a generator that gets winding or
/// normals wrong makes parts of a model vanish or go dark. These hold every generator to it.</summary>
public class MeshKitTests
{
    private static IEnumerable<(int A, int B, int C)> Triangles(Mesh m)
    {
        for (int i = 0; i < m.Indices.Length; i += 3) yield return (m.Indices[i], m.Indices[i + 1], m.Indices[i + 2]);
    }

    /// <summary>
    /// Left unnormalised on purpose: the direction follows the winding and the length is twice the
    /// triangle's area. Corners (0,0,0), (1,0,0), (0,1,0) give (0,0,1), for an area of one half.
    /// </summary>
    private static Vector3 FaceNormal(Mesh m, (int A, int B, int C) t)
        => Vector3.Cross(m.Vertices[t.B] - m.Vertices[t.A], m.Vertices[t.C] - m.Vertices[t.A]);

    private static float Area(Mesh m) => Triangles(m).Sum(t => FaceNormal(m, t).Length() / 2);

    public static TheoryData<string> ConvexShapes() => new(Convex.Keys);

    /// <summary>
    /// The keys are also the theory data, so a shape added here runs through both convex theories.
    /// It has to be convex, because the outward test judges each face from one interior point.
    /// </summary>
    private static readonly Dictionary<string, Func<Mesh>> Convex = new()
    {
        ["box"] = () => MeshKit.Box(new(1f, 2f, 3f)),
        ["tapered box"] = () => MeshKit.TaperedBox(new(2f, 1f), new(1f, 0.5f), 1.5f, new(0.2f, -0.1f)),
        ["wedge"] = () => MeshKit.Wedge(new(1f, 0.5f, 2f)),
        ["cylinder"] = () => MeshKit.Cylinder(0.5f, 2f, 12),
        ["cone"] = () => MeshKit.Cone(0.7f, 1.2f, 9),
        ["frustum"] = () => MeshKit.Frustum(0.8f, 0.3f, 1f, 7),
        ["capsule"] = () => MeshKit.Capsule(0.3f, 0.3f, 1f),
        ["tapered capsule"] = () => MeshKit.Capsule(0.2f, 0.35f, 0.8f),
        ["sphere"] = () => MeshKit.Sphere(1f, 12, 8),
        ["crown"] = () => MeshKit.Crown(1f, 4, 0.15f),
        ["pyramid"] = () => Meshes.Pyramid(1.5f, 0.8f),
        ["convex prism"] = () => MeshKit.Prism([new(-1, 0), new(1, 0), new(0.6f, 1), new(-0.6f, 1)], 2f),
        ["half drum"] = () => MeshKit.ArcBand(0.01f, 1.2f, 0.7f, 90f, 270f),
    };

    [Theory]
    [MemberData(nameof(ConvexShapes))]
    public void Convex_generators_face_every_triangle_outward(string shape)
    {
        // FaceNormal's length is twice the area, so the weighted sum below is divided by 2 *
        // Area(m) to cancel that factor.
        var m = Convex[shape]();
        // The surface's area-weighted centroid lies inside any convex solid (the box centre need not: a wedge's slope runs through it).
        var centre = Triangles(m).Aggregate(Vector3.Zero, (acc, t) => acc + FaceNormal(m, t).Length() * (m.Vertices[t.A] + m.Vertices[t.B] + m.Vertices[t.C]) / 3) / (2 * Area(m));
        foreach (var t in Triangles(m))
        {
            var n = FaceNormal(m, t);
            var mid = (m.Vertices[t.A] + m.Vertices[t.B] + m.Vertices[t.C]) / 3;
            // The strict comparison also rejects a collapsed triangle, whose zero normal gives a
            // dot product of 0.
            Assert.True(Vector3.Dot(n, mid - centre) > 0, $"{shape}: a triangle at {mid} faces inward");
        }
    }

    [Theory]
    [MemberData(nameof(ConvexShapes))]
    public void Convex_generators_close_their_surface(string shape)
    {
        // A closed surface's area vectors cancel out; a missing cap or side would leave a hole.
        var m = Convex[shape]();
        var sum = Triangles(m).Aggregate(Vector3.Zero, (acc, t) => acc + FaceNormal(m, t));
        // The tolerance grows with the surface area, so rounding is judged alike on small and
        // large shapes.
        Assert.True(sum.Length() < 1e-3f * Area(m), $"{shape} is open: area vectors sum to {sum}");
    }

    /// <summary>Every mesh any model uses: wound the way its normals point, normals of unit length.</summary>
    [Fact]
    public void Every_model_mesh_winds_its_triangles_the_way_its_normals_point()
    {
        // A reference-based set, so a mesh shared by several models is checked once.
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance as IEqualityComparer<Mesh>);
        foreach (var entry in Models.All)
        {
            var (_, root) = ContentWorld.Build(entry.Build);
            meshes.UnionWith(ContentWorld.MeshesOf(root));
        }
        // Keeps the loop below from passing merely because few or no meshes were collected.
        Assert.True(meshes.Count > 50);
        foreach (var m in meshes)
        {
            Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
            int wrong = Triangles(m).Count(t =>
            {
                var face = FaceNormal(m, t);
                // Slivers with almost no area have no dependable direction and are skipped. The
                // three vertex normals are summed because on a smooth surface each leans away from
                // the face; only the sign of the result matters.
                return face.LengthSquared() > 1e-12f && Vector3.Dot(face, m.Normals[t.A] + m.Normals[t.B] + m.Normals[t.C]) < 0;
            });
            Assert.True(wrong == 0, $"mesh '{m.Name}' has {wrong} triangles wound against their normals");
        }
    }

    /// <summary>
    /// Flat x, y pairs. The two squares are the same outline in opposite directions, so the result
    /// must not depend on winding; the other outlines are concave.
    /// </summary>
    public static TheoryData<string, float[]> Outlines() => new()
    {
        { "square ccw", [0, 0, 1, 0, 1, 1, 0, 1] },
        { "square cw", [0, 0, 0, 1, 1, 1, 1, 0] },
        { "arrow", [-0.3f, -1, 0.3f, -1, 0.3f, 0.2f, 0.8f, 0.2f, 0, 1, -0.8f, 0.2f, -0.3f, 0.2f] },
        { "L shape", [0, 0, 3, 0, 3, 1, 1, 1, 1, 3, 0, 3] },
        { "comb", [0, 0, 5, 0, 5, 2, 4, 2, 4, 1, 3, 1, 3, 2, 2, 2, 2, 1, 1, 1, 1, 2, 0, 2] },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Triangulation_covers_the_polygon_exactly(string name, float[] xy)
    {
        var pts = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
        var tris = Polygon.Triangulate(pts);
        // A simple polygon of n corners splits into n - 2 triangles: the 6-point L gives 4, the
        // 12-point comb 10.
        Assert.Equal(pts.Length - 2, tris.Count);
        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
        // Absolute areas keep a flipped triangle from cancelling an overlapping one. For the L
        // shape the total must be 5.
        float area = tris.Sum(t => MathF.Abs(Cross(pts[t.B] - pts[t.A], pts[t.C] - pts[t.A])) / 2);
        Assert.True(MathF.Abs(area - MathF.Abs(Polygon.SignedArea(pts))) < 1e-4f, $"{name}: triangles cover {area}");
        // Each triangle lies inside the outline: its centroid is inside a concave shape, too.
        foreach (var (a, b, c) in tris)
            Assert.True(Inside((pts[a] + pts[b] + pts[c]) / 3, pts), $"{name}: a triangle falls outside the outline");
    }

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray running from p towards +X. An edge counts
    /// only when its ends lie on different sides of p.Y, which skips horizontal edges and so keeps
    /// the division from meeting a zero.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2[] poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    [Fact]
    public void Merging_through_a_mirror_keeps_faces_outward()
    {
        var b = new MeshBuilder();
        // Scaling X by -1 reverses the winding, so the builder has to flip the triangles back. The
        // scale applies before the translation, which puts the box around (3, 0, 0), the point the
        // loop measures from.
        b.Add(MeshKit.Box(Vector3.One), Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(3f, 0, 0));
        var m = b.Build("mirrored");
        foreach (var t in Triangles(m))
        {
            var mid = (m.Vertices[t.A] + m.Vertices[t.B] + m.Vertices[t.C]) / 3;
            Assert.True(Vector3.Dot(FaceNormal(m, t), mid - new Vector3(3f, 0, 0)) > 0);
        }
    }

    [Fact]
    public void Cache_hands_out_one_mesh_per_key_and_keys_ignore_float_noise()
    {
        var cache = new MeshCache();
        int builds = 0;
        Mesh Make() { builds++; return MeshKit.Box(Vector3.One); }
        var a = cache.Get(MeshCache.Key("box", 0.1f + 0.2f, 1f), Make);
        var b = cache.Get(MeshCache.Key("box", 0.3f, 1f), Make);
        var c = cache.Get(MeshCache.Key("box", 0.3f, 1.5f), Make);
        Assert.Same(a, b);
        Assert.NotSame(a, c);
        // Three requests but two distinct keys: the second Get must return the stored mesh without
        // calling Make.
        Assert.Equal(2, builds);
        Assert.Equal(2, cache.Count);
    }
}
