namespace FieldDay.Platform.UI;

/// <summary>Measures text as the window will draw it, so wrapping and caret placement match the
/// screen. The desktop supplies one backed by its font; headless runs use the monospace estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance between baselines of consecutive lines.</summary>
    float LineHeight(float fontSize);

    /// <summary>Whether the font has a glyph for this character; typing refuses the ones it has not,
    /// rather than show a mark in their place.</summary>
    bool CanDraw(int codepoint) => true;
}

/// <summary>Every character the same width: a fair stand-in for a UI font when nothing is drawn.</summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    /// <summary>Advance of one character as a fraction of the font size.</summary>
    public float Advance { get; init; } = 0.55f;
    public float LineSpacing { get; init; } = 1.25f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        int n = 0;
        foreach (char c in text) if (!char.IsLowSurrogate(c)) n++;
        return n * Advance * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}

/// <summary>Line breaking shared by labels, so a headless test sees the same lines the window draws.</summary>
public static class TextLayout
{
    /// <summary>Splits <paramref name="text"/> into lines: at every newline and, when wrapping, at the
    /// last space that fits <paramref name="maxWidth"/> (a word wider than the line is broken inside).</summary>
    public static void Wrap(string text, float fontSize, float maxWidth, bool wrap, ITextMeasurer m, List<string> lines)
    {
        lines.Clear();
        if (text.Length == 0) return;
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            int pend = end > start && text[end - 1] == '\r' ? end - 1 : end;
            Paragraph(text, start, pend, fontSize, maxWidth, wrap, m, lines);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static void Paragraph(string t, int s, int e, float size, float maxWidth, bool wrap, ITextMeasurer m, List<string> lines)
    {
        if (!wrap || maxWidth <= 0 || m.MeasureWidth(t.AsSpan(s, e - s), size) <= maxWidth)
        {
            lines.Add(s == 0 && e == t.Length ? t : t.Substring(s, e - s));
            return;
        }
        int lineStart = s;
        while (lineStart < e)
        {
            int lastSpace = -1, i = lineStart;
            while (i < e)
            {
                int next = Next(t, i, e);
                if (m.MeasureWidth(t.AsSpan(lineStart, next - lineStart), size) > maxWidth) break;
                if (t[i] == ' ') lastSpace = i;
                i = next;
            }
            if (i >= e)
            {
                lines.Add(t.Substring(lineStart, e - lineStart));
                break;
            }
            int cut, resume;
            if (t[i] == ' ') { cut = i; resume = i + 1; }
            else if (lastSpace > lineStart) { cut = lastSpace; resume = lastSpace + 1; }
            else { cut = i > lineStart ? i : Next(t, lineStart, e); resume = cut; }
            lines.Add(t.Substring(lineStart, cut - lineStart).TrimEnd(' '));
            lineStart = resume;
            while (lineStart < e && t[lineStart] == ' ') lineStart++;
        }
    }

    /// <summary>The index after the character at <paramref name="i"/>, keeping surrogate pairs whole.</summary>
    internal static int Next(string t, int i, int end)
        => i + 1 < end && char.IsHighSurrogate(t[i]) && char.IsLowSurrogate(t[i + 1]) ? i + 2 : i + 1;
}

/// <summary>Where copy and paste go. The desktop plugs in the system clipboard.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
    public string GetText() => Text;
    public void SetText(string text) => Text = text ?? "";
}
