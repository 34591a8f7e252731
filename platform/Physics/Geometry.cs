using System.Numerics;

namespace FieldDay.Platform;

/// <summary>A world-space axis-aligned box: the cheap first test before exact shapes are compared,
/// and what a collider reports as its extent.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public bool Intersects(in Bounds other)
        => Min.X <= other.Max.X && Max.X >= other.Min.X
           && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
           && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public bool Contains(Vector3 p)
        => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public Bounds Expanded(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount));

    public static Bounds Union(in Bounds a, in Bounds b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
}

/// <summary>An oriented box in world space: centre, three unit axes and the half size along each.
/// Every collider shape is reduced to this for the narrow phase.</summary>
internal struct Obb
{
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;

    public static Obb Create(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Obb o;
        o.Center = center;
        o.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        o.AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        o.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        o.Half = half;
        return o;
    }

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    public readonly float MinHalf => MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z));

    public readonly Bounds ToBounds()
    {
        var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
        return new Bounds(Center - e, Center + e);
    }

    /// <summary>How far the box reaches along a direction from its centre.</summary>
    public readonly float Radius(Vector3 dir)
        => Half.X * MathF.Abs(Vector3.Dot(AxisX, dir)) + Half.Y * MathF.Abs(Vector3.Dot(AxisY, dir))
           + Half.Z * MathF.Abs(Vector3.Dot(AxisZ, dir));

    public readonly Vector3 Corner(int i)
    {
        float sx = (i & 1) != 0 ? 1 : -1, sy = (i & 2) != 0 ? 1 : -1, sz = (i & 4) != 0 ? 1 : -1;
        return Center + AxisX * (sx * Half.X) + AxisY * (sy * Half.Y) + AxisZ * (sz * Half.Z);
    }

    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        var d = p - Center;
        return Center
               + AxisX * Math.Clamp(Vector3.Dot(d, AxisX), -Half.X, Half.X)
               + AxisY * Math.Clamp(Vector3.Dot(d, AxisY), -Half.Y, Half.Y)
               + AxisZ * Math.Clamp(Vector3.Dot(d, AxisZ), -Half.Z, Half.Z);
    }

    /// <summary>Separating-axis test of two boxes over the 15 candidate axes. Returns false as soon
    /// as an axis separates them by more than <paramref name="margin"/>. Otherwise
    /// <paramref name="depth"/> is the smallest overlap (negative while merely within the margin)
    /// and <paramref name="normal"/> the unit direction <paramref name="a"/> must move to get out
    /// of <paramref name="b"/> by that amount.</summary>
    public static bool Test(in Obb a, in Obb b, float margin, out float depth, out Vector3 normal)
    {
        var d = b.Center - a.Center;
        float bestFace = float.MaxValue;
        var faceNormal = Vector3.UnitY;
        for (int i = 0; i < 6; i++)
        {
            var axis = i < 3 ? a.Axis(i) : b.Axis(i - 3);
            float dist = Vector3.Dot(d, axis);
            float overlap = a.Radius(axis) + b.Radius(axis) - MathF.Abs(dist);
            if (overlap < -margin) { depth = overlap; normal = default; return false; }
            if (overlap < bestFace) { bestFace = overlap; faceNormal = dist > 0 ? -axis : axis; }
        }
        float bestEdge = float.MaxValue;
        var edgeNormal = Vector3.UnitY;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len2 = axis.LengthSquared();
                if (len2 < 1e-6f) continue; // parallel edges: the face axes already cover it
                axis /= MathF.Sqrt(len2);
                float dist = Vector3.Dot(d, axis);
                float overlap = a.Radius(axis) + b.Radius(axis) - MathF.Abs(dist);
                if (overlap < -margin) { depth = overlap; normal = default; return false; }
                if (overlap < bestEdge) { bestEdge = overlap; edgeNormal = dist > 0 ? -axis : axis; }
            }
        }
        // Prefer a face axis unless an edge axis is clearly shorter: face pushes keep boxes that
        // rest on each other from being shoved sideways by rounding noise.
        if (bestEdge < bestFace * 0.95f - 1e-4f) { depth = bestEdge; normal = edgeNormal; }
        else { depth = bestFace; normal = faceNormal; }
        return true;
    }

    /// <summary>An approximate contact point between two overlapping or touching boxes.</summary>
    public static Vector3 ContactPoint(in Obb a, in Obb b)
    {
        var onB = b.ClosestPoint(a.Center);
        var onA = a.ClosestPoint(onB);
        return (onA + onB) * 0.5f;
    }

    /// <summary>Where a ray enters the box. A ray that starts inside does not hit it, so a query
    /// from inside a vehicle sees what is around it.</summary>
    public readonly bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var rel = origin - Center;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0;
        bool inside = true;
        for (int i = 0; i < 3; i++)
        {
            var axis = Axis(i);
            float h = HalfOf(i);
            float o = Vector3.Dot(rel, axis);
            float v = Vector3.Dot(dir, axis);
            if (o < -h || o > h) inside = false;
            if (MathF.Abs(v) < 1e-12f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            float t1 = (-h - o) / v, t2 = (h - o) / v;
            float sign = -1; // entering through the negative face
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > tEnter) { tEnter = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (inside || enterAxis < 0 || tEnter < 0 || tEnter > maxDistance) return false;
        distance = tEnter;
        normal = Axis(enterAxis) * enterSign;
        return true;
    }
}
