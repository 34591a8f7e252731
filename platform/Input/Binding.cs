using System.Globalization;
using System.Text;

namespace FieldDay.Platform;

public enum BindingKind : byte { Key, PadButton, PadAxis, Mouse }

/// <summary>
/// One physical input bound to an action. A pad axis binding reads one half of the axis
/// (<see cref="AxisSign"/> +1 or −1), so "stick left" and "stick right" can drive different
/// actions or the two directions of one axis action. <see cref="Direction"/> says which way the
/// input pushes an axis action (−1 for "A" on MoveX); button actions ignore it.
/// </summary>
/// <remarks>The text form (<see cref="ToString"/>) is what the settings file stores:
/// <c>Key:W</c>, <c>Key:A:-</c>, <c>Key:Shift+Tab</c>, <c>Pad:A</c>, <c>Axis:LeftX+</c>,
/// <c>Axis:LeftY-:-</c>, <c>Mouse:Right</c>.</remarks>
public readonly record struct Binding
{
    public BindingKind Kind { get; init; }
    public int Code { get; init; }
    public sbyte AxisSign { get; init; }
    public sbyte Direction { get; init; }
    public KeyModifiers Modifiers { get; init; }

    public static Binding OfKey(Key key, int direction = 1, KeyModifiers modifiers = KeyModifiers.None)
        => new() { Kind = BindingKind.Key, Code = (int)key, Direction = Dir(direction), Modifiers = modifiers };

    public static Binding OfPad(GamepadButton button, int direction = 1)
        => new() { Kind = BindingKind.PadButton, Code = (int)button, Direction = Dir(direction) };

    /// <summary>A half of a pad axis: <paramref name="half"/> +1 for the positive side, −1 for the negative.</summary>
    public static Binding OfAxis(GamepadAxis axis, int half, int direction = 1)
        => new() { Kind = BindingKind.PadAxis, Code = (int)axis, AxisSign = half < 0 ? (sbyte)-1 : (sbyte)1, Direction = Dir(direction) };

    public static Binding OfMouse(MouseButton button, int direction = 1)
        => new() { Kind = BindingKind.Mouse, Code = (int)button, Direction = Dir(direction) };

    private static sbyte Dir(int d) => d < 0 ? (sbyte)-1 : (sbyte)1;

    public Key Key => Kind == BindingKind.Key ? (Key)Code : Key.None;

    /// <summary>Whether two bindings read the same physical input (direction aside), which is what a conflict is.</summary>
    public bool SameInput(Binding other)
        => Kind == other.Kind && Code == other.Code && AxisSign == other.AxisSign
           && (Kind != BindingKind.Key || Modifiers == other.Modifiers);

    /// <summary>The same input pushing the other way.</summary>
    public Binding WithDirection(int direction) => this with { Direction = Dir(direction) };

    public override string ToString()
    {
        var sb = new StringBuilder();
        switch (Kind)
        {
            case BindingKind.Key:
                sb.Append("Key:");
                if ((Modifiers & KeyModifiers.Control) != 0) sb.Append("Ctrl+");
                if ((Modifiers & KeyModifiers.Alt) != 0) sb.Append("Alt+");
                if ((Modifiers & KeyModifiers.Shift) != 0) sb.Append("Shift+");
                sb.Append(((Key)Code).ToString());
                break;
            case BindingKind.PadButton: sb.Append("Pad:").Append(((GamepadButton)Code).ToString()); break;
            case BindingKind.PadAxis: sb.Append("Axis:").Append(((GamepadAxis)Code).ToString()).Append(AxisSign < 0 ? '-' : '+'); break;
            case BindingKind.Mouse: sb.Append("Mouse:").Append(((MouseButton)Code).ToString()); break;
        }
        if (Direction < 0) sb.Append(":-");
        return sb.ToString();
    }

    /// <summary>Reads the text form; false (never an exception) for anything it does not know.</summary>
    public static bool TryParse(string? text, out Binding binding)
    {
        binding = default;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 64) return false;
        var parts = text.Trim().Split(':');
        if (parts.Length is < 2 or > 3) return false;
        int direction = 1;
        if (parts.Length == 3)
        {
            if (parts[2] == "-") direction = -1;
            else if (parts[2] != "+") return false;
        }
        var body = parts[1];
        switch (parts[0])
        {
            case "Key":
            {
                var mods = KeyModifiers.None;
                var pieces = body.Split('+');
                for (int i = 0; i < pieces.Length - 1; i++)
                {
                    var m = pieces[i] switch { "Ctrl" => KeyModifiers.Control, "Alt" => KeyModifiers.Alt, "Shift" => KeyModifiers.Shift, _ => (KeyModifiers?)null };
                    if (m == null) return false;
                    mods |= m.Value;
                }
                if (!TryName(pieces[^1], out Key key) || key == Key.None) return false;
                binding = OfKey(key, direction, mods);
                return true;
            }
            case "Pad":
                if (!TryName(body, out GamepadButton pb)) return false;
                binding = OfPad(pb, direction);
                return true;
            case "Axis":
            {
                if (body.Length < 2) return false;
                char half = body[^1];
                if (half != '+' && half != '-') return false;
                if (!TryName(body[..^1], out GamepadAxis axis)) return false;
                binding = OfAxis(axis, half == '-' ? -1 : 1, direction);
                return true;
            }
            case "Mouse":
                if (!TryName(body, out MouseButton mb)) return false;
                binding = OfMouse(mb, direction);
                return true;
        }
        return false;
    }

    /// <summary>Exact enum names only: Enum.TryParse would also take "7" or "A, B".</summary>
    internal static bool TryName<T>(string s, out T value) where T : struct, Enum
    {
        value = default;
        if (s.Length == 0 || s.Length > 32) return false;
        foreach (char c in s) if (!char.IsAsciiLetterOrDigit(c)) return false;
        if (!char.IsAsciiLetter(s[0])) return false;
        return Enum.TryParse(s, ignoreCase: false, out value) && Enum.IsDefined(value);
    }

    /// <summary>A short name for settings screens and prompts ("W", "Shift+Tab", "Pad A", "Left stick up").</summary>
    public string DisplayName
    {
        get
        {
            switch (Kind)
            {
                case BindingKind.Key:
                {
                    var name = KeyName((Key)Code);
                    if ((Modifiers & KeyModifiers.Shift) != 0) name = "Shift+" + name;
                    if ((Modifiers & KeyModifiers.Alt) != 0) name = "Alt+" + name;
                    if ((Modifiers & KeyModifiers.Control) != 0) name = "Ctrl+" + name;
                    return name;
                }
                case BindingKind.PadButton: return "Pad " + (GamepadButton)Code;
                case BindingKind.Mouse: return "Mouse " + ((MouseButton)Code).ToString().ToLowerInvariant();
                case BindingKind.PadAxis:
                    return (GamepadAxis)Code switch
                    {
                        GamepadAxis.LeftX => AxisSign > 0 ? "Left stick right" : "Left stick left",
                        GamepadAxis.LeftY => AxisSign > 0 ? "Left stick up" : "Left stick down",
                        GamepadAxis.RightX => AxisSign > 0 ? "Right stick right" : "Right stick left",
                        GamepadAxis.RightY => AxisSign > 0 ? "Right stick up" : "Right stick down",
                        GamepadAxis.LeftTrigger => "Left trigger",
                        GamepadAxis.RightTrigger => "Right trigger",
                        _ => "Axis",
                    };
            }
            return "?";
        }
    }

    private static string KeyName(Key k) => k switch
    {
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => "Keypad " + (k - Key.Keypad0).ToString(CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        _ => k.ToString(),
    };
}
