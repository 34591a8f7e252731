using System.Numerics;

namespace FieldDay.Platform.UI;

/// <summary>
/// Where a UI object sits inside its parent's rect, in reference pixels. Anchors are fractions of
/// the parent (0,0 top-left, 1,1 bottom-right); with both anchors equal, <see cref="Size"/> is the
/// size, with them apart it is added to the span between them (negative to inset). The pivot is the
/// point of this rect that <see cref="AnchoredPosition"/> places, measured from the anchors' point
/// at the same fractions. An object without a UiRect fills its parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = UiAnchor.Center;
    public Vector2 AnchorMax = UiAnchor.Center;
    public Vector2 Pivot = UiAnchor.Center;
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100, 100);
    /// <summary>Scales this rect about its pivot, children and text included (pop-in animations).</summary>
    public float Scale = 1f;

    /// <summary>The rect on screen at the last layout.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Pins a rect of <paramref name="size"/> to one point of the parent: the same point of
    /// this rect sits <paramref name="position"/> away from it (so TopRight with (−20, 20) is 20 px in from the corner).</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent, inset by margins in reference pixels.</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = UiAnchor.TopLeft;
        AnchorMax = UiAnchor.BottomRight;
        Pivot = UiAnchor.Center;
        Size = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    public UiRect SetAnchors(Vector2 min, Vector2 max, Vector2? pivot = null)
    {
        AnchorMin = min;
        AnchorMax = max;
        if (pivot is { } p) Pivot = p;
        return this;
    }

    /// <summary>This rect on screen given its parent's screen rect and the screen pixels per reference pixel.</summary>
    public ScreenRect Compute(ScreenRect parent, float scale)
    {
        var min = parent.Position + AnchorMin * parent.Size;
        var max = parent.Position + AnchorMax * parent.Size;
        var size = max - min + Size * scale;
        var refPoint = Vector2.Lerp(min, max, Pivot) + AnchoredPosition * scale;
        float s = float.IsFinite(Scale) && Scale > 0 ? Scale : 0;
        size = Vector2.Max(size * s, Vector2.Zero);
        var pos = refPoint - Pivot * size;
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(size.X) || !float.IsFinite(size.Y)) return default;
        return new ScreenRect(pos.X, pos.Y, size.X, size.Y);
    }

    internal float ChildScale(float scale) => float.IsFinite(Scale) && Scale > 0 ? scale * Scale : 0;
}
