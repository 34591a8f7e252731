using System.Numerics;

namespace FieldDay.Platform;

/// <summary>Sees each sampled input frame (a run recorder).</summary>
public interface IInputTap
{
    /// <param name="frame">This frame, sanitized; valid during the call only.</param>
    /// <param name="previous">The frame before it.</param>
    /// <param name="dt">The time step the engine was ticked with.</param>
    void OnSampled(InputFrame frame, InputFrame previous, float dt);
}

/// <summary>
/// The engine's input: samples its source once per frame at frame start and answers questions
/// about actions (through <see cref="Bindings"/>) and raw devices against this frame and the last.
/// </summary>
/// <remarks>
/// Edges are between consecutive sampled frames: <see cref="Pressed"/> is true for the whole frame
/// in which an action went down, however many physics steps that frame runs. A gamepad that is not
/// connected reads as nothing held, so unplugging it mid-press releases everything it held and
/// plugging it back in presses again.
/// </remarks>
public sealed class InputSystem : IEngineSystem
{
    /// <summary>An analogue binding counts as held past this much travel…</summary>
    public const float PressThreshold = 0.5f;
    /// <summary>…and, once held, until it falls below this, so a stick resting near half way does not chatter.</summary>
    public const float ReleaseThreshold = 0.4f;

    private static readonly int ActionCount = Enum.GetValues<GameAction>().Length;

    private readonly Engine _engine;
    private InputFrame _current = new();
    private InputFrame _previous = new();
    private bool[] _held = new bool[ActionCount];
    private bool[] _wasHeld = new bool[ActionCount];
    private readonly bool[] _screenHeld = new bool[ActionCount];
    private readonly float[] _axis = new float[ActionCount];
    private readonly KeySet _latched = new();
    private long _sampledFrame = -1;
    private bool _keyboardCaptured;
    private bool _gameActionsSuspended;
    private string? _textCache;

    private InputSystem(Engine engine) => _engine = engine;

    /// <summary>The engine's input system, created and registered on first use.</summary>
    public static InputSystem Of(Engine engine)
    {
        var s = engine.GetService<InputSystem>();
        if (s != null) return s;
        s = new InputSystem(engine);
        engine.SetService(s);
        engine.AddSystem(s);
        return s;
    }

    /// <summary>Where frames come from; none reads as an idle keyboard, mouse and no gamepad.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>Installs a fresh virtual source (tests and bots) and returns it.</summary>
    public VirtualInput UseVirtual()
    {
        var v = new VirtualInput();
        Source = v;
        return v;
    }

    public Bindings Bindings { get; set; } = Bindings.Defaults();

    /// <summary>Sees every sampled frame exactly as the scripts will read it, with the frame's time
    /// step: what a recorder keeps to play a run back through <see cref="Source"/>.</summary>
    public IInputTap? Tap { get; set; }

    /// <summary>Radial dead zone of the sticks, as a fraction of full travel; travel past it is rescaled to 0..1.</summary>
    public float StickDeadZone { get; set; } = 0.2f;
    public float TriggerDeadZone { get; set; } = 0.1f;

    public InputFrame Current => _current;
    public InputFrame Previous => _previous;
    public long SampledFrame => _sampledFrame;

    /// <summary>
    /// Set while a text field has the keyboard: key bindings stop driving actions (typing "e" must not
    /// interact) while raw key queries keep working. Keys still held when the capture ends stay out
    /// of actions until released, so the Enter that closed a field does not also confirm.
    /// </summary>
    public bool KeyboardCaptured
    {
        get => _keyboardCaptured;
        set
        {
            if (_keyboardCaptured == value) return;
            _keyboardCaptured = value;
            if (!value) _latched.CopyFrom(_current.Keys);
        }
    }

    /// <summary>
    /// Set while a screen over the game (the settings) has the controls: only the menu actions
    /// (Confirm, Back, the Ui* moves, Screenshot, Fullscreen) work, so a key pressed there does not
    /// also get the player into a vehicle. As with <see cref="KeyboardCaptured"/>, keys still held
    /// when it ends stay out of actions until released.
    /// </summary>
    public bool GameActionsSuspended
    {
        get => _gameActionsSuspended;
        set
        {
            if (_gameActionsSuspended == value) return;
            _gameActionsSuspended = value;
            if (!value) _latched.CopyFrom(_current.Keys);
        }
    }

    /// <summary>The actions that keep working while <see cref="GameActionsSuspended"/> is set.</summary>
    public static bool IsMenuAction(GameAction a)
        => a is GameAction.Confirm or GameAction.Back or GameAction.UiUp or GameAction.UiDown or GameAction.UiLeft
            or GameAction.UiRight or GameAction.UiNext or GameAction.UiPrev or GameAction.Screenshot or GameAction.Fullscreen;

    public InputDevice LastDevice { get; private set; } = InputDevice.KeyboardMouse;

    /// <summary>The player's last input was the mouse (a click or a move) or a touch, rather than
    /// a key or the gamepad: on-screen buttons set to follow the player show then.</summary>
    public bool PointerIsLast { get; private set; }

    /// <summary>On-screen controls hold actions the way a key does (the HUD's Gas held with the
    /// mouse pushes the throttle fully): counted in with the bindings while held.</summary>
    public void HoldFromScreen(GameAction action, bool held)
    {
        int i = Index(action);
        _screenHeld[i] = held;
    }

    public bool HeldFromScreen(GameAction action) => _screenHeld[Index(action)];

    // ------------------------------------------------------------------ sampling

    void IEngineSystem.OnFrameStart() => EnsureSampled();

    void IEngineSystem.OnSceneUnloaded()
    {
        KeyboardCaptured = false;
        // A button held as its scene went leaves nothing held in the next.
        Array.Clear(_screenHeld);
    }

    /// <summary>Samples this frame if nobody has yet; systems that read input at frame start call it
    /// first, so the order in which systems were registered does not matter.</summary>
    public void EnsureSampled()
    {
        if (_sampledFrame == _engine.Time.FrameCount) return;
        Sample();
    }

    private void Sample()
    {
        _sampledFrame = _engine.Time.FrameCount;
        (_previous, _current) = (_current, _previous);
        (_wasHeld, _held) = (_held, _wasHeld);
        _current.Reset();
        _textCache = null;
        try { Source?.Fill(_current); }
        catch (Exception e)
        {
            _engine.Log.Limited(LogLevel.Error, "input:fill:" + e.GetType().Name, $"input source failed: {e.GetType().Name}: {e.Message}");
            _current.Reset();
        }
        _current.Sanitize();
        _latched.IntersectWith(_current.Keys);
        TrackDevice();
        ComputeActions();
        if (Tap is { } tap)
        {
            try { tap.OnSampled(_current, _previous, _engine.Time.UnscaledDeltaTime); }
            catch (Exception e)
            {
                _engine.Log.Limited(LogLevel.Error, "input:tap:" + e.GetType().Name, $"input recorder failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Makes <paramref name="frame"/> the frame before the next one sampled, with nothing
    /// latched: a played-back run starts from the same edges (a button still held from the menu
    /// is not a fresh press) as the run that was recorded.</summary>
    public void Prime(InputFrame frame)
    {
        _current.CopyFrom(frame);
        _current.Sanitize();
        _latched.Clear();
        ComputeActions();
        _sampledFrame = -1;
    }

    private void TrackDevice()
    {
        var c = _current;
        var p = _previous;
        if (c.GamepadConnected && (c.PadBits & ~p.PadBits) != 0
            || c.GamepadConnected && (c.LeftStick.LengthSquared() > 0.25f || c.RightStick.LengthSquared() > 0.25f || c.LeftTrigger > 0.5f || c.RightTrigger > 0.5f))
            LastDevice = InputDevice.Gamepad;
        else if (c.Keys.FirstNotIn(p.Keys) != Key.None || (c.MouseBits & ~p.MouseBits) != 0
                 || (c.MouseInWindow && p.MouseInWindow && c.MousePosition != p.MousePosition))
            LastDevice = InputDevice.KeyboardMouse;
        if (c.Keys.FirstNotIn(p.Keys) != Key.None || LastDevice == InputDevice.Gamepad && (c.PadBits & ~p.PadBits) != 0) PointerIsLast = false;
        else if ((c.MouseBits & ~p.MouseBits) != 0 || (c.MouseInWindow && p.MouseInWindow && Vector2.DistanceSquared(c.MousePosition, p.MousePosition) > 4f))
            PointerIsLast = true;
    }

    private void ComputeActions()
    {
        var bindings = Bindings;
        for (int a = 0; a < ActionCount; a++)
        {
            if (_gameActionsSuspended && !IsMenuAction((GameAction)a))
            {
                _held[a] = false;
                _axis[a] = 0;
                continue;
            }
            var list = bindings.For((GameAction)a);
            float sum = 0;
            bool held = false;
            bool wasHeld = _wasHeld[a];
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                float m = Magnitude(b);
                if (m <= 0) continue;
                sum += b.Direction * m;
                if (m >= (wasHeld && b.Kind == BindingKind.PadAxis ? ReleaseThreshold : PressThreshold)) held = true;
            }
            if (_screenHeld[a]) { sum += 1f; held = true; }
            _held[a] = held;
            _axis[a] = Math.Clamp(sum, -1f, 1f);
        }
    }

    /// <summary>How far one binding is pushed this frame, 0..1.</summary>
    private float Magnitude(in Binding b)
    {
        switch (b.Kind)
        {
            case BindingKind.Key:
            {
                var k = (Key)b.Code;
                if (_keyboardCaptured || !_current.Keys.Contains(k) || _latched.Contains(k)) return 0;
                if (b.Modifiers != KeyModifiers.None && (ModifiersHeld(_current) & b.Modifiers) != b.Modifiers) return 0;
                return 1;
            }
            case BindingKind.PadButton:
                return _current.PadDown((GamepadButton)b.Code) ? 1 : 0;
            case BindingKind.Mouse:
                return _current.MouseDown((MouseButton)b.Code) ? 1 : 0;
            case BindingKind.PadAxis:
                return MathF.Max(0, PadAxis((GamepadAxis)b.Code) * b.AxisSign);
        }
        return 0;
    }

    internal static KeyModifiers ModifiersHeld(InputFrame f)
    {
        var m = KeyModifiers.None;
        if (f.Keys.Contains(Key.LeftShift) || f.Keys.Contains(Key.RightShift)) m |= KeyModifiers.Shift;
        if (f.Keys.Contains(Key.LeftControl) || f.Keys.Contains(Key.RightControl)) m |= KeyModifiers.Control;
        if (f.Keys.Contains(Key.LeftAlt) || f.Keys.Contains(Key.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }

    // ------------------------------------------------------------------ actions

    public bool Held(GameAction action) => _held[Index(action)];
    public bool Pressed(GameAction action) { int i = Index(action); return _held[i] && !_wasHeld[i]; }
    public bool Released(GameAction action) { int i = Index(action); return !_held[i] && _wasHeld[i]; }

    /// <summary>−1..1: the sum of every binding's push in its direction (keys count fully, sticks
    /// past their dead zone), clamped. Opposite keys held together cancel.</summary>
    public float Axis(GameAction action) => _axis[Index(action)];

    private static int Index(GameAction a)
    {
        int i = (int)a;
        if ((uint)i >= (uint)ActionCount) throw new ArgumentOutOfRangeException(nameof(a), a, "not a game action");
        return i;
    }

    // ------------------------------------------------------------------ raw devices

    public bool KeyHeld(Key key) => _current.Keys.Contains(key);
    public bool KeyPressed(Key key) => _current.Keys.Contains(key) && !_previous.Keys.Contains(key);
    public bool KeyReleased(Key key) => !_current.Keys.Contains(key) && _previous.Keys.Contains(key);

    public KeyModifiers Modifiers => ModifiersHeld(_current);

    public bool MouseHeld(MouseButton b) => _current.MouseDown(b);
    public bool MousePressed(MouseButton b) => _current.MouseDown(b) && !_previous.MouseDown(b);
    public bool MouseReleased(MouseButton b) => !_current.MouseDown(b) && _previous.MouseDown(b);

    public Vector2 MousePosition => _current.MousePosition;
    public bool MouseInWindow => _current.MouseInWindow;

    /// <summary>How far the pointer moved since the last frame, in window pixels (zero when it entered or left the window).</summary>
    public Vector2 MouseDelta => _current.MouseInWindow && _previous.MouseInWindow ? _current.MousePosition - _previous.MousePosition : Vector2.Zero;

    public float Wheel => _current.Wheel;

    /// <summary>Characters typed this frame.</summary>
    public string Text => _current.Text.Length == 0 ? "" : _textCache ??= _current.Text.ToString();

    public bool GamepadConnected => _current.GamepadConnected;
    public bool PadHeld(GamepadButton b) => _current.PadDown(b);
    public bool PadPressed(GamepadButton b) => _current.PadDown(b) && !_previous.PadDown(b);
    public bool PadReleased(GamepadButton b) => !_current.PadDown(b) && _previous.PadDown(b);

    /// <summary>A pad axis after its dead zone: sticks radially (the pair decides), triggers on their own.</summary>
    public float PadAxis(GamepadAxis axis) => AxisOf(_current, axis);

    public Vector2 LeftStick => DeadZoned(_current.LeftStick);
    public Vector2 RightStick => DeadZoned(_current.RightStick);

    private float AxisOf(InputFrame f, GamepadAxis axis) => axis switch
    {
        GamepadAxis.LeftX => DeadZoned(f.LeftStick).X,
        GamepadAxis.LeftY => DeadZoned(f.LeftStick).Y,
        GamepadAxis.RightX => DeadZoned(f.RightStick).X,
        GamepadAxis.RightY => DeadZoned(f.RightStick).Y,
        GamepadAxis.LeftTrigger => DeadZoned(f.LeftTrigger),
        GamepadAxis.RightTrigger => DeadZoned(f.RightTrigger),
        _ => 0,
    };

    private Vector2 DeadZoned(Vector2 v)
    {
        float dz = Math.Clamp(StickDeadZone, 0f, 0.95f);
        float len = v.Length();
        if (len <= dz) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - dz) / (1f - dz));
        return v * (scaled / len);
    }

    private float DeadZoned(float trigger)
    {
        float dz = Math.Clamp(TriggerDeadZone, 0f, 0.95f);
        return trigger <= dz ? 0 : MathF.Min(1f, (trigger - dz) / (1f - dz));
    }

    public Vector2 WindowSize => new(_current.WindowWidth, _current.WindowHeight);
    public float DpiScale => _current.DpiScale;
    public bool WindowFocused => _current.WindowFocused;

    /// <summary>
    /// For a settings screen waiting for "press the new key": the first input that went down this
    /// frame (a key, a pad button, an axis half pushed past half way, or a mouse button), read from
    /// the raw devices so it works while the keyboard is captured.
    /// </summary>
    public bool TryCaptureBinding(out Binding binding)
    {
        var key = _current.Keys.FirstNotIn(_previous.Keys);
        if (key != Key.None)
        {
            binding = Binding.OfKey(key);
            return true;
        }
        if (_current.GamepadConnected)
        {
            uint pad = _current.PadBits & ~_previous.PadBits;
            if (pad != 0)
            {
                binding = Binding.OfPad((GamepadButton)BitOperations.TrailingZeroCount(pad));
                return true;
            }
            foreach (var axis in Enum.GetValues<GamepadAxis>())
            {
                float now = AxisOf(_current, axis), before = AxisOf(_previous, axis);
                for (int half = 1; half >= -1; half -= 2)
                {
                    if (now * half >= PressThreshold && before * half < PressThreshold)
                    {
                        binding = Binding.OfAxis(axis, half);
                        return true;
                    }
                }
            }
        }
        uint mouse = _current.MouseBits & ~_previous.MouseBits;
        if (mouse != 0)
        {
            binding = Binding.OfMouse((MouseButton)BitOperations.TrailingZeroCount(mouse));
            return true;
        }
        binding = default;
        return false;
    }
}
