using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Game.Content;

/// <summary>The cached meshes models are made of. Unit shapes are scaled per part (one upload
/// serves every box in the game); shapes whose proportions matter (wheels, limbs, tapers) are
/// cached per size.</summary>
public static class Meshes
{
    private static MeshCache Cache => MeshCache.Shared;

    public static Mesh Get(string key, Func<Mesh> build) => Cache.Get(key, build);

    /// <summary>1 × 1 × 1 box, scale it to size.</summary>
    public static Mesh UnitBox => Cache.Get("unit box", () => MeshKit.Box(Vector3.One, "unit box"));

    /// <summary>Cylinder of diameter 1 and height 1 along Y.</summary>
    public static Mesh UnitCylinder => Cache.Get("unit cylinder", () => MeshKit.Cylinder(0.5f, 1f, 18, "unit cylinder"));

    /// <summary>Cylinder of diameter 1 and length 1 along X (axles, rollers, bales).</summary>
    public static Mesh UnitCylinderX => Cache.Get("unit cylinder x", () => MeshKit.Transformed(UnitCylinder, MeshKit.AxisYToX, "unit cylinder x"));

    /// <summary>Cylinder of diameter 1 and length 1 along Z (tanks, pipes lying lengthwise).</summary>
    public static Mesh UnitCylinderZ => Cache.Get("unit cylinder z", () => MeshKit.Transformed(UnitCylinder, MeshKit.AxisYToZ, "unit cylinder z"));

    /// <summary>Sphere of diameter 1.</summary>
    public static Mesh UnitSphere => Cache.Get("unit sphere", () => MeshKit.Sphere(0.5f, 16, 10, "unit sphere")
        .WithCoarse(MeshKit.Sphere(0.5f, 10, 6, "unit sphere far").WithCoarse(MeshKit.Sphere(0.5f, 6, 4, "unit sphere farthest"), FarthestFrom), FarFrom));

    // Where the round parts of people and animals (spheres and capsules, most of their triangles)
    // change to fewer faces: past the first a head or a cow's body spans a few dozen pixels, past
    // the second a few, and the facets of the coarser ones are smaller than the light's change.
    public const float FarFrom = 25f, FarthestFrom = 70f;

    /// <summary>A capsule with its coarser stand-ins for the distance.</summary>
    public static Mesh RoundLimb(Func<int, int, string, Mesh> make, int segments, int rings, string name)
        => make(segments, rings, name)
            .WithCoarse(make(Math.Max(6, segments * 2 / 3), Math.Max(2, rings / 2), name + " far")
                .WithCoarse(make(5, 1, name + " farthest"), FarthestFrom), FarFrom);

    /// <summary>Cone of base diameter 1 and height 1 along Y, centred.</summary>
    public static Mesh UnitCone => Cache.Get("unit cone", () => MeshKit.Cone(0.5f, 1f, 16, "unit cone"));

    /// <summary>Ramp 1 × 1 × 1: tall at −Z, down to nothing at +Z.</summary>
    public static Mesh UnitWedge => Cache.Get("unit wedge", () => MeshKit.Wedge(Vector3.One, "unit wedge"));

    public static Mesh Wedge(Vector3 size) => Cache.Get(MeshCache.Key("wedge", size.X, size.Y, size.Z), () => MeshKit.Wedge(size));

    public static Mesh Box(Vector3 size) => Cache.Get(MeshCache.Key("box", size.X, size.Y, size.Z), () => MeshKit.Box(size));

    public static Mesh TaperedBox(Vector2 bottom, Vector2 top, float height, Vector2 topShift = default)
        => Cache.Get(MeshCache.Key("taper", bottom.X, bottom.Y, top.X, top.Y, height, topShift.X, topShift.Y),
            () => MeshKit.TaperedBox(bottom, top, height, topShift));

    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 16)
        => Cache.Get(MeshCache.Key("frustum", bottomRadius, topRadius, height, segments), () => MeshKit.Frustum(bottomRadius, topRadius, height, segments));

    /// <summary>A four-sided pyramid on a square base of side <paramref name="side"/>, centred, flat-shaded.</summary>
    public static Mesh Pyramid(float side, float height)
        => Cache.Get(MeshCache.Key("pyramid", side, height), () =>
        {
            var b = new MeshBuilder();
            MeshKit.AddFrustum(b, side * 0.7071f, 0f, height, 4, Matrix4x4.CreateRotationY(MathF.PI / 4), flat: true);
            return b.Build("pyramid");
        });

    public static Mesh Capsule(float bottomRadius, float topRadius, float length)
        => Cache.Get(MeshCache.Key("capsule", bottomRadius, topRadius, length), () => RoundLimb((seg, rings, name) => MeshKit.Capsule(bottomRadius, topRadius, length, seg, rings, name), 12, 4, "capsule"));

    public static Mesh Torus(float major, float minor)
        => Cache.Get(MeshCache.Key("torus", major, minor), () => MeshKit.Torus(major, minor));

    public static Mesh ArcBand(float radius, float width, float thickness, float fromDegrees, float toDegrees)
        => Cache.Get(MeshCache.Key("arc", radius, width, thickness, fromDegrees, toDegrees),
            () => MeshKit.ArcBand(radius, width, thickness, fromDegrees, toDegrees));

    public static Mesh Crown(float radius, int seed, float roughness = 0.22f)
        => Cache.Get(MeshCache.Key("crown", radius, seed, roughness), () => MeshKit.Crown(radius, seed, roughness));

    /// <summary>A lumpy heap with a flat base at <paramref name="floor"/> times the radius below its centre.</summary>
    public static Mesh Heap(float radius, int seed, float roughness, float floor)
        => Cache.Get(MeshCache.Key("heap", radius, seed, roughness, floor), () => MeshKit.Crown(radius, seed, roughness, 1, "heap", floor));

    public static Mesh FlatRing(float inner, float outer) => Cache.Get(MeshCache.Key("flat ring", inner, outer), () => MeshKit.FlatRing(inner, outer));

    public static Mesh Disc(float radius) => Cache.Get(MeshCache.Key("disc", radius), () => MeshKit.Disc(radius));

    /// <summary>A flat plane in XZ facing up, split into cells so fog and light vary across it.</summary>
    public static Mesh Ground(float width, float depth, int cells)
        => Cache.Get(MeshCache.Key("ground", width, depth, cells), () => Shapes.Plane(width, depth, cells, "ground"));
}

/// <summary>How a tyre's tread is cut.</summary>
public enum Tread
{
    /// <summary>Deep chevron bars: driven tractor and harvester wheels.</summary>
    Chevron,
    /// <summary>Straight shallow bars across the tyre: steering wheels, trailers.</summary>
    Bars,
    /// <summary>No lugs: implement depth wheels, barrows.</summary>
    Smooth,
}

/// <summary>Tyres and rims, made about the X axis (the axle) and centred on the hub, so a wheel
/// pivot spins them by turning about its own X axis. The rim's face is on the +X side.</summary>
public static class WheelMeshes
{
    // Past the round parts' first switch a wheel spans a few dozen pixels and its lugs two or
    // three: a smooth tyre of fewer sides reads the same, and a shadow loses nothing finer than
    // its map's texels. Past the second, a handful of pixels: fewer sides still, no wheel nuts.
    public static Mesh Tyre(float radius, float width, Tread tread)
        => Meshes.Get(MeshCache.Key("tyre " + tread, radius, width), () => BuildTyre(radius, width, tread, 0)
            .WithCoarse(BuildTyre(radius, width, tread, 1).WithCoarse(BuildTyre(radius, width, tread, 2), Meshes.FarthestFrom), Meshes.FarFrom));

    public static Mesh Rim(float radius, float width)
        => Meshes.Get(MeshCache.Key("rim", radius, width), () => BuildRim(radius, width, 0)
            .WithCoarse(BuildRim(radius, width, 1).WithCoarse(BuildRim(radius, width, 2), Meshes.FarthestFrom), Meshes.FarFrom));

    /// <summary>The rim's share of the wheel radius; tyres are made to fit it.</summary>
    public const float RimFraction = 0.58f;

    /// <summary>A tyre at <paramref name="coarse"/> 0 (full), 1 (far: fewer sides, the lugs
    /// folded into a smooth tread as high as their mean) or 2 (farthest: fewer again).</summary>
    private static Mesh BuildTyre(float radius, float width, Tread tread, int coarse)
    {
        float lug = tread switch { Tread.Chevron => 0.075f, Tread.Bars => 0.04f, _ => 0f } * radius;
        float ro = radius - lug;
        if (coarse > 0)
        {
            ro += lug * 0.6f;
            lug = 0f;
        }
        int steps = coarse switch { 0 => 4, 1 => 2, _ => 1 };
        float ri = radius * RimFraction;
        float h = width * 0.5f;
        float k = MathF.Min(0.3f * width, 0.35f * (ro - ri));
        var p = new List<Vector2> { new(ri, -h), new(ro - k, -h) };
        for (int i = 1; i <= steps; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / steps;
            p.Add(new Vector2(ro - k + MathF.Cos(a) * k, -h + k + MathF.Sin(a) * k));
        }
        for (int i = 0; i <= steps; i++)
        {
            float a = MathF.PI / 2 * i / steps;
            p.Add(new Vector2(ro - k + MathF.Cos(a) * k, h - k + MathF.Sin(a) * k));
        }
        p.Add(new Vector2(ri, h)); p.Add(new Vector2(ri, h)); p.Add(new Vector2(ri, -h));

        var b = new MeshBuilder();
        int segments = Math.Clamp((int)(radius * 40), 20, 40) / (coarse switch { 0 => 1, 1 => 2, _ => 3 });
        segments = Math.Max(segments, 8);
        MeshKit.AddLathe(b, p, segments, MeshKit.AxisYToX);

        if (lug > 0)
        {
            int count = Math.Clamp((int)MathF.Round(MathF.Tau * ro / (0.42f * radius)), 10, 26);
            float step = MathF.Tau / count;
            float span = step * (tread == Tread.Chevron ? 0.34f : 0.3f);
            // Chevron bars lean back from the centre line; bars run straight across.
            float lean = tread == Tread.Chevron ? step * 0.9f : 0f;
            Span<Vector3> c = stackalloc Vector3[8];
            for (int i = 0; i < count; i++)
            {
                foreach (var side in tread == Tread.Chevron ? new[] { -1f, 1f } : new[] { 0f })
                {
                    float a0 = i * step + (side > 0 ? step * 0.5f : 0f);
                    float y0 = side == 0 ? -h * 0.9f : side * h * 0.06f;
                    float y1 = side == 0 ? h * 0.9f : side * h * 0.96f;
                    float aAt(float y) => a0 + lean * MathF.Abs(y) / h;
                    ReadOnlySpan<(float Y, float Edge)> corners = [(y0, -1f), (y1, -1f), (y1, 1f), (y0, 1f)];
                    for (int q = 0; q < 4; q++)
                    {
                        float a = aAt(corners[q].Y) + corners[q].Edge * span * 0.5f;
                        // Chevron bars wear down toward the shoulder; the centre of the tread carries the full radius.
                        float taper = side != 0 && MathF.Abs(corners[q].Y) > h * 0.8f ? 0.6f : 1f;
                        c[q] = Cyl(ro - k * 0.2f, corners[q].Y, a);
                        c[q + 4] = Cyl(ro + lug * taper, corners[q].Y, a);
                    }
                    for (int q = 0; q < 8; q++) c[q] = Vector3.Transform(c[q], MeshKit.AxisYToX);
                    MeshKit.AddHexahedron(b, c);
                }
            }
        }
        return b.Build($"tyre {radius:0.##}{(coarse switch { 0 => "", 1 => " far", _ => " farthest" })}");
    }

    private static Vector3 Cyl(float r, float y, float a) => new(r * MathF.Cos(a), y, r * MathF.Sin(a));

    private static Mesh BuildRim(float radius, float width, int coarse)
    {
        float ri = radius * RimFraction;
        float w = width;
        var p = new List<Vector2>
        {
            new(0, -0.25f * w), new(ri * 1.01f, -0.25f * w), new(ri * 1.01f, -0.25f * w), new(ri * 1.01f, 0.36f * w),
            new(ri * 1.01f, 0.36f * w), new(ri * 0.86f, 0.36f * w), new(ri * 0.86f, 0.36f * w), new(ri * 0.72f, 0.08f * w),
            new(ri * 0.4f, 0.08f * w), new(ri * 0.4f, 0.08f * w), new(ri * 0.3f, 0.38f * w), new(ri * 0.3f, 0.38f * w),
            new(0, 0.4f * w),
        };
        var b = new MeshBuilder();
        MeshKit.AddLathe(b, p, coarse switch { 0 => 20, 1 => 12, _ => 8 }, MeshKit.AxisYToX);
        // Wheel nuts round the hub, so the wheel visibly turns.
        for (int i = 0; i < (coarse < 2 ? 6 : 0); i++)
        {
            float a = MathF.Tau * i / 6;
            var at = new Vector3(0.1f * w, MathF.Cos(a) * ri * 0.52f, MathF.Sin(a) * ri * 0.52f);
            MeshKit.AddBox(b, new Vector3(0.06f * w, ri * 0.09f, ri * 0.09f) + Vector3.Zero, Matrix4x4.CreateTranslation(at));
        }
        return b.Build($"rim {radius:0.##}{(coarse switch { 0 => "", 1 => " far", _ => " farthest" })}");
    }
}
