using System.Numerics;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using static FieldDay.Platform.UI.UiTheme;

namespace FieldDay.Game.Scenes;

/// <summary>The look shared by the menu and the profile screens: card and button shapes in the
/// <see cref="UiTheme"/>'s colours, and panels that are each their own layer (canvas) so keyboard and pad focus can
/// follow the topmost one.</summary>
internal static class FrontendUi
{
    /// <summary>Picture ids the window draws: farmer faces and company badges, numbered 1 to 8.</summary>
    public static string Face(int n) => "face" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Badge(int n) => "badge" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public const string LockSprite = "lock";
    public const string CoinSprite = "coin";

    /// <summary>A panel that is a layer of its own, above lower sort orders.</summary>
    public static Canvas Layer(Engine e, string name, int sortOrder, bool active)
    {
        var c = Ui.CreateCanvas(e, name, sortOrder);
        if (!active) c.GameObject.SetActive(false);
        return c;
    }

    /// <summary>A layer that darkens and blocks everything under it, with a centred card.</summary>
    public static (Canvas Layer, Panel Card) Modal(Engine e, string name, int sortOrder, Vector2 size, string title)
    {
        var layer = Layer(e, name, sortOrder, active: false);
        Ui.CreatePanel(layer, "Dim", Dim);
        var card = CardPanel(layer, "Card", r => r.Place(UiAnchor.Center, Vector2.Zero, size), ModalCard);
        var t = Ui.CreateLabel(card, "Title", title, 36, r => r.Place(UiAnchor.Top, new(0, 26), new(size.X - 60, 48)));
        t.Color = Cream;
        return (layer, card);
    }

    public static Panel CardPanel(Component parent, string name, Action<UiRect> place, Rgba? color = null)
    {
        var p = Ui.CreatePanel(parent, name, color ?? Card, place);
        p.CornerRadius = 18;
        return p;
    }

    public static Label Text(Component parent, string name, string text, float size, Action<UiRect> place, Rgba? color = null,
        TextAlign align = TextAlign.Center)
    {
        var l = Ui.CreateLabel(parent, name, text, size, place);
        l.Color = color ?? Rgba.White;
        l.Alignment = align;
        return l;
    }

    public static Label Title(Component parent, string text, Action<UiRect> place, float size = 52)
    {
        var l = Text(parent, "Title", text, size, place, Cream);
        l.Shadow = Shadow;
        return l;
    }

    public static Button Primary(Component parent, string name, string caption, Action<UiRect> place, float fontSize = 30)
        => Ui.CreateButton(parent, name, caption, place, Green, Rgba.White, fontSize);

    public static Button Secondary(Component parent, string name, string caption, Action<UiRect> place, float fontSize = 26)
        => Ui.CreateButton(parent, name, caption, place, Gold, Ink, fontSize);

    public static Button Quiet(Component parent, string name, string caption, Action<UiRect> place, float fontSize = 24)
        => Ui.CreateButton(parent, name, caption, place, Slate, Rgba.White, fontSize);

    /// <summary>The "back" button every panel has in its top-left corner.</summary>
    public static Button BackButton(Component parent, Action onClick)
    {
        var b = Quiet(parent, "Back", "< Back", r => r.Place(UiAnchor.TopLeft, new(32, 24), new(160, 56)));
        b.OnClick += onClick;
        return b;
    }

    /// <summary>Eight pictures stacked in one slot, all hidden: a display rule shows the chosen one.</summary>
    public static GameObject[] PictureSlot(Component parent, string name, Func<int, string> sprite, Action<UiRect> place, string emptyHint)
    {
        var slot = Ui.CreateRect(parent, name, place);
        var frame = Ui.CreateImage(slot.GetComponent<UiRect>()!, "Frame", Tile);
        frame.CornerRadius = 14;
        Text(frame, "Empty", emptyHint, 20, r => r.Stretch(6, 6, 6, 6), Muted);
        const int count = 8;
        var pictures = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            var img = Ui.CreateImage(slot.GetComponent<UiRect>()!, sprite(i + 1), Rgba.White, r => r.Stretch(), sprite(i + 1));
            img.CornerRadius = 14;
            img.GameObject.SetActive(false);
            pictures[i] = img.GameObject;
        }
        return pictures;
    }
}
