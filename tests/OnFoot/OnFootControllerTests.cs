/*
 * Checks how the on-foot controller picks a vehicle, hands control to it and gives control back to
 * the walker. Each test builds a FootScene, places vehicles and walls in its load callback, then
 * drives the controller through key input or through TryEnter and TryExit. Results are read from
 * the controller, the active states of walker and cameras, and the vehicle's PlayerControlled
 * flag. Aiming is read after at least one step, since the controller works it out as frames run.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Vehicles;

namespace FieldDay.Tests.OnFoot;

public class OnFootControllerTests
{
    public enum Case { Plain, VehicleInactive, CannotEnter, FenceBetween }

    // The vehicle stands at the origin facing +Z: its box spans x ±1, z ±2.
    [Theory]
    [InlineData(-3f, 0f, 90f, Case.Plain, true)]         // beside it, facing it
    [InlineData(-3f, 0f, -90f, Case.Plain, false)]       // beside it, facing away
    [InlineData(-3f, 0f, 0f, Case.Plain, false)]         // beside it, looking along it
    [InlineData(-3f, 0f, 140f, Case.Plain, true)]        // half turned toward it, within the angle
    [InlineData(-4.8f, 0f, 90f, Case.Plain, true)]       // 3.8 m from its side
    [InlineData(-5.5f, 0f, 90f, Case.Plain, false)]      // 4.5 m: too far
    [InlineData(0f, -5f, 0f, Case.Plain, true)]          // behind it, facing its tail
    [InlineData(-2f, 2.5f, 135f, Case.Plain, true)]      // at its front corner, looking at its middle
    [InlineData(-3f, 0f, 90f, Case.VehicleInactive, false)]
    [InlineData(-3f, 0f, 90f, Case.CannotEnter, false)]
    [InlineData(-3f, 0f, 90f, Case.FenceBetween, false)]
    public void The_aim_report_is_true_only_near_a_running_enterable_vehicle_the_walker_faces(float x, float z, float yaw, Case c, bool expected)
    {
        // The rows bracket the limits. At x = -3 the vehicle lies at heading 90, so yaw 140 is 50
        // degrees off and accepted, while yaw 0 is 90 degrees off and refused. Distance counts
        // from the body, not the centre: x = -4.8 is 3.8 m from the side at x = -1.
        Enterable vehicle = null!;
        var s = FootScene.Build(new Vector3(x, 0, z), yaw, (e, f) =>
        {
            vehicle = f.AddVehicle(e, Vector3.Zero);
            if (c == Case.VehicleInactive) vehicle.GameObject.SetActive(false);
            if (c == Case.CannotEnter) vehicle.CanEnter = false;
            // Stands between the walker at x = -3 and the vehicle's side at x = -1, and is 10 m
            // long, so the vehicle is near enough and faced but cut off.
            if (c == Case.FenceBetween) VehicleScene.Solid(e, "fence", new Vector3(-2f, 0.75f, 0), new Vector3(0.1f, 1.5f, 10));
        });
        s.Step();
        Assert.Equal(expected, s.Manager.IsAimingAtEnterable);
        Assert.Equal(expected ? vehicle : null, s.Manager.AimedVehicle);
        // Without an argument TryEnter takes the aimed vehicle, so its answer has to agree with
        // the report above.
        Assert.Equal(expected, s.Manager.TryEnter());
        Assert.Equal(expected, s.Manager.IsDriving);
    }

    [Fact]
    public void The_nearer_of_two_vehicles_is_the_one_aimed_at_and_none_while_driving()
    {
        Enterable near = null!, far = null!;
        // Measured to the bodies, near is about 1.6 m away and far about 2.7 m. The farther one is
        // added first, so simply taking the first vehicle found would fail.
        var s = FootScene.Build(new Vector3(0, 0, 0), 0f, (e, f) =>
        {
            far = f.AddVehicle(e, new Vector3(2f, 0, 4.5f), name: "far");
            near = f.AddVehicle(e, new Vector3(-1.5f, 0, 3.5f), name: "near");
        });
        s.Step();
        Assert.Same(near, s.Manager.AimedVehicle);
        // With the nearer one switched off the other is picked, which proves that it was within
        // reach all along and lost on distance alone.
        near.GameObject.SetActive(false);
        s.Step();
        Assert.Same(far, s.Manager.AimedVehicle);
        near.GameObject.SetActive(true);
        s.Step();
        Assert.True(s.Manager.TryEnter());
        Assert.Same(near, s.Manager.CurrentVehicle);
        s.Step();
        Assert.False(s.Manager.IsAimingAtEnterable);
        Assert.False(far.Vehicle!.PlayerControlled);
    }

    [Fact]
    public void Entering_is_raised_before_the_hand_over_and_exited_after_the_hand_back()
    {
        Enterable vehicle = null!;
        var journal = new List<string>();
        var s = FootScene.Build(new Vector3(-3, 0, 0), 90f, (e, f) => vehicle = f.AddVehicle(e, Vector3.Zero));
        // Reads the live objects at each call, so a journal entry shows how things stood at the
        // moment its event was raised.
        string State() =>
            $"walker={s.Walker.GameObject.ActiveSelf} walkerCam={s.Manager.WalkerCamera!.ActiveSelf} controls={s.Controls.ActiveSelf} " +
            $"vehicleCam={vehicle.CameraObject!.ActiveSelf} driven={vehicle.Vehicle!.PlayerControlled}";
        s.Manager.Entering += v => journal.Add($"Entering {v.Name}: {State()}");
        // A throwing subscriber must not stop the hand-over: the test expects the walker to be
        // driving anyway and the message to turn up in World.Errors.
        s.Manager.Entering += _ => throw new InvalidOperationException("a faulty entry hook");
        s.Manager.Exited += v =>
        {
            // Left is -X in the vehicle's own frame, so the check holds wherever the vehicle has
            // been driven. The body ends at -1 and the walker is 0.3 m to each side, so a clear
            // spot has its centre beyond -1.2.
            var local = v.Transform.InverseTransformPoint(s.Walker.Transform.Position);
            journal.Add($"Exited {v.Name}: {State()} left={local.X < -1.2f}");
        };
        s.Step();
        var walkerCam = s.FootCamera.GetComponent<Camera>()!;
        Assert.Same(walkerCam, RenderWorld.Of(s.Engine).ActiveCamera);

        s.Input.Tap(Key.E);
        s.Step(2);
        Assert.True(s.Manager.IsDriving);
        Assert.Equal($"walker=False walkerCam=False controls=False vehicleCam=True driven=True", State());
        Assert.Same(vehicle.CameraObject!.GetComponent<Camera>(), RenderWorld.Of(s.Engine).ActiveCamera);
        Assert.Contains(s.World.Errors, m => m.Contains("a faulty entry hook"));

        // Driving moves the vehicle, the walker comes out beside it wherever it is.
        s.Input.Press(Key.W);
        s.Step(60);
        s.Input.Release(Key.W);
        // Brake before asking to get out, because the exit is refused while the vehicle is moving
        // fast.
        s.Input.Press(Key.Space);
        s.Step(60);
        s.Input.Release(Key.Space);
        s.Input.Tap(Key.E);
        s.Step(2);
        Assert.False(s.Manager.IsDriving);
        // Both lines show the on-foot state: Entering comes before anything is switched, Exited
        // after everything is switched back.
        Assert.Equal(new[]
        {
            "Entering tractor: walker=True walkerCam=True controls=True vehicleCam=False driven=False",
            "Exited tractor: walker=True walkerCam=True controls=True vehicleCam=False driven=False left=True",
        }, journal);
        Assert.Same(walkerCam, RenderWorld.Of(s.Engine).ActiveCamera);
        Assert.False(s.WalkerOverlapsSomething());
        // The walker comes out facing the same way as the vehicle, not toward it.
        Assert.InRange(ChaseCamera.DeltaAngle(ChaseCamera.HeadingOf(vehicle.Transform), ChaseCamera.HeadingOf(s.Walker.Transform)), -1f, 1f);
    }

    public enum Side { Left, Right, Behind, Front }

    /// <summary>
    /// Each row adds one more wall and names the next side in the order left, right, behind, front.
    /// Null means that no side is free and the exit must be refused.
    /// </summary>
    public static TheoryData<Side[], Side?> Blocked => new()
    {
        { [], Side.Left },
        { [Side.Left], Side.Right },
        { [Side.Left, Side.Right], Side.Behind },
        { [Side.Left, Side.Right, Side.Behind], Side.Front },
        { [Side.Left, Side.Right, Side.Behind, Side.Front], null },
    };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void The_walker_steps_out_on_free_ground_left_first_and_never_into_or_through_a_wall(Side[] walls, Side? expected)
    {
        Enterable vehicle = null!;
        int exits = 0;
        var s = FootScene.Build(new Vector3(-8, 0, -8), 0f, (e, f) =>
        {
            // Turned by 90 degrees and away from the origin, so the vehicle's left is world +Z.
            // Code that mixed up world and vehicle axes would choose the wrong side.
            vehicle = f.AddVehicle(e, new Vector3(10, 0, 10), yaw: 90f);
            // Walls 0.6 m clear of the body: too close to stand in, and the room behind them is out of reach.
            foreach (var side in walls)
            {
                // Centres are in the vehicle's frame. The left wall's inner face is at -1.8 + 0.2
                // = -1.6, and the end walls span x ±1.6, so all four together close the pen
                // without a gap at the corners.
                var (center, size) = side switch
                {
                    Side.Left => (new Vector3(-1.8f, 1.5f, 0), new Vector3(0.4f, 3, 14)),
                    Side.Right => (new Vector3(1.8f, 1.5f, 0), new Vector3(0.4f, 3, 14)),
                    Side.Behind => (new Vector3(0, 1.5f, -2.8f), new Vector3(3.2f, 3, 0.4f)),
                    _ => (new Vector3(0, 1.5f, 2.8f), new Vector3(3.2f, 3, 0.4f)),
                };
                var wall = VehicleScene.Solid(e, $"wall {side}", vehicle.Transform.TransformPoint(center), size);
                // Only the centre was transformed, so the wall needs the vehicle's rotation too,
                // or it would lie across the body instead of along it.
                wall.Transform.Rotation = vehicle.Transform.Rotation;
            }
        });
        s.Manager.Exited += _ => exits++;
        // The walker is some 25 m away and aims at nothing: naming the vehicle skips the aim
        // check.
        Assert.True(s.Manager.TryEnter(vehicle));
        s.Step(30);

        bool exited = s.Manager.TryExit();
        s.Step();
        Assert.Equal(expected != null, exited);
        Assert.Equal(expected != null ? 1 : 0, exits);
        // A refused exit must change nothing: still driving, walker hidden, vehicle still under
        // control.
        if (expected == null)
        {
            Assert.True(s.Manager.IsDriving);
            Assert.False(s.Walker.GameObject.ActiveSelf);
            Assert.True(vehicle.Vehicle!.PlayerControlled);
            return;
        }
        var local = vehicle.Transform.InverseTransformPoint(s.Walker.Transform.Position);
        // Sorts the spot by the first limit it passes, each 0.2 m outside the body; whatever is
        // left counts as the front.
        var side = local.X < -1.2f ? Side.Left : local.X > 1.2f ? Side.Right : local.Z < -2.2f ? Side.Behind : Side.Front;
        Assert.Equal(expected, side);
        Assert.True(local.Length() < 3.5f, $"walker put {local} from the vehicle");
        Assert.InRange(s.Walker.Transform.Position.Y, -0.01f, 0.01f);
        Assert.False(s.WalkerOverlapsSomething());
        Assert.True(s.Walker.GameObject.ActiveSelf);
    }

    [Fact]
    public void Getting_out_is_refused_while_the_vehicle_moves_and_allowed_once_it_stops()
    {
        Enterable vehicle = null!;
        var s = FootScene.Build(new Vector3(-3, 0, 0), 90f, (e, f) => vehicle = f.AddVehicle(e, Vector3.Zero));
        Assert.True(s.Manager.TryEnter(vehicle));
        s.Input.Press(Key.W);
        Assert.True(s.World.StepUntil(() => vehicle.Vehicle!.Speed > 4f, 300));
        Assert.False(s.Manager.CanExit);
        Assert.False(s.Manager.TryExit());
        // The key has to obey the same speed limit as the direct call.
        s.Input.Tap(Key.E);
        s.Step(2);
        Assert.True(s.Manager.IsDriving);
        Assert.False(s.Walker.GameObject.ActiveSelf);

        s.Input.Release(Key.W);
        s.Input.Press(Key.Space);
        // The exit is accepted below 1.9, so the vehicle may still be rolling slowly at this
        // point.
        Assert.True(s.World.StepUntil(() => vehicle.Vehicle!.Speed < 1.9f, 300));
        Assert.True(s.Manager.TryExit());
        Assert.False(vehicle.Vehicle!.PlayerControlled);
    }

    [Fact]
    public void The_key_entry_gate_holds_back_the_interact_key_but_not_the_get_in_button()
    {
        bool open = false;
        var s = FootScene.Build(new Vector3(-3, 0, 0), 90f, (e, f) => f.AddVehicle(e, Vector3.Zero));
        // The delegate captures the variable, so changing open later works the gate without
        // assigning it again.
        s.Manager.KeyEntryGate = () => open;
        s.Step();
        s.Input.Tap(Key.E);
        s.Step(2);
        Assert.False(s.Manager.IsDriving);
        Assert.True(s.Manager.IsAimingAtEnterable);

        open = true;
        s.Input.Tap(Key.E);
        s.Step(2);
        Assert.True(s.Manager.IsDriving);

        Assert.True(s.Manager.TryExit());
        open = false;
        // Getting out leaves the walker on the left, facing along the vehicle, where nothing is
        // aimed at. Teleporting to the same position only changes the yaw to 90.
        s.Walker.Teleport(s.Walker.Transform.Position, 90f); // turn to the vehicle again
        s.Step();
        Assert.True(s.Manager.IsAimingAtEnterable);
        s.Input.Tap(Key.E);
        s.Step(2);
        Assert.False(s.Manager.IsDriving);
        Assert.True(s.Manager.TryEnter()); // the HUD button
    }
}
