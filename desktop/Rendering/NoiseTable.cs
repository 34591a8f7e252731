using Raylib_cs;

namespace FieldDay.Desktop.Rendering;

/// <summary>The sky's value noise as a texture: the shader's lattice hash at every whole point of
/// the clouds' plane, one texel each, so a noise value is one filtered read (the texture blends the
/// four lattice values) instead of four hashes worked out per pixel.</summary>
internal static class NoiseTable
{
    /// <summary>Texels a side; lattice point (x, y) sits at texel (x + <see cref="Offset"/>, y + <see cref="Offset"/>).</summary>
    public const int Size = 128, Offset = 64;

    /// <summary>The texture unit the sky reads it from (past the shadow map's).</summary>
    public const int TextureSlot = 11;

    /// <summary>The GLSL hash, in the same single-precision steps.</summary>
    public static float Hash(float x, float y)
    {
        float qx = Fract(x * 0.1031f), qy = Fract(y * 0.1031f), qz = Fract(x * 0.1031f);
        float d = qx * (qy + 33.33f) + qy * (qz + 33.33f) + qz * (qx + 33.33f);
        qx += d;
        qy += d;
        qz += d;
        return Fract((qx + qy) * qz);
    }

    private static float Fract(float v) => v - MathF.Floor(v);

    /// <summary>Row by row from lattice y = -<see cref="Offset"/>.</summary>
    public static float[] Values()
    {
        var v = new float[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                v[y * Size + x] = Hash(x - Offset, y - Offset);
        return v;
    }

    /// <summary>The noise as the shader reads it from the table, bilinear blend included.</summary>
    public static float Noise(float[] table, float px, float py)
    {
        float ix = MathF.Floor(px), iy = MathF.Floor(py);
        float fx = px - ix, fy = py - iy;
        float ux = fx * fx * (3f - 2f * fx), uy = fy * fy * (3f - 2f * fy);
        int x = (int)ix + Offset, y = (int)iy + Offset;
        float At(int i, int j) => table[((j % Size + Size) % Size) * Size + (i % Size + Size) % Size];
        float bottom = At(x, y) + (At(x + 1, y) - At(x, y)) * ux;
        float top = At(x, y + 1) + (At(x + 1, y + 1) - At(x, y + 1)) * ux;
        return bottom + (top - bottom) * uy;
    }

    /// <summary>Uploads the table: one float a texel, filtered, repeating.</summary>
    public static unsafe Texture2D Load()
    {
        var values = Values();
        fixed (float* data = values)
        {
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0) return texture;
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            return texture;
        }
    }
}
