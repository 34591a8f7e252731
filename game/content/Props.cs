using System.Numerics;
using FieldDay.Platform;
using static FieldDay.Game.Content.ModelBuilder;

namespace FieldDay.Game.Content;

/// <summary>A post-and-rail fence: posts every <paramref name="SegmentLength"/> metres.</summary>
public sealed record FenceShape(float SegmentLength, float Height, int Rails, float PostSize, Material Material);

public enum TreeKind { Broadleaf, Conifer, Poplar }

public sealed record TreeShape(string Name, TreeKind Kind, float Height, float CrownRadius, float TrunkRadius, Rgba Leaf, Rgba Bark, int Seed);

public sealed record RoadShape(float Length, float Width, float Shoulder);

/// <summary>Ground markers and signs; <paramref name="Size"/> is the radius of a pad or the
/// length of an arrow, <paramref name="Width"/> the width across.</summary>
public sealed record MarkerShape(float Size, float Width, Rgba Color);

/// <summary>Fences: each run is a row of identical segment meshes (one post and its rails merged),
/// so a long fence costs one upload however many segments it has.</summary>
public static class Fences
{
    public static readonly FenceShape Wooden = new(2.5f, 1.15f, 3, 0.13f, Palette.Wood);

    /// <summary>A fence along +X from the root for <paramref name="length"/> metres, with a post at each end.</summary>
    public static GameObject Run(Engine e, FenceShape shape, float length, Transform? parent = null)
    {
        var root = Root(e, "Fence", parent);
        AddRun(root.Transform, shape, length);
        return root;
    }

    /// <summary>A run from <paramref name="a"/> to <paramref name="b"/> (points in the parent's frame).</summary>
    public static GameObject Between(Transform parent, FenceShape shape, Vector3 a, Vector3 b)
    {
        var run = Pivot(parent, "Fence", a).Transform;
        var d = b - a;
        // A run goes along its own +X; turn that onto the line from a to b.
        run.LocalEulerAngles = new(0, MathF.Atan2(-d.Z, d.X) * MathX.Rad2Deg, 0);
        AddRun(run, shape, new Vector2(d.X, d.Z).Length());
        return run.GameObject;
    }

    private static void AddRun(Transform run, FenceShape shape, float length)
    {
        int whole = (int)MathF.Floor(length / shape.SegmentLength + 1e-3f);
        float rest = length - whole * shape.SegmentLength;
        var segment = SegmentMesh(shape, shape.SegmentLength);
        for (int i = 0; i < whole; i++)
            Part(run, $"Segment_{i}", segment, shape.Material, new(i * shape.SegmentLength, 0, 0));
        if (rest > 0.05f)
            Part(run, $"Segment_{whole}", SegmentMesh(shape, rest), shape.Material, new(whole * shape.SegmentLength, 0, 0));
        Part(run, "End_Post", SegmentMesh(shape, 0f), shape.Material, new(length, 0, 0));
    }

    /// <summary>One post at the origin and the rails running <paramref name="length"/> along +X
    /// from it (no rails when the length is zero: an end post). The post's foot is in the ground and
    /// its cap's underside on the post: neither is made. From <see cref="FarFrom"/> on, a stand-in
    /// with a flat-topped post and rails without undersides (only ever seen from above there).</summary>
    public static Mesh SegmentMesh(FenceShape shape, float length)
        => Meshes.Get(MeshCache.Key("fence", shape.SegmentLength, shape.Height, shape.Rails, shape.PostSize, length),
            () => Segment(shape, length, far: false).WithCoarse(Segment(shape, length, far: true), FarFrom));

    /// <summary>Where a fence's stand-in takes over: its posts' caps, 6 cm tall, are half a pixel
    /// there at High's view.</summary>
    public const float FarFrom = 120f;

    internal static Mesh Segment(FenceShape shape, float length, bool far)
    {
        var b = new MeshBuilder();
        float p = shape.PostSize;
        MeshKit.AddBox(b, new(p, shape.Height + 0.08f, p), Matrix4x4.CreateTranslation(0, (shape.Height + 0.08f) / 2, 0), bottom: false, ends: true);
        if (!far)
            MeshKit.AddTaperedBox(b, new(p, p), new(p * 0.4f, p * 0.4f), 0.06f, default, Matrix4x4.CreateTranslation(0, shape.Height + 0.11f, 0), floor: false);
        if (length > 0)
            for (int r = 0; r < shape.Rails; r++)
            {
                float y = shape.Height * (0.3f + 0.6f * r / Math.Max(1, shape.Rails - 1));
                MeshKit.AddBox(b, new(length + p * 0.5f, 0.11f, 0.045f), Matrix4x4.CreateTranslation(length / 2, y, p * 0.55f), bottom: !far, ends: true);
            }
        return b.Build((length > 0 ? "fence segment" : "fence post") + (far ? " far" : ""));
    }
}

public static class Trees
{
    public static readonly TreeShape Oak = new("Tree_Oak", TreeKind.Broadleaf, 7.5f, 3.0f, 0.3f, Palette.LeafGreen, new(96, 70, 48), 3);
    public static readonly TreeShape Pine = new("Tree_Pine", TreeKind.Conifer, 9f, 2.4f, 0.22f, Palette.DarkLeaf, new(90, 64, 44), 7);
    public static readonly TreeShape Poplar = new("Tree_Poplar", TreeKind.Poplar, 10f, 1.6f, 0.2f, new(96, 160, 58), new(210, 206, 194), 11);
    public static readonly IReadOnlyList<TreeShape> All = [Oak, Pine, Poplar];

    public const string Trunk = "Trunk", Crown = "Crown";

    public static GameObject Build(Engine e, TreeShape s, Transform? parent = null)
    {
        var root = Root(e, s.Name, parent);
        var t = root.Transform;
        var bark = Palette.Solid(s.Bark);
        var leaf = Palette.Solid(s.Leaf);
        var shade = Palette.Solid(s.Leaf.Scale(0.82f));
        var crown = Pivot(t, Crown, Vector3.Zero).Transform;
        switch (s.Kind)
        {
            case TreeKind.Broadleaf:
            {
                float trunkH = s.Height * 0.5f;
                Part(t, Trunk, Meshes.Frustum(s.TrunkRadius, s.TrunkRadius * 0.6f, trunkH, 10), bark, new(0, trunkH / 2, 0));
                Part(t, "Branch", Meshes.Frustum(s.TrunkRadius * 0.5f, s.TrunkRadius * 0.25f, s.Height * 0.25f, 8), bark,
                    new(s.CrownRadius * 0.2f, trunkH * 1.05f, 0), new(0, 0, -35f));
                float cy = s.Height - s.CrownRadius * 0.95f;
                Part(crown, "Leaves", Meshes.Crown(s.CrownRadius * 0.78f, s.Seed), leaf, new(0, cy, 0), localScale: new(1f, 0.9f, 1f));
                for (int i = 0; i < 4; i++)
                {
                    float a = MathF.Tau * i / 4 + 0.4f;
                    var at = new Vector3(MathF.Cos(a), -0.25f + 0.1f * (i % 2), MathF.Sin(a)) * s.CrownRadius * 0.55f;
                    Part(crown, "Leaves", Meshes.Crown(s.CrownRadius * 0.55f, s.Seed + i + 1), i % 2 == 0 ? shade : leaf, at + new Vector3(0, cy, 0));
                }
                break;
            }
            case TreeKind.Conifer:
            {
                Part(t, Trunk, Meshes.Frustum(s.TrunkRadius, s.TrunkRadius * 0.3f, s.Height * 0.5f, 8), bark, new(0, s.Height * 0.25f, 0));
                const int tiers = 4;
                for (int i = 0; i < tiers; i++)
                {
                    float f = (float)i / tiers;
                    float r = s.CrownRadius * (1f - f * 0.6f);
                    float h = s.Height * 0.36f;
                    var cone = Meshes.Get(MeshCache.Key("pine tier", r, h), () =>
                    {
                        var b = new MeshBuilder();
                        MeshKit.AddFrustum(b, r, 0f, h, 9, Matrix4x4.Identity, flat: true);
                        return b.Build("pine tier");
                    });
                    Part(crown, "Tier", cone, i % 2 == 0 ? leaf : shade, new(0, s.Height * (0.2f + 0.19f * i) + h / 2, 0), new(0, i * 20f, 0));
                }
                break;
            }
            case TreeKind.Poplar:
            {
                Part(t, Trunk, Meshes.Frustum(s.TrunkRadius, s.TrunkRadius * 0.5f, s.Height * 0.45f, 8), bark, new(0, s.Height * 0.225f, 0));
                // Dark marks on the pale bark.
                for (int i = 0; i < 3; i++)
                    Part(t, "Bark_Mark", Meshes.UnitBox, Palette.Solid(new Rgba(50, 46, 42)), new(0, 0.8f + i * 1.1f, s.TrunkRadius * 0.9f - i * 0.01f), new(0, i * 70f, 0),
                        new(s.TrunkRadius * 1.2f, 0.06f, s.TrunkRadius * 0.4f));
                float cr = s.CrownRadius;
                Part(crown, "Leaves", Meshes.Crown(cr, s.Seed, 0.18f), leaf, new(0, s.Height - cr * 2.1f, 0), localScale: new(1f, 2.2f, 1f));
                Part(crown, "Leaves", Meshes.Crown(cr * 0.7f, s.Seed + 1, 0.2f), shade, new(cr * 0.25f, s.Height - cr * 3.4f, -cr * 0.2f), localScale: new(1f, 1.8f, 1f));
                break;
            }
        }
        return root;
    }
}

public static class Roads
{
    public static readonly RoadShape Segment = new(20f, 7f, 1.2f);

    public const string Surface = "Surface", Markings = "Markings";

    /// <summary>A straight stretch of road along +Z, centred on the root; segments meet end to end
    /// and the asphalt pattern, laid in world space, runs on across the joins.</summary>
    public static GameObject Build(Engine e, RoadShape s, Transform? parent = null)
    {
        var root = Root(e, "Road", parent);
        var t = root.Transform;
        Part(t, Surface, Meshes.Box(new(s.Width, 0.06f, s.Length)), Palette.Asphalt, new(0, 0.01f, 0), castShadow: false);
        foreach (var side in new[] { -1f, 1f })
            Part(t, "Shoulder", Meshes.Box(new(s.Shoulder, 0.04f, s.Length)), Palette.Gravel, new(side * (s.Width + s.Shoulder) / 2, 0.0f, 0), castShadow: false);
        Part(t, Markings, MarkingsMesh(s), Palette.RoadLine, new(0, 0.045f, 0), castShadow: false);
        return root;
    }

    private static Mesh MarkingsMesh(RoadShape s)
        => Meshes.Get(MeshCache.Key("road lines", s.Length, s.Width), () =>
        {
            var b = new MeshBuilder();
            const float line = 0.14f, dash = 3f, gap = 3f;
            foreach (var side in new[] { -1f, 1f })
                MeshKit.AddBoxAt(b, new(side * (s.Width / 2 - 0.35f), 0, 0), new(line, 0.01f, s.Length));
            for (float z = -s.Length / 2 + gap / 2; z + dash <= s.Length / 2 + 1e-3f; z += dash + gap)
                MeshKit.AddBoxAt(b, new(0, 0, z + dash / 2), new(line, 0.01f, dash));
            return b.Build("road lines");
        });
}

/// <summary>The glowing guides: the coupling spot on the ground, the floating guidance arrow
/// and the finish-line banner.</summary>
public static class Markers
{
    public static readonly MarkerShape CouplingSpot = new(2.2f, 1.4f, Palette.MarkerYellow);
    public static readonly MarkerShape GuidanceArrow = new(2.8f, 1.6f, Palette.GuideOrange);
    public static readonly MarkerShape FinishLine = new(4.6f, 9f, Palette.BannerRed.Color);

    public const string Pad = "Pad", Ring = "Ring", Arrow = "Arrow", Glow = "Glow", Shape = "Shape", Banner = "Banner", Line = "Line";

    /// <summary>A yellow ring and pad on the ground with an arrow showing the way in (+Z), and a
    /// faint wall of light fading upward, so the spot shows from across the field.</summary>
    public static GameObject BuildCouplingSpot(Engine e, MarkerShape s, Transform? parent = null)
    {
        var root = Root(e, "Coupling_Spot", parent);
        var t = root.Transform;
        float r = s.Size;
        Part(t, Pad, Meshes.Disc(r), Palette.Glow(s.Color.WithAlpha(80)), new(0, 0.03f, 0), castShadow: false);
        Part(t, Ring, Meshes.FlatRing(r - 0.25f, r), Palette.Glow(s.Color), new(0, 0.04f, 0), castShadow: false);
        Part(t, Arrow, FlatArrow(r * 1.1f, s.Width), Palette.Glow(s.Color), new(0, 0.05f, 0), castShadow: false);
        Part(t, Glow, GlowWall(r, 1.4f), Palette.Glow(s.Color.WithAlpha(160)), Vector3.Zero, castShadow: false);
        return root;
    }

    /// <summary>A big orange arrow pointing along +Z, its root at the arrow's middle: a look-at
    /// on the root turns it toward the next checkpoint.</summary>
    public static GameObject BuildGuidanceArrow(Engine e, MarkerShape s, Transform? parent = null)
    {
        var root = Root(e, "Guidance_Arrow", parent);
        var mesh = Meshes.Get(MeshCache.Key("guidance arrow", s.Size, s.Width, s.Color.R, s.Color.G, s.Color.B), () =>
            Shade(MeshKit.Transformed(MeshKit.Prism(ArrowOutline(s.Size, s.Width), s.Width * 0.28f), Matrix4x4.CreateRotationX(MathF.PI / 2), "guidance arrow"), s.Color));
        Part(root.Transform, Shape, mesh, Palette.Glow(Rgba.White), Vector3.Zero, castShadow: false);
        return root;
    }

    /// <summary>A tall column of light standing on a target, bright at the foot and fading into
    /// the sky, so a spot reads from across the farm; a ring on the ground marks its foot.</summary>
    public static GameObject BuildBeacon(Engine e, Rgba color, float radius = 1.6f, float height = 45f, Transform? parent = null)
    {
        var root = Root(e, "Guide_Beacon", parent);
        var t = root.Transform;
        Part(t, Glow, GlowWall(radius, height), Palette.Glow(color.WithAlpha(230)), Vector3.Zero, castShadow: false);
        Part(t, "Core", GlowWall(radius * 0.4f, height * 0.85f), Palette.Glow(Rgba.White.WithAlpha(240)), Vector3.Zero, castShadow: false);
        Part(t, Ring, Meshes.FlatRing(radius * 1.4f, radius * 1.4f + 0.35f), Palette.Glow(color), new(0, 0.06f, 0), castShadow: false);
        return root;
    }

    /// <summary>Two striped posts, a chequered banner across the top reading FINISH on both
    /// faces, and a chequered line on the ground between the posts, across the way (X).</summary>
    public static GameObject BuildFinishLine(Engine e, MarkerShape s, Transform? parent = null)
    {
        var root = Root(e, "Finish_Line", parent);
        var t = root.Transform;
        float w = s.Width, h = s.Size;
        const float bannerH = 1.4f;
        var post = Meshes.Get(MeshCache.Key("finish post", h), () =>
        {
            var b = new MeshBuilder();
            int bands = (int)(h / 0.5f);
            for (int i = 0; i < bands; i++)
            {
                b.Color = i % 2 == 0 ? new Rgba(236, 236, 232) : new Rgba(200, 30, 30);
                MeshKit.AddFrustum(b, 0.12f, 0.12f, h / bands, 12, Matrix4x4.CreateTranslation(0, (i + 0.5f) * h / bands, 0));
            }
            return b.Build("finish post");
        });
        foreach (var (name, side) in new[] { ("Post_L", -1f), ("Post_R", 1f) })
            Part(t, name, post, Palette.VertexColoured, new(side * w / 2, 0, 0));
        Part(t, Banner, BannerMesh(w - 0.3f, bannerH, s.Color), Palette.VertexColoured, new(0, h - bannerH / 2, 0));
        Part(t, Line, Chequer(w, 0.9f, 0.45f, 0.005f), Palette.VertexColoured, new(0, 0.03f, 0), castShadow: false);
        return root;
    }

    /// <summary>An arrow outline in the XY plane pointing +Y, centred on its length.</summary>
    public static Vector2[] ArrowOutline(float length, float width)
    {
        float head = length * 0.45f, shaft = width * 0.42f;
        float y0 = -length / 2, y1 = length / 2 - head, y2 = length / 2;
        return
        [
            new(-shaft / 2, y0), new(shaft / 2, y0), new(shaft / 2, y1), new(width / 2, y1),
            new(0, y2), new(-width / 2, y1), new(-shaft / 2, y1),
        ];
    }

    private static Mesh FlatArrow(float length, float width)
        => Meshes.Get(MeshCache.Key("flat arrow", length, width), () =>
            MeshKit.Transformed(MeshKit.Prism(ArrowOutline(length, width), 0.02f), Matrix4x4.CreateRotationX(MathF.PI / 2), "flat arrow"));

    /// <summary>An open tube seen from inside and out, opaque at the foot and clear at the top.</summary>
    private static Mesh GlowWall(float radius, float height)
        => Meshes.Get(MeshCache.Key("glow wall", radius, height), () =>
        {
            var b = new MeshBuilder();
            const int n = 40;
            // In bands of at most 8 m: the window's fog, worked out at the corners, stays true to a
            // shade along the height.
            int bands = Math.Max(1, (int)MathF.Ceiling(height / 8f));
            for (int j = 0; j < n; j++)
            {
                float a0 = MathF.Tau * j / n, a1 = MathF.Tau * (j + 1) / n;
                var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
                var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
                foreach (var sign in new[] { 1f, -1f })
                    for (int k = 0; k < bands; k++)
                    {
                        float f0 = (float)k / bands, f1 = (float)(k + 1) / bands;
                        var lo = new Vector3(0, height * f0, 0);
                        var hi = new Vector3(0, height * f1, 0);
                        // Opaque at the foot, clear at the top.
                        b.Color = Rgba.White.WithAlpha((byte)MathF.Round(255f * (1f - f0)));
                        int p0 = b.Vertex(d0 * radius + lo, d0 * sign), p1 = b.Vertex(d1 * radius + lo, d1 * sign);
                        b.Color = Rgba.White.WithAlpha((byte)MathF.Round(255f * (1f - f1)));
                        int p2 = b.Vertex(d1 * radius + hi, d1 * sign), p3 = b.Vertex(d0 * radius + hi, d0 * sign);
                        b.Quad(p0, p1, p2, p3);
                    }
            }
            return b.Build("glow wall");
        });

    /// <summary>Recolours an unlit mesh so faces turned up are brightest: without light, shape
    /// would otherwise vanish into one flat colour.</summary>
    private static Mesh Shade(Mesh m, Rgba color)
    {
        var colors = new Rgba[m.Vertices.Length];
        var light = Vector3.Normalize(new Vector3(0.3f, 1f, -0.4f));
        for (int i = 0; i < colors.Length; i++)
        {
            float k = 0.62f + 0.38f * MathF.Max(0, Vector3.Dot(m.Normals[i], light));
            colors[i] = color.Scale(k);
        }
        return new Mesh(m.Name, m.Vertices, m.Normals, m.Indices, m.Uvs, colors);
    }

    private static Mesh BannerMesh(float width, float height, Rgba red)
        => Meshes.Get(MeshCache.Key("finish banner", width, height), () =>
        {
            var b = new MeshBuilder { Color = red };
            const float depth = 0.1f;
            MeshKit.AddBoxAt(b, Vector3.Zero, new(width, height, depth));
            float cell = height * 0.1f;
            foreach (var face in new[] { -1f, 1f })
            {
                // Chequered strips along the top and bottom edge.
                foreach (var y in new[] { height / 2 - cell, -height / 2 + cell })
                    b.Add(Chequer(width, cell * 2, cell, 0.004f), Matrix4x4.CreateRotationX(face * MathF.PI / 2) * Matrix4x4.CreateTranslation(0, y, face * (depth / 2 + 0.003f)));
                b.Color = new Rgba(250, 250, 246);
                Letters(b, "FINISH", height - cell * 4.8f, face, depth / 2 + 0.01f);
            }
            return b.Build("finish banner");
        });

    /// <summary>A black-and-white chequer board, flat in XZ and facing up: one white slab with
    /// the black squares laid on its top as flat faces (a box a square cost six times as much,
    /// for sides a few millimetres high).</summary>
    private static Mesh Chequer(float width, float depth, float cell, float thickness)
        => Meshes.Get(MeshCache.Key("chequer", width, depth, cell, thickness), () =>
        {
            var b = new MeshBuilder { Color = new Rgba(245, 245, 240) };
            int nx = Math.Max(1, (int)MathF.Round(width / cell)), nz = Math.Max(1, (int)MathF.Round(depth / cell));
            float cx = width / nx, cz = depth / nz;
            MeshKit.AddBoxAt(b, Vector3.Zero, new(width, thickness, depth));
            b.Color = new Rgba(24, 24, 26);
            // Just above the slab's top, so the two never fight over a pixel.
            float y = thickness / 2 + MathF.Max(thickness * 0.25f, 0.0008f);
            Span<Vector3> quad = stackalloc Vector3[4];
            for (int i = 0; i < nx; i++)
                for (int k = 0; k < nz; k++)
                {
                    if ((i + k) % 2 == 0) continue;
                    float x0 = -width / 2 + i * cx, z0 = -depth / 2 + k * cz;
                    quad[0] = new(x0, y, z0); quad[1] = new(x0 + cx, y, z0); quad[2] = new(x0 + cx, y, z0 + cz); quad[3] = new(x0, y, z0 + cz);
                    b.Face(quad, Vector3.UnitY);
                }
            return b.Build("chequer");
        });

    // Five by seven block letters, enough for the words the markers show.
    private static readonly Dictionary<char, string[]> Font = new()
    {
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#.#.#", "#..##", "#...#", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
    };

    /// <summary>Raised block letters centred on the origin of a face that looks along
    /// <paramref name="face"/> × Z, reading left to right for someone facing it.</summary>
    private static void Letters(MeshBuilder b, string text, float height, float face, float z)
    {
        float px = height / 7f;
        float advance = px * 6f;
        float total = advance * text.Length - px;
        for (int c = 0; c < text.Length; c++)
        {
            var glyph = Font[text[c]];
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if (glyph[row][col] != '#' || (col > 0 && glyph[row][col - 1] == '#')) continue;
                    // A run of lit pixels along a row is one block: the same look, a fraction of the faces.
                    int run = 1;
                    while (col + run < 5 && glyph[row][col + run] == '#') run++;
                    // Seen from the −Z side the reader's right is +X; from the +Z side it is −X.
                    float x = -total / 2 + c * advance + (col + run * 0.5f) * px;
                    float y = height / 2 - (row + 0.5f) * px;
                    MeshKit.AddBoxAt(b, new(-face * x, y, face * z), new(px * (run + 0.02f), px * 1.02f, 0.02f));
                }
        }
    }

}
