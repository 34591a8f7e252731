using System.Globalization;

namespace FieldDay.Platform;

/// <summary>
/// Keeps <see cref="GameSettings"/> in <c>settings.json</c> beside the progress file, written by
/// a second <see cref="FilePreferences"/>: the same atomic save (temp file, fsync, rename, one
/// backup) and the same handling of a damaged file (moved aside as
/// <c>settings.json.corrupt-&lt;UTC&gt;</c>, then the backup or the defaults, logged).
/// </summary>
/// <remarks>Fractions are stored as whole percentages (<c>"audio.master": 80</c>) so the file
/// reads plainly when edited by hand; switches are 0 or 1. A missing or unusable entry keeps its
/// default, and a value out of range is brought into range with a log line.</remarks>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";

    internal const string Master = "audio.master", Music = "audio.music", Effects = "audio.effects", Voice = "audio.voice";
    internal const string Fullscreen = "display.fullscreen", Width = "display.width", Height = "display.height";
    internal const string Placed = "display.placed", X = "display.x", Y = "display.y";
    internal const string Vsync = "display.vsync", FpsCap = "display.fpsCap";
    internal const string Sensitivity = "camera.sensitivity", InvertY = "camera.invertY";
    internal const string Subtitles = "game.subtitles", PauseOnFocusLoss = "game.pauseOnFocusLoss", Ghost = "game.ghost";
    internal const string AdPlaceholders = "debug.adPlaceholders", Bindings = "input.bindings";
    internal const string OnScreen = "game.onScreenButtons", Minimap = "game.minimap";
    internal const string Quality = "graphics.quality", RenderScale = "graphics.renderScale", Shadows = "graphics.shadows";
    internal const string ViewDistance = "graphics.viewDistance", CropDensity = "graphics.cropDensity", AutoStep = "graphics.autoStep";
    internal const string ConsentAnswered = ConsentService.AnsweredKey, ConsentGranted = ConsentService.GrantedKey;

    private readonly IPreferences _prefs;
    private readonly Log _log;

    /// <summary>The file in <paramref name="dataDirectory"/>, created on first save.</summary>
    /// <param name="directoryLock">The run's lock on the folder; held by another copy, nothing is written.</param>
    public SettingsStore(string dataDirectory, Log log, Func<DateTime> utcNow, DataDirectoryLock? directoryLock = null)
        : this(new FilePreferences(dataDirectory, log, utcNow, FileName, NoticeWording.Settings, directoryLock), log) { }

    /// <summary>Over any key/value store (tests, or a run that keeps nothing).</summary>
    public SettingsStore(IPreferences prefs, Log log)
    {
        _prefs = prefs;
        _log = log;
    }

    /// <summary>Where the file is, or null when the store is not a file.</summary>
    public string? FilePath => (_prefs as FilePreferences)?.FilePath;

    /// <summary>False when changes cannot reach the disk this run.</summary>
    public bool IsPersistent => _prefs is not FilePreferences f || f.IsPersistent;

    /// <summary>One line for the player about a damaged or unwritable settings file, or null.</summary>
    public string? Notice => (_prefs as FilePreferences)?.Notice;

    /// <summary>Whether the file has ever held the consent answer (answered or not): a file from
    /// before the answer moved here has not.</summary>
    public bool HoldsConsent => _prefs.HasKey(ConsentAnswered);

    /// <summary>Called once the notice has been shown.</summary>
    public void ClearNotice() => (_prefs as FilePreferences)?.ClearNotice();

    public GameSettings Load()
    {
        var d = GameSettings.Defaults;
        var raw = new GameSettings
        {
            MasterVolume = Percent(Master, d.MasterVolume),
            MusicVolume = Percent(Music, d.MusicVolume),
            EffectsVolume = Percent(Effects, d.EffectsVolume),
            VoiceVolume = Percent(Voice, d.VoiceVolume),
            Fullscreen = Switch(Fullscreen, d.Fullscreen),
            WindowWidth = Int(Width, d.WindowWidth),
            WindowHeight = Int(Height, d.WindowHeight),
            WindowX = Switch(Placed, false) ? Int(X, 0) : null,
            WindowY = Switch(Placed, false) ? Int(Y, 0) : null,
            Vsync = Switch(Vsync, d.Vsync),
            FpsCap = Int(FpsCap, d.FpsCap),
            CameraSensitivity = Percent(Sensitivity, d.CameraSensitivity),
            InvertCameraY = Switch(InvertY, d.InvertCameraY),
            SubtitleSize = Subtitle(d.SubtitleSize),
            PauseOnFocusLoss = Switch(PauseOnFocusLoss, d.PauseOnFocusLoss),
            Ghost = Switch(Ghost, d.Ghost),
            ShowAdPlaceholders = Switch(AdPlaceholders, d.ShowAdPlaceholders),
            OnScreenButtons = Named(OnScreen, d.OnScreenButtons),
            Minimap = Named(Minimap, d.Minimap),
            BindingsJson = _prefs.HasKey(Bindings) ? _prefs.GetString(Bindings) : d.BindingsJson,
            Quality = Named(Quality, d.Quality),
            RenderScale = Int(RenderScale, d.RenderScale),
            Shadows = Named(Shadows, d.Shadows),
            ViewDistance = Named(ViewDistance, d.ViewDistance),
            CropDensity = Int(CropDensity, d.CropDensity),
            AutoStep = Int(AutoStep, d.AutoStep),
            AnalyticsConsent = Int(ConsentAnswered, 0) == 1 ? Int(ConsentGranted, 0) == 1 : null,
        };
        var clamped = raw.Clamped();
        if (clamped != raw) ReportClamped(raw, clamped);
        return clamped;
    }

    /// <summary>Writes every value and hands them to the file's writer (the file is replaced off this thread).</summary>
    public void Save(GameSettings settings)
    {
        var s = settings.Clamped();
        _prefs.SetInt(Master, ToPercent(s.MasterVolume));
        _prefs.SetInt(Music, ToPercent(s.MusicVolume));
        _prefs.SetInt(Effects, ToPercent(s.EffectsVolume));
        _prefs.SetInt(Voice, ToPercent(s.VoiceVolume));
        _prefs.SetInt(Fullscreen, s.Fullscreen ? 1 : 0);
        _prefs.SetInt(Width, s.WindowWidth);
        _prefs.SetInt(Height, s.WindowHeight);
        bool placed = s.WindowX != null && s.WindowY != null;
        _prefs.SetInt(Placed, placed ? 1 : 0);
        _prefs.SetInt(X, s.WindowX ?? 0);
        _prefs.SetInt(Y, s.WindowY ?? 0);
        _prefs.SetInt(Vsync, s.Vsync ? 1 : 0);
        _prefs.SetInt(FpsCap, s.FpsCap);
        _prefs.SetInt(Sensitivity, ToPercent(s.CameraSensitivity));
        _prefs.SetInt(InvertY, s.InvertCameraY ? 1 : 0);
        _prefs.SetString(Subtitles, s.SubtitleSize.ToString());
        _prefs.SetInt(PauseOnFocusLoss, s.PauseOnFocusLoss ? 1 : 0);
        _prefs.SetInt(Ghost, s.Ghost ? 1 : 0);
        _prefs.SetInt(AdPlaceholders, s.ShowAdPlaceholders ? 1 : 0);
        _prefs.SetString(OnScreen, s.OnScreenButtons.ToString());
        _prefs.SetString(Minimap, s.Minimap.ToString());
        _prefs.SetString(Bindings, s.BindingsJson);
        _prefs.SetString(Quality, s.Quality.ToString());
        _prefs.SetInt(RenderScale, s.RenderScale);
        _prefs.SetString(Shadows, s.Shadows.ToString());
        _prefs.SetString(ViewDistance, s.ViewDistance.ToString());
        _prefs.SetInt(CropDensity, s.CropDensity);
        _prefs.SetInt(AutoStep, s.AutoStep);
        _prefs.SetInt(ConsentAnswered, s.AnalyticsConsent != null ? 1 : 0);
        _prefs.SetInt(ConsentGranted, s.AnalyticsConsent == true ? 1 : 0);
        _prefs.Save();
    }

    /// <summary>Returns once the last save is on disk, or has failed.</summary>
    public void WaitForWrites() => (_prefs as FilePreferences)?.WaitForWrites();

    public void Dispose() => (_prefs as IDisposable)?.Dispose();

    private static int ToPercent(float f) => (int)MathF.Round(f * 100f);

    /// <summary>An int entry, or the default when absent or holding text.</summary>
    private int Int(string key, int fallback)
    {
        if (!_prefs.HasKey(key)) return fallback;
        if (_prefs.GetString(key).Length > 0)
        {
            _log.Warning($"settings: \"{key}\" holds text, not a number; using its default");
            return fallback;
        }
        return _prefs.GetInt(key);
    }

    private float Percent(string key, float fallback) => _prefs.HasKey(key) ? Int(key, ToPercent(fallback)) / 100f : fallback;

    private bool Switch(string key, bool fallback) => Int(key, fallback ? 1 : 0) != 0;

    private SubtitleSize Subtitle(SubtitleSize fallback) => Named(Subtitles, fallback);

    /// <summary>An entry holding one of an enum's names, or the default (with a warning) when it holds anything else.</summary>
    private T Named<T>(string key, T fallback) where T : struct, Enum
    {
        if (!_prefs.HasKey(key)) return fallback;
        var text = _prefs.GetString(key);
        if (Binding.TryName(text, out T value)) return value;
        _log.Warning($"settings: \"{key}\" is '{Clip(text)}', not one of {string.Join(", ", Enum.GetNames<T>())}; using {fallback}");
        return fallback;
    }

    private void ReportClamped(GameSettings raw, GameSettings clamped)
    {
        void Check<T>(string key, T was, T now)
        {
            if (!EqualityComparer<T>.Default.Equals(was, now))
                _log.Warning($"settings: \"{key}\" was {Show(was)}, out of range; using {Show(now)}");
        }
        Check(Master, raw.MasterVolume, clamped.MasterVolume);
        Check(Music, raw.MusicVolume, clamped.MusicVolume);
        Check(Effects, raw.EffectsVolume, clamped.EffectsVolume);
        Check(Voice, raw.VoiceVolume, clamped.VoiceVolume);
        Check(Width, raw.WindowWidth, clamped.WindowWidth);
        Check(Height, raw.WindowHeight, clamped.WindowHeight);
        Check(X, raw.WindowX, clamped.WindowX);
        Check(Y, raw.WindowY, clamped.WindowY);
        Check(FpsCap, raw.FpsCap, clamped.FpsCap);
        Check(Sensitivity, raw.CameraSensitivity, clamped.CameraSensitivity);
        Check(RenderScale, raw.RenderScale, clamped.RenderScale);
        Check(CropDensity, raw.CropDensity, clamped.CropDensity);
        Check(AutoStep, raw.AutoStep, clamped.AutoStep);
    }

    private static string Show<T>(T v) => v switch
    {
        float f => f.ToString("0.##", CultureInfo.InvariantCulture),
        null => "unset",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
