namespace FieldDay.Platform;

/// <summary>How the graphics settings are chosen: by the game as frames run (<see cref="Auto"/>),
/// one of three fixed presets, or each value by hand.</summary>
public enum QualityPreset { Auto, Low, Medium, High, Custom }

/// <summary>Shadows from the sun: none, a coarse hard-edged shadow map, or a finer soft-edged one.</summary>
public enum ShadowQuality { Off, Low, High }

/// <summary>How far the scene is drawn; past it everything has faded into the horizon fog.</summary>
public enum ViewDistance { Near, Medium, Far }

/// <summary>The graphics values the renderer works with, whichever way they were chosen.</summary>
/// <param name="RenderScalePercent">The 3D scene is drawn at this share of the window's size and
/// scaled up; the UI is always drawn at full size.</param>
/// <param name="CropDensityPercent">The share of plant renderers drawn. Only their looks: the
/// pieces the field work counts are scene objects and do not change.</param>
public readonly record struct RenderQuality(int RenderScalePercent, ShadowQuality Shadows, ViewDistance ViewDistance, int CropDensityPercent)
{
    public const int MinRenderScale = 50, MaxRenderScale = 100;
    public const int MinCropDensity = 25, MaxCropDensity = 100;

    /// <summary>Where the fog closes, in metres (null: as far as the scene's own fog and camera go).</summary>
    public float? ViewMetres => ViewMetresOf(ViewDistance);

    public static float? ViewMetresOf(ViewDistance d) => d switch
    {
        ViewDistance.Near => 160f,
        ViewDistance.Medium => 300f,
        _ => null,
    };

    /// <summary>Multisampled edges, for a scene drawn at the window's full size. The window can only
    /// choose them when it opens, so this is read at start-up; on a software rasteriser they cost
    /// as much as the rest of a simple frame. They come with the soft shadows, the finest look,
    /// and go with them.</summary>
    public bool Multisampled => RenderScalePercent >= MaxRenderScale && Shadows == ShadowQuality.High;

    public RenderQuality Clamped() => new(
        Math.Clamp(RenderScalePercent, MinRenderScale, MaxRenderScale),
        Enum.IsDefined(Shadows) ? Shadows : ShadowQuality.Low,
        Enum.IsDefined(ViewDistance) ? ViewDistance : ViewDistance.Far,
        Math.Clamp(CropDensityPercent, MinCropDensity, MaxCropDensity));
}

/// <summary>The steps the automatic quality walks, cheapest first. The fixed presets are three of them.
/// Going down from the top, what the eye misses least for what it saves goes first: soft shadows,
/// the far distance, some distant plants and the multisampled edges (on a software rasteriser they
/// cost as much as a light scene), then the shadows; the scene's resolution only on the last step,
/// as a scaled scene pays for its extra pass before it saves anything and blurs every edge.</summary>
public static class QualityLadder
{
    public static IReadOnlyList<RenderQuality> Steps { get; } =
    [
        new(50, ShadowQuality.Off, ViewDistance.Near, 25),
        new(100, ShadowQuality.Off, ViewDistance.Near, 50),
        new(100, ShadowQuality.Low, ViewDistance.Medium, 75),
        new(100, ShadowQuality.High, ViewDistance.Far, 100),
    ];

    public static IReadOnlyList<string> Names { get; } = ["Lowest", "Low", "Medium", "High"];

    public static int Top => Steps.Count - 1;

    /// <summary>The step a fixed preset stands for; -1 for Auto and Custom.</summary>
    public static int StepOf(QualityPreset preset) => preset switch
    {
        QualityPreset.Low => 1,
        QualityPreset.Medium => 2,
        QualityPreset.High => 3,
        _ => -1,
    };

    public static int ClampStep(int step) => Math.Clamp(step, 0, Top);
}
