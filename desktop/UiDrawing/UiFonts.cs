using System.Buffers.Binary;
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using Raylib_cs;

namespace FieldDay.Desktop.UiDrawing;

/// <summary>The UI's typefaces: the regular face for everything, the bold one for the window's
/// own notices. Each loads its file once and rasterises it lazily at the pixel sizes in use.</summary>
internal sealed class UiFonts : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    public UiFonts(Log log, string? folder = null)
    {
        folder ??= Assets.File("fonts");
        Regular = UiFace.Load(Path.Combine(folder, RegularFile), log);
        Bold = UiFace.Load(Path.Combine(folder, BoldFile), log);
    }

    public UiFace Regular { get; }
    public UiFace Bold { get; }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}

/// <summary>
/// One typeface at every size. Text sizes are em sizes in screen pixels, as in any text system.
/// Glyphs are rasterised for the exact pixel size up to <see cref="ExactUpTo"/> (so ordinary UI
/// text is drawn texel for texel, at whole-pixel positions, and stays sharp) and for a ladder of
/// sizes above, drawn at most a tenth smaller with bilinear filtering. Measuring and drawing pick
/// the same atlas and advance by the same integer glyph advances, so what the UI lays out is what
/// shows. A missing or unreadable font file falls back to raylib's built-in font, with one log line.
/// </summary>
internal sealed unsafe class UiFace : IDisposable
{
    /// <summary>Pixel heights (ascent to descent) rasterised exactly.</summary>
    public const int ExactUpTo = 48;
    private const float LadderStep = 1.1f;
    private const int Largest = 160;

    private static readonly int[] Ladder = BuildLadder();
    private static readonly int[] Codepoints = BuildCodepoints();
    private static readonly Dictionary<int, int> GlyphOf = BuildGlyphIndex();
    /// <summary>Drawn for a character the font has no glyph for, so it shows as missing rather
    /// than as a question mark the player could have typed.</summary>
    public const int ReplacementMark = 0xFFFD;

    private readonly byte[]? _file;
    private readonly Log _log;
    private readonly Dictionary<int, Atlas> _atlases = new();
    private readonly HashSet<int> _failed = new();
    private Atlas? _fallback;

    private UiFace(string name, byte[]? file, FontMetrics metrics, Log log)
    {
        Name = name;
        _file = file;
        Metrics = metrics;
        _log = log;
    }

    public string Name { get; }
    public FontMetrics Metrics { get; }

    /// <summary>False when drawing with raylib's built-in font because the file was missing.</summary>
    public bool IsTrueType => _file != null;

    public int AtlasCount => _atlases.Count;

    public static UiFace Load(string path, Log log)
    {
        var name = Path.GetFileName(path);
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (FontMetrics.TryRead(bytes, out var metrics, out var error))
                return new UiFace(name, bytes, metrics, log);
            log.Error($"the font {path} is unreadable ({error}); drawing text with the built-in font");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"the font {path} could not be read ({e.Message}); drawing text with the built-in font");
        }
        return new UiFace(name, null, FontMetrics.Builtin, log);
    }

    /// <summary>The atlas to rasterise for text whose ascent-to-descent height is
    /// <paramref name="pixelHeight"/> screen pixels, and the scale it is drawn at (exactly 1 for
    /// sizes rasterised as they are).</summary>
    public static int AtlasSize(float pixelHeight, out float scale)
    {
        if (!float.IsFinite(pixelHeight) || pixelHeight <= 0) pixelHeight = 1;
        if (pixelHeight <= ExactUpTo + 0.5f)
        {
            // Half a pixel of height is invisible; drawing off the texel grid is not.
            int exact = Math.Max(1, (int)MathF.Round(pixelHeight));
            scale = 1f;
            return exact;
        }
        foreach (int size in Ladder)
        {
            if (size >= pixelHeight)
            {
                scale = pixelHeight / size;
                return size;
            }
        }
        scale = pixelHeight / Largest;
        return Largest;
    }

    public float LineHeight(float emSize) => emSize * Metrics.LineHeight;

    /// <summary>The character a TrueType face draws for this one: itself, or the replacement mark.</summary>
    public static int DrawnAs(int codepoint) => GlyphOf.ContainsKey(codepoint) ? codepoint : ReplacementMark;

    /// <summary>Whether this face draws the character itself (not the replacement mark).</summary>
    public bool CanDraw(int codepoint) => IsTrueType ? GlyphOf.ContainsKey(codepoint) && codepoint != ReplacementMark : codepoint is >= 32 and <= 126;

    public float Measure(ReadOnlySpan<char> text, float emSize)
    {
        if (text.IsEmpty || !(emSize > 0)) return 0f;
        var atlas = AtlasFor(emSize, out float scale);
        int total = 0;
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp < 32) continue;
            total += atlas.Advance[atlas.IndexOf(cp)];
            count++;
        }
        return total * scale + atlas.Spacing(emSize) * Math.Max(0, count - 1);
    }

    /// <summary>Draws one line with its glyph box's top-left at <paramref name="position"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float emSize, Color color)
    {
        if (text.IsEmpty || !(emSize > 0) || color.A == 0) return;
        var atlas = AtlasFor(emSize, out float s);
        float spacing = atlas.Spacing(emSize);
        if (s == 1f) position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        var font = atlas.Font;
        float pad = font.GlyphPadding;
        float x = position.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp < 32) continue;
            int g = atlas.IndexOf(cp);
            var rec = font.Recs[g];
            var glyph = font.Glyphs[g];
            if (cp != ' ' && rec.Width > 0)
            {
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (glyph.OffsetX - pad) * s, position.Y + (glyph.OffsetY - pad) * s, src.Width * s, src.Height * s);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, color);
            }
            x += atlas.Advance[g] * s + spacing;
        }
    }

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }

    /// <summary>The atlas for this em size, and the factor from its pixels to the screen's.</summary>
    private Atlas AtlasFor(float emSize, out float scale)
    {
        if (_file == null) return Builtin(emSize, out scale);
        int size = AtlasSize(emSize * Metrics.PixelHeight, out scale);
        if (_atlases.TryGetValue(size, out var atlas)) return atlas;
        if (_failed.Contains(size)) return Builtin(emSize, out scale);
        atlas = Atlas.Rasterise(_file, size);
        if (atlas == null)
        {
            _failed.Add(size);
            _log.Limited(LogLevel.Error, "ui:font:" + Name, $"could not rasterise {Name} at {size} px; drawing that size with the built-in font");
            return Builtin(emSize, out scale);
        }
        _atlases[size] = atlas;
        return atlas;
    }

    private Atlas Builtin(float emSize, out float scale)
    {
        _fallback ??= Atlas.Builtin();
        scale = emSize * FontMetrics.Builtin.PixelHeight / Math.Max(1, _fallback.Font.BaseSize);
        return _fallback;
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) Raylib.UnloadFont(a.Font);
        _atlases.Clear();
    }

    /// <summary>One rasterised size: the raylib font and its advances, by glyph index.</summary>
    private sealed class Atlas
    {
        private Atlas(Font font, bool builtin)
        {
            Font = font;
            IsBuiltin = builtin;
            Advance = new int[font.GlyphCount];
            for (int i = 0; i < Advance.Length; i++)
            {
                var g = font.Glyphs[i];
                // raylib's own rule: a glyph without an advance steps over its bitmap.
                Advance[i] = g.AdvanceX != 0 ? g.AdvanceX : (int)font.Recs[i].Width;
            }
        }

        public Font Font { get; }
        public bool IsBuiltin { get; }
        public int[] Advance { get; }

        /// <summary>The built-in font has no space in its advances; raylib draws it a tenth of the size apart.</summary>
        public float Spacing(float emSize) => IsBuiltin ? emSize * 0.1f : 0f;

        public int IndexOf(int codepoint)
        {
            if (IsBuiltin)
            {
                int i = codepoint - 32;
                return (uint)i < (uint)Advance.Length ? i : '?' - 32;
            }
            return GlyphOf[DrawnAs(codepoint)];
        }

        public static Atlas? Rasterise(byte[] file, int pixelHeight)
        {
            var font = Compact(file, pixelHeight) ?? Raylib.LoadFontFromMemory(".ttf", file, pixelHeight, Codepoints, Codepoints.Length);
            if (font.GlyphCount != Codepoints.Length || font.Texture.Id == 0 || font.Glyphs == null)
            {
                if (font.Texture.Id != 0) Raylib.UnloadFont(font);
                return null;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return new Atlas(font, builtin: false);
        }

        /// <summary>raylib's padding round each glyph of a TrueType atlas.</summary>
        private const int Padding = 4;

        /// <summary>The atlas raylib would make, held in a quarter of the memory: one byte of coverage
        /// a texel (raylib stores a constant white beside it, twice the bytes), only the rows the glyphs
        /// fill (its square leaves the bottom of most empty), and no copies of the glyphs' bitmaps
        /// beside it (only text drawn into images needs those). Drawn as white under the coverage, the
        /// texels come out the same. Null where GL's swizzle cannot be set, for raylib's own.</summary>
        private static Font? Compact(byte[] file, int pixelHeight)
        {
            if (!GlTexture.Load()) return null;
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* codepoints = Codepoints)
                glyphs = Raylib.LoadFontData(data, file.Length, pixelHeight, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            int count = Codepoints.Length;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, pixelHeight, Padding, 0);
            for (int i = 0; i < count; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            if (atlas.Data == null || recs == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
            {
                Raylib.UnloadImage(atlas);
                Raylib.UnloadFontData(glyphs, count);
                Raylib.MemFree(recs);
                return null;
            }
            // One blank row past the lowest glyph's padding, as the full square had below it.
            int rows = 0;
            for (int i = 0; i < count; i++) rows = Math.Max(rows, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + Padding + 1);
            rows = Math.Clamp(rows, 1, atlas.Height);
            var coverage = (byte*)Raylib.MemAlloc((uint)(atlas.Width * rows));
            var grayAlpha = (byte*)atlas.Data;
            for (int i = 0; i < atlas.Width * rows; i++) coverage[i] = grayAlpha[i * 2 + 1];
            var image = new Raylib_cs.Image { Data = coverage, Width = atlas.Width, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            Raylib.UnloadImage(atlas);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (texture.Id != 0) GlTexture.WhiteUnderRed(texture.Id);
            // UnloadFont frees what raylib allocated here: the glyphs, the rectangles, the texture.
            return new Font { BaseSize = pixelHeight, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        }

        public static Atlas Builtin() => new(Raylib.GetFontDefault(), builtin: true);
    }

    private static int[] BuildLadder()
    {
        // Each rung at most a tenth above the last, so no size is drawn more than a tenth smaller.
        var sizes = new List<int>();
        for (int s = (int)(ExactUpTo * LadderStep); s < Largest; s = Math.Max(s + 1, (int)(s * LadderStep))) sizes.Add(s);
        sizes.Add(Largest);
        return sizes.ToArray();
    }

    /// <summary>Latin text, Western European and Central European letters, and the punctuation,
    /// arrows and symbols the game's screens use.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange([
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2030, 0x20AC, 0x2122, 0x2212,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2715,
            ReplacementMark,
        ]);
        return list.ToArray();
    }

    private static Dictionary<int, int> BuildGlyphIndex()
    {
        var map = new Dictionary<int, int>(Codepoints.Length);
        for (int i = 0; i < Codepoints.Length; i++) map[Codepoints[i]] = i;
        return map;
    }
}

/// <summary>Sets what a one-channel texture reads as: raylib reads it as grey and opaque, while a
/// glyph atlas needs white with the channel as its coverage. GL 1.1 entry points, found in every
/// GL library; the swizzle itself is GL 3.3, which the window requires anyway.</summary>
internal static unsafe class GlTexture
{
    private static bool _tried, _loaded;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int, void> _texParameteri;

    public static bool Load()
    {
        if (_tried) return _loaded;
        _tried = true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(lib, out var h)) return false;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(h, "glBindTexture", out var bind)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(h, "glTexParameteri", out var param))
            return false;
        _bindTexture = (delegate* unmanaged<int, uint, void>)bind;
        _texParameteri = (delegate* unmanaged<int, int, int, void>)param;
        return _loaded = true;
    }

    /// <summary>(1, 1, 1, red) for every read of the texture.</summary>
    public static void WhiteUnderRed(uint texture)
    {
        const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, One = 1, Red = 0x1903;
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, SwizzleR, One);
        _texParameteri(Texture2D, SwizzleG, One);
        _texParameteri(Texture2D, SwizzleB, One);
        _texParameteri(Texture2D, SwizzleA, Red);
        _bindTexture(Texture2D, 0);
    }
}

/// <summary>The vertical metrics of a TrueType font, read from its tables: how tall raylib's
/// "pixel size" (ascent to descent) is per em, and the line spacing the font asks for.</summary>
internal readonly record struct FontMetrics(float PixelHeight, float LineHeight)
{
    /// <summary>raylib's built-in font: its size is its full height.</summary>
    public static readonly FontMetrics Builtin = new(1f, 1.2f);

    public static bool TryRead(ReadOnlySpan<byte> ttf, out FontMetrics metrics, out string error)
    {
        metrics = Builtin;
        error = "";
        if (ttf.Length < 12) { error = "too short for a font"; return false; }
        uint version = BinaryPrimitives.ReadUInt32BigEndian(ttf);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */) { error = "not a TrueType font"; return false; }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        int head = -1, hhea = -1;
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + t * 16;
            if (rec + 16 > ttf.Length) { error = "truncated table directory"; return false; }
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(ttf[rec..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(rec + 8)..]);
            if (tag == 0x68656164) head = offset;      // 'head'
            else if (tag == 0x68686561) hhea = offset; // 'hhea'
        }
        if (head < 0 || hhea < 0 || head + 54 > ttf.Length || hhea + 36 > ttf.Length) { error = "missing head or hhea table"; return false; }
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(ttf[(head + 18)..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 4)..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 6)..]);
        int lineGap = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 8)..]);
        if (unitsPerEm <= 0 || ascent - descent <= 0) { error = "bad vertical metrics"; return false; }
        float height = (ascent - descent) / (float)unitsPerEm;
        metrics = new FontMetrics(height, height + Math.Max(0, lineGap) / (float)unitsPerEm);
        return true;
    }
}

/// <summary>Measures text with the font the window draws, so wrapping and carets match the screen.</summary>
internal sealed class RaylibTextMeasurer(UiFace face) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => face.Measure(text, fontSize);

    public float LineHeight(float fontSize) => face.LineHeight(fontSize);

    public bool CanDraw(int codepoint) => face.CanDraw(codepoint);
}

/// <summary>The system clipboard through raylib (GLFW underneath).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
