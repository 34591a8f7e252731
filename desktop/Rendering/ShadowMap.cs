using System.Numerics;
using System.Runtime.InteropServices;
using FieldDay.Platform;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace FieldDay.Desktop.Rendering;

/// <summary>
/// The sun's shadow map: the depth of every shadow caster seen from the sun, in a square box that
/// follows the camera, which the scene shader compares against. Low is a coarse map read once per
/// pixel (hard edges); High a finer one read five times (softened edges). The box's centre moves in
/// whole texels, so shadow edges do not crawl as the camera moves.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>The texture unit the scene shader reads the map from (raylib's material maps use the first few).</summary>
    public const int TextureSlot = 10;
    private const float DepthRange = 300f;
    private const int CullBack = 1;

    private readonly Log _log;
    private readonly Shader _depthShader;
    private RlMaterial _material;
    private readonly Shader _defaultShader;
    private uint _fbo, _texture;
    private int _size;
    private bool _failed;

    public ShadowMap(Log log)
    {
        _log = log;
        _material = Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;
        _depthShader = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        if (_depthShader.Id == 0 || _depthShader.Id == Rlgl.GetShaderIdDefault())
        {
            _failed = true;
            log.Error("the shadow shader did not compile; drawing without shadows");
        }
        else _material.Shader = _depthShader;
    }

    /// <summary>False once the map could not be made on this machine (then shadows stay off).</summary>
    public bool Usable => !_failed;

    public uint Texture => _texture;

    /// <summary>World to the map's clip space (row-vector), for the scene shader.</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>One texel of the map, in metres on the ground.</summary>
    public float TexelMetres { get; private set; }

    /// <summary>One texel of the map in texture coordinates.</summary>
    public float TexelUv => _size > 0 ? 1f / _size : 0f;

    /// <summary>Map size and half the box's side in metres for a quality.</summary>
    public static (int Size, float HalfExtent) Layout(ShadowQuality q) => q == ShadowQuality.High ? (2048, 45f) : (1024, 32f);

    /// <summary>Works out the sun's box around <paramref name="focus"/> for this frame; <see cref="Render"/> then fills it.</summary>
    public Frustum Place(Vector3 focus, Vector3 sunDirection, float halfExtent, int size)
    {
        var dir = sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the centre to the texel grid of the sun's view, so the map samples the world at the same places every frame.
        var orient = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var inLight = Vector3.Transform(focus, orient);
        float texel = 2f * halfExtent / size;
        inLight.X = MathF.Round(inLight.X / texel) * texel;
        inLight.Y = MathF.Round(inLight.Y / texel) * texel;
        Matrix4x4.Invert(orient, out var back);
        var center = Vector3.Transform(inLight, back);

        var view = Matrix4x4.CreateLookAt(center - dir * (DepthRange * 0.5f), center, up);
        var projection = Orthographic(2f * halfExtent, 2f * halfExtent, 0f, DepthRange);
        LightViewProjection = view * projection;
        TexelMetres = texel;
        return new Frustum(LightViewProjection);
    }

    /// <summary>An OpenGL orthographic projection (depth to [-1, 1]) for a view looking down -Z.</summary>
    public static Matrix4x4 Orthographic(float width, float height, float near, float far) => new(
        2f / width, 0, 0, 0,
        0, 2f / height, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>Draws the casters' depth into the map. Leaves the default framebuffer bound; the
    /// caller sets its own viewport afterwards.</summary>
    public bool Render(List<DrawItem> casters, MeshCache meshes, long frame, int size)
    {
        if (_failed || !Ensure(size)) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, _size, _size);
        Rlgl.ClearScreenBuffers();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(LightViewProjection));
        // Thin parts (blades, panels) cast from either side, so no face is dropped here.
        Rlgl.DisableBackfaceCulling();
        var span = CollectionsMarshal.AsSpan(casters);
        for (int i = 0; i < span.Length; i++)
            Raylib.DrawMesh(meshes.Get(span[i].Mesh, frame), _material, ViewMath.ToRaylib(span[i].World));
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        Rlgl.DisableFramebuffer();
        return true;
    }

    private bool Ensure(int size)
    {
        if (_size == size && _fbo != 0) return true;
        Release();
        _fbo = Rlgl.LoadFramebuffer();
        _texture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_fbo, _texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (_fbo == 0 || _texture == 0 || !Rlgl.FramebufferComplete(_fbo))
        {
            _log.Error($"a {size}×{size} shadow map could not be made on this machine; drawing without shadows");
            Release();
            _failed = true;
            return false;
        }
        _size = size;
        _log.Info($"shadow map: {size}×{size}");
        return true;
    }

    private void Release()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo); // also deletes the attached depth texture
        else if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _fbo = _texture = 0;
        _size = 0;
    }

    public void Dispose()
    {
        Release();
        if (_depthShader.Id != 0 && _depthShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_depthShader);
        _material.Shader = _defaultShader;
        Raylib.UnloadMaterial(_material);
    }
}
