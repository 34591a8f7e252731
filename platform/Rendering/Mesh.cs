using System.Numerics;

namespace FieldDay.Platform;

/// <summary>Triangle mesh data built in code. The window uploads each mesh once and reuses it for
/// every renderer that shares it, so builders should share one instance per shape.</summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Vector2[]? uvs = null, Rgba[]? colors = null)
    {
        if (vertices.Length == 0 || indices.Length == 0 || indices.Length % 3 != 0)
            throw new ArgumentException($"mesh '{name}' needs vertices and whole triangles");
        if (normals.Length != vertices.Length) throw new ArgumentException($"mesh '{name}': one normal per vertex");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh '{name}': index {i} outside {vertices.Length} vertices");
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Uvs = uvs;
        Colors = colors;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            if (!MathX.IsFinite(v)) throw new ArgumentException($"mesh '{name}' has a non-finite vertex");
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    public int Id { get; }

    /// <summary>Meshes made in this process so far; a count that climbs with every scene load
    /// means a builder makes its own copy instead of sharing one.</summary>
    public static int CreatedCount => Volatile.Read(ref _nextId);

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public int[] Indices { get; }
    public Vector2[]? Uvs { get; }
    public Rgba[]? Colors { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>A cheaper stand-in drawn from <see cref="CoarseFrom"/> metres on, where the detail
    /// of this one is smaller than a pixel (a field of plants is most of a frame's triangles).
    /// Looks only; set once by the builder before the mesh is first drawn.</summary>
    public Mesh? Coarse { get; private set; }

    /// <summary>The distance from the eye (metres) at which <see cref="Coarse"/> takes over.</summary>
    public float CoarseFrom { get; private set; } = float.PositiveInfinity;

    /// <summary>Gives this mesh a coarse stand-in for the distance; returns this mesh, for chaining.</summary>
    public Mesh WithCoarse(Mesh coarse, float fromMetres)
    {
        if (ReferenceEquals(coarse, this)) throw new ArgumentException($"mesh '{Name}' cannot stand in for itself");
        if (!(fromMetres > 0) || float.IsNaN(fromMetres)) throw new ArgumentException($"mesh '{Name}': the coarse stand-in needs a positive distance");
        Coarse = coarse;
        CoarseFrom = fromMetres;
        return this;
    }

    /// <summary>The mesh to draw at <paramref name="distance"/> metres: the coarsest whose range it is in.</summary>
    public Mesh At(float distance)
    {
        var m = this;
        // Bounded, so a chain that loops back on itself cannot hang a frame.
        for (int i = 0; i < 4 && m.Coarse is { } c && distance >= m.CoarseFrom; i++) m = c;
        return m;
    }
    public float BoundsRadius => (BoundsMax - BoundsMin).Length() * 0.5f;
}
