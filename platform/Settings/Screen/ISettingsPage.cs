using FieldDay.Platform.UI;

namespace FieldDay.Platform.Settings;

/// <summary>
/// One page of the settings screen. The screen owns the tabs, the card and Back; a page builds its
/// controls on its part of the card and keeps them in line with the settings.
/// </summary>
internal interface ISettingsPage
{
    /// <summary>The tab's caption, and the name of the page's part of the card.</summary>
    string Title { get; }

    /// <summary>Builds the page's controls on <paramref name="area"/>; anything it keeps outside the
    /// card (the controls page's reset button) goes on <paramref name="screen"/>.</summary>
    void Build(UiRect area, Canvas screen);

    /// <summary>Puts the controls in line with the settings, without raising their change events.</summary>
    void Refresh(GameSettings current);

    /// <summary>The page's tab was chosen (true) or another one was (false).</summary>
    void Shown(bool shown) { }

    /// <summary>Each frame while the screen is up; true while the page holds the keys, so Esc and
    /// pad B answer the page instead of closing the screen.</summary>
    bool Update() => false;

    /// <summary>The screen is going: let go of anything the page holds.</summary>
    void Closing() { }
}
