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
    /// <summary>For a label that does not wrap: the smallest size (reference pixels) it may shrink
    /// to so that its longest line fits the rect's width; 0 keeps <see cref="FontSize"/>.</summary>
    public float MinFontSize;
    /// <summary>For a label that does not wrap: a line still too wide at the smallest size is cut
    /// where it fits and ends in "…", so a name never loses its end without a sign.</summary>
    public bool Ellipsis;

    public const string EllipsisText = "…";

    // Lines are cached: a label whose text, size and width stay put lays out once.
    private List<string> _lines = new();
    private List<float> _widths = new();
    private string? _cacheText;
    private float _cacheSize = -1, _cacheWidth = -1, _cacheMin = -1;
    private bool _cacheWrap, _cacheEllipsis;
    private float _fitSize;
    private ITextMeasurer? _cacheMeasurer;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Screen font size at the last layout.</summary>
    public float ScreenFontSize => FontSize * LayoutScale;

    /// <summary>The screen font size the lines are drawn at: <see cref="ScreenFontSize"/>, or less
    /// when <see cref="MinFontSize"/> let a long line shrink.</summary>
    public float DrawnFontSize(UiSystem ui)
    {
        Refresh(ui.TextMeasurer);
        return _fitSize;
    }

    /// <summary>The lines as laid out for the current rect (what the window draws).</summary>
    public IReadOnlyList<string> Lines(UiSystem ui)
    {
        Refresh(ui.TextMeasurer);
        return _lines;
    }

    private void Refresh(ITextMeasurer m)
    {
        float size = ScreenFontSize, width = LayoutRect.Width;
        if (string.Equals(_cacheText, _text, StringComparison.Ordinal) && _cacheSize == size && _cacheWidth == width && _cacheWrap == Wrap
            && _cacheMin == MinFontSize && _cacheEllipsis == Ellipsis && ReferenceEquals(_cacheMeasurer, m)) return;
        _cacheText = _text;
        _cacheSize = size;
        _cacheWidth = width;
        _cacheWrap = Wrap;
        _cacheMin = MinFontSize;
        _cacheEllipsis = Ellipsis;
        _cacheMeasurer = m;
        TextLayout.Wrap(_text, size, width, Wrap, m, _lines);
        if (!Wrap && width > 0) size = Fit(m, size, width);
        _fitSize = size;
        _widths.Clear();
        foreach (var l in _lines) _widths.Add(m.MeasureWidth(l, size));
    }

    /// <summary>Shrinks the size until the widest line fits (down to <see cref="MinFontSize"/>), then
    /// ends each line still too wide in an ellipsis. Returns the size to draw at.</summary>
    private float Fit(ITextMeasurer m, float size, float width)
    {
        float Widest(float at)
        {
            float w = 0;
            foreach (var l in _lines) w = MathF.Max(w, m.MeasureWidth(l, at));
            return w;
        }
        float min = MathF.Min(size, MinFontSize * LayoutScale);
        if (MinFontSize > 0 && min > 0)
        {
            float widest = Widest(size);
            if (widest > width)
            {
                // Text widths grow about in step with the size; glyph advances are whole pixels,
                // so the estimate is checked and stepped down until it really fits.
                size = MathF.Max(min, MathF.Floor(size * width / widest));
                while (size > min && Widest(size) > width) size = MathF.Max(min, size - 1f);
            }
        }
        if (Ellipsis)
            for (int i = 0; i < _lines.Count; i++)
                if (m.MeasureWidth(_lines[i], size) > width) _lines[i] = Shorten(_lines[i], size, width, m);
        return size;
    }

    /// <summary>The longest start of <paramref name="line"/> that fits with "…" after it (whole characters, trailing spaces dropped).</summary>
    private static string Shorten(string line, float size, float width, ITextMeasurer m)
    {
        int fit = 0;
        for (int i = 0; i < line.Length;)
        {
            int next = TextLayout.Next(line, i, line.Length);
            if (m.MeasureWidth(string.Concat(line.AsSpan(0, next), EllipsisText), size) > width) break;
            fit = next;
            i = next;
        }
        return line[..fit].TrimEnd(' ') + EllipsisText;
    }

    internal override void Emit(UiSystem ui, List<UiDrawItem> items, int sortOrder)
    {
        if (_text.Length == 0 || Color.A == 0) return;
        var m = ui.TextMeasurer;
        Refresh(m);
        float size = _fitSize;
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
