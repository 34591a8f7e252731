using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Game.Content;

/// <summary>Accumulates triangles for one mesh. Callers give every vertex the normal it should
/// have and the builder winds each triangle to match, so a generator never has to reason about
/// the renderer's culling convention (outside faces wind so that (b − a) × (c − a) points along
/// the normal).</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Rgba> _colors = new();
    private readonly List<int> _indices = new();
    private bool _coloured;

    /// <summary>Colour given to vertices added from now on; anything but white makes the mesh
    /// carry vertex colours (multiplied with the material colour when drawn).</summary>
    public Rgba Color { get; set; } = Rgba.White;

    public int VertexCount => _vertices.Count;
    public int TriangleCount => _indices.Count / 3;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv = default)
    {
        _vertices.Add(position);
        _normals.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY);
        _uvs.Add(uv);
        _colors.Add(Color);
        if (Color != Rgba.White) _coloured = true;
        return _vertices.Count - 1;
    }

    /// <summary>Adds a triangle, wound to face the way its vertex normals point. Triangles with
    /// no area (the poles of a lathe, a wedge's collapsed edge) are dropped.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        if (face.LengthSquared() < 1e-14f) return;
        var facing = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, facing) < 0) (b, c) = (c, b);
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat polygon (planar, convex or not) with its own vertices, facing the side of
    /// <paramref name="outward"/>.</summary>
    public void Face(ReadOnlySpan<Vector3> loop, Vector3 outward)
    {
        if (loop.Length < 3) return;
        var n = NewellNormal(loop);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, outward) < 0) n = -n;
        FaceWithNormal(loop, n);
    }

    /// <summary>A flat polygon seen from both sides (leaves, blades, banners), so culling never hides it.</summary>
    public void DoubleFace(ReadOnlySpan<Vector3> loop)
    {
        var n = NewellNormal(loop);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        FaceWithNormal(loop, n);
        FaceWithNormal(loop, -n);
    }

    private void FaceWithNormal(ReadOnlySpan<Vector3> loop, Vector3 n)
    {
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, n));
        var v = Vector3.Cross(n, u);
        int first = _vertices.Count;
        Span<Vector2> flat = loop.Length <= 64 ? stackalloc Vector2[loop.Length] : new Vector2[loop.Length];
        for (int i = 0; i < loop.Length; i++)
        {
            flat[i] = new Vector2(Vector3.Dot(loop[i], u), Vector3.Dot(loop[i], v));
            Vertex(loop[i], n, flat[i]);
        }
        foreach (var (a, b, c) in Polygon.Triangulate(flat))
            Triangle(first + a, first + b, first + c);
    }

    /// <summary>Copies another mesh in, moved by <paramref name="transform"/> (row-vector, as
    /// System.Numerics composes). Vertices without colours take <see cref="Color"/>.</summary>
    public void Add(Mesh mesh, Matrix4x4 transform)
    {
        var normalMatrix = NormalMatrix(transform);
        int first = _vertices.Count;
        var saved = Color;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            if (mesh.Colors is { } cs && cs.Length == mesh.Vertices.Length) Color = cs[i];
            Vertex(Vector3.Transform(mesh.Vertices[i], transform), Vector3.TransformNormal(mesh.Normals[i], normalMatrix),
                mesh.Uvs is { } uv && uv.Length == mesh.Vertices.Length ? uv[i] : default);
        }
        Color = saved;
        // Re-wind through Triangle: a mirroring transform would otherwise turn faces inside out.
        for (int i = 0; i < mesh.Indices.Length; i += 3)
            Triangle(first + mesh.Indices[i], first + mesh.Indices[i + 1], first + mesh.Indices[i + 2]);
    }

    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale)
        => Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public void Add(Mesh mesh, Vector3 position) => Add(mesh, Matrix4x4.CreateTranslation(position));

    /// <summary>Adds <paramref name="mesh"/> painted one colour.</summary>
    public void Add(Mesh mesh, Matrix4x4 transform, Rgba color)
    {
        var saved = Color;
        Color = color;
        int first = _vertices.Count;
        Add(mesh, transform);
        for (int i = first; i < _colors.Count; i++) _colors[i] = color;
        if (color != Rgba.White) _coloured = true;
        Color = saved;
    }

    /// <summary>Empties the builder for the next mesh (the colour stays).</summary>
    public void Clear()
    {
        _vertices.Clear(); _normals.Clear(); _uvs.Clear(); _colors.Clear(); _indices.Clear();
        _coloured = false;
    }

    public Mesh Build(string name)
        => new(name, _vertices.ToArray(), _normals.ToArray(), _indices.ToArray(), _uvs.ToArray(), _coloured ? _colors.ToArray() : null);

    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.Translation = Vector3.Zero;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
    }

    private static Vector3 NewellNormal(ReadOnlySpan<Vector3> loop)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < loop.Length; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Length];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
        }
        return n;
    }
}

/// <summary>Triangulation of simple polygons by ear clipping; the outlines here are a handful of
/// points (roof gables, arrows, letters), so the quadratic cost is nothing.</summary>
public static class Polygon
{
    public static List<(int A, int B, int C)> Triangulate(ReadOnlySpan<Vector2> points)
    {
        var result = new List<(int, int, int)>();
        int n = points.Length;
        if (n < 3) return result;
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(i);
        // Work counter-clockwise so "convex" means a left turn.
        if (SignedArea(points) < 0) idx.Reverse();
        var pts = points.ToArray();
        int guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = pts[ia]; var b = pts[ib]; var c = pts[ic];
                float cross = Cross(b - a, c - b);
                if (cross <= 1e-9f) continue;
                bool inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            // Only collinear points left: fan what remains rather than loop.
            if (!clipped) break;
        }
        for (int i = 1; i + 1 < idx.Count; i++) result.Add((idx[0], idx[i], idx[i + 1]));
        return result;
    }

    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) a += Cross(p[i], p[(i + 1) % p.Length]);
        return a * 0.5f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        => Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
