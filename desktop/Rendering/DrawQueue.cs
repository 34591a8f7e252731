using System.Numerics;
using System.Runtime.CompilerServices;
using FieldDay.Platform;

namespace FieldDay.Desktop.Rendering;

/// <summary>One mesh to draw this frame, with its world matrix (row-vector) and distance to the eye.</summary>
internal struct DrawItem
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    public float DistanceSq;
    /// <summary>How far the far side of its bounds is from the eye: the opaque order.</summary>
    public float Reach;
}

/// <summary>What a frame keeps: inside the view, nearer than the view distance, and of the plants
/// only the share the crop density asks for.</summary>
internal struct CullSettings
{
    public Frustum Frustum;
    public Vector3 Eye;
    /// <summary>Beyond this (metres, bounds included) the fog has closed; infinity keeps everything.</summary>
    public float MaxDistance;
    /// <summary>0..1: the share of <see cref="MeshRenderer.Detail"/> renderers kept.</summary>
    public float DetailShare;
}

/// <summary>This frame's draws, in the order they should reach the GPU: opaque ones from near to
/// far (by the far side of their bounds), then translucent ones from far to near so they blend
/// over what is behind them. Renderers outside
/// the view, past the view distance or thinned away by the crop density are left out; the ones
/// that cast shadows into the sun's box are gathered separately (they may be outside the view).</summary>
internal sealed class DrawQueue
{
    private static readonly Material Missing = new(new Rgba(200, 200, 200));
    private static readonly Comparison<DrawItem> ByMeshThenMaterial = (a, b) =>
    {
        int c = a.Mesh.Id.CompareTo(b.Mesh.Id);
        return c != 0 ? c : RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
    };
    // Nearest first, so the depth test turns away the hidden pixels of what comes after before they
    // are shaded; the ground, whose bounds reach furthest, comes last and is shaded only where it shows.
    private static readonly Comparison<DrawItem> NearToFar = (a, b) =>
    {
        int c = a.Reach.CompareTo(b.Reach);
        return c != 0 ? c : a.Mesh.Id.CompareTo(b.Mesh.Id);
    };
    private static readonly Comparison<DrawItem> FarToNear = (a, b) => b.DistanceSq.CompareTo(a.DistanceSq);

    public List<DrawItem> Opaque { get; } = new();
    public List<DrawItem> Translucent { get; } = new();
    public List<DrawItem> ShadowCasters { get; } = new();

    /// <summary>Renderers looked at in the last build, and how many of them were culled.</summary>
    public int Considered { get; private set; }
    public int Culled { get; private set; }

    /// <summary>Everything in view, no culling (tests and the plain path).</summary>
    public void Build(IReadOnlyList<MeshRenderer> renderers, Vector3 eye)
        => Build(renderers, new CullSettings { Frustum = Frustum.All, Eye = eye, MaxDistance = float.PositiveInfinity, DetailShare = 1f }, null);

    /// <summary>Fills the lists for one frame. With <paramref name="shadowBox"/>, opaque casters
    /// inside it go to <see cref="ShadowCasters"/> whether or not the camera sees them.</summary>
    public void Build(IReadOnlyList<MeshRenderer> renderers, in CullSettings cull, Frustum? shadowBox)
    {
        Opaque.Clear();
        Translucent.Clear();
        ShadowCasters.Clear();
        Considered = Culled = 0;
        float maxDistance = cull.MaxDistance;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || !r.IsLive) continue;
            Considered++;
            var world = r.Transform.WorldMatrix;
            if (r.Detail && cull.DetailShare < 1f && !Keeps(world, cull.DetailShare))
            {
                Culled++;
                continue;
            }
            var center = Vector3.Transform(mesh.BoundsCenter, world);
            float radius = mesh.BoundsRadius * MaxScale(world);
            var item = new DrawItem
            {
                Mesh = mesh,
                Material = r.Material ?? Missing,
                World = world,
                DistanceSq = Vector3.DistanceSquared(center, cull.Eye),
            };
            item.Reach = MathF.Sqrt(item.DistanceSq) + radius;
            bool opaque = item.Material.Color.A == 255;
            if (opaque && r.CastShadow && shadowBox is { } box && box.Intersects(center, radius)) ShadowCasters.Add(item);
            bool near = float.IsPositiveInfinity(maxDistance) || item.Reach - 2f * radius <= maxDistance;
            if (!near || !cull.Frustum.Intersects(center, radius))
            {
                Culled++;
                continue;
            }
            (opaque ? Opaque : Translucent).Add(item);
        }
        Opaque.Sort(NearToFar);
        Translucent.Sort(FarToNear);
        ShadowCasters.Sort(ByMeshThenMaterial);
    }

    /// <summary>The largest stretch the matrix gives any axis, so a scaled mesh's bounds stay whole.</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>Whether a plant at this place is among the share drawn. Decided by where it stands,
    /// so the same plants stay from frame to frame and run to run, and a lower share keeps a subset
    /// of a higher one (no plant appears when the density drops).</summary>
    public static bool Keeps(in Matrix4x4 world, float share)
    {
        uint h = (uint)(int)MathF.Round(world.M41 * 50f) * 0x9E3779B1u;
        h ^= (uint)(int)MathF.Round(world.M43 * 50f) * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (h & 0xFFFF) < share * 65536f;
    }
}

/// <summary>The six planes of a view volume, from a row-vector view-projection matrix with GL's
/// depth range; a sphere is inside unless it lies wholly behind one plane.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;
    private readonly bool _all;

    public static Frustum All => new(all: true);

    private Frustum(bool all)
    {
        _all = all;
        _left = _right = _bottom = _top = _near = _far = default;
    }

    public Frustum(in Matrix4x4 viewProjection)
    {
        _all = false;
        var m = viewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalised(c3 + c0);
        _right = Normalised(c3 - c0);
        _bottom = Normalised(c3 + c1);
        _top = Normalised(c3 - c1);
        _near = Normalised(c3 + c2);
        _far = Normalised(c3 - c2);
    }

    private static Vector4 Normalised(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }

    public bool Intersects(Vector3 center, float radius)
    {
        if (_all) return true;
        var c = new Vector4(center, 1f);
        return Vector4.Dot(_left, c) >= -radius && Vector4.Dot(_right, c) >= -radius
            && Vector4.Dot(_bottom, c) >= -radius && Vector4.Dot(_top, c) >= -radius
            && Vector4.Dot(_near, c) >= -radius && Vector4.Dot(_far, c) >= -radius;
    }
}
