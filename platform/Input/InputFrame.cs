using System.Numerics;
using System.Text;

namespace FieldDay.Platform;

/// <summary>A set of keys as a bit field: copying and testing it allocates nothing.</summary>
public sealed class KeySet
{
    public const int Capacity = 256;
    private readonly ulong[] _bits = new ulong[Capacity / 64];

    public bool Contains(Key key)
    {
        int i = (int)key;
        return (uint)i < Capacity && (_bits[i >> 6] & (1UL << (i & 63))) != 0;
    }

    public void Add(Key key)
    {
        int i = (int)key;
        if ((uint)i < Capacity && key != Key.None) _bits[i >> 6] |= 1UL << (i & 63);
    }

    public void Remove(Key key)
    {
        int i = (int)key;
        if ((uint)i < Capacity) _bits[i >> 6] &= ~(1UL << (i & 63));
    }

    public void Set(Key key, bool down)
    {
        if (down) Add(key); else Remove(key);
    }

    public void Clear() => Array.Clear(_bits);

    internal const int WordCount = Capacity / 64;
    internal ulong Word(int i) => _bits[i];
    internal void SetWord(int i, ulong bits) => _bits[i] = bits;

    public void CopyFrom(KeySet other) => Array.Copy(other._bits, _bits, _bits.Length);

    public bool IsEmpty
    {
        get { foreach (var b in _bits) if (b != 0) return false; return true; }
    }

    public int Count
    {
        get { int n = 0; foreach (var b in _bits) n += BitOperations.PopCount(b); return n; }
    }

    /// <summary>The first key that is in this set and not in <paramref name="other"/>, or <see cref="Key.None"/>.</summary>
    public Key FirstNotIn(KeySet other)
    {
        for (int w = 0; w < _bits.Length; w++)
        {
            ulong d = _bits[w] & ~other._bits[w];
            if (d != 0) return (Key)(w * 64 + BitOperations.TrailingZeroCount(d));
        }
        return Key.None;
    }

    /// <summary>Removes every key that is not also in <paramref name="other"/>.</summary>
    public void IntersectWith(KeySet other)
    {
        for (int w = 0; w < _bits.Length; w++) _bits[w] &= other._bits[w];
    }
}

/// <summary>
/// The raw state of every input device for one frame, as plain values. The desktop (or a virtual
/// source) fills a cleared frame once per frame; nothing here knows about a window library.
/// </summary>
/// <remarks>
/// Conventions the filler must keep: the mouse position and the window size share one pixel space
/// (the one the UI is drawn in), origin top-left, y down. A button or key counts as down for a frame
/// if it was down at any point of it, so a press and release between two samples still shows as
/// one frame down. Stick Y is positive when pushed away from the player.
/// </remarks>
public sealed class InputFrame
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private uint _mouseButtons;
    private uint _padButtons;

    public KeySet Keys { get; } = new();

    public Vector2 MousePosition;
    /// <summary>False while the pointer is outside the window (or there is none): nothing is hovered then.</summary>
    public bool MouseInWindow;
    /// <summary>Wheel notches turned this frame; positive is away from the player (scroll up).</summary>
    public float Wheel;

    /// <summary>Characters typed this frame, in order (already composed by the platform's keyboard layout).</summary>
    public StringBuilder Text { get; } = new();

    public bool GamepadConnected;
    public Vector2 LeftStick;
    public Vector2 RightStick;
    public float LeftTrigger;
    public float RightTrigger;

    public int WindowWidth = DefaultWidth;
    public int WindowHeight = DefaultHeight;
    /// <summary>The window's content scale (1 on an ordinary monitor, 2 on a doubled one).</summary>
    public float DpiScale = 1f;
    /// <summary>False while another window has the focus: the frame then reads as nothing held.</summary>
    public bool WindowFocused = true;

    public bool MouseDown(MouseButton b) => (_mouseButtons & (1u << (int)b)) != 0;

    public void SetMouse(MouseButton b, bool down)
    {
        if ((uint)b > 31) return;
        if (down) _mouseButtons |= 1u << (int)b; else _mouseButtons &= ~(1u << (int)b);
    }

    public bool PadDown(GamepadButton b) => (_padButtons & (1u << (int)b)) != 0;

    public void SetPad(GamepadButton b, bool down)
    {
        if ((uint)b > 31) return;
        if (down) _padButtons |= 1u << (int)b; else _padButtons &= ~(1u << (int)b);
    }

    internal uint MouseBits { get => _mouseButtons; set => _mouseButtons = value; }
    internal uint PadBits { get => _padButtons; set => _padButtons = value; }

    /// <summary>The raw value of a gamepad axis (no dead zone).</summary>
    public float Axis(GamepadAxis a) => a switch
    {
        GamepadAxis.LeftX => LeftStick.X,
        GamepadAxis.LeftY => LeftStick.Y,
        GamepadAxis.RightX => RightStick.X,
        GamepadAxis.RightY => RightStick.Y,
        GamepadAxis.LeftTrigger => LeftTrigger,
        GamepadAxis.RightTrigger => RightTrigger,
        _ => 0f,
    };

    public void SetAxis(GamepadAxis a, float v)
    {
        switch (a)
        {
            case GamepadAxis.LeftX: LeftStick.X = v; break;
            case GamepadAxis.LeftY: LeftStick.Y = v; break;
            case GamepadAxis.RightX: RightStick.X = v; break;
            case GamepadAxis.RightY: RightStick.Y = v; break;
            case GamepadAxis.LeftTrigger: LeftTrigger = v; break;
            case GamepadAxis.RightTrigger: RightTrigger = v; break;
        }
    }

    public void AddText(string? s)
    {
        if (!string.IsNullOrEmpty(s)) Text.Append(s);
    }

    public void AddChar(char c) => Text.Append(c);

    /// <summary>Adds a Unicode code point as typed (the form most window libraries report).</summary>
    public void AddCodepoint(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        if (codepoint < 0x10000) Text.Append((char)codepoint);
        else Text.Append(char.ConvertFromUtf32(codepoint));
    }

    /// <summary>Clears to "nothing pressed", keeping nothing from the previous frame.</summary>
    public void Reset()
    {
        Keys.Clear();
        _mouseButtons = 0;
        MousePosition = default;
        MouseInWindow = false;
        Wheel = 0;
        Text.Clear();
        ClearGamepad();
        GamepadConnected = false;
        WindowWidth = DefaultWidth;
        WindowHeight = DefaultHeight;
        DpiScale = 1f;
        WindowFocused = true;
    }

    internal void ClearGamepad()
    {
        _padButtons = 0;
        LeftStick = RightStick = default;
        LeftTrigger = RightTrigger = 0;
    }

    public void CopyFrom(InputFrame o)
    {
        Keys.CopyFrom(o.Keys);
        _mouseButtons = o._mouseButtons;
        MousePosition = o.MousePosition;
        MouseInWindow = o.MouseInWindow;
        Wheel = o.Wheel;
        Text.Clear().Append(o.Text);
        GamepadConnected = o.GamepadConnected;
        _padButtons = o._padButtons;
        LeftStick = o.LeftStick;
        RightStick = o.RightStick;
        LeftTrigger = o.LeftTrigger;
        RightTrigger = o.RightTrigger;
        WindowWidth = o.WindowWidth;
        WindowHeight = o.WindowHeight;
        DpiScale = o.DpiScale;
        WindowFocused = o.WindowFocused;
    }

    /// <summary>Makes whatever a source wrote safe to compute with: no NaN, axes in range, a window of at least one pixel.</summary>
    internal void Sanitize()
    {
        LeftStick = ClampStick(LeftStick);
        RightStick = ClampStick(RightStick);
        LeftTrigger = Clamp01(LeftTrigger);
        RightTrigger = Clamp01(RightTrigger);
        if (!float.IsFinite(MousePosition.X) || !float.IsFinite(MousePosition.Y)) { MousePosition = default; MouseInWindow = false; }
        if (!float.IsFinite(Wheel)) Wheel = 0;
        if (WindowWidth < 1) WindowWidth = 1;
        if (WindowHeight < 1) WindowHeight = 1;
        if (!float.IsFinite(DpiScale) || DpiScale <= 0) DpiScale = 1f;
        if (!GamepadConnected) ClearGamepad();
        if (!WindowFocused)
        {
            // Whatever was held when the player switched away would otherwise stay held.
            Keys.Clear();
            _mouseButtons = 0;
            Text.Clear();
            Wheel = 0;
            MouseInWindow = false;
            ClearGamepad();
        }
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private static Vector2 ClampStick(Vector2 v)
    {
        float x = float.IsFinite(v.X) ? Math.Clamp(v.X, -1f, 1f) : 0f;
        float y = float.IsFinite(v.Y) ? Math.Clamp(v.Y, -1f, 1f) : 0f;
        return new Vector2(x, y);
    }
}

/// <summary>Where an input frame comes from: the window's devices, or a virtual source for tests and bots.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's device state into a frame that has just been reset.</summary>
    void Fill(InputFrame frame);
}
