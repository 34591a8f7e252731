using System.Text;

namespace FieldDay.Platform.Settings;

/// <summary>How the settings screen names an input: words a player reads on a pad or a keyboard
/// ("Right bumper", "Keypad Enter") rather than the enum names.</summary>
internal static class BindingNames
{
    public static string Of(Binding b) => b.Kind switch
    {
        BindingKind.PadButton => Pad((GamepadButton)b.Code),
        BindingKind.Key => Spaced(b.DisplayName),
        _ => b.DisplayName,
    };

    public static string Pad(GamepadButton button) => button switch
    {
        GamepadButton.LeftShoulder => "Left bumper",
        GamepadButton.RightShoulder => "Right bumper",
        GamepadButton.Back => "Pad View / Back",
        GamepadButton.Start => "Pad Menu / Start",
        GamepadButton.Guide => "Pad Home",
        GamepadButton.LeftStick => "Left stick click",
        GamepadButton.RightStick => "Right stick click",
        GamepadButton.DPadUp => "D-pad up",
        GamepadButton.DPadDown => "D-pad down",
        GamepadButton.DPadLeft => "D-pad left",
        GamepadButton.DPadRight => "D-pad right",
        _ => "Pad " + button,
    };

    /// <summary>"KeypadEnter" → "Keypad Enter", "PageUp" → "Page Up"; names with spaces, digits
    /// and single letters stay as they are.</summary>
    public static string Spaced(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i > 0 && char.IsUpper(c) && char.IsLower(name[i - 1])) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }
}
