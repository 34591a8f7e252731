using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Game.Content;

/// <summary>Mesh generators for the procedural models. Each call makes a new mesh centred on
/// its own origin (unless said otherwise); <see cref="Meshes"/> caches the ones models reuse.</summary>
public static class MeshKit
{
    /// <summary>A convex six-sided solid from its corners: bottom four then top four, each ring
    /// in the same order. Faces are flat; a corner pair may coincide (a wedge's edge).</summary>
    public static Mesh Hexahedron(ReadOnlySpan<Vector3> c, string name = "hexahedron")
    {
        if (c.Length != 8) throw new ArgumentException("a hexahedron has eight corners", nameof(c));
        var b = new MeshBuilder();
        AddHexahedron(b, c);
        return b.Build(name);
    }

    public static void AddHexahedron(MeshBuilder b, ReadOnlySpan<Vector3> c) => AddHexahedron(b, c, bottom: true, ends: true);

    /// <summary>Adds a hexahedron, without its bottom face or its two end faces (across Z) where
    /// nothing can see them: a post's foot in the ground, a rail's ends inside its posts.</summary>
    public static void AddHexahedron(MeshBuilder b, ReadOnlySpan<Vector3> c, bool bottom, bool ends)
    {
        var centre = Vector3.Zero;
        foreach (var p in c) centre += p;
        centre /= 8f;
        Span<Vector3> f = stackalloc Vector3[4];
        ReadOnlySpan<int> faces = [0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 5, 4, 1, 2, 6, 5, 2, 3, 7, 6, 3, 0, 4, 7];
        for (int i = 0; i < 24; i += 4)
        {
            if ((i == 0 && !bottom) || ((i == 8 || i == 16) && !ends)) continue;
            for (int k = 0; k < 4; k++) f[k] = c[faces[i + k]];
            var mid = (f[0] + f[1] + f[2] + f[3]) * 0.25f;
            b.Face(Dedupe(f), mid - centre);
        }
    }

    public static Mesh Box(Vector3 size, string name = "box") => TaperedBox(new(size.X, size.Z), new(size.X, size.Z), size.Y, default, name);

    /// <summary>A box whose top rectangle (x by z) differs from its bottom and may be shifted:
    /// bonnets, hoppers, roofs of cabs, torsos.</summary>
    public static Mesh TaperedBox(Vector2 bottom, Vector2 top, float height, Vector2 topShift = default, string name = "tapered box")
    {
        var b = new MeshBuilder();
        AddTaperedBox(b, bottom, top, height, topShift, Matrix4x4.Identity);
        return b.Build(name);
    }

    /// <param name="floor">Whether to make its bottom face: not for one standing in the ground.</param>
    public static void AddTaperedBox(MeshBuilder b, Vector2 bottom, Vector2 top, float height, Vector2 topShift, Matrix4x4 transform, bool floor = true)
    {
        float h = height * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        var bh = bottom * 0.5f;
        var th = top * 0.5f;
        c[0] = new(-bh.X, -h, -bh.Y); c[1] = new(bh.X, -h, -bh.Y); c[2] = new(bh.X, -h, bh.Y); c[3] = new(-bh.X, -h, bh.Y);
        c[4] = new(topShift.X - th.X, h, topShift.Y - th.Y); c[5] = new(topShift.X + th.X, h, topShift.Y - th.Y);
        c[6] = new(topShift.X + th.X, h, topShift.Y + th.Y); c[7] = new(topShift.X - th.X, h, topShift.Y + th.Y);
        for (int i = 0; i < 8; i++) c[i] = Vector3.Transform(c[i], transform);
        AddHexahedron(b, c, floor, ends: true);
    }

    public static void AddBox(MeshBuilder b, Vector3 size, Matrix4x4 transform)
        => AddTaperedBox(b, new(size.X, size.Z), new(size.X, size.Z), size.Y, default, transform);

    /// <summary>A box of <paramref name="size"/> without the faces nothing sees (see
    /// <see cref="AddHexahedron(MeshBuilder, ReadOnlySpan{Vector3}, bool, bool)"/>).</summary>
    public static void AddBox(MeshBuilder b, Vector3 size, Matrix4x4 transform, bool bottom, bool ends)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        c[0] = new(-h.X, -h.Y, -h.Z); c[1] = new(h.X, -h.Y, -h.Z); c[2] = new(h.X, -h.Y, h.Z); c[3] = new(-h.X, -h.Y, h.Z);
        c[4] = new(-h.X, h.Y, -h.Z); c[5] = new(h.X, h.Y, -h.Z); c[6] = new(h.X, h.Y, h.Z); c[7] = new(-h.X, h.Y, h.Z);
        for (int i = 0; i < 8; i++) c[i] = Vector3.Transform(c[i], transform);
        AddHexahedron(b, c, bottom, ends);
    }

    public static void AddBoxAt(MeshBuilder b, Vector3 centre, Vector3 size)
        => AddBox(b, size, Matrix4x4.CreateTranslation(centre));

    /// <summary>A ramp: full height at the back (−Z), down to nothing at the front (+Z).</summary>
    public static Mesh Wedge(Vector3 size, string name = "wedge")
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        c[0] = new(-h.X, -h.Y, -h.Z); c[1] = new(h.X, -h.Y, -h.Z); c[2] = new(h.X, -h.Y, h.Z); c[3] = new(-h.X, -h.Y, h.Z);
        c[4] = new(-h.X, h.Y, -h.Z); c[5] = new(h.X, h.Y, -h.Z); c[6] = new(h.X, -h.Y, h.Z); c[7] = new(-h.X, -h.Y, h.Z);
        return Hexahedron(c, name);
    }

    /// <summary>A solid surface of revolution about the Y axis. The profile runs as (radius, y)
    /// points; a point repeated twice is a crease (the two sides get their own normals). Without
    /// explicit normals, each side's normal is (dy, −dr) of its direction, so profiles go
    /// counter-clockwise in the (r, y) plane: out along the bottom, up the side, in along the top.
    /// A sweep under 360° is closed with flat end faces.</summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments, string name = "lathe", bool flat = false,
        float startDegrees = 0f, float sweepDegrees = 360f, IReadOnlyList<Vector2>? normals = null)
    {
        var b = new MeshBuilder();
        AddLathe(b, profile, segments, Matrix4x4.Identity, flat, startDegrees, sweepDegrees, normals);
        return b.Build(name);
    }

    public static void AddLathe(MeshBuilder b, IReadOnlyList<Vector2> profile, int segments, Matrix4x4 transform, bool flat = false,
        float startDegrees = 0f, float sweepDegrees = 360f, IReadOnlyList<Vector2>? normals = null)
    {
        int n = profile.Count;
        if (n < 2) throw new ArgumentException("a lathe profile needs two points", nameof(profile));
        segments = Math.Max(3, segments);
        var pn = normals ?? ProfileNormals(profile);
        float start = startDegrees * MathX.Deg2Rad, sweep = sweepDegrees * MathX.Deg2Rad;
        var nm = NormalMatrix(transform);

        Vector3 Pos(int i, int j)
        {
            float a = start + sweep * j / segments;
            var p = profile[i];
            return Vector3.Transform(new Vector3(p.X * MathF.Cos(a), p.Y, p.X * MathF.Sin(a)), transform);
        }
        Vector3 Nrm(int i, int j)
        {
            float a = start + sweep * j / segments;
            var q = pn[i];
            return Vector3.Normalize(Vector3.TransformNormal(new Vector3(q.X * MathF.Cos(a), q.Y, q.X * MathF.Sin(a)), nm));
        }

        if (flat)
        {
            Span<Vector3> quad = stackalloc Vector3[4];
            for (int i = 0; i + 1 < n; i++)
            {
                if (Vector2.DistanceSquared(profile[i], profile[i + 1]) < 1e-12f) continue;
                for (int j = 0; j < segments; j++)
                {
                    quad[0] = Pos(i, j); quad[1] = Pos(i + 1, j); quad[2] = Pos(i + 1, j + 1); quad[3] = Pos(i, j + 1);
                    var outward = Nrm(i, j) + Nrm(i + 1, j) + Nrm(i + 1, j + 1) + Nrm(i, j + 1);
                    b.Face(Dedupe(quad), outward);
                }
            }
        }
        else
        {
            var ring = new int[n, segments + 1];
            for (int i = 0; i < n; i++)
                for (int j = 0; j <= segments; j++)
                    ring[i, j] = b.Vertex(Pos(i, j), Nrm(i, j), new Vector2((float)j / segments, (float)i / (n - 1)));
            for (int i = 0; i + 1 < n; i++)
            {
                if (Vector2.DistanceSquared(profile[i], profile[i + 1]) < 1e-12f) continue;
                for (int j = 0; j < segments; j++)
                    b.Quad(ring[i, j], ring[i + 1, j], ring[i + 1, j + 1], ring[i, j + 1]);
            }
        }

        if (sweepDegrees < 359.99f)
        {
            var outline = new List<Vector3>();
            for (int i = 0; i < n; i++)
                if (i == 0 || Vector2.DistanceSquared(profile[i], profile[i - 1]) > 1e-12f) outline.Add(Vector3.Zero);
            foreach (var (j, sign) in new[] { (0, -1f), (segments, 1f) })
            {
                int k = 0;
                for (int i = 0; i < n; i++)
                    if (i == 0 || Vector2.DistanceSquared(profile[i], profile[i - 1]) > 1e-12f) outline[k++] = Pos(i, j);
                float a = start + sweep * j / segments;
                var tangent = Vector3.TransformNormal(new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)), nm) * sign;
                b.Face(outline.ToArray(), tangent);
            }
        }
    }

    private static Vector2[] ProfileNormals(IReadOnlyList<Vector2> p)
    {
        int n = p.Count;
        var result = new Vector2[n];
        static Vector2 Side(Vector2 a, Vector2 b) { var d = b - a; return Vector2.Normalize(new Vector2(d.Y, -d.X)); }
        for (int i = 0; i < n; i++)
        {
            var sum = Vector2.Zero;
            if (i > 0 && Vector2.DistanceSquared(p[i], p[i - 1]) > 1e-12f) sum += Side(p[i - 1], p[i]);
            if (i + 1 < n && Vector2.DistanceSquared(p[i], p[i + 1]) > 1e-12f) sum += Side(p[i], p[i + 1]);
            result[i] = sum.LengthSquared() > 1e-12f ? Vector2.Normalize(sum) : Vector2.UnitY;
        }
        return result;
    }

    /// <summary>A cylinder or cone frustum along Y, centred, with flat caps.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 16, string name = "frustum")
    {
        var b = new MeshBuilder();
        AddFrustum(b, bottomRadius, topRadius, height, segments, Matrix4x4.Identity);
        return b.Build(name);
    }

    /// <summary>Adds a frustum; <paramref name="open"/> leaves out its end faces, for one whose ends
    /// nothing can see (a trunk standing in the ground with its top in the crown).</summary>
    public static void AddFrustum(MeshBuilder b, float bottomRadius, float topRadius, float height, int segments, Matrix4x4 transform, bool flat = false, bool open = false)
    {
        float h = height * 0.5f;
        if (open)
        {
            AddLathe(b, [new(bottomRadius, -h), new(topRadius, h)], segments, transform, flat);
            return;
        }
        var profile = new List<Vector2> { new(0, -h), new(bottomRadius, -h), new(bottomRadius, -h), new(topRadius, h) };
        if (topRadius > 1e-5f) { profile.Add(new(topRadius, h)); profile.Add(new(0, h)); }
        AddLathe(b, profile, segments, transform, flat);
    }

    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "cylinder")
        => Frustum(radius, radius, height, segments, name);

    public static Mesh Cone(float radius, float height, int segments = 16, string name = "cone")
        => Frustum(radius, 0f, height, segments, name);

    /// <summary>A rounded limb along Y: a hemisphere of <paramref name="bottomRadius"/> at the
    /// bottom, one of <paramref name="topRadius"/> at the top, <paramref name="length"/> between
    /// their centres; centred on the middle of that length.</summary>
    public static Mesh Capsule(float bottomRadius, float topRadius, float length, int segments = 12, int rings = 4, string name = "capsule")
    {
        var b = new MeshBuilder();
        AddCapsule(b, bottomRadius, topRadius, length, segments, rings, Matrix4x4.Identity);
        return b.Build(name);
    }

    public static void AddCapsule(MeshBuilder b, float bottomRadius, float topRadius, float length, int segments, int rings, Matrix4x4 transform)
    {
        float h = length * 0.5f;
        // The side slants when the ends differ; tilt the hemispheres' seams to meet it smoothly.
        float slope = MathF.Asin(Math.Clamp((bottomRadius - topRadius) / MathF.Max(length, 1e-4f), -0.99f, 0.99f));
        var pts = new List<Vector2>();
        var nrm = new List<Vector2>();
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + (MathF.PI / 2 + slope) * i / rings;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            pts.Add(new Vector2(d.X * bottomRadius, -h + d.Y * bottomRadius));
            nrm.Add(d);
        }
        for (int i = 0; i <= rings; i++)
        {
            float a = slope + (MathF.PI / 2 - slope) * i / rings;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            pts.Add(new Vector2(d.X * topRadius, h + d.Y * topRadius));
            nrm.Add(d);
        }
        pts[0] = new Vector2(0, pts[0].Y);
        pts[^1] = new Vector2(0, pts[^1].Y);
        AddLathe(b, pts, segments, transform, normals: nrm);
    }

    public static Mesh Sphere(float radius, int segments = 16, int rings = 10, string name = "sphere")
    {
        var b = new MeshBuilder();
        AddSphere(b, radius, segments, rings, Matrix4x4.Identity);
        return b.Build(name);
    }

    public static void AddSphere(MeshBuilder b, float radius, int segments, int rings, Matrix4x4 transform, bool flat = false)
    {
        var pts = new List<Vector2>();
        var nrm = new List<Vector2>();
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            pts.Add(i == 0 || i == rings ? new Vector2(0, d.Y * radius) : d * radius);
            nrm.Add(d);
        }
        AddLathe(b, pts, segments, transform, flat, normals: nrm);
    }

    /// <summary>A ring about the Y axis: <paramref name="major"/> from the axis to the tube's
    /// centre, tube of radius <paramref name="minor"/>.</summary>
    public static Mesh Torus(float major, float minor, int segments = 24, int sides = 8, string name = "torus")
    {
        var b = new MeshBuilder();
        AddTorus(b, major, minor, segments, sides, Matrix4x4.Identity);
        return b.Build(name);
    }

    public static void AddTorus(MeshBuilder b, float major, float minor, int segments, int sides, Matrix4x4 transform)
    {
        var pts = new List<Vector2>();
        var nrm = new List<Vector2>();
        for (int i = 0; i <= sides; i++)
        {
            float a = -MathF.PI + MathF.Tau * i / sides;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            pts.Add(new Vector2(major, 0) + d * minor);
            nrm.Add(d);
        }
        AddLathe(b, pts, segments, transform, normals: nrm);
    }

    /// <summary>A flat annulus in the XZ plane facing up (markers on the ground).</summary>
    public static Mesh FlatRing(float inner, float outer, int segments = 48, string name = "flat ring")
    {
        var b = new MeshBuilder();
        for (int j = 0; j < segments; j++)
        {
            float a0 = MathF.Tau * j / segments, a1 = MathF.Tau * (j + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            int i0 = b.Vertex(d0 * inner, Vector3.UnitY), o0 = b.Vertex(d0 * outer, Vector3.UnitY);
            int i1 = b.Vertex(d1 * inner, Vector3.UnitY), o1 = b.Vertex(d1 * outer, Vector3.UnitY);
            b.Quad(i0, o0, o1, i1);
        }
        return b.Build(name);
    }

    public static Mesh Disc(float radius, int segments = 32, string name = "disc")
    {
        var b = new MeshBuilder();
        int c = b.Vertex(Vector3.Zero, Vector3.UnitY);
        for (int j = 0; j < segments; j++)
        {
            float a0 = MathF.Tau * j / segments, a1 = MathF.Tau * (j + 1) / segments;
            int p0 = b.Vertex(new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius, Vector3.UnitY);
            int p1 = b.Vertex(new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius, Vector3.UnitY);
            b.Triangle(c, p0, p1);
        }
        return b.Build(name);
    }

    /// <summary>A polygon outline in the XY plane pushed out along Z by <paramref name="depth"/>,
    /// centred on Z = 0: gables, arrows, letters.</summary>
    public static Mesh Prism(IReadOnlyList<Vector2> outline, float depth, string name = "prism")
    {
        var b = new MeshBuilder();
        AddPrism(b, outline, depth, Matrix4x4.Identity);
        return b.Build(name);
    }

    public static void AddPrism(MeshBuilder b, IReadOnlyList<Vector2> outline, float depth, Matrix4x4 transform)
    {
        int n = outline.Count;
        float h = depth * 0.5f;
        var flat = outline.ToArray();
        float orientation = MathF.Sign(Polygon.SignedArea(flat));
        var nm = NormalMatrix(transform);
        var front = new Vector3[n];
        var back = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            front[i] = Vector3.Transform(new Vector3(outline[i], h), transform);
            back[i] = Vector3.Transform(new Vector3(outline[i], -h), transform);
        }
        b.Face(front, Vector3.TransformNormal(Vector3.UnitZ, nm));
        b.Face(back, Vector3.TransformNormal(-Vector3.UnitZ, nm));
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int i = 0; i < n; i++)
        {
            int k = (i + 1) % n;
            var d = outline[k] - outline[i];
            var side = new Vector3(d.Y, -d.X, 0) * orientation;
            quad[0] = back[i]; quad[1] = back[k]; quad[2] = front[k]; quad[3] = front[i];
            b.Face(quad, Vector3.TransformNormal(side, nm));
        }
    }

    /// <summary>A lumpy low-poly ball (tree crowns, hay heaps): a subdivided icosahedron whose
    /// corners are pushed in and out by a seeded hash, drawn with flat faces.</summary>
    public static Mesh Crown(float radius, int seed, float roughness = 0.22f, int subdivisions = 1, string name = "crown", float floor = float.NegativeInfinity)
    {
        var b = new MeshBuilder();
        AddCrown(b, radius, seed, roughness, subdivisions, Matrix4x4.Identity, floor);
        return b.Build(name);
    }

    /// <summary>Adds a crown; corners below <paramref name="floor"/> (a fraction of the radius,
    /// e.g. −0.3) are flattened onto it, so a heap can sit flat on the ground.</summary>
    public static void AddCrown(MeshBuilder b, float radius, int seed, float roughness, int subdivisions, Matrix4x4 transform, float floor = float.NegativeInfinity)
    {
        var (verts, tris) = Icosphere(subdivisions);
        var moved = new Vector3[verts.Count];
        var flattened = new bool[verts.Count];
        for (int i = 0; i < verts.Count; i++)
        {
            float k = 1f + roughness * (Hash(verts[i], seed) * 2f - 1f);
            var p = verts[i] * radius * k;
            if (p.Y < floor * radius) p.Y = floor * radius;
            flattened[i] = p.Y <= (floor + 0.15f) * radius;
            moved[i] = Vector3.Transform(p, transform);
        }
        var centre = Vector3.Transform(Vector3.Zero, transform);
        Span<Vector3> tri = stackalloc Vector3[3];
        foreach (var (x, y, z) in tris)
        {
            // Its underside, on or just above the floor it sits on, looks down into the ground:
            // faces nothing sees.
            if (flattened[x] && flattened[y] && flattened[z]) continue;
            tri[0] = moved[x]; tri[1] = moved[y]; tri[2] = moved[z];
            b.Face(tri, (tri[0] + tri[1] + tri[2]) / 3f - centre);
        }
    }

    /// <summary>A heap filling a rectangle (a load of grain, a pile of soil): a smooth dome over
    /// a <paramref name="width"/> by <paramref name="length"/> base, rising from <paramref name="edge"/>
    /// at the rim to <paramref name="height"/> in the middle, with a little seeded unevenness.</summary>
    public static Mesh Mound(float width, float length, float edge, float height, int seed, string name = "mound")
    {
        const int nx = 12, nz = 16;
        float H(int i, int k)
        {
            float u = (float)i / nx * 2 - 1, v = (float)k / nz * 2 - 1;
            float dome = MathF.Pow(MathF.Max(0, 1 - u * u), 0.6f) * MathF.Pow(MathF.Max(0, 1 - v * v), 0.6f);
            float bump = i == 0 || k == 0 || i == nx || k == nz ? 0 : (Hash(new Vector3(i, 0, k), seed) - 0.5f) * 0.12f * height;
            return edge + (height - edge) * dome + bump;
        }
        Vector3 P(int i, int k) => new(((float)i / nx - 0.5f) * width, H(i, k), ((float)k / nz - 0.5f) * length);
        var b = new MeshBuilder();
        var idx = new int[nx + 1, nz + 1];
        for (int i = 0; i <= nx; i++)
            for (int k = 0; k <= nz; k++)
            {
                var dx = P(Math.Min(i + 1, nx), k) - P(Math.Max(i - 1, 0), k);
                var dz = P(i, Math.Min(k + 1, nz)) - P(i, Math.Max(k - 1, 0));
                idx[i, k] = b.Vertex(P(i, k), Vector3.Cross(dz, dx));
            }
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
                b.Quad(idx[i, k], idx[i + 1, k], idx[i + 1, k + 1], idx[i, k + 1]);
        return b.Build(name);
    }

    /// <summary>An arc of a band around the X axis (mudguards, cutter hoods). Angles are measured
    /// in the YZ plane from +Z (forward) toward +Y (up).</summary>
    public static Mesh ArcBand(float radius, float width, float thickness, float fromDegrees, float toDegrees, int segments = 12, string name = "arc band")
    {
        float h = width * 0.5f;
        var profile = new List<Vector2>
        {
            new(radius, -h), new(radius + thickness, -h), new(radius + thickness, -h), new(radius + thickness, h),
            new(radius + thickness, h), new(radius, h), new(radius, h), new(radius, -h),
        };
        var b = new MeshBuilder();
        AddLathe(b, profile, segments, AxisYToX, false, fromDegrees + 90f, toDegrees - fromDegrees);
        return b.Build(name);
    }

    /// <summary>Turns a mesh made about the Y axis to lie about the X axis (wheels, rollers, reels).</summary>
    public static readonly Matrix4x4 AxisYToX = Matrix4x4.CreateRotationZ(-MathF.PI / 2);

    /// <summary>Turns a mesh made about the Y axis to lie about the Z axis (tanks, ropes, augers).</summary>
    public static readonly Matrix4x4 AxisYToZ = Matrix4x4.CreateRotationX(MathF.PI / 2);

    public static Mesh Transformed(Mesh mesh, Matrix4x4 transform, string name)
    {
        var b = new MeshBuilder();
        b.Add(mesh, transform);
        return b.Build(name);
    }

    /// <summary>The mesh with every triangle cut into k² along a grid of its edges, k the same
    /// for the whole mesh so that a shared edge is cut at the same points on both sides (no
    /// cracks), and enough that no edge is longer than <paramref name="maxEdge"/>. For large flat
    /// pieces: the window works the fog out at the corners, and over a long face distance bends
    /// away from a straight blend.</summary>
    public static Mesh Subdivided(Mesh mesh, float maxEdge, string? name = null)
    {
        var idx = mesh.Indices;
        var v = mesh.Vertices;
        float longest = 0f;
        for (int t = 0; t + 2 < idx.Length; t += 3)
            longest = MathF.Max(longest, MathF.Max(Vector3.Distance(v[idx[t]], v[idx[t + 1]]),
                MathF.Max(Vector3.Distance(v[idx[t + 1]], v[idx[t + 2]]), Vector3.Distance(v[idx[t + 2]], v[idx[t]]))));
        int k = Math.Max(1, (int)MathF.Ceiling(longest / maxEdge - 1e-4f));
        if (k == 1) return mesh;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = mesh.Uvs != null ? new List<Vector2>() : null;
        var colors = mesh.Colors != null ? new List<Rgba>() : null;
        var tris = new List<int>();
        var grid = new int[k + 1, k + 1];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            for (int i = 0; i <= k; i++)
                for (int j = 0; i + j <= k; j++)
                {
                    // Weights of b and c; a's is what is left. Summed in one order fixed by the
                    // corners' positions, so both faces along an edge land on the same points.
                    float wb = (float)j / k, wc = (float)(k - i - j) / k, wa = (float)i / k;
                    var corners = new[] { (a, wa), (b, wb), (c, wc) };
                    Array.Sort(corners, (x, y) => Order(v[x.Item1], v[y.Item1]));
                    Vector3 p = Vector3.Zero, n = Vector3.Zero;
                    Vector2 uv = Vector2.Zero;
                    Vector4 col = Vector4.Zero;
                    foreach (var (at, w) in corners)
                    {
                        if (w == 0f) continue;
                        p += v[at] * w;
                        n += mesh.Normals[at] * w;
                        if (uvs != null) uv += mesh.Uvs![at] * w;
                        if (colors != null) { var q = mesh.Colors![at]; col += new Vector4(q.R, q.G, q.B, q.A) * w; }
                    }
                    grid[i, j] = verts.Count;
                    verts.Add(p);
                    norms.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
                    uvs?.Add(uv);
                    colors?.Add(new Rgba((byte)MathF.Round(col.X), (byte)MathF.Round(col.Y), (byte)MathF.Round(col.Z), (byte)MathF.Round(col.W)));
                }
            // Same winding as the face: the (a, b, c) corners sit at (k, 0), (0, k) and (0, 0).
            for (int i = 0; i < k; i++)
                for (int j = 0; i + j < k; j++)
                {
                    tris.AddRange([grid[i + 1, j], grid[i, j + 1], grid[i, j]]);
                    if (i + j + 2 <= k) tris.AddRange([grid[i + 1, j], grid[i + 1, j + 1], grid[i, j + 1]]);
                }
        }
        return new Mesh(name ?? mesh.Name, verts.ToArray(), norms.ToArray(), tris.ToArray(), uvs?.ToArray(), colors?.ToArray());
    }

    private static int Order(Vector3 x, Vector3 y)
        => x.X != y.X ? x.X.CompareTo(y.X) : x.Y != y.Y ? x.Y.CompareTo(y.Y) : x.Z.CompareTo(y.Z);

    /// <summary>A deterministic value in [0, 1) from a position and a seed, so lumpy shapes come
    /// out the same on every run.</summary>
    public static float Hash(Vector3 p, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B9u;
            h ^= (uint)MathF.Round(p.X * 1000f) * 0x85EBCA6Bu;
            h = (h << 13) | (h >> 19);
            h ^= (uint)MathF.Round(p.Y * 1000f) * 0xC2B2AE35u;
            h = (h << 11) | (h >> 21);
            h ^= (uint)MathF.Round(p.Z * 1000f) * 0x27D4EB2Fu;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    private static (List<Vector3> Verts, List<(int, int, int)> Tris) Icosphere(int subdivisions)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var verts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < verts.Count; i++) verts[i] = Vector3.Normalize(verts[i]);
        var tris = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var mid = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (mid.TryGetValue(key, out var m)) return m;
                verts.Add(Vector3.Normalize((verts[a] + verts[b]) * 0.5f));
                return mid[key] = verts.Count - 1;
            }
            var next = new List<(int, int, int)>(tris.Count * 4);
            foreach (var (a, b, c) in tris)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            tris = next;
        }
        return (verts, tris);
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.Translation = Vector3.Zero;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
    }

    // Collapsed corners (wedge edges, cone tips) would give zero-length edges to the polygon code.
    private static Vector3[] Dedupe(ReadOnlySpan<Vector3> loop)
    {
        var list = new List<Vector3>(loop.Length);
        foreach (var p in loop)
            if (list.Count == 0 || Vector3.DistanceSquared(list[^1], p) > 1e-12f) list.Add(p);
        while (list.Count > 1 && Vector3.DistanceSquared(list[0], list[^1]) <= 1e-12f) list.RemoveAt(list.Count - 1);
        return list.ToArray();
    }
}
