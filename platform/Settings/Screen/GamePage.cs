/*
 * Builds the game options and mirrors the settings in them. Clicks and toggles go to
 * settings.Update with one member changed; Refresh then lights the chosen buttons, sets the
 * toggles and resizes the sample subtitle. Build has to run first, as it creates the controls
 * Refresh writes to.
 */
using FieldDay.Platform.UI;
using static FieldDay.Platform.Settings.SettingsRows;
using static FieldDay.Platform.UI.UiTheme;

namespace FieldDay.Platform.Settings;

/// <summary>Subtitle size (with a sample line at that size), pausing on focus loss, the best run's ghost, ad placeholders,
/// when the on-screen driving buttons show, and how the minimap turns.</summary>
internal sealed class GamePage(SettingsService settings) : ISettingsPage
{
    public string Title => "Game";

    /// <summary>The sample's size at the normal subtitle size; the setting scales it.</summary>
    private const float SampleFontSize = 34;

    public Button[] SubtitleButtons = null!;
    public Label SubtitleSample = null!;
    public Toggle PauseOnFocusLoss = null!, Ghost = null!, AdPlaceholders = null!;
    public Button[] OnScreenButtons = null!, MinimapButtons = null!;

    public void Build(UiRect s, Canvas screen)
    {
        Caption(s, "Subtitles Label", "Subtitle size", 28, 36);
        var sizes = Enum.GetValues<SubtitleSize>();
        SubtitleButtons = new Button[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            // Copies for the handlers, which run after the loop has moved i past the end.
            var size = sizes[i];
            int k = i;
            // Buttons start at 300 and are 150 apart and 140 wide, leaving a gap of 10.
            SubtitleButtons[i] = Choice(s, "Subtitles " + size, size.ToString(), r => r.Place(UiAnchor.TopLeft, new(300 + k * 150, 36), new(140, 44)));
            SubtitleButtons[i].OnClick += () => settings.Update(x => x with { SubtitleSize = size });
        }
        var sample = Ui.CreatePanel(s, "Subtitle Sample Panel", SubtitlePanel, r => r.Place(UiAnchor.TopLeft, new(28, 96), new(876, 76)));
        sample.CornerRadius = 14;
        // The panel is only for show, so it lets the pointer through.
        sample.BlocksPointer = false;
        SubtitleSample = Ui.CreateLabel(sample, "Subtitle Sample", "\"The hay will not bale itself!\"", SampleFontSize, r => r.Stretch(16, 6, 16, 6));

        PauseOnFocusLoss = Toggle(s, "Pause on focus loss", "Pause when the window loses focus", 204);
        PauseOnFocusLoss.OnValueChanged += on => settings.Update(x => x with { PauseOnFocusLoss = on });
        Ghost = Toggle(s, "Ghost", "Race the ghost of your best run", 258);
        Ghost.OnValueChanged += on => settings.Update(x => x with { Ghost = on });
        // Placed by its y of 420, below the two rows created after it at 312 and 366.
        AdPlaceholders = Toggle(s, "Ad placeholders", "Show ad placeholders (debug)", 420);
        AdPlaceholders.OnValueChanged += on => settings.Update(x => x with { ShowAdPlaceholders = on });
        // As a type argument the name means the enum; on the left it is this page's button array,
        // and inside the with expression the settings member.
        OnScreenButtons = Choices<OnScreenButtons>(s, "On-screen buttons", 312, v => settings.Update(x => x with { OnScreenButtons = v }));
        Caption(s, "Minimap Label", "Minimap", 28, 366);
        var modes = Enum.GetValues<MinimapMode>();
        MinimapButtons = new Button[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            var mode = modes[i];
            int k = i;
            // Any mode other than NorthUp is captioned "Rotating", so a third mode would need a
            // caption of its own.
            MinimapButtons[i] = Choice(s, "Minimap " + mode, mode == MinimapMode.NorthUp ? "North up" : "Rotating", r => r.Place(UiAnchor.TopLeft, new(300 + k * 150, 366), new(140, 44)));
            MinimapButtons[i].OnClick += () => settings.Update(x => x with { Minimap = mode });
        }
    }

    public void Refresh(GameSettings s)
    {
        // Pairs button i with value i, which holds because Build made the buttons from the same
        // Enum.GetValues order.
        HighlightWhere(SubtitleButtons, Enum.GetValues<SubtitleSize>(), s.SubtitleSize);
        // Computed from the constant and not from the label's present size, so repeated refreshes
        // don't compound. A scale of 1.25 gives 42.5.
        SubtitleSample.FontSize = SampleFontSize * s.SubtitleScale;
        PauseOnFocusLoss.SetIsOnWithoutNotify(s.PauseOnFocusLoss);
        Ghost.SetIsOnWithoutNotify(s.Ghost);
        AdPlaceholders.SetIsOnWithoutNotify(s.ShowAdPlaceholders);
        HighlightWhere(OnScreenButtons, Enum.GetValues<OnScreenButtons>(), s.OnScreenButtons);
        HighlightWhere(MinimapButtons, Enum.GetValues<MinimapMode>(), s.Minimap);
    }
}
