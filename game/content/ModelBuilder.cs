using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Game.Content;

/// <summary>Assembles models out of child objects. Pivots (named empties) carry the motion that
/// scripts animate and always rest at the identity rotation, so an animator writes absolute
/// angles from zero; the visible parts hang under them, scaled leaf objects without children, so
/// no pivot ever inherits a non-uniform scale.</summary>
public static class ModelBuilder
{
    public static GameObject Root(Engine engine, string name, Transform? parent = null) => engine.CreateObject(name, parent);

    /// <summary>A child with a mesh renderer.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition,
        Vector3 localEuler = default, Vector3? localScale = null, bool castShadow = true)
    {
        var go = parent.GameObject.Engine.CreateObject(name, parent);
        var t = go.Transform;
        t.LocalPosition = localPosition;
        if (localEuler != Vector3.Zero) t.LocalEulerAngles = localEuler;
        if (localScale is { } s) t.LocalScale = s;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadow = castShadow;
        return go;
    }

    /// <summary>An empty child: a joint to turn, a point to mount on, a spot to emit from.</summary>
    public static GameObject Pivot(Transform parent, string name, Vector3 localPosition, Vector3 localEuler = default)
    {
        var go = parent.GameObject.Engine.CreateObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        if (localEuler != Vector3.Zero) go.Transform.LocalEulerAngles = localEuler;
        return go;
    }

    /// <summary>The first descendant called <paramref name="name"/> (depth first), or null.</summary>
    public static Transform? Find(Transform root, string name)
    {
        foreach (var c in root.Children)
        {
            if (c.Name == name) return c;
            var deeper = Find(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public static Transform? Find(GameObject root, string name) => Find(root.Transform, name);

    /// <summary>Like <see cref="Find(Transform, string)"/>, for parts a script cannot do without.</summary>
    public static Transform Require(GameObject root, string name)
        => Find(root.Transform, name) ?? throw new InvalidOperationException($"the model '{root.Name}' has no part named '{name}'");

    /// <summary>Mounts an implement: parents it to <paramref name="mount"/> (a vehicle's hitch) and
    /// places it so that its own "Hitch" point sits exactly on the mount.</summary>
    public static void Couple(GameObject implement, Transform mount)
    {
        var hitch = Require(implement, ImplementParts.Hitch);
        implement.Transform.SetParent(mount, false);
        implement.Transform.LocalRotation = Quaternion.Identity;
        implement.Transform.LocalScale = Vector3.One;
        implement.Transform.LocalPosition = -RelativeTo(implement.Transform, hitch);
    }

    // The hitch's offset from the implement's root, in the root's own frame.
    private static Vector3 RelativeTo(Transform root, Transform part)
    {
        var offset = Vector3.Zero;
        for (var t = part; t != null && t != root; t = t.Parent)
            offset = Vector3.Transform(offset * t.LocalScale, t.LocalRotation) + t.LocalPosition;
        return offset;
    }
}

/// <summary>An axis-aligned box, as models and layouts measure themselves.</summary>
public readonly record struct Bounds3(Vector3 Min, Vector3 Max)
{
    public static readonly Bounds3 Empty = new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;
    public Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;
    public Vector3 Center => (Min + Max) * 0.5f;

    public Bounds3 Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public Bounds3 Encapsulate(Bounds3 b) => b.IsEmpty ? this : new(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    /// <summary>The extent of every mesh renderer under <paramref name="root"/>, in world space.</summary>
    public static Bounds3 Of(GameObject root, bool includeInactive = false)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive);
        var b = Empty;
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var r in renderers)
        {
            if (r.Mesh is not { } mesh) continue;
            var m = r.Transform.WorldMatrix;
            var lo = mesh.BoundsMin;
            var hi = mesh.BoundsMax;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                b = b.Encapsulate(Vector3.Transform(c, m));
            }
        }
        return b;
    }
}
