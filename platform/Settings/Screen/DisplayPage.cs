/*
 * Builds the window size stepper, the fullscreen and vsync toggles and the frame cap buttons, and
 * mirrors the settings in them. Clicks only change the settings; the controls are brought in line
 * by Refresh. Refresh and StepSize both compute the list of sizes afresh from the monitor size
 * given at construction and the current window size, so they agree on where the current size
 * stands.
 */
using System.Globalization;
using FieldDay.Platform.UI;
using static FieldDay.Platform.Settings.SettingsRows;
using static FieldDay.Platform.UI.UiTheme;

namespace FieldDay.Platform.Settings;

/// <summary>The window: its size (the sizes that fit the monitor), fullscreen, vsync and the frame cap.</summary>
internal sealed class DisplayPage(SettingsService settings, DisplaySize monitor) : ISettingsPage
{
    public string Title => "Display";

    public Button SizeDown = null!, SizeUp = null!;
    public Label SizeValue = null!;
    public Toggle Fullscreen = null!, Vsync = null!;
    public Button[] FpsButtons = null!;

    public void Build(UiRect s, Canvas screen)
    {
        Caption(s, "Window size Label", "Window size", 28, 36);
        SizeDown = Choice(s, "Smaller", "<", r => r.Place(UiAnchor.TopLeft, new(300, 36), new(52, 44)), 26);
        SizeValue = Ui.CreateLabel(s, "Window size", "", 26, r => r.Place(UiAnchor.TopLeft, new(360, 36), new(190, 44)));
        SizeValue.Color = Cream;
        SizeUp = Choice(s, "Larger", ">", r => r.Place(UiAnchor.TopLeft, new(558, 36), new(52, 44)), 26);
        SizeDown.OnClick += () => StepSize(-1);
        SizeUp.OnClick += () => StepSize(+1);
        Note(s, "Window size Note", "used when not fullscreen", 18, r => r.Place(UiAnchor.TopLeft, new(628, 40), new(280, 36)));

        Fullscreen = Toggle(s, "Fullscreen", "Fullscreen (F11)", 112);
        Fullscreen.OnValueChanged += on => settings.Update(x => x with { Fullscreen = on });
        Vsync = Toggle(s, "Vsync", "Vertical sync (no tearing)", 172);
        Vsync.OnValueChanged += on => settings.Update(x => x with { Vsync = on });

        Caption(s, "Frame cap Label", "Frame-rate cap", 28, 244);
        var caps = GameSettings.FpsCaps;
        FpsButtons = new Button[caps.Count];
        for (int i = 0; i < caps.Count; i++)
        {
            // Copies for the handlers, since i has run on to caps.Count by the time a button is
            // clicked. A cap of 0 is captioned "None".
            int cap = caps[i], k = i;
            FpsButtons[i] = Choice(s, "Cap " + cap, cap == 0 ? "None" : cap.ToString(CultureInfo.InvariantCulture),
                r => r.Place(UiAnchor.TopLeft, new(300 + k * 104, 244), new(96, 44)));
            FpsButtons[i].OnClick += () => settings.Update(x => x with { FpsCap = cap });
        }
    }

    public void Refresh(GameSettings s)
    {
        SizeValue.Text = $"{s.WindowWidth} × {s.WindowHeight}";
        var sizes = SettingsScreen.WindowSizes(monitor, s.WindowWidth, s.WindowHeight);
        // Always found, because WindowSizes adds the current size when it is missing. 1000 × 700
        // is listed by area between 1024 × 576 and 1280 × 720, and is no longer offered once the
        // player steps away from it.
        int at = sizes.IndexOf((s.WindowWidth, s.WindowHeight));
        // At either end of the list the button that would leave it is disabled.
        SizeDown.Interactable = at > 0;
        SizeUp.Interactable = at < sizes.Count - 1;
        Fullscreen.SetIsOnWithoutNotify(s.Fullscreen);
        Vsync.SetIsOnWithoutNotify(s.Vsync);
        HighlightWhere(FpsButtons, GameSettings.FpsCaps, s.FpsCap);
    }

    private void StepSize(int step)
    {
        var s = settings.Current;
        var sizes = SettingsScreen.WindowSizes(monitor, s.WindowWidth, s.WindowHeight);
        // On a 1920 × 1080 monitor there are six common sizes: from 1280 × 720 at index 2, +1
        // gives 1366 × 768, while from index 5 it gives 6, clamped back to 5.
        int at = Math.Clamp(sizes.IndexOf((s.WindowWidth, s.WindowHeight)) + step, 0, sizes.Count - 1);
        var (w, h) = sizes[at];
        settings.Update(x => x with { WindowWidth = w, WindowHeight = h });
    }
}
