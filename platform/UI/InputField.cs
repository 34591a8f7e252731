using System.Numerics;
using System.Text;

namespace FieldDay.Platform.UI;

/// <summary>
/// A single line of editable text. While focused it takes the keyboard: typed characters,
/// Backspace / Delete, Left / Right / Home / End (Shift extends the selection), Ctrl+A / C / X / V,
/// Enter to submit, Escape to leave. Control characters (newlines, tabs, NUL, escape, bidi
/// overrides…) never enter the text, and nothing makes it longer than <see cref="CharacterLimit"/>
/// (or <see cref="HardLimit"/> when no limit is set): a huge paste is cut to fit.
/// </summary>
public sealed class InputField : Selectable
{
    /// <summary>The most any field holds, whatever its limit says, so a stray paste cannot bloat a save.</summary>
    public const int HardLimit = 16384;

    private string _text = "";
    private int _limit;
    private int _caret, _anchor;
    private int _scroll;

    public event Action<string>? OnValueChanged;
    /// <summary>Enter (or the pad's confirm) while focused.</summary>
    public event Action<string>? OnSubmit;
    /// <summary>Focus left the field, by submit or otherwise.</summary>
    public event Action<string>? OnEndEdit;

    public string Placeholder = "";
    public float FontSize = 24f;
    /// <summary>Horizontal space between the frame and the text, in reference pixels.</summary>
    public float Padding = 10f;
    public float CornerRadius = 6f;
    public Rgba BackgroundColor = new(250, 250, 250);
    public Rgba TextColor = new(20, 20, 20);
    public Rgba PlaceholderColor = new(120, 120, 120);
    public Rgba SelectionColor = new(120, 170, 255, 140);
    public Rgba CaretColor = new(20, 20, 20);

    internal double BlinkStart;

    public bool IsFocused { get; internal set; }

    /// <summary>0 means no limit of its own (the hard limit still holds). Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            if (_text.Length > Limit) SetText(_text[..SafeCut(_text, Limit)], notify: true);
        }
    }

    private int Limit => _limit > 0 ? Math.Min(_limit, HardLimit) : HardLimit;

    /// <summary>The text; writing it from code cleans and cuts it like typing would and puts the caret at the end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var clean = Clean(value ?? "", 0, Limit);
            SetText(clean, notify: true);
            _caret = _anchor = _text.Length;
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        SetText(Clean(value ?? "", 0, Limit), notify: false);
        _caret = _anchor = _text.Length;
    }

    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = Snap(Math.Clamp(value, 0, _text.Length));
    }

    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => HasSelection ? _text[SelectionStart..SelectionEnd] : "";

    public void Select(int anchor, int caret)
    {
        _anchor = Snap(Math.Clamp(anchor, 0, _text.Length));
        _caret = Snap(Math.Clamp(caret, 0, _text.Length));
    }

    public void SelectAll() => Select(0, _text.Length);

    // ------------------------------------------------------------------ editing

    /// <summary>Types <paramref name="s"/> at the caret, over the selection: rejected characters are
    /// dropped and the rest is cut to the room left. Returns whether the text changed.</summary>
    public bool Insert(string? s, Func<int, bool>? drawable = null)
    {
        if (string.IsNullOrEmpty(s)) return false;
        int start = SelectionStart, end = SelectionEnd;
        int room = Limit - (_text.Length - (end - start));
        var add = Clean(s, 0, room, drawable);
        if (add.Length == 0) return false; // nothing typable: leave the selection alone
        string next = string.Concat(_text.AsSpan(0, start), add, _text.AsSpan(end));
        _caret = _anchor = start + add.Length;
        return SetText(next, notify: true);
    }

    public bool Paste(string? s, Func<int, bool>? drawable = null) => Insert(s, drawable);

    /// <summary>Text from elsewhere (a saved name) for a one-line label: line breaks, tabs and the
    /// other characters a field never takes become single spaces.</summary>
    public static string OneLine(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length);
        bool space = false;
        foreach (char c in s)
        {
            bool blank = IsRejected(c) || char.IsWhiteSpace(c);
            if (blank) { space = sb.Length > 0; continue; }
            if (space) sb.Append(' ');
            space = false;
            sb.Append(c);
        }
        return sb.ToString();
    }

    public bool Backspace()
    {
        if (HasSelection) return DeleteSelection();
        if (_caret == 0) return false;
        int from = Prev(_text, _caret);
        var next = _text.Remove(from, _caret - from);
        _caret = _anchor = from;
        return SetText(next, notify: true);
    }

    public bool DeleteForward()
    {
        if (HasSelection) return DeleteSelection();
        if (_caret >= _text.Length) return false;
        int to = TextLayout.Next(_text, _caret, _text.Length);
        return SetText(_text.Remove(_caret, to - _caret), notify: true);
    }

    public bool DeleteSelection()
    {
        if (!HasSelection) return false;
        int start = SelectionStart, end = SelectionEnd;
        _caret = _anchor = start;
        return SetText(_text.Remove(start, end - start), notify: true);
    }

    /// <summary>Moves the caret one character; without <paramref name="extend"/> a selection collapses to its side instead.</summary>
    public void MoveCaret(int direction, bool extend)
    {
        if (!extend && HasSelection)
        {
            _caret = _anchor = direction < 0 ? SelectionStart : SelectionEnd;
            return;
        }
        int c = direction < 0 ? (_caret > 0 ? Prev(_text, _caret) : 0)
                              : (_caret < _text.Length ? TextLayout.Next(_text, _caret, _text.Length) : _text.Length);
        _caret = c;
        if (!extend) _anchor = c;
    }

    public void MoveCaretTo(int index, bool extend)
    {
        _caret = Snap(Math.Clamp(index, 0, _text.Length));
        if (!extend) _anchor = _caret;
    }

    private bool SetText(string next, bool notify)
    {
        if (string.Equals(next, _text, StringComparison.Ordinal)) return false;
        _text = next;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        if (notify) Fire(OnValueChanged, _text, nameof(OnValueChanged));
        return true;
    }

    internal void RaiseSubmit() => Fire(OnSubmit, _text, nameof(OnSubmit));
    internal void RaiseEndEdit() => Fire(OnEndEdit, _text, nameof(OnEndEdit));

    /// <summary>Whether a character may never be part of a field's text.</summary>
    public static bool IsRejected(char c)
        => char.IsControl(c)                         // C0 (NUL, tab, newlines, escape), DEL, C1
           || c is '\u2028' or '\u2029'              // line and paragraph separators
           || c is >= '\u202A' and <= '\u202E'       // bidi embeddings and overrides
           || c is >= '\u2066' and <= '\u2069'       // bidi isolates
           || c is '\uFEFF' or '\uFFFE' or '\uFFFF'; // byte-order mark and non-characters

    /// <summary>The acceptable characters of <paramref name="s"/> from <paramref name="from"/>, at most
    /// <paramref name="room"/> of them, never ending on half a surrogate pair. Stops as soon as it is full,
    /// so a megabyte paste into a short field costs only the field's length.</summary>
    internal static string Clean(string s, int from, int room, Func<int, bool>? drawable = null)
    {
        if (room <= 0) return "";
        // Fast path: already clean and fits.
        if (from == 0 && s.Length <= room && IsClean(s) && (drawable == null || AllDrawable(s, drawable))) return s;
        var sb = new StringBuilder(Math.Min(room, s.Length));
        for (int i = from; i < s.Length && sb.Length < room; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    if (drawable != null && !drawable(char.ConvertToUtf32(c, s[i + 1]))) { i++; continue; }
                    if (sb.Length + 2 > room) break;
                    sb.Append(c).Append(s[i + 1]);
                    i++;
                }
                continue; // an unpaired half is dropped
            }
            if (char.IsLowSurrogate(c) || IsRejected(c)) continue;
            if (drawable != null && !drawable(c)) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool AllDrawable(string s, Func<int, bool> drawable)
    {
        for (int i = 0; i < s.Length; i++)
        {
            int cp = char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
            if (!drawable(cp)) return false;
        }
        return true;
    }

    private static bool IsClean(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c) || IsRejected(c)) return false;
        }
        return true;
    }

    private static int SafeCut(string s, int n)
        => n > 0 && n < s.Length && char.IsHighSurrogate(s[n - 1]) ? n - 1 : Math.Min(n, s.Length);

    private static int Prev(string t, int i)
        => i >= 2 && char.IsLowSurrogate(t[i - 1]) && char.IsHighSurrogate(t[i - 2]) ? i - 2 : i - 1;

    /// <summary>Keeps an index off the middle of a surrogate pair.</summary>
    private int Snap(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;

    // ------------------------------------------------------------------ pointer and keys

    internal override void PointerDown(UiSystem ui, Vector2 p)
    {
        if (!IsFocused) ui.Focus(this);
        int i = IndexAt(ui, p.X);
        _caret = _anchor = i;
        BlinkStart = ui.Now;
    }

    internal override void PointerDrag(UiSystem ui, Vector2 p) => _caret = IndexAt(ui, p.X);

    internal override void SubmitDown(UiSystem ui)
    {
        if (Interactable && !IsFocused) ui.Focus(this);
    }

    public ScreenRect TextArea => LayoutRect.Inset(Padding * LayoutScale, 0, Padding * LayoutScale, 0);

    private float FontPx => FontSize * LayoutScale;

    /// <summary>The character boundary nearest to screen x, for placing the caret by pointer.</summary>
    internal int IndexAt(UiSystem ui, float x)
    {
        var m = ui.TextMeasurer;
        float local = x - TextArea.X;
        int scroll = Math.Min(_scroll, _text.Length);
        if (local <= 0) return scroll;
        float prevW = 0;
        for (int i = scroll; i < _text.Length;)
        {
            int next = TextLayout.Next(_text, i, _text.Length);
            float w = m.MeasureWidth(_text.AsSpan(scroll, next - scroll), FontPx);
            if (local < (prevW + w) * 0.5f) return i;
            prevW = w;
            i = next;
        }
        return _text.Length;
    }

    /// <summary>Keeps the caret inside the visible part of a text longer than the field.</summary>
    private void UpdateScroll(ITextMeasurer m)
    {
        if (!IsFocused) { _scroll = 0; return; }
        float width = TextArea.Width;
        _scroll = Math.Min(_scroll, _caret);
        while (_scroll < _caret && m.MeasureWidth(_text.AsSpan(_scroll, _caret - _scroll), FontPx) > width)
            _scroll = TextLayout.Next(_text, _scroll, _text.Length);
    }

    internal override void Emit(UiSystem ui, List<UiDrawItem> items, int sortOrder)
    {
        var m = ui.TextMeasurer;
        var r = LayoutRect;
        var tint = CurrentTint;
        if (BackgroundColor.A > 0)
            items.Add(new UiDrawItem(UiDrawKind.Rect, UiDrawPart.FieldBackground, r, Multiply(BackgroundColor, tint))
            { CornerRadius = CornerRadius * LayoutScale, Source = this, SortOrder = sortOrder });
        UpdateScroll(m);
        var area = TextArea;
        float size = FontPx, lh = m.LineHeight(size);
        float y = r.Y + (r.Height - lh) * 0.5f;
        if (_text.Length == 0)
        {
            if (Placeholder.Length > 0)
                items.Add(new UiDrawItem(UiDrawKind.Text, UiDrawPart.FieldPlaceholder,
                    new ScreenRect(area.X, y, m.MeasureWidth(Placeholder, size), lh), Multiply(PlaceholderColor, tint))
                { Text = Placeholder, FontSize = size, Clip = area, Source = this, SortOrder = sortOrder });
        }
        else
        {
            if (IsFocused && HasSelection)
            {
                int s = Math.Max(SelectionStart, _scroll), e = Math.Max(SelectionEnd, _scroll);
                float x0 = area.X + m.MeasureWidth(_text.AsSpan(_scroll, s - _scroll), size);
                float x1 = area.X + m.MeasureWidth(_text.AsSpan(_scroll, e - _scroll), size);
                var sel = new ScreenRect(x0, y, x1 - x0, lh).Intersect(area with { Y = y, Height = lh });
                if (!sel.IsEmpty)
                    items.Add(new UiDrawItem(UiDrawKind.Rect, UiDrawPart.FieldSelection, sel, SelectionColor) { Source = this, SortOrder = sortOrder });
            }
            string shown = _scroll == 0 ? _text : _text[_scroll..];
            items.Add(new UiDrawItem(UiDrawKind.Text, UiDrawPart.FieldText,
                new ScreenRect(area.X, y, m.MeasureWidth(shown, size), lh), Multiply(TextColor, tint))
            { Text = shown, FontSize = size, Clip = area, Source = this, SortOrder = sortOrder });
        }
        if (IsFocused && ui.CaretVisible(this))
        {
            float cx = area.X + m.MeasureWidth(_text.AsSpan(_scroll, Math.Max(0, _caret - _scroll)), size);
            float cw = MathF.Max(1f, 2f * LayoutScale);
            items.Add(new UiDrawItem(UiDrawKind.Rect, UiDrawPart.FieldCaret, new ScreenRect(cx, y, cw, lh), CaretColor) { Source = this, SortOrder = sortOrder });
        }
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        IsFocused = false;
        _scroll = 0;
    }
}
