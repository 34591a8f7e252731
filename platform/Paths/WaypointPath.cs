using System.Numerics;

namespace FieldDay.Platform;

/// <summary>A prepared route placed in the scene: either <see cref="Points"/> in this object's own
/// space or, when that list is empty, this object's child transforms in order (markers a builder
/// can place and move). The curve follows the object and its markers: it is rebuilt whenever they
/// move or the settings change, so movers always follow the route where it is now.</summary>
public sealed class WaypointPath : Component, ICopyAware
{
    /// <summary>Waypoints in this object's local space; empty means "use the children".</summary>
    public List<Vector3> Points = new();

    public bool Smooth;
    public bool Closed;
    public int SamplesPerSegment = 12;

    private PathCurve? _curve;
    private int _signature;

    public PathCurve Curve
    {
        get
        {
            int sig = Signature();
            if (_curve == null || sig != _signature)
            {
                _curve = Build();
                _signature = sig;
            }
            return _curve;
        }
    }

    private PathCurve Build()
    {
        var t = Transform;
        var world = new List<Vector3>();
        if (Points.Count > 0)
            foreach (var p in Points) world.Add(t.TransformPoint(p));
        else
            foreach (var c in t.Children) world.Add(c.Position);
        if (world.Count == 0) world.Add(t.Position);
        return new PathCurve(world, Smooth, Closed, SamplesPerSegment);
    }

    private int Signature()
    {
        var h = new HashCode();
        var t = Transform;
        h.Add(t.Version);
        h.Add(Smooth);
        h.Add(Closed);
        h.Add(SamplesPerSegment);
        h.Add(Points.Count);
        foreach (var p in Points) h.Add(p);
        if (Points.Count == 0)
        {
            h.Add(t.ChildCount);
            var children = t.Children; // by index: foreach over the interface boxes an enumerator
            for (int i = 0; i < children.Count; i++)
            {
                h.Add(children[i]);
                h.Add(children[i].Version);
            }
        }
        return h.ToHashCode();
    }

    void ICopyAware.OnCopied(Component original)
    {
        Points = new List<Vector3>(((WaypointPath)original).Points);
        _curve = null;
    }
}
