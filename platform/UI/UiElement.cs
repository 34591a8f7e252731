namespace FieldDay.Platform.UI;

/// <summary>
/// A visible or interactive piece of UI on a scene object under a <see cref="Canvas"/>. It shows
/// while its object is active and the component enabled, like any other component, so the game
/// opens and closes panels by activating objects.
/// </summary>
public abstract class UiElement : Behaviour
{
    internal ScreenRect LayoutRect;
    internal float LayoutScale = 1f;
    internal Canvas? LayoutCanvas;

    /// <summary>Where this element was on screen at the last layout (the start of this frame, or the last draw).</summary>
    public ScreenRect ScreenRect => LayoutRect;

    /// <summary>The canvas it was laid out under, or null if it is not under an enabled canvas.</summary>
    public Canvas? Canvas => LayoutCanvas;

    /// <summary>Screen pixels per reference pixel for this element (canvas scale times any rect scale above it).</summary>
    public float Scale => LayoutScale;

    /// <summary>Whether the pointer stops at this element instead of passing to what lies under it.</summary>
    internal virtual bool IsPointerTarget => false;

    internal virtual void Emit(UiSystem ui, List<UiDrawItem> items, int sortOrder) { }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        LayoutRect = default;
        LayoutCanvas = null;
        LayoutScale = 1f;
    }

    /// <summary>Runs a handler the game wired; a fault in one subscriber is logged and the others still run.</summary>
    internal void Fire(Action? handler, string name)
    {
        if (handler == null) return;
        if (handler.HasSingleTarget)
        {
            try { handler(); }
            catch (Exception e) { Fault(name, e); }
            return;
        }
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Fault(name, e); }
        }
    }

    internal void Fire<T>(Action<T>? handler, T value, string name)
    {
        if (handler == null) return;
        if (handler.HasSingleTarget)
        {
            try { handler(value); }
            catch (Exception e) { Fault(name, e); }
            return;
        }
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<T>)d)(value); }
            catch (Exception e) { Fault(name, e); }
        }
    }

    private void Fault(string name, Exception e)
    {
        if (GameObjectOrNull is { } go) go.Engine.Fault(this, name, e);
    }

    internal static Rgba Multiply(Rgba a, Rgba b)
        => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}

/// <summary>A block of colour, optionally rounded, optionally a named procedural picture. Decoration
/// by default: the pointer passes through unless <see cref="BlocksPointer"/> is set.</summary>
public class Image : UiElement
{
    public Rgba Color = Rgba.White;
    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius;
    /// <summary>Name of a procedural picture the window draws (an avatar, a logo, a star); null for a plain fill.</summary>
    public string? Sprite;
    /// <summary>Degrees clockwise about the centre, for spinners; the pointer ignores it.</summary>
    public float Rotation;
    public bool BlocksPointer;

    internal Selectable? TintedBy;

    internal override bool IsPointerTarget => BlocksPointer;

    /// <summary>The colour as drawn now, with the tint of the control it belongs to.</summary>
    public Rgba DrawColor => TintedBy is { IsActiveAndEnabled: true } s ? Multiply(Color, s.CurrentTint) : Color;

    internal override void Emit(UiSystem ui, List<UiDrawItem> items, int sortOrder)
    {
        var c = DrawColor;
        if (c.A == 0 && Sprite == null) return;
        items.Add(new UiDrawItem(UiDrawKind.Rect, UiDrawPart.Image, LayoutRect, c)
        {
            CornerRadius = CornerRadius * LayoutScale, Sprite = Sprite, Rotation = Rotation, Source = this, SortOrder = sortOrder,
        });
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        TintedBy = null;
    }
}

/// <summary>A backdrop that stops the pointer: what lies under it (other controls, other canvases,
/// the world) does not get clicks. A full-window panel makes a modal screen.</summary>
public class Panel : Image
{
    public Panel()
    {
        BlocksPointer = true;
        Color = new Rgba(0, 0, 0, 160);
    }
}
