/*
 * Holds a scene object's local pose and its place in the parent tree, and derives the world pose
 * from them on demand. Setters check a value, store it and call MarkDirty, which flags this node
 * and its descendants; reading a world value runs Refresh, which rebuilds the cache from the
 * parent's, up the chain. World setters convert into the parent's space and end in the local
 * setters. This rests on one invariant: a clean node has clean ancestors, so a dirty node has no
 * clean descendants. SetParent must therefore leave the moved node dirty.
 */
using System.Numerics;

namespace FieldDay.Platform;

/// <summary>Position, rotation and scale of a scene object relative to its parent, with cached
/// world matrices. Non-finite writes are refused so one bad script cannot poison physics or the
/// renderer: the object keeps its last valid pose and a warning is logged once.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    /// <summary>
    /// Local-to-world matrix as of the last Refresh; it may be out of date while _dirty is set, so
    /// read it through WorldMatrix or after Refresh.
    /// </summary>
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so that the first world read builds the cache.
    /// </summary>
    private bool _dirty = true;
    /// <summary>
    /// One flag for position, rotation and scale together: after a refused position, a refused
    /// scale on the same object is not logged.
    /// </summary>
    private bool _warnedNonFinite;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public string Name => GameObject.Name;

    /// <summary>Bumped on every change to this transform or an ancestor; lets caches notice motion.</summary>
    public int Version { get; private set; }

    /// <summary>The child at <paramref name="index"/>, in order of attachment.</summary>
    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison covers both ends.
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Name}' has {_children.Count} children, asked for child {index}");
        return _children[index];
    }

    /// <summary>
    /// The live list, not a copy: moving a child to another parent during a foreach over it makes
    /// the loop throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (Check(value, "position")) { _localPosition = value; MarkDirty(); } }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalizing keeps the stored rotation at unit length: (0, 0, 0, 2) is stored as (0, 0,
        // 0, 1).
        set { if (Check(value, "rotation")) { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        // Zero and negative factors pass the check; a zero factor leaves the world matrix without
        // an inverse.
        set { if (Check(value, "scale")) { _localScale = value; MarkDirty(); } }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set { if (Check(value, "rotation")) LocalRotation = MathX.Euler(value); }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (!Check(value, "position")) return;
            // Brings the world point into the parent's space. If the parent's matrix has no
            // inverse, as with a zero scale axis, the local position stays as it was.
            if (_parent == null) LocalPosition = value;
            else if (Matrix4x4.Invert(_parent.WorldMatrix, out var inv)) LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (!Check(value, "rotation")) return;
            // Solves world = parent * local for local; the right-hand factor of a quaternion
            // product is applied first.
            LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set { if (Check(value, "rotation")) Rotation = MathX.Euler(value); }
    }

    public Matrix4x4 WorldMatrix { get { Refresh(); return _world; } }

    public Vector3 Forward => Vector3.Transform(MathX.Forward, Rotation);
    public Vector3 Up => Vector3.Transform(MathX.Up, Rotation);
    public Vector3 Right => Vector3.Transform(MathX.Right, Rotation);

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// Without an inverse this falls back to the offset from Position, which ignores rotation and
    /// scale.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
        => Matrix4x4.Invert(WorldMatrix, out var inv) ? Vector3.Transform(world, inv) : world - Position;

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// The two writes are checked separately, so a refused position does not stop the rotation from
    /// being applied.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// A local delta is turned by the rotation but not scaled: at scale 2, a delta of length 1
    /// still moves the object 1 world unit.
    /// </summary>
    public void Translate(Vector3 delta, bool world = false)
        => Position += world ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathX.Euler(eulerDegrees);

    public void Rotate(Vector3 axis, float degrees, bool world = false)
    {
        var r = MathX.AngleAxis(degrees, axis);
        // Multiplying on the left turns about a world axis, on the right about the object's own
        // axis.
        if (world) Rotation = r * Rotation;
        else LocalRotation = _localRotation * r;
    }

    /// <summary>Turns the forward axis toward a world point, keeping the up axis near <paramref name="up"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        // Within about 1e-6 units of the target there is no usable direction, so the rotation is
        // kept.
        if (dir.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(dir, up);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, MathX.Up);
    public void LookAt(Transform target) => LookAt(target.Position, MathX.Up);

    /// <summary>Re-parents this transform; by default the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Starts at the new parent itself, so parenting a transform to itself is caught too. A
        // cycle would make upward walks such as Root loop for ever. This check and the next throw
        // before anything has changed.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        if (parent != null && !parent.GameObject.IsLive) throw new ObjectDestroyedException(parent.GameObject.Name);
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before the links change, because these values are worked out through the
        // old parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 gives 0.5 here, and LossyScale multiplies
            // back to 2. The field is written directly, so MarkDirty has to follow.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            MarkDirty();
            Rotation = wr;
            Position = wp;
        }
        else MarkDirty();
        GameObject.OnParentChanged();
    }

    /// <summary>
    /// Skipping the division for a near-zero parent scale keeps infinity and NaN out of the local
    /// scale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>
    /// Cuts the upward link without touching the children, the cached pose or Version.
    /// </summary>
    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// Counts the transform itself, so t.IsChildOf(t) is true.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    public Transform Root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    /// <summary>Direct child by name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    private void MarkDirty()
    {
        Version++;
        // If this node is already dirty, its descendants are too, so they need no flags. Their
        // versions must still rise: two writes with no read between them add 2 to a child's
        // Version.
        if (_dirty) { BumpChildren(this); return; }
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private static void BumpChildren(Transform t)
    {
        foreach (var c in t._children) { c.Version++; BumpChildren(c); }
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors multiply from the left here, so the point is scaled first, then rotated, then
        // moved; another order would give a different pose.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's property refreshes it first, which keeps the rule that a clean
            // node has clean ancestors.
            _world = local * _parent.WorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    private bool Check(Vector3 v, string what)
    {
        if (MathX.IsFinite(v)) return true;
        WarnNonFinite(what);
        return false;
    }

    private bool Check(Quaternion q, string what)
    {
        // A quaternion of almost zero length is refused as well, since normalizing it would divide
        // by about zero.
        if (MathX.IsFinite(q) && q.LengthSquared() > 1e-12f) return true;
        WarnNonFinite(what);
        return false;
    }

    private void WarnNonFinite(string what)
    {
        if (_warnedNonFinite) return;
        _warnedNonFinite = true;
        GameObject.Engine?.Log.Warning($"refused a non-finite {what} for '{GameObject.Name}'; it keeps its last valid pose");
    }

    public override string ToString() => $"Transform({Name})";
}
