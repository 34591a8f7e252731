using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace FieldDay.Tools.IconMaker;

/// <summary>
/// Draws the game's icon — a red tractor on a green field under a blue sky — at each size from
/// signed distances, so every edge is anti-aliased at that size rather than scaled down from a big
/// picture. Small sizes leave out the details that would only turn to mud (sun, furrows, exhaust).
/// Writes icon-N.png for every size and icon.ico holding all of them as PNG entries.
/// </summary>
public static class Program
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: IconMaker OUTPUT_DIR");
            return 2;
        }
        var dir = args[0];
        Directory.CreateDirectory(dir);
        var pngs = new List<(int Size, byte[] Png)>();
        foreach (int size in Sizes)
        {
            var png = Png.Encode(size, size, Icon.Draw(size));
            File.WriteAllBytes(Path.Combine(dir, $"icon-{size}.png"), png);
            pngs.Add((size, png));
        }
        File.WriteAllBytes(Path.Combine(dir, "icon.ico"), Ico.Encode(pngs));
        Console.WriteLine($"wrote icon-{{{string.Join(',', Sizes)}}}.png and icon.ico to {dir}");
        return 0;
    }
}

/// <summary>The picture, in a unit square with y pointing down.</summary>
public static class Icon
{
    private static readonly Vector3 SkyTop = Rgb(0x4F, 0xA8, 0xE8), SkyLow = Rgb(0xBF, 0xE6, 0xFA);
    private static readonly Vector3 Sun = Rgb(0xFF, 0xD8, 0x4A);
    private static readonly Vector3 FieldNear = Rgb(0x2F, 0x8A, 0x34), FieldFar = Rgb(0x6C, 0xC0, 0x4A);
    private static readonly Vector3 Furrow = Rgb(0x24, 0x6E, 0x2A);
    private static readonly Vector3 Outline = Rgb(0x2A, 0x14, 0x10);
    private static readonly Vector3 Red = Rgb(0xD8, 0x2B, 0x22), RedDark = Rgb(0xA3, 0x1C, 0x17);
    private static readonly Vector3 Glass = Rgb(0xD6, 0xF0, 0xFF);
    private static readonly Vector3 Tyre = Rgb(0x26, 0x26, 0x2A), Hub = Rgb(0xF2, 0xC1, 0x3A);
    private static readonly Vector3 Pipe = Rgb(0x4A, 0x4A, 0x50);

    private const float Horizon = 0.60f;

    public static float[] Draw(int size)
    {
        var c = new Canvas(size);
        bool tiny = size < 24, small = size < 48;

        c.Fill(_ => -1, p => Vector3.Lerp(SkyTop, SkyLow, Math.Clamp(p.Y / Horizon, 0, 1)));
        if (!tiny) c.Fill(p => Circle(p, new(0.78f, 0.20f), 0.10f), Sun);
        c.Fill(p => Horizon - 0.04f * p.X - p.Y, p => Vector3.Lerp(FieldFar, FieldNear, Math.Clamp((p.Y - Horizon) / (1 - Horizon), 0, 1)));
        if (!small)
            foreach (var y in new[] { 0.70f, 0.81f, 0.93f })
                c.Fill(p => Box(p, new(0.5f, y), new(0.6f, 0.012f + 0.012f * (y - Horizon) / (1 - Horizon)), 0), Furrow);

        // The tractor, facing right. An outline first (every part grown a little), so it stands
        // out from the field even at 16 pixels.
        float ow = Math.Max(1.1f / size, 0.022f);
        c.Fill(p => Tractor(p, withPipe: !tiny) - ow, Outline);
        c.Fill(p => Box(p, new(0.61f, 0.58f), new(0.25f, 0.10f), 0.03f), Red);   // bonnet
        c.Fill(p => Box(p, new(0.61f, 0.655f), new(0.25f, 0.025f), 0.01f), RedDark); // chassis line
        c.Fill(p => Box(p, new(0.36f, 0.40f), new(0.15f, 0.18f), 0.03f), Red);   // cab
        c.Fill(p => Box(p, new(0.37f, 0.36f), new(0.09f, 0.09f), 0.02f), Glass); // window
        if (!tiny) c.Fill(p => Box(p, new(0.75f, 0.42f), new(0.022f, 0.08f), 0.01f), Pipe); // exhaust
        c.Fill(p => Circle(p, new(0.33f, 0.70f), 0.19f), Tyre);                   // rear wheel
        c.Fill(p => Circle(p, new(0.33f, 0.70f), tiny ? 0.07f : 0.085f), Hub);
        c.Fill(p => Circle(p, new(0.76f, 0.77f), 0.115f), Tyre);                  // front wheel
        c.Fill(p => Circle(p, new(0.76f, 0.77f), tiny ? 0.045f : 0.05f), Hub);

        // The whole picture is a rounded square; outside it is transparent.
        c.Mask(p => Box(p, new(0.5f, 0.5f), new(0.5f, 0.5f), 0.16f));
        return c.Pixels;
    }

    /// <summary>The tractor's silhouette: the union of its parts.</summary>
    private static float Tractor(Vector2 p, bool withPipe)
    {
        float d = Box(p, new(0.61f, 0.58f), new(0.25f, 0.10f), 0.03f);
        d = Math.Min(d, Box(p, new(0.36f, 0.40f), new(0.15f, 0.18f), 0.03f));
        d = Math.Min(d, Circle(p, new(0.33f, 0.70f), 0.19f));
        d = Math.Min(d, Circle(p, new(0.76f, 0.77f), 0.115f));
        if (withPipe) d = Math.Min(d, Box(p, new(0.75f, 0.42f), new(0.022f, 0.08f), 0.01f));
        return d;
    }

    private static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>Distance to a box of the given half extents with rounded corners.</summary>
    private static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
    }

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}

/// <summary>An RGBA float picture that shapes are painted onto, one coverage value per pixel.</summary>
public sealed class Canvas
{
    private readonly int _size;

    public Canvas(int size)
    {
        _size = size;
        Pixels = new float[size * size * 4];
    }

    public float[] Pixels { get; }

    /// <summary>Paints where the distance (in picture units, negative inside) says the shape is,
    /// with the edge pixel covered in proportion to how far its centre is inside.</summary>
    public void Fill(Func<Vector2, float> distance, Vector3 colour) => Fill(distance, _ => colour);

    public void Fill(Func<Vector2, float> distance, Func<Vector2, Vector3> colour)
    {
        for (int y = 0; y < _size; y++)
            for (int x = 0; x < _size; x++)
            {
                var p = new Vector2((x + 0.5f) / _size, (y + 0.5f) / _size);
                float cover = Math.Clamp(0.5f - distance(p) * _size, 0, 1);
                if (cover <= 0) continue;
                var c = colour(p);
                int i = (y * _size + x) * 4;
                float a = Pixels[i + 3], outA = cover + a * (1 - cover);
                for (int k = 0; k < 3; k++)
                    Pixels[i + k] = (c[k] * cover + Pixels[i + k] * a * (1 - cover)) / outA;
                Pixels[i + 3] = outA;
            }
    }

    /// <summary>Keeps only what lies inside the shape.</summary>
    public void Mask(Func<Vector2, float> distance)
    {
        for (int y = 0; y < _size; y++)
            for (int x = 0; x < _size; x++)
            {
                var p = new Vector2((x + 0.5f) / _size, (y + 0.5f) / _size);
                Pixels[(y * _size + x) * 4 + 3] *= Math.Clamp(0.5f - distance(p) * _size, 0, 1);
            }
    }
}

/// <summary>8-bit RGBA PNG, no filtering: icons are small enough that size hardly matters.</summary>
public static class Png
{
    public static byte[] Encode(int width, int height, float[] rgba)
    {
        var raw = new byte[height * (width * 4 + 1)];
        for (int y = 0; y < height; y++)
        {
            int row = y * (width * 4 + 1);
            raw[row] = 0; // filter: none
            for (int i = 0; i < width * 4; i++)
                raw[row + 1 + i] = (byte)Math.Clamp(MathF.Round(rgba[y * width * 4 + i] * 255f), 0, 255);
        }

        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

/// <summary>A Windows icon file whose entries are whole PNG files (understood since Windows Vista).</summary>
public static class Ico
{
    public static byte[] Encode(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write((ushort)0);           // reserved
        w.Write((ushort)1);           // type: icon
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);         // no palette
            w.Write((byte)0);         // reserved
            w.Write((ushort)1);       // colour planes
            w.Write((ushort)32);      // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return s.ToArray();
    }
}
