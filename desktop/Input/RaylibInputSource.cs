using System.Numerics;
using FieldDay.Platform;
using Raylib_cs;
using GamepadButton = FieldDay.Platform.GamepadButton;
using Key = FieldDay.Platform.Key;
using MouseButton = FieldDay.Platform.MouseButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;
using RlPad = Raylib_cs.GamepadButton;

namespace FieldDay.Desktop.Input;

/// <summary>Pumps raylib's keyboard, mouse and first gamepad into the engine's input frame, once
/// per frame. Positions and sizes are in render pixels, the space the UI is laid out and drawn in,
/// so on a high-DPI screen the pointer lands where the player sees it.</summary>
internal sealed class RaylibInputSource : IInputSource, IPointerDevice
{
    private const int Pad = 0;

    /// <summary>Whether the world takes mouse look now (not paused, no settings screen over it);
    /// unset, it always does.</summary>
    public Func<bool>? WorldLook;

    private readonly PointerCapture _capture = new();
    private int _screenW = 1, _screenH = 1, _renderW = 1, _renderH = 1;

    public bool PointerCaptured => _capture.IsCaptured;

    private TriggerRange _leftTrigger, _rightTrigger;
    private bool _padWasConnected;

    public void Fill(InputFrame frame)
    {
        int renderW = Raylib.GetRenderWidth(), renderH = Raylib.GetRenderHeight();
        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        frame.WindowWidth = renderW;
        frame.WindowHeight = renderH;
        frame.DpiScale = Raylib.GetWindowScaleDPI().X;
        frame.WindowFocused = Raylib.IsWindowFocused();

        var keys = InputMaps.Keys;
        for (int k = 1; k < keys.Length; k++)
        {
            var rl = keys[k];
            if (Raylib.IsKeyDown(rl) || Raylib.IsKeyPressed(rl)) frame.Keys.Add((Key)k);
        }
        // A key pressed and released between two polls is only in raylib's press queue.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            frame.Keys.Add(InputMaps.FromRaylib(code));
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            frame.AddCodepoint(cp);

        // raylib reports the pointer in screen units; the UI works in render pixels.
        (_screenW, _screenH, _renderW, _renderH) = (screenW, screenH, renderW, renderH);
        var mouse = InputMaps.ToRenderPixels(Raylib.GetMousePosition(), screenW, screenH, renderW, renderH);
        var moved = InputMaps.ToRenderPixels(Raylib.GetMouseDelta(), screenW, screenH, renderW, renderH);
        frame.Wheel = Raylib.GetMouseWheelMove();
        var buttons = InputMaps.MouseButtons;
        for (int b = 0; b < buttons.Length; b++)
            frame.SetMouse((MouseButton)b, Raylib.IsMouseButtonDown(buttons[b]) || Raylib.IsMouseButtonPressed(buttons[b]));
        bool look = Raylib.IsMouseButtonDown(RlMouse.Right) || Raylib.IsMouseButtonPressed(RlMouse.Right);
        frame.MousePosition = _capture.Update(look, frame.WindowFocused, WorldLook?.Invoke() ?? true, mouse, moved, this);
        // A locked pointer is in the window by definition, whatever the platform says of it.
        frame.MouseInWindow = _capture.IsCaptured || Raylib.IsCursorOnScreen();

        bool connected = Raylib.IsGamepadAvailable(Pad);
        if (connected != _padWasConnected)
        {
            // A pad plugged in anew may be another model with the other trigger range.
            _leftTrigger = default;
            _rightTrigger = default;
            _padWasConnected = connected;
        }
        frame.GamepadConnected = connected;
        if (!connected) return;
        var pad = InputMaps.PadButtons;
        for (int b = 0; b < pad.Length; b++)
            frame.SetPad((GamepadButton)b, Raylib.IsGamepadButtonDown(Pad, pad[b]));
        frame.LeftStick = InputMaps.Stick(Raylib.GetGamepadAxisMovement(Pad, RlAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, RlAxis.LeftY));
        frame.RightStick = InputMaps.Stick(Raylib.GetGamepadAxisMovement(Pad, RlAxis.RightX), Raylib.GetGamepadAxisMovement(Pad, RlAxis.RightY));
        frame.LeftTrigger = _leftTrigger.Normalize(Raylib.GetGamepadAxisMovement(Pad, RlAxis.LeftTrigger));
        frame.RightTrigger = _rightTrigger.Normalize(Raylib.GetGamepadAxisMovement(Pad, RlAxis.RightTrigger));
    }

    /// <summary>Shows the pointer again if it is captured (the window is closing).</summary>
    public void ReleasePointer() => _capture.Release(this);

    void IPointerDevice.Capture() => Raylib.DisableCursor();

    void IPointerDevice.Release(Vector2 at)
    {
        Raylib.EnableCursor();
        // Back where the look began, in the screen units raylib places the pointer in.
        Raylib.SetMousePosition((int)(at.X * _screenW / Math.Max(1, _renderW)), (int)(at.Y * _screenH / Math.Max(1, _renderH)));
    }
}

/// <summary>The device tables between the engine's input names and raylib's, kept apart from the
/// device calls so they can be checked without a window.</summary>
internal static class InputMaps
{
    /// <summary>raylib's key for each <see cref="Key"/>, indexed by the key's value (None stays Null).</summary>
    public static readonly RlKey[] Keys = BuildKeys();

    private static readonly Key[] Reverse = BuildReverse();

    /// <summary>raylib's button for each <see cref="MouseButton"/>. GLFW's fourth and fifth buttons
    /// (raylib's Side and Extra) are the thumb buttons that mice label back and forward.</summary>
    public static readonly RlMouse[] MouseButtons = [RlMouse.Left, RlMouse.Right, RlMouse.Middle, RlMouse.Side, RlMouse.Extra];

    /// <summary>raylib's button for each <see cref="GamepadButton"/>, by layout position.</summary>
    public static readonly RlPad[] PadButtons =
    [
        RlPad.RightFaceDown, RlPad.RightFaceRight, RlPad.RightFaceLeft, RlPad.RightFaceUp,
        RlPad.LeftTrigger1, RlPad.RightTrigger1,
        RlPad.MiddleLeft, RlPad.MiddleRight, RlPad.Middle,
        RlPad.LeftThumb, RlPad.RightThumb,
        RlPad.LeftFaceUp, RlPad.LeftFaceDown, RlPad.LeftFaceLeft, RlPad.LeftFaceRight,
    ];

    public static RlKey ToRaylib(Key key) => (uint)key < (uint)Keys.Length ? Keys[(int)key] : RlKey.Null;

    public static Key FromRaylib(int code) => (uint)code < (uint)Reverse.Length ? Reverse[code] : Key.None;

    /// <summary>raylib's stick Y grows downwards; the engine's grows away from the player.</summary>
    public static Vector2 Stick(float x, float y) => new(x, -y);

    public static Vector2 ToRenderPixels(Vector2 screen, int screenW, int screenH, int renderW, int renderH)
        => new(screenW > 0 ? screen.X * renderW / screenW : screen.X, screenH > 0 ? screen.Y * renderH / screenH : screen.Y);

    private static RlKey[] BuildKeys()
    {
        var map = new RlKey[Enum.GetValues<Key>().Max(k => (int)k) + 1];
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = RlKey.A + i;
        for (int i = 0; i < 10; i++)
        {
            map[(int)Key.D0 + i] = RlKey.Zero + i;
            map[(int)Key.Keypad0 + i] = RlKey.Kp0 + i;
        }
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = RlKey.F1 + i;
        void Set(Key k, RlKey r) => map[(int)k] = r;
        Set(Key.Up, RlKey.Up); Set(Key.Down, RlKey.Down); Set(Key.Left, RlKey.Left); Set(Key.Right, RlKey.Right);
        Set(Key.Space, RlKey.Space); Set(Key.Enter, RlKey.Enter); Set(Key.Escape, RlKey.Escape); Set(Key.Tab, RlKey.Tab);
        Set(Key.Backspace, RlKey.Backspace); Set(Key.Delete, RlKey.Delete); Set(Key.Insert, RlKey.Insert);
        Set(Key.Home, RlKey.Home); Set(Key.End, RlKey.End); Set(Key.PageUp, RlKey.PageUp); Set(Key.PageDown, RlKey.PageDown);
        Set(Key.LeftShift, RlKey.LeftShift); Set(Key.RightShift, RlKey.RightShift);
        Set(Key.LeftControl, RlKey.LeftControl); Set(Key.RightControl, RlKey.RightControl);
        Set(Key.LeftAlt, RlKey.LeftAlt); Set(Key.RightAlt, RlKey.RightAlt);
        Set(Key.LeftSuper, RlKey.LeftSuper); Set(Key.RightSuper, RlKey.RightSuper);
        Set(Key.Minus, RlKey.Minus); Set(Key.Equals, RlKey.Equal);
        Set(Key.LeftBracket, RlKey.LeftBracket); Set(Key.RightBracket, RlKey.RightBracket); Set(Key.Backslash, RlKey.Backslash);
        Set(Key.Semicolon, RlKey.Semicolon); Set(Key.Apostrophe, RlKey.Apostrophe); Set(Key.Comma, RlKey.Comma);
        Set(Key.Period, RlKey.Period); Set(Key.Slash, RlKey.Slash); Set(Key.Grave, RlKey.Grave);
        Set(Key.CapsLock, RlKey.CapsLock); Set(Key.PrintScreen, RlKey.PrintScreen); Set(Key.ScrollLock, RlKey.ScrollLock);
        Set(Key.Pause, RlKey.Pause); Set(Key.Menu, RlKey.KeyboardMenu);
        Set(Key.KeypadEnter, RlKey.KpEnter); Set(Key.KeypadPlus, RlKey.KpAdd); Set(Key.KeypadMinus, RlKey.KpSubtract);
        Set(Key.KeypadMultiply, RlKey.KpMultiply); Set(Key.KeypadDivide, RlKey.KpDivide); Set(Key.KeypadDecimal, RlKey.KpDecimal);
        return map;
    }

    private static Key[] BuildReverse()
    {
        var reverse = new Key[Keys.Max(k => (int)k) + 1];
        for (int k = 1; k < Keys.Length; k++)
            if (Keys[k] != RlKey.Null) reverse[(int)Keys[k]] = (Key)k;
        return reverse;
    }
}

/// <summary>Turns a raylib trigger reading into 0 (released) .. 1 (fully pulled). Mapped pads report
/// triggers from -1 at rest to 1; some report 0..1, and some read 0 until first touched. A trigger
/// counts as -1..1 once it has read clearly below zero, which only that kind ever does.</summary>
internal struct TriggerRange
{
    private bool _signed;

    public readonly bool IsSigned => _signed;

    public float Normalize(float raw)
    {
        if (!float.IsFinite(raw)) return 0f;
        if (raw < -0.05f) _signed = true;
        float v = _signed ? (raw + 1f) * 0.5f : raw;
        return Math.Clamp(v, 0f, 1f);
    }
}
