/*
 * Checks the parts of the renderer that can be tested through plain calls: how the draw queue
 * sorts, culls and thins what it is given, that building it again costs no allocations, and how
 * screenshot files are named. The queue tests fill a TestWorld through Add, hand that world's
 * renderers to DrawQueue.Build with an eye position or cull settings, and read the resulting lists
 * and counts. Each test makes its own world and queue, so none depends on another having run.
 */
using System.Numerics;
using FieldDay.Desktop;
using FieldDay.Desktop.Rendering;
using FieldDay.Platform;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

public class RendererPartsTests
{
    private static void Add(TestWorld w, string name, Mesh? mesh, Material m, Vector3 at, bool detail = false, bool land = false)
    {
        var go = w.Engine.CreateObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        r.Detail = detail;
        r.Ground = land;
    }

    /// <summary>
    /// Z serves as each object's label in the results, so the positions must keep distinct Z
    /// values. The objects are added out of order, so a queue that merely kept insertion order
    /// would fail.
    /// </summary>
    [Fact]
    public void The_draw_queue_puts_opaque_draws_near_to_far_and_translucent_ones_far_to_near()
    {
        var w = new TestWorld();
        var box = Shapes.Box(Vector3.One);
        var ground = Shapes.Box(new Vector3(400, 0.1f, 400));
        var solid = new Material(new Rgba(200, 0, 0));
        var glass = new Material(new Rgba(200, 200, 255, 120));
        Add(w, "far box", box, solid, new(0, 0, 30));
        Add(w, "ground", ground, solid, new(0, -1, 0)); // under the eye, yet it reaches furthest: last of the rest
        Add(w, "glass near", box, glass, new(0, 0, 5));
        Add(w, "near box", box, solid, new(0, 0, 3));
        Add(w, "no mesh", null, solid, new(0, 0, 4));
        Add(w, "glass far", box, glass, new(0, 0, 50));
        // Pieces of the land go before everything else, nearest first, wherever they are.
        Add(w, "land far", box, solid, new(0, -1, 60), land: true);
        Add(w, "land", box, solid, new(0, -1, 2), land: true);

        var q = new DrawQueue();
        q.Build(RenderWorld.Of(w.Engine).Renderers, Vector3.Zero);

        // Land comes first at 2 and 60, then the other solids at 3 and 30. The object named
        // "ground" was not added as land, so it sorts with those solids and ends last at 0. The
        // piece without a mesh, at 4, must not appear.
        Assert.Equal([2f, 60f, 3f, 30f, 0f], q.Opaque.Select(i => i.World.Translation.Z));
        Assert.Equal(2, q.GroundCount);
        Assert.Equal([50f, 5f], q.Translucent.Select(i => i.World.Translation.Z));
    }

    /// <summary>
    /// The boxes are 2 m wide. With a 60° vertical view at 16:9, the side edge at Z 20 lies at X =
    /// 20 * tan 30° * 16/9, about 20.5. A box centred at 21.5 starts at 20.5 and still reaches in,
    /// while one at 24 starts at 23. Likewise a centre at 120.5 has its near face at 119.5, inside
    /// the 120 m limit, but one at 130 has it at 129.
    /// </summary>
    public static TheoryData<string, Vector3, bool> CullCases => new()
    {
        { "ahead", new(0, 0, 20), true },
        { "behind the camera", new(0, 0, -20), false },
        { "far off to the side", new(60, 0, 20), false },
        { "centre just outside the edge, bounds reaching in", new(21.5f, 0, 20), true },
        { "wholly outside the edge", new(24f, 0, 20), false },
        { "past the view distance", new(0, 0, 130), false },
        { "past the view distance by less than its size", new(0, 0, 120.5f), true },
    };

    [Theory]
    [MemberData(nameof(CullCases))]
    public void Only_what_the_camera_can_see_within_the_view_distance_is_drawn(string where, Vector3 at, bool drawn)
    {
        var w = new TestWorld();
        Add(w, where, Shapes.Box(Vector3.One * 2), new Material(new Rgba(10, 200, 10)), at);
        // A 60° camera at the origin looking along +Z, seeing 120 m.
        var viewProjection = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60, 16f / 9f, 0.1f, 600);
        // The projection's far plane is at 600, so the cases past the view distance are decided by
        // MaxDistance and not by the frustum.
        var cull = new CullSettings { Frustum = new Frustum(viewProjection), Eye = Vector3.Zero, MaxDistance = 120, DetailShare = 1 };

        var q = new DrawQueue();
        q.Build(RenderWorld.Of(w.Engine).Renderers, cull, null);

        Assert.Equal(drawn, q.Opaque.Count == 1);
        // A rejected object has to be counted as well as left out, so the two checks together
        // account for the one object added.
        Assert.Equal(drawn ? 0 : 1, q.Culled);
    }

    /// <summary>
    /// Pixels covered are size * 623 / distance: the bolt spans about 1.2 at 10 m and 0.4 at 30 m,
    /// the cow 2.3 at 400 m, the post 0.2 at 500 m.
    /// </summary>
    public static TheoryData<string, float, float, bool> SpeckCases => new()
    {
        // A 60° view 720 pixels high: a metre one metre off spans 623 pixels.
        { "a bolt near by", 0.02f, 10f, true },
        { "the same bolt past where it covers a pixel", 0.02f, 30f, false },
        { "a cow far down the road", 1.5f, 400f, true },
        { "a post on the ridge", 0.15f, 500f, false },
    };

    [Theory]
    [MemberData(nameof(SpeckCases))]
    public void What_would_cover_less_than_a_pixel_or_two_is_left_out(string what, float size, float distance, bool drawn)
    {
        var w = new TestWorld();
        Add(w, what, Shapes.Box(Vector3.One * size), new Material(new Rgba(90, 90, 90)), new(0, 0, distance));
        var viewProjection = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60, 16f / 9f, 0.1f, 900);
        // No distance limit and a far plane at 900 leave size on screen as the only reason to drop
        // an object. PixelsPerMetre is half the 720-pixel height over the tangent of half the 60°
        // view, about 623.
        var cull = new CullSettings
        {
            Frustum = new Frustum(viewProjection), Eye = Vector3.Zero, MaxDistance = float.PositiveInfinity, DetailShare = 1,
            PixelsPerMetre = 360f / MathF.Tan(MathF.PI / 6),
        };

        var q = new DrawQueue();
        q.Build(RenderWorld.Of(w.Engine).Renderers, cull, null);

        Assert.Equal(drawn, q.Opaque.Count == 1);
    }

    [Fact]
    public void Thinning_plants_keeps_about_the_share_asked_and_a_lower_share_keeps_a_subset()
    {
        var places = new List<Matrix4x4>();
        for (int x = 0; x < 40; x++)
            for (int z = 0; z < 40; z++)
                places.Add(Matrix4x4.CreateTranslation(x * 0.9f - 12f, 0, z * 1.1f + 3f)); // rows, as the fields lay them out
        foreach (var share in new[] { 0.25f, 0.5f, 0.75f })
        {
            int kept = places.Count(p => DrawQueue.Keeps(p, share));
            // There are 1600 places, so a share of 0.25 may keep 320 to 480 of them.
            Assert.InRange(kept, places.Count * (share - 0.05f), places.Count * (share + 0.05f));
        }
        // Raising the share may only add plants: one kept at 0.25 must not vanish at 0.5.
        Assert.All(places.Where(p => DrawQueue.Keeps(p, 0.25f)), p => Assert.True(DrawQueue.Keeps(p, 0.5f)));
        Assert.All(places, p => Assert.True(DrawQueue.Keeps(p, 1f)));
    }

    [Fact]
    public void Building_a_frame_s_draws_allocates_nothing_once_warm()
    {
        var w = new TestWorld();
        var box = Shapes.Box(Vector3.One);
        var solid = new Material(new Rgba(200, 0, 0));
        var glass = new Material(new Rgba(200, 200, 255, 120));
        // Mixes solid and glass, detail and plain, in rows from Z 2 to 16. The 12 m limit set
        // below cuts through them, so both the keeping and the culling paths run.
        for (int i = 0; i < 300; i++) Add(w, "piece " + i, box, i % 7 == 0 ? glass : solid, new(i % 20 - 10, 0, i / 20 + 2), detail: i % 2 == 0);
        var viewProjection = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60, 16f / 9f, 0.1f, 600);
        var cull = new CullSettings { Frustum = new Frustum(viewProjection), Eye = Vector3.Zero, MaxDistance = 12, DetailShare = 0.5f };
        Frustum? sun = new Frustum(Matrix4x4.CreateOrthographic(40, 40, -100, 100));
        var renderers = RenderWorld.Of(w.Engine).Renderers;
        var q = new DrawQueue();
        // Warm through the frames it takes the still pieces to settle into the static casters.
        for (int i = 0; i <= DrawQueue.SettleFrames; i++) q.Build(renderers, cull, sun);
        q.MarkStaticDrawn();

        // The counter covers this thread alone. World, renderer list and queue are all set up
        // before it is read, so only the 50 builds are measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) q.Build(renderers, cull, sun);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: a queue that drew or culled nothing could also allocate
        // nothing.
        Assert.NotEmpty(q.Opaque);
        Assert.True(q.Culled > 0);
    }

    [Fact]
    public void Screenshot_names_never_overwrite_an_earlier_shot()
    {
        using var tmp = new TempDir();
        // The same second is used for all three calls, so the time alone cannot tell the names
        // apart. Each file is written before the next name is asked for, because the name has to
        // be taken on disk first.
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
