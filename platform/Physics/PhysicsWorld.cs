using System.Numerics;

namespace FieldDay.Platform;

/// <summary>The physics of one engine: colliders, bodies, the ground, and the trigger and
/// collision events. Each fixed step it moves kinematic bodies to where scripts put them, brings
/// every collider up to its current transform (so anything a script or path mover moved is seen
/// where it is), integrates dynamic bodies against the ground and solid colliders, then compares
/// overlaps with the previous step and delivers enter / stay / exit and collision-enter callbacks.
/// Everything is walked in a fixed order and sorted by stable ids, so the same scene stepped the
/// same way gives the same result; a steady step allocates nothing.</summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    public const float DefaultCellSize = 4f;

    /// <summary>Solid colliders closer than this still count as touching, so a body resting on or
    /// pressed against a surface keeps one contact instead of a new collision every other step.</summary>
    public const float ContactMargin = 0.02f;

    /// <summary>Rays are cut at this length; a query "to infinity" still ends.</summary>
    public const float MaxRayDistance = 10_000f;

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private const float TriggerTolerance = 1e-4f;
    private const int MaxSubSteps = 32;
    // A kinematic body that jumps further than this in one step was placed, not moved: it
    // imparts no velocity to what it touches.
    private const float TeleportDistance = 2f;

    private readonly Engine _engine;
    private readonly UniformGrid _grid = new(DefaultCellSize);
    private readonly List<Collider> _colliders = new();
    // The transforms of the colliders and the versions they were last read at, side by side, so
    // the per-step "has anything moved" scan touches as little memory as possible.
    private Transform[] _scanTransforms = new Transform[64];
    private int[] _scanVersions = new int[64];
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _query = new();
    private readonly List<Collider> _candidates = new();
    private readonly List<FoundPair> _foundTriggers = new();
    private readonly List<FoundPair> _foundContacts = new();
    private List<PairRecord> _triggerPairs = new();
    private List<PairRecord> _triggerNext = new();
    private List<PairRecord> _contactPairs = new();
    private List<PairRecord> _contactNext = new();
    private readonly Stack<PairRecord> _pairPool = new();
    private readonly List<PendingEvent> _pending = new();
    private readonly List<Impact> _impacts = new();
    private Vector3 _gravity = DefaultGravity;
    private int _nextId;
    private int _stamp;

    private PhysicsWorld(Engine engine) => _engine = engine;

    /// <summary>The engine's physics world, created and hooked into the fixed step on first use.</summary>
    public static PhysicsWorld Of(Engine engine)
    {
        var w = engine.GetService<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld(engine);
        engine.SetService(w);
        engine.AddSystem(w);
        return w;
    }

    // ---------------------------------------------------------------- settings

    /// <summary>Acceleration applied to dynamic bodies that use gravity. Reset when a scene unloads.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!MathX.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Gravity), value, "gravity must be finite");
            _gravity = value;
        }
    }

    /// <summary>Edge of a broad-phase cell in metres. About the size of a vehicle keeps both the
    /// cells per collider and the colliders per cell small. Changing it re-files every collider.</summary>
    public float CellSize
    {
        get => _grid.CellSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(CellSize), value, "the broad-phase cell size must be positive and finite");
            if (value == _grid.CellSize) return;
            _grid.Reset(value);
            for (int i = 0; i < _colliders.Count; i++)
            {
                _colliders[i].InGrid = false;
                _grid.Insert(_colliders[i]);
            }
        }
    }

    /// <summary>The ground under everything; null means the flat plane y = 0. Dynamic bodies rest
    /// on it, rays hit it. It is not a collider: touching it raises no collision. Cleared when a
    /// scene unloads.</summary>
    public HeightField? Ground { get; set; }

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    // ---------------------------------------------------------------- ground queries

    /// <summary>Ground height under a world point.</summary>
    public float SampleHeight(float x, float z) => Ground?.SampleHeight(x, z) ?? 0f;

    /// <summary>Unit ground normal under a world point (up on flat ground).</summary>
    public Vector3 SampleNormal(float x, float z) => Ground?.SampleNormal(x, z) ?? Vector3.UnitY;

    // ---------------------------------------------------------------- registration

    internal void AddCollider(Collider c)
    {
        if (c.IsRegistered) return;
        c.World = this;
        if (c.Id == 0) c.Id = ++_nextId;
        c.WorldIndex = _colliders.Count;
        _colliders.Add(c);
        if (c.WorldIndex == _scanTransforms.Length)
        {
            Array.Resize(ref _scanTransforms, _scanTransforms.Length * 2);
            Array.Resize(ref _scanVersions, _scanVersions.Length * 2);
        }
        c.CachedTransform = c.Transform;
        _scanTransforms[c.WorldIndex] = c.CachedTransform;
        RefreshPose(c);
        c.Body = null;
        Rebind(c);
        _grid.Insert(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.IsRegistered) return;
        KillPairsOf(c);
        _grid.Remove(c);
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.WorldIndex] = moved;
        _scanTransforms[c.WorldIndex] = _scanTransforms[last];
        _scanVersions[c.WorldIndex] = _scanVersions[last];
        _scanTransforms[last] = null!;
        moved.WorldIndex = c.WorldIndex;
        _colliders.RemoveAt(last);
        c.WorldIndex = -1;
        c.Body?.Colliders.Remove(c);
        c.Body = null;
    }

    internal void AddBody(Rigidbody b)
    {
        if (b.IsRegistered) return;
        b.World = this;
        b.WorldIndex = _bodies.Count;
        _bodies.Add(b);
        b.HasLastPosition = false;
        b.MeasuredVelocity = Vector3.Zero;
        AttachSubtree(b.Transform);
    }

    internal void RemoveBody(Rigidbody b)
    {
        if (!b.IsRegistered) return;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[b.WorldIndex] = moved;
        moved.WorldIndex = b.WorldIndex;
        _bodies.RemoveAt(last);
        b.WorldIndex = -1;
        b.Grounded = false;
        // Its colliders fall back to a body further up, or become static.
        var list = b.Colliders;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            Rebind(list[i]);
        }
        list.Clear();
    }

    private void AttachSubtree(Transform t)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.IsRegistered) Rebind(c);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) AttachSubtree(children[i]);
    }

    /// <summary>The nearest registered body on the collider's object or an ancestor.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.GameObjectOrNull?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.IsRegistered) return rb;
        }
        return null;
    }

    private static void Rebind(Collider c)
    {
        var body = FindBody(c);
        if (ReferenceEquals(body, c.Body)) return;
        c.Body?.Colliders.Remove(c);
        c.Body = body;
        body?.Colliders.Add(c);
    }

    private void RefreshPose(Collider c)
    {
        c.WorldObb = c.ComputeWorldObb(out c.WorldRotation);
        c.WorldBounds = c.WorldObb.ToBounds();
        c.CachedVersion = c.CachedTransform!.Version;
        if (c.WorldIndex >= 0) _scanVersions[c.WorldIndex] = c.CachedVersion;
    }

    internal void OnShapeChanged(Collider c)
    {
        if (!c.IsRegistered) return;
        RefreshPose(c);
        _grid.Update(c);
    }

    /// <summary>Brings every collider to its transform as it stands; only moved ones cost more than a compare.</summary>
    private void RefreshAll()
    {
        var transforms = _scanTransforms;
        var versions = _scanVersions;
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            if (transforms[i].Version == versions[i]) continue;
            var c = _colliders[i];
            RefreshPose(c);
            Rebind(c); // it may have been re-parented under or away from a body
            _grid.Update(c);
        }
    }

    private void RefreshBodyColliders()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var list = _bodies[i].Colliders;
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (c.CachedTransform!.Version == c.CachedVersion) continue;
                RefreshPose(c);
                _grid.Update(c);
            }
        }
    }

    private int NextStamp()
    {
        if (_stamp == int.MaxValue)
        {
            _stamp = 0;
            for (int i = 0; i < _colliders.Count; i++) _colliders[i].QueryStamp = 0;
        }
        return ++_stamp;
    }

    // ---------------------------------------------------------------- scene changes

    void IEngineSystem.OnSceneUnloaded()
    {
        // The old scene's objects are gone (their colliders left as they were destroyed); drop
        // what is left of their bookkeeping and the scene's settings.
        for (int i = _colliders.Count - 1; i >= 0; i--) RemoveCollider(_colliders[i]);
        for (int i = _bodies.Count - 1; i >= 0; i--) RemoveBody(_bodies[i]);
        foreach (var r in _triggerPairs) Release(r);
        foreach (var r in _contactPairs) Release(r);
        _triggerPairs.Clear();
        _contactPairs.Clear();
        _pending.Clear();
        _impacts.Clear();
        _grid.Reset(_grid.CellSize);
        _nextId = 0;
        Ground = null;
        _gravity = DefaultGravity;
    }
}
