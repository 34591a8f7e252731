using Raylib_cs;

namespace FieldDay.Desktop.Rendering;

/// <summary>The shaders' value noise as a texture: their lattice hash at every whole point, one
/// texel each, so a noise value is one filtered read (the texture blends the four lattice values)
/// instead of four hashes worked out per pixel. The sky's clouds read a small float table; the
/// surface patterns a large byte one (<see cref="Pattern"/>), as their lattices span the farm.</summary>
internal static class NoiseTable
{
    /// <summary>Texels a side of the sky's table; lattice point (x, y) sits at texel (x + <see cref="Offset"/>, y + <see cref="Offset"/>).</summary>
    public const int Size = 128, Offset = 64;

    /// <summary>The texture unit the sky reads it from (past the shadow map's).</summary>
    public const int TextureSlot = 11;

    /// <summary>The surface patterns' table: 2048 lattice points a side, centred on the farm's
    /// middle, so the grass' patches (0.07 a metre) and tufts (0.9 a metre) are today's hash over
    /// the whole 1600 m farm, and the finest octaves (up to 14 a metre) repeat only every 146 m or
    /// more, where their detail has faded out within a few metres of the camera. One byte a texel:
    /// half a shade of 255 on the noise is below what a pattern factor shows.</summary>
    public static class Pattern
    {
        public const int Size = 2048, Offset = 1024;

        /// <summary>The texture unit the scene shader reads it from (past the sky's).</summary>
        public const int TextureSlot = 12;
    }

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

    /// <summary>The sky's table, row by row from lattice y = -<see cref="Offset"/>.</summary>
    public static float[] Values() => Values(Size, Offset);

    /// <summary>A table of <paramref name="size"/>² lattice points, row by row from lattice y = -<paramref name="offset"/>.</summary>
    public static float[] Values(int size, int offset)
    {
        var v = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                v[y * size + x] = Hash(x - offset, y - offset);
        return v;
    }

    /// <summary>The patterns' table as the texture holds it: each hash rounded to a byte.</summary>
    public static byte[] PatternBytes()
    {
        var values = Values(Pattern.Size, Pattern.Offset);
        var bytes = new byte[values.Length];
        for (int i = 0; i < values.Length; i++) bytes[i] = ToByte(values[i]);
        return bytes;
    }

    public static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>The noise as the sky shader reads it from its table, bilinear blend included.</summary>
    public static float Noise(float[] table, float px, float py) => Noise(i => table[i], Size, Offset, px, py);

    /// <summary>The noise as the scene shader reads it from the patterns' table.</summary>
    public static float PatternNoise(byte[] table, float px, float py) => Noise(i => table[i] / 255f, Pattern.Size, Pattern.Offset, px, py);

    private static float Noise(Func<int, float> texel, int size, int offset, float px, float py)
    {
        float ix = MathF.Floor(px), iy = MathF.Floor(py);
        float fx = px - ix, fy = py - iy;
        float ux = fx * fx * (3f - 2f * fx), uy = fy * fy * (3f - 2f * fy);
        int x = (int)ix + offset, y = (int)iy + offset;
        float At(int i, int j) => texel(((j % size + size) % size) * size + (i % size + size) % size);
        float bottom = At(x, y) + (At(x + 1, y) - At(x, y)) * ux;
        float top = At(x, y + 1) + (At(x + 1, y + 1) - At(x, y + 1)) * ux;
        return bottom + (top - bottom) * uy;
    }

    /// <summary>Uploads the sky's table: one float a texel, filtered, repeating.</summary>
    public static unsafe Texture2D Load()
    {
        var values = Values();
        fixed (float* data = values) return Upload(data, Size, PixelFormat.UncompressedR32);
    }

    /// <summary>The patterns' table, drawn by the driver's own hash (the float steps of a CPU copy
    /// differ from the driver's in the last bits at some lattice points, and the hash magnifies
    /// them into a different value there): one byte a texel, filtered, repeating. Id 0 where the
    /// driver cannot draw it.</summary>
    public static unsafe Texture2D BakePattern()
    {
        const int size = Pattern.Size;
        var shader = Raylib.LoadShaderFromMemory(null, ShaderSources.PatternTableFragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return default;
        var texture = new Texture2D { Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo != 0) texture.Id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedGrayscale, 1);
        bool complete = false;
        if (texture.Id != 0)
        {
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.FramebufferAttach(fbo, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            complete = Rlgl.FramebufferComplete(fbo);
            Rlgl.DisableFramebuffer();
        }
        if (complete)
        {
            var target = new RenderTexture2D { Id = fbo, Texture = texture };
            Raylib.BeginTextureMode(target);
            Raylib.BeginShaderMode(shader);
            Raylib.DrawRectangle(0, 0, size, size, Color.White);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
        }
        // Only the framebuffer: the texture it drew into stays.
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        Raylib.UnloadShader(shader);
        if (!complete)
        {
            if (texture.Id != 0) Rlgl.UnloadTexture(texture.Id);
            return default;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    private static unsafe Texture2D Upload(void* data, int size, PixelFormat format)
    {
        var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = format };
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0) return texture;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }
}
