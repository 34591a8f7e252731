/*
 * Builds the quality presets and the four values under them, and mirrors the settings in them. A
 * preset button changes Quality alone, while the sliders and the shadow and view buttons go
 * through SetCustom, which stores all four values and makes the quality Custom. Refresh shows the
 * values ResolveQuality returns, not the stored ones, so under a preset the controls show what
 * that preset uses.
 */
using FieldDay.Platform.UI;
using static FieldDay.Platform.Settings.SettingsRows;

namespace FieldDay.Platform.Settings;

/// <summary>The quality preset, and the four values under it: changing one by hand makes the
/// quality Custom, starting from the values in force (the Auto step's, if Auto was on).</summary>
internal sealed class GraphicsPage(SettingsService settings) : ISettingsPage
{
    public string Title => "Graphics";

    public Button[] PresetButtons = null!, ShadowButtons = null!, ViewButtons = null!;
    public Slider RenderScale = null!, CropDensity = null!;
    private Label _renderScaleValue = null!, _cropDensityValue = null!;
    public Label QualityNow = null!;

    public void Build(UiRect s, Canvas screen)
    {
        Caption(s, "Quality Label", "Quality", 28, 28);
        var presets = Enum.GetValues<QualityPreset>();
        PresetButtons = new Button[presets.Length];
        for (int i = 0; i < presets.Length; i++)
        {
            var preset = presets[i];
            int k = i;
            PresetButtons[i] = Choice(s, "Quality " + preset, preset.ToString(), r => r.Place(UiAnchor.TopLeft, new(300 + k * 118, 28), new(110, 44)));
            PresetButtons[i].OnClick += () => settings.Update(x => x with { Quality = preset });
        }
        QualityNow = Note(s, "Quality Now", "", 20, r => r.Place(UiAnchor.TopLeft, new(300, 80), new(600, 30)));

        Caption(s, "Render scale Label", "Render scale", 28, 128);
        RenderScale = Slider(s, "Render scale", 128, RenderQuality.MinRenderScale, RenderQuality.MaxRenderScale, 5);
        _renderScaleValue = Value(s, "Render scale Value", 128);
        // The slider may stop between steps, so the value is rounded to a whole multiple of 5
        // before it is stored.
        RenderScale.OnValueChanged += v => SetCustom(q => q with { RenderScalePercent = Step5(v) });

        // Clicking the value already lit still goes through SetCustom, and so turns a preset into
        // Custom.
        ShadowButtons = Choices<ShadowQuality>(s, "Shadows", 196, v => SetCustom(q => q with { Shadows = v }));
        ViewButtons = Choices<ViewDistance>(s, "View distance", 264, v => SetCustom(q => q with { ViewDistance = v }));

        Caption(s, "Crop density Label", "Crop density", 28, 332);
        CropDensity = Slider(s, "Crop density", 332, RenderQuality.MinCropDensity, RenderQuality.MaxCropDensity, 5);
        _cropDensityValue = Value(s, "Crop density Value", 332);
        CropDensity.OnValueChanged += v => SetCustom(q => q with { CropDensityPercent = Step5(v) });

        Note(s, "Graphics Note",
            "Crop density only thins the plants drawn; the field work is the same. Auto lowers the quality when frames run long and raises it again when there is room. Smooth edges come with a 100% render scale, from the next start.",
            18, r => r.Place(UiAnchor.TopLeft, new(28, 404), new(876, 90)));

        // 87 / 5 = 17.4, rounded to 17, gives 85. Halves go to the even number: 82.5 gives 16.5,
        // then 16, so 80.
        static int Step5(float v) => (int)MathF.Round(v / 5f) * 5;
    }

    /// <summary>A change to one graphics value: from the values in force, now set by hand.</summary>
    private void SetCustom(Func<RenderQuality, RenderQuality> change)
    {
        var s = settings.Current;
        // Resolved while the old preset is still in force, so the change starts from what the
        // player sees; Clamped then runs on the result.
        var q = change(s.ResolveQuality(s.AutoStep)).Clamped();
        // All four values are written even though one changed: the other three come from the
        // preset, and the stored ones may differ from them.
        settings.Set(s with
        {
            Quality = QualityPreset.Custom,
            RenderScale = q.RenderScalePercent,
            Shadows = q.Shadows,
            ViewDistance = q.ViewDistance,
            CropDensity = q.CropDensityPercent,
        });
    }

    public void Refresh(GameSettings s)
    {
        HighlightWhere(PresetButtons, Enum.GetValues<QualityPreset>(), s.Quality);
        var q = s.ResolveQuality(s.AutoStep);
        // ClampStep guards the index into Names against a stored step outside the ladder.
        QualityNow.Text = s.Quality switch
        {
            QualityPreset.Auto => $"Auto is using {QualityLadder.Names[QualityLadder.ClampStep(s.AutoStep)]} now",
            QualityPreset.Custom => "Set by hand",
            _ => "Change a value below to set it by hand",
        };
        // Setting it without notifying matters here: a change event would run SetCustom and turn
        // the chosen preset into Custom merely by showing it.
        RenderScale.SetValueWithoutNotify(q.RenderScalePercent);
        _renderScaleValue.Text = Percent(q.RenderScalePercent);
        CropDensity.SetValueWithoutNotify(q.CropDensityPercent);
        _cropDensityValue.Text = Percent(q.CropDensityPercent);
        HighlightWhere(ShadowButtons, Enum.GetValues<ShadowQuality>(), q.Shadows);
        HighlightWhere(ViewButtons, Enum.GetValues<ViewDistance>(), q.ViewDistance);
    }
}
