using System.Numerics;

namespace FieldDay.Platform;

/// <summary>Procedural surface patterns the window can draw on a material.</summary>
public enum SurfacePattern { None, Furrows, Grass, Mud, Asphalt, Checker }

/// <summary>How a surface looks: a base colour and an optional procedural pattern.</summary>
public sealed class Material
{
    public Material(Rgba color, SurfacePattern pattern = SurfacePattern.None, float patternScale = 1f)
    {
        Color = color;
        Pattern = pattern;
        PatternScale = patternScale;
    }

    public Rgba Color { get; set; }
    public SurfacePattern Pattern { get; set; }
    public float PatternScale { get; set; }
    /// <summary>Lit by the sun; unlit materials (markers, glows) draw at full colour.</summary>
    public bool Lit { get; set; } = true;
}

/// <summary>Draws a mesh at its object's transform while active and enabled.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh;
    public Material? Material;
    public bool CastShadow = true;
    /// <summary>Scattered dressing (plants in a field) that the window may draw only a share of at a
    /// lower crop density. Looks only: the object, its colliders and scripts are untouched.</summary>
    public bool Detail;
    /// <summary>The land under everything: drawn before every other opaque mesh, in a part of the
    /// frame of its own, as it covers much of the frame with few triangles.</summary>
    public bool Ground;

    public override void OnEnable() => RenderWorld.Of(Engine).Add(this);
    public override void OnDisable() => RenderWorld.Of(Engine).Remove(this);
}

/// <summary>A viewpoint. The window draws from the highest-priority active camera, so the game
/// switches shots by activating camera objects.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float Near = 0.1f;
    public float Far = 900f;
    public int Priority;
    internal long EnabledOrder;

    public override void OnEnable() => RenderWorld.Of(Engine).Add(this);
    public override void OnDisable() => RenderWorld.Of(Engine).Remove(this);
}

/// <summary>What the window needs to draw a scene: the live renderers, cameras and environment.
/// Kept by the engine as a service and emptied when a scene unloads.</summary>
public sealed class RenderWorld : IEngineSystem
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private long _enableCounter;

    public static RenderWorld Of(Engine engine)
    {
        var w = engine.GetService<RenderWorld>();
        if (w != null) return w;
        w = new RenderWorld();
        engine.SetService(w);
        engine.AddSystem(w);
        return w;
    }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;

    public Rgba SkyTop = new(96, 150, 220);
    public Rgba SkyHorizon = new(200, 222, 240);
    public Rgba Ambient = new(110, 115, 125);
    public Rgba SunColor = new(255, 246, 228);
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public float FogStart = 120f;
    public float FogEnd = 420f;
    /// <summary>Share of the sky under cloud, 0 (clear) to 1 (overcast).</summary>
    public float CloudCover;

    /// <summary>A view the window draws from in place of the active camera, without being a camera
    /// the scene can see: a replay's free camera must not turn the walker's controls, which follow
    /// the scene's cameras. Null draws from the active camera.</summary>
    public (Vector3 Eye, Quaternion Rotation)? ViewOverride { get; set; }

    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);

    internal void Add(Camera c)
    {
        c.EnabledOrder = ++_enableCounter;
        _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    /// <summary>The camera to draw from: highest priority, then the most recently activated.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.EnabledOrder > best.EnabledOrder))
                    best = c;
            return best;
        }
    }

    /// <summary>Scenes unloaded so far: when it moves on, the window lets go of what the old scene
    /// left on the GPU.</summary>
    public int SceneUnloads { get; private set; }

    void IEngineSystem.OnSceneUnloaded()
    {
        SceneUnloads++;
        _renderers.Clear();
        _cameras.Clear();
        ViewOverride = null;
        var fresh = new RenderWorld();
        SkyTop = fresh.SkyTop; SkyHorizon = fresh.SkyHorizon; Ambient = fresh.Ambient;
        SunColor = fresh.SunColor; SunDirection = fresh.SunDirection; FogStart = fresh.FogStart; FogEnd = fresh.FogEnd;
        CloudCover = fresh.CloudCover;
    }
}
