using FieldDay.Platform;

namespace FieldDay.Desktop.Rendering;

/// <summary>
/// The graphics values the window draws with: the settings' preset or hand-set values, or, on
/// Auto, the step <see cref="AutoQuality"/> picks from the frame times it is fed. The step it
/// settles on is written back into the settings (so the settings screen shows it and the next run
/// starts there). A run may force a preset (<c>--quality</c>) without touching the settings.
/// </summary>
internal sealed class QualityControl
{
    private readonly SettingsService _settings;
    private readonly QualityPreset? _forced;
    private readonly Log _log;
    private QualityPreset _preset;

    public QualityControl(SettingsService settings, QualityPreset? forced, Log log)
    {
        _settings = settings;
        _forced = forced;
        _log = log;
        _preset = Preset;
        Auto = new AutoQuality(settings.Current.AutoStep);
        settings.Changed += OnChanged;
    }

    public AutoQuality Auto { get; }

    public QualityPreset Preset => _forced ?? _settings.Current.Quality;

    public RenderQuality Current => _settings.Current.ResolveQuality(Preset, Auto.Step);

    /// <summary>One frame's work in seconds (without any frame-cap wait). Only Auto listens.</summary>
    public void Frame(double seconds)
    {
        if (Preset != QualityPreset.Auto || !Auto.Feed(seconds)) return;
        int step = Auto.Step;
        _log.Info($"graphics: frames take {Auto.LastMedian * 1000:0.0} ms; automatic quality now {QualityLadder.Names[step]}");
        if (_forced == null) _settings.Update(s => s with { AutoStep = step });
    }

    private void OnChanged(GameSettings s)
    {
        var preset = Preset;
        // Choosing Auto again starts it afresh from where it last settled.
        if (preset == QualityPreset.Auto && _preset != QualityPreset.Auto) Auto.Reset(s.AutoStep);
        _preset = preset;
    }
}
