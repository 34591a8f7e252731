/*
 * Drives InputSystem frame by frame and checks what actions, axes and raw reads report. Most tests
 * take the same path: Make wires a VirtualInput into a TestWorld, the test sets device state on
 * it, Step samples that state, and only then is InputSystem asked. What is pressed or pushed on
 * the virtual device stays so until changed, apart from Tap, so a hold lasts over several steps.
 * Small IInputSource classes stand in for the device where a source has to contradict itself or
 * fail, and EarlyReader checks reads made ahead of the input system.
 */
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Input;

public class InputSystemTests
{
    /// <summary>
    /// The element named Pad drives the keyboard and mouse as well. Each call makes a new world, so
    /// no held key carries over from another test.
    /// </summary>
    private static (TestWorld World, InputSystem Input, VirtualInput Pad) Make()
    {
        var w = new TestWorld();
        var input = InputSystem.Of(w.Engine);
        var v = input.UseVirtual();
        return (w, input, v);
    }

    /// <summary>
    /// The + binds tighter than "is", so the pattern tests the whole joined string: the first frame
    /// down gives PH, the first frame up gives R, and an idle frame, where the string is empty,
    /// gives a dash.
    /// </summary>
    private static string Edges(InputSystem i, GameAction a)
        => (i.Pressed(a) ? "P" : "") + (i.Held(a) ? "H" : "") + (i.Released(a) ? "R" : "") is { Length: > 0 } s ? s : "-";

    public static TheoryData<string> Sources => new() { "key", "pad", "mouse" };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Pressed_held_and_released_edges_follow_frames(string source)
    {
        var (w, input, v) = Make();
        // Horn is H and pad X by default; give it a mouse button too so all three kinds are driven the same way.
        input.Bindings.Add(GameAction.Horn, Binding.OfMouse(MouseButton.Middle));
        // The discard arm stands for the mouse, so a new source name needs its own arm here and in
        // the switch for up; otherwise it would quietly drive the middle button.
        Action down = source switch
        {
            "key" => () => v.Press(Key.H),
            "pad" => () => v.Press(GamepadButton.X),
            _ => () => v.MouseDown(MouseButton.Middle),
        };
        Action up = source switch
        {
            "key" => () => v.Release(Key.H),
            "pad" => () => v.Release(GamepadButton.X),
            _ => () => v.MouseUp(MouseButton.Middle),
        };
        // One entry per step: one idle, three down, two up. The press edge must share a frame with
        // the first hold, and the release edge must show only in the first frame up.
        var seen = new List<string>();
        w.Step(); seen.Add(Edges(input, GameAction.Horn));
        down();
        for (int i = 0; i < 3; i++) { w.Step(); seen.Add(Edges(input, GameAction.Horn)); }
        up();
        for (int i = 0; i < 2; i++) { w.Step(); seen.Add(Edges(input, GameAction.Horn)); }
        Assert.Equal(new[] { "-", "PH", "H", "H", "R", "-" }, seen);
    }

    [Fact]
    public void Tap_is_down_for_exactly_one_frame_and_raw_keys_have_their_own_edges()
    {
        var (w, input, v) = Make();
        // Tap lets go by itself once a frame has seen it, which is why no Release follows.
        v.Tap(Key.J); // J drives no action: what machine-rig scripts read raw
        w.Step();
        Assert.True(input.KeyPressed(Key.J));
        Assert.True(input.KeyHeld(Key.J));
        w.Step();
        Assert.False(input.KeyHeld(Key.J));
        Assert.True(input.KeyReleased(Key.J));
        w.Step();
        Assert.False(input.KeyReleased(Key.J));
    }

    /// <summary>
    /// The dead zone is 0.2 and what lies past it is stretched back to the full range. Keys and
    /// stick are summed, then clamped: D with the stick at -0.6 gives 1 - 0.5 = 0.5, while A with
    /// the stick hard left comes to -2 and is cut to -1.
    /// </summary>
    public static TheoryData<Key[], float, float> AxisCases => new()
    {
        // keys held, left stick X, expected MoveX
        { new[] { Key.D }, 0f, 1f },
        { new[] { Key.A }, 0f, -1f },
        { new[] { Key.A, Key.D }, 0f, 0f },              // opposite keys cancel
        { new[] { Key.D, Key.Right }, 0f, 1f },          // two keys one way clamp at 1
        { Array.Empty<Key>(), 0.15f, 0f },               // inside the dead zone
        { Array.Empty<Key>(), 1f, 1f },
        { Array.Empty<Key>(), -0.6f, -0.5f },            // (0.6 − 0.2) / 0.8
        { new[] { Key.D }, -0.6f, 0.5f },                // key and stick add
        { new[] { Key.A }, -1f, -1f },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void Axis_combines_keys_and_stick_past_the_dead_zone(Key[] keys, float stickX, float expected)
    {
        var (w, input, v) = Make();
        foreach (var k in keys) v.Press(k);
        v.SetLeftStick(stickX, 0);
        w.Step();
        // Compared to four decimals, because the dead zone arithmetic on floats need not land
        // exactly on 0.5.
        Assert.Equal(expected, input.Axis(GameAction.MoveX), 4);
    }

    [Fact]
    public void Stick_dead_zone_is_radial()
    {
        var (w, input, v) = Make();
        // 0.19 alone is inside the 0.2 radius. With both axes at 0.19 the stick's length is about
        // 0.269, which rescales to about 0.086; the sideways share of that is about 0.061, hence
        // the 0.05 floor below.
        v.SetLeftStick(0.19f, 0f);
        w.Step();
        Assert.Equal(0f, input.Axis(GameAction.MoveX));
        // The same sideways push with the stick also forward is past the dead zone as a whole.
        v.SetLeftStick(0.19f, 0.19f);
        w.Step();
        Assert.True(input.Axis(GameAction.MoveX) > 0.05f);
        Assert.Equal(input.Axis(GameAction.MoveX), input.Axis(GameAction.MoveY), 4);
    }

    [Fact]
    public void A_stick_resting_near_half_way_does_not_chatter()
    {
        var (w, input, v) = Make();
        // Because UiUp must stay held through both dips to 0.44, the three pushes to 0.62 have to
        // count as a single press.
        int presses = 0;
        // After the dead zone 0.62 → 0.525 (past the press threshold) and 0.55 → 0.44 (above release).
        foreach (var y in new[] { 0.62f, 0.55f, 0.62f, 0.55f, 0.62f })
        {
            v.SetLeftStick(0, y);
            w.Step();
            if (input.Pressed(GameAction.UiUp)) presses++;
            Assert.True(input.Held(GameAction.UiUp));
        }
        // (0.3 - 0.2) / 0.8 = 0.125, low enough to let go.
        v.SetLeftStick(0, 0.3f);
        w.Step();
        Assert.True(input.Released(GameAction.UiUp));
        Assert.Equal(1, presses);
    }

    [Fact]
    public void Unplugging_the_pad_mid_hold_releases_and_plugging_it_back_presses_again()
    {
        var (w, input, v) = Make();
        // Neither control is let go on the virtual pad later on, so the release and the second
        // press below come from the connection alone.
        v.Press(GamepadButton.A);
        v.SetAxis(GamepadAxis.RightTrigger, 1f);
        w.Step();
        Assert.True(input.Pressed(GameAction.Confirm));
        Assert.Equal(1f, input.Axis(GameAction.Throttle));

        v.DisconnectGamepad();
        w.Step();
        Assert.False(input.GamepadConnected);
        Assert.True(input.Released(GameAction.Confirm));
        Assert.Equal(0f, input.Axis(GameAction.Throttle));
        w.Step();
        Assert.False(input.Held(GameAction.Confirm));

        v.ConnectGamepad();
        w.Step();
        Assert.True(input.Pressed(GameAction.Confirm));
        Assert.Equal(1f, input.Axis(GameAction.Throttle));
    }

    [Fact]
    public void Losing_window_focus_lets_go_of_everything_held()
    {
        var (w, input, v) = Make();
        v.Press(Key.W);
        v.Press(GamepadButton.X);
        v.MouseDown(MouseButton.Right);
        w.Step();
        Assert.Equal(1f, input.Axis(GameAction.Throttle));
        // Only the focus flag changes: W, X and the right button stay down on the virtual device,
        // so the releases below come from the system ignoring them.
        v.WindowFocused = false;
        w.Step();
        Assert.Equal(0f, input.Axis(GameAction.Throttle));
        Assert.True(input.Released(GameAction.Horn));
        Assert.False(input.MouseHeld(MouseButton.Right));
        v.WindowFocused = true;
        w.Step();
        Assert.True(input.Pressed(GameAction.Horn)); // still held on return: a fresh press
    }

    /// <summary>A source that claims the pad is unplugged but still reports it held (what some drivers do).</summary>
    private sealed class StaleSource : IInputSource
    {
        public void Fill(InputFrame f)
        {
            // Button and stick are filled in after the flag is cleared, so the flag has to be
            // honoured once Fill has returned; acting on it at the moment it is set would miss
            // them.
            f.GamepadConnected = false;
            f.SetPad(GamepadButton.A, true);
            f.LeftStick = new(1, 0);
        }
    }

    [Fact]
    public void A_disconnected_pad_reads_as_nothing_whatever_the_source_left_in_it()
    {
        var w = new TestWorld();
        var input = InputSystem.Of(w.Engine);
        input.Source = new StaleSource();
        w.Step();
        Assert.False(input.Held(GameAction.Confirm));
        Assert.Equal(0f, input.Axis(GameAction.MoveX));
    }

    [Fact]
    public void Keyboard_capture_stops_key_actions_and_keys_held_when_it_ends_stay_out_until_released()
    {
        var (w, input, v) = Make();
        // E stays down from here to the end while Enter is let go once, so the two keys show both
        // sides of the rule: a key held when capture ends is ignored until it has been seen up.
        input.KeyboardCaptured = true;
        v.Press(Key.E);
        v.Press(Key.Enter);
        w.Step();
        Assert.False(input.Held(GameAction.Interact));
        Assert.True(input.KeyHeld(Key.E)); // raw reads still work for the field

        input.KeyboardCaptured = false;
        w.Step();
        Assert.False(input.Pressed(GameAction.Confirm)); // the Enter that closed a field
        Assert.False(input.Held(GameAction.Interact));

        // The step between release and press matters: without it no sampled frame would show Enter
        // up, and the new press would still count as the held-over one.
        v.Release(Key.Enter);
        w.Step();
        v.Press(Key.Enter);
        w.Step();
        Assert.True(input.Pressed(GameAction.Confirm));
        Assert.False(input.Held(GameAction.Interact)); // E is still the held-over press
    }

    [Fact]
    public void Modifier_bindings_need_their_modifier()
    {
        var (w, input, v) = Make();
        v.Tap(Key.Tab);
        w.Step();
        Assert.True(input.Pressed(GameAction.UiNext));
        Assert.False(input.Pressed(GameAction.UiPrev));
        // This frame lets the first Tab come up, so that the second tap is a new press.
        w.Step();
        v.Press(Key.LeftShift);
        v.Tap(Key.Tab);
        w.Step();
        Assert.True(input.Pressed(GameAction.UiPrev));
    }

    [Fact]
    public void A_system_registered_before_input_still_reads_this_frame()
    {
        var w = new TestWorld();
        var early = new EarlyReader(w.Engine);
        w.Engine.AddSystem(early); // ahead of the input system
        var v = InputSystem.Of(w.Engine).UseVirtual();
        v.Tap(Key.H);
        w.Step();
        Assert.True(early.SawHorn);
    }

    private sealed class EarlyReader(Engine engine) : IEngineSystem
    {
        public bool SawHorn;
        /// <summary>
        /// Runs ahead of the input system's own turn in the frame, so EnsureSampled has to bring
        /// the sampling forward; otherwise the read would show the state from before H was tapped.
        /// The |= keeps the result once a later frame no longer shows the press.
        /// </summary>
        public void OnFrameStart()
        {
            var input = InputSystem.Of(engine);
            input.EnsureSampled();
            SawHorn |= input.Pressed(GameAction.Horn);
        }
    }

    private sealed class ThrowingSource : IInputSource
    {
        public void Fill(InputFrame f)
        {
            // H goes in before the throw and leaves a half-filled frame, so a Horn that is not
            // held shows that the partial input was not used.
            f.Keys.Add(Key.H);
            throw new InvalidOperationException("device gone");
        }
    }

    [Fact]
    public void A_failing_source_is_logged_and_reads_as_idle()
    {
        var w = new TestWorld();
        var input = InputSystem.Of(w.Engine);
        input.Source = new ThrowingSource();
        // The exception must not escape Step, and three frames show that the world keeps running
        // while the source goes on failing.
        w.Step(3);
        Assert.False(input.Held(GameAction.Horn));
        Assert.Contains(w.Errors, e => e.Contains("device gone"));
    }

    [Fact]
    public void Mouse_delta_and_captured_bindings()
    {
        var (w, input, v) = Make();
        // The first move sets the starting point, so the delta is 130 - 100 and 90 - 100. Mouse
        // movement alone must not be offered as a binding, as the first capture check shows.
        v.MoveMouse(100, 100);
        w.Step();
        v.MoveMouse(130, 90);
        w.Step();
        Assert.Equal(new System.Numerics.Vector2(30, -10), input.MouseDelta);

        Assert.False(input.TryCaptureBinding(out _));
        // Capture turns the push into a side, not a strength: -0.9 becomes LeftX with side -1. It
        // answers to a new push and not to a hold, so K is found even though the stick is still
        // over.
        v.SetLeftStick(-0.9f, 0);
        w.Step();
        Assert.True(input.TryCaptureBinding(out var b));
        Assert.Equal(Binding.OfAxis(GamepadAxis.LeftX, -1), b);
        w.Step();
        Assert.False(input.TryCaptureBinding(out _)); // still pushed, not pushed again
        v.Tap(Key.K);
        w.Step();
        Assert.True(input.TryCaptureBinding(out b));
        Assert.Equal(Binding.OfKey(Key.K), b);
    }
}
