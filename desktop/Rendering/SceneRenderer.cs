using System.Numerics;
using FieldDay.Platform;
using Raylib_cs;
using Material = FieldDay.Platform.Material;
using RlMaterial = Raylib_cs.Material;

namespace FieldDay.Desktop.Rendering;

/// <summary>Draws a <see cref="RenderWorld"/>: every live renderer in view of the active camera,
/// lit by the sun (with its shadows) and fogged toward the horizon, then the sky into what they
/// left open. <see cref="Quality"/> decides the scene's resolution (drawn into a smaller target and
/// scaled up; the UI drawn after stays sharp), the shadows, how far it reaches and how many plants
/// are drawn. With no usable shader it still draws the scene in flat colours; with no camera it
/// shows a plain notice instead of a black window.</summary>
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
    private const int Patterns = (int)SurfacePattern.Checker + 1;
    private readonly SceneShader? _scene;
    // One build per shadow quality (none, hard, soft), light per vertex or per pixel (at 2 × the
    // quality + 1, for curved meshes) and surface pattern; null where it did not compile.
    private readonly ShaderSet[] _variants = new ShaderSet[6];
    // The same for instanced batches; a build that failed leaves its batches drawn copy by copy.
    private readonly ShaderSet[] _instanced = new ShaderSet[6];
    private readonly SkyShader? _sky;
    // The clouds' noise lattice; id 0 where it could not be made (the sky then works it out per pixel).
    private readonly Texture2D _noise;
    private readonly ShadowMap? _shadows;
    private RlMaterial _material;
    // This frame's shadow builds (an index into the variants), for draws the sun's box reaches.
    private int _shadowVariant;
    private readonly bool _canInstance;
    // Whether the opaque draws can be handed to the driver part by part (glFlush found).
    private readonly bool _flushes;
    private SceneShader? _current;
    // This frame's values, for a build made in the middle of it.
    private RenderWorld? _frameEnv;
    private Vector3 _frameEye;
    private float _fogStart, _fogEnd;
    private bool _shadowsOn;
    private RenderTexture2D _target;
    private long _frame;
    private int _sceneUnloads;
    // The shadow reads the frames are drawn with (0, 1 or 2); -1 before the first frame.
    private int _tapsInUse = -1;
    // The frame that gives memory back after a scene's first frame.
    private long _releaseAt = -1;

    public SceneRenderer(Log log)
    {
        _log = log;
        _meshes = new MeshCache(log);
        _material = Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;

        _scene = LoadScene(0, 0, false);
        if (_scene != null) _material.Shader = _scene.Shader;
        else log.Error("the scene shader did not compile; drawing flat colours with raylib's default shader");

        if (_scene != null)
        {
            int[] taps = [0, 1, 2];
            for (int v = 0; v < _variants.Length; v++)
            {
                bool perPixel = v % 2 == 1;
                _variants[v] = LoadVariants(taps[v / 2], perPixel);
                _instanced[v] = LoadVariants(taps[v / 2], perPixel, instanced: true);
                // Curved meshes lit per vertex rather than not at all.
                if (perPixel && _variants[v].Plain == null) _variants[v] = _variants[v - 1];
                if (perPixel && _instanced[v].Plain == null) _instanced[v] = _instanced[v - 1];
            }
            _canInstance = _instanced.All(set => set.Plain != null);
            if (!_canInstance) log.Error("the instanced scene shader did not compile; drawing repeated meshes one by one");
            if (_variants[1].Plain == null) log.Error("the per-pixel light of the scene shader did not compile; lighting curved meshes per vertex");
            if (_variants[2].Plain == null || _variants[4].Plain == null) log.Error("the shadow variants of the scene shader did not compile; drawing without shadows");
            else _shadows = new ShadowMap(log);
        }

        _flushes = Gl.Load() && Gl.Flush != null;
        _noise = NoiseTable.Load();
        var sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragmentWith(_noise.Id != 0));
        if (IsCustom(sky)) _sky = new SkyShader(sky);
        else log.Error("the sky shader did not compile; drawing a plain sky gradient");
    }

    /// <summary>Whether the lit scene shader is in use (false means the flat fallback).</summary>
    public bool IsShaded => _scene != null;

    public int CachedMeshes => _meshes.Count;

    /// <summary>Scene shader builds compiled so far (each kept by the driver with its variants).</summary>
    public int ShaderBuilds => _variants.Concat(_instanced).Distinct().Sum(set => set.Builds.Count(b => b != null));

    /// <summary>The builds alive for one shadow quality (0, 1 or 2 shadow reads), plain and patterned.</summary>
    internal int ShaderBuildsWith(int shadowTaps) =>
        _variants.Concat(_instanced).Distinct().Where(set => set.Taps == shadowTaps).Sum(set => set.Builds.Count(b => b != null));

    /// <summary>Times this renderer gave memory back after a scene's first frame (once a scene).</summary>
    internal int MemoryReleases { get; private set; }

    /// <summary>The driver's buffers behind <see cref="CachedMeshes"/>.</summary>
    public long CachedMeshBytes => _meshes.Bytes;

    /// <summary>Meshes drawn in the last frame (each copy of an instanced batch counted).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Draw calls the last frame's meshes took: one per batch of copies.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Times the last frame's opaque draws were handed to the driver before the swap
    /// (<see cref="DrawQueue.OpaqueParts"/>).</summary>
    public int LastFlushes { get; private set; }

    /// <summary>Whether the last frame drew the static shadow casters again (false while the kept map served).</summary>
    public bool LastDrewStaticShadows => _shadows is { LastDrewStatic: true };

    /// <summary>False leaves the sky its clear colour (the horizon's): the render bench measures
    /// the sky's share of the frame with it.</summary>
    internal bool DrawsSky { get; set; } = true;

    /// <summary>The graphics values the next frame is drawn with.</summary>
    public RenderQuality Quality { get; set; } = QualityLadder.Steps[QualityLadder.Top];

    /// <summary>Renderers left out of the last frame (outside the view, too far, thinned plants).</summary>
    public int LastCulledCount { get; private set; }

    /// <summary>Shadow casters drawn into the sun's map in the last frame (0 with shadows off).</summary>
    public int LastShadowCasterCount { get; private set; }

    /// <summary>The size the 3D scene was drawn at in the last frame.</summary>
    public (int Width, int Height) LastSceneSize { get; private set; }

    /// <summary>The last frame's culled draw list, opaque in its order then translucent: the
    /// render bench's bare comparator draws exactly these.</summary>
    internal List<DrawItem> LastOpaque => _queue.Opaque;
    internal List<DrawItem> LastTranslucent => _queue.Translucent;
    /// <summary>The last frame's opaque list as the draw calls it made.</summary>
    internal BatchList LastOpaqueBatches => _queue.OpaqueBatches;
    /// <summary>The last frame's lists whole, shadow casters included, for the bench's breakdown.</summary>
    internal DrawQueue LastQueue => _queue;

    /// <summary>Whether <paramref name="mesh"/> has a GPU copy now.</summary>
    internal bool HasUploaded(FieldDay.Platform.Mesh mesh) => _meshes.Holds(mesh);

    /// <summary>The GPU copy this renderer draws for <paramref name="mesh"/>.</summary>
    internal Raylib_cs.Mesh Uploaded(FieldDay.Platform.Mesh mesh) => _meshes.Get(mesh, _frame);

    /// <summary>Particles drawn in the last frame.</summary>
    public int LastParticleCount => _particles.LastDrawCount;

    /// <summary>Where the fog starts and closes at a quality's view distance.</summary>
    internal static (float Start, float End) FogRange(RenderWorld env, RenderQuality q)
    {
        float fogEnd = env.FogEnd, fogStart = env.FogStart;
        if (q.ViewMetres is { } metres && metres < fogEnd)
        {
            fogEnd = metres;
            fogStart = MathF.Min(fogStart, metres * 0.6f);
        }
        return (fogStart, fogEnd);
    }

    private static SceneShader? LoadScene(int shadowTaps, int pattern, bool perPixel, bool instanced = false)
    {
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.SceneVertexWith(shadowTaps, instanced, perPixel), ShaderSources.SceneFragmentWith(shadowTaps, pattern, perPixel));
        if (!IsCustom(shader)) return null;
        // DrawMeshInstanced binds the per-copy matrices to the attribute in the model matrix's slot.
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return new SceneShader(shader);
    }

    /// <summary>A shadow quality's builds by pattern: the plain one now, the patterned ones when a
    /// draw first asks for them (each build the driver keeps costs half a megabyte, and a scene uses
    /// a few of the 72).</summary>
    private ShaderSet LoadVariants(int shadowTaps, bool perPixel, bool instanced = false)
    {
        var set = new ShaderSet(shadowTaps, perPixel, instanced);
        set.Builds[0] = shadowTaps == 0 && !instanced && !perPixel ? _scene : LoadScene(shadowTaps, 0, perPixel, instanced);
        set.Tried[0] = true;
        return set;
    }

    /// <summary>A pattern's build of a set, made on first use and readied with this frame's values;
    /// one that does not compile draws plain.</summary>
    private SceneShader Build(ShaderSet set, int pattern)
    {
        if ((uint)pattern >= (uint)Patterns) pattern = 0;
        if (set.Builds[pattern] is { } built) return built;
        // A plain build let go of since is made again; one that never compiled stays the flat scene's.
        var plain = pattern == 0 ? null : Build(set, 0);
        if (plain != null && !ReferenceEquals(plain, set.Plain)) return plain;
        if (set.Tried[pattern]) return plain ?? _scene!;
        set.Tried[pattern] = true;
        var made = LoadScene(set.Taps, pattern, set.PerPixel, set.Instanced);
        if (made == null)
        {
            _log.Error(pattern == 0
                ? $"the scene shader's build with {set.Taps} shadow reads did not compile again; drawing it without"
                : $"a surface pattern's build of the scene shader did not compile ({set.Taps} shadow reads); drawing it plain");
            return plain ?? _scene!;
        }
        set.Builds[pattern] = made;
        made.SetFrame(_frameEnv!, _frameEye, _fogStart, _fogEnd);
        if (set.Taps > 0 && _shadowsOn) made.SetShadows(_shadows!);
        return made;
    }

    /// <summary>One shadow quality's and light's builds, by surface pattern.</summary>
    private sealed class ShaderSet(int taps, bool perPixel, bool instanced)
    {
        public readonly int Taps = taps;
        public readonly bool PerPixel = perPixel, Instanced = instanced;
        public readonly SceneShader?[] Builds = new SceneShader?[Patterns];
        public readonly bool[] Tried = new bool[Patterns];
        public SceneShader? Plain => Builds[0];
    }

    /// <summary>Lets go of the builds no frame of the last two scenes used: the surface patterns of
    /// levels left behind. Each keeps half a megabyte or more in the
    /// driver with its per-state variants, and over ten levels the patterns used somewhere add up to
    /// nearly all of them. Two scenes, so that a level, the menu and the next level (which mostly
    /// share their ground) do not compile the same builds again; what a frame asks for again is
    /// compiled on first use.</summary>
    private void ReleaseIdleBuilds() => ReleaseBuilds((_, b) => b.LastUsedScene < _sceneUnloads - 2);

    /// <summary>Lets go of every build of the shadow qualities other than <paramref name="taps"/>'s
    /// (their plain builds too), as the frames start or the quality changes: a session at one quality
    /// never draws with them, and they would otherwise stay two scenes. The unshadowed builds stay:
    /// draws outside the sun's box use them at every quality.</summary>
    private void ReleaseOtherShadowBuilds(int taps) => ReleaseBuilds((set, _) => set.Taps != 0 && set.Taps != taps);

    private void ReleaseBuilds(Func<ShaderSet, SceneShader, bool> release)
    {
        var sets = _variants.Concat(_instanced).Distinct().ToList();
        foreach (var set in sets)
            for (int p = 0; p < Patterns; p++)
            {
                if (set.Builds[p] is not { } b || ReferenceEquals(b, _scene) || !release(set, b)) continue;
                // A set standing in for one that did not compile shares its builds: those stay.
                if (sets.Any(o => !ReferenceEquals(o, set) && ReferenceEquals(o.Builds[p], b))) continue;
                Raylib.UnloadShader(b.Shader);
                set.Builds[p] = null;
                set.Tried[p] = false;
            }
        _current = null;
    }

    // raylib hands back its default shader when a custom one fails to compile or link.
    private static bool IsCustom(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Draws one frame between BeginDrawing and the buffer swap: meshes, sky, translucent
    /// meshes, then particles, at the quality's scale of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Draw(RenderWorld? world, ParticleWorld? particles, int width, int height)
    {
        _frame++;
        LastDrawCount = LastDrawCalls = LastCulledCount = LastShadowCasterCount = LastFlushes = 0;
        if (_frame == _releaseAt)
        {
            ProcessMemory.ReleaseAfterLoad();
            MemoryReleases++;
        }
        // The new scene's renderers are in the world by its first frame: the old one's meshes go now,
        // not after the idle sweep's wait, so two levels' meshes never sit on the GPU together.
        if (world != null && world.SceneUnloads != _sceneUnloads)
        {
            _sceneUnloads = world.SceneUnloads;
            _meshes.KeepOnly(world.Renderers);
            if (_scene != null) ReleaseIdleBuilds();
            // After this frame has uploaded the new scene and freed the old one's buffers.
            _releaseAt = _frame + 1;
        }
        if (width <= 0 || height <= 0) return; // minimised
        var q = Quality.Clamped();
        int taps = q.Shadows == ShadowQuality.Off || _shadows is not { Usable: true } ? 0 : q.Shadows == ShadowQuality.High ? 2 : 1;
        if (taps != _tapsInUse && _scene != null)
        {
            _tapsInUse = taps;
            ReleaseOtherShadowBuilds(taps);
        }
        float aspect = (float)width / height;
        var camera = world?.ActiveCamera;
        var env = world ?? Defaults;

        if (camera == null || !camera.IsLive)
        {
            LastSceneSize = (width, height);
            DrawSky(env, Quaternion.Identity, 60f, aspect, width, height);
            DrawNoCamera(width, height);
            return;
        }

        var t = camera.Transform;
        var (eye, rotation) = world?.ViewOverride ?? (t.Position, t.Rotation);
        float fov = Math.Clamp(camera.FieldOfView, 1f, 179f);
        float near = MathF.Max(camera.Near, 0.001f);
        float far = MathF.Max(camera.Far, near * 2f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);

        // A shorter view distance pulls the fog's end in to it (and its start, if that would leave
        // too short a ramp), and whatever lies wholly past the end is not drawn: it would have been
        // the horizon colour anyway, so nothing pops in or out.
        var (fogStart, fogEnd) = FogRange(env, q);
        float maxDistance = q.ViewMetres is { } m2 ? MathF.Min(m2, fogEnd) : float.PositiveInfinity;

        var view = ViewMath.View(eye, rotation);
        var projection = ViewMath.Perspective(fov, aspect, near, far);
        var cull = new CullSettings
        {
            Frustum = new Frustum(view * projection),
            Eye = eye,
            MaxDistance = maxDistance,
            DetailShare = q.CropDensityPercent / 100f,
            PixelsPerMetre = height * 0.5f / MathF.Tan(fov * MathF.PI / 360f),
        };

        bool shadowed = q.Shadows != ShadowQuality.Off && _shadows is { Usable: true } && _scene != null;
        Frustum? sunBox = null;
        int mapSize = 0;
        if (shadowed)
        {
            (mapSize, float half) = ShadowMap.Layout(q.Shadows);
            // Centred a little ahead of the camera, where the player is looking.
            sunBox = _shadows!.Place(eye + forward * (half * 0.6f), env.SunDirection, half, mapSize);
        }
        _queue.Build(env.Renderers, cull, sunBox);
        LastCulledCount = _queue.Culled;
        if (shadowed)
        {
            shadowed = _shadows!.Render(_queue, _meshes, _frame, mapSize, filtered: q.Shadows == ShadowQuality.High);
            if (shadowed) LastShadowCasterCount = _queue.ShadowCasters.Count;
        }

        int sw = width, sh = height;
        bool scaled = q.RenderScalePercent < 100;
        if (scaled)
        {
            sw = Math.Max(1, width * q.RenderScalePercent / 100);
            sh = Math.Max(1, height * q.RenderScalePercent / 100);
            EnsureTarget(sw, sh);
            Raylib.BeginTextureMode(_target);
        }
        else Rlgl.Viewport(0, 0, width, height);
        LastSceneSize = (sw, sh);
        Raylib.ClearBackground(ToColor(env.SkyHorizon));

        Raylib.BeginMode3D(ViewMath.ToRaylibCamera(eye, rotation, fov));
        // BeginMode3D keeps the state push/pop; the matrices are ours, with the Z mirror and the camera's clip range.
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(projection));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
        // The mirror turns every triangle's winding around, so the faces to drop are GL's "front" ones.
        Rlgl.SetCullFace(CullFront);
        _shadowVariant = shadowed ? (q.Shadows == ShadowQuality.High ? 4 : 2) : 0;
        _current = null;
        (_frameEnv, _frameEye, _fogStart, _fogEnd, _shadowsOn) = (env, eye, fogStart, fogEnd, shadowed);
        if (_scene != null)
        {
            for (int v = 0; v < 2; v++)
            {
                Prepare(_variants[_shadowVariant + v], env, eye, fogStart, fogEnd, shadowed);
                if (_canInstance) Prepare(_instanced[_shadowVariant + v], env, eye, fogStart, fogEnd, shadowed);
                if (!shadowed) continue;
                Prepare(_variants[v], env, eye, fogStart, fogEnd, false);
                if (_canInstance) Prepare(_instanced[v], env, eye, fogStart, fogEnd, false);
            }
            if (shadowed)
            {
                Rlgl.ActiveTextureSlot(ShadowMap.TextureSlot);
                Rlgl.EnableTexture(_shadows!.Texture);
            }
            Rlgl.ActiveTextureSlot(0);
        }

        DrawBatches(_queue.OpaqueBatches, _queue.OpaqueParts);
        // The sky after the opaque meshes: it only colours the pixels they left open, above the
        // line under which the land covers every pixel.
        if (DrawsSky)
        {
            var rays = ViewMath.Rays(rotation, fov, (float)sw / sh);
            float reach = MathF.Min(maxDistance, far / rays.Longest);
            DrawSkyBehind(env, rays, SkyClip.Margin(eye, _queue.LandMin, _queue.LandMax, reach, rays));
        }
        if (_queue.Translucent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            DrawItems(_queue.Translucent);
            Rlgl.EnableDepthMask();
        }
        if (shadowed)
        {
            Rlgl.ActiveTextureSlot(ShadowMap.TextureSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        _particles.Gather(particles, env, eye, forward, near, fogStart, fogEnd);
        _particles.Draw(rotation);

        Rlgl.SetCullFace(CullBack); // raylib's 2D drawing relies on the usual culling
        Raylib.EndMode3D();

        if (scaled)
        {
            Raylib.EndTextureMode();
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, width, height, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            // Render textures are stored bottom-up: a negative source height turns it the right way.
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
            Rlgl.DrawRenderBatchActive();
        }

        if (_frame % 120 == 0) _meshes.Sweep(_frame, MeshIdleFrames);
    }

    private void EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        // Scaled up smoothly rather than in blocks, and clamped: a repeating texture would blend the
        // sky into the bottom row and the ground into the top one.
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
    }

    private void Prepare(ShaderSet set, RenderWorld env, Vector3 eye, float fogStart, float fogEnd, bool shadowed)
    {
        foreach (var s in set.Builds)
        {
            if (s == null) continue;
            s.SetFrame(env, eye, fogStart, fogEnd);
            if (shadowed) s.SetShadows(_shadows!);
        }
    }

    /// <summary>The opaque draws, a batch of copies in one instanced call (or copy by copy when
    /// the instanced build is missing), flushed to the driver at the queue's part ends.</summary>
    private void DrawBatches(BatchList list, List<int> partEnds)
    {
        var batches = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Batches);
        var instances = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Instances);
        fixed (Matrix4x4* at = instances)
        {
            var parts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(partEnds);
            int part = 0;
            for (int n = 0; n < batches.Length; n++)
            {
                ref readonly var b = ref batches[n];
                var gpu = _meshes.Get(b.Mesh, _frame, out bool curved);
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(b.Material.Color);
                bool instanced = b.Count > 1 && _canInstance;
                if (_scene != null) Use(Pick(instanced, b.InSunBox, curved, b.Material), b.Material);
                if (instanced)
                {
                    Raylib.DrawMeshInstanced(gpu, _material, at + b.Start, b.Count);
                    LastDrawCalls++;
                }
                else
                {
                    for (int i = 0; i < b.Count; i++) Raylib.DrawMesh(gpu, _material, at[b.Start + i]);
                    LastDrawCalls += b.Count;
                }
                LastDrawCount += b.Count;
                if (_flushes && part < parts.Length && parts[part] == n)
                {
                    part++;
                    Gl.Flush();
                    LastFlushes++;
                }
            }
        }
    }

    /// <summary>The builds a draw uses: the shadow lookup only where a shadow can fall on it (inside
    /// the sun's box, and lit: an unlit colour ignores the sun). Outside the box the lookup gives
    /// full sun, so leaving it out changes no pixel.</summary>
    private ShaderSet Pick(bool instanced, bool inSunBox, bool curved, Material m)
    {
        int v = (inSunBox && m.Lit ? _shadowVariant : 0) + (curved ? 1 : 0);
        return (instanced ? _instanced : _variants)[v];
    }

    private void Use(ShaderSet set, Material m)
    {
        var shader = Build(set, (int)m.Pattern);
        if (!ReferenceEquals(shader, _current))
        {
            _current = shader;
            shader.LastUsedScene = _sceneUnloads;
            _material.Shader = shader.Shader;
        }
        shader.SetMaterial(m);
    }

    private void DrawItems(List<DrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            ref readonly var item = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items)[i];
            var gpu = _meshes.Get(item.Mesh, _frame, out bool curved);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(item.Material.Color);
            if (_scene != null) Use(Pick(false, item.InSunBox, curved, item.Material), item.Material);
            Raylib.DrawMesh(gpu, _material, ViewMath.ToRaylib(item.World));
        }
        LastDrawCount += items.Count;
        LastDrawCalls += items.Count;
    }

    /// <summary>The sky at the far end of the depth range, drawn into the pixels no mesh covered.</summary>
    /// <param name="margin">How far below the horizon to draw it (see <see cref="SkyClip"/>), or
    /// null for the whole screen.</param>
    private void DrawSkyBehind(RenderWorld env, ScreenRays rays, float? margin)
    {
        if (_sky == null) return; // the clear colour is the horizon: a plain sky
        Span<Vector2> corners = stackalloc Vector2[5];
        int n = margin is { } m ? SkyClip.Polygon(rays, m, corners) : -1;
        if (n == 0) return;
        _sky.Set(env, rays);
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_sky.Shader);
        BindNoise(true);
        if (n < 0) ScreenTriangle();
        else
        {
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(255, 255, 255, 255);
            for (int i = 1; i + 1 < n; i++)
            {
                Rlgl.Vertex2f(corners[0].X, corners[0].Y);
                Rlgl.Vertex2f(corners[i].X, corners[i].Y);
                Rlgl.Vertex2f(corners[i + 1].X, corners[i + 1].Y);
            }
            Rlgl.End();
        }
        // The triangle winds the usual way round; the 3D pass culls that face, so not for this draw.
        Rlgl.SetCullFace(CullBack);
        Raylib.EndShaderMode();
        BindNoise(false);
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableDepthMask();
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
        BindNoise(true);
        Rlgl.DisableDepthTest();
        ScreenTriangle();
        Raylib.EndShaderMode();
        BindNoise(false);
    }

    /// <summary>The noise table on its own unit for the sky's draw (ended by EndShaderMode's flush).</summary>
    private void BindNoise(bool on)
    {
        if (_noise.Id == 0) return;
        Rlgl.ActiveTextureSlot(NoiseTable.TextureSlot);
        if (on) Rlgl.EnableTexture(_noise.Id);
        else Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>One triangle in device coordinates that covers the whole screen.</summary>
    private static void ScreenTriangle()
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(-1f, -1f);
        Rlgl.Vertex2f(3f, -1f);
        Rlgl.Vertex2f(-1f, 3f);
        Rlgl.End();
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
        _shadows?.Dispose();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _meshes.Dispose();
        if (_sky != null) Raylib.UnloadShader(_sky.Shader);
        if (_noise.Id != 0) Raylib.UnloadTexture(_noise);
        var unloaded = new HashSet<uint>();
        foreach (var set in _variants.Concat(_instanced))
            foreach (var s in set?.Builds ?? [])
                if (s != null && unloaded.Add(s.Shader.Id)) Raylib.UnloadShader(s.Shader);
        if (_scene != null && unloaded.Add(_scene.Shader.Id)) Raylib.UnloadShader(_scene.Shader);
        _material.Shader = _defaultShader; // UnloadMaterial would otherwise unload the scene shader twice
        Raylib.UnloadMaterial(_material);
    }

    /// <summary>The lit shader's uniforms, looked up once.</summary>
    private sealed class SceneShader
    {
        private readonly int _sunDir, _sunTint, _ambientTint, _fogColor, _fogRange, _cameraPos, _patternScale, _lit;
        private readonly int _shadowMap, _lightVP, _shadowTexel, _shadowOffset;
        private int _lastLit = -1;
        private Vector3 _sunColor, _ambientColor;
        private float _lastScale = float.NaN;

        public SceneShader(Shader shader)
        {
            Shader = shader;
            _sunDir = Raylib.GetShaderLocation(shader, "sunDir");
            _sunTint = Raylib.GetShaderLocation(shader, "sunTint");
            _ambientTint = Raylib.GetShaderLocation(shader, "ambientTint");
            _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(shader, "fogRange");
            _cameraPos = Raylib.GetShaderLocation(shader, "cameraPos");
            _patternScale = Raylib.GetShaderLocation(shader, "patternScale");
            _lit = Raylib.GetShaderLocation(shader, "lit");
            _shadowMap = Raylib.GetShaderLocation(shader, "shadowMap");
            _lightVP = Raylib.GetShaderLocation(shader, "lightVP");
            _shadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
            _shadowOffset = Raylib.GetShaderLocation(shader, "shadowOffset");
        }

        public Shader Shader { get; }

        /// <summary>The scene (by unloads before it) that last drew with this build.</summary>
        public int LastUsedScene;

        public void SetShadows(ShadowMap map)
        {
            Raylib.SetShaderValue(Shader, _shadowMap, ShadowMap.TextureSlot, ShaderUniformDataType.Int);
            Raylib.SetShaderValueMatrix(Shader, _lightVP, ViewMath.ToRaylib(map.LightViewProjection));
            // The two soft reads sit ¾ of a texel either side of the point.
            Raylib.SetShaderValue(Shader, _shadowTexel, map.TexelUv * 0.75f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, _shadowOffset, map.TexelMetres * 1.5f, ShaderUniformDataType.Float);
        }

        public void SetFrame(RenderWorld env, Vector3 eye, float fogStart, float fogEnd)
        {
            var sun = env.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(env.SunDirection) : -Vector3.UnitY;
            Raylib.SetShaderValue(Shader, _sunDir, sun, ShaderUniformDataType.Vec3);
            _sunColor = ToVector(env.SunColor);
            _ambientColor = ToVector(env.Ambient);
            _lastLit = -1; // the tints follow this frame's colours
            Raylib.SetShaderValue(Shader, _fogColor, ToVector(env.SkyHorizon), ShaderUniformDataType.Vec3);
            // The fog's start and one over its ramp: the vertex shader's parameter is a subtract and a multiply.
            Raylib.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, 1f / MathF.Max(fogEnd - fogStart, 0.001f)), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(Shader, _cameraPos, eye, ShaderUniformDataType.Vec3);
        }

        public void SetMaterial(Material m)
        {
            int lit = m.Lit ? 1 : 0;
            if (lit != _lastLit)
            {
                Raylib.SetShaderValue(Shader, _lit, _lastLit = lit, ShaderUniformDataType.Int);
                // Unlit: the colour times one (the shader's ambient term is one too), no sun.
                Raylib.SetShaderValue(Shader, _ambientTint, m.Lit ? _ambientColor : Vector3.One, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(Shader, _sunTint, m.Lit ? _sunColor : Vector3.Zero, ShaderUniformDataType.Vec3);
            }
            // The shader multiplies by its reciprocal.
            if (m.PatternScale != _lastScale) Raylib.SetShaderValue(Shader, _patternScale, 1f / MathF.Max(_lastScale = m.PatternScale, 0.01f), ShaderUniformDataType.Float);
        }
    }

    private sealed class SkyShader
    {
        private readonly int _right, _up, _forward, _top, _horizon, _sunDir, _sunColor, _clouds;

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
            _clouds = Raylib.GetShaderLocation(shader, "cloudCover");
            int table = Raylib.GetShaderLocation(shader, "noiseTable");
            if (table >= 0) Raylib.SetShaderValue(shader, table, NoiseTable.TextureSlot, ShaderUniformDataType.Int);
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
            Raylib.SetShaderValue(Shader, _clouds, Math.Clamp(env.CloudCover, 0f, 1f), ShaderUniformDataType.Float);
        }
    }
}
