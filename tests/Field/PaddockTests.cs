/*
 * Checks the farm's penned animals and its hens, first where their ground lies and then how they
 * behave over minutes of simulated time. The placement checks sample points of each pen or of the
 * hens' circle and compare them with the play areas, the ground height and the footprints of the
 * countryside. The behaviour tests step a built scene, look at every model at fixed intervals and
 * gather distance walked, head heights and lowest point, which are judged after the run. Each ends
 * by calling Update directly to measure allocation, which must come after the run so that
 * first-use work is already done.
 */
using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Levels;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Field;

/// <summary>The farm's penned animals, as the gameplay scene builds them.</summary>
[Collection(GameStatics.Name)]
public class PaddockTests
{
    /// <summary>
    /// Yields 84 points, 21 along each side, with every corner given twice. A pen is flat, so the Y
    /// of its vectors is the world's Z. The points are produced anew each time the result is
    /// enumerated.
    /// </summary>
    private static IEnumerable<Vector2> Fence(Pen pen)
    {
        var h = pen.HalfSize;
        for (int k = 0; k <= 20; k++)
        {
            // Maps k from 0 to 20 onto -1 to 1: k = 5 gives -0.5, halfway from the middle of a
            // side to its end.
            float t = k / 20f * 2f - 1f;
            yield return pen.Centre + new Vector2(t * h.X, -h.Y);
            yield return pen.Centre + new Vector2(t * h.X, h.Y);
            yield return pen.Centre + new Vector2(-h.X, t * h.Y);
            yield return pen.Centre + new Vector2(h.X, t * h.Y);
        }
    }

    [Fact]
    public void The_pens_stand_on_level_ground_clear_of_play_and_of_the_countryside()
    {
        // Without a pen the loops below would check nothing and the test would pass.
        Assert.NotEmpty(Farm.Pens);
        var scene = new PlayScene(level: 1);
        var footprints = scene.Engine.FindObjectOfType<CountrysideLayout>()!.Footprints;
        foreach (var pen in Farm.Pens)
        {
            Assert.NotEqual(AnimalKind.Goat, pen.Animal.Kind);
            foreach (var p in Fence(pen).Append(pen.Centre))
            {
                // A vehicle's half width and more between any play area and the rails.
                Assert.True(Farm.Clearance(p.X, p.Y) > 2.5f, $"the {pen.Name} fence at {p} is {Farm.Clearance(p.X, p.Y):0.0} m from play");
                Assert.Equal(0f, Farm.Height(p.X, p.Y));
            }
            foreach (var (centre, radius, what) in footprints)
            {
                // Distance to the fence alone would accept a thing standing in the middle of a
                // large pen, so its centre must also lie outside. A thing of radius 3 has to be
                // more than 4 m from the nearest sampled point.
                var nearest = Fence(pen).MinBy(p => Vector2.Distance(p, centre));
                Assert.True(!pen.Holds(centre) && Vector2.Distance(nearest, centre) > radius + 1f, $"a {what} at {centre} stands in the {pen.Name}");
            }
        }
    }

    [Fact]
    public void Pen_animals_graze_and_wander_inside_their_fence_over_a_long_run_and_block_nothing()
    {
        var scene = new PlayScene(level: 6);
        var paddocks = scene.Engine.Objects.Select(o => o.GetComponent<Paddock>()).OfType<Paddock>().ToList();
        // Both lists are sorted by name, so the order of objects in the scene does not matter, but
        // a missing, extra or doubled paddock fails.
        Assert.Equal(Farm.Pens.Select(p => p.Name).Order(), paddocks.Select(p => p.Pen.Name).Order());
        // Only children that bear the animal's name are taken, which leaves out whatever else
        // hangs under the paddock. The count below would expose a wrong name.
        var animals = paddocks.SelectMany(p => p.Transform.Children.Where(c => c.Name == p.Pen.Animal.Name).Select(c => (p.Pen, Model: c))).ToList();
        Assert.Equal(Farm.Pens.Sum(p => p.Count), animals.Count);
        foreach (var p in paddocks)
        {
            var colliders = new List<BoxCollider>();
            p.GameObject.GetComponentsInChildren(colliders, includeInactive: true);
            Assert.Empty(colliders);
        }

        var start = animals.Select(a => a.Model.Position).ToList();
        var lowest = animals.Select(_ => float.MaxValue).ToArray();
        var walked = new float[animals.Count];
        var last = start.ToArray();
        int[] down = new int[animals.Count], up = new int[animals.Count];
        int samples = 0;
        // Covers 18000 frames, or 300 s at 60 a second, looked at every tenth frame: 1800 samples.
        for (int frame = 0; frame < 60 * 300; frame += 10)
        {
            scene.World.Step(10);
            samples++;
            for (int i = 0; i < animals.Count; i++)
            {
                var (pen, model) = animals[i];
                // The bounds of the whole model are tested, not its position, so a head or tail
                // through the rails fails too.
                var box = Bounds3.Of(model.GameObject);
                Assert.True(box.Min.X > pen.Centre.X - pen.HalfSize.X && box.Max.X < pen.Centre.X + pen.HalfSize.X
                    && box.Min.Z > pen.Centre.Y - pen.HalfSize.Y && box.Max.Z < pen.Centre.Y + pen.HalfSize.Y,
                    $"a {pen.Animal.Name} reaches through the {pen.Name} fence: {box.Min} to {box.Max} at {frame / 60} s");
                // Adds straight lines between samples, so a curved path counts for slightly less
                // than its true length.
                walked[i] += Vector3.Distance(last[i], model.Position);
                last[i] = model.Position;
                // Head below the back: grazing; well above it: up and looking about.
                float back = ModelBuilder.Require(model.GameObject, BodyParts.Body).Position.Y;
                // A head between the back and 0.1 above it counts as neither grazing nor looking
                // up, so the two counts need not add up to the samples.
                float head = ModelBuilder.Require(model.GameObject, BodyParts.Head).Position.Y;
                if (head < back) down[i]++;
                else if (head > back + 0.1f) up[i]++;
                lowest[i] = MathF.Min(lowest[i], Bounds3.Of(ModelBuilder.Require(model.GameObject, BodyParts.Head).GameObject).Min.Y);
            }
        }
        for (int i = 0; i < animals.Count; i++)
        {
            var name = animals[i].Pen.Animal.Name;
            Assert.True(walked[i] > 2f, $"{name} {i} walked only {walked[i]:0.0} m in five minutes");
            // With 1800 samples an animal must be seen grazing in more than 600.
            Assert.True(down[i] > samples / 3, $"{name} {i} grazed in only {down[i]} of {samples} looks");
            Assert.True(up[i] > 0, $"{name} {i} never looked up");
            // Grazing, the muzzle comes down to the grass, and not into the ground.
            Assert.InRange(lowest[i], -0.02f, 0.08f);
        }

        // Steady going allocates nothing.
        foreach (var p in paddocks) p.Update();
        // The count is for this thread only, and Update is called directly, so the rest of the
        // world's step is not measured. Looping over a List adds nothing, as its enumerator is a
        // struct.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 600; k++)
            foreach (var p in paddocks) p.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Hens_peck_and_wander_on_their_ground_by_the_farmhouse_clear_of_play_and_block_nothing()
    {
        var hens = Farm.Hens;
        var scene = new PlayScene(level: 3);
        var footprints = scene.Engine.FindObjectOfType<CountrysideLayout>()!.Footprints;
        for (int k = 0; k <= 32; k++)
        {
            float a = MathF.Tau * k / 32;
            // The first 32 points go round the rim at steps of 11.25 degrees, and the last is the
            // centre.
            var p = k == 32 ? hens.Centre : hens.Centre + hens.Radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            Assert.True(Farm.Clearance(p.X, p.Y) > 2.5f, $"the hens' ground at {p} is {Farm.Clearance(p.X, p.Y):0.0} m from play");
            Assert.Equal(0f, Farm.Height(p.X, p.Y));
        }
        foreach (var (centre, radius, what) in footprints)
            Assert.True(Vector2.Distance(centre, hens.Centre) > hens.Radius + radius + 1f, $"a {what} at {centre} stands on the hens' ground");
        Assert.True(Vector2.Distance(hens.Centre, new Vector2(-26, 14)) < 40f, "the hens are not by the farmhouse");

        var yard = scene.Engine.FindObjectOfType<HenYard>()!;
        Assert.Same(hens, yard.Ground);
        var flock = yard.Transform.Children.Where(c => c.Name == Poultry.Hen).ToList();
        Assert.Equal(hens.Count, flock.Count);
        var colliders = new List<BoxCollider>();
        yard.GameObject.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);

        var walked = new float[flock.Count];
        var last = flock.Select(h => h.Position).ToArray();
        var pecks = new int[flock.Count];
        var upright = new int[flock.Count];
        var lowest = flock.Select(_ => float.MaxValue).ToArray();
        // Covers 180 s in steps of three frames, 3600 looks in all. A peck that begins and ends
        // between two looks is not counted.
        for (int frame = 0; frame < 60 * 180; frame += 3)
        {
            scene.World.Step(3);
            for (int i = 0; i < flock.Count; i++)
            {
                var box = Bounds3.Of(flock[i].GameObject);
                // The ground is round, so when the four corners of the box lie on it the whole hen
                // does.
                foreach (var corner in new[] { new Vector2(box.Min.X, box.Min.Z), new Vector2(box.Max.X, box.Min.Z), new Vector2(box.Min.X, box.Max.Z), new Vector2(box.Max.X, box.Max.Z) })
                    Assert.True(hens.Holds(corner), $"hen {i} strays off its ground to {corner} at {frame / 60} s");
                walked[i] += Vector3.Distance(last[i], flock[i].Position);
                last[i] = flock[i].Position;
                var head = Bounds3.Of(ModelBuilder.Require(flock[i].GameObject, BodyParts.Head).GameObject);
                lowest[i] = MathF.Min(lowest[i], head.Min.Y);
                // Here the lowest point of the head is measured from the ground, not from the back
                // as for the pen animals. Heights from 0.05 to 0.3 count as neither pecking nor
                // standing up.
                if (head.Min.Y < 0.05f) pecks[i]++;
                else if (head.Min.Y > 0.3f) upright[i]++;
            }
        }
        for (int i = 0; i < flock.Count; i++)
        {
            Assert.True(walked[i] > 3f, $"hen {i} walked only {walked[i]:0.0} m in three minutes");
            Assert.True(pecks[i] > 20, $"hen {i} pecked at the grass in only {pecks[i]} looks");
            Assert.True(upright[i] > 20, $"hen {i} stood up in only {upright[i]} looks");
            Assert.InRange(lowest[i], -0.02f, 0.05f);
        }
        // Two hens never stand in one another.
        for (int i = 0; i < flock.Count; i++)
            for (int j = i + 1; j < flock.Count; j++)
                Assert.True(Vector2.Distance(yard.PositionOf(i), yard.PositionOf(j)) > 0.15f, $"hens {i} and {j} stand in one another");

        // Steady going allocates nothing.
        yard.Update();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 600; k++) yard.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
