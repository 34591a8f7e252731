using System.Numerics;
using System.Runtime.InteropServices;
using FieldDay.Platform;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace FieldDay.Desktop.Rendering;

/// <summary>When the kept map of static casters must be drawn again: the sun's box moved or turned,
/// the map's size changed, or the static casters changed. Nothing else redraws it.</summary>
internal struct StaticShadowKey
{
    private Matrix4x4 _lightViewProjection;
    private int _size;
    private bool _valid;

    public readonly bool NeedsDraw(in Matrix4x4 lightViewProjection, int size, bool castersChanged)
        => !_valid || castersChanged || size != _size || !lightViewProjection.Equals(_lightViewProjection);

    public void Drawn(in Matrix4x4 lightViewProjection, int size)
    {
        _lightViewProjection = lightViewProjection;
        _size = size;
        _valid = true;
    }

    public void Invalidate() => _valid = false;
}

/// <summary>
/// The sun's shadow map: the depth of every shadow caster seen from the sun, in a square box that
/// follows the camera, which the scene shader compares against. The texture does the compare
/// itself: Low is a coarse map read once per pixel, unfiltered (hard edges); High a finer one read
/// twice with linear filtering, each read four compares weighted by where the point falls between
/// texels (softened edges).
/// <para>Static casters (the ground, buildings, fences, parked machines) go into a kept map drawn
/// only when they or the box change; each frame copies it and draws the moving casters on top, or,
/// with none, reads the kept map as it is. So the box moves in steps of an eighth of its side
/// rather than with every texel, and the shadows stay still in between.</para>
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>The texture unit the scene shader reads the map from (raylib's material maps use the first few).</summary>
    public const int TextureSlot = 10;
    private const float DepthRange = 300f;
    private const int CullBack = 1;
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlDepthBufferBit = 0x100;

    private readonly Log _log;
    private readonly Shader _depthShader, _depthInstanced;
    private RlMaterial _material;
    private readonly Shader _defaultShader;
    private Target _static, _frame;
    private StaticShadowKey _key;
    private int _size;
    private bool _failed, _readsStatic, _filtered;

    private struct Target
    {
        public uint Fbo, Texture;
    }

    public ShadowMap(Log log)
    {
        _log = log;
        _material = Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;
        _depthShader = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _depthInstanced = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertexInstanced, ShaderSources.DepthFragment);
        if (!IsCustom(_depthShader) || !IsCustom(_depthInstanced))
        {
            _failed = true;
            log.Error("the shadow shader did not compile; drawing without shadows");
        }
        else
        {
            _material.Shader = _depthShader;
            _depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depthInstanced, "instanceTransform");
        }
    }

    // Raylib-cs declares rlBlitFramebuffer without its parameters; this is raylib's own signature.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private static bool IsCustom(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>False once the map could not be made on this machine (then shadows stay off).</summary>
    public bool Usable => !_failed;

    /// <summary>The map the scene reads this frame.</summary>
    public uint Texture => _readsStatic ? _static.Texture : _frame.Texture;

    /// <summary>World to the map's clip space (row-vector), for the scene shader.</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>One texel of the map, in metres on the ground.</summary>
    public float TexelMetres { get; private set; }

    /// <summary>One texel of the map in texture coordinates.</summary>
    public float TexelUv => _size > 0 ? 1f / _size : 0f;

    /// <summary>Times the kept map of static casters has been drawn.</summary>
    public int StaticDraws { get; private set; }

    /// <summary>Whether the last frame drew the static casters again.</summary>
    public bool LastDrewStatic { get; private set; }

    /// <summary>Draw calls of the last frame's shadow pass.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Map size and half the box's side in metres for a quality.</summary>
    public static (int Size, float HalfExtent) Layout(ShadowQuality q) => q == ShadowQuality.High ? (2048, 45f) : (1024, 32f);

    /// <summary>Works out the sun's box around <paramref name="focus"/> for this frame; <see cref="Render"/> then fills it.</summary>
    public Frustum Place(Vector3 focus, Vector3 sunDirection, float halfExtent, int size)
    {
        var dir = sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        LightViewProjection = LightBox(focus, dir, up, halfExtent);
        TexelMetres = 2f * halfExtent / size;
        return new Frustum(LightViewProjection);
    }

    /// <summary>The sun's box: its centre snapped to a grid an eighth of its side in the sun's own
    /// frame (along it too), so the box and the kept map stay put while the focus moves within a step.</summary>
    public static Matrix4x4 LightBox(Vector3 focus, Vector3 dir, Vector3 up, float halfExtent)
    {
        var orient = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var inLight = Vector3.Transform(focus, orient);
        float step = halfExtent / 4f;
        inLight = new Vector3(MathF.Round(inLight.X / step), MathF.Round(inLight.Y / step), MathF.Round(inLight.Z / step)) * step;
        Matrix4x4.Invert(orient, out var back);
        var center = Vector3.Transform(inLight, back);
        var view = Matrix4x4.CreateLookAt(center - dir * (DepthRange * 0.5f), center, up);
        return view * Orthographic(2f * halfExtent, 2f * halfExtent, 0f, DepthRange);
    }

    /// <summary>An OpenGL orthographic projection (depth to [-1, 1]) for a view looking down -Z.</summary>
    public static Matrix4x4 Orthographic(float width, float height, float near, float far) => new(
        2f / width, 0, 0, 0,
        0, 2f / height, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>Fills the map for this frame from the queue's casters: the kept static map if it is
    /// out of date, then the moving casters over a copy of it; <paramref name="filtered"/> has the
    /// map's reads blend the compares of the four texels nearest. Leaves the default framebuffer
    /// bound; the caller sets its own viewport afterwards.</summary>
    public bool Render(DrawQueue queue, MeshCache meshes, long frame, int size, bool filtered)
    {
        LastDrewStatic = false;
        LastDrawCalls = 0;
        if (_failed || !Ensure(size)) return false;
        if (filtered != _filtered)
        {
            Filter(_static.Texture, filtered);
            Filter(_frame.Texture, filtered);
            _filtered = filtered;
        }
        Rlgl.DrawRenderBatchActive();
        var lightVP = LightViewProjection;
        if (_key.NeedsDraw(lightVP, size, queue.StaticChanged))
        {
            Pass(_static, queue.StaticBatches, meshes, frame);
            queue.MarkStaticDrawn();
            _key.Drawn(lightVP, size);
            StaticDraws++;
            LastDrewStatic = true;
        }
        _readsStatic = queue.DynamicBatches.Count == 0;
        if (!_readsStatic)
        {
            Rlgl.BindFramebuffer(GlReadFramebuffer, _static.Fbo);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, _frame.Fbo);
            BlitFramebuffer(0, 0, _size, _size, 0, 0, _size, _size, GlDepthBufferBit);
            Pass(_frame, queue.DynamicBatches, meshes, frame, clear: false);
        }
        Rlgl.DisableFramebuffer();
        return true;
    }

    private void Pass(Target target, BatchList batches, MeshCache meshes, long frame, bool clear = true)
    {
        Rlgl.EnableFramebuffer(target.Fbo);
        Rlgl.Viewport(0, 0, _size, _size);
        if (clear) Rlgl.ClearScreenBuffers();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(LightViewProjection));
        // Thin parts (blades, panels) cast from either side, so no face is dropped here.
        Rlgl.DisableBackfaceCulling();
        var list = CollectionsMarshal.AsSpan(batches.Batches);
        var instances = CollectionsMarshal.AsSpan(batches.Instances);
        fixed (Matrix4x4* at = instances)
        {
            foreach (ref readonly var b in list)
            {
                var gpu = meshes.Get(b.Mesh, frame);
                if (b.Count == 1)
                {
                    _material.Shader = _depthShader;
                    Raylib.DrawMesh(gpu, _material, at[b.Start]);
                }
                else
                {
                    _material.Shader = _depthInstanced;
                    Raylib.DrawMeshInstanced(gpu, _material, at + b.Start, b.Count);
                }
            }
        }
        LastDrawCalls += list.Length;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    private bool Ensure(int size)
    {
        if (_size == size && _static.Fbo != 0) return true;
        Release();
        if (!Make(size, out _static) || !Make(size, out _frame))
        {
            _log.Error($"a {size}×{size} shadow map could not be made on this machine; drawing without shadows");
            Release();
            _failed = true;
            return false;
        }
        _size = size;
        _filtered = false;
        _key.Invalidate();
        _log.Info($"shadow map: {size}×{size}");
        return true;
    }

    private static bool Make(int size, out Target t)
    {
        t.Fbo = Rlgl.LoadFramebuffer();
        // Without GL's own entry points the compare mode cannot be set, and the scene shader reads
        // the map through it: no shadows rather than wrong ones.
        t.Texture = Depth16(size);
        if (t.Texture == 0) return false;
        Rlgl.FramebufferAttach(t.Fbo, t.Texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        return t.Fbo != 0 && t.Texture != 0 && Rlgl.FramebufferComplete(t.Fbo);
    }

    /// <summary>A 16-bit depth texture: two maps of 2048² are 16 MB instead of 32, and their copy each
    /// frame half the bytes. 16 bits over the box's 300 m are 5 mm steps, well inside the
    /// shader's bias. Read as a shadow sampler: a lookup returns whether the point is lit, not the
    /// depth. 0 where GL could not be reached.</summary>
    private static uint Depth16(int size)
    {
        if (!Gl.Load()) return 0;
        uint id;
        Gl.GenTextures(1, &id);
        if (id == 0) return 0;
        const int Texture2D = Gl.Texture2D, DepthComponent16 = 0x81A5, DepthComponent = 0x1902, UnsignedShort = 0x1403;
        const int WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F;
        const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessOrEqual = 0x0203;
        Gl.BindTexture(Texture2D, id);
        Gl.TexImage2D(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        Gl.TexParameteri(Texture2D, WrapS, ClampToEdge);
        Gl.TexParameteri(Texture2D, WrapT, ClampToEdge);
        // Lit where the point's depth is no further from the sun than the nearest caster's.
        Gl.TexParameteri(Texture2D, CompareMode, CompareRefToTexture);
        Gl.TexParameteri(Texture2D, CompareFunc, LessOrEqual);
        Gl.BindTexture(Texture2D, 0);
        Filter(id, false);
        return id;
    }

    private static void Filter(uint id, bool linear)
    {
        const int MinFilter = 0x2801, MagFilter = 0x2800, Nearest = 0x2600, Linear = 0x2601;
        Gl.BindTexture(Gl.Texture2D, id);
        Gl.TexParameteri(Gl.Texture2D, MinFilter, linear ? Linear : Nearest);
        Gl.TexParameteri(Gl.Texture2D, MagFilter, linear ? Linear : Nearest);
        Gl.BindTexture(Gl.Texture2D, 0);
    }

    private static void Release(ref Target t)
    {
        if (t.Fbo != 0) Rlgl.UnloadFramebuffer(t.Fbo); // also deletes the attached depth texture
        else if (t.Texture != 0) Rlgl.UnloadTexture(t.Texture);
        t = default;
    }

    private void Release()
    {
        Release(ref _static);
        Release(ref _frame);
        _size = 0;
    }

    public void Dispose()
    {
        Release();
        if (IsCustom(_depthShader)) Raylib.UnloadShader(_depthShader);
        if (IsCustom(_depthInstanced)) Raylib.UnloadShader(_depthInstanced);
        _material.Shader = _defaultShader;
        Raylib.UnloadMaterial(_material);
    }
}
