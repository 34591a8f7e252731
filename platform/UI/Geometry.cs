using System.Numerics;

namespace FieldDay.Platform.UI;

/// <summary>An axis-aligned rectangle in screen pixels, origin top-left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Half-open, so two rects that share an edge never both contain a point on it.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public ScreenRect Intersect(ScreenRect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new ScreenRect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }

    public ScreenRect Inset(float left, float top, float right, float bottom)
        => new(X + left, Y + top, MathF.Max(0, Width - left - right), MathF.Max(0, Height - top - bottom));

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})";
}

/// <summary>Common anchor points of a parent rect, for <see cref="UiRect.Place"/>. (0,0) is top-left.</summary>
public static class UiAnchor
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>How a canvas turns reference pixels into screen pixels.</summary>
public enum CanvasScaling
{
    /// <summary>The whole reference resolution fits: min(w / refW, h / refH).</summary>
    Fit,
    /// <summary>Blends between matching the width (0) and the height (1) in log space.</summary>
    MatchWidthOrHeight,
    /// <summary>A fixed <see cref="Canvas.ConstantScale"/>, whatever the window.</summary>
    Constant,
}
