using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Game.Content;

/// <summary>A scene that shows every registered model in rows on a lawn, with a camera framing
/// them all: for looking at the models in the window and for screenshots of them.</summary>
public static class ModelGallery
{
    /// <summary>Row order, nearest the camera first: small things in front of the big ones.</summary>
    private static readonly ModelKind[][] Rows =
    [
        [ModelKind.Crop, ModelKind.Soil, ModelKind.Bale],
        [ModelKind.Character, ModelKind.Animal],
        [ModelKind.Implement],
        [ModelKind.Tractor, ModelKind.Harvester, ModelKind.Marker],
        [ModelKind.Tree, ModelKind.Fence, ModelKind.Road],
        [ModelKind.Building],
    ];

    public const float Gap = 1.6f;
    public const float RowGap = 3f;
    public const float MaxRowWidth = 80f;
    public const float AspectRatio = 16f / 9f;

    /// <summary>Every model.</summary>
    public static void Build(Engine e) => Build(e, _ => true);

    /// <summary>Only the models of the given kinds, framed closer.</summary>
    public static void Build(Engine e, params ModelKind[] kinds) => Build(e, m => kinds.Contains(m.Kind));

    /// <summary>The models <paramref name="include"/> picks, seen from <paramref name="viewFrom"/>
    /// (a direction from the models toward the camera; by default ahead, above and to the right).</summary>
    public static void Build(Engine e, Func<ModelEntry, bool> include, Vector3? viewFrom = null)
    {
        var world = RenderWorld.Of(e);
        world.FogStart = 150f;
        world.FogEnd = 500f;

        var ground = ModelBuilder.Root(e, "Ground");
        var lawn = ground.AddComponent<MeshRenderer>();
        lawn.Mesh = Meshes.Ground(900f, 900f, 12);
        lawn.Material = Palette.Grass;

        var placed = Layout(e, Models.All.Where(include).ToList());

        var cam = e.CreateObject("Gallery Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.Far = 800f;
        Frame(cam.Transform, camera.FieldOfView, placed.Select(p => Bounds3.Of(p.Model)).ToList(), viewFrom ?? DefaultView);
    }

    /// <summary>Builds the models and sets them out in rows; returns each with its object.</summary>
    public static List<(ModelEntry Entry, GameObject Model)> Layout(Engine e, IReadOnlyList<ModelEntry> entries)
    {
        var groups = Rows.Select(kinds => entries.Where(m => kinds.Contains(m.Kind)).ToList())
            .Append(entries.Where(m => !Rows.Any(r => r.Contains(m.Kind))).ToList())
            .Where(g => g.Count > 0)
            .Select(g => g.Select(m => { var go = m.Build(e); return (Entry: m, Model: go, Box: Bounds3.Of(go)); }).ToList())
            .ToList();
        // Rows a little wider than the set is deep: seen from above at a slant, that fills a wide view.
        float area = groups.Sum(g => g.Sum(p => (p.Box.Size.X + Gap) * (p.Box.Size.Z + RowGap)));
        float rowWidth = Math.Clamp(MathF.Sqrt(area * 8f), 8f, MaxRowWidth);

        var placed = new List<(ModelEntry, GameObject)>();
        // Flow the models into rows in that order, wrapping when a row is full.
        var lines = new List<List<(ModelEntry Entry, GameObject Model, Bounds3 Box)>> { new() };
        float width = 0f;
        foreach (var item in groups.SelectMany(g => g))
        {
            float w = item.Box.Size.X;
            if (lines[^1].Count > 0 && width + w > rowWidth) { lines.Add(new()); width = 0f; }
            lines[^1].Add(item);
            width += w + Gap;
        }
        float rowFront = 0f;
        foreach (var line in lines)
        {
            float total = line.Sum(p => p.Box.Size.X) + Gap * (line.Count - 1);
            float depth = line.Max(p => p.Box.Size.Z);
            float x = -total / 2;
            foreach (var (entry, model, box) in line)
            {
                // Line up the fronts; models keep their own height (a floating arrow floats).
                model.Transform.Position += new Vector3(x - box.Min.X, 0, rowFront - box.Max.Z);
                x += box.Size.X + Gap;
                placed.Add((entry, model));
            }
            rowFront -= depth + RowGap;
        }
        return placed;
    }

    /// <summary>Ahead of the models (they face +Z), above and a little to the right.</summary>
    public static readonly Vector3 DefaultView = new(0.1f, 0.85f, 1f);

    /// <summary>Places the camera along <paramref name="viewFrom"/> from the models, far enough
    /// back that every model's box lies inside the view at a 16:9 aspect.</summary>
    public static void Frame(Transform camera, float fieldOfView, IReadOnlyList<Bounds3> boxes, Vector3 viewFrom)
    {
        var all = Bounds3.Empty;
        foreach (var b in boxes) all = all.Encapsulate(b);
        if (all.IsEmpty) return;
        var target = all.Center with { Y = all.Min.Y + all.Size.Y * 0.25f };
        var direction = Vector3.Normalize(viewFrom);
        var corners = new List<Vector3>();
        foreach (var b in boxes)
            for (int i = 0; i < 8; i++)
                corners.Add(new((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));

        float lo = 1f, hi = 2000f;
        for (int step = 0; step < 40; step++)
        {
            float mid = (lo + hi) / 2;
            if (AllVisible(target + direction * mid, target, fieldOfView, corners, 0.92f)) hi = mid; else lo = mid;
        }
        camera.Position = target + direction * hi;
        camera.LookAt(target);
    }

    private static bool AllVisible(Vector3 eye, Vector3 target, float fov, List<Vector3> points, float margin)
    {
        var rotation = MathX.LookRotation(target - eye, MathX.Up);
        var inverse = Quaternion.Conjugate(rotation);
        float tanY = MathF.Tan(fov * MathX.Deg2Rad / 2), tanX = tanY * AspectRatio;
        foreach (var p in points)
        {
            var local = Vector3.Transform(p - eye, inverse);
            if (local.Z <= 0.1f) return false;
            if (MathF.Abs(local.X / local.Z) > tanX * margin || MathF.Abs(local.Y / local.Z) > tanY * margin) return false;
        }
        return true;
    }
}
