/*
 * Checks what can be asked of the physics world without moving bodies: height field sampling,
 * raycasts and box overlaps, and that a scene change empties the world. Most tests build a scene
 * through the World helper and query the PhysicsWorld it returns, while the sampling tests use a
 * HeightField directly. Where a scene sets no Ground, the ground is level at y = 0, and several
 * expected distances depend on that. Expected values follow from the box sizes and positions in
 * the test, so changing a scene means working them out again.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Support;
using static FieldDay.Tests.Physics.PhysicsScene;

namespace FieldDay.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Loads the scene and returns its physics world. The build callback runs during the load, so
    /// locals that it assigns are ready once this returns.
    /// </summary>
    private static (TestWorld, PhysicsWorld) World(Action<Engine> build)
    {
        var w = new TestWorld(dt: 0.02f);
        w.LoadScene("s", build);
        return (w, PhysicsWorld.Of(w.Engine));
    }

    [Fact]
    public void Height_field_samples_bilinearly_clamps_outside_and_gives_the_slope_normal()
    {
        // 3 x 2 samples, 2 m apart: heights rise 1 m per sample along x, 0.5 m along z.
        var f = new HeightField(10, 20, 4, 2, 3, 2, new float[] { 0, 1, 2, 0.5f, 1.5f, 2.5f });
        Assert.Equal(1f, f.SampleHeight(12, 20), 5);        // on a sample
        // Halfway in both directions, the result is the mean of the four surrounding samples: (0 +
        // 1 + 0.5 + 1.5) / 4 = 0.75.
        Assert.Equal(0.75f, f.SampleHeight(11, 21), 5);     // middle of the first cell
        Assert.Equal(2.5f, f.SampleHeight(100, 100), 5);    // beyond the far corner: edge height
        Assert.Equal(0f, f.SampleHeight(-5, 0), 5);
        var n = f.SampleNormal(11, 21);
        // The rise per metre is 1 / 2 = 0.5 along x and 0.5 / 2 = 0.25 along z; the normal leans
        // against both slopes.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-0.5f, 1, -0.25f)), n) < 1e-4f, $"normal {n}");
        Assert.Equal(Vector3.UnitY, f.SampleNormal(-50, -50)); // level beyond the edges
        // The indexer takes the x index first, so [1, 0] is the sample at (12, 20). Both sampling
        // and MaxHeight, which was 2.5, must follow the edit.
        f[1, 0] = 5;
        Assert.Equal(5f, f.SampleHeight(12, 20), 5);
        Assert.Equal(5f, f.MaxHeight);
    }

    /// <summary>
    /// Spacing is size / (count - 1), so a single sample along an axis leaves no cell to
    /// interpolate in. Throws demands exactly ArgumentException, not a derived type.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 4, 4)]     // too few samples
    [InlineData(3, 3, 0, 4)]     // no width
    [InlineData(3, 3, 4, -1)]    // negative depth
    public void Height_field_shapes_that_cannot_work_are_refused(int countX, int countZ, float sizeX, float sizeZ)
        => Assert.Throws<ArgumentException>(() => new HeightField(0, 0, sizeX, sizeZ, countX, countZ));

    [Fact]
    public void Height_field_rejects_wrong_sample_counts_and_non_finite_heights()
    {
        // A 3 x 3 field needs nine heights; eight are given.
        Assert.Throws<ArgumentException>(() => new HeightField(0, 0, 4, 4, 3, 3, new float[8]));
        Assert.Throws<ArgumentException>(() => new HeightField(0, 0, 4, 4, 2, 2, new[] { 0, float.NaN, 0, 0 }));
    }

    [Fact]
    public void Raycast_finds_the_nearest_solid_then_the_ground_and_skips_what_it_is_told_to()
    {
        BoxCollider crate = null!, marker = null!;
        var (_, world) = World(e =>
        {
            crate = Box(e, "crate", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
            marker = Box(e, "marker", new Vector3(0, 3, 0), Vector3.One, trigger: true);
        });
        Assert.True(world.Raycast(new Vector3(0.3f, 10, 0.2f), -Vector3.UnitY, 100, out var hit));
        Assert.Same(crate, hit.Collider);
        // The ray starts at y = 10 and the crate's top is at 2. The marker's top at 3.5 is nearer,
        // but triggers are skipped unless asked for.
        Assert.Equal(8f, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.False(hit.IsGround);

        Assert.True(world.Raycast(new Vector3(0.3f, 10, 0.2f), -Vector3.UnitY, 100, out hit, includeTriggers: true));
        Assert.Same(marker, hit.Collider);

        Assert.True(world.Raycast(new Vector3(0.3f, 10, 0.2f), -Vector3.UnitY, 100, out hit, ignore: crate.Transform));
        // Ignoring the crate must not bring the marker back: with triggers still left out, the ray
        // goes on to the level ground 10 m down.
        Assert.True(hit.IsGround);
        Assert.Equal(10f, hit.Distance, 4);

        // The nearest solid is 8 m away, beyond the 5 m limit, so even a ray on course for the
        // crate reports no hit.
        Assert.False(world.Raycast(new Vector3(0.3f, 10, 0.2f), -Vector3.UnitY, 5, out _)); // too short
        // From inside the crate the ray sees past it, to the ground.
        Assert.True(world.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, 100, out hit));
        Assert.True(hit.IsGround);
    }

    [Fact]
    public void Raycast_walks_many_cells_and_hits_the_turned_face_of_a_rotated_box()
    {
        BoxCollider far = null!;
        var (_, world) = World(e =>
        {
            far = Box(e, "shed", new Vector3(40, 1, 0), new Vector3(2, 2, 2));
            far.Transform.Rotation = MathX.Euler(0, 45, 0);
            // Lies on the same line, 20 m further on, to show that the nearer box wins.
            Box(e, "behind", new Vector3(60, 1, 0), new Vector3(2, 2, 2));
        });
        Assert.True(world.Raycast(new Vector3(-50, 1, 0), Vector3.UnitX, 500, out var hit));
        Assert.Same(far, hit.Collider);
        // A half size of 1 turned by 45° puts a corner √2 in front of the centre: 40 - 1.414 + 50
        // = 88.586.
        Assert.Equal(40 - MathF.Sqrt(2) - -50, hit.Distance, 3); // the corner of the turned box points at us
        // The ray meets the edge between two faces whose normals both have X = -0.707, so the
        // limit of -0.7 accepts either one.
        Assert.True(hit.Normal.X < -0.7f && MathF.Abs(hit.Normal.Y) < 1e-4f, $"normal {hit.Normal}");
        // A diagonal ray across cells in both axes.
        Assert.True(world.Raycast(new Vector3(20, 1, -20), Vector3.Normalize(new Vector3(1, 0, 1)), 500, out hit));
        Assert.Same(far, hit.Collider);
    }

    [Fact]
    public void Raycast_meets_a_height_field_where_it_is_sampled()
    {
        var (_, world) = World(e =>
        {
            var h = new float[11 * 11];
            for (int j = 0; j < 11; j++)
                for (int i = 0; i < 11; i++)
                    h[j * 11 + i] = 0.1f * i * i;
            PhysicsWorld.Of(e).Ground = new HeightField(0, 0, 10, 10, 11, 11, h);
        });
        var origin = new Vector3(0, 20, 5);
        var dir = Vector3.Normalize(new Vector3(1, -1.2f, 0.1f));
        Assert.True(world.Raycast(origin, dir, 100, out var hit));
        Assert.True(hit.IsGround);
        Assert.Equal(world.SampleHeight(hit.Point.X, hit.Point.Z), hit.Point.Y, 2);
        Assert.True(Vector3.Distance(world.SampleNormal(hit.Point.X, hit.Point.Z), hit.Normal) < 1e-5f);
        // The surface is at 2.5 above this point, so the ray crosses it from below, and that does
        // not count as a hit.
        Assert.False(world.Raycast(new Vector3(5, -1, 5), Vector3.UnitY, 100, out _)); // from under the ground
    }

    [Fact]
    public void OverlapBox_reports_true_overlaps_only_in_a_stable_order()
    {
        BoxCollider post = null!, gate = null!, wall = null!;
        GameObject tractor = null!;
        var (_, world) = World(e =>
        {
            wall = Box(e, "wall", new Vector3(5, 1, 0), new Vector3(1, 2, 6));
            post = Box(e, "post", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 0.5f));
            gate = Box(e, "gate", new Vector3(3, 1, 2), Vector3.One, trigger: true);
            // Turned 45°: its bounding box reaches the probe below, the box itself does not.
            var diamond = Box(e, "diamond", new Vector3(3, 1, -4), Vector3.One);
            diamond.Transform.Rotation = MathX.Euler(0, 45, 0);
            tractor = Body(e, "tractor", new Vector3(3, 1, 0.8f), Vector3.One, kinematic: true).GameObject;
        });
        var found = new List<Collider> { null! }; // results are appended
        // The second argument holds half extents: this probe covers x = 2.3 to 4.7, which is how
        // it reaches the wall at 4.5. The return value counts what was added, not the placeholder
        // already in the list.
        int n = world.OverlapBox(new Vector3(3.5f, 1, 0), new Vector3(1.2f, 0.5f, 1.6f), Quaternion.Identity, found);
        Assert.Equal(3, n);
        // The results follow the order of creation, not distance: the post is nearer to the
        // probe's centre, yet the wall comes first. The gate overlaps too but is a trigger.
        Assert.Equal(new[] { "wall", "post", "tractor" }, found.Skip(1).Select(c => c.Name));

        found.Clear();
        world.OverlapBox(new Vector3(3.5f, 1, 0), new Vector3(1.2f, 0.5f, 2f), Quaternion.Identity, found, includeTriggers: true, ignore: tractor.Transform);
        Assert.Equal(new[] { "wall", "post", "gate" }, found.Select(c => c.Name));

        found.Clear();
        // The probe's left side and the post's right side both lie at x = 3.25; sharing a face is
        // not an overlap.
        Assert.Equal(0, world.OverlapBox(new Vector3(3.45f, 1, 0), new Vector3(0.2f), Quaternion.Identity, found)); // touching the post
        // The probe's nearest corner is 0.6 m from the diamond's centre along both axes. That is
        // inside its bounding box, which reaches 0.707, but outside the turned box, where the two
        // offsets may add up to no more than 0.707.
        Assert.Equal(0, world.OverlapBox(new Vector3(3.9f, 1, -3.1f), new Vector3(0.3f), Quaternion.Identity, found)); // beside the diamond's tip
        Assert.Equal(1, world.OverlapBox(new Vector3(3f, 1, -3.2f), new Vector3(0.2f), Quaternion.Identity, found)); // over its tip
        Assert.Equal("diamond", found[0].Name);
    }

    [Fact]
    public void Queries_see_colliders_where_scripts_have_just_moved_them()
    {
        BoxCollider bale = null!;
        var (_, world) = World(e => bale = Box(e, "bale", new Vector3(0, 0.5f, 0), Vector3.One));
        bale.Transform.Position = new Vector3(30, 0.5f, 30); // no physics step in between
        var found = new List<Collider>();
        // Looks at the old place as well as the new one, since a stale entry could go wrong in
        // either: a ghost left behind, or the bale missing where it now stands.
        Assert.Equal(0, world.OverlapBox(new Vector3(0, 0.5f, 0), new Vector3(0.4f), Quaternion.Identity, found));
        Assert.Equal(1, world.OverlapBox(new Vector3(30, 0.5f, 30), new Vector3(0.4f), Quaternion.Identity, found));
        Assert.True(world.Raycast(new Vector3(30, 5, 30), -Vector3.UnitY, 10, out var hit));
        Assert.Same(bale, hit.Collider);
    }

    [Fact]
    public void A_scene_load_clears_the_ground_colliders_and_overlaps()
    {
        var w = new TestWorld(dt: 0.02f);
        EventLog log = null!;
        // Two named scenes are registered so that the second load replaces the first within one
        // engine.
        w.Engine.Scenes.Add("farm", e =>
        {
            PhysicsWorld.Of(e).Ground = new HeightField(-5, -5, 10, 10, 2, 2, new float[] { 3, 3, 3, 3 });
            Box(e, "zone", new Vector3(0, 4, 0), new Vector3(2, 2, 2), trigger: true);
            log = Log(Body(e, "cart", new Vector3(0, 4, 0), Vector3.One, kinematic: true).GameObject);
        });
        w.Engine.Scenes.Add("empty", _ => { });
        w.Engine.Scenes.Load("farm");
        w.Step(3);
        // The same world object is used before and after the second load, so the zeros below show
        // that it was emptied rather than swapped for another.
        var world = PhysicsWorld.Of(w.Engine);
        Assert.Equal(3f, world.SampleHeight(0, 0));
        Assert.Equal(2, world.ColliderCount);
        w.Engine.Scenes.Load("empty");
        w.Step(3);
        Assert.Equal(0f, world.SampleHeight(0, 0));
        Assert.Equal(0, world.ColliderCount);
        Assert.Equal(0, world.BodyCount);
        // Zone and cart overlap when the scene goes away. The log is still readable through this
        // reference after its object is destroyed, so a late exit callback would show.
        Assert.DoesNotContain(log.Events, x => x.Kind == "Exit"); // the destroyed cart hears nothing
        Assert.Empty(w.Errors);
    }
}
