using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Levels;
using FieldDay.Platform;

namespace FieldDay.Game.Scenes;

/// <summary>What the countryside builder put where: one ground circle per standing piece (a
/// tree, a hedge bush, a post, a house), so a test can hold them against the places play uses.</summary>
public sealed class CountrysideLayout : Component
{
    public readonly List<(Vector2 Centre, float Radius, string What)> Footprints = new();
    /// <summary>Pieces left out because they would have stood on a play area.</summary>
    public int Skipped;
}

/// <summary>Builds the land and the countryside on it: the rolling height field (the physics'
/// ground and the terrain mesh from the same samples), and every <see cref="Scenery"/> piece of the
/// shared farm and the level records, merged once at load into one mesh per material per area of
/// the map, so hundreds of trees and posts cost a handful of draws.</summary>
public sealed class Countryside
{
    private const float AreaSize = 100f;
    private const int MaxVertices = 60000;

    private readonly HeightField _ground;
    private readonly List<(Vector2, float, string)> _footprints = new();
    private int _skipped;
    private readonly List<Part> _parts = new();

    /// <summary>One renderer's worth of the land: <see cref="Ground"/> ones are the terrain itself.</summary>
    public readonly record struct Part(string Name, string Tag, Mesh Mesh, Material Material, bool Shadow, bool Ground);
    private readonly Dictionary<(int, int), Area> _areas = new();

    private sealed class Area
    {
        public readonly MeshBuilder Solid = new();
        /// <summary>The same pieces with fewer faces, drawn in its place from far off.</summary>
        public readonly MeshBuilder Far = new();
        public readonly MeshBuilder Cover = new();
        public readonly MeshBuilder Water = new();
        public int Chunks;
    }

    private Countryside() => _ground = BuildHeightField();

    /// <summary>Lays the land under the scene and dresses it; returns the root it built.</summary>
    public static GameObject Build(Engine e)
    {
        // The land is the same on every load: built once (on a worker, if the menu started it, and
        // waited for here if not yet done), its meshes shared by every scene after.
        var built = Prepare().GetAwaiter().GetResult();
        var root = e.CreateObject("Countryside");
        var layout = root.AddComponent<CountrysideLayout>();
        layout.Footprints.AddRange(built.Footprints);
        layout.Skipped = built.Skipped;
        PhysicsWorld.Of(e).Ground = built.Ground;
        foreach (var (name, tag, mesh, material, shadow, ground) in built.Parts)
        {
            var go = e.CreateObject(name, root.Transform);
            go.Tag = tag;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            r.CastShadow = shadow;
            r.Ground = ground;
        }
        return root;
    }

    /// <summary>Starts building the land's geometry on a worker, once; the same task after. It
    /// touches no engine, so the menu can start it and the first level load finds it done.</summary>
    public static Task<Built> Prepare()
    {
        lock (Gate) return _built ??= Task.Run(Make);
    }

    private static Built Make()
    {
        var c = new Countryside();
        c.Terrain();
        foreach (var piece in Farm.AllScenery) c.Place(piece);
        c.Flush(final: true);
        return new Built(c._ground, c._parts, c._footprints, c._skipped);
    }

    public sealed record Built(HeightField Ground, List<Part> Parts,
        List<(Vector2, float, string)> Footprints, int Skipped);

    private static readonly object Gate = new();
    private static Task<Built>? _built;

    public static HeightField BuildHeightField()
    {
        int n = Farm.TerrainSamples;
        float step = Farm.TerrainSize / (n - 1);
        var h = new float[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                h[j * n + i] = Farm.Height(Farm.TerrainMin + i * step, Farm.TerrainMin + j * step);
        return new HeightField(Farm.TerrainMin, Farm.TerrainMin, Farm.TerrainSize, Farm.TerrainSize, n, n, h);
    }

    private float H(Vector2 p) => _ground.SampleHeight(p.X, p.Y);
    private Vector3 On(Vector2 p, float lift = 0f) => new(p.X, H(p) + lift, p.Y);

    // ------------------------------------------------------------------ the land

    private static readonly Rgba GrassA = new(92, 146, 58), GrassB = new(112, 152, 62), Verge = new(142, 158, 80), Hill = new(82, 126, 58), Far = new(92, 116, 78);

    /// <summary>The terrain in square chunks coloured by vertex: two greens in patches, yellower
    /// verges beside the ways, darker on the hills. Where play happens the chunks are small, so the
    /// ones behind the camera are culled and the far ones swap to coarser meshes; out on the ridge,
    /// which is never near, they are large. Each is drawn after everything else that is opaque: it
    /// covers most of the frame, and last it is shaded only where nothing nearer stands.</summary>
    private void Terrain()
    {
        const int outer = 40, inner = 20;
        int n = Farm.TerrainSamples - 1;
        var material = Palette.Solid(Rgba.White, pattern: SurfacePattern.Grass);
        for (int cj = 0; cj < n; cj += outer)
            for (int ci = 0; ci < n; ci += outer)
            {
                bool middle = ci > 0 && cj > 0 && ci + outer < n && cj + outer < n;
                int size = middle ? inner : outer;
                for (int sj = cj; sj < cj + outer; sj += size)
                    for (int si = ci; si < ci + outer; si += size)
                        _parts.Add(new($"Ground {si / inner}-{sj / inner}", si == 0 && sj == 0 ? "Ground" : GameObject.DefaultTag,
                            TerrainChunk(si, sj, size), material, false, true));
            }
    }

    /// <summary>A terrain chunk of <paramref name="size"/> cells at sample (ci, cj), with stand-ins
    /// of every second and every fourth sample for the distance. Their vertices are samples of the
    /// ground too; between them and a finer neighbour a skirt hangs down, so no crack shows.</summary>
    private Mesh TerrainChunk(int ci, int cj, int size)
    {
        // From where the chunk's nearest edge is about 280 m and 560 m out: nearer, the coarse chunks'
        // wide faces would bend the fog worked out at their corners by a visible shade.
        float half = size * Farm.TerrainSize / (Farm.TerrainSamples - 1) * 0.7071f;
        var full = TerrainMesh(ci, cj, size, 1);
        var coarse = TerrainMesh(ci, cj, size, 2);
        coarse.WithCoarse(TerrainMesh(ci, cj, size, 4), 560f + half);
        return full.WithCoarse(coarse, 280f + half);
    }

    private Mesh TerrainMesh(int ci, int cj, int size, int stride)
    {
        float step = Farm.TerrainSize / (Farm.TerrainSamples - 1);
        int w = size / stride + 1;
        var b = new MeshBuilder();
        var idx = new int[w, w];
        Vector3 At(int ii, int jj, out Vector3 normal)
        {
            int i = ci + ii * stride, j = cj + jj * stride;
            float x = Farm.TerrainMin + i * step, z = Farm.TerrainMin + j * step;
            float y = _ground[i, j];
            b.Color = GroundColour(x, z, y);
            normal = _ground.SampleNormal(x, z);
            return new Vector3(x, y, z);
        }
        for (int jj = 0; jj < w; jj++)
            for (int ii = 0; ii < w; ii++)
                idx[ii, jj] = b.Vertex(At(ii, jj, out var normal), normal);
        for (int jj = 0; jj < w - 1; jj++)
            for (int ii = 0; ii < w - 1; ii++)
                b.Quad(idx[ii, jj], idx[ii + 1, jj], idx[ii + 1, jj + 1], idx[ii, jj + 1]);
        if (stride > 1)
        {
            // The skirt: each edge's samples again, lower, and the strip between them seen from
            // both sides (its own vertices, leaning each way, so each copy winds to face its side).
            // It reaches a metre below the lowest the finer ground gets on either side of a sample,
            // so whatever a finer neighbour draws along this edge, the skirt is behind it.
            (int I, int J)[][] edges =
            [
                [.. Enumerable.Range(0, w).Select(k => (k, 0))], [.. Enumerable.Range(0, w).Select(k => (k, w - 1))],
                [.. Enumerable.Range(0, w).Select(k => (0, k))], [.. Enumerable.Range(0, w).Select(k => (w - 1, k))],
            ];
            foreach (var edge in edges)
            {
                bool alongJ = edge[0].I == edge[1].I;
                var across = alongJ ? Vector3.UnitX : Vector3.UnitZ;
                foreach (float side in (float[])[-1f, 1f])
                {
                    int prevTop = -1, prevLow = -1;
                    foreach (var (ii, jj) in edge)
                    {
                        var p = At(ii, jj, out var normal);
                        float low = p.Y;
                        for (int d = -stride; d <= stride; d++)
                        {
                            int i = ci + ii * stride + (alongJ ? 0 : d), j = cj + jj * stride + (alongJ ? d : 0);
                            if (i >= 0 && j >= 0 && i < Farm.TerrainSamples && j < Farm.TerrainSamples) low = MathF.Min(low, _ground[i, j]);
                        }
                        var lean = normal + across * (2f * side);
                        int top = b.Vertex(p, lean), bottom = b.Vertex(new Vector3(p.X, low - 1f, p.Z), lean);
                        if (prevTop >= 0) b.Quad(prevTop, top, bottom, prevLow);
                        prevTop = top;
                        prevLow = bottom;
                    }
                }
            }
        }
        b.Color = Rgba.White;
        return b.Build($"terrain {ci}-{cj} /{stride}");
    }

    private static readonly (Vector2 A, Vector2 B, float Half)[] Ways =
    [
        (new(0, -20), new(0, 100), 4f), (new(0, 0), new(140, 0), 4f),
        .. Farm.AllScenery.OfType<Scenery.Track>().Select(t => (t.From, t.To, t.Width / 2)),
    ];

    /// <summary>Distance from a ground point to the edge of the nearest road or track.</summary>
    private static float FromWays(float x, float z)
    {
        var p = new Vector2(x, z);
        float best = float.MaxValue;
        foreach (var (a, b, half) in Ways) best = MathF.Min(best, new PlayArea("", a, b, half).Outside(p));
        return best;
    }

    private static Rgba GroundColour(float x, float z, float y)
    {
        float patch = Farm.Noise(x / 45f, z / 45f, 5);
        var c = Rgba.Lerp(GrassA, GrassB, Farm.SmoothStep(0.35f, 0.8f, patch));
        // Longer, paler grass along the roads and tracks, where no one mows.
        c = Rgba.Lerp(Verge, c, Farm.SmoothStep(3f, 9f, FromWays(x, z)));
        c = Rgba.Lerp(c, Hill, Farm.SmoothStep(4f, 30f, y));
        float r = Vector2.Distance(new Vector2(x, z), Farm.Middle);
        return Rgba.Lerp(c, Far, Farm.SmoothStep(Farm.RidgeStart, Farm.RidgeTop + 60f, r));
    }

    // ------------------------------------------------------------------ placing

    /// <summary>Whether the pass now running builds the far stand-ins: every piece is placed twice,
    /// once in full and once coarse, into its area's two meshes.</summary>
    private bool _far;

    private MeshBuilder SolidAt(Vector2 p) => _far ? AreaAt(p).Far : AreaAt(p).Solid;

    private Area AreaAt(Vector2 p)
    {
        var key = ((int)MathF.Floor(p.X / AreaSize), (int)MathF.Floor(p.Y / AreaSize));
        if (!_areas.TryGetValue(key, out var a)) _areas[key] = a = new Area();
        return a;
    }

    /// <summary>Whether a standing piece of this radius may go here; records it when it may.</summary>
    private bool Claim(Vector2 at, float radius, string what)
    {
        bool free = Farm.Clearance(at.X, at.Y) >= radius + 1f;
        if (_far) return free;
        if (!free) { _skipped++; return false; }
        _footprints.Add((at, radius, what));
        return true;
    }

    private void Place(Scenery piece)
    {
        _far = false;
        PlaceOnce(piece);
        _far = true;
        PlaceOnce(piece);
        _far = false;
        Flush(final: false);
    }

    private void PlaceOnce(Scenery piece)
    {
        switch (piece)
        {
            case Scenery.Wood w: Wood(w); break;
            case Scenery.TreeLine t: TreeLine(t); break;
            case Scenery.Hedge h: Hedge(h); break;
            case Scenery.Crop c: Crop(c); break;
            case Scenery.Pond p: Pond(p); break;
            case Scenery.Poles p: Poles(p); break;
            case Scenery.Village v: Village(v); break;
            case Scenery.Clutter c: Clutter(c); break;
            case Scenery.Track t: Track(t); break;
            case Scenery.Mud m: Mud(m); break;
        }
    }

    private void Flush(bool final)
    {
        foreach (var (key, a) in _areas)
        {
            if (final || a.Solid.VertexCount > MaxVertices) Emit(a.Solid, key, a, "dressing", Palette.VertexColoured, shadow: true, far: a.Far);
            if (final || a.Cover.VertexCount > MaxVertices) Emit(a.Cover, key, a, "ground cover", Palette.Solid(Rgba.White, pattern: SurfacePattern.Mud), shadow: false);
            if (final || a.Water.VertexCount > MaxVertices) Emit(a.Water, key, a, "water", Palette.Solid(new Rgba(92, 138, 160, 215)), shadow: false);
        }
        if (final) _areas.Clear();
    }

    /// <summary>Beyond this, plus an area's own radius, its far stand-in is drawn: from there on a
    /// crown is a few dozen pixels across, in the fog.</summary>
    private const float FarFrom = 150f;

    private void Emit(MeshBuilder b, (int X, int Z) key, Area a, string kind, Material material, bool shadow, MeshBuilder? far = null)
    {
        if (b.VertexCount == 0) return;
        var mesh = b.Build($"{kind} {key.X},{key.Z} #{a.Chunks++}");
        b.Clear();
        if (far is { VertexCount: > 0 })
        {
            mesh.WithCoarse(far.Build($"{mesh.Name} far"), FarFrom + mesh.BoundsRadius);
            far.Clear();
        }
        _parts.Add(new($"Countryside {kind} {key.X},{key.Z}", GameObject.DefaultTag, mesh, material, shadow, false));
    }

    // ------------------------------------------------------------------ trees and hedges

    private static readonly Rgba Trunk = new(98, 72, 50), LeafA = new(58, 112, 44), LeafB = new(74, 128, 50), LeafC = new(44, 92, 46), Pine = new(38, 78, 48);

    private static float Rand(int seed, int k) => Farm.Lattice(seed, k, 977);

    private void Tree(Vector2 at, int seed, float scale)
    {
        var b = SolidAt(at);
        var foot = On(at, -0.3f);
        bool conifer = Rand(seed, 1) < 0.25f;
        float trunkH = (conifer ? 2.2f : 3.2f) * scale;
        b.Color = Trunk;
        // Far off, a trunk is a few pixels wide: four sides do. The crown keeps its faces, which
        // make its outline (a stand-in of fewer read as a diamond from the road). The trunk's foot
        // is in the ground and its top in the crown (or the cone), so it has no end faces.
        MeshKit.AddFrustum(b, 0.32f * scale, 0.22f * scale, trunkH, _far ? 4 : 6, Matrix4x4.CreateTranslation(foot + new Vector3(0, trunkH / 2, 0)), flat: true, open: true);
        float pick = Rand(seed, 2);
        if (conifer)
        {
            b.Color = Pine;
            MeshKit.AddFrustum(b, 2.4f * scale, 0f, 7.5f * scale, 7, Matrix4x4.CreateTranslation(foot + new Vector3(0, trunkH + 3.2f * scale, 0)), flat: true);
        }
        else
        {
            b.Color = pick < 0.33f ? LeafA : pick < 0.66f ? LeafB : LeafC;
            float r = 2.8f * scale;
            var m = Matrix4x4.CreateScale(1f, 0.85f + 0.3f * Rand(seed, 3), 1f) * Matrix4x4.CreateTranslation(foot + new Vector3(0, trunkH + r * 0.7f, 0));
            MeshKit.AddCrown(b, r, seed, 0.22f, 0, m);
        }
        b.Color = Rgba.White;
    }

    private void Wood(Scenery.Wood w)
    {
        // Trees on a jittered grid inside the circle, closer at the middle.
        const float spacing = 7f;
        int k = 0;
        var trees = new List<(Vector2 At, int K)>();
        for (float x = -w.Radius; x <= w.Radius; x += spacing)
            for (float z = -w.Radius; z <= w.Radius; z += spacing)
            {
                k++;
                var p = w.Centre + new Vector2(x + (Rand(w.Seed, k) - 0.5f) * 5f, z + (Rand(w.Seed, k + 500) - 0.5f) * 5f);
                if (Vector2.Distance(p, w.Centre) <= w.Radius) trees.Add((p, k));
            }
        foreach (var (p, n) in NearestPlayFirst(trees, t => t.At))
        {
            float scale = 0.9f + 0.6f * Rand(w.Seed, n + 900);
            if (Claim(p, 3f * scale, "tree")) Tree(p, w.Seed * 1000 + n, scale);
        }
    }

    /// <summary>The pieces of one merged mesh in the order they are drawn: those nearest the farm's
    /// middle (where play, and so the camera, mostly is) first, so from there the near side of a
    /// wood or a field is drawn before what it hides, and the depth test turns the hidden pixels
    /// away before they are shaded.</summary>
    private static IEnumerable<T> NearestPlayFirst<T>(IEnumerable<T> pieces, Func<T, Vector2> at)
        => pieces.OrderBy(p => Vector2.DistanceSquared(at(p), Farm.Middle));

    /// <summary>The steps 0..count along a line from the end nearer the farm's middle.</summary>
    private static IEnumerable<int> Along(Vector2 from, Vector2 to, int count)
        => Vector2.DistanceSquared(from, Farm.Middle) <= Vector2.DistanceSquared(to, Farm.Middle)
            ? Enumerable.Range(0, count + 1) : Enumerable.Range(0, count + 1).Reverse();

    private void TreeLine(Scenery.TreeLine t)
    {
        float len = Vector2.Distance(t.From, t.To);
        int count = Math.Max(1, (int)(len / t.Spacing));
        foreach (int i in Along(t.From, t.To, count))
        {
            var p = Vector2.Lerp(t.From, t.To, (float)i / count);
            float scale = 0.85f + 0.5f * Rand(t.Seed, i);
            if (Claim(p, 3f * scale, "tree")) Tree(p, t.Seed * 1000 + i, scale);
        }
    }

    private static readonly Rgba HedgeA = new(52, 100, 42), HedgeB = new(66, 112, 46);

    private void Hedge(Scenery.Hedge h)
    {
        float len = Vector2.Distance(h.From, h.To);
        int count = Math.Max(1, (int)(len / 3.2f));
        var along = Vector2.Normalize(h.To - h.From);
        float heading = MathF.Atan2(along.X, along.Y);
        // Far off, the bushes run together into a bank: a box narrowing to its top for each run of
        // up to three neighbours, their mean height, tilted to the ground between its ends.
        var run = new List<(Vector2 At, int I)>();
        void Bank()
        {
            if (run.Count == 0) return;
            var (first, last) = (run[0].At, run[^1].At);
            var mid = (first + last) / 2;
            float height = 0f;
            foreach (var (_, i) in run) height += (1.6f + 0.5f * Rand(h.Seed, i + 100)) / run.Count;
            float span = Vector2.Distance(first, last);
            float pitch = -MathF.Atan2(H(last) - H(first), span) * MathF.Sign(Vector2.Dot(last - first, along));
            var b = SolidAt(first);
            b.Color = Rand(h.Seed, run[0].I) < 0.5f ? HedgeA : HedgeB;
            MeshKit.AddTaperedBox(b, new(4.6f, 3.6f + span), new(2.6f, 2.0f + span), height * 1.35f, default,
                Matrix4x4.CreateTranslation(0, height * 0.575f, 0) * Matrix4x4.CreateRotationX(pitch) * Matrix4x4.CreateRotationY(heading)
                * Matrix4x4.CreateTranslation(new Vector3(mid.X, (H(first) + H(last)) / 2 - 0.1f * height, mid.Y)), floor: false);
            b.Color = Rgba.White;
            run.Clear();
        }
        foreach (int i in Along(h.From, h.To, count))
        {
            var p = Vector2.Lerp(h.From, h.To, (float)i / count);
            if (!Claim(p, 2f, "hedge")) { Bank(); continue; }
            // Now and then a tree grows out of the hedge.
            if (Rand(h.Seed, i + 300) < 0.07f) { Bank(); Tree(p, h.Seed * 1000 + i, 0.9f); continue; }
            if (_far)
            {
                // A bank stays in one area's mesh, as its bushes did.
                if (run.Count > 0 && AreaAt(run[0].At) != AreaAt(p)) Bank();
                run.Add((p, i));
                if (run.Count == 3) Bank();
                continue;
            }
            var b = SolidAt(p);
            b.Color = Rand(h.Seed, i) < 0.5f ? HedgeA : HedgeB;
            float height = 1.6f + 0.5f * Rand(h.Seed, i + 100);
            var m = Matrix4x4.CreateScale(1.25f, height / 2.2f, 1f) * Matrix4x4.CreateRotationY(heading) * Matrix4x4.CreateTranslation(On(p, height * 0.4f));
            MeshKit.AddCrown(b, 2.2f, h.Seed * 1000 + i, 0.25f, 0, m, floor: -0.5f);
            b.Color = Rgba.White;
        }
        Bank();
    }

    // ------------------------------------------------------------------ fields, ponds, poles

    private static Rgba CropColour(CropKind k) => k switch
    {
        CropKind.Maize => new(86, 138, 48),
        CropKind.Barley => new(214, 190, 110),
        CropKind.Rapeseed => new(232, 208, 52),
        CropKind.Cabbage => new(96, 150, 96),
        _ => new(110, 80, 52),
    };

    private static float CropHeight(CropKind k) => k switch
    {
        CropKind.Maize => 1.9f,
        CropKind.Barley => 0.8f,
        CropKind.Rapeseed => 1.1f,
        CropKind.Cabbage => 0.4f,
        _ => 0f,
    };

    private void Crop(Scenery.Crop c)
    {
        // A field is all or nothing: a half-planted field by a route would look like a mistake.
        var half = c.Size / 2;
        for (float x = -half.X; x <= half.X + 0.01f; x += 6f)
            for (float z = -half.Y; z <= half.Y + 0.01f; z += 6f)
                if (Farm.Clearance(c.Centre.X + x, c.Centre.Y + z) < 5f) { if (!_far) _skipped++; return; }
        if (!_far)
            for (float x = -half.X; x <= half.X + 0.01f; x += 6f)
                for (float z = -half.Y; z <= half.Y + 0.01f; z += 6f)
                    _footprints.Add((c.Centre + new Vector2(x, z), 4.3f, "crop field"));

        var area = AreaAt(c.Centre);
        // The soil, draped over the land.
        var soil = c.Kind == CropKind.Ploughed ? new Rgba(104, 74, 50) : new Rgba(132, 100, 68);
        if (!_far) Drape(area.Cover, c.Centre - half, c.Centre + half, soil, 0.06f);
        // Rows of the crop, in pieces that follow the ground.
        float height = CropHeight(c.Kind);
        if (height > 0)
        {
            var b = SolidAt(c.Centre);
            var colour = CropColour(c.Kind);
            float spacing = c.Kind == CropKind.Maize ? 1.8f : 1.4f;
            // Far off, the rows keep their spacing and colours but follow the ground in longer steps.
            float piece = _far ? 18f : 6f;
            var rows = new List<(float X, int Row)>();
            int n = 0;
            for (float x = -half.X + 1.5f; x <= half.X - 1.5f; x += spacing, n++) rows.Add((x, n));
            foreach (var (x, row) in NearestPlayFirst(rows, r => c.Centre + new Vector2(r.X, 0)))
                CropRow(b, c.Centre + new Vector2(x, 0), -half.Y + 1.5f, half.Y - 1.5f, piece, spacing * 0.75f, spacing * 0.35f, height,
                    z => Rgba.Lerp(colour, colour.Scale(0.82f), Farm.Lattice(row, (int)MathF.Floor(z), 3)));
            b.Color = Rgba.White;
        }
        Fence(SolidAt(c.Centre), c.Centre - half - new Vector2(1, 1), c.Centre + half + new Vector2(1, 1));
    }

    /// <summary>One row of a crop, a ridge narrowing to a flat top that follows the ground along z
    /// from <paramref name="from"/> to <paramref name="to"/> (offsets from <paramref name="at"/>),
    /// in steps of <paramref name="step"/>: its two sides and top as strips sharing their edges
    /// from step to step, and a face at each end. No underside, nothing inside the row.</summary>
    private void CropRow(MeshBuilder b, Vector2 at, float from, float to, float step, float bottom, float top, float height, Func<float, Rgba> colour)
    {
        float slope = (bottom - top) / 2;
        var left = new Vector3(-height, slope, 0);
        var right = new Vector3(height, slope, 0);
        // Each strip's vertices at the previous cross-section: left side, top, right side.
        Span<int> prev = stackalloc int[6];
        Span<int> next = stackalloc int[6];
        var stops = GroundSteps(z => H(at + new Vector2(0, z)), from, to, step, _far ? FarRowFit : NearRowFit, LongestRowStep);
        int steps = stops.Count - 1;
        Span<Vector3> end = stackalloc Vector3[4];
        for (int k = 0; k <= steps; k++)
        {
            float z = stops[k];
            var p = at + new Vector2(0, z);
            float y = H(p);
            var bl = new Vector3(p.X - bottom / 2, y, p.Y);
            var tl = new Vector3(p.X - top / 2, y + height, p.Y);
            var tr = new Vector3(p.X + top / 2, y + height, p.Y);
            var br = new Vector3(p.X + bottom / 2, y, p.Y);
            b.Color = colour(z);
            next[0] = b.Vertex(bl, left); next[1] = b.Vertex(tl, left);
            next[2] = b.Vertex(tl, Vector3.UnitY); next[3] = b.Vertex(tr, Vector3.UnitY);
            next[4] = b.Vertex(tr, right); next[5] = b.Vertex(br, right);
            if (k > 0)
                for (int f = 0; f < 6; f += 2) b.Quad(prev[f], prev[f + 1], next[f + 1], next[f]);
            if (k == 0 || k == steps)
            {
                end[0] = bl; end[1] = tl; end[2] = tr; end[3] = br;
                b.Face(end, new Vector3(0, 0, k == 0 ? -1 : 1));
            }
            next.CopyTo(prev);
        }
    }

    /// <summary>How far a crop row may stand off the ground between its cross-sections, near and
    /// far: under the soil's 6 cm lift, so its foot never shows a gap.</summary>
    internal const float NearRowFit = 0.02f, FarRowFit = 0.05f;
    /// <summary>No face of a row longer than the far rows' step: longer ones bend the fog worked
    /// out at their corners by a visible shade.</summary>
    internal const float LongestRowStep = 18f;

    /// <summary>Where a line following the ground from <paramref name="from"/> to <paramref name="to"/>
    /// needs its cross-sections: at steps of <paramref name="step"/> (and the end), keeping only those
    /// where the ground bends, so that everywhere between two kept ones (probed every metre) the
    /// ground is within <paramref name="fit"/> of the straight line between them, and no stretch is
    /// longer than <paramref name="longest"/>. On level ground a row is one stretch; where the land
    /// rolls, it keeps the steps it had.</summary>
    internal static List<float> GroundSteps(Func<float, float> height, float from, float to, float step, float fit, float longest)
    {
        int count = Math.Max(1, (int)MathF.Ceiling((to - from) / step - 0.01f));
        float At(int k) => MathF.Min(from + k * step, to);
        bool Fits(float a, float b)
        {
            float ha = height(a), hb = height(b);
            int probes = Math.Max(1, (int)MathF.Ceiling(b - a));
            for (int i = 1; i < probes; i++)
            {
                float z = a + (b - a) * i / probes;
                if (MathF.Abs(height(z) - (ha + (hb - ha) * (z - a) / (b - a))) > fit) return false;
            }
            return true;
        }
        var stops = new List<float> { At(0) };
        int last = 0;
        while (last < count)
        {
            int next = last + 1;
            while (next < count && At(next + 1) - At(last) <= longest + 0.01f && Fits(At(last), At(next + 1))) next++;
            stops.Add(At(next));
            last = next;
        }
        return stops;
    }

    private static readonly Rgba Post = new(120, 92, 62), Rail = new(146, 114, 78);

    /// <summary>Post every 4 m and two rails round a rectangle. A rail is one straight piece
    /// from post to post wherever the ground between stays within <see cref="RailFit"/> of it
    /// (<see cref="GroundSteps"/>), so on level ground a side's rail is a few long boxes instead of
    /// one a span: the rail still meets every post where it bends.</summary>
    private void Fence(MeshBuilder b, Vector2 min, Vector2 max)
    {
        foreach (var (at, rails) in FenceLayout(H, min, max, _far))
        {
            b.Color = Post;
            // The posts' feet are in the ground and the rails' ends inside the posts: not made.
            foreach (var p in at)
                MeshKit.AddBox(b, new Vector3(0.14f, 1.3f, 0.14f), Matrix4x4.CreateTranslation(On(p, 0.6f)), bottom: false, ends: true);
            b.Color = Rail;
            foreach (var (p0, p1) in rails)
            {
                float h0 = H(p0), h1 = H(p1);
                var dir = Vector2.Normalize(p1 - p0);
                float heading = MathF.Atan2(dir.X, dir.Y);
                float span = Vector2.Distance(p0, p1);
                float pitch = -MathF.Atan2(h1 - h0, span);
                var mid = (p0 + p1) / 2;
                foreach (float y in _far ? (float[])[1.0f] : [0.55f, 1.0f])
                    MeshKit.AddBox(b, new Vector3(0.06f, 0.1f, span), Matrix4x4.CreateRotationX(pitch) * Matrix4x4.CreateRotationY(heading)
                        * Matrix4x4.CreateTranslation(new Vector3(mid.X, (h0 + h1) / 2 + y, mid.Y)), bottom: true, ends: false);
            }
        }
        b.Color = Rgba.White;
    }

    /// <summary>How far the ground may leave a rail's straight line between the posts it joins,
    /// near and far: a rail 10 cm tall on posts 14 cm across, so its bend is never seen.</summary>
    internal const float NearRailFit = 0.02f, FarRailFit = 0.05f;

    /// <summary>Per side of the rectangle, its posts (one every 4 m or so, from the side's first
    /// corner; the next side's first is this one's last corner) and its rail pieces, each from one
    /// post to a later one.</summary>
    internal static List<(List<Vector2> Posts, List<(Vector2 From, Vector2 To)> Rails)> FenceLayout(
        Func<Vector2, float> height, Vector2 min, Vector2 max, bool far)
    {
        Vector2[] corners = [min, new(max.X, min.Y), max, new(min.X, max.Y)];
        var sides = new List<(List<Vector2>, List<(Vector2, Vector2)>)>(4);
        for (int s = 0; s < 4; s++)
        {
            var a = corners[s];
            var e = corners[(s + 1) % 4];
            float len = Vector2.Distance(a, e);
            int spans = Math.Max(1, (int)(len / 4f));
            var posts = new List<Vector2>(spans);
            for (int i = 0; i < spans; i++) posts.Add(Vector2.Lerp(a, e, (float)i / spans));
            Vector2 At(float d) => Vector2.Lerp(a, e, d / len);
            var stops = GroundSteps(d => height(At(d)), 0, len, len / spans, far ? FarRailFit : NearRailFit, LongestRowStep);
            var rails = new List<(Vector2, Vector2)>(stops.Count - 1);
            // Each stop is at a post: snap it to the post's own point so the rail meets it exactly.
            Vector2 Snap(float d) => Vector2.Lerp(a, e, MathF.Round(d / len * spans) / spans);
            for (int k = 1; k < stops.Count; k++) rails.Add((Snap(stops[k - 1]), Snap(stops[k])));
            sides.Add((posts, rails));
        }
        return sides;
    }

    /// <summary>A coloured sheet laid over the ground a little above it, in cells that follow the land.</summary>
    private void Drape(MeshBuilder b, Vector2 min, Vector2 max, Rgba colour, float lift)
    {
        const float cell = 5f;
        int nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell)), nz = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cell));
        var idx = new int[nx + 1, nz + 1];
        b.Color = colour;
        for (int i = 0; i <= nx; i++)
            for (int k = 0; k <= nz; k++)
            {
                var p = new Vector2(min.X + (max.X - min.X) * i / nx, min.Y + (max.Y - min.Y) * k / nz);
                idx[i, k] = b.Vertex(On(p, lift), _ground.SampleNormal(p.X, p.Y));
            }
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
                b.Quad(idx[i, k], idx[i + 1, k], idx[i + 1, k + 1], idx[i, k + 1]);
        b.Color = Rgba.White;
    }

    private void Track(Scenery.Track t)
    {
        if (_far) return;
        var b = AreaAt((t.From + t.To) / 2).Cover;
        var dir = t.To - t.From;
        float len = dir.Length();
        if (len < 1f) return;
        dir /= len;
        var side = new Vector2(-dir.Y, dir.X) * (t.Width / 2);
        int steps = Math.Max(1, (int)(len / 6f));
        int prevL = -1, prevR = -1;
        b.Color = new Rgba(150, 124, 92);
        for (int i = 0; i <= steps; i++)
        {
            var p = t.From + dir * (len * i / steps);
            // A track wanders a little: its edges are not ruled lines.
            float wob = (Farm.Noise(p.X / 9f, p.Y / 9f, 41) - 0.5f) * 0.8f;
            var l = p + side * (1 + wob * 0.3f);
            var r = p - side * (1 - wob * 0.3f);
            int li = b.Vertex(On(l, 0.035f), Vector3.UnitY), ri = b.Vertex(On(r, 0.035f), Vector3.UnitY);
            if (prevL >= 0) b.Quad(prevL, prevR, ri, li);
            prevL = li; prevR = ri;
        }
        b.Color = Rgba.White;
    }

    private void Disc(MeshBuilder b, Vector2 centre, Vector2 radii, float y, Rgba colour, int segments = 20)
    {
        b.Color = colour;
        int mid = b.Vertex(new Vector3(centre.X, y, centre.Y), Vector3.UnitY);
        int first = -1, prev = -1;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            float wob = 1f + 0.08f * MathF.Sin(a * 3 + centre.X);
            int v = s == segments ? first : b.Vertex(new Vector3(centre.X + MathF.Cos(a) * radii.X * wob, y, centre.Y + MathF.Sin(a) * radii.Y * wob), Vector3.UnitY);
            if (s == 0) first = v;
            else b.Triangle(mid, prev, v);
            prev = v;
        }
        b.Color = Rgba.White;
    }

    private void Mud(Scenery.Mud m)
    {
        if (!_far) Disc(AreaAt(m.Centre).Cover, m.Centre, new Vector2(m.Radius), H(m.Centre) + 0.04f, new Rgba(104, 84, 62));
    }

    private void Pond(Scenery.Pond p)
    {
        if (!Claim(p.Centre, MathF.Max(p.Radii.X, p.Radii.Y) + 2f, "pond")) return;
        var area = AreaAt(p.Centre);
        float y = H(p.Centre);
        if (!_far)
        {
            Disc(area.Cover, p.Centre, p.Radii + new Vector2(2.5f), y + 0.03f, new Rgba(112, 96, 66));
            Disc(area.Water, p.Centre, p.Radii, y + 0.08f, Rgba.White, 28);
        }
        var b = SolidAt(p.Centre);
        // Reeds round the rim.
        b.Color = new Rgba(112, 140, 62);
        for (int i = 0; i < 26; i++)
        {
            float a = i * MathF.Tau / 26 + Rand(7, i);
            var at = p.Centre + new Vector2(MathF.Cos(a) * p.Radii.X, MathF.Sin(a) * p.Radii.Y) * (0.95f + 0.1f * Rand(8, i));
            MeshKit.AddFrustum(b, 0.35f, 0f, 1.2f + 0.6f * Rand(9, i), 4, Matrix4x4.CreateTranslation(new Vector3(at.X, y + 0.6f, at.Y)), flat: true, open: true);
        }
        if (p.Bridge)
        {
            // Across the narrow way, on four posts, with a rail each side.
            bool acrossZ = p.Radii.Y < p.Radii.X;
            float span = (acrossZ ? p.Radii.Y : p.Radii.X) * 2f + 5f;
            var rot = acrossZ ? Matrix4x4.Identity : Matrix4x4.CreateRotationY(MathF.PI / 2);
            var at = new Vector3(p.Centre.X, y, p.Centre.Y);
            b.Color = new Rgba(128, 96, 64);
            MeshKit.AddBox(b, new Vector3(2.2f, 0.18f, span), rot * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.7f, 0)));
            b.Color = new Rgba(100, 76, 52);
            foreach (float s in (float[])[-1f, 1f])
            {
                MeshKit.AddBox(b, new Vector3(0.1f, 0.1f, span), Matrix4x4.CreateTranslation(new Vector3(s * 1.05f, 1.6f, 0)) * rot * Matrix4x4.CreateTranslation(at));
                for (float z = -span / 2; z <= span / 2 + 0.01f; z += span / 4)
                    MeshKit.AddBox(b, new Vector3(0.14f, 1.7f, 0.14f), Matrix4x4.CreateTranslation(new Vector3(s * 1.05f, 0.85f, z)) * rot * Matrix4x4.CreateTranslation(at), bottom: false, ends: true);
            }
            b.Color = Rgba.White;
        }
    }

    private void Poles(Scenery.Poles p)
    {
        float len = Vector2.Distance(p.From, p.To);
        int count = Math.Max(1, (int)(len / p.Spacing));
        var dir = Vector2.Normalize(p.To - p.From);
        float heading = MathF.Atan2(dir.X, dir.Y);
        Vector3? last = null;
        for (int i = 0; i <= count; i++)
        {
            var at = Vector2.Lerp(p.From, p.To, (float)i / count);
            if (!Claim(at, 0.6f, "pole")) { last = null; continue; }
            var b = SolidAt(at);
            var foot = On(at, -0.2f);
            b.Color = new Rgba(104, 84, 66);
            MeshKit.AddFrustum(b, 0.16f, 0.12f, 8.5f, 6, Matrix4x4.CreateTranslation(foot + new Vector3(0, 4.25f, 0)), flat: true, open: true);
            MeshKit.AddBox(b, new Vector3(1.6f, 0.12f, 0.12f), Matrix4x4.CreateRotationY(heading) * Matrix4x4.CreateTranslation(foot + new Vector3(0, 8f, 0)));
            var top = foot + new Vector3(0, 8.05f, 0);
            if (last is { } prev)
            {
                // Two wires, dipping a little between the poles.
                b.Color = new Rgba(40, 40, 44);
                var side = Vector3.Transform(Vector3.UnitX, Matrix4x4.CreateRotationY(heading)) * 0.7f;
                foreach (float s in (float[])[-1f, 1f])
                {
                    var a0 = prev + side * s;
                    var a1 = top + side * s;
                    var sag = (a0 + a1) / 2 - new Vector3(0, 0.45f, 0);
                    Wire(b, a0, sag);
                    Wire(b, sag, a1);
                }
            }
            b.Color = Rgba.White;
            last = top;
        }
    }

    private static void Wire(MeshBuilder b, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        var rot = MathX.LookRotation(d / len, MathX.Up);
        MeshKit.AddBox(b, new Vector3(0.05f, 0.05f, len), Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((from + to) / 2));
    }

    // ------------------------------------------------------------------ buildings and yard

    private static readonly Rgba[] Walls = [new(236, 226, 200), new(218, 178, 112), new(240, 238, 230), new(196, 120, 90)];
    private static readonly Rgba[] Roofs = [new(156, 58, 40), new(84, 86, 92), new(128, 64, 44)];

    private void House(MeshBuilder b, Vector2 at, float heading, Vector3 size, Rgba wall, Rgba roof)
    {
        var foot = On(at, -0.3f);
        var turn = Matrix4x4.CreateRotationY(heading * MathF.PI / 180f) * Matrix4x4.CreateTranslation(foot);
        b.Color = wall;
        MeshKit.AddBox(b, size, Matrix4x4.CreateTranslation(0, size.Y / 2, 0) * turn, bottom: false, ends: true);
        b.Color = roof;
        float rise = size.X * 0.45f;
        Vector2[] gable = [new(-size.X / 2 - 0.4f, 0), new(size.X / 2 + 0.4f, 0), new(0, rise)];
        MeshKit.AddPrism(b, gable, size.Z + 0.6f, Matrix4x4.CreateTranslation(0, size.Y, 0) * turn);
        b.Color = new Rgba(60, 80, 100);
        // A row of windows on the long sides (too small to see from far off).
        for (float z = -size.Z / 2 + 1.5f; !_far && z < size.Z / 2 - 1f; z += 2.6f)
            foreach (float s in (float[])[-1f, 1f])
                MeshKit.AddBox(b, new Vector3(0.08f, 1f, 0.8f), Matrix4x4.CreateTranslation(s * (size.X / 2 + 0.02f), size.Y * 0.6f, z) * turn);
        b.Color = Rgba.White;
    }

    private void Village(Scenery.Village v)
    {
        var b = SolidAt(v.Centre);
        for (int i = 0; i < v.Houses; i++)
        {
            float a = i * 2.4f + Rand(v.Seed, i);
            float d = 8f + 26f * MathF.Sqrt(Rand(v.Seed, i + 50));
            var at = v.Centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
            var size = new Vector3(6f + 3f * Rand(v.Seed, i + 100), 4.5f + 2.5f * Rand(v.Seed, i + 150), 8f + 5f * Rand(v.Seed, i + 200));
            if (!Claim(at, size.Z / 2 + 1f, "house")) continue;
            House(b, at, 90f * (int)(Rand(v.Seed, i + 250) * 4) + 10f * Rand(v.Seed, i + 300), size,
                Walls[(int)(Rand(v.Seed, i + 350) * Walls.Length)], Roofs[(int)(Rand(v.Seed, i + 400) * Roofs.Length)]);
            if (Rand(v.Seed, i + 450) < 0.6f)
            {
                var tree = at + new Vector2(MathF.Cos(a + 1.2f), MathF.Sin(a + 1.2f)) * (size.Z / 2 + 4f);
                if (Claim(tree, 3f, "tree")) Tree(tree, v.Seed * 100 + i, 1.1f);
            }
        }
        if (v.Church && Claim(v.Centre, 7f, "church"))
        {
            House(b, v.Centre + new Vector2(0, 6), 0, new Vector3(8, 7, 16), new(200, 196, 184), new(84, 86, 92));
            var foot = On(v.Centre - new Vector2(0, 4), -0.3f);
            b.Color = new Rgba(196, 192, 180);
            MeshKit.AddBox(b, new Vector3(4.5f, 17f, 4.5f), Matrix4x4.CreateTranslation(foot + new Vector3(0, 8.5f, 0)), bottom: false, ends: true);
            b.Color = new Rgba(74, 78, 86);
            MeshKit.AddFrustum(b, 3.3f, 0f, 9f, 4, Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(foot + new Vector3(0, 21.5f, 0)), flat: true);
            b.Color = Rgba.White;
        }
    }

    private void Clutter(Scenery.Clutter c)
    {
        float radius = c.Kind switch { ClutterKind.Shed => 6f, ClutterKind.HayStack => 4.5f, ClutterKind.FuelTank => 3f, ClutterKind.Trough => 2.5f, ClutterKind.Woodpile => 2.5f, _ => 0.8f };
        if (!Claim(c.At, radius, c.Kind.ToString())) return;
        var b = SolidAt(c.At);
        var foot = On(c.At, -0.05f);
        var turn = Matrix4x4.CreateRotationY(c.Heading * MathF.PI / 180f) * Matrix4x4.CreateTranslation(foot);
        switch (c.Kind)
        {
            case ClutterKind.Shed:
                House(b, c.At, c.Heading, new Vector3(6f, 3.2f, 8f), new Rgba(120, 90, 62), new Rgba(90, 92, 98));
                b.Color = new Rgba(70, 52, 36);
                MeshKit.AddBox(b, new Vector3(2.6f, 2.4f, 0.1f), Matrix4x4.CreateTranslation(0, 1.2f, 4.02f) * turn, bottom: false, ends: true);
                break;
            case ClutterKind.HayStack:
                // Square bales, three rows high, the top row stepped back.
                b.Color = Palette.Straw;
                for (int layer = 0; layer < 3; layer++)
                    for (int x = 0; x < 4 - layer; x++)
                        for (int z = 0; z < 2; z++)
                        {
                            b.Color = Rgba.Lerp(Palette.Straw, new Rgba(196, 166, 92), Farm.Lattice(x + layer * 7, z, 13));
                            MeshKit.AddBox(b, new Vector3(1.2f, 0.58f, 0.95f), Matrix4x4.CreateTranslation(Vector3.Transform(new Vector3((x - (3 - layer) / 2f) * 1.25f, 0.3f + layer * 0.6f, (z - 0.5f) * 1.0f), turn)), bottom: layer > 0, ends: true);
                        }
                break;
            case ClutterKind.FuelTank:
                b.Color = new Rgba(60, 110, 60);
                MeshKit.AddFrustum(b, 0.8f, 0.8f, 3.2f, 10, MeshKit.AxisYToX * Matrix4x4.CreateTranslation(0, 1.5f, 0) * turn);
                b.Color = new Rgba(70, 70, 74);
                foreach (float x in (float[])[-1.1f, 1.1f])
                    MeshKit.AddBox(b, new Vector3(0.15f, 0.8f, 1.2f), Matrix4x4.CreateTranslation(x, 0.4f, 0) * turn, bottom: false, ends: true);
                MeshKit.AddBox(b, new Vector3(0.2f, 1.2f, 0.2f), Matrix4x4.CreateTranslation(2.2f, 0.6f, 0) * turn, bottom: false, ends: true);
                break;
            case ClutterKind.Trough:
                b.Color = new Rgba(150, 152, 156);
                MeshKit.AddTaperedBox(b, new(0.7f, 2.6f), new(1.0f, 2.8f), 0.7f, default, Matrix4x4.CreateTranslation(0, 0.35f, 0) * turn, floor: false);
                b.Color = new Rgba(80, 120, 150);
                MeshKit.AddBox(b, new Vector3(0.85f, 0.02f, 2.6f), Matrix4x4.CreateTranslation(0, 0.66f, 0) * turn);
                break;
            case ClutterKind.Woodpile:
                b.Color = new Rgba(140, 104, 70);
                for (int row = 0; row < 3; row++)
                    for (int k = 0; k < 5 - row; k++)
                        MeshKit.AddFrustum(b, 0.2f, 0.2f, 2.2f, 6, MeshKit.AxisYToZ * Matrix4x4.CreateTranslation((k - (4 - row) / 2f) * 0.4f, 0.2f + row * 0.34f, 0) * turn, flat: true);
                break;
            case ClutterKind.Signpost:
                b.Color = new Rgba(120, 96, 70);
                MeshKit.AddBox(b, new Vector3(0.14f, 2.6f, 0.14f), Matrix4x4.CreateTranslation(0, 1.3f, 0) * turn, bottom: false, ends: true);
                b.Color = new Rgba(238, 234, 220);
                MeshKit.AddBox(b, new Vector3(1.4f, 0.3f, 0.05f), Matrix4x4.CreateTranslation(0.6f, 2.3f, 0) * turn);
                MeshKit.AddBox(b, new Vector3(0.05f, 0.3f, 1.3f), Matrix4x4.CreateTranslation(0, 1.9f, 0.55f) * turn);
                break;
        }
        b.Color = Rgba.White;
    }
}
