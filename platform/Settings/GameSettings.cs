namespace FieldDay.Platform;

public enum SubtitleSize { Small, Medium, Large }

/// <summary>When the HUD's on-screen driving buttons show: after the mouse or a touch (Auto), always, or never.</summary>
public enum OnScreenButtons { Auto, On, Off }

/// <summary>The minimap turns with the camera, or keeps north up.</summary>
public enum MinimapMode { Rotating, NorthUp }

/// <summary>
/// The player's settings: plain values, kept apart from the game's progress. A record, so a
/// change is a copy (<c>settings with { Vsync = false }</c>) and two snapshots compare by value.
/// </summary>
/// <remarks>Values are not checked when set; <see cref="Clamped"/> brings a copy back into range,
/// and the settings service clamps everything it is given, so a hand-edited file or a slider at
/// its end can never push a volume past 1 or the camera past its limits.</remarks>
public sealed record GameSettings
{
    public const float MinCameraSensitivity = 0.25f;
    public const float MaxCameraSensitivity = 3f;
    public const int MinWindowSide = 200;
    public const int MaxWindowSide = 16384;
    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;

    /// <summary>Window positions further out than this are damage, not a monitor layout.</summary>
    public const int MaxWindowOffset = 65536;

    /// <summary>The frame-rate caps on offer; 0 means none.</summary>
    public static IReadOnlyList<int> FpsCaps { get; } = [0, 30, 60, 120, 144];

    public float MasterVolume { get; init; } = 1f;
    public float MusicVolume { get; init; } = 0.8f;
    public float EffectsVolume { get; init; } = 1f;
    public float VoiceVolume { get; init; } = 1f;

    public bool Fullscreen { get; init; }

    /// <summary>The windowed size, remembered across runs (not the fullscreen size).</summary>
    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;

    /// <summary>The windowed position, or null to let the system place the window.</summary>
    public int? WindowX { get; init; }
    public int? WindowY { get; init; }

    public bool Vsync { get; init; } = true;

    /// <summary>Frames per second at most, one of <see cref="FpsCaps"/>; 0 for no cap.</summary>
    public int FpsCap { get; init; }

    /// <summary>Multiplies how far the camera turns for a push of the stick or a drag of the mouse.</summary>
    public float CameraSensitivity { get; init; } = 1f;
    public bool InvertCameraY { get; init; }

    public SubtitleSize SubtitleSize { get; init; } = SubtitleSize.Medium;

    public OnScreenButtons OnScreenButtons { get; init; } = OnScreenButtons.Auto;
    public MinimapMode Minimap { get; init; } = MinimapMode.Rotating;

    /// <summary>Pause a level in progress when the window loses focus.</summary>
    public bool PauseOnFocusLoss { get; init; } = true;

    /// <summary>Show the level's best run as a see-through vehicle driving beside the player's.</summary>
    public bool Ghost { get; init; } = true;

    /// <summary>A debug aid: grey boxes where ads would show.</summary>
    public bool ShowAdPlaceholders { get; init; }

    /// <summary>The player's answer to the first-start question about anonymous statistics: null
    /// until answered, and nothing is logged for analytics unless it is true.</summary>
    public bool? AnalyticsConsent { get; init; }

    /// <summary>How the graphics values are chosen; with <see cref="QualityPreset.Custom"/> the four below apply.</summary>
    public QualityPreset Quality { get; init; } = QualityPreset.Auto;

    /// <summary>Percent of the window's size the 3D scene is drawn at.</summary>
    public int RenderScale { get; init; } = RenderQuality.MaxRenderScale;
    public ShadowQuality Shadows { get; init; } = ShadowQuality.Low;
    public ViewDistance ViewDistance { get; init; } = ViewDistance.Far;

    /// <summary>Percent of the crop and grass plants drawn (looks only; the field work is unchanged).</summary>
    public int CropDensity { get; init; } = RenderQuality.MaxCropDensity;

    /// <summary>The step of <see cref="QualityLadder"/> the automatic quality last settled on, so a
    /// run starts where the previous one ended.</summary>
    public int AutoStep { get; init; } = 2;

    /// <summary>The key and button bindings in <see cref="Bindings.ToJson"/> form; empty for the defaults.</summary>
    public string BindingsJson { get; init; } = "";

    public static GameSettings Defaults { get; } = new();

    /// <summary>The hand-set graphics values.</summary>
    public RenderQuality CustomQuality => new RenderQuality(RenderScale, Shadows, ViewDistance, CropDensity).Clamped();

    /// <summary>The graphics values in force, the automatic quality being at <paramref name="autoStep"/>.</summary>
    public RenderQuality ResolveQuality(int autoStep) => ResolveQuality(Quality, autoStep);

    /// <summary>The same with another preset in place of <see cref="Quality"/> (a run's own choice).</summary>
    public RenderQuality ResolveQuality(QualityPreset preset, int autoStep) => preset switch
    {
        QualityPreset.Custom => CustomQuality,
        QualityPreset.Auto => QualityLadder.Steps[QualityLadder.ClampStep(autoStep)],
        _ => QualityLadder.Steps[Math.Max(QualityLadder.StepOf(preset), 0)],
    };

    /// <summary>The font scale of subtitles for <see cref="SubtitleSize"/>.</summary>
    public float SubtitleScale => ScaleOf(SubtitleSize);

    public static float ScaleOf(SubtitleSize size) => size switch
    {
        SubtitleSize.Small => 0.8f,
        SubtitleSize.Large => 1.3f,
        _ => 1f,
    };

    /// <summary>A copy with every value in range: volumes 0..1, sensitivity within its limits, the
    /// window size within what a window can be, the cap one on offer. A value that is not a number
    /// goes back to its default.</summary>
    public GameSettings Clamped() => this with
    {
        MasterVolume = Unit(MasterVolume, Defaults.MasterVolume),
        MusicVolume = Unit(MusicVolume, Defaults.MusicVolume),
        EffectsVolume = Unit(EffectsVolume, Defaults.EffectsVolume),
        VoiceVolume = Unit(VoiceVolume, Defaults.VoiceVolume),
        WindowWidth = Math.Clamp(WindowWidth, MinWindowSide, MaxWindowSide),
        WindowHeight = Math.Clamp(WindowHeight, MinWindowSide, MaxWindowSide),
        WindowX = WindowX is { } x ? Math.Clamp(x, -MaxWindowOffset, MaxWindowOffset) : null,
        WindowY = WindowY is { } y ? Math.Clamp(y, -MaxWindowOffset, MaxWindowOffset) : null,
        FpsCap = NearestCap(FpsCap),
        CameraSensitivity = float.IsFinite(CameraSensitivity)
            ? Math.Clamp(CameraSensitivity, MinCameraSensitivity, MaxCameraSensitivity)
            : Defaults.CameraSensitivity,
        SubtitleSize = Enum.IsDefined(SubtitleSize) ? SubtitleSize : Defaults.SubtitleSize,
        BindingsJson = BindingsJson ?? "",
        Quality = Enum.IsDefined(Quality) ? Quality : Defaults.Quality,
        RenderScale = Math.Clamp(RenderScale, RenderQuality.MinRenderScale, RenderQuality.MaxRenderScale),
        Shadows = Enum.IsDefined(Shadows) ? Shadows : Defaults.Shadows,
        ViewDistance = Enum.IsDefined(ViewDistance) ? ViewDistance : Defaults.ViewDistance,
        CropDensity = Math.Clamp(CropDensity, RenderQuality.MinCropDensity, RenderQuality.MaxCropDensity),
        AutoStep = QualityLadder.ClampStep(AutoStep),
    };

    /// <summary>The offered cap closest to <paramref name="fps"/> (ties go to the higher); zero or less is no cap.</summary>
    public static int NearestCap(int fps)
    {
        if (fps <= 0) return 0;
        int best = FpsCaps[1];
        foreach (var cap in FpsCaps)
            if (cap > 0 && Math.Abs(cap - fps) <= Math.Abs(best - fps)) best = cap;
        return best;
    }

    private static float Unit(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
}
