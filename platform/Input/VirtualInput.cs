using System.Numerics;
using System.Text;

namespace FieldDay.Platform;

/// <summary>
/// An input source driven from code, for tests and bots. Held inputs stay down until released;
/// timed ones (<see cref="Hold(Key,int)"/>, <see cref="Tap(Key)"/>, <see cref="Click"/>) stay down
/// for that many sampled frames and then let go by themselves. Typed text and wheel turns arrive
/// in the next sampled frame only.
/// </summary>
public sealed class VirtualInput : IInputSource
{
    private readonly KeySet _keys = new();
    private readonly Dictionary<Key, int> _timedKeys = new();
    private readonly HashSet<GamepadButton> _pad = new();
    private readonly Dictionary<GamepadButton, int> _timedPad = new();
    private readonly HashSet<MouseButton> _mouse = new();
    private readonly Dictionary<MouseButton, int> _timedMouse = new();
    private readonly float[] _axes = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly StringBuilder _text = new();
    private float _wheel;
    private readonly List<Key> _scratchKeys = new();
    private readonly List<GamepadButton> _scratchPad = new();
    private readonly List<MouseButton> _scratchMouse = new();

    public Vector2 MousePosition { get; private set; }
    public bool MouseInWindow { get; set; } = true;
    public bool GamepadConnected { get; private set; }
    public int WindowWidth { get; private set; } = InputFrame.DefaultWidth;
    public int WindowHeight { get; private set; } = InputFrame.DefaultHeight;
    public float DpiScale { get; private set; } = 1f;
    public bool WindowFocused { get; set; } = true;

    // ------------------------------------------------------------------ keyboard

    /// <summary>Puts a key down until <see cref="Release(Key)"/>.</summary>
    public void Press(Key key) => _keys.Add(key);

    public void Release(Key key)
    {
        _keys.Remove(key);
        _timedKeys.Remove(key);
    }

    /// <summary>Holds a key for the next <paramref name="frames"/> sampled frames.</summary>
    public void Hold(Key key, int frames) => _timedKeys[key] = Math.Max(1, frames);

    /// <summary>Down for exactly one frame: pressed in the next frame, released in the one after.</summary>
    public void Tap(Key key) => Hold(key, 1);

    public void TypeText(string text) => _text.Append(text);

    // ------------------------------------------------------------------ gamepad

    public void ConnectGamepad() => GamepadConnected = true;

    /// <summary>Unplugs the pad; what it held stays held here and comes back if it is plugged in again.</summary>
    public void DisconnectGamepad() => GamepadConnected = false;

    /// <summary>Holds a pad button (a pad being used is a pad that is plugged in).</summary>
    public void Press(GamepadButton button)
    {
        GamepadConnected = true;
        _pad.Add(button);
    }

    public void Release(GamepadButton button)
    {
        _pad.Remove(button);
        _timedPad.Remove(button);
    }

    public void Hold(GamepadButton button, int frames)
    {
        GamepadConnected = true;
        _timedPad[button] = Math.Max(1, frames);
    }

    public void Tap(GamepadButton button) => Hold(button, 1);

    /// <summary>Sets a raw pad axis (sticks −1..1, +Y up; triggers 0..1); it stays until changed.</summary>
    public void SetAxis(GamepadAxis axis, float value)
    {
        GamepadConnected = true;
        _axes[(int)axis] = value;
    }

    public void SetLeftStick(float x, float y)
    {
        SetAxis(GamepadAxis.LeftX, x);
        SetAxis(GamepadAxis.LeftY, y);
    }

    public void SetRightStick(float x, float y)
    {
        SetAxis(GamepadAxis.RightX, x);
        SetAxis(GamepadAxis.RightY, y);
    }

    // ------------------------------------------------------------------ mouse and window

    public void MoveMouse(float x, float y) => MousePosition = new Vector2(x, y);
    public void MoveMouse(Vector2 at) => MousePosition = at;

    public void MouseDown(MouseButton button = MouseButton.Left) => _mouse.Add(button);

    public void MouseUp(MouseButton button = MouseButton.Left)
    {
        _mouse.Remove(button);
        _timedMouse.Remove(button);
    }

    /// <summary>Moves the pointer and clicks there: down in the next frame, up in the one after.</summary>
    public void Click(Vector2 at, MouseButton button = MouseButton.Left)
    {
        MousePosition = at;
        _timedMouse[button] = 1;
    }

    public void Click(float x, float y, MouseButton button = MouseButton.Left) => Click(new Vector2(x, y), button);

    public void Scroll(float notches) => _wheel += notches;

    public void SetWindow(int width, int height, float dpiScale = 1f)
    {
        WindowWidth = width;
        WindowHeight = height;
        DpiScale = dpiScale;
    }

    /// <summary>Lets go of everything (keys, buttons, axes); the pad stays plugged in or not.</summary>
    public void ReleaseAll()
    {
        _keys.Clear();
        _timedKeys.Clear();
        _pad.Clear();
        _timedPad.Clear();
        _mouse.Clear();
        _timedMouse.Clear();
        Array.Clear(_axes);
        _text.Clear();
        _wheel = 0;
    }

    // ------------------------------------------------------------------ the frame

    public void Fill(InputFrame frame)
    {
        frame.Keys.CopyFrom(_keys);
        foreach (var k in _timedKeys.Keys) frame.Keys.Add(k);
        Tick(_timedKeys, _scratchKeys);

        frame.GamepadConnected = GamepadConnected;
        foreach (var b in _pad) frame.SetPad(b, true);
        foreach (var b in _timedPad.Keys) frame.SetPad(b, true);
        Tick(_timedPad, _scratchPad);
        for (int i = 0; i < _axes.Length; i++) frame.SetAxis((GamepadAxis)i, _axes[i]);

        frame.MousePosition = MousePosition;
        frame.MouseInWindow = MouseInWindow;
        foreach (var b in _mouse) frame.SetMouse(b, true);
        foreach (var b in _timedMouse.Keys) frame.SetMouse(b, true);
        Tick(_timedMouse, _scratchMouse);

        frame.Wheel = _wheel;
        _wheel = 0;
        frame.Text.Append(_text);
        _text.Clear();

        frame.WindowWidth = WindowWidth;
        frame.WindowHeight = WindowHeight;
        frame.DpiScale = DpiScale;
        frame.WindowFocused = WindowFocused;
    }

    private static void Tick<T>(Dictionary<T, int> timed, List<T> scratch) where T : notnull
    {
        if (timed.Count == 0) return;
        scratch.Clear();
        scratch.AddRange(timed.Keys);
        foreach (var k in scratch)
        {
            int left = timed[k] - 1;
            if (left <= 0) timed.Remove(k); else timed[k] = left;
        }
    }
}
