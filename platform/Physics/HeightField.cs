using System.Numerics;

namespace FieldDay.Platform;

/// <summary>The ground: a regular grid of heights over a rectangle of the XZ plane, sampled with
/// bilinear interpolation. Outside the rectangle the edge heights carry on, so a vehicle that
/// leaves the mapped area drives on level ground instead of falling off the world.
/// Give it to <see cref="PhysicsWorld.Ground"/>; without one the ground is the plane y = 0.</summary>
public sealed class HeightField
{
    private readonly float[] _heights;
    private readonly float _stepX, _stepZ;
    private float _min, _max;
    private bool _rangeDirty;

    /// <param name="minX">World x of the first column of samples.</param>
    /// <param name="minZ">World z of the first row of samples.</param>
    /// <param name="sizeX">Width covered along x (the last column sits at minX + sizeX).</param>
    /// <param name="sizeZ">Depth covered along z.</param>
    /// <param name="countX">Samples per row, at least 2.</param>
    /// <param name="countZ">Rows of samples, at least 2.</param>
    /// <param name="heights">Row-major heights (index = row * countX + column), or null for a flat field at 0.</param>
    public HeightField(float minX, float minZ, float sizeX, float sizeZ, int countX, int countZ, float[]? heights = null)
    {
        if (!float.IsFinite(minX) || !float.IsFinite(minZ))
            throw new ArgumentException($"height field origin ({minX}, {minZ}) must be finite");
        if (!(sizeX > 0) || !(sizeZ > 0) || !float.IsFinite(sizeX) || !float.IsFinite(sizeZ))
            throw new ArgumentException($"height field size ({sizeX} x {sizeZ}) must be positive and finite");
        if (countX < 2 || countZ < 2)
            throw new ArgumentException($"height field needs at least 2 x 2 samples, got {countX} x {countZ}");
        if (heights != null && heights.Length != countX * countZ)
            throw new ArgumentException($"height field of {countX} x {countZ} samples needs {countX * countZ} heights, got {heights.Length}");
        MinX = minX;
        MinZ = minZ;
        SizeX = sizeX;
        SizeZ = sizeZ;
        CountX = countX;
        CountZ = countZ;
        _stepX = sizeX / (countX - 1);
        _stepZ = sizeZ / (countZ - 1);
        _heights = new float[countX * countZ];
        if (heights != null)
        {
            for (int i = 0; i < heights.Length; i++)
            {
                if (!float.IsFinite(heights[i]))
                    throw new ArgumentException($"height field sample {i % countX}, {i / countX} is not finite ({heights[i]})");
                _heights[i] = heights[i];
            }
        }
        _rangeDirty = true;
    }

    public float MinX { get; }
    public float MinZ { get; }
    public float SizeX { get; }
    public float SizeZ { get; }
    public int CountX { get; }
    public int CountZ { get; }

    /// <summary>Height of one sample; writing reshapes the ground from the next physics step on.</summary>
    public float this[int column, int row]
    {
        get => _heights[Index(column, row)];
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentException($"height field sample {column}, {row} must be finite, got {value}");
            _heights[Index(column, row)] = value;
            _rangeDirty = true;
        }
    }

    private int Index(int column, int row)
    {
        if ((uint)column >= (uint)CountX || (uint)row >= (uint)CountZ)
            throw new ArgumentOutOfRangeException(nameof(column), $"sample {column}, {row} is outside the {CountX} x {CountZ} height field");
        return row * CountX + column;
    }

    /// <summary>Lowest sample; rays above the highest sample cannot hit the ground.</summary>
    public float MinHeight { get { UpdateRange(); return _min; } }

    public float MaxHeight { get { UpdateRange(); return _max; } }

    private void UpdateRange()
    {
        if (!_rangeDirty) return;
        _min = float.MaxValue;
        _max = float.MinValue;
        foreach (var h in _heights)
        {
            if (h < _min) _min = h;
            if (h > _max) _max = h;
        }
        _rangeDirty = false;
    }

    /// <summary>Ground height under a world point (bilinear between the four nearest samples).</summary>
    public float SampleHeight(float x, float z)
    {
        Locate(x, z, out int i, out int j, out float fx, out float fz, out _, out _);
        int k = j * CountX + i;
        float h00 = _heights[k], h10 = _heights[k + 1], h01 = _heights[k + CountX], h11 = _heights[k + CountX + 1];
        return (h00 * (1 - fx) + h10 * fx) * (1 - fz) + (h01 * (1 - fx) + h11 * fx) * fz;
    }

    /// <summary>Unit surface normal under a world point, from the slope of the bilinear patch.</summary>
    public Vector3 SampleNormal(float x, float z)
    {
        Locate(x, z, out int i, out int j, out float fx, out float fz, out bool insideX, out bool insideZ);
        int k = j * CountX + i;
        float h00 = _heights[k], h10 = _heights[k + 1], h01 = _heights[k + CountX], h11 = _heights[k + CountX + 1];
        // Beyond an edge the ground is level across that axis.
        float dx = insideX ? ((h10 - h00) * (1 - fz) + (h11 - h01) * fz) / _stepX : 0f;
        float dz = insideZ ? ((h01 - h00) * (1 - fx) + (h11 - h10) * fx) / _stepZ : 0f;
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    private void Locate(float x, float z, out int i, out int j, out float fx, out float fz, out bool insideX, out bool insideZ)
    {
        float u = (x - MinX) / _stepX, v = (z - MinZ) / _stepZ;
        insideX = u >= 0 && u <= CountX - 1;
        insideZ = v >= 0 && v <= CountZ - 1;
        u = Math.Clamp(u, 0, CountX - 1);
        v = Math.Clamp(v, 0, CountZ - 1);
        i = Math.Min((int)u, CountX - 2);
        j = Math.Min((int)v, CountZ - 2);
        fx = u - i;
        fz = v - j;
    }

    /// <summary>First point where a ray coming from above meets the ground. A ray that starts
    /// below the surface does not hit it.</summary>
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance)
    {
        distance = 0;
        float lo = MinHeight, hi = MaxHeight;
        if (Above(origin) < 0) return false;
        // Only the stretch of the ray between the lowest and highest sample can meet the surface.
        float t0 = 0, t1 = maxDistance;
        if (dir.Y < -1e-9f)
        {
            t0 = MathF.Max(0, (hi - origin.Y) / dir.Y);
            t1 = MathF.Min(maxDistance, (lo - origin.Y) / dir.Y);
        }
        else if (dir.Y > 1e-9f)
        {
            if (origin.Y >= hi) return false;
            t1 = MathF.Min(maxDistance, (hi - origin.Y) / dir.Y);
        }
        else if (origin.Y > hi) return false;
        if (t0 > t1) return false;

        float horizontal = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
        float step = horizontal > 1e-6f ? 0.5f * MathF.Min(_stepX, _stepZ) / horizontal : t1 - t0;
        if (!(step > 0)) step = t1 - t0 + 1e-3f;
        int maxSteps = 200_000;
        float prevT = t0;
        if (Above(origin + dir * t0) <= 0) { distance = t0; return true; }
        for (int n = 0; n < maxSteps && prevT < t1; n++)
        {
            float t = MathF.Min(prevT + step, t1);
            if (Above(origin + dir * t) <= 0)
            {
                // Bisect the crossing down to well under a millimetre.
                float a = prevT, b = t;
                for (int k = 0; k < 24; k++)
                {
                    float m = (a + b) * 0.5f;
                    if (Above(origin + dir * m) <= 0) b = m; else a = m;
                }
                distance = b;
                return true;
            }
            prevT = t;
        }
        return false;
    }

    private float Above(Vector3 p) => p.Y - SampleHeight(p.X, p.Z);
}
