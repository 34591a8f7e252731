namespace FieldDay.Platform;

/// <summary>Physical keyboard keys, named after the US layout (what the player's own layout prints
/// on a key does not change its name; typed characters arrive separately as text). Bindings are
/// stored by name; new keys go at the end so the numbers stay stable too.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Comma, Period, Slash, Grave,
    CapsLock, PrintScreen, ScrollLock, Pause, Menu,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadDecimal,
}

public enum MouseButton { Left, Right, Middle, Back, Forward }

/// <summary>Gamepad buttons by layout position (A is the bottom face button).</summary>
public enum GamepadButton
{
    A, B, X, Y,
    LeftShoulder, RightShoulder,
    Back, Start, Guide,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>Gamepad analogue inputs. Stick axes run −1..1 with +X right and +Y up (pushed away
/// from the player); triggers run 0..1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Which kind of device the player touched last, so prompts can show the right glyphs.</summary>
public enum InputDevice { KeyboardMouse, Gamepad }

/// <summary>Modifier keys a key binding requires (either side counts).</summary>
[Flags]
public enum KeyModifiers : byte { None = 0, Shift = 1, Control = 2, Alt = 4 }
