namespace FieldDay.Platform;

/// <summary>The key a HUD hint names for an action: its first keyboard or mouse binding pushing
/// the given way, as the settings screen writes it ("Space", "Page Up"); empty when none is bound.</summary>
public static class ControlHints
{
    public static string KeyOf(Bindings bindings, GameAction action, int direction = +1)
    {
        int d = direction < 0 ? -1 : 1;
        foreach (var b in bindings.For(action))
            if (b.Direction == d && b.Kind is BindingKind.Key or BindingKind.Mouse) return Settings.BindingNames.Of(b);
        return "";
    }

    /// <summary>"Gas [W]", or the caption alone when the action has no key.</summary>
    public static string Caption(string caption, Bindings bindings, GameAction action, int direction = +1)
    {
        var key = KeyOf(bindings, action, direction);
        return key.Length == 0 ? caption : $"{caption} [{key}]";
    }
}
