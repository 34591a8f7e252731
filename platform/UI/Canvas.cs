using System.Numerics;

namespace FieldDay.Platform.UI;

/// <summary>
/// The root of a layer of UI covering the window. Everything under its object lays out in
/// reference pixels (1280×720 unless set) scaled to the window; canvases draw in ascending
/// <see cref="SortOrder"/> and take the pointer in the reverse order. A canvas nested inside
/// another is its own full-window layer.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder;
    public Vector2 ReferenceResolution = new(1280, 720);
    public CanvasScaling Scaling = CanvasScaling.Fit;
    /// <summary>For <see cref="CanvasScaling.MatchWidthOrHeight"/>: 0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight = 0.5f;
    public float ConstantScale = 1f;
    /// <summary>False for display-only layers (HUD read-outs): nothing on them takes the pointer.</summary>
    public bool Interactive = true;
    /// <summary>False keeps keyboard and gamepad navigation off this layer's controls (a driving HUD,
    /// where the arrow keys steer); they still work with the pointer.</summary>
    public bool Navigation = true;
    /// <summary>What navigation selects first when nothing is selected and this is the top layer.</summary>
    public Selectable? FirstSelected;

    internal long EnableOrder;

    /// <summary>Screen pixels per reference pixel at the last layout.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The window area at the last layout.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>The window in reference pixels (wider or taller than the reference when the aspect differs).</summary>
    public Vector2 ReferenceSize => ScreenRect.Size / Scale;

    public float ComputeScale(float width, float height)
    {
        float rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : 1280;
        float rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 720;
        float sx = MathF.Max(width, 1) / rw, sy = MathF.Max(height, 1) / rh;
        float s = Scaling switch
        {
            CanvasScaling.MatchWidthOrHeight => MathF.Exp(float.Lerp(MathF.Log(sx), MathF.Log(sy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
            CanvasScaling.Constant => ConstantScale,
            _ => MathF.Min(sx, sy),
        };
        return float.IsFinite(s) && s > 0 ? s : 1f;
    }

    public override void OnEnable() => UiSystem.Of(Engine).Register(this);
    public override void OnDisable() => UiSystem.Of(Engine).Unregister(this);
}
