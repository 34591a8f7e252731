/*
 * Builds four volume rows and mirrors the settings in them. Moving a slider stores its value, from
 * 0 to 1, through settings.Update; the percentage beside it is written only by Refresh, from the
 * settings passed in. Build has to run before Refresh, because it fills the slider and label
 * fields.
 */
using FieldDay.Platform.UI;
using static FieldDay.Platform.Settings.SettingsRows;

namespace FieldDay.Platform.Settings;

/// <summary>The four volumes, each a slider with its percentage.</summary>
internal sealed class AudioPage(SettingsService settings) : ISettingsPage
{
    public string Title => "Audio";

    public Slider Master = null!, Music = null!, Effects = null!, Voice = null!;
    private Label _masterValue = null!, _musicValue = null!, _effectsValue = null!, _voiceValue = null!;

    public void Build(UiRect s, Canvas screen)
    {
        (Master, _masterValue) = Volume(s, "Master volume", 0, v => settings.Update(x => x with { MasterVolume = v }));
        (Music, _musicValue) = Volume(s, "Music", 1, v => settings.Update(x => x with { MusicVolume = v }));
        (Effects, _effectsValue) = Volume(s, "Effects", 2, v => settings.Update(x => x with { EffectsVolume = v }));
        (Voice, _voiceValue) = Volume(s, "Voices", 3, v => settings.Update(x => x with { VoiceVolume = v }));
    }

    private static (Slider, Label) Volume(UiRect s, string caption, int row, Action<float> set)
    {
        // Rows are 84 units apart starting at 40, so row 3 (Voices) sits at 292.
        float y = 40 + row * 84;
        Caption(s, caption + " Label", caption, 28, y);
        var slider = Slider(s, caption, y, 0f, 1f, 0.05f);
        var value = Value(s, caption + " Value", y);
        slider.OnValueChanged += set;
        return (slider, value);
    }

    public void Refresh(GameSettings s)
    {
        Set(Master, _masterValue, s.MasterVolume);
        Set(Music, _musicValue, s.MusicVolume);
        Set(Effects, _effectsValue, s.EffectsVolume);
        Set(Voice, _voiceValue, s.VoiceVolume);
    }

    private static void Set(Slider slider, Label value, float v)
    {
        slider.SetValueWithoutNotify(v);
        // Percent prints the float as it stands, so it is rounded first: 0.333 becomes 33.3, then
        // 33, and reads "33%".
        value.Text = Percent(MathF.Round(v * 100f));
    }
}
