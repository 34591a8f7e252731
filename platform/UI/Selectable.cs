using System.Numerics;

namespace FieldDay.Platform.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum NavDirection { Up, Down, Left, Right, Next, Previous }

/// <summary>Tints a control's graphic takes in each state; multiplied into the graphic's own colour.</summary>
public record struct ColorBlock(Rgba Normal, Rgba Highlighted, Rgba Pressed, Rgba Selected, Rgba Disabled)
{
    public static readonly ColorBlock Default = new(
        Rgba.White, new Rgba(235, 235, 235), new Rgba(190, 190, 190), new Rgba(235, 235, 235), new Rgba(200, 200, 200, 128));
}

/// <summary>
/// The base of every control the player can point at or navigate to. A control that is not
/// <see cref="Interactable"/> still stops the pointer (it is visibly there) but does nothing.
/// </summary>
public abstract class Selectable : UiElement
{
    private bool _interactable = true;

    /// <summary>Whether keyboard and gamepad navigation may land here.</summary>
    public bool Navigable = true;
    public ColorBlock Colors = ColorBlock.Default;
    /// <summary>The graphic the state tint applies to; by default the <see cref="Image"/> on the same object.</summary>
    public Image? TargetGraphic;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A control switched off mid-press must still see its press end.
            if (!value && IsLive && GameObjectOrNull != null) UiSystem.Of(Engine).LostInteraction(this);
        }
    }

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public bool IsSelected => IsLive && UiSystem.Of(Engine).Selected == this;

    public SelectionState State
    {
        get
        {
            if (!_interactable) return SelectionState.Disabled;
            if (IsPressed) return SelectionState.Pressed;
            if (IsHovered) return SelectionState.Highlighted;
            if (IsLive && UiSystem.Of(Engine) is { ShowSelection: true } ui && ui.Selected == this) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    public Rgba CurrentTint => State switch
    {
        SelectionState.Disabled => Colors.Disabled,
        SelectionState.Pressed => Colors.Pressed,
        SelectionState.Highlighted => Colors.Highlighted,
        SelectionState.Selected => Colors.Selected,
        _ => Colors.Normal,
    };

    internal override bool IsPointerTarget => true;

    internal Image? ResolveTarget() => TargetGraphic ?? GetComponent<Image>();

    public override void OnDisable()
    {
        if (GameObjectOrNull != null) UiSystem.Of(Engine).Forget(this);
    }

    internal virtual void PointerDown(UiSystem ui, Vector2 p) { }
    internal virtual void PointerDrag(UiSystem ui, Vector2 p) { }
    /// <summary>The press that began here ended; <paramref name="inside"/> when the pointer is still over this control.</summary>
    internal virtual void PointerUp(UiSystem ui, bool inside) { }
    /// <summary>Confirm went down while selected.</summary>
    internal virtual void SubmitDown(UiSystem ui) { }
    internal virtual void SubmitUp(UiSystem ui) { }
    /// <summary>A press ends without a click (the control went away or was switched off).</summary>
    internal virtual void CancelPress(UiSystem ui) { }
    /// <summary>Returns true when the control uses the direction itself (a slider's left and right).</summary>
    internal virtual bool Move(NavDirection d) => false;

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        IsHovered = IsPressed = false;
    }
}

/// <summary>
/// A push button. <see cref="OnPointerDown"/> and <see cref="OnPointerUp"/> always come in pairs —
/// the up arrives on release wherever the pointer is, or when the button goes away mid-press — so
/// hold buttons (brake, pull) never stick. <see cref="OnClick"/> fires only when the press both
/// began and ended on this button. Confirm on a selected button sends down and click at once and
/// up on release.
/// </summary>
public sealed class Button : Selectable
{
    public event Action? OnClick;
    public event Action? OnPointerDown;
    public event Action? OnPointerUp;

    /// <summary>Acts as a click from code (a bot or a shortcut); nothing happens when it could not be clicked.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && Interactable) Fire(OnClick, nameof(OnClick));
    }

    internal override void PointerDown(UiSystem ui, Vector2 p) => Fire(OnPointerDown, nameof(OnPointerDown));

    internal override void PointerUp(UiSystem ui, bool inside)
    {
        Fire(OnPointerUp, nameof(OnPointerUp));
        if (inside && Interactable && IsActiveAndEnabled) Fire(OnClick, nameof(OnClick));
    }

    internal override void SubmitDown(UiSystem ui)
    {
        Fire(OnPointerDown, nameof(OnPointerDown));
        if (Interactable && IsActiveAndEnabled) Fire(OnClick, nameof(OnClick));
    }

    internal override void SubmitUp(UiSystem ui) => Fire(OnPointerUp, nameof(OnPointerUp));

    internal override void CancelPress(UiSystem ui) => Fire(OnPointerUp, nameof(OnPointerUp));
}

/// <summary>An on/off switch; a click flips it.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public event Action<bool>? OnValueChanged;

    public Rgba BoxColor = new(240, 240, 240);
    public Rgba CheckColor = new(60, 150, 60);
    public float CornerRadius = 4f;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Fire(OnValueChanged, value, nameof(OnValueChanged));
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    internal override void PointerUp(UiSystem ui, bool inside)
    {
        if (inside && Interactable && IsActiveAndEnabled) IsOn = !IsOn;
    }

    internal override void SubmitDown(UiSystem ui)
    {
        if (Interactable) IsOn = !IsOn;
    }

    /// <summary>The box is a square at the left of the rect; a label beside it is a child's business.</summary>
    public ScreenRect BoxRect => new(LayoutRect.X, LayoutRect.Y, MathF.Min(LayoutRect.Height, LayoutRect.Width), LayoutRect.Height);

    internal override void Emit(UiSystem ui, List<UiDrawItem> items, int sortOrder)
    {
        var box = BoxRect;
        var tint = CurrentTint;
        items.Add(new UiDrawItem(UiDrawKind.Rect, UiDrawPart.ToggleBox, box, Multiply(BoxColor, tint))
        { CornerRadius = CornerRadius * LayoutScale, Source = this, SortOrder = sortOrder });
        if (_isOn)
        {
            float inset = box.Width * 0.2f;
            items.Add(new UiDrawItem(UiDrawKind.Rect, UiDrawPart.ToggleCheck, box.Inset(inset, inset, inset, inset), Multiply(CheckColor, tint))
            { CornerRadius = CornerRadius * LayoutScale * 0.5f, Source = this, SortOrder = sortOrder });
        }
    }
}
