using System.Numerics;

namespace FieldDay.Platform.UI;

/// <summary>Text in its rect: size in reference pixels, aligned, wrapped at spaces when it does not fit.</summary>
public sealed class Label : UiElement
{
    private string _text = "";

    public Rgba Color = Rgba.White;
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize = 24f;
    public TextAlign Alignment = TextAlign.Center;
    public bool Wrap = true;
    /// <summary>Multiplies the font's own line height.</summary>
    public float LineSpacing = 1f;
    /// <summary>A drop shadow drawn under the text when not clear; helps text read over the 3D world.</summary>
    public Rgba Shadow = Rgba.Clear;
    /// <summary>Hide what falls outside the rect instead of letting it spill.</summary>
    public bool ClipToRect;

    // Lines are cached: a label whose text, size and width stay put lays out once.
    private List<string> _lines = new();
    private List<float> _widths = new();
    private string? _cacheText;
    private float _cacheSize = -1, _cacheWidth = -1;
    private bool _cacheWrap;
    private ITextMeasurer? _cacheMeasurer;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Screen font size at the last layout.</summary>
    public float ScreenFontSize => FontSize * LayoutScale;

    /// <summary>The lines as laid out for the current rect (what the window draws).</summary>
    public IReadOnlyList<string> Lines(UiSystem ui)
    {
        Refresh(ui.TextMeasurer);
        return _lines;
    }

    private void Refresh(ITextMeasurer m)
    {
        float size = ScreenFontSize, width = LayoutRect.Width;
        if (string.Equals(_cacheText, _text, StringComparison.Ordinal) && _cacheSize == size && _cacheWidth == width && _cacheWrap == Wrap && ReferenceEquals(_cacheMeasurer, m)) return;
        _cacheText = _text;
        _cacheSize = size;
        _cacheWidth = width;
        _cacheWrap = Wrap;
        _cacheMeasurer = m;
        TextLayout.Wrap(_text, size, width, Wrap, m, _lines);
        _widths.Clear();
        foreach (var l in _lines) _widths.Add(m.MeasureWidth(l, size));
    }

    internal override void Emit(UiSystem ui, List<UiDrawItem> items, int sortOrder)
    {
        if (_text.Length == 0 || Color.A == 0) return;
        var m = ui.TextMeasurer;
        Refresh(m);
        float size = ScreenFontSize;
        float lh = m.LineHeight(size) * (LineSpacing > 0 ? LineSpacing : 1f);
        float total = lh * _lines.Count;
        var r = LayoutRect;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) * 0.5f, _ => r.Bottom - total };
        ScreenRect? clip = ClipToRect ? r : null;
        var shadowOffset = new Vector2(1.5f, 1.5f) * LayoutScale;
        for (int i = 0; i < _lines.Count; i++, y += lh)
        {
            float w = _widths[i];
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) * 0.5f, _ => r.Right - w };
            var line = new ScreenRect(x, y, w, lh);
            if (Shadow.A > 0)
                items.Add(new UiDrawItem(UiDrawKind.Text, UiDrawPart.LabelShadow, line with { X = x + shadowOffset.X, Y = y + shadowOffset.Y }, Shadow)
                { Text = _lines[i], FontSize = size, Clip = clip, Source = this, SortOrder = sortOrder });
            items.Add(new UiDrawItem(UiDrawKind.Text, UiDrawPart.LabelText, line, Color)
            { Text = _lines[i], FontSize = size, Clip = clip, Source = this, SortOrder = sortOrder });
        }
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        _lines = new List<string>();
        _widths = new List<float>();
        _cacheText = null;
        _cacheMeasurer = null;
    }
}
