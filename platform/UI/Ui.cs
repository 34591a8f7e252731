/*
 * Builds UI objects in code and returns the new component, or the bare object for a rect, so the
 * caller can go on to set it up. Every control goes through CreateRect, which creates the child,
 * adds its UiRect and places it before the control's own component is added. A canvas has to stand
 * above them, because layout walks down from the canvases. The class holds no state.
 */
using System.Numerics;

namespace FieldDay.Platform.UI;

/// <summary>Short-hands for scene builders: each makes a child object with a <see cref="UiRect"/>
/// and the component, and lets a lambda place it (<c>r => r.Place(UiAnchor.TopRight, new(-20, 20), new(120, 60))</c>).</summary>
public static class Ui
{
    /// <summary>
    /// Adds no UiRect, since layout gives a canvas's root object the whole window. Higher sort
    /// orders draw later, so on top; equal ones fall back to the order of enabling.
    /// </summary>
    public static Canvas CreateCanvas(Engine engine, string name, int sortOrder = 0, Transform? parent = null)
    {
        var go = engine.CreateObject(name, parent);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty rect (a group to activate as one, or a layout container).</summary>
    public static GameObject CreateRect(Transform parent, string name, Action<UiRect>? place = null)
    {
        var go = parent.GameObject.Engine.CreateObject(name, parent);
        var r = go.AddComponent<UiRect>();
        // The lambda starts from the UiRect defaults, 100 by 100 centred in the parent, so
        // whatever it leaves unset keeps those values. Only a null lambda fills the parent.
        if (place != null) place(r);
        else r.Stretch();
        return go;
    }

    public static GameObject CreateRect(Component parent, string name, Action<UiRect>? place = null) => CreateRect(parent.Transform, name, place);

    /// <summary>
    /// Without a placing lambda it covers its parent and stops the pointer for what lies beneath.
    /// </summary>
    public static Panel CreatePanel(Component parent, string name, Rgba color, Action<UiRect>? place = null)
    {
        var p = CreateRect(parent, name, place).AddComponent<Panel>();
        p.Color = color;
        return p;
    }

    public static Image CreateImage(Component parent, string name, Rgba color, Action<UiRect>? place = null, string? sprite = null)
    {
        var i = CreateRect(parent, name, place).AddComponent<Image>();
        i.Color = color;
        i.Sprite = sprite;
        return i;
    }

    public static Label CreateLabel(Component parent, string name, string text, float fontSize = 24f, Action<UiRect>? place = null)
    {
        var l = CreateRect(parent, name, place).AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        return l;
    }

    /// <summary>A button with a background image and a centred caption filling it.</summary>
    public static Button CreateButton(Component parent, string name, string caption, Action<UiRect>? place = null,
        Rgba? color = null, Rgba? textColor = null, float fontSize = 26f)
    {
        // A caller's lambda replaces this default entirely: one that sets only a position gets a
        // 100 by 100 button, not 220 by 70.
        var go = CreateRect(parent, name, place ?? (r => r.Size = new Vector2(220, 70)));
        var img = go.AddComponent<Image>();
        img.Color = color ?? UiTheme.Gold;
        img.CornerRadius = 12f;
        var b = go.AddComponent<Button>();
        if (caption.Length > 0)
        {
            // With no lambda the label stretches over the button.
            var l = CreateLabel(b, "Text", caption, fontSize);
            l.Color = textColor ?? UiTheme.Ink;
        }
        return b;
    }

    public static Slider CreateSlider(Component parent, string name, float min = 0f, float max = 1f, float value = 0f, Action<UiRect>? place = null)
    {
        var s = CreateRect(parent, name, place ?? (r => r.Size = new Vector2(300, 28))).AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static InputField CreateInputField(Component parent, string name, string placeholder = "", int characterLimit = 0, Action<UiRect>? place = null)
    {
        var f = CreateRect(parent, name, place ?? (r => r.Size = new Vector2(400, 56))).AddComponent<InputField>();
        f.Placeholder = placeholder;
        f.CharacterLimit = characterLimit;
        return f;
    }

    public static Toggle CreateToggle(Component parent, string name, string caption, bool isOn = false, Action<UiRect>? place = null)
    {
        var t = CreateRect(parent, name, place ?? (r => r.Size = new Vector2(300, 40))).AddComponent<Toggle>();
        t.SetIsOnWithoutNotify(isOn);
        if (caption.Length > 0)
        {
            // Keeps the left 52 reference pixels clear of text: in the default 300 wide toggle the
            // caption runs from 52 to 300, 248 wide.
            var l = CreateLabel(t, "Text", caption, 24f, r => r.Stretch(left: 52));
            l.Alignment = TextAlign.Left;
        }
        return t;
    }
}
