/*
 * Checks the walker's movement, its collisions and the camera that follows it. Each test builds a
 * FootScene, often fixes the viewing direction with ViewFrom, holds keys down for a number of
 * frames and then looks at where the walker or camera ended up. Frames are 1/60 s, so 120 steps
 * are two seconds. The walker starts at the origin facing +Z, and obstacles are placed so that
 * their near face is at a round distance ahead.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Vehicles;

namespace FieldDay.Tests.OnFoot;

public class WalkerTests
{
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Degrees from +Z toward +X, so (1, 0, 0) gives 90; this matches the yaw used for the walker
    /// and camera.
    /// </summary>
    private static float HeadingOf(Vector3 d) => MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;

    /// <summary>A fixed viewpoint, so "forward" stays put while the walker moves.</summary>
    private static void ViewFrom(FootScene s, float yaw)
    {
        var view = s.Engine.CreateObject("view");
        view.Transform.Rotation = MathX.Euler(10f, yaw, 0);
        s.Walker.CameraTransform = view.Transform;
    }

    [Theory]
    [InlineData(0f, Key.W, false, 0f)]
    [InlineData(90f, Key.W, false, 90f)]
    [InlineData(-135f, Key.W, false, -135f)]
    [InlineData(0f, Key.D, false, 90f)]
    [InlineData(30f, Key.S, false, -150f)]
    [InlineData(0f, Key.W, true, 0f)]
    public void The_walker_goes_the_way_the_stick_points_as_the_camera_sees_it(float cameraYaw, Key key, bool run, float expected)
    {
        var s = FootScene.Build(Vector3.Zero, 0f);
        ViewFrom(s, cameraYaw);
        s.Input.Press(key);
        if (run) s.Input.Press(Key.Space);
        s.Step(120);
        var d = Flat(s.Walker.Transform.Position);
        float speed = run ? s.Walker.RunSpeed : s.Walker.WalkSpeed;
        // Compared through DeltaAngle because headings wrap: S seen from a camera at 30 gives 210,
        // which is the same as -150.
        Assert.InRange(ChaseCamera.DeltaAngle(expected, HeadingOf(d)), -1f, 1f);
        // Two seconds at full speed is the upper limit; the 10 percent below it leaves room for
        // getting up to speed.
        Assert.InRange(d.Length(), speed * 2f * 0.9f, speed * 2f);
        Assert.InRange(ChaseCamera.DeltaAngle(expected, ChaseCamera.HeadingOf(s.Walker.Transform)), -1f, 1f);
        Assert.Equal(run, s.Walker.IsRunning);
    }

    [Fact]
    public void The_model_animator_hears_walk_and_idle()
    {
        Animator animator = null!;
        // The animator sits on a child of the walker, as a model would, and exists before the
        // first step.
        var s = FootScene.Build(Vector3.Zero, 0f, (e, f) =>
            animator = e.CreateObject("model", f.Walker.Transform).AddComponent<Animator>());
        s.Step();
        Assert.True(animator.GetBool("Idle"));
        s.Input.Press(Key.W);
        s.Step(30);
        Assert.True(animator.GetBool("Walk"));
        Assert.False(animator.GetBool("Idle"));
        s.Input.Release(Key.W);
        s.Step(30);
        Assert.False(animator.GetBool("Walk"));
        Assert.True(animator.GetBool("Idle"));
    }

    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.05f, true)] // a sheet-thin fence at a run
    public void A_wall_stops_the_walker_and_a_slanted_push_slides_it_along(float thickness, bool run)
    {
        // Adding half the thickness to the centre keeps the near face at z = 3 for both walls, so
        // the same limits fit both rows.
        var s = FootScene.Build(Vector3.Zero, 0f, (e, _) =>
            VehicleScene.Solid(e, "wall", new Vector3(0, 1.5f, 3f + thickness / 2), new Vector3(20, 3, thickness)));
        ViewFrom(s, 0f);
        s.Input.Press(Key.W);
        if (run) s.Input.Press(Key.Space);
        s.Step(180);
        float front = s.Walker.Transform.Position.Z + s.Walker.Radius;
        // The front may stop up to 5 cm short of the wall but go no more than 1 mm into it.
        Assert.InRange(front, 2.95f, 3.001f);
        Assert.False(s.WalkerOverlapsSomething());
        Assert.True(s.Walker.Speed < 0.05f, "pushing into a wall builds no speed");

        // W stays down, so the push is now diagonal: the part into the wall must be lost while the
        // sideways part carries the walker more than 2 m.
        s.Input.Press(Key.D);
        s.Step(120);
        var p = s.Walker.Transform.Position;
        Assert.True(p.X > 2f, $"only slid to {p}");
        Assert.InRange(p.Z + s.Walker.Radius, 2.95f, 3.001f);
        Assert.False(s.WalkerOverlapsSomething());
    }

    [Fact]
    public void Walking_into_a_trigger_volume_raises_the_hook_and_the_volume_hears_the_walker()
    {
        var heard = new List<string>();
        var seen = new List<string>();
        var s = FootScene.Build(Vector3.Zero, 0f, (e, f) =>
        {
            var gate = VehicleScene.Solid(e, "gate", new Vector3(0, 1, 5), new Vector3(4, 2, 1), trigger: true);
            gate.GameObject.AddComponent<TriggerEar>().Heard = heard;
            f.Walker.TriggerEntered += c => seen.Add(c.Name);
            // Thrown between two good handlers. The later one must still run, giving "again gate",
            // and the exception must end up in World.Errors rather than stop the walker.
            f.Walker.TriggerEntered += _ => throw new InvalidOperationException("a broken hook");
            f.Walker.TriggerEntered += c => seen.Add("again " + c.Name);
        });
        ViewFrom(s, 0f);
        s.Input.Press(Key.W);
        s.Step(240);
        Assert.True(s.Walker.Transform.Position.Z > 6f, "walked through the volume, it is no wall");
        // One entry per handler although the walker spends many frames inside the volume: the hook
        // is raised on entering, not while staying.
        Assert.Equal(new[] { "gate", "again gate" }, seen);
        Assert.Equal(new[] { "walker" }, heard);
        Assert.Contains(s.World.Errors, m => m.Contains("a broken hook"));
    }

    /// <summary>
    /// Sits on the volume and notes who enters it, the other side of the walker's own hook. Heard
    /// must be set before anything can enter.
    /// </summary>
    private sealed class TriggerEar : Behaviour
    {
        public List<string> Heard = null!;
        public override void OnTriggerEnter(Collider other) => Heard.Add(other.Name);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void The_walker_steps_up_a_kerb_but_not_a_ledge(float height, bool climbs)
    {
        // Centred at half its height and 6 m deep, the platform has its top at height and its near
        // face at z = 3.
        var s = FootScene.Build(Vector3.Zero, 0f, (e, _) =>
            VehicleScene.Solid(e, "platform", new Vector3(0, height / 2, 6f), new Vector3(6, height, 6)));
        ViewFrom(s, 0f);
        s.Input.Press(Key.W);
        s.Step(150);
        var p = s.Walker.Transform.Position;
        // The step limit lies somewhere between 0.2 and 0.6 m. On the kerb the feet must rest on
        // the top; at the ledge the walker stops as at a wall and stays on the ground.
        if (climbs)
        {
            Assert.True(p.Z > 3.5f, $"at {p}");
            Assert.InRange(p.Y, height - 0.01f, height + 0.01f);
        }
        else
        {
            Assert.InRange(p.Z + s.Walker.Radius, 2.95f, 3.001f);
            Assert.InRange(p.Y, -0.01f, 0.01f);
        }
        Assert.False(s.WalkerOverlapsSomething());
    }

    [Fact]
    public void The_walker_keeps_its_feet_on_a_slope_up_and_down()
    {
        HeightField field = null!;
        var s = FootScene.Build(new Vector3(0, 0, 0), 0f, (e, _) => field = VehicleScene.Slope(e, 0.25f));
        ViewFrom(s, 0f);
        s.Input.Press(Key.W);
        // Checked after every frame, since a hop or a dip along the way would not show in the
        // final position.
        for (int i = 0; i < 120; i++)
        {
            s.Step();
            var p = s.Walker.Transform.Position;
            Assert.InRange(p.Y - field.SampleHeight(p.X, p.Z), -0.02f, 0.02f);
        }
        s.Input.Release(Key.W);
        s.Input.Press(Key.S);
        for (int i = 0; i < 120; i++)
        {
            s.Step();
            var p = s.Walker.Transform.Position;
            Assert.InRange(p.Y - field.SampleHeight(p.X, p.Z), -0.02f, 0.02f);
        }
    }

    [Fact]
    public void The_foot_camera_pulls_in_rather_than_look_through_a_wall_behind_the_walker()
    {
        var s = FootScene.Build(Vector3.Zero, 0f, (e, _) =>
            VehicleScene.Solid(e, "barn", new Vector3(0, 3, -3f), new Vector3(20, 6, 1f)));
        s.Step(30);
        var eye = s.FootCamera.Transform.Position;
        // The barn reaches from z = -3.5 to -2.5, so the camera has to stay in front of its near
        // face.
        Assert.True(eye.Z > -2.5f, $"camera at {eye}, inside or behind the barn wall");
        Assert.True(eye.Z < 0f, "still behind the walker");
        // A dot product above 0.9 allows about 25 degrees off +Z, enough for a camera looking down
        // at the walker.
        Assert.True(Vector3.Dot(s.FootCamera.Transform.Forward, MathX.Forward) > 0.9f);
    }

    [Fact]
    public void The_foot_camera_orbits_on_the_stick_and_swings_back_behind_a_walking_walker()
    {
        var s = FootScene.Build(Vector3.Zero, 0f);
        ViewFrom(s, 0f); // the walker heads +Z whatever the orbiting camera does
        s.Step(2);
        Assert.InRange(s.FootCamera.Yaw, -0.5f, 0.5f);
        s.Input.SetRightStick(1f, 0f);
        s.Step(30);
        float swung = ChaseCamera.DeltaAngle(0f, s.FootCamera.Yaw);
        // Half a second of full stick, so the orbit turns at 120 to 180 degrees per second.
        Assert.InRange(swung, 60f, 90f);
        s.Input.SetRightStick(0f, 0f);
        s.Step(180);
        Assert.InRange(ChaseCamera.DeltaAngle(0f, s.FootCamera.Yaw), swung - 0.5f, swung + 0.5f); // standing still: stays put
        s.Input.Press(Key.W);
        // Walking is what brings the camera back: the same wait while standing, just above, must
        // leave it where the stick put it.
        s.Step(300);
        Assert.InRange(ChaseCamera.HeadingOf(s.Walker.Transform), -1f, 1f);
        Assert.InRange(ChaseCamera.DeltaAngle(0f, s.FootCamera.Yaw), -5f, 5f);
    }
}
