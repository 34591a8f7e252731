using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Scenes;

namespace FieldDay.Game.Levels;

/// <summary>A strip of ground that play uses (a field, a route, a coupling spot, the yard's
/// ways): the points within <see cref="Radius"/> of the segment A–B on the ground plane.</summary>
public readonly record struct PlayArea(string Name, Vector2 A, Vector2 B, float Radius)
{
    public static PlayArea Around(string name, Vector2 at, float radius) => new(name, at, at, radius);

    /// <summary>How far a ground point lies outside the area (0 or less inside).</summary>
    public float Outside(Vector2 p)
    {
        var ab = B - A;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - A, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, A + ab * t) - Radius;
    }
}

/// <summary>The one farm all ten levels share: where play happens (from the level records, so a
/// level that moves a place moves its protected ground with it), the shape of the land around
/// it, and the countryside no single level owns.</summary>
public static class Farm
{
    /// <summary>Ground within this distance of a play area stays at height zero; the hills rise
    /// beyond it. More than a height-field cell's diagonal, so no cell that touches a play area
    /// has a raised corner.</summary>
    public const float FlatMargin = 16f;

    /// <summary>The height field the physics and the terrain mesh share: its corner, size and spacing.</summary>
    public const float TerrainMin = -800f, TerrainSize = 1600f;
    public const int TerrainSamples = 161;

    /// <summary>Where the distant ridge is measured from, and where it rises.</summary>
    public static readonly Vector2 Middle = new(0, 20);
    public const float RidgeStart = 330f, RidgeTop = 520f;

    private static IReadOnlyList<PlayArea>? _areas;

    /// <summary>Every strip of ground play uses, over all ten levels.</summary>
    public static IReadOnlyList<PlayArea> PlayAreas => _areas ??= BuildPlayAreas();

    private static Vector2 G(Vector3 v) => new(v.X, v.Z);

    private static List<PlayArea> BuildPlayAreas()
    {
        const float Way = 12f, Spot = 10f;
        var list = new List<PlayArea>
        {
            // The yard's roads, the houses and the bots' berth round them.
            new("road north", new(0, -24), new(0, 104), 8f),
            new("road east", new(-4, 0), new(144, 0), 8f),
            PlayArea.Around("farmhouse", new(-26, 14), 22f),
            PlayArea.Around("barn", new(26, 16), 22f),
        };
        foreach (var level in LevelRecords.All)
        {
            var l = level.Layout;
            string n = $"level {level.Number}";
            var start = G(l.VehicleStart.Position);
            list.Add(PlayArea.Around($"{n} vehicle start", start, Spot));
            list.Add(new($"{n} walk", G(l.WalkerStart.Position), start, Spot));
            var from = start;
            if (l.Coupling is { } c)
            {
                list.Add(new($"{n} to the coupling", start, G(c.Position), Way));
                from = G(c.Position);
            }
            list.Add(new($"{n} to the task", from, G(l.TaskArea), Way));
            float task = level.Field is { } f ? MathF.Max(f.HalfSize.X, f.HalfSize.Y) + 16f : 34f;
            list.Add(PlayArea.Around($"{n} task area", G(l.TaskArea), task));
            if (l.FinishLine is { } finish)
            {
                list.Add(new($"{n} to the finish", from, G(finish.Position), Way));
                list.Add(new($"{n} task to the finish", G(l.TaskArea), G(finish.Position), Way));
            }
            if (level.Bot.Route is { } route)
            {
                var p = start;
                foreach (var point in route)
                {
                    list.Add(new($"{n} route", p, G(point), Way));
                    p = G(point);
                }
            }
        }
        // The open meadow south-west of the farm, kept level and clear: where a driver (and the
        // handling tests) can try a vehicle's pull, braking and turning circle on flat grass.
        list.Add(new("open meadow", new(-220, -290), new(-220, -70), 32f));
        // The contest lane runs across the ground north of level 10's meeting point.
        list.Add(new("contest ground", G(Level10.ContestCentre) - new Vector2(30, 0), G(Level10.ContestCentre) + new Vector2(30, 0), 16f));
        return list;
    }

    /// <summary>Distance from a ground point to the nearest play area (0 inside one).</summary>
    public static float Clearance(float x, float z)
    {
        var p = new Vector2(x, z);
        float best = float.MaxValue;
        foreach (var a in PlayAreas) best = MathF.Min(best, a.Outside(p));
        return MathF.Max(0f, best);
    }

    /// <summary>The land's height at a ground point: level on every play area and a margin round it,
    /// gentle rolls beyond, a ridge on the horizon all round, and flat under the ponds.</summary>
    public static float Height(float x, float z)
    {
        float clear = Clearance(x, z);
        if (clear <= FlatMargin) return 0f;
        float blend = SmoothStep(FlatMargin, FlatMargin + 70f, clear);
        float roll = 7f * Noise(x / 150f, z / 150f, 11) + 2.5f * Noise(x / 55f, z / 55f, 23) - 2.2f;
        float r = Vector2.Distance(new Vector2(x, z), Middle);
        float ridge = SmoothStep(RidgeStart, RidgeTop, r) * (34f + 40f * Noise(x / 110f, z / 110f, 37));
        // The ridge eases in too, over a longer run as it is taller: where it already stands high
        // beside a play area's margin (south of the open meadow), taking it whole there left a
        // bank as tall as a barn.
        float h = roll * blend + ridge * SmoothStep(FlatMargin, FlatMargin + 150f, clear);
        foreach (var flat in FlatPatches)
        {
            var d = (new Vector2(x, z) - flat.Centre) / flat.Radii;
            float k = d.Length();
            if (k < 2f) h *= SmoothStep(1.1f, 2f, k);
        }
        return h;
    }

    private static IEnumerable<Scenery.Pond> FlatPatches
        => AllScenery.OfType<Scenery.Pond>();

    private static IReadOnlyList<Scenery>? _all;

    /// <summary>The shared farm and every level's own countryside together.</summary>
    public static IReadOnlyList<Scenery> AllScenery => _all ??= [.. Scenery, .. LevelRecords.All.SelectMany(l => l.Scenery)];

    private static Vector2 V(float x, float z) => new(x, z);

    /// <summary>What the farm has that no level owns: the yard's clutter, hedges and tree lines
    /// between the fields, the pond north of the yard, the poles along the east road, fields of
    /// other crops and the woods beyond.</summary>
    public static readonly IReadOnlyList<Scenery> Scenery =
    [
        // The yard.
        new Scenery.Clutter(ClutterKind.Shed, V(-46, -14), 90),
        new Scenery.Clutter(ClutterKind.FuelTank, V(44, -20), 0),
        new Scenery.Clutter(ClutterKind.HayStack, V(-48, 32), 20),
        new Scenery.Clutter(ClutterKind.Trough, V(48, 34), 0),
        new Scenery.Mud(V(48, 34), 6f),
        new Scenery.Clutter(ClutterKind.Woodpile, V(-40, -26), 0),
        new Scenery.Clutter(ClutterKind.Signpost, V(12, -12), 45),
        new Scenery.Clutter(ClutterKind.Signpost, V(-12, 110), 0),
        // Tracks out to the fields that no road reaches.
        new Scenery.Track(V(0, 0), V(-80, 80), 5f),
        new Scenery.Track(V(0, 0), V(-80, -80), 5f),
        new Scenery.Track(V(-80, 80), V(-150, 60), 5f),
        new Scenery.Track(V(0, -20), V(0, -120), 5f),
        new Scenery.Track(V(20, -20), V(80, -80), 5f),
        new Scenery.Track(V(0, 100), V(0, 150), 5f),
        new Scenery.Track(V(20, 30), V(80, 80), 5f),
        // Hedges and tree lines between the fields.
        new Scenery.Hedge(V(-120, 130), V(60, 130), 1),
        new Scenery.Hedge(V(-40, 40), V(-40, 130), 2),
        new Scenery.Hedge(V(40, 40), V(40, 130), 3),
        new Scenery.Hedge(V(40, -40), V(40, -130), 4),
        new Scenery.Hedge(V(-40, -40), V(-40, -130), 5),
        new Scenery.Hedge(V(-130, -120), V(130, -150), 6),
        new Scenery.Hedge(V(-200, 20), V(-200, 130), 7),
        new Scenery.TreeLine(V(-190, 200), V(120, 215), 14f, 8),
        new Scenery.TreeLine(V(130, 40), V(130, 140), 13f, 9),
        new Scenery.TreeLine(V(-230, -130), V(-230, 40), 15f, 10),
        new Scenery.TreeLine(V(190, -160), V(190, -40), 14f, 11),
        // The pond north-east of the yard, between the fields, with a footbridge.
        new Scenery.Pond(V(60, 135), V(22, 9), true),
        // Poles along the east road.
        new Scenery.Poles(V(30, -14), V(260, -14), 30f),
        new Scenery.Poles(V(-14, -30), V(-14, -260), 30f),
        // Fields of other crops, fenced.
        new Scenery.Crop(V(100, 175), V(60, 44), CropKind.Maize),
        new Scenery.Crop(V(-70, 175), V(70, 40), CropKind.Barley),
        new Scenery.Crop(V(-175, 140), V(40, 50), CropKind.Rapeseed),
        new Scenery.Crop(V(100, -170), V(70, 40), CropKind.Ploughed),
        new Scenery.Crop(V(-90, -170), V(60, 40), CropKind.Cabbage),
        new Scenery.Crop(V(200, 100), V(50, 60), CropKind.Barley),
        // Woods beyond the fields.
        new Scenery.Wood(V(-150, 200), 40f, 21),
        new Scenery.Wood(V(170, -130), 36f, 22),
        new Scenery.Wood(V(-260, 120), 50f, 23),
        new Scenery.Wood(V(40, -250), 45f, 24),
        new Scenery.Wood(V(260, 220), 55f, 25),
    ];

    /// <summary>The animals by the yard: cows in a paddock off the east road beyond the fuel
    /// tank, sheep in a pen past the barn's trough. Both stand on the level ground round the yard.</summary>
    public static readonly IReadOnlyList<Pen> Pens =
    [
        new("Cow paddock", V(72, -22), V(5, 4), Animals.Cow, 3, 1),
        new("Sheep pen", V(70, 40), V(5, 4), Animals.Sheep, 5, 2),
    ];

    /// <summary>The hens' ground west of the farmhouse, by the shed: the nearest level ground
    /// to the house that no way, berth or piece of the countryside uses.</summary>
    public static readonly HenGround Hens = new("Hens", V(-57, -1), 4.5f, 5, 3);

    public static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Smooth value noise in [0, 1], the same on every run.</summary>
    public static float Noise(float x, float z, int seed)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        float a = Lattice(ix, iz, seed), b = Lattice(ix + 1, iz, seed), c = Lattice(ix, iz + 1, seed), d = Lattice(ix + 1, iz + 1, seed);
        return (a + (b - a) * fx) * (1 - fz) + (c + (d - c) * fx) * fz;
    }

    /// <summary>A value in [0, 1) for a lattice point.</summary>
    public static float Lattice(int x, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)z * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 13; h *= 0x5BD1E995u; h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
