/*
 * Builds small scenes with a vehicle, a chase camera or a HUD, and checks motion and timing over
 * many frames. The judder test compares positions as drawn each frame with positions a probe
 * records in each physics step, since the two run at different rates. The other camera tests check
 * the resting offset, the stick's orbit and the cycle of views. The HUD test follows one message
 * from repeated calls through its timeout to an explicit clear.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using static FieldDay.Tests.Vehicles.VehicleScene;

namespace FieldDay.Tests.Vehicles;

public class ChaseCameraAndHudTests
{
    /// <summary>
    /// Records the watched vehicle's position from inside the physics step, where scripts read it,
    /// to set against the position seen after each frame. Watched must be set before the first
    /// step.
    /// </summary>
    private sealed class StepProbe : Behaviour
    {
        public Transform? Watched;
        public readonly List<Vector3> AtFixedUpdate = new();
        public override void FixedUpdate() => AtFixedUpdate.Add(Watched!.Position);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(30)]
    public void The_chase_camera_and_the_drawn_vehicle_move_without_judder_whatever_the_frame_rate(int hz)
    {
        VehicleController v = null!;
        ChaseCamera cam = null!;
        StepProbe probe = null!;
        const float speed = 8f;
        var (w, _) = World(e =>
        {
            v = Vehicle(e, "tractor", Vector3.Zero);
            var d = v.GameObject.AddComponent<CruiseDriver>();
            d.TargetSpeed = speed;
            // A constant steer makes the vehicle run a circle, so the camera has to turn as well
            // as follow.
            d.Steer = 0.4f;
            var go = e.CreateObject("chase", v.Transform); // under the vehicle, as a scene may put it
            go.AddComponent<Camera>();
            cam = go.AddComponent<ChaseCamera>();
            cam.Target = v.Transform;
            probe = e.CreateObject("probe").AddComponent<StepProbe>();
            probe.Watched = v.Transform;
        }, dt: 1f / hz);
        // Lets the vehicle reach its cruising speed and the camera settle before anything is
        // measured.
        w.Runner.StepSeconds(8f);
        Assert.InRange(v.Speed, speed - 0.3f, speed + 0.3f);

        var eye = new List<Vector3>();
        var body = new List<Vector3>();
        // Drops the samples from the run-up, when the speed was still changing and the step
        // lengths below would not match.
        probe.AtFixedUpdate.Clear();
        for (int i = 0; i < hz * 2; i++)
        {
            w.Step();
            eye.Add(cam.Transform.Position);
            body.Add(v.Transform.Position);
        }
        float frameTravel = speed / hz;
        // A 50 Hz body drawn as it is moves 0, 1 or 2 steps a frame: a second difference of a
        // whole step's travel (0.16 m). Smooth motion on this circle bends by well under a millimetre.
        float limit = 0.04f * speed * TimeState.FixedStep;
        Assert.True(MaxSecondDifference(body) < limit, $"drawn vehicle judders by {MaxSecondDifference(body)} m at {hz} Hz");
        Assert.True(MaxSecondDifference(eye) < limit, $"camera judders by {MaxSecondDifference(eye)} m at {hz} Hz");
        // Guards against motion that is smooth but wrong, such as a body drawn standing still. At
        // 60 Hz a frame's travel is 0.133 m, so the mean must lie between about 0.127 and 0.140 m.
        Assert.InRange(MeanStep(body), frameTravel * 0.95f, frameTravel * 1.05f);
        Assert.True(MeanStep(eye) > frameTravel * 0.5f, "the camera follows");

        // Scripts' physics steps see the true pose: it advances a step's travel each step.
        var steps = probe.AtFixedUpdate;
        // Each physics step must cover 0.16 m within 3 %. A smoothed drawing pose leaking into
        // FixedUpdate would give uneven steps.
        for (int i = 1; i < steps.Count; i++)
            Assert.InRange(Vector3.Distance(steps[i], steps[i - 1]), speed * TimeState.FixedStep * 0.97f, speed * TimeState.FixedStep * 1.03f);
    }

    /// <summary>
    /// Largest change of movement between neighbouring frames. Positions 0, 0.1, 0.2 give 0, while
    /// 0, 0.16, 0.16 give 0.16, the mark of a stalled frame. Fewer than three points give 0.
    /// </summary>
    private static float MaxSecondDifference(List<Vector3> p)
    {
        float worst = 0f;
        for (int i = 1; i + 1 < p.Count; i++) worst = MathF.Max(worst, (p[i + 1] - 2 * p[i] + p[i - 1]).Length());
        return worst;
    }

    /// <summary>
    /// Average distance between neighbouring points. It needs at least two, since a single point
    /// would divide zero by zero.
    /// </summary>
    private static float MeanStep(List<Vector3> p)
    {
        float sum = 0f;
        for (int i = 1; i < p.Count; i++) sum += Vector3.Distance(p[i], p[i - 1]);
        return sum / (p.Count - 1);
    }

    [Fact]
    public void The_chase_camera_sits_behind_at_the_written_distance_and_height_and_orbits_back_after_the_stick()
    {
        VehicleController v = null!;
        ChaseCamera cam = null!;
        var (w, input) = World(e =>
        {
            v = Vehicle(e, "tractor", new Vector3(10, 0, 10), yaw: 90f);
            var go = e.CreateObject("chase");
            go.AddComponent<Camera>();
            cam = go.AddComponent<ChaseCamera>();
            cam.Target = v.Transform;
        });
        w.Step(2);
        var offset = cam.Transform.Position - v.Transform.Position;
        // At yaw 90 the vehicle faces +X, so 12 m behind and 5 m up is (-12, 5, 0) in world axes.
        Assert.True(Vector3.Distance(offset, new Vector3(-12f, 5f, 0f)) < 0.01f, $"offset {offset}");
        Assert.True(Vector3.Dot(cam.Transform.Forward, MathX.Right) > 0.9f);

        input.SetRightStick(1f, 0f);
        w.Step(30);
        Assert.InRange(cam.OrbitYaw, 50f, 70f);
        input.SetRightStick(0f, 0f);
        w.Step(60);
        Assert.InRange(cam.OrbitYaw, 50f, 70f); // it waits before swinging back
        w.Step(300);
        // The range straddles zero because the orbit eases back and need not land on it exactly.
        Assert.InRange(cam.OrbitYaw, -2f, 2f);
    }

    [Fact]
    public void The_change_camera_key_steps_through_close_and_far_views_and_back_to_the_written_one()
    {
        VehicleController v = null!;
        ChaseCamera cam = null!;
        var (w, input) = World(e =>
        {
            v = Vehicle(e, "tractor", Vector3.Zero);
            var go = e.CreateObject("chase");
            go.AddComponent<Camera>();
            cam = go.AddComponent<ChaseCamera>();
            cam.Target = v.Transform;
        });
        // The vehicle stands at yaw 0 facing +Z, so a camera behind it has a negative Z offset.
        // The sign is turned to give a positive distance.
        float Back() => -(cam.Transform.Position - v.Transform.Position).Z;
        float Up() => cam.Transform.Position.Y - v.Transform.Position.Y;
        var lens = cam.GetComponent<Camera>()!;
        w.Step(2);
        Assert.InRange(Back(), 11.9f, 12.1f);
        // Close, then far: higher by more than it is further back, so it looks down on the field
        // over a wider lens; then the written framing again.
        foreach (var (back, up, fov) in new[] { (7.2f, 3f, 60f), (14.4f, 9.5f, 68f), (12f, 5f, 60f) })
        {
            input.Press(Key.C);
            w.Step(1);
            input.Release(Key.C);
            w.Step(240); // eased in
            Assert.InRange(Back(), back - 0.1f, back + 0.1f);
            Assert.InRange(Up(), up - 0.1f, up + 0.1f);
            Assert.InRange(lens.FieldOfView, fov - 0.5f, fov + 0.5f);
        }
        // Holding the key is one press, not one a frame.
        input.Press(Key.C);
        // The loop ended on view 0. If each of the 30 frames counted as a press, three views would
        // bring it back to 0 instead of 1.
        w.Step(30);
        Assert.Equal(1, cam.View);
    }

    [Fact]
    public void The_hud_info_label_shows_a_message_while_it_is_repeated_and_clears_by_itself()
    {
        VehicleHud hud = null!;
        Label label = null!;
        var (w, _) = World(e =>
        {
            var canvas = e.CreateObject("hud").AddComponent<Canvas>();
            label = e.CreateObject("info", canvas.Transform).AddComponent<Label>();
            hud = canvas.GameObject.AddComponent<VehicleHud>();
            hud.InfoLabel = label;
            hud.InfoSeconds = 0.5f;
        });
        Assert.Same(hud, VehicleHud.Of(w.Engine));
        // The calls go on for longer than InfoSeconds, so the label stays up only if each call
        // renews the time.
        for (int i = 0; i < 90; i++)
        {
            hud.ShowInfo("Press ''interaction'' key to Get In");
            w.Step();
            Assert.True(label.IsActiveAndEnabled);
            Assert.Equal("Press ''interaction'' key to Get In", label.Text);
        }
        // At 60 frames a second, 20 frames are 0.33 s, inside the 0.5 s, and 40 frames are 0.67 s,
        // past it.
        w.Step(20);
        Assert.True(hud.IsShowingInfo); // lingers a moment after the last call…
        w.Step(20);
        Assert.False(hud.IsShowingInfo); // …then goes
        Assert.False(label.IsActiveAndEnabled);
        Assert.Equal("", label.Text);

        hud.ShowInfo("Hitch up");
        w.Step();
        // No step follows, so ClearInfo must hide the label at once and not wait for the next
        // update.
        hud.ClearInfo();
        Assert.False(label.IsActiveAndEnabled);

        // The lookup must skip a disabled HUD, so a caller gets null and not one that no longer
        // updates.
        hud.Enabled = false;
        Assert.Null(VehicleHud.Of(w.Engine));
    }
}
