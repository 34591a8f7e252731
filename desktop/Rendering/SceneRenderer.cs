using System.Numerics;
using FieldDay.Platform;
using Raylib_cs;
using Material = FieldDay.Platform.Material;
using RlMaterial = Raylib_cs.Material;

namespace FieldDay.Desktop.Rendering;

/// <summary>Draws a <see cref="RenderWorld"/>: the sky, then every live renderer from the active
/// camera, lit by the sun and fogged toward the horizon. With no usable shader it still draws the
/// scene in flat colours; with no camera it shows a plain notice instead of a black window.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // rlgl's cull-face modes (not exported by Raylib-cs).
    private const int CullFront = 0, CullBack = 1;
    private const long MeshIdleFrames = 600;

    private readonly Log _log;
    private readonly MeshCache _meshes;
    private readonly DrawQueue _queue = new();
    private readonly ParticleRenderer _particles = new();
    private readonly Shader _defaultShader;
    private readonly SceneShader? _scene;
    private readonly SkyShader? _sky;
    private RlMaterial _material;
    private long _frame;

    public SceneRenderer(Log log)
    {
        _log = log;
        _meshes = new MeshCache(log);
        _material = Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;

        var scene = Raylib.LoadShaderFromMemory(ShaderSources.SceneVertex, ShaderSources.SceneFragment);
        if (IsCustom(scene))
        {
            _scene = new SceneShader(scene);
            _material.Shader = scene;
        }
        else
            log.Error("the scene shader did not compile; drawing flat colours with raylib's default shader");

        var sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        if (IsCustom(sky)) _sky = new SkyShader(sky);
        else log.Error("the sky shader did not compile; drawing a plain sky gradient");
    }

    /// <summary>Whether the lit scene shader is in use (false means the flat fallback).</summary>
    public bool IsShaded => _scene != null;

    public int CachedMeshes => _meshes.Count;

    /// <summary>Meshes drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int LastParticleCount => _particles.LastDrawCount;

    // raylib hands back its default shader when a custom one fails to compile or link.
    private static bool IsCustom(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Draws one frame between BeginDrawing and the buffer swap: sky, meshes, then particles.</summary>
    public void Draw(RenderWorld? world, ParticleWorld? particles, int width, int height)
    {
        _frame++;
        LastDrawCount = 0;
        if (width <= 0 || height <= 0) return; // minimised
        float aspect = (float)width / height;
        var camera = world?.ActiveCamera;
        var env = world ?? Defaults;

        if (camera == null || !camera.IsLive)
        {
            DrawSky(env, Quaternion.Identity, 60f, aspect, width, height);
            DrawNoCamera(width, height);
            return;
        }

        var t = camera.Transform;
        var eye = t.Position;
        var rotation = t.Rotation;
        float fov = Math.Clamp(camera.FieldOfView, 1f, 179f);
        float near = MathF.Max(camera.Near, 0.001f);
        float far = MathF.Max(camera.Far, near * 2f);

        DrawSky(env, rotation, fov, aspect, width, height);

        var view = ViewMath.View(eye, rotation);
        var projection = ViewMath.Perspective(fov, aspect, near, far);
        _queue.Build(env.Renderers, eye);

        Raylib.BeginMode3D(ViewMath.ToRaylibCamera(eye, rotation, fov));
        // BeginMode3D keeps the state push/pop; the matrices are ours, with the Z mirror and the camera's clip range.
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(projection));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
        // The mirror turns every triangle's winding around, so the faces to drop are GL's "front" ones.
        Rlgl.SetCullFace(CullFront);
        _scene?.SetFrame(env, eye);

        DrawItems(_queue.Opaque);
        if (_queue.Translucent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            DrawItems(_queue.Translucent);
            Rlgl.EnableDepthMask();
        }
        _particles.Gather(particles, env, eye, Vector3.Transform(Vector3.UnitZ, rotation), near);
        _particles.Draw(rotation);

        Rlgl.SetCullFace(CullBack); // raylib's 2D drawing relies on the usual culling
        Raylib.EndMode3D();

        if (_frame % 120 == 0) _meshes.Sweep(_frame, MeshIdleFrames);
    }

    private void DrawItems(List<DrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            ref readonly var item = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items)[i];
            var gpu = _meshes.Get(item.Mesh, _frame);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(item.Material.Color);
            _scene?.SetMaterial(item.Material);
            Raylib.DrawMesh(gpu, _material, ViewMath.ToRaylib(item.World));
        }
        LastDrawCount += items.Count;
    }

    private void DrawSky(RenderWorld env, Quaternion rotation, float fov, float aspect, int width, int height)
    {
        Raylib.ClearBackground(ToColor(env.SkyHorizon));
        if (_sky == null)
        {
            Raylib.DrawRectangleGradientV(0, 0, width, height / 2, ToColor(env.SkyTop), ToColor(env.SkyHorizon));
            return;
        }
        _sky.Set(env, ViewMath.Rays(rotation, fov, aspect));
        Raylib.BeginShaderMode(_sky.Shader);
        Rlgl.DisableDepthTest();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(-1f, -1f);
        Rlgl.Vertex2f(3f, -1f);
        Rlgl.Vertex2f(-1f, 3f);
        Rlgl.End();
        Raylib.EndShaderMode();
    }

    private static void DrawNoCamera(int width, int height)
    {
        const string text = "no camera in this scene";
        const int size = 30;
        int w = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (width - w) / 2, height / 2 - size / 2, size, new Color(40, 48, 60, 255));
    }

    private static readonly RenderWorld Defaults = new();

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public static Vector3 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose()
    {
        _particles.Dispose();
        _meshes.Dispose();
        if (_sky != null) Raylib.UnloadShader(_sky.Shader);
        if (_scene != null) Raylib.UnloadShader(_scene.Shader);
        _material.Shader = _defaultShader; // UnloadMaterial would otherwise unload the scene shader twice
        Raylib.UnloadMaterial(_material);
    }

    /// <summary>The lit shader's uniforms, looked up once.</summary>
    private sealed class SceneShader
    {
        private readonly int _sunDir, _sunColor, _ambient, _fogColor, _fogRange, _cameraPos, _pattern, _patternScale, _lit;
        private int _lastPattern = -1, _lastLit = -1;
        private float _lastScale = float.NaN;

        public SceneShader(Shader shader)
        {
            Shader = shader;
            _sunDir = Raylib.GetShaderLocation(shader, "sunDir");
            _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
            _ambient = Raylib.GetShaderLocation(shader, "ambientColor");
            _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(shader, "fogRange");
            _cameraPos = Raylib.GetShaderLocation(shader, "cameraPos");
            _pattern = Raylib.GetShaderLocation(shader, "pattern");
            _patternScale = Raylib.GetShaderLocation(shader, "patternScale");
            _lit = Raylib.GetShaderLocation(shader, "lit");
        }

        public Shader Shader { get; }

        public void SetFrame(RenderWorld env, Vector3 eye)
        {
            var sun = env.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(env.SunDirection) : -Vector3.UnitY;
            Raylib.SetShaderValue(Shader, _sunDir, sun, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _sunColor, ToVector(env.SunColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambient, ToVector(env.Ambient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogColor, ToVector(env.SkyHorizon), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogRange, new Vector2(env.FogStart, env.FogEnd), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(Shader, _cameraPos, eye, ShaderUniformDataType.Vec3);
        }

        public void SetMaterial(Material m)
        {
            int pattern = (int)m.Pattern, lit = m.Lit ? 1 : 0;
            if (pattern != _lastPattern) Raylib.SetShaderValue(Shader, _pattern, _lastPattern = pattern, ShaderUniformDataType.Int);
            if (lit != _lastLit) Raylib.SetShaderValue(Shader, _lit, _lastLit = lit, ShaderUniformDataType.Int);
            if (m.PatternScale != _lastScale) Raylib.SetShaderValue(Shader, _patternScale, _lastScale = m.PatternScale, ShaderUniformDataType.Float);
        }
    }

    private sealed class SkyShader
    {
        private readonly int _right, _up, _forward, _top, _horizon, _sunDir, _sunColor;

        public SkyShader(Shader shader)
        {
            Shader = shader;
            _right = Raylib.GetShaderLocation(shader, "rayRight");
            _up = Raylib.GetShaderLocation(shader, "rayUp");
            _forward = Raylib.GetShaderLocation(shader, "rayForward");
            _top = Raylib.GetShaderLocation(shader, "skyTop");
            _horizon = Raylib.GetShaderLocation(shader, "skyHorizon");
            _sunDir = Raylib.GetShaderLocation(shader, "sunDir");
            _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        }

        public Shader Shader { get; }

        public void Set(RenderWorld env, ScreenRays rays)
        {
            var sun = env.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(env.SunDirection) : -Vector3.UnitY;
            Raylib.SetShaderValue(Shader, _right, rays.Right, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _up, rays.Up, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _forward, rays.Forward, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _top, ToVector(env.SkyTop), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _horizon, ToVector(env.SkyHorizon), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _sunDir, sun, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _sunColor, ToVector(env.SunColor), ShaderUniformDataType.Vec3);
        }
    }
}
