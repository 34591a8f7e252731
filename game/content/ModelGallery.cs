using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Game.Content;

/// <summary>A scene that shows every registered model in rows on a lawn, with a camera framing
/// them all: for looking at the models in the window and for screenshots of them.</summary>
public static class ModelGallery
{
    /// <summary>The order models flow into the rows, nearest the camera first: small things in front of big ones.</summary>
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

        var cam = e.CreateObject("Gallery Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.Far = 800f;
        var view = viewFrom ?? DefaultView;
        var placed = Layout(e, Models.All.Where(include).ToList(), view, camera.FieldOfView);
        Frame(cam.Transform, camera.FieldOfView, placed.Select(p => Bounds3.Of(p.Model)).ToList(), view);
    }

    /// <summary>The garage vehicles side by side, each with a driver in the seat and implements
    /// coupled, seen from where the chase camera rides: behind and above.</summary>
    public static void BuildRigs(Engine e)
    {
        var world = RenderWorld.Of(e);
        world.FogStart = 150f;
        world.FogEnd = 500f;
        var ground = ModelBuilder.Root(e, "Ground");
        var lawn = ground.AddComponent<MeshRenderer>();
        lawn.Mesh = Meshes.Ground(900f, 900f, 12);
        lawn.Material = Palette.Grass;

        var rigs = new (VehicleShape Vehicle, Func<Engine, GameObject>? Rear, Func<Engine, GameObject>? Front, int Driver)[]
        {
            (Vehicles.SmallRed, en => Implements.BuildCutter(en, Implements.Cutter), null, 0),
            (Vehicles.MediumGreen, en => Implements.BuildTrolley(en, Implements.Trolley), en => Implements.BuildLoader(en, Implements.Loader), 1),
            (Vehicles.BigBlue, en => Implements.BuildPlough(en, Implements.Plough), null, 2),
            (Vehicles.Harvester, null, null, 3),
        };
        float x = 0f;
        var boxes = new List<Bounds3>();
        foreach (var (shape, rear, front, driver) in rigs)
        {
            var vehicle = Vehicles.Build(e, shape);
            Characters.Build(e, Characters.Drivers[driver], seated: true, parent: ModelBuilder.Require(vehicle, VehicleParts.Seat));
            if (rear != null) ModelBuilder.Couple(rear(e), ModelBuilder.Require(vehicle, VehicleParts.HitchRear));
            if (front != null) ModelBuilder.Couple(front(e), ModelBuilder.Require(vehicle, VehicleParts.HitchFront));
            var box = Bounds3.Of(vehicle);
            vehicle.Transform.Position = new Vector3(x - box.Min.X, 0, 0);
            x += box.Size.X + Gap * 2;
            boxes.Add(Bounds3.Of(vehicle));
        }
        var cam = e.CreateObject("Chase Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        Frame(cam.Transform, camera.FieldOfView, boxes, ChaseView);
    }

    /// <summary>Behind and above, as the chase camera follows a tractor (about 16 m back, 7 m up).</summary>
    public static readonly Vector3 ChaseView = new(0f, 7f, -16f);

    /// <summary>Builds the models and sets them out in rows, small kinds nearest the camera; the
    /// row width is the one (of a range tried) that lets the camera come closest. Returns each
    /// model with its object.</summary>
    public static List<(ModelEntry Entry, GameObject Model)> Layout(Engine e, IReadOnlyList<ModelEntry> entries, Vector3? viewFrom = null, float fieldOfView = 45f)
    {
        var items = Rows.Select(kinds => entries.Where(m => kinds.Contains(m.Kind)))
            .Append(entries.Where(m => !Rows.Any(r => r.Contains(m.Kind))))
            .SelectMany(g => g)
            .Select(m => { var go = m.Build(e); return (Entry: m, Model: go, Box: Bounds3.Of(go)); })
            .ToList();
        if (items.Count == 0) return new();

        var boxes = items.Select(i => i.Box).ToList();
        var view = Vector3.Normalize(viewFrom ?? DefaultView);
        float widest = boxes.Max(b => b.Size.X), total = boxes.Sum(b => b.Size.X + Gap);
        List<Vector3>? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= 24; i++)
        {
            float width = Math.Min(widest + (total - widest) * i / 24f, MaxRowWidth);
            var offsets = Arrange(boxes, width);
            var moved = boxes.Select((b, k) => new Bounds3(b.Min + offsets[k], b.Max + offsets[k])).ToList();
            float distance = FitDistance(moved, fieldOfView, view, out _);
            if (distance < bestDistance) { bestDistance = distance; best = offsets; }
        }
        for (int k = 0; k < items.Count; k++) items[k].Model.Transform.Position += best![k];
        return items.Select(i => (i.Entry, i.Model)).ToList();
    }

    /// <summary>Flows boxes into rows of at most <paramref name="rowWidth"/>, each row centred on
    /// X = 0 and set back behind the one before; returns how far to move each box.</summary>
    private static List<Vector3> Arrange(List<Bounds3> boxes, float rowWidth)
    {
        var rows = new List<List<int>> { new() };
        float width = 0f;
        for (int i = 0; i < boxes.Count; i++)
        {
            float w = boxes[i].Size.X;
            if (rows[^1].Count > 0 && width + w > rowWidth) { rows.Add(new()); width = 0f; }
            rows[^1].Add(i);
            width += w + Gap;
        }
        var offsets = new Vector3[boxes.Count];
        float front = 0f;
        foreach (var row in rows)
        {
            float x = -(row.Sum(i => boxes[i].Size.X) + Gap * (row.Count - 1)) / 2;
            foreach (var i in row)
            {
                // Line up the fronts; models keep their own height (a floating arrow floats).
                offsets[i] = new Vector3(x - boxes[i].Min.X, 0, front - boxes[i].Max.Z);
                x += boxes[i].Size.X + Gap;
            }
            front -= row.Max(i => boxes[i].Size.Z) + RowGap;
        }
        return offsets.ToList();
    }

    /// <summary>Ahead of the models (they face +Z), above and a little to the right.</summary>
    public static readonly Vector3 DefaultView = new(0.1f, 0.85f, 1f);

    /// <summary>Places the camera along <paramref name="viewFrom"/> from the models, far enough
    /// back that every model's box lies inside the view at a 16:9 aspect.</summary>
    public static void Frame(Transform camera, float fieldOfView, IReadOnlyList<Bounds3> boxes, Vector3 viewFrom)
    {
        if (boxes.Count == 0) return;
        var direction = Vector3.Normalize(viewFrom);
        float distance = FitDistance(boxes, fieldOfView, direction, out var target);
        camera.Position = target + direction * distance;
        camera.LookAt(target);
    }

    /// <summary>How far back along <paramref name="direction"/> from the boxes' middle (returned
    /// as <paramref name="target"/>) a camera must stand to take them all in.</summary>
    private static float FitDistance(IReadOnlyList<Bounds3> boxes, float fieldOfView, Vector3 direction, out Vector3 target)
    {
        var all = Bounds3.Empty;
        foreach (var b in boxes) all = all.Encapsulate(b);
        target = all.Center with { Y = all.Min.Y + all.Size.Y * 0.25f };
        var corners = new List<Vector3>(boxes.Count * 8);
        foreach (var b in boxes)
            for (int i = 0; i < 8; i++)
                corners.Add(new((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));
        float lo = 1f, hi = 2000f;
        for (int step = 0; step < 32; step++)
        {
            float mid = (lo + hi) / 2;
            if (AllVisible(target + direction * mid, target, fieldOfView, corners, 0.92f)) hi = mid; else lo = mid;
        }
        return hi;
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
