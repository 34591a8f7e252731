using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Platform;
using static FieldDay.Tests.Content.ContentWorld;

namespace FieldDay.Tests.Content;

using Vehicles = FieldDay.Game.Content.Vehicles;

public class SceneContentTests
{
    [Fact]
    public void A_field_of_a_hundred_plants_uses_a_handful_of_meshes()
    {
        var (world, _) = Build(e =>
        {
            var field = e.CreateObject("Field");
            var kinds = new[] { Crops.Wheat, Crops.Grass, Crops.RiceSeedling };
            for (int i = 0; i < 100; i++)
            {
                // Kinds take turns through i % 3 while each plant gets its own yaw, so the mesh
                // count below stays at three only if rotation lives in the transform and is not
                // baked into the vertices.
                var plant = Crops.Build(e, kinds[i % 3], yawDegrees: i * 37f, parent: field.Transform);
                // Integer division makes a ten by ten grid: plant 37 stands at x 7, z 3.
                plant.Transform.LocalPosition = new Vector3(i % 10, 0, i / 10);
            }
            return field;
        });
        var renderers = RenderWorld.Of(world.Engine).Renderers;
        Assert.Equal(100, renderers.Count);
        Assert.Equal(3, renderers.Select(r => r.Mesh).Distinct().Count());
        Assert.Single(renderers.Select(r => r.Material).Distinct());
    }

    [Fact]
    public void A_long_fence_repeats_one_segment_mesh()
    {
        var (_, fence) = Build(e => Fences.Run(e, Fences.Wooden, 51f));
        // The checks below go by index, so they rely on the renderers coming in the order the
        // segments were laid: 0 to 19 whole, 20 the remainder. The name filter keeps the end post
        // out of the count.
        var segments = Renderers(fence).Where(r => r.Name.StartsWith("Segment_", StringComparison.Ordinal)).ToList();
        // 51 m at 2.5 m: twenty whole segments and a half-metre remainder.
        Assert.Equal(21, segments.Count);
        Assert.Single(segments.Take(20).Select(r => r.Mesh).Distinct());
        Assert.NotSame(segments[0].Mesh, segments[20].Mesh);
        // The run may exceed its nominal length by up to 0.3 m, which leaves room for geometry
        // that sticks out past the two ends, but it may never fall short.
        Assert.InRange(Bounds3.Of(fence).Size.X, 51f, 51.3f);
    }

    /// <summary>A fence segment's far stand-in stands in the same box as the segment (never larger,
    /// its rails reaching as far), with fewer triangles, and neither makes a face under the post's
    /// foot, where the ground hides it.</summary>
    [Theory]
    [InlineData(2.5f)]
    [InlineData(0.7f)]
    [InlineData(0f)]
    public void A_fence_segment_stand_in_keeps_its_outline(float length)
    {
        var near = Fences.SegmentMesh(Fences.Wooden, length);
        var far = near.Coarse;
        Assert.NotNull(far);
        Assert.Equal(Fences.FarFrom, near.CoarseFrom);
        Assert.True(far.Indices.Length < near.Indices.Length, $"{far.Indices.Length / 3} triangles far, {near.Indices.Length / 3} near");
        // The low corners must match on all three axes, whereas the upper corner is checked axis
        // by axis: X and Z may not fall short, and Y may not rise higher.
        Near(near.BoundsMin, far.BoundsMin, 1e-4f, "far stand-in's low corner");
        Assert.True(far.BoundsMax.X >= near.BoundsMax.X - 1e-4f && far.BoundsMax.Z >= near.BoundsMax.Z - 1e-4f, "far rails reach as far");
        Assert.True(far.BoundsMax.Y <= near.BoundsMax.Y + 1e-4f, "far stand-in is no taller");
        foreach (var mesh in new[] { near, far })
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                // Three consecutive indices make one triangle. Only a triangle with all three
                // corners at ground level counts as a hidden face; the side of a post also touches
                // the ground but has a corner higher up, so it passes.
                var (v0, v1, v2) = (mesh.Vertices[mesh.Indices[i]], mesh.Vertices[mesh.Indices[i + 1]], mesh.Vertices[mesh.Indices[i + 2]]);
                Assert.False(v0.Y < 1e-4f && v1.Y < 1e-4f && v2.Y < 1e-4f, $"{mesh.Name}: a face under the post's foot");
            }
    }

    [Fact]
    public void Fence_between_two_points_runs_from_one_to_the_other()
    {
        var a = new Vector3(2f, 0, 1f);
        // The offset from a is (-6, 0, 8), a diagonal 10 m long, so a run that ignored its heading
        // or mixed up X and Z would miss the end post's position.
        var b = new Vector3(-4f, 0, 9f);
        GameObject run = null!;
        Build(e =>
        {
            var root = e.CreateObject("Pen");
            // Build returns the root, so the run itself is captured in an outer variable for the
            // checks that follow.
            run = Fences.Between(root.Transform, Fences.Wooden, a, b);
            return root;
        });
        Near(a, ModelBuilder.Require(run, "Segment_0").Position, 1e-3f, "first post");
        Near(b, ModelBuilder.Require(run, "End_Post").Position, 1e-3f, "end post");
    }

    /// <summary>
    /// Three spans: a level one 6 m long, one that falls while running diagonally, and a steep one
    /// that climbs 3 m over roughly half a metre of ground.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> RopeEnds() => new()
    {
        { 0, 0.55f, 0, 0, 0.55f, -6 },
        { 10, 1f, 3, 4, 0.6f, 9 },
        { -2, 0.5f, -2, -2.5f, 3.5f, -2.2f },
    };

    [Theory]
    [MemberData(nameof(RopeEnds))]
    public void Tow_rope_hangs_unbroken_between_its_ends(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);
        const float sag = 0.4f;
        var (_, rope) = Build(e => TowRope.Build(e, TowRope.Default));
        TowRope.Fit(rope, from, to, sag);

        var ends = new List<(Vector3 Start, Vector3 End)>();
        for (int i = 0; i < TowRope.Default.Segments; i++)
        {
            var seg = ModelBuilder.Require(rope, TowRope.SegmentName(i));
            var strand = seg.GetChild(0);
            // A strand is centred on its segment, so its local Z offset is half its length;
            // doubling it gives the distance from the segment's origin to its far end.
            float len = strand.LocalPosition.Z * 2;
            ends.Add((seg.Position, seg.Position + seg.Forward * len));
        }
        Near(from, ends[0].Start, 1e-3f, "rope start");
        Near(to, ends[^1].End, 1e-3f, "rope end");
        for (int i = 0; i + 1 < ends.Count; i++)
            Near(ends[i].End, ends[i + 1].Start, 1e-3f, $"joint {i}");
        // Halfway along, it hangs the sag below the straight line.
        var middle = ends[ends.Count / 2].Start;
        // The start of segment Count / 2 is the joint halfway along, which holds for an even
        // number of segments. For the first span that is 0.55 - 0.4 = 0.15, compared to two
        // decimals.
        Assert.Equal((from.Y + to.Y) / 2 - sag, middle.Y, 2);
        Near(to, ModelBuilder.Require(rope, TowRope.EndB).Position, 1e-3f, "far loop");
    }

    [Fact]
    public void Seated_driver_sits_on_the_seat_with_feet_forward_and_down()
    {
        GameObject tractor = null!, driver = null!;
        Build(e =>
        {
            tractor = Vehicles.Build(e, Vehicles.MediumGreen);
            var seat = ModelBuilder.Require(tractor, VehicleParts.Seat);
            driver = Characters.Build(e, Characters.Drivers[1], seated: true, parent: seat);
            return tractor;
        });
        var seatAt = ModelBuilder.Require(tractor, VehicleParts.Seat).Position;
        float Lowest(string part) => Bounds3.Of(ModelBuilder.Require(driver, part).GameObject).Min.Y;
        var hip = ModelBuilder.Require(driver, BodyParts.LegLeft).Position;
        var knee = ModelBuilder.Require(driver, BodyParts.KneeLeft).Position;
        Assert.InRange(hip.Y - seatAt.Y, 0.02f, 0.2f);
        Assert.True(knee.Z > hip.Z + 0.3f, "the thighs do not point forward");
        Assert.True(Lowest(BodyParts.KneeLeft) < seatAt.Y - 0.3f, "the shins do not hang down");
        // CabFloorY is compared with a world height, which works because the tractor is built
        // without being moved off the ground.
        Assert.True(Lowest(BodyParts.KneeLeft) > Vehicles.MediumGreen.CabFloorY - 0.1f, "the feet go through the cab floor");
        Assert.True(ModelBuilder.Require(driver, BodyParts.Head).Position.Y > seatAt.Y + 0.5f);
        var hand = Bounds3.Of(ModelBuilder.Require(driver, BodyParts.ArmRight).GameObject).Center;
        Assert.True(hand.Z > hip.Z, "the arms do not reach forward");
    }

    [Fact]
    public void Standing_figures_hang_their_limbs_from_the_joints()
    {
        foreach (var look in Characters.All)
        {
            var (_, person) = Build(e => Characters.Build(e, look));
            foreach (var limb in BodyParts.HumanLimbs)
            {
                var joint = ModelBuilder.Require(person, limb);
                var box = Bounds3.Of(joint.GameObject);
                // The box may rise 0.12 m above the joint, as a rounded shoulder or hip would, but
                // has to reach more than half a metre below it.
                Assert.True(box.Max.Y <= joint.Position.Y + 0.12f && box.Min.Y < joint.Position.Y - 0.5f, $"{look.Name}'s {limb} does not hang from its joint");
                Assert.Equal(Quaternion.Identity, joint.LocalRotation);
            }
            Assert.InRange(Bounds3.Of(person).Size.Y, look.Height * 0.97f, look.Height * 1.08f);
        }
    }

    [Fact]
    public void Gallery_shows_every_model_once_in_view_without_overlaps()
    {
        var world = new Support.TestWorld();
        world.LoadScene("Gallery", ModelGallery.Build);
        var camera = RenderWorld.Of(world.Engine).ActiveCamera;
        Assert.NotNull(camera);
        // ToDictionary throws on a repeated key, so two root objects with the same name fail the
        // test here, before any model is looked up.
        var roots = world.Engine.Objects.Where(o => o.IsLive && o.Transform.Parent == null).ToDictionary(o => o.Name);
        var eye = camera!.Transform.Position;
        // For a unit rotation the conjugate is the inverse, so it turns a world offset from the
        // eye into camera space, where Z points ahead.
        var inverse = Quaternion.Conjugate(camera.Transform.Rotation);
        // The field of view is taken as the vertical angle; half of it gives the slope of the top
        // edge, and the 16:9 aspect widens that for the sides.
        float tanY = MathF.Tan(camera.FieldOfView * MathX.Deg2Rad / 2), tanX = tanY * 16f / 9f;
        var boxes = new List<(string Name, Bounds3 Box)>();
        foreach (var m in Models.All)
        {
            Assert.True(roots.ContainsKey(m.Name), $"the gallery lacks {m.Name}");
            var box = Bounds3.Of(roots[m.Name]);
            boxes.Add((m.Name, box));
            var local = Vector3.Transform(box.Center - eye, inverse);
            // Z is tested first because a point behind the camera could still give small ratios.
            // Only the centre of each box has to be in view, not its corners.
            Assert.True(local.Z > 0 && MathF.Abs(local.X / local.Z) < tanX && MathF.Abs(local.Y / local.Z) < tanY, $"{m.Name} is out of the camera's view");
        }
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i].Box, boxes[j].Box);
                // Compares footprints on the ground and ignores height, so one model above another
                // counts as an overlap. Strict comparisons let boxes touch edge to edge.
                bool overlap = a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;
                Assert.False(overlap, $"{boxes[i].Name} and {boxes[j].Name} overlap in the gallery");
            }
    }
}
