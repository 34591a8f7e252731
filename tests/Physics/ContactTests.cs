/*
 * Checks how rigid bodies respond to contacts, scripted motion and bad input, by stepping small
 * scenes and comparing positions, velocities and recorded callbacks. A test creates a TestWorld
 * with a 0.02 s step, builds its objects inside LoadScene, and keeps references to them in locals
 * so that it can read them after stepping. Loading a scene already runs one physics step, so
 * Step(n) afterwards leaves the scene n + 1 steps old. EventLog records callbacks by name, while
 * Counter merely counts them where allocation is measured. Driver, Poisoner and CircleDriver set
 * velocities from FixedUpdate; kinematic bodies are instead moved by the test through MovePosition
 * before a step.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Support;
using static FieldDay.Tests.Physics.PhysicsScene;

namespace FieldDay.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// At 30 m/s a body covers 0.6 m per step. In the third case box and wall together are only
    /// 0.25 m deep, so comparing positions at the ends of steps could miss the wall altogether.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 1f)]
    [InlineData(30f, 0.2f, 1f)]
    [InlineData(30f, 0.05f, 0.2f)] // a small box into a sheet-thin wall at top vehicle speed
    public void A_body_driven_into_a_wall_stops_outside_it_with_one_collision(float speed, float wallThickness, float boxSize)
    {
        var w = new TestWorld(dt: 0.02f);
        Rigidbody box = null!;
        EventLog boxLog = null!, wallLog = null!;
        w.LoadScene("s", e =>
        {
            // The centre is shifted by half the thickness so that the near face lies at z = 10 in
            // all three cases, which lets the final assertion use one number.
            var wall = Box(e, "wall", new Vector3(0, 1.5f, 10 + wallThickness / 2), new Vector3(6, 3, wallThickness));
            wallLog = Log(wall.GameObject);
            box = Body(e, "box", new Vector3(0, boxSize / 2, 0), new Vector3(boxSize), kinematic: false);
            box.Friction = 0;
            boxLog = Log(box.GameObject);
            // Driver restores the forward velocity on each physics step, so the box keeps pressing
            // on the wall after the hit. The single expected collision therefore also shows that a
            // lasting contact is not reported again.
            var d = box.GameObject.AddComponent<Driver>();
            d.Body = box;
            d.Target = new Vector3(0, 0, speed);
        });
        // Even the slowest case would travel about 15 m at 5 m/s, against the 10 m to the wall.
        w.Step(150); // long enough to be far past the wall had it tunnelled

        float front = box.Position.Z + boxSize / 2;
        // The tolerance is lopsided: the box may stop up to 1 cm short, but may sink in by no more
        // than 1 mm.
        Assert.InRange(front, 10 - 0.01f, 10 + 0.001f);
        Assert.Equal(new[] { "Collision(wall)" }, boxLog.Events.Select(x => $"{x.Kind}({x.Other})"));
        Assert.Equal(new[] { "Collision(box)" }, wallLog.Events.Select(x => $"{x.Kind}({x.Other})"));
        var hit = boxLog.Collisions[0];
        Assert.Same(wallLog.GameObject, hit.GameObject);
        // The wall has a collider but no Rigidbody, so the box is given null here, while the
        // wall's own callback names the box's body.
        Assert.Null(hit.Rigidbody);
        Assert.InRange(hit.RelativeSpeed, speed * 0.98f, speed * 1.02f);
        // The normal given to the box points from the wall back towards the box, against its
        // travel along +Z.
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.99f, $"normal {hit.Normal}");
        var seenByWall = wallLog.Collisions[0];
        Assert.Same(box, seenByWall.Rigidbody);
        // Relative velocity is taken from the receiver's side as its own velocity minus the
        // other's: for the standing wall that is 0 - speed, hence the negative Z.
        Assert.True(seenByWall.RelativeVelocity.Z < -speed * 0.98f);
    }

    [Fact]
    public void Kinematic_bodies_pass_through_static_solids_without_collisions_and_push_dynamic_bodies()
    {
        var w = new TestWorld(dt: 0.02f);
        Rigidbody blade = null!, crate = null!;
        EventLog bladeLog = null!, crateLog = null!;
        w.LoadScene("s", e =>
        {
            // The fence spans x = 2.9 to 3.1, right in the blade's path. It has no log of its own;
            // a contact would show up as an extra entry in bladeLog.
            Box(e, "fence", new Vector3(3, 1, 0), new Vector3(0.2f, 2, 4));
            blade = Body(e, "blade", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 2), kinematic: true);
            bladeLog = Log(blade.GameObject);
            crate = Body(e, "crate", new Vector3(6, 0.5f, 0), Vector3.One);
            crateLog = Log(crate.GameObject);
        });
        for (int i = 0; i < 200; i++)
        {
            // The target is built from the current position, which changes only when a step runs,
            // so there must be one Step per MovePosition for the 0.04 m moves to add up.
            blade.MovePosition(blade.Position + new Vector3(0.04f, 0, 0)); // 2 m/s
            w.Step();
        }
        // 8 m travelled: through the fence, and the crate was shoved ahead of the blade.
        Assert.InRange(blade.Position.X, 7.9f, 8.1f);
        // Compares the crate's near face (centre - 0.5) with the blade's leading face (centre +
        // 0.25), allowing 1 cm of penetration.
        Assert.True(crate.Position.X - 0.5f >= blade.Position.X + 0.25f - 0.01f, $"crate at {crate.Position}, blade at {blade.Position}");
        Assert.Equal(new[] { "Collision(crate)" }, bladeLog.Events.Select(x => $"{x.Kind}({x.Other})"));
        Assert.Equal(new[] { "Collision(blade)" }, crateLog.Events.Select(x => $"{x.Kind}({x.Other})"));
        // The blade was never given a velocity. The speed reported to the crate comes from its
        // movement: 0.04 m / 0.02 s = 2 m/s.
        Assert.InRange(crateLog.Collisions[0].RelativeSpeed, 1.9f, 2.1f);
    }

    /// <summary>
    /// The bodies stay together after the hit, so both end at massA * 4 / (massA + massB): 4 / 2 =
    /// 2, 4 / 4 = 1 and 12 / 4 = 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 2f)]
    [InlineData(1f, 3f, 1f)]
    [InlineData(3f, 1f, 3f)]
    public void Two_dynamic_bodies_meeting_share_momentum_by_mass(float massA, float massB, float expectedSpeed)
    {
        var w = new TestWorld(dt: 0.02f);
        Rigidbody a = null!, b = null!;
        w.LoadScene("s", e =>
        {
            a = Body(e, "a", new Vector3(0, 5, 0), Vector3.One);
            b = Body(e, "b", new Vector3(2, 5, 0), Vector3.One);
            // Without gravity and friction nothing but the contact changes the velocities, and the
            // pair stays at y = 5, clear of the ground.
            foreach (var rb in new[] { a, b }) { rb.UseGravity = false; rb.Friction = 0; }
            a.Mass = massA;
            b.Mass = massB;
            a.Velocity = new Vector3(4, 0, 0);
        });
        w.Step(40);
        Assert.InRange(a.Velocity.X, expectedSpeed - 0.01f, expectedSpeed + 0.01f);
        Assert.InRange(b.Velocity.X, expectedSpeed - 0.01f, expectedSpeed + 0.01f);
        // Two unit boxes touch when their centres are 1 m apart. They may come to rest with a gap
        // of up to ContactMargin, but may overlap by no more than 1 cm.
        Assert.InRange(b.Position.X - a.Position.X, 1f - 0.01f, 1f + PhysicsWorld.ContactMargin);
    }

    [Fact]
    public void Overlapping_dynamic_bodies_are_pushed_apart_in_inverse_proportion_to_mass()
    {
        var w = new TestWorld(dt: 0.02f);
        Rigidbody light = null!, heavy = null!;
        w.LoadScene("s", e =>
        {
            light = Body(e, "light", new Vector3(0, 5, 0), Vector3.One);
            heavy = Body(e, "heavy", new Vector3(0.6f, 5, 0), Vector3.One);
            light.UseGravity = heavy.UseGravity = false;
            heavy.Mass = 3;
        }); // the load frame ran the first step
        // The unit boxes start 0.6 m apart, so they overlap by 0.4 m. With masses 1 (the default)
        // and 3 the light one takes three quarters, 0.3 m, and the heavy one 0.1 m: 0 - 0.3 = -0.3
        // and 0.6 + 0.1 = 0.7.
        Assert.Equal(-0.3f, light.Position.X, 4);
        Assert.Equal(0.7f, heavy.Position.X, 4);
    }

    [Fact]
    public void A_falling_body_comes_to_rest_on_the_height_field()
    {
        var w = new TestWorld(dt: 0.02f);
        Rigidbody rb = null!;
        HeightField field = null!;
        w.LoadScene("s", e =>
        {
            var h = new float[41 * 41];
            for (int j = 0; j < 41; j++)
                for (int i = 0; i < 41; i++)
                    h[j * 41 + i] = 0.05f * (i - 20) + 0.3f * MathF.Sin((j - 20) * 0.5f);
            field = new HeightField(-20, -20, 40, 40, 41, 41, h);
            PhysicsWorld.Of(e).Ground = field;
            rb = Body(e, "bale", new Vector3(3.3f, 10, -2.7f), new Vector3(1, 0.5f, 2));
        });
        w.Step(200);
        Assert.True(rb.IsGrounded);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        // The lowest corner touches the ground; none is below it.
        var box = rb.GetComponent<BoxCollider>()!;
        // Takes the smallest clearance under the four lower corners of the bounds. Near zero means
        // that one corner touches; a negative value would mean that a corner has sunk in.
        float gap = float.MaxValue;
        var bounds = box.Bounds;
        foreach (var x in new[] { bounds.Min.X, bounds.Max.X })
            foreach (var z in new[] { bounds.Min.Z, bounds.Max.Z })
                gap = MathF.Min(gap, bounds.Min.Y - field.SampleHeight(x, z));
        Assert.InRange(gap, -0.01f, 0.01f);
        Assert.InRange(rb.Position.X, 3.1f, 3.5f); // friction holds it on the gentle slope
        Assert.InRange(rb.Position.Z, -2.9f, -2.5f);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(2000f)] // a slab that covers far more cells than any collider is filed under
    public void A_body_dropped_on_a_solid_rests_on_it_with_a_single_collision(float slabWidth)
    {
        var w = new TestWorld(dt: 0.02f);
        Rigidbody rb = null!;
        EventLog log = null!;
        w.LoadScene("s", e =>
        {
            Box(e, "slab", new Vector3(0, 0.5f, 0), new Vector3(slabWidth, 1, slabWidth));
            rb = Body(e, "sack", new Vector3(0.3f, 4, 0.2f), new Vector3(0.5f, 0.5f, 0.5f));
            log = Log(rb.GameObject);
        });
        w.Step(150);
        // The slab's top is at y = 1 and the sack's half height is 0.25, so its centre rests at
        // 1.25 whatever the slab's width.
        Assert.Equal(1.25f, rb.Position.Y, 2);
        Assert.True(rb.IsGrounded);
        Assert.Equal(new[] { "Collision(slab)" }, log.Events.Select(x => $"{x.Kind}({x.Other})"));
    }

    [Fact]
    public void A_stack_of_dynamic_boxes_settles_and_stays_settled()
    {
        var w = new TestWorld(dt: 0.02f);
        Rigidbody bottom = null!, top = null!;
        EventLog topLog = null!;
        w.LoadScene("s", e =>
        {
            bottom = Body(e, "bottom", new Vector3(0, 0.5f, 0), Vector3.One);
            top = Body(e, "top", new Vector3(0.2f, 2, 0.1f), new Vector3(0.8f, 0.5f, 0.8f));
            // The upper box is made the heavier one, so the lower box has to carry more than its
            // own weight without being pressed into the ground.
            top.Mass = 2;
            topLog = Log(top.GameObject);
        });
        w.Step(100);
        // After about 2 s the top box should be at rest. Its position is kept so that slow creep
        // over the next 6 s shows up, which a check of the final height alone would miss sideways.
        var settled = top.Position;
        w.Step(300);
        Assert.InRange(top.Position.Y, 1.25f - 0.01f, 1.25f + 0.01f);
        Assert.True(Vector3.Distance(settled, top.Position) < 0.005f, $"drifted from {settled} to {top.Position}");
        Assert.InRange(bottom.Position.Y, 0.5f - 0.01f, 0.5f + 0.001f);
        Assert.True(top.IsGrounded && bottom.IsGrounded);
        Assert.Equal(new[] { "Collision(bottom)" }, topLog.Events.Select(x => $"{x.Kind}({x.Other})"));
    }

    [Fact]
    public void A_frozen_body_is_moved_only_by_scripts_and_starts_from_rest_when_released()
    {
        var w = new TestWorld(dt: 0.02f);
        Rigidbody rb = null!;
        w.LoadScene("s", e =>
        {
            rb = Body(e, "tractor", new Vector3(0, 3, 0), Vector3.One);
            // Gives the body a sideways speed before it is frozen, so that the later checks can
            // show that this motion does not come back on release.
            rb.Velocity = new Vector3(5, 0, 0);
        });
        w.Step(5);
        rb.IsKinematic = true;
        var frozenAt = rb.Position;
        rb.Velocity = new Vector3(0, 0, 9); // ignored while frozen
        w.Step(20);
        // The comparison is exact on purpose: a frozen body must not shift at all, not even by a
        // rounding error.
        Assert.Equal(frozenAt, rb.Position); // no gravity, no velocity

        rb.MovePosition(frozenAt + new Vector3(0, 0, 0.1f));
        rb.MoveRotation(MathX.Euler(0, 30, 0));
        Assert.Equal(frozenAt, rb.Position); // applied by the next step, not at once
        w.Step();
        Assert.True(Vector3.Distance(frozenAt + new Vector3(0, 0, 0.1f), rb.Position) < 1e-5f);
        Assert.True(MathX.Angle(MathX.Euler(0, 30, 0), rb.Rotation) < 0.01f);
        // While kinematic, the body reports the velocity it was moved with: 0.1 m in one 0.02 s
        // step is 5 m/s along Z, not the 9 m/s assigned earlier.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), rb.Velocity) < 1e-3f, $"measured {rb.Velocity}");

        rb.IsKinematic = false;
        // Releasing the body clears that measured velocity at once, before another step runs.
        // Otherwise the last scripted move would fling it forward at 5 m/s.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        w.Step(10);
        // Ten steps are 0.2 s of free fall, close to 2 m/s downwards, so the -1 limit leaves room;
        // X and Z must stay at practically nothing.
        Assert.True(rb.Velocity.Y < -1f && MathF.Abs(rb.Velocity.X) < 1e-6f && MathF.Abs(rb.Velocity.Z) < 1e-6f, $"released with {rb.Velocity}");
    }

    [Fact]
    public void Rotation_follows_angular_velocity_and_frozen_axes_stay_put()
    {
        var w = new TestWorld(dt: 0.02f);
        Rigidbody rb = null!;
        w.LoadScene("s", e =>
        {
            rb = Body(e, "tractor", new Vector3(0, 0.5f, 0), Vector3.One);
            // With no angular drag the yaw rate stays at a quarter turn per second, so the end
            // angle can be computed exactly.
            rb.AngularDrag = 0;
            rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            rb.AngularVelocity = new Vector3(3, MathF.PI / 2, 3); // the tip-over part is frozen
        });
        w.Step(49); // 50 steps of 0.02 s in all: a quarter turn of yaw
        var euler = rb.Transform.EulerAngles;
        Assert.Equal(90f, euler.Y, 1);
        // Compares the full rotation with one built from its yaw alone; a difference would mean
        // that some of the 3 rad/s about X or Z got through.
        Assert.True(MathX.Angle(rb.Rotation, MathX.Euler(0, euler.Y, 0)) < 0.01f, $"tipped to {euler}");
    }

    /// <summary>
    /// Writes a NaN velocity to Body on chosen FixedUpdate calls, counted from 1. AtSteps is empty
    /// by default, in which case it does nothing.
    /// </summary>
    private sealed class Poisoner : Behaviour
    {
        public Rigidbody Body = null!;
        public int[] AtSteps = Array.Empty<int>();
        private int _step;

        public override void FixedUpdate()
        {
            _step++;
            if (AtSteps.Contains(_step)) Body.Velocity = new Vector3(float.NaN, 0, 1);
        }
    }

    [Fact]
    public void A_non_finite_velocity_holds_that_body_warns_once_and_the_rest_carries_on()
    {
        var w = new TestWorld(dt: 0.02f);
        Rigidbody poisoned = null!, other = null!;
        w.LoadScene("s", e =>
        {
            poisoned = Body(e, "cart", new Vector3(0, 0.5f, 0), Vector3.One);
            var p = poisoned.GameObject.AddComponent<Poisoner>();
            p.Body = poisoned;
            // Poisoning twice is what tests the "once": the second bad value, ten steps later,
            // must not add another warning.
            p.AtSteps = new[] { 10, 20 };
            other = Body(e, "falling", new Vector3(5, 50, 0), Vector3.One);
        });
        w.Step(5);
        // Taken before the first bad value at count 10; the 30 steps that follow go past both. The
        // cart stands on the ground by then, so an exact comparison works, and the finite Z speed
        // of 1 must have no effect either.
        var before = poisoned.Position;
        w.Step(30);
        Assert.Equal(before, poisoned.Position);
        Assert.Equal(Vector3.Zero, poisoned.Velocity);
        Assert.True(MathX.IsFinite(poisoned.Position));
        var warnings = w.LogSink.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("'cart'")).ToList();
        Assert.Single(warnings);
        Assert.Contains("non-finite", warnings[0].Message);
        // Some 35 steps are 0.7 s of falling, about 2.4 m, so the limit of 2 m holds only if the
        // body fell throughout.
        Assert.True(other.Position.Y < 50 - 2, "the other body kept falling");
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, -2f, 1f)]
    [InlineData(1f, 1f, float.NaN)]
    [InlineData(float.PositiveInfinity, 1f, 1f)]
    public void A_box_size_that_is_not_positive_and_finite_is_refused_naming_the_object(float x, float y, float z)
    {
        var w = new TestWorld(dt: 0.02f);
        BoxCollider box = null!;
        w.LoadScene("s", e => box = Box(e, "hay_wagon", Vector3.Zero, new Vector3(2, 1, 3)));
        // ThrowsAny also accepts types derived from ArgumentException. The old size must survive
        // the refused assignment, which the last assertion checks.
        var ex = Assert.ThrowsAny<ArgumentException>(() => box.Size = new Vector3(x, y, z));
        Assert.Contains("'hay_wagon'", ex.Message);
        Assert.Equal(new Vector3(2, 1, 3), box.Size);
    }

    /// <summary>
    /// Builds a crowded scene in a new world, steps it, and returns the final pose of each body.
    /// Inputs come from loop indices rather than random numbers or the clock, so two runs receive
    /// identical values.
    /// </summary>
    private static List<(Vector3, Quaternion)> RunBusyScene(int steps)
    {
        var w = new TestWorld(dt: 0.02f);
        var bodies = new List<Rigidbody>();
        w.LoadScene("s", e =>
        {
            var h = new float[9 * 9];
            for (int i = 0; i < h.Length; i++) h[i] = 0.2f * MathF.Sin(i * 0.7f);
            PhysicsWorld.Of(e).Ground = new HeightField(-16, -16, 32, 32, 9, 9, h);
            // Walls 0 and 1 stand at x = -10 and 10, walls 2 and 3 at z = -10 and 10. Being 0.5 m
            // thick, they have their inner faces at 9.75.
            for (int i = 0; i < 4; i++)
                Box(e, $"wall{i}", new Vector3(i < 2 ? (i == 0 ? -10 : 10) : 0, 5, i >= 2 ? (i == 2 ? -10 : 10) : 0),
                    i < 2 ? new Vector3(0.5f, 10, 20) : new Vector3(20, 10, 0.5f));
            for (int i = 0; i < 10; i++)
            {
                // Two rows of five: x runs from -6 to 6 by column and z is -3 or 3 by row.
                // Heights, sizes, masses and spins grow with the index so that no two bodies
                // behave alike.
                var rb = Body(e, $"b{i}", new Vector3(-6 + (i % 5) * 3, 1 + i * 0.7f, -3 + (i / 5) * 6), new Vector3(0.8f + i * 0.05f, 0.6f, 1.1f));
                rb.Mass = 1 + i;
                rb.Velocity = new Vector3(MathF.Cos(i) * 9, 0, MathF.Sin(i * 1.3f) * 9);
                rb.AngularVelocity = new Vector3(0, i * 0.4f - 2, 0);
                rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
                rb.Drag = 0.1f;
                bodies.Add(rb);
            }
            var sweeper = Body(e, "sweeper", new Vector3(0, 1, -8), new Vector3(3, 2, 0.5f), kinematic: true);
            bodies.Add(sweeper);
        });
        // The sweeper was added last. The caller's Take(10) relies on the same order to leave it
        // out of the bounds check.
        var mover = bodies[^1];
        for (int i = 0; i < steps; i++)
        {
            mover.MovePosition(new Vector3(MathF.Sin(i * 0.02f) * 6, 1, -8 + (i % 400) * 0.04f));
            w.Step();
        }
        return bodies.Select(b => (b.Position, b.Rotation)).ToList();
    }

    [Fact]
    public void The_same_scene_stepped_the_same_way_ends_in_exactly_the_same_state()
    {
        var first = RunBusyScene(400);
        var second = RunBusyScene(400);
        // Compares positions and rotations exactly, without a tolerance, because the smallest
        // difference would grow as bodies keep colliding.
        Assert.Equal(first, second);
        // And the run was not trivial: the bodies moved and stayed inside the walls.
        Assert.All(first.Take(10), p => Assert.InRange(MathF.Max(MathF.Abs(p.Item1.X), MathF.Abs(p.Item1.Z)), 0f, 9.8f));
    }

    /// <summary>
    /// Counts callbacks in plain integers. EventLog would not do here, since its growing lists
    /// would themselves allocate during the measured lap.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Enters, Stays, Exits, Collisions;
        public override void OnTriggerEnter(Collider other) => Enters++;
        public override void OnTriggerStay(Collider other) => Stays++;
        public override void OnTriggerExit(Collider other) => Exits++;
        public override void OnCollisionEnter(Collision collision) => Collisions++;
    }

    private sealed class CircleDriver : Behaviour
    {
        public Rigidbody Body = null!;
        private int _step;

        public override void FixedUpdate()
        {
            // Laps of a 12 m circle at 8 m/s, so every cell and pooled record is met in the first lap.
            float a = ++_step * 8f * 0.02f / 12f;
            var v = Body.Velocity;
            Body.Velocity = new Vector3(-MathF.Sin(a) * 8f, v.Y, MathF.Cos(a) * 8f);
            Body.AngularVelocity = new Vector3(0, -8f / 12f, 0);
        }
    }

    [Fact]
    public void A_steady_step_allocates_nothing()
    {
        var w = new TestWorld(dt: 0.02f);
        Counter counter = null!;
        w.LoadScene("s", e =>
        {
            // A grid of 41 x 41 triggers, 0.8 m apart, reaches 16 m from the centre and so covers
            // the whole 12 m circle; the car enters and leaves triggers all the way round.
            for (int i = -20; i <= 20; i++)
                for (int j = -20; j <= 20; j++)
                    Box(e, $"crop{i}_{j}", new Vector3(i * 0.8f, 0.3f, j * 0.8f), new Vector3(0.3f, 0.6f, 0.3f), trigger: true);
            Box(e, "post", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 0.5f));
            var car = Body(e, "car", new Vector3(12, 0.6f, 0), new Vector3(2, 1.2f, 3.5f));
            car.Friction = 0;
            car.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            counter = car.GameObject.AddComponent<Counter>();
            car.GameObject.AddComponent<CircleDriver>().Body = car;
            Box(e, "cutter", new Vector3(12, 0.5f, 2), new Vector3(3, 0.5f, 0.6f), trigger: true, parent: car.Transform);
            var resting = Body(e, "resting", new Vector3(-5, 0.5f, 30), Vector3.One);
            resting.GameObject.AddComponent<Counter>();
        });
        // Steps in one lap, rounded up: 75.4 m at 8 m/s is 9.42 s, or 471.2 steps, giving 472.
        int lap = (int)(2 * MathF.PI * 12 / 8f / 0.02f) + 1;
        // The warm-up lap must come before the first reading, so that buffers which grow on first
        // use are not counted; the extra ten steps give some overlap.
        w.Step(lap + 10);
        int enters = counter.Enters;
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(lap);
        // The difference is taken before the assertions, whose interpolated messages could
        // allocate on this thread themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A lap without events would pass the allocation check while proving little, so the
        // measured lap must hold more than 100 enters.
        Assert.True(counter.Enters - enters > 100, $"only {counter.Enters - enters} enters: the loop does not exercise events");
        Assert.True(counter.Stays > 1000);
        Assert.Equal(0, allocated);
    }
}
