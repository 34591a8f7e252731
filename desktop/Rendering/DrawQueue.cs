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
}

/// <summary>This frame's draws, in the order they should reach the GPU: opaque ones grouped by
/// mesh and material (so runs sharing a mesh can later go out as one instanced call), then
/// translucent ones from far to near so they blend over what is behind them.</summary>
internal sealed class DrawQueue
{
    private static readonly Material Missing = new(new Rgba(200, 200, 200));
    private static readonly Comparison<DrawItem> ByMeshThenMaterial = (a, b) =>
    {
        int c = a.Mesh.Id.CompareTo(b.Mesh.Id);
        return c != 0 ? c : RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
    };
    private static readonly Comparison<DrawItem> FarToNear = (a, b) => b.DistanceSq.CompareTo(a.DistanceSq);

    public List<DrawItem> Opaque { get; } = new();
    public List<DrawItem> Translucent { get; } = new();

    public void Build(IReadOnlyList<MeshRenderer> renderers, Vector3 eye)
    {
        Opaque.Clear();
        Translucent.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || !r.IsLive) continue;
            var world = r.Transform.WorldMatrix;
            var item = new DrawItem
            {
                Mesh = mesh,
                Material = r.Material ?? Missing,
                World = world,
                DistanceSq = Vector3.DistanceSquared(Vector3.Transform(mesh.BoundsCenter, world), eye),
            };
            (item.Material.Color.A < 255 ? Translucent : Opaque).Add(item);
        }
        Opaque.Sort(ByMeshThenMaterial);
        Translucent.Sort(FarToNear);
    }
}
