namespace FieldDay.Platform.UI;

public enum UiDrawKind : byte
{
    /// <summary>A filled rect, optionally rounded, optionally showing a named procedural sprite.</summary>
    Rect,
    /// <summary>One line of text whose top-left is the rect's position.</summary>
    Text,
    /// <summary>A rect border of <see cref="UiDrawItem.Thickness"/> pixels.</summary>
    Outline,
}

/// <summary>What a draw item is part of, for a renderer that wants to dress some parts up.</summary>
public enum UiDrawPart : byte
{
    Image, LabelText, LabelShadow,
    SliderTrack, SliderFill, SliderHandle,
    ToggleBox, ToggleCheck,
    FieldBackground, FieldText, FieldPlaceholder, FieldSelection, FieldCaret,
    SelectionOutline,
}

/// <summary>
/// One thing for the window to draw, in screen pixels, already laid out, tinted and clipped by
/// rule: the renderer draws the list in order and needs no knowledge of the controls.
/// </summary>
public readonly record struct UiDrawItem(UiDrawKind Kind, UiDrawPart Part, ScreenRect Rect, Rgba Color)
{
    public float CornerRadius { get; init; }
    /// <summary>Name of a procedural picture the window draws inside the rect instead of a plain fill.</summary>
    public string? Sprite { get; init; }
    /// <summary>Degrees clockwise about the rect's centre.</summary>
    public float Rotation { get; init; }
    public string? Text { get; init; }
    /// <summary>Text size in screen pixels.</summary>
    public float FontSize { get; init; }
    public float Thickness { get; init; }
    /// <summary>When set, nothing of this item outside the rect may show.</summary>
    public ScreenRect? Clip { get; init; }
    public UiElement? Source { get; init; }
    public int SortOrder { get; init; }
}
