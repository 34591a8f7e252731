/*
 * Generates vertex, normal and index arrays for four solids and hands them to the Mesh
 * constructor, which throws on empty geometry, out-of-range indices or non-finite positions. The
 * builders share no state, so each can be changed alone. Triangles wind counter-clockwise seen
 * from the side their normals face; any change to vertex order must be matched in the indices.
 * Only the box and the plane supply UVs.
 */
using System.Numerics;

namespace FieldDay.Platform;

/// <summary>Builders for the primitive meshes the procedural models are made of. Each call makes
/// a new mesh; callers cache the ones they reuse.</summary>
public static class Shapes
{
    /// <summary>An axis-aligned box centred on the origin with flat-shaded faces.</summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        // Each face adds its own four vertices, 24 for the box, because a corner shared by three
        // faces needs three different normals.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // u x v = n, so the face winds counter-clockwise seen from outside.
            int b = verts.Count;
            var c = n * h;
            // Abs keeps the half extent positive when u points down an axis: with h.Z = 3 and u =
            // -Z the dot is -3, yet du must stay (0, 0, -3) or the winding would flip.
            var du = u * Vector3.Abs(Vector3.Dot(u, h) * Vector3.One);
            var dv = v * Vector3.Abs(Vector3.Dot(v, h) * Vector3.One);
            verts.Add(c - du - dv); verts.Add(c + du - dv); verts.Add(c + du + dv); verts.Add(c - du + dv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new(0, 0)); uvs.Add(new(1, 0)); uvs.Add(new(1, 1)); uvs.Add(new(0, 1));
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh(name, verts.ToArray(), norms.ToArray(), idx.ToArray(), uvs.ToArray());
    }

    /// <summary>A flat square in the XZ plane facing up, split into cells so fog and light vary across it.</summary>
    public static Mesh Plane(float width, float depth, int cells = 1, string name = "plane")
    {
        // Zero or negative counts become one cell, which also avoids dividing by zero below.
        cells = Math.Max(1, cells);
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float fx = (float)x / cells, fz = (float)z / cells;
                verts.Add(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth));
                // UVs run in world units, not 0 to 1, so a plane 10 wide ends at u = 10 whatever
                // its cell count.
                uvs.Add(new Vector2(fx * width, fz * depth));
            }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Rows hold cells + 1 vertices. With cells = 2, the cell at x = 1, z = 0 has a =
                // 1, b = 2, c = 4, d = 5; going a, c, d faces it up.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                idx.AddRange(new[] { a, c, d, a, d, b });
            }
        var norms = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray();
        return new Mesh(name, verts.ToArray(), norms, idx.ToArray(), uvs.ToArray());
    }

    /// <summary>A cylinder along the Y axis centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "cylinder")
    {
        segments = Math.Max(3, segments);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var idx = new List<int>();
        float hy = height * 0.5f;
        // The first column is repeated at the end, so the last side quad needs no index wrap.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            verts.Add(n * radius + new Vector3(0, -hy, 0)); norms.Add(n);
            verts.Add(n * radius + new Vector3(0, hy, 0)); norms.Add(n);
        }
        for (int i = 0; i < segments; i++)
        {
            // Columns are stored as bottom, top pairs: a and a + 1 here, a + 2 and a + 3 in the
            // next column.
            int a = i * 2;
            idx.AddRange(new[] { a, a + 1, a + 3, a, a + 3, a + 2 });
        }
        foreach (var (y, ny) in new[] { (hy, 1f), (-hy, -1f) })
        {
            // Caps get their own centre and rim, since the side vertices carry outward normals.
            // With 16 segments the side uses 34 vertices, so the top centre is 34 and its rim
            // starts at 35.
            int c = verts.Count;
            verts.Add(new Vector3(0, y, 0)); norms.Add(new Vector3(0, ny, 0));
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                verts.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius)); norms.Add(new Vector3(0, ny, 0));
            }
            for (int i = 0; i < segments; i++)
            {
                // Rim angles run from +X toward +Z, clockwise seen from above, so the top cap
                // takes its rim points in reverse to face up.
                if (ny > 0) idx.AddRange(new[] { c, c + i + 2, c + i + 1 });
                else idx.AddRange(new[] { c, c + i + 1, c + i + 2 });
            }
        }
        return new Mesh(name, verts.ToArray(), norms.ToArray(), idx.ToArray());
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int rings = 10, int segments = 16, string name = "sphere")
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var idx = new List<int>();
        // Rings run from the top pole to the bottom one. Counts are not clamped here: with zero
        // rings or segments no triangles form and the Mesh constructor throws.
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                verts.Add(n * radius); norms.Add(n);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // b sits one ring below a. At the poles a whole ring collapses to practically one
                // point, leaving one triangle of each quad there with no visible area.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                idx.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        return new Mesh(name, verts.ToArray(), norms.ToArray(), idx.ToArray());
    }
}
