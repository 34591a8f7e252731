using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    /// <summary>Whether its bounds reach into the sun's box: outside it no shadow can fall on it,
    /// so it is drawn without the shadow lookup.</summary>
    public bool InSunBox;
    /// <summary>Part of the land (<see cref="MeshRenderer.Ground"/>): drawn before the rest.</summary>
    public bool Ground;
}

/// <summary>One draw call: a mesh with one material at <see cref="Count"/> places, their matrices
/// (raylib's layout) at <see cref="Start"/> in the queue's instance list. More than one place is
/// drawn instanced: one call instead of one per copy.</summary>
internal struct DrawBatch
{
    public Mesh Mesh;
    public Material Material;
    public int Start;
    public int Count;
    /// <summary>Whether any of its places reaches into the sun's box.</summary>
    public bool InSunBox;
}

/// <summary>The lists of one frame's draw calls: batches and the matrices they point into.</summary>
internal sealed class BatchList
{
    private readonly Dictionary<(Mesh, Material), int> _index = new(ByReference.Instance);
    private int[] _slot = new int[64];

    public List<DrawBatch> Batches { get; } = new();
    public List<Matrix4x4> Instances { get; } = new();

    /// <summary>Draw calls this list makes.</summary>
    public int Count => Batches.Count;

    /// <summary>How many batches the list's first <c>leading</c> items (given to
    /// <see cref="Build"/>) start: the land's, when it leads the list.</summary>
    public int LeadingBatches { get; private set; }

    /// <summary>Groups <paramref name="items"/> by mesh and material, each group in the order of its
    /// first member (so near-to-far order holds batch by batch) and its places in list order.</summary>
    public void Build(List<DrawItem> items, int leading = 0)
    {
        LeadingBatches = 0;
        Batches.Clear();
        Instances.Clear();
        _index.Clear();
        if (_slot.Length < items.Count) _slot = new int[Math.Max(items.Count, _slot.Length * 2)];
        var span = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            if (i == leading) LeadingBatches = Batches.Count;
            ref readonly var item = ref span[i];
            ref int b = ref CollectionsMarshal.GetValueRefOrAddDefault(_index, (item.Mesh, item.Material), out bool found);
            if (!found)
            {
                b = Batches.Count;
                Batches.Add(new DrawBatch { Mesh = item.Mesh, Material = item.Material });
            }
            _slot[i] = b;
            ref var batch = ref CollectionsMarshal.AsSpan(Batches)[b];
            batch.Count++;
            batch.InSunBox |= item.InSunBox;
        }
        if (leading >= span.Length) LeadingBatches = Batches.Count;
        var batches = CollectionsMarshal.AsSpan(Batches);
        int start = 0;
        for (int b = 0; b < batches.Length; b++)
        {
            batches[b].Start = start;
            start += batches[b].Count;
            batches[b].Count = 0;
        }
        CollectionsMarshal.SetCount(Instances, start);
        var instances = CollectionsMarshal.AsSpan(Instances);
        for (int i = 0; i < span.Length; i++)
        {
            ref var batch = ref batches[_slot[i]];
            instances[batch.Start + batch.Count++] = Matrix4x4.Transpose(span[i].World);
        }
    }

    /// <summary>Where to hand the draws so far to the driver (the batch indices to flush after):
    /// after the leading batches, then each time another <paramref name="trianglesPerPart"/>
    /// triangles have been sent, never after the last batch (the swap hands that part over).
    /// A software rasteriser only starts on the pixels at a flush, so each part is filled while the
    /// next is still being sent; every part has a fixed cost, so parts are not made small.</summary>
    public void Parts(int trianglesPerPart, List<int> ends)
    {
        ends.Clear();
        var batches = CollectionsMarshal.AsSpan(Batches);
        long sent = 0;
        for (int b = 0; b < batches.Length - 1; b++)
        {
            sent += (long)batches[b].Mesh.Indices.Length / 3 * batches[b].Count;
            if (b + 1 == LeadingBatches || sent >= trianglesPerPart)
            {
                ends.Add(b);
                sent = 0;
            }
        }
    }

    private sealed class ByReference : IEqualityComparer<(Mesh, Material)>
    {
        public static readonly ByReference Instance = new();
        public bool Equals((Mesh, Material) a, (Mesh, Material) b) => ReferenceEquals(a.Item1, b.Item1) && ReferenceEquals(a.Item2, b.Item2);
        public int GetHashCode((Mesh, Material) k) => k.Item1.Id * 31 + RuntimeHelpers.GetHashCode(k.Item2);
    }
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
    /// <summary>Pixels a metre spans one metre from the eye (half the view's height over the tangent
    /// of half its angle); with it, what would cover less than <see cref="DrawQueue.MinPixels"/>
    /// across is left out. Zero keeps everything however small.</summary>
    public float PixelsPerMetre;
}

/// <summary>This frame's draws, in the order they should reach the GPU: opaque ones from near to
/// far (by the far side of their bounds), then translucent ones from far to near so they blend
/// over what is behind them. Renderers outside the view, past the view distance or thinned away by
/// the crop density are left out, and a mesh with a coarse stand-in is swapped for it in the
/// distance. Copies of one mesh and material are drawn as one instanced batch.
/// <para>The ones that cast shadows into the sun's box are gathered separately (they may be outside
/// the view), split into static casters (still for <see cref="SettleFrames"/> frames, drawn into a
/// kept map only when that set changes) and the rest, drawn on top of it every frame. Plants are
/// never static: a field being cut would change the set every few frames.</para></summary>
internal sealed class DrawQueue
{
    /// <summary>Frames a caster must stay where it is before it counts as static.</summary>
    public const int SettleFrames = 30;
    private const long ForgetAfterFrames = 300;
    /// <summary>Triangles in each part of the opaque draws handed to the driver on its own (see
    /// <see cref="BatchList.Parts"/>): on llvmpipe, parts of 14–20k triangles gave level 4's frame
    /// its shortest time; a part every five draw calls made it 6 ms longer.</summary>
    public const int TrianglesPerPart = 16000;
    /// <summary>Across less than this many pixels a mesh is at most a speck the fog has nearly
    /// taken: not worth its vertices.</summary>
    public const float MinPixels = 1.5f;
    /// <summary>A shadow is drawn with the stand-in its caster would show this many metres
    /// farther off: the map's texels, softened by the lookup, are coarser than the detail the
    /// nearer meshes keep (a tyre's lugs, the last rings of a sphere).</summary>
    public const float ShadowDetailSlack = 30f;
    /// <summary>The distance whose stand-in a plant casts its shadow with, however near it is.</summary>
    public const float PlantShadowFrom = 60f;

    private static readonly Material Missing = new(new Rgba(200, 200, 200));
    // The land first, then nearest first, so the depth test turns away the hidden pixels of what
    // comes after before they are shaded. The land goes first although what stands on it then
    // covers some of its shaded pixels again: it is most of the frame's pixels and few of its
    // triangles, and in a part of its own the rasteriser fills it while the rest is being sent.
    private static readonly Comparison<DrawItem> NearToFar = (a, b) =>
    {
        if (a.Ground != b.Ground) return a.Ground ? -1 : 1;
        int c = a.Reach.CompareTo(b.Reach);
        return c != 0 ? c : a.Mesh.Id.CompareTo(b.Mesh.Id);
    };
    private static readonly Comparison<DrawItem> FarToNear = (a, b) => b.DistanceSq.CompareTo(a.DistanceSq);

    private struct Track
    {
        public int Version, MeshId, StillFrames, MapGeneration;
        public long SeenFrame;
    }

    private readonly Dictionary<MeshRenderer, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _forget = new();
    private readonly List<MeshRenderer> _staticRenderers = new();
    private long _frame;
    private int _mapGeneration = 1, _mapCount;

    public List<DrawItem> Opaque { get; } = new();
    public List<DrawItem> Translucent { get; } = new();
    /// <summary>Every caster in the sun's box, static or not.</summary>
    public List<DrawItem> ShadowCasters { get; } = new();
    public List<DrawItem> StaticCasters { get; } = new();
    public List<DrawItem> DynamicCasters { get; } = new();

    /// <summary>The opaque list as draw calls, in its order.</summary>
    public BatchList OpaqueBatches { get; } = new();
    /// <summary>The opaque batches after which the renderer flushes (<see cref="BatchList.Parts"/>).</summary>
    public List<int> OpaqueParts { get; } = new();
    /// <summary>How many of <see cref="Opaque"/>'s items, at its start, are the land.</summary>
    public int GroundCount { get; private set; }
    /// <summary>The bounds of every piece of the land (<see cref="MeshRenderer.Ground"/>), drawn
    /// or not, in the last build; min above max when there is none.</summary>
    public Vector3 LandMin { get; private set; }
    public Vector3 LandMax { get; private set; }
    public BatchList StaticBatches { get; } = new();
    public BatchList DynamicBatches { get; } = new();

    /// <summary>Renderers looked at in the last build, and how many of them were culled.</summary>
    public int Considered { get; private set; }
    public int Culled { get; private set; }

    /// <summary>Whether the static casters differ from the ones last marked drawn with
    /// <see cref="MarkStaticDrawn"/>: one settled, moved, changed mesh, or left.</summary>
    public bool StaticChanged { get; private set; } = true;

    /// <summary>Everything in view, no culling (tests and the plain path).</summary>
    public void Build(IReadOnlyList<MeshRenderer> renderers, Vector3 eye)
        => Build(renderers, new CullSettings { Frustum = Frustum.All, Eye = eye, MaxDistance = float.PositiveInfinity, DetailShare = 1f }, null);

    /// <summary>Fills the lists for one frame. With <paramref name="shadowBox"/>, opaque casters
    /// inside it go to <see cref="ShadowCasters"/> whether or not the camera sees them.</summary>
    public void Build(IReadOnlyList<MeshRenderer> renderers, in CullSettings cull, Frustum? shadowBox)
    {
        _frame++;
        Opaque.Clear();
        Translucent.Clear();
        ShadowCasters.Clear();
        StaticCasters.Clear();
        DynamicCasters.Clear();
        _staticRenderers.Clear();
        Considered = Culled = 0;
        LandMin = new Vector3(float.PositiveInfinity);
        LandMax = new Vector3(float.NegativeInfinity);
        bool changed = false;
        int stillInMap = 0;
        float maxDistance = cull.MaxDistance;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || !r.IsLive) continue;
            Considered++;
            var world = r.Transform.WorldMatrix;
            if (r.Ground) TakeInLand(mesh, world);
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
            float distance = MathF.Sqrt(item.DistanceSq);
            item.Reach = distance + radius;
            bool opaque = item.Material.Color.A == 255;
            item.InSunBox = shadowBox is { } box && box.Intersects(center, radius);
            if (opaque && r.CastShadow && shadowBox != null)
            {
                bool inBox = item.InSunBox;
                // Tracked outside the box too, so what a moved box takes in is already known to be still.
                bool still = !r.Detail && Settled(r, mesh, inBox, ref changed, ref stillInMap);
                if (inBox)
                {
                    // A plant's shadow is a blur at the map's texel size: the thinned clump it shows
                    // from PlantShadowFrom on casts it, wherever it stands.
                    var caster = item with { Mesh = mesh.At(MathF.Max(distance + ShadowDetailSlack, r.Detail ? PlantShadowFrom : 0f)) };
                    ShadowCasters.Add(caster);
                    if (still)
                    {
                        StaticCasters.Add(caster);
                        _staticRenderers.Add(r);
                    }
                    else DynamicCasters.Add(caster);
                }
            }
            bool near = float.IsPositiveInfinity(maxDistance) || item.Reach - 2f * radius <= maxDistance;
            bool seen = cull.PixelsPerMetre <= 0f || 2f * radius * cull.PixelsPerMetre >= MinPixels * distance;
            if (!near || !seen || !cull.Frustum.Intersects(center, radius))
            {
                Culled++;
                continue;
            }
            item.Mesh = mesh.At(distance);
            item.Ground = r.Ground;
            (opaque ? Opaque : Translucent).Add(item);
        }
        // A caster drawn into the map that is not among this frame's static ones has gone.
        StaticChanged = changed || stillInMap != _mapCount;
        Opaque.Sort(NearToFar);
        Translucent.Sort(FarToNear);
        int ground = 0;
        while (ground < Opaque.Count && Opaque[ground].Ground) ground++;
        GroundCount = ground;
        OpaqueBatches.Build(Opaque, ground);
        OpaqueBatches.Parts(TrianglesPerPart, OpaqueParts);
        StaticBatches.Build(StaticCasters);
        DynamicBatches.Build(DynamicCasters);
        if (_frame % 120 == 0) Forget();
    }

    private void TakeInLand(Mesh mesh, in Matrix4x4 world)
    {
        // The world box around the mesh's box: its centre moved, its half sizes through the
        // matrix's absolute values.
        var center = Vector3.Transform(mesh.BoundsCenter, world);
        var half = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        var extent = new Vector3(
            MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z,
            MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z,
            MathF.Abs(world.M13) * half.X + MathF.Abs(world.M23) * half.Y + MathF.Abs(world.M33) * half.Z);
        LandMin = Vector3.Min(LandMin, center - extent);
        LandMax = Vector3.Max(LandMax, center + extent);
    }

    /// <summary>Whether <paramref name="r"/> has stood still long enough to be static. Inside the
    /// sun's box, notes when a caster joins the static set or one drawn into the map moves or
    /// changes mesh.</summary>
    private bool Settled(MeshRenderer r, Mesh mesh, bool inBox, ref bool changed, ref int stillInMap)
    {
        ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(_tracks, r, out bool known);
        int version = r.Transform.Version;
        t.SeenFrame = _frame;
        bool inMap = known && t.MapGeneration == _mapGeneration;
        if (!known || t.Version != version || t.MeshId != mesh.Id)
        {
            if (inMap) changed = true;
            t.Version = version;
            t.MeshId = mesh.Id;
            t.StillFrames = 0;
            t.MapGeneration = 0;
            return false;
        }
        if (t.StillFrames < SettleFrames) t.StillFrames++;
        if (t.StillFrames < SettleFrames) return false;
        if (inBox)
        {
            if (inMap) stillInMap++;
            else changed = true;
        }
        return true;
    }

    /// <summary>The static casters of the last build are now in the kept map.</summary>
    public void MarkStaticDrawn()
    {
        _mapGeneration++;
        foreach (var r in _staticRenderers)
        {
            ref var t = ref CollectionsMarshal.GetValueRefOrNullRef(_tracks, r);
            if (!Unsafe.IsNullRef(ref t)) t.MapGeneration = _mapGeneration;
        }
        _mapCount = _staticRenderers.Count;
        StaticChanged = false;
    }

    private void Forget()
    {
        foreach (var (r, t) in _tracks)
            if (_frame - t.SeenFrame > ForgetAfterFrames) _forget.Add(r);
        foreach (var r in _forget) _tracks.Remove(r);
        _forget.Clear();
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
