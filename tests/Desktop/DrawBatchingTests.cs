/*
 * Places box meshes in a fresh TestWorld, has a DrawQueue build its lists from the world's
 * renderers, and checks what comes out: opaque batches, translucent draws and shadow casters. The
 * queue carries state from one Build to the next, so the tests of the kept shadow map run it frame
 * by frame: move objects, Build, read StaticChanged, then call MarkStaticDrawn once the map counts
 * as drawn. StaticShadowKey, which decides on the sun's box and map size, is tested alone with
 * boxes from ShadowMap.LightBox. The table-driven tests pass their case name into the failure
 * message.
 */
using System.Numerics;
using FieldDay.Desktop.Rendering;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>How the window's draw list turns into draw calls and shadow passes: copies of a mesh
/// batched, coarse stand-ins in the distance, and the kept shadow map of static casters drawn
/// again only when those casters or the sun's box change.</summary>
public class DrawBatchingTests
{
    /// <summary>
    /// Reaches 100 units either side of the origin in x and y and 200 in z, so the casters of the
    /// tests that use it all lie inside and none is lost to the box.
    /// </summary>
    private static readonly Frustum SunBox = new(Matrix4x4.CreateOrthographic(200, 200, -200, 200));

    /// <summary>
    /// Gives each renderer an object of its own. The returned renderer lets a test set Ground,
    /// reparent it or move it later; detail marks plants, which the queue treats differently as
    /// shadow casters.
    /// </summary>
    private static MeshRenderer Add(TestWorld w, string name, Mesh mesh, Material m, Vector3 at, bool detail = false)
    {
        var go = w.Engine.CreateObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        r.Detail = detail;
        return r;
    }

    /// <summary>
    /// Batches are keyed by mesh and material together: the white and wooden posts share a mesh yet
    /// stay apart. A batch takes its place from its nearest member, so the white post at 40 m is
    /// still drawn in the first batch, ahead of the rail at 12 m.
    /// </summary>
    [Fact]
    public void Copies_of_one_mesh_and_material_are_one_instanced_batch_in_near_to_far_order()
    {
        var w = new TestWorld();
        var post = Shapes.Box(new Vector3(0.2f, 1.5f, 0.2f), "post");
        var rail = Shapes.Box(new Vector3(3f, 0.2f, 0.1f), "rail");
        var wood = new Material(new Rgba(120, 80, 40));
        var paint = new Material(new Rgba(250, 250, 250));
        // Distances run 10, 13, 16, 19, 22, 25, which are the values expected in M34 below.
        for (int i = 0; i < 6; i++) Add(w, "post " + i, post, wood, new(2, 0, 10 + i * 3));
        Add(w, "white post near", post, paint, new(-2, 0, 5));
        Add(w, "white post far", post, paint, new(-2, 0, 40));
        Add(w, "rail", rail, wood, new(0, 1, 12));

        var q = new DrawQueue();
        q.Build(RenderWorld.Of(w.Engine).Renderers, Vector3.Zero);
        var batches = q.OpaqueBatches.Batches;

        // Nearest member first: the white posts (5 m), the wooden posts (10 m), the rail (12 m).
        Assert.Equal([(post, paint, 2), (post, wood, 6), (rail, wood, 1)], batches.Select(b => (b.Mesh, b.Material, b.Count)));
        // The batches share one instance list, 2 + 6 + 1 places, and each reads its own slice
        // through Start and Count.
        Assert.Equal(9, q.OpaqueBatches.Instances.Count);
        // Each batch's places are its own, near to far, in raylib's layout (translation in the last column).
        var wooden = batches[1];
        // System.Numerics keeps translation in M41 to M43, so finding z in M34 and x in M14 shows
        // the matrices were transposed for raylib.
        Assert.Equal([10f, 13f, 16f, 19f, 22f, 25f], Enumerable.Range(wooden.Start, wooden.Count).Select(i => q.OpaqueBatches.Instances[i].M34));
        Assert.All(Enumerable.Range(wooden.Start, wooden.Count), i => Assert.Equal(2f, q.OpaqueBatches.Instances[i].M14));
        // The far white post directly follows the near one in the list although wooden posts stand
        // between them; a slice must hold only its own batch.
        Assert.Equal([5f, 40f], Enumerable.Range(batches[0].Start, 2).Select(i => q.OpaqueBatches.Instances[i].M34));
    }

    /// <summary>
    /// Columns are the case name, the number of leading land batches, the copies in each batch, the
    /// triangle budget, and the index of the last batch in each part. In the first case batches 0
    /// and 1 are land and end a part at 1, batches 2 and 3 add 24 triangles and end one at 3, and
    /// batches 4 and 5 reach the budget too, but the last batch gets no end. Land is also split by
    /// the budget: with 12 per part, three land boxes end parts at 0 and 1.
    /// </summary>
    public static TheoryData<string, int, int[], int, int[]> PartCases => new()
    {
        // Land pieces lead (a box is 12 triangles); then a part each time 24 more have been sent.
        { "the land's part, then one per 24 triangles", 2, [1, 1, 1, 1, 1, 1], 24, [1, 3] },
        { "copies count with their batch", 1, [1, 2, 1, 3], 24, [0, 1] },
        { "no land: the first part ends at the budget", 0, [1, 1, 1, 1], 24, [1] },
        { "under the budget: the land's part and the rest", 1, [1, 1, 1], 1000, [0] },
        { "nothing after the last batch: the swap sends it", 3, [1, 1, 1], 12, [0, 1] },
        { "nothing to split", 0, [1], 1, [] },
    };

    /// <summary>
    /// Turns each row into a scene whose batches come out in the row's order, then checks the
    /// batches before the parts, since the expected indexes mean nothing if the batching differs.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartCases))]
    public void The_opaque_draws_are_handed_over_in_parts_the_land_s_first(string what, int land, int[] copies, int trianglesPerPart, int[] ends)
    {
        var w = new TestWorld();
        var solid = new Material(new Rgba(90, 140, 60));
        for (int b = 0; b < copies.Length; b++)
        {
            // A mesh of its own per batch, its copies side by side at the batch's distance.
            var mesh = Shapes.Box(Vector3.One, "box " + b);
            // Batch b starts at 10 + 5b metres with its first copy straight ahead, so near-to-far
            // order equals the order of the row. The material is shared, so only the separate
            // meshes keep the batches apart.
            for (int c = 0; c < copies[b]; c++) Add(w, $"box {b}.{c}", mesh, solid, new(c * 2f, 0, 10 + b * 5)).Ground = b < land;
        }

        var q = new DrawQueue();
        q.Build(RenderWorld.Of(w.Engine).Renderers, Vector3.Zero);

        Assert.Equal(copies, q.OpaqueBatches.Batches.Select(b => b.Count));
        Assert.Equal(land, q.OpaqueBatches.LeadingBatches);
        var found = new List<int>();
        q.OpaqueBatches.Parts(trianglesPerPart, found);
        Assert.True(ends.SequenceEqual(found), $"{what}: parts end after [{string.Join(", ", found)}]");
    }

    [Fact]
    public void A_mesh_with_a_coarse_stand_in_draws_it_from_its_distance_on_and_plants_cast_with_the_coarsest()
    {
        var w = new TestWorld();
        var coarsest = Shapes.Box(new Vector3(0.4f, 1f, 0.4f), "plant far");
        var coarse = Shapes.Box(new Vector3(0.4f, 1f, 0.4f), "plant mid").WithCoarse(coarsest, 60f);
        var plant = Shapes.Box(new Vector3(0.4f, 1f, 0.4f), "plant").WithCoarse(coarse, 20f);
        var green = new Material(new Rgba(60, 160, 40));
        foreach (var z in new[] { 5f, 19f, 21f, 59f, 61f }) Add(w, "plant at " + z, plant, green, new(0, 0, z), detail: true);

        var q = new DrawQueue();
        // Culls nothing, by view, distance or detail share, so the distance to the eye decides
        // only which mesh is drawn.
        var cull = new CullSettings { Frustum = Frustum.All, Eye = Vector3.Zero, MaxDistance = float.PositiveInfinity, DetailShare = 1 };
        q.Build(RenderWorld.Of(w.Engine).Renderers, cull, SunBox);

        Assert.Equal(["plant", "plant", "plant mid", "plant mid", "plant far"], q.Opaque.Select(i => i.Mesh.Name));
        Assert.All(q.ShadowCasters, c => Assert.Same(coarsest, c.Mesh));
        Assert.Equal(3, q.OpaqueBatches.Count); // three meshes, three draw calls
    }

    [Fact]
    public void A_part_is_drawn_in_full_near_and_casts_its_shadow_with_the_stand_in_it_would_show_farther_off()
    {
        var w = new TestWorld();
        var farthest = Shapes.Box(Vector3.One, "wheel farthest");
        var far = Shapes.Box(Vector3.One, "wheel far").WithCoarse(farthest, 70f);
        var wheel = Shapes.Box(Vector3.One, "wheel").WithCoarse(far, 25f);
        var black = new Material(new Rgba(30, 30, 30));
        foreach (var z in new[] { 5f, 45f }) Add(w, "wheel at " + z, wheel, black, new(0, 0, z));

        var q = new DrawQueue();
        var cull = new CullSettings { Frustum = Frustum.All, Eye = Vector3.Zero, MaxDistance = float.PositiveInfinity, DetailShare = 1 };
        q.Build(RenderWorld.Of(w.Engine).Renderers, cull, SunBox);

        Assert.Equal(["wheel", "wheel far"], q.Opaque.Select(i => i.Mesh.Name));
        // Sorted by z so that the check does not depend on the order of the caster list.
        Assert.Equal(["wheel far", "wheel farthest"], q.ShadowCasters.OrderBy(c => c.World.Translation.Z).Select(c => c.Mesh.Name));
    }

    /// <summary>What happens to a scene of still casters after the kept map was drawn, and whether
    /// the map must be drawn again.</summary>
    public sealed record Yard(GameObject Root, MeshRenderer Shed, MeshRenderer Wheat, MeshRenderer Tractor);

    /// <summary>
    /// The flag says whether the map must be drawn again. The tractor and the wheat are outside the
    /// kept map, so their changes cost nothing; the parent case moves the shed only through its
    /// world transform.
    /// </summary>
    public static TheoryData<string, Action<Yard>, bool> StaticCases => new()
    {
        { "nothing", y => { }, false },
        { "the moving tractor drives on", y => y.Tractor.Transform.Position += Vector3.UnitZ, false },
        { "a plant sways", y => y.Wheat.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.1f, 0), false },
        { "a still caster moves", y => y.Shed.Transform.Position += Vector3.UnitX, true },
        { "a still caster's parent moves", y => y.Root.Transform.Position += Vector3.UnitX, true },
        { "a still caster is switched off", y => y.Shed.GameObject.SetActive(false), true },
        { "a still caster gets another mesh", y => y.Shed.Mesh = Shapes.Box(Vector3.One), true },
    };

    /// <summary>
    /// Lets the scene settle, proves the map is kept, then applies one change and builds once more
    /// without marking, so StaticChanged still shows the answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(StaticCases))]
    public void The_kept_shadow_map_is_drawn_again_only_when_its_still_casters_change(string what, Action<Yard> change, bool redraw)
    {
        var w = new TestWorld();
        var box = Shapes.Box(Vector3.One * 2);
        var grey = new Material(new Rgba(128, 128, 128));
        var yard = w.Engine.CreateObject("yard");
        var shed = Add(w, "shed", box, grey, new(5, 0, 5));
        shed.Transform.SetParent(yard.Transform);
        Add(w, "barn", box, grey, new(-5, 0, 5));
        var wheat = Add(w, "wheat", box, grey, new(0, 0, 8), detail: true);
        var tractor = Add(w, "tractor", box, grey, new(0, 0, 0));
        var q = new DrawQueue();
        var cull = new CullSettings { Frustum = Frustum.All, Eye = Vector3.Zero, MaxDistance = float.PositiveInfinity, DetailShare = 1 };
        var renderers = RenderWorld.Of(w.Engine).Renderers;
        // One frame as a caller would run it: the tractor moves before Build so that it never
        // counts as still, and a requested map is acknowledged at once.
        void Frame(bool drive)
        {
            if (drive) tractor.Transform.Position += new Vector3(0, 0, 0.1f);
            w.Step();
            q.Build(renderers, cull, SunBox);
            if (q.StaticChanged) q.MarkStaticDrawn();
        }
        // Runs SettleFrames + 2 frames, enough for the shed and barn to be taken as still.
        for (int i = 0; i <= DrawQueue.SettleFrames + 1; i++) Frame(drive: true);
        // The two are told apart by the side they stand on, the barn at x = -5 and the shed at x =
        // 5.
        Assert.Equal(["barn", "shed"], q.StaticCasters.Select(c => c.World.Translation.X < 0 ? "barn" : "shed").Order());
        // The wheat has stood as still as the shed, but its detail flag keeps it out of the kept
        // map.
        Assert.Equal(2, q.DynamicCasters.Count); // the tractor and the plant, drawn over it every frame
        Frame(drive: true);
        Assert.False(q.StaticChanged, "a settled scene keeps its map");

        change(new Yard(yard, shed, wheat, tractor));
        w.Step();
        q.Build(renderers, cull, SunBox);

        Assert.True(redraw == q.StaticChanged, $"{what}: expected the map {(redraw ? "" : "not ")}to be drawn again");
    }

    /// <summary>
    /// The bale last moves in frame 19, so the single request is due SettleFrames later. The exact
    /// list also shows that an empty static set asks for no map in the first frames.
    /// </summary>
    [Fact]
    public void A_caster_that_comes_to_rest_joins_the_kept_map_once_it_has_settled()
    {
        var w = new TestWorld();
        var bale = Add(w, "bale", Shapes.Box(Vector3.One), new Material(new Rgba(220, 200, 90)), new(0, 0, 4));
        var q = new DrawQueue();
        var cull = new CullSettings { Frustum = Frustum.All, Eye = Vector3.Zero, MaxDistance = float.PositiveInfinity, DetailShare = 1 };
        var renderers = RenderWorld.Of(w.Engine).Renderers;
        var changedAt = new List<int>();
        for (int frame = 0; frame < 100; frame++)
        {
            if (frame < 20) bale.Transform.Position += new Vector3(0, 0, 0.05f); // rolling off the baler
            q.Build(renderers, cull, SunBox);
            if (!q.StaticChanged) continue;
            changedAt.Add(frame);
            // Acknowledges the request; a second entry in changedAt would mean the map was asked
            // for again with nothing moved.
            q.MarkStaticDrawn();
        }
        // Once, when the bale had lain still for the settling frames; never while it rolled.
        Assert.Equal([19 + DrawQueue.SettleFrames], changedAt);
        Assert.Single(q.StaticCasters);
    }

    /// <summary>
    /// Columns are the focus, the sun's direction before normalising, the map size, whether casters
    /// changed, and whether a redraw is due. The box follows the focus in steps: a shift of (3, 0,
    /// 2) keeps the map, one of 30 along x does not.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int, bool, bool> KeyCases => new()
    {
        { "the same box", Vector3.Zero, new(-0.4f, -1, 0.3f), 2048, false, false },
        { "the focus moved within a step", new(3, 0, 2), new(-0.4f, -1, 0.3f), 2048, false, false },
        { "the focus moved a step on", new(30, 0, 0), new(-0.4f, -1, 0.3f), 2048, false, true },
        { "the sun turned", Vector3.Zero, new(-0.5f, -1, 0.3f), 2048, false, true },
        { "the map's size changed", Vector3.Zero, new(-0.4f, -1, 0.3f), 1024, false, true },
        { "a static caster changed", Vector3.Zero, new(-0.4f, -1, 0.3f), 2048, true, true },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void The_kept_map_follows_the_sun_and_its_box(string what, Vector3 focus, Vector3 sun, int size, bool castersChanged, bool redraw)
    {
        var first = ShadowMap.LightBox(Vector3.Zero, Vector3.Normalize(new Vector3(-0.4f, -1, 0.3f)), Vector3.UnitY, 45f);
        var key = new StaticShadowKey();
        // A new key asks for a draw even when no caster has changed; Drawn then records the box
        // and size that later calls are compared with.
        Assert.True(key.NeedsDraw(first, 2048, false), "nothing drawn yet");
        key.Drawn(first, 2048);

        // Computed afresh, so the unchanged case passes only if equal inputs give a box the key
        // accepts as the same.
        var now = ShadowMap.LightBox(focus, Vector3.Normalize(sun), Vector3.UnitY, 45f);

        Assert.True(redraw == key.NeedsDraw(now, size, castersChanged), $"{what}: expected the map {(redraw ? "" : "not ")}to be drawn again");
    }
    /// <summary>
    /// InSunBox is set per batch for opaque draws and per draw for translucent ones. The glass
    /// sheds share a mesh with the wooden shed, but their alpha of 120 sends them to the
    /// translucent list.
    /// </summary>
    [Fact]
    public void Only_draws_the_sun_s_box_reaches_are_marked_for_the_shadow_lookup()
    {
        var w = new TestWorld();
        var post = Shapes.Box(new Vector3(0.2f, 1.5f, 0.2f), "post");
        var shed = Shapes.Box(new Vector3(4f, 3f, 4f), "shed");
        var wood = new Material(new Rgba(120, 80, 40));
        var glass = new Material(new Rgba(200, 220, 255, 120));
        // The box the window places at High: 45 m either side of the focus, the sun from high up.
        var sun = Vector3.Normalize(new Vector3(-0.4f, -1, 0.3f));
        var box = new Frustum(ShadowMap.LightBox(Vector3.Zero, sun, Vector3.UnitY, 45f));
        Add(w, "post in the yard", post, wood, new(0, 0, 10));
        Add(w, "post far off", post, wood, new(0, 0, 300));
        Add(w, "shed far off", shed, wood, new(300, 0, 0));
        // Its centre outside the box, its bounds across the edge: shadows can fall on its near end.
        var shedAtEdge = Shapes.Box(new Vector3(30f, 3f, 4f), "long shed");
        Add(w, "long shed", shedAtEdge, wood, new(0, 0, 70));
        Add(w, "window near", shed, glass, new(0, 0, 5));
        Add(w, "window far", shed, glass, new(0, 0, 250));

        var q = new DrawQueue();
        var cull = new CullSettings { Frustum = Frustum.All, Eye = Vector3.Zero, MaxDistance = float.PositiveInfinity, DetailShare = 1 };
        q.Build(RenderWorld.Of(w.Engine).Renderers, cull, box);

        // One copy of the posts inside is enough: the batch is one draw and needs the lookup.
        Assert.False(box.Intersects(new(0, 0, 70), 0f), "the long shed's middle lies outside the box");
        Assert.Equal([("long shed", true), ("post", true), ("shed", false)], q.OpaqueBatches.Batches.Select(b => (b.Mesh.Name, b.InSunBox)).OrderBy(b => b.Name));
        // Near to far, the window at 5 m needs the lookup and the one at 250 m does not.
        Assert.Equal([true, false], q.Translucent.OrderBy(t => t.DistanceSq).Select(t => t.InSunBox));

        // Reuses the queue whose batches were just marked, so a build without a sun box must not
        // carry the marks over.
        q.Build(RenderWorld.Of(w.Engine).Renderers, cull, null);
        Assert.All(q.OpaqueBatches.Batches, b => Assert.False(b.InSunBox, "no shadows this frame"));
    }
}
