namespace FieldDay.Platform;

/// <summary>The player's camera feel, shared by every camera that the player turns: how much a
/// push of the stick or a drag of the mouse turns it, and whether "up" is flipped.</summary>
public sealed class CameraLook
{
    /// <summary>Multiplies every orbit step; 1 is the cameras' own tuning.</summary>
    public float Sensitivity { get; set; } = 1f;

    /// <summary>Pushing up (stick or mouse) turns the camera the other way.</summary>
    public bool InvertY { get; set; }

    /// <summary>The factor for vertical look: the sensitivity, negated when inverted.</summary>
    public float Vertical => InvertY ? -Horizontal : Horizontal;

    /// <summary>The factor for horizontal look (a non-finite or negative sensitivity counts as 1).</summary>
    public float Horizontal => float.IsFinite(Sensitivity) && Sensitivity >= 0 ? Sensitivity : 1f;

    public static CameraLook Of(Engine engine)
    {
        var c = engine.GetService<CameraLook>();
        if (c != null) return c;
        c = new CameraLook();
        engine.SetService(c);
        return c;
    }
}
