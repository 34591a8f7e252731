namespace FieldDay.Platform.UI;

/// <summary>
/// The colours of every screen: menu, profile, HUD, settings and the window's test card. Builders
/// name a role here instead of writing numbers, so "green" or "red" means one colour everywhere
/// and a change of look is made once.
/// </summary>
public static class UiTheme
{
    /// <summary>Dark text on light fills (gold buttons, level cards).</summary>
    public static readonly Rgba Ink = new(28, 32, 38);

    /// <summary>Headings and the values beside a control.</summary>
    public static readonly Rgba Cream = new(255, 236, 170);

    /// <summary>Secondary text: captions, hints, notes.</summary>
    public static readonly Rgba Muted = new(196, 204, 210);

    /// <summary>The main action, the chosen option, money and stars.</summary>
    public static readonly Rgba Gold = new(245, 190, 50);

    /// <summary>Go, confirm, progress.</summary>
    public static readonly Rgba Green = new(92, 178, 70);

    /// <summary>Stop, danger, failure and warnings (fills and text alike).</summary>
    public static readonly Rgba Red = new(214, 74, 56);

    /// <summary>Buttons that are neither chosen nor the main action.</summary>
    public static readonly Rgba Slate = new(64, 74, 86);

    /// <summary>A faint tile behind a picture to choose (faces, badges).</summary>
    public static readonly Rgba Tile = new(255, 255, 255, 36);

    /// <summary>Translucent cards and HUD panels over the world.</summary>
    public static readonly Rgba Card = new(22, 28, 34, 222);

    /// <summary>Cards of dialogs, nearly opaque so the screen under them does not read through.</summary>
    public static readonly Rgba ModalCard = new(24, 30, 36, 248);

    /// <summary>The veil a modal layer lays over what is under it.</summary>
    public static readonly Rgba Dim = new(8, 12, 16, 150);

    /// <summary>Text shadows over a busy background.</summary>
    public static readonly Rgba Shadow = new(0, 0, 0, 190);

    /// <summary>The panel behind subtitles (and the settings' sample of them).</summary>
    public static readonly Rgba SubtitlePanel = new(14, 18, 22, 220);

    /// <summary>The title card behind the splash and the loading screen.</summary>
    public static readonly Rgba TitleCard = new(34, 96, 40);

    /// <summary>A full-window screen's opaque background (settings).</summary>
    public static readonly Rgba Backdrop = new(16, 21, 28);

    /// <summary>An opaque card on <see cref="Backdrop"/>.</summary>
    public static readonly Rgba ScreenCard = new(28, 35, 43);

    /// <summary>A slot that holds a value the player sets (a key binding).</summary>
    public static readonly Rgba Slot = new(44, 53, 64);

    /// <summary>The shade of a lock over something not yet earned.</summary>
    public static readonly Rgba LockShade = new(40, 40, 44, 230);

    /// <summary>A star not earned.</summary>
    public static readonly Rgba StarOff = new(80, 80, 80, 160);
}
