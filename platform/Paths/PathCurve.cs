using System.Numerics;

namespace FieldDay.Platform;

/// <summary>A route through world-space waypoints, measured by distance: straight segments, or a
/// smooth curve through every waypoint (centripetal Catmull-Rom, which never loops or overshoots
/// between unevenly spaced points). The curve is sampled into a fine polyline once, so a mover
/// covers exactly speed × time of it whatever the spacing of the waypoints. Immutable.</summary>
public sealed class PathCurve
{
    private readonly Vector3[] _waypoints;
    private readonly Vector3[] _samples;
    private readonly float[] _at;
    private readonly float[] _waypointAt;

    public PathCurve(IReadOnlyList<Vector3> waypoints, bool smooth = false, bool closed = false, int samplesPerSegment = 12)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count == 0) throw new ArgumentException("a path needs at least one waypoint", nameof(waypoints));
        _waypoints = waypoints.ToArray();
        foreach (var p in _waypoints)
            if (!MathX.IsFinite(p)) throw new ArgumentException("a path waypoint is not finite", nameof(waypoints));
        Smooth = smooth;
        Closed = closed && _waypoints.Length > 2;
        int n = _waypoints.Length;
        int segments = n == 1 ? 0 : Closed ? n : n - 1;
        int per = Smooth && n > 2 ? Math.Clamp(samplesPerSegment, 1, 256) : 1;

        _samples = new Vector3[segments * per + 1];
        _waypointAt = new float[n];
        int k = 0;
        for (int s = 0; s < segments; s++)
        {
            for (int j = 0; j < per; j++)
                _samples[k++] = per == 1 ? _waypoints[s] : CatmullRom(Point(s - 1), Point(s), Point(s + 1), Point(s + 2), j / (float)per);
        }
        _samples[k] = segments == 0 ? _waypoints[0] : Point(segments);

        _at = new float[_samples.Length];
        for (int i = 1; i < _samples.Length; i++) _at[i] = _at[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        Length = _at[^1];
        for (int w = 0; w < n; w++) _waypointAt[w] = _at[Math.Min(w * per, _at.Length - 1)];
    }

    public IReadOnlyList<Vector3> Waypoints => _waypoints;
    public bool Smooth { get; }

    /// <summary>The route runs from the last waypoint back to the first (needs three or more).</summary>
    public bool Closed { get; }

    public float Length { get; }

    /// <summary>Distance along the route at which it passes waypoint <paramref name="index"/>.</summary>
    public float WaypointDistance(int index) => _waypointAt[index];

    public Vector3 PositionAt(float distance)
    {
        Sample(distance, out var p, out _);
        return p;
    }

    /// <summary>Unit direction of travel at a distance; zero for a route without length.</summary>
    public Vector3 DirectionAt(float distance)
    {
        Sample(distance, out _, out var d);
        return d;
    }

    /// <summary>Position and direction of travel at a distance along the route: clamped to the
    /// ends of an open route, wrapped around a closed one.</summary>
    public void Sample(float distance, out Vector3 position, out Vector3 direction)
    {
        direction = Vector3.Zero;
        if (_samples.Length == 1 || Length <= 0f)
        {
            position = _samples[0];
            return;
        }
        float d = Closed ? Wrap(distance) : Math.Clamp(distance, 0f, Length);
        // The segment [i, i + 1] holding d; at a joint, the one that starts there.
        int lo = 0, hi = _at.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_at[mid] <= d) lo = mid;
            else hi = mid;
        }
        float span = _at[hi] - _at[lo];
        position = span > 0f ? Vector3.Lerp(_samples[lo], _samples[hi], (d - _at[lo]) / span) : _samples[lo];
        direction = SegmentDirection(lo);
    }

    private float Wrap(float distance)
    {
        float d = distance % Length;
        return d < 0 ? d + Length : d;
    }

    private Vector3 SegmentDirection(int i)
    {
        // Coincident waypoints make empty segments; take the nearest one with a direction.
        for (int j = i; j < _samples.Length - 1; j++)
        {
            var v = _samples[j + 1] - _samples[j];
            if (v.LengthSquared() > 1e-12f) return Vector3.Normalize(v);
        }
        for (int j = i - 1; j >= 0; j--)
        {
            var v = _samples[j + 1] - _samples[j];
            if (v.LengthSquared() > 1e-12f) return Vector3.Normalize(v);
        }
        return Vector3.Zero;
    }

    private Vector3 Point(int i)
    {
        int n = _waypoints.Length;
        if (Closed) return _waypoints[((i % n) + n) % n];
        // Beyond the ends, mirror the end segment so the curve leaves the ends straight.
        if (i < 0) return 2 * _waypoints[0] - _waypoints[1];
        if (i >= n) return 2 * _waypoints[n - 1] - _waypoints[n - 2];
        return _waypoints[i];
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        static float Knot(Vector3 a, Vector3 b) => MathF.Max(1e-4f, MathF.Sqrt(Vector3.Distance(a, b)));
        float t0 = 0f, t1 = Knot(p0, p1), t2 = t1 + Knot(p1, p2), t3 = t2 + Knot(p2, p3);
        float t = t1 + (t2 - t1) * u;
        var a1 = Mix(p0, p1, t0, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, t0, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);

        static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) => (a * (tb - t) + b * (t - ta)) / (tb - ta);
    }
}
