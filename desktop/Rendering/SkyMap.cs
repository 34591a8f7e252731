using System.Numerics;
using FieldDay.Platform;
using Raylib_cs;

namespace FieldDay.Desktop.Rendering;

/// <summary>The sky worked out once into a cube map, by the same shader that drew it per pixel, so
/// that a frame's sky pixels cost one filtered read along the view ray. The sky depends only on the
/// direction and the world's sky values, which a level sets on its first frame: the map is drawn
/// again only when one of them changes. The sun's disc is left out (a texel would blur it) and
/// added on its own in a small quad around the sun.</summary>
internal sealed unsafe class SkyMap : IDisposable
{
    /// <summary>Texels along a face's side. A face spans 90°, so 256 texels are about 0.35° each,
    /// 2 to 3 screen pixels at 1280 × 720 and a 60° view, over which the gradient, the glow and the
    /// broad clouds overhead blend as the per-pixel sky does. The clouds near the horizon are the
    /// finest part: with <see cref="HorizonStretch"/> every sky pixel stays within 2 shades of 255
    /// of the per-pixel sky at 256; without it their edges were 7 shades off at 256, 4 at 384 and
    /// 3 at 448. Six RGBA faces are 1.5 MB (512 would be 6 MB of a session near its memory budget),
    /// drawn in about 10 ms on 4 rasteriser threads, once a level.</summary>
    public const int Size = 256;

    /// <summary>The texture unit the sky reads the map from (past the noise table's).</summary>
    public const int TextureSlot = 12;

    private readonly uint _fbo;

    private SkyMap(uint texture, uint fbo)
    {
        Texture = texture;
        _fbo = fbo;
    }

    public uint Texture { get; }

    /// <summary>Times the map was drawn (once per set of sky values).</summary>
    public int Bakes { get; private set; }

    /// <summary>The values the map holds; null before the first bake.</summary>
    public SkyValues? Holds { get; private set; }

    /// <summary>The cube map and its framebuffer, or null where either cannot be made.</summary>
    public static SkyMap? Create()
    {
        uint texture = Rlgl.LoadTextureCubemap(null, Size, PixelFormat.UncompressedR8G8B8A8, 1);
        if (texture == 0) return null;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo != 0)
        {
            Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.CubemapPositiveX, 0);
            if (Rlgl.FramebufferComplete(fbo)) return new SkyMap(texture, fbo);
            Rlgl.UnloadFramebuffer(fbo);
        }
        Rlgl.UnloadTexture(texture);
        return null;
    }

    /// <summary>Draws the six faces with <paramref name="drawFace"/>, which covers the bound target
    /// with the sky seen along the face's rays, unless the map already holds <paramref name="values"/>.
    /// Leaves the window's framebuffer bound; the caller sets its viewport.</summary>
    public void Bake(SkyValues values, Action<ScreenRays> drawFace)
    {
        if (Holds == values) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (int face = 0; face < 6; face++)
        {
            // Attaching binds and then unbinds the framebuffer.
            Rlgl.FramebufferAttach(_fbo, Texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.CubemapPositiveX + face, 0);
            Rlgl.EnableFramebuffer(_fbo);
            Rlgl.Viewport(0, 0, Size, Size);
            drawFace(FaceRays[face]);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.DisableFramebuffer();
        Holds = values;
        Bakes++;
    }

    /// <summary>Each face's rays through device coordinates, in GL's order (+X, −X, +Y, −Y, +Z, −Z):
    /// a face's texel (s, t) looks along its major axis plus its two minor ones as GL's cube map
    /// lookup maps them, and a draw into the face puts device x at s and y at t. The map is read
    /// with the world's own view ray, so the world's axes are the map's.</summary>
    private static readonly ScreenRays[] FaceRays = [.. new ScreenRays[]
    {
        new(new Vector3(0, 0, -1), new Vector3(0, -1, 0), new Vector3(1, 0, 0)),
        new(new Vector3(0, 0, 1), new Vector3(0, -1, 0), new Vector3(-1, 0, 0)),
        new(new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0)),
        new(new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, -1, 0)),
        new(new Vector3(1, 0, 0), new Vector3(0, -1, 0), new Vector3(0, 0, 1)),
        new(new Vector3(-1, 0, 0), new Vector3(0, -1, 0), new Vector3(0, 0, -1)),
    }.Select(r => new ScreenRays(Squash(r.Right), Squash(r.Up), Squash(r.Forward)))];

    /// <summary>How much the map stretches directions near the horizon upward: a texel of the side
    /// faces spans that much less elevation there, where the cloud layer is seen edge on and its
    /// noise crowds into a few degrees; the top face takes a wider cap in return (above about 22°),
    /// where the clouds are broad.
    /// The stretch is linear, so the frame's rays take it at the vertices and a pixel pays nothing.</summary>
    public const float HorizonStretch = 2.5f;

    private static Vector3 Squash(Vector3 v) => v with { Y = v.Y / HorizonStretch };

    private static Vector3 Stretch(Vector3 v) => v with { Y = v.Y * HorizonStretch };

    /// <summary>A frame's view rays as the map is read with them.</summary>
    public static ScreenRays Lookup(ScreenRays rays) => new(Stretch(rays.Right), Stretch(rays.Up), Stretch(rays.Forward));

    /// <summary>The sun's disc, 0.9 s^1024, falls under half a shade of 255 at about 6.3° from the
    /// sun's centre, its glow, 0.15 s^24, at 33.4°; the rims sampled by 16 points at these angles
    /// enclose those circles.</summary>
    public const float DiscRim = 7.5f * MathF.PI / 180f, GlowRim = 36f * MathF.PI / 180f;

    /// <summary>The rectangle in device coordinates that holds every pixel within <paramref name="rim"/>
    /// (radians) of the sun, or null when none is on screen.</summary>
    public static (Vector2 Min, Vector2 Max)? SunBounds(Vector3 toSun, ScreenRays rays, float rim)
    {
        float Rim = rim;
        const int Points = 16;
        float rightLen = rays.Right.Length(), upLen = rays.Up.Length();
        if (rightLen <= 0f || upLen <= 0f) return null;
        var right = rays.Right / rightLen;
        var up = rays.Up / upLen;
        var forward = rays.Forward;
        // Past the screen's corner by more than the rim: nowhere on screen.
        float corner = MathF.Acos(1f / MathF.Sqrt(1f + rightLen * rightLen + upLen * upLen));
        if (corner + Rim < MathF.PI && Vector3.Dot(toSun, forward) < MathF.Cos(corner + Rim)) return null;
        // Two axes across the sun's direction, to walk the rim.
        var a = Vector3.Normalize(Vector3.Cross(toSun, MathF.Abs(toSun.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var b = Vector3.Cross(toSun, a);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < Points; i++)
        {
            float t = i * MathF.Tau / Points;
            var d = toSun * MathF.Cos(Rim) + (a * MathF.Cos(t) + b * MathF.Sin(t)) * MathF.Sin(Rim);
            float z = Vector3.Dot(d, forward);
            // Part of the rim beside or behind the eye, which only a view near 180° wide can show:
            // its projection is unbounded, so the whole screen.
            if (z < 0.05f) return (new Vector2(-1f), new Vector2(1f));
            var p = new Vector2(Vector3.Dot(d, right) / (z * rightLen), Vector3.Dot(d, up) / (z * upLen));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        if (max.X < -1f || max.Y < -1f || min.X > 1f || min.Y > 1f) return null;
        return (Vector2.Max(min, new Vector2(-1f)), Vector2.Min(max, new Vector2(1f)));
    }

    /// <summary>The parts of the screen the sky can differ from the clear colour (the horizon's)
    /// in: above the horizon, and below it only where the sun's glow reaches, as up to two convex
    /// polygons in device coordinates (5 corners at most each) into <paramref name="corners"/>, their
    /// corner counts into <paramref name="counts"/>; returns how many. Below the horizon the sky is
    /// the horizon's colour plus the glow, and most of it lies under the ground: left out, those
    /// pixels cost neither the sky's read nor the depth test of every sample.</summary>
    public static int Region(ScreenRays rays, Vector3 toSun, Span<Vector2> corners, Span<int> counts)
    {
        int n = 0;
        // The ray's height is linear across the screen: F.y + R.y x + U.y y.
        if (ClipScreen(rays, new Vector2(-1f), new Vector2(1f), 1f, corners) is var c && c >= 3) counts[n++] = c;
        // The glow reaches below the horizon only for a sun lower than its reach.
        if (toSun.Y > MathF.Sin(GlowRim) || SunBounds(toSun, rays, GlowRim) is not { } glow) return n;
        int at = n * 5;
        if (ClipScreen(rays, glow.Min, glow.Max, -1f, corners[at..]) is var d && d >= 3) counts[n++] = d;
        return n;
    }

    /// <summary>The rectangle clipped to where the ray's height has <paramref name="side"/>'s sign;
    /// the corner count.</summary>
    private static int ClipScreen(ScreenRays rays, Vector2 min, Vector2 max, float side, Span<Vector2> kept)
    {
        Span<Vector2> box = [min, new(max.X, min.Y), max, new(min.X, max.Y)];
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            Vector2 a = box[i], b = box[(i + 1) % 4];
            float ha = side * (rays.Forward.Y + rays.Right.Y * a.X + rays.Up.Y * a.Y);
            float hb = side * (rays.Forward.Y + rays.Right.Y * b.X + rays.Up.Y * b.Y);
            if (ha >= 0f) kept[n++] = a;
            if ((ha >= 0f) != (hb >= 0f)) kept[n++] = Vector2.Lerp(a, b, ha / (ha - hb));
        }
        return n;
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_fbo);
        Rlgl.UnloadTexture(Texture);
    }
}

/// <summary>Everything the sky's picture depends on besides the view direction.</summary>
internal readonly record struct SkyValues(Rgba Top, Rgba Horizon, Vector3 SunDirection, Rgba SunColor, float CloudCover)
{
    public static SkyValues Of(RenderWorld env) => new(env.SkyTop, env.SkyHorizon, env.SunDirection, env.SunColor, Math.Clamp(env.CloudCover, 0f, 1f));
}
