/*
 * Drives a tractor-sized box through small worlds built in code and checks its speed, braking,
 * steering, collisions, reset and wheel poses. Tests call World, whose callback places the vehicle
 * in a fresh scene and fills the captured variable before World returns. They then hold virtual
 * keys, or attach a CruiseDriver, advance the world in fixed steps and read the pose and speed
 * back. World's default step is 1/60 s, so 60 steps are one second, and a pressed key stays down
 * across steps until it is released.
 */
using System.Numerics;
using FieldDay.Platform;
using static FieldDay.Tests.Vehicles.VehicleScene;

namespace FieldDay.Tests.Vehicles;

public class VehicleControllerTests
{
    [Theory]
    [InlineData(Key.W, 1)]
    [InlineData(Key.S, -1)]
    public void Throttle_reaches_top_speed_holds_it_and_never_goes_past(Key key, int direction)
    {
        VehicleController v = null!;
        var (w, input) = World(e =>
        {
            v = Vehicle(e, "tractor", Vector3.Zero);
            v.PlayerControlled = true;
        });
        input.Press(key);
        float top = direction > 0 ? v.TopSpeed : v.ReverseTopSpeed;
        // Keeps the peak over the whole run, because a brief overshoot on the way up would be gone
        // by the time the final speed is read.
        float fastest = 0f;
        for (int i = 0; i < 600; i++)
        {
            w.Step();
            fastest = MathF.Max(fastest, MathF.Abs(v.Speed));
        }
        var before = v.Transform.Position;
        // Exactly one second of steps, so the metres travelled can be compared directly with the
        // speed in m/s.
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            fastest = MathF.Max(fastest, MathF.Abs(v.Speed));
        }
        var travelled = v.Transform.Position - before;

        // Speed is negative in reverse, so multiplying by direction lets one positive range serve
        // both keys.
        Assert.InRange(direction * v.Speed, top - 0.02f, top + 1e-3f);
        Assert.True(fastest <= top + 1e-3f, $"reached {fastest} m/s against a top speed of {top}");
        // One second at top speed covers top speed's worth of ground, straight along the vehicle's axis.
        Assert.InRange(direction * travelled.Z, top * 0.98f, top * 1.02f);
        Assert.InRange(MathF.Abs(travelled.X), 0f, 0.01f);
        Assert.InRange(v.SpeedKmh, direction * top * 3.6f - 0.1f, direction * top * 3.6f + 0.1f);
    }

    [Theory]
    [InlineData(Key.Space, 9f)]
    [InlineData(Key.Q, 5f)]
    public void Braking_from_speed_stops_in_a_sane_distance_and_stays_stopped(Key brake, float deceleration)
    {
        VehicleController v = null!;
        var (w, input) = World(e =>
        {
            v = Vehicle(e, "tractor", Vector3.Zero);
            v.PlayerControlled = true;
        });
        input.Press(Key.W);
        Assert.True(w.StepUntil(() => v.Speed >= 8f, 600));
        input.Release(Key.W);
        input.Press(brake);
        // The wait ends on the first step at or above 8 m/s, so the real speed is read here rather
        // than assumed to be 8.
        float v0 = v.Speed;
        float z0 = v.Transform.Position.Z;
        Assert.True(w.StepUntil(() => v.Speed == 0f, 300), $"still at {v.Speed} m/s");
        float distance = v.Transform.Position.Z - z0;
        // The pedal is up, so the engine brakes too.
        float ideal = v0 * v0 / (2f * (deceleration + v.RollingResistance + v.EngineBraking));
        // Constant deceleration a stops a vehicle in v²/2a: from 8 m/s at 9 m/s² alone that is
        // 64/18, about 3.56 m, and rolling resistance and engine braking shorten it. The flat 0.3
        // m leaves room for stepping, since one step at 8 m/s already covers 0.13 m.
        Assert.InRange(distance, ideal * 0.8f, ideal * 1.15f + 0.3f);

        var stopped = v.Transform.Position;
        // The brake key is still held for these two seconds, so this also catches a brake that
        // would push the stopped vehicle backwards.
        w.Step(120);
        Assert.Equal(0f, v.Speed);
        Assert.True(Vector3.Distance(stopped, v.Transform.Position) < 1e-3f, $"crept from {stopped} to {v.Transform.Position}");
    }

    [Theory]
    [InlineData(Key.W, Key.D, 1)]
    [InlineData(Key.W, Key.A, -1)]
    [InlineData(Key.S, Key.D, -1)] // reversing on right lock swings the nose left
    [InlineData(Key.S, Key.A, 1)]
    public void Steering_turns_the_heading_the_way_the_wheels_point(Key throttle, Key steer, int expectedSign)
    {
        VehicleController v = null!;
        var (w, input) = World(e =>
        {
            v = Vehicle(e, "tractor", Vector3.Zero);
            v.PlayerControlled = true;
        });
        input.Press(throttle);
        input.Press(steer);
        w.Step(90);
        float heading = Heading(v.Transform);
        Assert.True(MathF.Sign(heading) == expectedSign && MathF.Abs(heading) > 20f, $"heading {heading}");
        // Checked going forward only, because in reverse the sideways drift has the opposite sign
        // to the heading: with S and D the nose swings toward -X, and backing away from it carries
        // the vehicle toward +X.
        if (throttle == Key.W)
            Assert.Equal(expectedSign, MathF.Sign(v.Transform.Position.X)); // facing +Z, right lock heads for +X
        // Grip: it goes where it points, no sideways slide.
        var body = v.GetComponent<Rigidbody>()!;
        float sideways = Vector3.Dot(body.Velocity, v.Transform.Right);
        // The allowance grows with speed, 0.21 m/s at 4 m/s for instance, and the constant 0.01
        // keeps the range usable near standstill.
        Assert.InRange(MathF.Abs(sideways), 0f, 0.05f * MathF.Abs(v.Speed) + 0.01f);
    }

    [Fact]
    public void The_steering_lock_shrinks_with_speed_so_fast_turns_are_wider()
    {
        float lockAt3 = 0f, lockAt10 = 0f;
        // Measures the turning radius in a world of its own: five seconds to settle at the speed,
        // one second for the wheels to reach their lock, then half a second of turning. Radius is
        // arc length over angle in radians, so 3 m/s turning 0.5 rad gives 1.5 / 0.5 = 3 m. It
        // also stores the wheel angle in the outer variables, so both calls must come before the
        // last assertion.
        float Radius(float speed)
        {
            VehicleController v = null!;
            CruiseDriver d = null!;
            var (w, _) = World(e =>
            {
                v = Vehicle(e, "tractor", Vector3.Zero);
                d = v.GameObject.AddComponent<CruiseDriver>();
                d.TargetSpeed = speed;
            });
            w.Step(300);
            d.Steer = 1f;
            w.Step(60);
            float h0 = Heading(v.Transform);
            w.Step(30);
            float turned = ChaseCamera.DeltaAngle(h0, Heading(v.Transform)) * MathX.Deg2Rad;
            if (speed < 5f) lockAt3 = v.SteerAngle; else lockAt10 = v.SteerAngle;
            return v.Speed * 0.5f / turned;
        }

        float slow = Radius(3f), fast = Radius(10f);
        Assert.InRange(slow, 2f, 6f); // about the turning circle of a tractor at full lock
        Assert.True(fast > slow * 2.5f, $"radius {fast} m at 10 m/s against {slow} m at 3 m/s");
        Assert.True(lockAt10 < lockAt3 * 0.6f, $"wheels at {lockAt10}° at 10 m/s against {lockAt3}° at 3 m/s");
    }

    [Fact]
    public void A_frozen_vehicle_is_not_moved_by_the_controller_and_drives_again_when_released()
    {
        VehicleController v = null!;
        var (w, input) = World(e =>
        {
            v = Vehicle(e, "tractor", new Vector3(3, 0, 4), yaw: 30f);
            v.PlayerControlled = true;
        });
        var body = v.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        var pose = (v.Transform.Position, v.Transform.Rotation);
        input.Press(Key.W);
        input.Press(Key.D);
        w.Step(120);
        // Compared without tolerance: while the body is kinematic, even a tiny nudge or rotation
        // from the controller fails the test.
        Assert.Equal(pose, (v.Transform.Position, v.Transform.Rotation));
        Assert.True(body.IsKinematic);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // W and D are still down from the frozen phase, so clearing the flag alone must be enough
        // to get it moving.
        body.IsKinematic = false;
        w.Step(60);
        Assert.True(v.Speed > 2f, $"released vehicle at {v.Speed} m/s");
    }

    [Fact]
    public void A_raised_body_drag_slows_it_and_lowering_it_lets_it_run_again()
    {
        VehicleController v = null!;
        var (w, input) = World(e =>
        {
            v = Vehicle(e, "tractor", Vector3.Zero);
            v.PlayerControlled = true;
        });
        var body = v.GetComponent<Rigidbody>()!;
        // Starting from zero drag shows that the 3 read back later is the value set by this test
        // and not one the controller put there.
        Assert.Equal(0f, body.Drag);
        input.Press(Key.W);
        w.Step(600);
        Assert.True(v.Speed > v.TopSpeed - 0.05f);

        body.Drag = 3f; // what the HUD brake does while held
        w.Step(180);
        Assert.True(v.Speed < v.TopSpeed * 0.3f, $"still at {v.Speed} m/s under drag 3");
        Assert.Equal(3f, body.Drag); // the controller leaves the game's drag alone

        body.Drag = 0f;
        w.Step(300);
        Assert.True(v.Speed > v.TopSpeed * 0.9f, $"only {v.Speed} m/s after the drag came off");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.08f)]
    public void Driven_into_a_wall_it_stops_against_it_and_does_not_pass(float thickness)
    {
        VehicleController v = null!;
        BoxCollider wall = null!;
        var (w, input) = World(e =>
        {
            v = Vehicle(e, "tractor", Vector3.Zero);
            v.PlayerControlled = true;
            // Half the thickness is added to the centre so that the near face lies at z = 25 for
            // both walls. The thin case matters because one step at 8 m/s covers 0.13 m, more than
            // that wall's 0.08 m.
            wall = Solid(e, "wall", new Vector3(0, 1.5f, 25f + thickness / 2), new Vector3(12, 3, thickness));
        });
        input.Press(Key.W);
        w.Step(600);
        var box = v.GetComponent<BoxCollider>()!;
        float front = box.Bounds.Max.Z;
        Assert.InRange(front, 24.5f, 25.02f);
        Assert.InRange(v.Speed, -0.5f, 0.5f);
        Assert.False(Overlaps(v.Engine, box));
    }

    [Fact]
    public void Undriven_it_coasts_to_a_stop_and_holds_even_on_a_slope()
    {
        VehicleController v = null!;
        Vector3 normal = default;
        var (w, input) = World(e =>
        {
            var field = Slope(e, 0.15f);
            // On a 15% grade this normal has a Y of about 0.989, so a body that stayed level would
            // score 0.989 against it and miss the 0.995 limit below.
            normal = field.SampleNormal(0, 0);
            v = Vehicle(e, "tractor", new Vector3(0, 0.3f, 0));
            v.PlayerControlled = true;
            // Enough pull to climb the 15% grade briskly.
            v.MaxAcceleration = 4.5f;
            v.EnginePower = 30f;
        });
        input.Press(Key.W);
        w.Step(180);
        Assert.True(v.Speed > 5f, $"climbing at {v.Speed} m/s");
        // Climbing, the body lies on the slope.
        Assert.True(Vector3.Dot(v.Transform.Up, normal) > 0.995f, $"up {v.Transform.Up} against ground {normal}");
        // Bottom is the lowest corner of the tilted box, while the ground is sampled under its
        // middle. The downhill end, 2 m back, sits about 0.3 m lower on this grade, so a clearly
        // negative difference is normal.
        Assert.InRange(Bottom(v) - PhysicsWorld.Of(v.Engine).SampleHeight(v.Transform.Position.X, v.Transform.Position.Z), -0.7f, 0.1f);

        input.Release(Key.W);
        // With the key up and the player's control off, nothing brakes on command, so the vehicle
        // has to stop and hold on the grade by itself.
        v.PlayerControlled = false;
        Assert.True(w.StepUntil(() => MathF.Abs(v.Speed) < 1e-4f, 600), $"still rolling at {v.Speed}");
        var parked = v.Transform.Position;
        w.Step(300);
        Assert.True(Vector3.Distance(parked, v.Transform.Position) < 0.01f, $"crept from {parked} to {v.Transform.Position}");
    }

    public enum Trouble { UpsideDown, OnItsSide, InsideACrate }

    [Theory]
    [InlineData(Trouble.UpsideDown)]
    [InlineData(Trouble.OnItsSide)]
    [InlineData(Trouble.InsideACrate)]
    public void Reset_puts_the_vehicle_upright_at_rest_on_free_ground_nearby(Trouble trouble)
    {
        VehicleController v = null!;
        var (w, input) = World(e =>
        {
            float roll = trouble switch { Trouble.UpsideDown => 180f, Trouble.OnItsSide => 90f, _ => 0f };
            v = Vehicle(e, "tractor", new Vector3(5, 0.2f, 5), yaw: 40f);
            v.Transform.Rotation = MathX.Euler(0, 40f, roll);
            // The origin is at the middle of the box's underside, so these heights rest the rolled
            // body on the ground: 1.6 is its full height when upside down, and 1 is half its width
            // when on its side.
            v.Transform.Position = new Vector3(5, trouble == Trouble.UpsideDown ? 1.6f : 1f, 5);
            if (trouble == Trouble.InsideACrate) Solid(e, "crate", new Vector3(5, 1, 5), new Vector3(4, 2, 6));
            // A shed on one side too, so the first ring is not all free.
            Solid(e, "shed", new Vector3(5 - 4f, 2, 5), new Vector3(3, 4, 8));
            v.PlayerControlled = true;
        });
        w.Step(30);
        if (trouble != Trouble.InsideACrate) Assert.True(v.IsFlipped);
        var start = new Vector3(5, 0, 5);

        input.Tap(Key.R);
        w.Step(2);
        Assert.False(v.IsFlipped);
        Assert.True(v.Transform.Up.Y > 0.999f, $"up {v.Transform.Up}");
        // Reset must clear the roll but keep the yaw of 40° the vehicle started with.
        Assert.InRange(ChaseCamera.DeltaAngle(40f, Heading(v.Transform)), -1f, 1f);
        Assert.False(Overlaps(v.Engine, v.GetComponent<BoxCollider>()!));
        var flat = v.Transform.Position - start;
        // Height is dropped so that only the distance moved over the ground counts toward the
        // limits.
        flat.Y = 0;
        Assert.True(flat.Length() <= 15f);
        if (trouble == Trouble.InsideACrate) Assert.True(flat.Length() >= 3f);

        w.Step(60);
        Assert.InRange(Bottom(v), -0.03f, 0.1f);
        Assert.Equal(0f, v.Speed);
        input.Press(Key.W);
        w.Step(60);
        Assert.True(v.Speed > 2f, "drives again after the reset");
    }

    [Fact]
    public void Reset_refuses_a_frozen_vehicle()
    {
        VehicleController v = null!;
        var (w, _) = World(e => v = Vehicle(e, "tractor", new Vector3(0, 1, 0)));
        v.Transform.Rotation = MathX.Euler(0, 0, 180);
        v.GetComponent<Rigidbody>()!.IsKinematic = true;
        // Calling the method directly exposes its return value, and no step runs afterwards, so
        // the pose checked next is what the call itself left.
        Assert.False(v.ResetVehicle());
        Assert.True(v.Transform.Up.Y < -0.99f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wheels_spin_by_distance_over_radius_and_the_steered_pair_turns(bool rearSteering)
    {
        VehicleController v = null!;
        var wheels = new Transform[4];
        var (w, input) = World(e =>
        {
            v = Vehicle(e, "tractor", Vector3.Zero);
            v.PlayerControlled = true;
            v.RearWheelSteering = rearSteering;
            v.FrontWheelRadius = 0.4f;
            v.RearWheelRadius = 0.8f;
            for (int i = 0; i < 4; i++)
            {
                wheels[i] = e.CreateObject("wheel" + i, v.Transform).Transform;
                // Even indices go left and the first two go front, which gives the order FL, FR,
                // RL, RR used in the assignment below.
                wheels[i].LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.5f, i < 2 ? 1.2f : -1.2f);
            }
            (v.WheelFL, v.WheelFR, v.WheelRL, v.WheelRR) = (wheels[0], wheels[1], wheels[2], wheels[3]);
        });
        input.Press(Key.W);
        w.Step(60);
        input.Release(Key.W);
        w.Step(20); // rolling slower, not yet stopped
        float z0 = v.Transform.Position.Z;
        float a0 = SpinOf(wheels[0]), r0 = SpinOf(wheels[2]);
        // SpinOf knows an angle only up to whole turns, so the window is kept to a tenth of a
        // second. Rolling 0.3 m, for example, turns a 0.4 m wheel by 0.75 rad, about 43°, and a
        // 0.8 m wheel by half that.
        w.Step(6);
        float d = v.Transform.Position.Z - z0;
        Assert.True(d > 0.05f);
        Assert.InRange(ChaseCamera.DeltaAngle(a0, SpinOf(wheels[0])), d / 0.4f * MathX.Rad2Deg * 0.9f, d / 0.4f * MathX.Rad2Deg * 1.1f);
        Assert.InRange(ChaseCamera.DeltaAngle(r0, SpinOf(wheels[2])), d / 0.8f * MathX.Rad2Deg * 0.9f, d / 0.8f * MathX.Rad2Deg * 1.1f);

        input.Press(Key.D);
        w.Step(30);
        float front = YawOf(wheels[0]), rear = YawOf(wheels[3]);
        if (rearSteering)
        {
            Assert.InRange(front, -0.5f, 0.5f);
            // For the same right turn the rear wheels must point left, hence the negative angle.
            Assert.True(rear < -10f, $"rear wheels at {rear}°");
        }
        else
        {
            Assert.True(front > 10f, $"front wheels at {front}°");
            Assert.InRange(rear, -0.5f, 0.5f);
        }
    }

    /// <summary>Roll of a wheel about its axle: where its top has turned to (forward positive).</summary>
    private static float SpinOf(Transform wheel)
    {
        // Exact only for an unsteered wheel, since yaw carries the top out of the Y-Z plane; the
        // test therefore reads spin before it presses D.
        var up = Vector3.Transform(MathX.Up, wheel.LocalRotation);
        return MathF.Atan2(up.Z, up.Y) * MathX.Rad2Deg;
    }

    /// <summary>
    /// Steering angle of a wheel, positive to the right. It follows the axle because spinning
    /// leaves that direction unchanged: steered 30° right, the axle points to about (0.87, 0,
    /// -0.5), Atan2 gives -30°, and the minus sign turns it into 30°.
    /// </summary>
    private static float YawOf(Transform wheel)
    {
        var axle = Vector3.Transform(MathX.Right, wheel.LocalRotation);
        return -MathF.Atan2(axle.Z, axle.X) * MathX.Rad2Deg;
    }
}
