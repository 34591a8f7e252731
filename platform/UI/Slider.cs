using System.Numerics;

namespace FieldDay.Platform.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown as a filled track
/// (left to right). The game sets and reads <see cref="Value"/> from code — a progress bar is a
/// non-interactable slider — and the player drags it or steps it with left and right when selected.
/// Every change, from code or player, raises <see cref="OnValueChanged"/> once.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;

    public event Action<float>? OnValueChanged;

    public Rgba TrackColor = new(40, 40, 40, 200);
    public Rgba FillColor = new(90, 180, 70);
    public Rgba HandleColor = Rgba.White;
    public bool ShowHandle = true;
    /// <summary>Handle width in reference pixels.</summary>
    public float HandleWidth = 18f;
    public float CornerRadius = 6f;
    /// <summary>How far one left or right press moves the value; 0 means a tenth of the range (1 for whole numbers).</summary>
    public float KeyboardStep;

    public float MinValue
    {
        get => _min;
        set
        {
            if (!float.IsFinite(value)) return;
            _min = value;
            if (_max < _min) _max = _min;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            if (!float.IsFinite(value)) return;
            _max = value;
            if (_min > _max) _min = _max;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value, always within the range; writing outside it clamps, NaN is ignored.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Set(float.Lerp(_min, _max, Math.Clamp(value, 0f, 1f)), notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        v = Math.Clamp(v, _min, _max);
        if (_wholeNumbers) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(_min), MathF.Max(MathF.Ceiling(_min), MathF.Floor(_max)));
        if (v == _value) return;
        _value = v;
        if (notify) Fire(OnValueChanged, v, nameof(OnValueChanged));
    }

    private float Step => KeyboardStep > 0 ? KeyboardStep : _wholeNumbers ? 1f : (_max - _min) / 10f;

    internal override void PointerDown(UiSystem ui, Vector2 p) => SetFromPointer(p);
    internal override void PointerDrag(UiSystem ui, Vector2 p) => SetFromPointer(p);

    private void SetFromPointer(Vector2 p)
    {
        var r = LayoutRect;
        if (r.Width <= 0) return;
        NormalizedValue = Math.Clamp((p.X - r.X) / r.Width, 0f, 1f);
    }

    internal override bool Move(NavDirection d)
    {
        if (!Interactable) return false;
        switch (d)
        {
            case NavDirection.Left: Value = _value - Step; return true;
            case NavDirection.Right: Value = _value + Step; return true;
            default: return false;
        }
    }

    internal override void Emit(UiSystem ui, List<UiDrawItem> items, int sortOrder)
    {
        var r = LayoutRect;
        var tint = CurrentTint;
        float radius = MathF.Min(CornerRadius * LayoutScale, r.Height * 0.5f);
        items.Add(new UiDrawItem(UiDrawKind.Rect, UiDrawPart.SliderTrack, r, Multiply(TrackColor, tint)) { CornerRadius = radius, Source = this, SortOrder = sortOrder });
        float fillW = r.Width * NormalizedValue;
        if (fillW > 0)
            items.Add(new UiDrawItem(UiDrawKind.Rect, UiDrawPart.SliderFill, r with { Width = fillW }, Multiply(FillColor, tint)) { CornerRadius = radius, Source = this, SortOrder = sortOrder });
        if (ShowHandle && Interactable)
        {
            float hw = HandleWidth * LayoutScale;
            items.Add(new UiDrawItem(UiDrawKind.Rect, UiDrawPart.SliderHandle, new ScreenRect(r.X + fillW - hw * 0.5f, r.Y, hw, r.Height), Multiply(HandleColor, tint))
            { CornerRadius = radius, Source = this, SortOrder = sortOrder });
        }
    }
}
