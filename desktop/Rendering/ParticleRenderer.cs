using System.Numerics;
using FieldDay.Platform;
using Raylib_cs;

namespace FieldDay.Desktop.Rendering;

/// <summary>One particle as it goes to the GPU: where, how big, its fogged colour and how far away.</summary>
internal struct ParticleQuad
{
    public Vector3 Position;
    public float Size;
    public Color Color;
    public float DistanceSq;
}

/// <summary>
/// Draws every live particle as a camera-facing quad with a soft round edge, after the scene's
/// meshes: depth-tested against them but writing no depth, so puffs never cut holes in each other.
/// Covering particles (smoke, dust) go far to near with alpha blending; light-adding ones (sparks)
/// need no order. Everything goes out in a handful of batched quads under one texture, and the
/// lists are reused, so a few thousand particles cost one sort and no allocation.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private const int TextureSize = 64;
    private const int QuadsPerBatch = 1024;
    private static readonly Comparison<ParticleQuad> FarToNear = (a, b) => b.DistanceSq.CompareTo(a.DistanceSq);

    private readonly List<ParticleQuad> _blended = new();
    private readonly List<ParticleQuad> _additive = new();
    private Texture2D _soft;

    public ParticleRenderer()
    {
        // White in the middle fading to clear at the rim: tinted per particle by its vertex colour.
        var image = Raylib.GenImageGradientRadial(TextureSize, TextureSize, 0.25f, Color.White, new Color(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Bilinear without mipmaps: one read per pixel where trilinear made two on a software
        // rasteriser; the gradient is smooth enough not to alias when a puff is small.
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    public int LastDrawCount { get; private set; }

    /// <summary>Sorts this frame's particles into the two lists, fogged like the meshes around them.</summary>
    public void Gather(ParticleWorld? world, RenderWorld env, Vector3 eye, Vector3 forward, float near)
        => Gather(world, env, eye, forward, near, env.FogStart, env.FogEnd);

    /// <summary>The same with the fog range the frame draws with (a shorter view distance pulls it in).</summary>
    public void Gather(ParticleWorld? world, RenderWorld env, Vector3 eye, Vector3 forward, float near, float fogStartAt, float fogEndAt)
    {
        _blended.Clear();
        _additive.Clear();
        if (world == null) return;
        var horizon = env.SkyHorizon;
        float fogStart = fogStartAt, fogSpan = MathF.Max(fogEndAt - fogStartAt, 0.001f);
        var systems = world.Systems;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.IsLive) continue;
            bool additive = ps.Additive;
            var list = additive ? _additive : _blended;
            foreach (ref readonly var p in ps.Particles)
            {
                if (!(p.Size > 0) || p.Color.A == 0) continue;
                var d = p.Position - eye;
                if (Vector3.Dot(d, forward) < near - p.Size) continue; // behind the camera
                float distSq = d.LengthSquared();
                float fog = Math.Clamp((MathF.Sqrt(distSq) - fogStart) / fogSpan, 0f, 1f);
                fog = fog * fog * (3f - 2f * fog); // the scene shader's curve
                list.Add(new ParticleQuad
                {
                    Position = p.Position,
                    Size = p.Size,
                    Color = additive ? Fade(p.Color, 1f - fog) : Toward(p.Color, horizon, fog),
                    DistanceSq = distSq,
                });
            }
        }
        _blended.Sort(FarToNear);
    }

    /// <summary>Draws what <see cref="Gather"/> found, inside the 3D pass (the view matrix set).</summary>
    public void Draw(Quaternion cameraRotation)
    {
        LastDrawCount = _blended.Count + _additive.Count;
        if (LastDrawCount == 0) return;
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (_blended.Count > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Emit(_blended, right, up);
            Raylib.EndBlendMode();
        }
        if (_additive.Count > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            Emit(_additive, right, up);
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void Emit(List<ParticleQuad> quads, Vector3 right, Vector3 up)
    {
        for (int start = 0; start < quads.Count; start += QuadsPerBatch)
        {
            int end = Math.Min(quads.Count, start + QuadsPerBatch);
            // rlgl drops vertices past its batch instead of flushing: make room first.
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.SetTexture(_soft.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < end; i++)
            {
                var q = quads[i];
                var r = right * (q.Size * 0.5f);
                var u = up * (q.Size * 0.5f);
                var p = q.Position;
                Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
                Vertex(p - r + u, 0, 0);
                Vertex(p - r - u, 0, 1);
                Vertex(p + r - u, 1, 1);
                Vertex(p + r + u, 1, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Vertex(Vector3 v, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static Color Toward(Rgba c, Rgba fog, float t)
        => new((byte)(c.R + (fog.R - c.R) * t), (byte)(c.G + (fog.G - c.G) * t), (byte)(c.B + (fog.B - c.B) * t), c.A);

    private static Color Fade(Rgba c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    public void Dispose() => Raylib.UnloadTexture(_soft);
}
