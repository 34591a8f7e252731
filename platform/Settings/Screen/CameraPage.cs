/*
 * Builds the look sensitivity slider and the invert toggle, and mirrors the settings in them. A
 * change goes straight to settings.Update, while the sensitivity text is written only in Refresh,
 * so Build has to come first.
 */
using System.Globalization;
using FieldDay.Platform.UI;
using static FieldDay.Platform.Settings.SettingsRows;

namespace FieldDay.Platform.Settings;

/// <summary>How the player cameras answer the right stick and the mouse.</summary>
internal sealed class CameraPage(SettingsService settings) : ISettingsPage
{
    public string Title => "Camera";

    public Slider Sensitivity = null!;
    private Label _sensitivityValue = null!;
    public Toggle InvertY = null!;

    public void Build(UiRect s, Canvas screen)
    {
        Caption(s, "Sensitivity Label", "Look sensitivity", 28, 40);
        Sensitivity = Slider(s, "Sensitivity", 40, GameSettings.MinCameraSensitivity, GameSettings.MaxCameraSensitivity, 0.05f);
        _sensitivityValue = Value(s, "Sensitivity Value", 40);
        // Snaps to the nearest 0.05 before storing, as the slider may report values in between:
        // 1.13 × 20 = 22.6, rounded to 23, and 23 / 20 = 1.15.
        Sensitivity.OnValueChanged += v => settings.Update(x => x with { CameraSensitivity = MathF.Round(v * 20f) / 20f });
        InvertY = Toggle(s, "Invert", "Invert vertical look", 124);
        InvertY.OnValueChanged += on => settings.Update(x => x with { InvertCameraY = on });
        Note(s, "Camera Note", "For the right stick, and the mouse while its right button is held.", 20,
            r => r.Place(UiAnchor.TopLeft, new(28, 190), new(860, 32)));
    }

    public void Refresh(GameSettings s)
    {
        // Set without notifying, or showing a setting would run the handler above and write it
        // back.
        Sensitivity.SetValueWithoutNotify(s.CameraSensitivity);
        _sensitivityValue.Text = s.CameraSensitivity.ToString("0.00", CultureInfo.InvariantCulture) + "×";
        InvertY.SetIsOnWithoutNotify(s.InvertCameraY);
    }
}
