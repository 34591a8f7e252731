using System.Globalization;
using FieldDay.Platform.UI;
using static FieldDay.Platform.UI.UiTheme;

namespace FieldDay.Platform.Settings;

/// <summary>The row shapes the settings pages share: a caption on the left, the control from
/// x = 300, a value on the right, and choice buttons lit when chosen.</summary>
internal static class SettingsRows
{
    public static Label Caption(Component parent, string name, string text, float x, float y, float width = 260)
    {
        var l = Ui.CreateLabel(parent, name, text, 26, r => r.Place(UiAnchor.TopLeft, new(x, y), new(width, 44)));
        l.Alignment = TextAlign.Left;
        return l;
    }

    public static Label Value(Component parent, string name, float y)
    {
        var l = Ui.CreateLabel(parent, name, "", 26, r => r.Place(UiAnchor.TopLeft, new(760, y), new(130, 44)));
        l.Alignment = TextAlign.Right;
        l.Color = Cream;
        return l;
    }

    public static Slider Slider(Component parent, string name, float y, float min, float max, float step)
    {
        var s = Ui.CreateSlider(parent, name, min, max, min, r => r.Place(UiAnchor.TopLeft, new(300, y + 8), new(440, 28)));
        s.KeyboardStep = step;
        return s;
    }

    public static Toggle Toggle(Component parent, string name, string caption, float y)
        => Ui.CreateToggle(parent, name, caption, false, r => r.Place(UiAnchor.TopLeft, new(28, y), new(620, 40)));

    /// <summary>A muted line of explanation under a page's controls.</summary>
    public static Label Note(Component parent, string name, string text, float size, Action<UiRect> place)
    {
        var l = Ui.CreateLabel(parent, name, text, size, place);
        l.Color = Muted;
        l.Alignment = TextAlign.Left;
        return l;
    }

    /// <summary>A choice button: slate, lit gold by <see cref="Highlight"/> while chosen.</summary>
    public static Button Choice(Component parent, string name, string caption, Action<UiRect> place, float fontSize = 22)
        => Ui.CreateButton(parent, name, caption, place, Slate, Rgba.White, fontSize);

    /// <summary>A captioned row of one choice button per value of <typeparamref name="T"/>.</summary>
    public static Button[] Choices<T>(UiRect s, string caption, float y, Action<T> choose) where T : struct, Enum
    {
        Caption(s, caption + " Label", caption, 28, y);
        var values = Enum.GetValues<T>();
        var buttons = new Button[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            var v = values[i];
            int k = i;
            buttons[i] = Choice(s, caption + " " + v, v.ToString(), r => r.Place(UiAnchor.TopLeft, new(300 + k * 150, y), new(140, 44)));
            buttons[i].OnClick += () => choose(v);
        }
        return buttons;
    }

    /// <summary>Lights the buttons whose value is the one in force.</summary>
    public static void HighlightWhere<T>(Button[] buttons, IReadOnlyList<T> values, T chosen)
    {
        for (int i = 0; i < buttons.Length; i++) Highlight(buttons[i], EqualityComparer<T>.Default.Equals(values[i], chosen));
    }

    public static void Highlight(Button b, bool on)
    {
        if (b.GetComponent<Image>() is { } img) img.Color = on ? Gold : Slate;
        if (b.GetComponentInChildren<Label>(includeInactive: true) is { } l) l.Color = on ? Ink : Rgba.White;
    }

    public static string Percent(float wholePercent) => wholePercent.ToString(CultureInfo.InvariantCulture) + "%";
}
