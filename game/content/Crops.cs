using System.Numerics;
using FieldDay.Platform;
using static FieldDay.Game.Content.ModelBuilder;

namespace FieldDay.Game.Content;

/// <summary>
/// The numeric value goes into BuildPlant's random seed, so reordering these members changes how
/// the existing clumps look.
/// </summary>
public enum PlantKind { Wheat, Grass, Stubble, CutSwath, Sheaf, RiceSeedling, Flower }

/// <summary>A crop plant: a clump of <paramref name="Stems"/> stems about <paramref name="Height"/>
/// tall spread over <paramref name="Spread"/> metres. The whole clump is one vertex-coloured
/// mesh, shared by every plant of the same shape, so a field of them is one upload.</summary>
public sealed record PlantShape(string Name, PlantKind Kind, float Height, int Stems, float Spread, Rgba Stalk, Rgba Head, int Seed = 1);

/// <summary>
/// Size is read differently by form. A round bale uses X as its width along the axis and Y as its
/// diameter, and ignores Z; a square one uses X, Y and Z as width, height and length.
/// </summary>
public sealed record BaleShape(string Name, bool Round, Vector3 Size);

/// <summary>A flat patch of field, the unit the field work counts (ploughed, watered, sown).</summary>
public sealed record SoilShape(string Name, float Size, Material Material);

public static class Crops
{
    public static readonly PlantShape Wheat = new("Wheat", PlantKind.Wheat, 1.0f, 30, 0.34f, Palette.WheatStalk, Palette.Wheat);
    public static readonly PlantShape Grass = new("Grass", PlantKind.Grass, 0.55f, 22, 0.3f, Palette.LeafGreen, Palette.YoungGreen);
    public static readonly PlantShape Stubble = new("Stubble", PlantKind.Stubble, 0.16f, 24, 0.34f, Palette.WheatStalk, Palette.Straw);
    public static readonly PlantShape CutSwath = new("Cut_Crop", PlantKind.CutSwath, 0.2f, 26, 0.5f, Palette.WheatStalk, Palette.Wheat);
    public static readonly PlantShape Sheaf = new("Sheaf", PlantKind.Sheaf, 0.95f, 44, 0.22f, Palette.WheatStalk, Palette.Wheat);
    public static readonly PlantShape RiceSeedling = new("Rice_Seedling", PlantKind.RiceSeedling, 0.4f, 14, 0.07f, new Rgba(70, 150, 50), new Rgba(150, 214, 90));
    public static readonly PlantShape Flower = new("Flower", PlantKind.Flower, 1.3f, 1, 0f, new Rgba(70, 130, 46), new Rgba(250, 200, 20));

    /// <summary>
    /// This list, like Soils below, must follow the shapes it names: static fields initialise in
    /// textual order, and a list placed higher would capture nulls.
    /// </summary>
    public static readonly IReadOnlyList<PlantShape> Plants = [Wheat, Grass, Stubble, CutSwath, Sheaf, RiceSeedling, Flower];

    public static readonly BaleShape RoundBale = new("Bale_Round", true, new(1.2f, 1.2f, 1.2f));
    public static readonly BaleShape SquareBale = new("Bale_Square", false, new(0.6f, 0.5f, 1.1f));

    public static readonly SoilShape PloughedSoil = new("Soil_Ploughed", 2f, Palette.PloughedSoil);
    public static readonly SoilShape WetSoil = new("Soil_Wet", 2f, Palette.WetSoil);
    public static readonly SoilShape DrySoil = new("Soil_Dry", 2f, Palette.DrySoil);
    public static readonly IReadOnlyList<SoilShape> Soils = [DrySoil, PloughedSoil, WetSoil];

    /// <summary>One plant; <paramref name="yawDegrees"/> turns it so rows of the same mesh do not look stamped.</summary>
    public static GameObject Build(Engine e, PlantShape shape, float yawDegrees = 0f, Transform? parent = null)
    {
        var root = Root(e, shape.Name, parent);
        // The turn goes on the mesh part, not on the root, so a caller can still rotate or place
        // the root without losing the variation.
        var plant = Part(root.Transform, "Plant", PlantMesh(shape), Palette.VertexColoured, Vector3.Zero, new(0, yawDegrees, 0));
        plant.GetComponent<MeshRenderer>()!.Detail = true;
        return root;
    }

    /// <summary>Past these distances (metres) a plant draws half, then a quarter of its stems, each
    /// thicker so the clump covers about as much: a stem there is a pixel wide or less, and a field
    /// of full plants was most of a frame's triangles. Past the last, where a clump is a few pixels
    /// of colour, a tenth of them, thicker again.</summary>
    public const float CoarseFrom = 18f, CoarsestFrom = 40f, FieldFrom = 100f;
    /// <summary>The fewest stems a plant has that gets the last stand-in.</summary>
    public const int FieldStems = 30;

    public static Mesh PlantMesh(PlantShape shape) => Meshes.Get("plant " + shape, () =>
    {
        var full = BuildPlant(shape);
        if (shape.Stems < 6) return full; // a single stem has nothing to thin
        var coarsest = Meshes.Get("plant coarsest " + shape, () => BuildPlant(shape, 4));
        // A tenth of a clump of fewer stems would be one or two, not the clump's size.
        if (shape.Stems >= FieldStems && coarsest.Coarse == null) coarsest.WithCoarse(Meshes.Get("plant field " + shape, () => BuildPlant(shape, 10)), FieldFrom);
        var coarse = Meshes.Get("plant coarse " + shape, () => BuildPlant(shape, 2)).WithCoarse(coarsest, CoarsestFrom);
        return full.WithCoarse(coarse, CoarseFrom);
    });

    public static GameObject BuildBale(Engine e, BaleShape shape, Transform? parent = null)
    {
        var root = Root(e, shape.Name, parent);
        var s = shape.Size;
        if (shape.Round)
        {
            // Lies on its curved side, axis across (X), as it leaves the baler.
            float r = s.Y / 2;
            // Raised by r so the curved side touches the ground. The key holds both values the
            // mesh is made from; a new dimension in RoundBaleMesh has to join it, or bales of
            // different sizes would share one mesh.
            Part(root.Transform, "Roll", Meshes.Get(MeshCache.Key("round bale", r, s.X), () => RoundBaleMesh(r, s.X)), Palette.Hay, new(0, r, 0));
            // Two bands at 0.3 of the width either side of the middle: x = -0.36 and 0.36 for the
            // 1.2 m bale. The torus runs just outside the roll's radius, so about half its
            // thickness shows.
            foreach (var x in new[] { -0.3f, 0.3f })
                Part(root.Transform, "Net", Meshes.Get(MeshCache.Key("bale band", r, s.X), () =>
                    MeshKit.Transformed(MeshKit.Torus(r + 0.003f, 0.012f, 32, 4), MeshKit.AxisYToX, "bale band")), Palette.HayEnd, new(x * s.X, r, 0));
            // The end rings sit 1 mm outside the roll's flat end so the two surfaces do not
            // coincide and flicker. The mesh faces +X, so the left one is turned half round.
            foreach (var side in new[] { -1f, 1f })
                Part(root.Transform, "End", Meshes.Get(MeshCache.Key("bale end", r), () => BaleEnd(r)), Palette.HayEnd, new(side * (s.X / 2 + 0.001f), r, 0), new(0, side < 0 ? 180f : 0f, 0));
        }
        else
        {
            Part(root.Transform, "Block", Meshes.Box(s), Palette.Hay, new(0, s.Y / 2, 0));
            // The twine is a thin slab 1 cm larger than the block in width and height, so it shows
            // as a 5 mm raised loop around the bale.
            foreach (var z in new[] { -0.28f, 0.28f })
                Part(root.Transform, "Twine", Meshes.Box(new(s.X + 0.01f, s.Y + 0.01f, 0.025f)), Palette.Twine, new(0, s.Y / 2, z * s.Z));
        }
        return root;
    }

    /// <summary>
    /// The slab is 4 cm thick and centred 1 cm up, so it runs from 1 cm below the ground to 3 cm
    /// above it. It casts no shadow.
    /// </summary>
    public static GameObject BuildSoil(Engine e, SoilShape shape, Transform? parent = null)
    {
        var root = Root(e, shape.Name, parent);
        // A thin slab standing 3 cm proud of the ground, so it never flickers against the lawn.
        Part(root.Transform, "Patch", Meshes.Box(new(shape.Size, 0.04f, shape.Size)), shape.Material, new(0, 0.01f, 0), castShadow: false);
        return root;
    }

    private static Mesh RoundBaleMesh(float r, float width)
    {
        // The profile is listed as (radius, height) from the bottom centre to the top centre, then
        // spun about Y and laid along X. k is the rounding radius of the two rims, so both r and
        // half the width need to exceed 0.09.
        float h = width / 2, k = 0.09f;
        var p = new List<Vector2> { new(0, -h) };
        // Lower rim, a quarter circle in four steps. With r and h at 0.6 it runs from (0.51, -0.6)
        // to (0.6, -0.51); the upper loop mirrors it, and the gap between them becomes the
        // straight side.
        for (int i = 0; i <= 4; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / 4;
            p.Add(new(r - k + MathF.Cos(a) * k, -h + k + MathF.Sin(a) * k));
        }
        for (int i = 0; i <= 4; i++)
        {
            float a = MathF.PI / 2 * i / 4;
            p.Add(new(r - k + MathF.Cos(a) * k, h - k + MathF.Sin(a) * k));
        }
        p.Add(new(0, h));
        return MeshKit.Transformed(MeshKit.Lathe(p, 28), MeshKit.AxisYToX, "round bale");
    }

    /// <summary>The rolled-up layers seen on a round bale's flat end: rings, facing +X.</summary>
    private static Mesh BaleEnd(float r)
    {
        var b = new MeshBuilder();
        // A quarter turn about Z takes the rings' upward +Y side to +X.
        var flip = Matrix4x4.CreateRotationZ(-MathF.PI / 2);
        // Three rings, each 3 cm wide, at 0.22, 0.44 and 0.66 of the radius: 0.132, 0.264 and
        // 0.396 m for r = 0.6.
        for (int i = 1; i <= 3; i++)
            b.Add(MeshKit.FlatRing(r * (0.22f * i) - 0.015f, r * (0.22f * i) + 0.015f, 28), flip);
        return b.Build("bale end");
    }

    /// <summary>The clump with one stem in <paramref name="thinning"/>, each stalk thickened by the
    /// square root of it (ears by less: a wider ear reads as a blob), for the distance.</summary>
    private static Mesh BuildPlant(PlantShape shape, int thinning = 1)
    {
        var s = thinning > 1 ? shape with { Stems = Math.Max(1, shape.Stems / thinning) } : shape;
        // Up to a quarter, stems widen with the root of the thinning; past it, as much as the
        // quarter's stems cover together, over fewer.
        float k = thinning > 4 ? 2f * thinning / 4f : MathF.Sqrt(thinning), ek = MathF.Sqrt(k);
        var b = new MeshBuilder();
        var rng = new Random(s.Seed * 7919 + (int)s.Kind);
        float Rand(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Vector3 Spot(float spread)
        {
            float a = Rand(0, MathF.Tau), d = spread * MathF.Sqrt(Rand(0, 1));
            return new(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
        }

        switch (s.Kind)
        {
            case PlantKind.Wheat:
                for (int i = 0; i < s.Stems; i++)
                {
                    var foot = Spot(s.Spread);
                    var top = foot * 1.35f + new Vector3(Rand(-0.06f, 0.06f), s.Height * Rand(0.82f, 1f), Rand(-0.06f, 0.06f));
                    Stalk(b, foot, top, 0.016f * k, s.Stalk);
                    Ear(b, top, Vector3.Normalize(top - foot), 0.18f, 0.036f * ek, s.Head);
                    if (i % 3 == 0) Blade(b, foot, foot + (top - foot) * 0.45f + Spot(0.15f), 0.04f * k, s.Stalk, s.Stalk.Scale(1.1f));
                }
                break;
            case PlantKind.Grass:
                for (int i = 0; i < s.Stems; i++)
                {
                    var foot = Spot(s.Spread * 0.6f);
                    var lean = foot * 1.2f + Spot(0.12f);
                    Blade(b, foot, foot + lean + new Vector3(0, s.Height * Rand(0.55f, 1f), 0), 0.05f * k, s.Stalk, s.Head);
                }
                break;
            case PlantKind.RiceSeedling:
                for (int i = 0; i < s.Stems; i++)
                {
                    var foot = Spot(s.Spread);
                    var lean = foot * 2.5f + Spot(0.06f);
                    Blade(b, foot, foot + lean + new Vector3(0, s.Height * Rand(0.7f, 1f), 0), 0.022f * k, s.Stalk, s.Head);
                }
                break;
            case PlantKind.Stubble:
                for (int i = 0; i < s.Stems; i++)
                {
                    var foot = Spot(s.Spread);
                    Stalk(b, foot, foot + new Vector3(Rand(-0.02f, 0.02f), s.Height * Rand(0.6f, 1f), Rand(-0.02f, 0.02f)), 0.012f * k, s.Stalk);
                }
                // Chaff on the ground between the stalks.
                b.Color = s.Head;
                for (int i = 0; i < 8 / thinning; i++)
                {
                    var at = Spot(s.Spread * 1.2f) + new Vector3(0, 0.008f, 0);
                    MeshKit.AddBox(b, new(0.012f, 0.012f, Rand(0.1f, 0.2f)), Matrix4x4.CreateRotationY(Rand(0, MathF.Tau)) * Matrix4x4.CreateTranslation(at));
                }
                break;
            case PlantKind.CutSwath:
                // Cut stalks lying in a loose heap, ears mostly one way.
                for (int i = 0; i < s.Stems; i++)
                {
                    var mid = Spot(s.Spread * 0.35f) + new Vector3(0, Rand(0.02f, s.Height), 0);
                    float yaw = Rand(-0.5f, 0.5f) + (i % 4 == 0 ? MathF.PI : 0);
                    var dir = new Vector3(MathF.Sin(yaw), Rand(-0.15f, 0.15f), MathF.Cos(yaw));
                    float len = s.Spread * Rand(0.8f, 1.1f);
                    var foot = mid - dir * len / 2;
                    var top = mid + dir * len / 2;
                    // Lying stalks rest on the ground, never in it.
                    float low = MathF.Min(foot.Y, top.Y) - 0.035f;
                    if (low < 0) { foot.Y -= low; top.Y -= low; }
                    Stalk(b, foot, top, 0.016f * k, s.Stalk);
                    Ear(b, top, dir, 0.16f, 0.032f, s.Head);
                }
                break;
            case PlantKind.Sheaf:
                // Stalks gathered at a band a third of the way up and fanning out above and below it.
                float band = s.Height * 0.4f;
                for (int i = 0; i < s.Stems; i++)
                {
                    float a = Rand(0, MathF.Tau);
                    var round = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    var foot = round * s.Spread * Rand(0.7f, 1f);
                    var waist = round * s.Spread * 0.35f + new Vector3(0, band, 0);
                    var top = round * s.Spread * Rand(0.9f, 1.4f) + new Vector3(0, s.Height * Rand(0.85f, 1f), 0);
                    Stalk(b, foot, waist, 0.016f * k, s.Stalk);
                    Stalk(b, waist, top, 0.016f * k, s.Stalk);
                    Ear(b, top, Vector3.Normalize(top - waist), 0.16f, 0.034f * ek, s.Head);
                }
                b.Color = Palette.Twine.Color;
                MeshKit.AddTorus(b, s.Spread * 0.38f, 0.022f, Math.Max(6, 16 / thinning), thinning > 1 ? 3 : 5, Matrix4x4.CreateTranslation(0, band, 0));
                break;
            case PlantKind.Flower:
            {
                // A sunflower: stem, two leaves, a golden head turned to face forward.
                var headAt = new Vector3(0, s.Height, 0.05f);
                Stalk(b, Vector3.Zero, headAt, 0.035f, s.Stalk);
                Blade(b, new(0, s.Height * 0.45f, 0), new(0.3f, s.Height * 0.55f, 0.05f), 0.14f, s.Stalk, s.Stalk.Scale(1.15f));
                Blade(b, new(0, s.Height * 0.65f, 0), new(-0.28f, s.Height * 0.74f, -0.04f), 0.12f, s.Stalk, s.Stalk.Scale(1.15f));
                var face = Matrix4x4.CreateRotationX(MathF.PI / 2 - 0.35f) * Matrix4x4.CreateTranslation(headAt);
                b.Color = s.Head;
                for (int i = 0; i < 14; i++)
                {
                    float a = MathF.Tau * i / 14;
                    var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    var side = new Vector3(-d.Z, 0, d.X) * 0.045f;
                    var p0 = Vector3.Transform(d * 0.1f - side, face);
                    var p1 = Vector3.Transform(d * 0.26f, face);
                    var p2 = Vector3.Transform(d * 0.1f + side, face);
                    b.DoubleFace([p0, p1, p2]);
                }
                b.Color = new Rgba(92, 58, 30);
                MeshKit.AddFrustum(b, 0.12f, 0.1f, 0.05f, 14, face);
                break;
            }
        }
        return b.Build(s.Name.ToLowerInvariant() + (thinning > 1 ? " 1/" + thinning : ""));
    }

    /// <summary>A thin three-sided stem between two points.</summary>
    private static void Stalk(MeshBuilder b, Vector3 from, Vector3 to, float radius, Rgba color)
    {
        b.Color = color;
        var axis = Vector3.Normalize(to - from);
        // The helper axis must not be parallel to the stem, because their cross product would then
        // be zero and normalising it gives NaN. Near-vertical stems therefore use X instead of Y.
        // The two end points must differ for the same reason.
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, axis));
        var v = Vector3.Cross(axis, u);
        Span<Vector3> ring = stackalloc Vector3[3];
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Tau * i / 3;
            ring[i] = (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
        }
        for (int i = 0; i < 3; i++)
        {
            var a = ring[i];
            var c = ring[(i + 1) % 3];
            var n = Vector3.Normalize(a + c);
            // Every side gets its own four vertices with one shared normal, so the stem is shaded
            // flat. The upper ring shrinks to 0.7 of the radius, and the ends are left open.
            int p0 = b.Vertex(from + a, n), p1 = b.Vertex(from + c, n), p2 = b.Vertex(to + c * 0.7f, n), p3 = b.Vertex(to + a * 0.7f, n);
            b.Quad(p0, p1, p2, p3);
        }
    }

    /// <summary>A grain ear: a four-sided spindle along <paramref name="dir"/>.</summary>
    private static void Ear(MeshBuilder b, Vector3 at, Vector3 dir, float length, float width, Rgba color)
    {
        b.Color = color;
        // The same choice of helper axis as in Stalk. dir should be about unit length, because
        // length and width are scaled through it.
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, dir));
        var v = Vector3.Cross(dir, u);
        var tip = at + dir * length;
        // The spindle is widest 45% of the way along. width is the distance from the axis to a
        // corner, so the ear measures twice that across.
        var mid = at + dir * length * 0.45f;
        Span<Vector3> side = [u, v, -u, -v];
        for (int i = 0; i < 4; i++)
        {
            var a = mid + side[i] * width;
            var c = mid + side[(i + 1) % 4] * width;
            var outward = side[i] + side[(i + 1) % 4];
            // Four faces close the lower half and four the upper. The second argument is a
            // direction pointing away from the ear, tipped back towards the base or on towards the
            // tip.
            b.Face([at, c, a], outward - dir * 0.5f);
            b.Face([a, c, tip], outward + dir * 0.5f);
        }
    }

    /// <summary>A leaf or grass blade: a two-sided triangle, darker at the foot than at the tip.</summary>
    private static void Blade(MeshBuilder b, Vector3 foot, Vector3 tip, float width, Rgba footColor, Rgba tipColor)
    {
        var along = tip - foot;
        var side = Vector3.Cross(along, Vector3.UnitY);
        // A vertical blade is parallel to Y, so its cross product is nearly zero; it then takes
        // its width along X.
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) * (width / 2) : new Vector3(width / 2, 0, 0);
        var n = Vector3.Normalize(Vector3.Cross(side, along));
        // The triangle is added once per side with its own vertices, because each side needs the
        // opposite normal to be lit correctly.
        foreach (var sign in new[] { 1f, -1f })
        {
            b.Color = footColor;
            int p0 = b.Vertex(foot - side, n * sign), p1 = b.Vertex(foot + side, n * sign);
            b.Color = tipColor;
            int p2 = b.Vertex(tip, n * sign);
            b.Triangle(p0, p1, p2);
        }
    }
}
