using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Levels;

/// <summary>What the levels' field work is made of: field pieces in rows, work volumes riding the
/// implements, progress bars, by-product templates, work areas. Each level's file lays out its own
/// work with these (its part of this class, named in the record's <see cref="LevelRecord.Lay"/>).
/// Pieces visible from the start of a level hang under the level's field root; what works only once
/// an implement is coupled (or the walker handed over) hangs under the element that switches it on.</summary>
public sealed partial class FieldWorkKit(Engine e, GameManager gm, GameObject[] roots)
{
    private static readonly Rgba Guide = Palette.GuideOrange;
    private readonly PhysicsWorld _physics = PhysicsWorld.Of(e);
    private readonly Transform?[] _routes = new Transform?[LevelRecords.Count];

    /// <summary>The front loaders the vehicle rigs fitted to the first three vehicles' baling kits.</summary>
    internal GameObject?[] Loaders { get; init; } = new GameObject?[3];

    /// <summary>The stops a level laid out for the path manager, or null for a level without a route.</summary>
    internal Transform? RouteOf(int level) => _routes[level - 1];

    private void Route(int level, Transform stops) => _routes[level - 1] = stops;

    private GameObject Root(int level) => roots[level - 1].Transform.Find(FieldSetPieces.FieldRootName)!.GameObject;

    /// <summary>The array element the level's work hangs under, or the level's field root when the array is short.</summary>
    private Transform Element(int level, int index)
    {
        var arr = Objects(level);
        return index >= 0 && index < arr.Length && arr[index] != null ? arr[index].Transform : Root(level).Transform;
    }

    private GameObject[] Objects(int level) => gm.ObjectsOf(level);

    private static FieldPlan PlanFor(int level) => LevelRecords.Of(level).Field!;

    /// <summary>The element the level's field work hangs under.</summary>
    private Transform WorkElement(int level) => Element(level, LevelRecords.Of(level).WorkSlot!.Value);

    internal Truck_Control? TruckOf(int vehicle)
        => vehicle < gm.Vehicles.Length && gm.Vehicles[vehicle] != null ? gm.Vehicles[vehicle].GetComponent<Truck_Control>() : null;

    private IEnumerable<Truck_Control> Trucks()
    {
        for (int v = 0; v < gm.Vehicles.Length; v++)
            if (TruckOf(v) is { } t) yield return t;
    }

    private float Ground(float x, float z) => _physics.SampleHeight(x, z);

    /// <summary>An object placed in the world, then hung under <paramref name="parent"/> keeping that pose.</summary>
    private GameObject Place(string name, Transform parent, Vector3 at, float heading = 0f)
    {
        var go = e.CreateObject(name);
        go.Transform.Position = at;
        if (heading != 0f) go.Transform.Rotation = MathX.Euler(0, heading, 0);
        go.Transform.SetParent(parent, true);
        return go;
    }

    private static BoxCollider Trigger(GameObject go, Vector3 size, Vector3 centre)
    {
        var c = go.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        c.Center = centre;
        return c;
    }

    internal static MeshRenderer Renderer(GameObject go, Mesh mesh, Material material, bool shadow = false)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadow = shadow;
        return r;
    }

    private static GameObject Model(Engine e, string name, Transform parent, Vector3 localPosition, float yaw = 0f, float scale = 1f)
    {
        var m = Models.Build(e, name);
        m.Transform.SetParent(parent, false);
        m.Transform.LocalPosition = localPosition;
        if (yaw != 0f) m.Transform.LocalRotation = MathX.Euler(0, yaw, 0);
        if (scale != 1f) m.Transform.LocalScale = new Vector3(scale);
        return m;
    }

    /// <summary>A kinematic body carrying work volumes with the implement the level couples.</summary>
    private (GameObject Mount, ImplementVolume Rig) Mount(string name, Transform parent, WorkTool tool, string? part, Vector3 offset)
    {
        var go = e.CreateObject(name, parent);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var rig = go.AddComponent<ImplementVolume>();
        rig.Tool = tool;
        rig.Part = part;
        rig.Offset = offset;
        return (go, rig);
    }

    /// <summary>The field controller on its own trigger volume under a mount.</summary>
    private FarmingScript Farm(GameObject mount, Slider bar, Vector3 centre, Vector3 size)
    {
        var go = e.CreateObject("Work_Volume", mount.Transform);
        go.Transform.LocalPosition = centre;
        Trigger(go, size, Vector3.Zero);
        go.AddComponent<AudioSource>();
        var farm = go.AddComponent<FarmingScript>();
        farm.Field_Slider = bar;
        mount.GetComponent<ImplementVolume>()!.Farm = farm;
        return farm;
    }

    /// <summary>A volume tagged for another script (the cutter's machine, the combine's header edge) under a mount.</summary>
    private GameObject TaggedVolume(GameObject mount, string tag, Vector3 centre, Vector3 size)
    {
        var go = e.CreateObject(tag, mount.Transform);
        go.Tag = tag;
        go.Transform.LocalPosition = centre;
        Trigger(go, size, Vector3.Zero);
        return go;
    }

    /// <summary>Four glowing posts at the corners of a machine's working width: seen while it
    /// drives to the field, hidden once it starts cutting.</summary>
    private void WidthMarkers(GameObject machine, float halfWidth, float halfDepth)
    {
        var post = Meshes.Get("width marker", () => Shapes.Cylinder(0.07f, 1.4f, 8));
        int k = 0;
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var p = e.CreateObject($"Marker_{k++}", machine.Transform);
            p.Transform.LocalPosition = new Vector3(x * halfWidth, 0.2f, z * halfDepth);
            Renderer(p, post, Palette.Glow(Palette.MarkerYellow));
        }
    }

    /// <summary>A work area's volume with four tall corner flags, readable from the chase camera;
    /// the vehicle hides the flags when it first drives in.</summary>
    private void WorkArea(string tag, Transform parent, FieldPlan plan)
    {
        var half = plan.HalfSize + new Vector2(2f, 2f);
        var c = plan.Centre;
        var area = Place($"{tag} area", parent, new Vector3(c.X, Ground(c.X, c.Z), c.Z));
        area.Tag = tag;
        Trigger(area, new Vector3(half.X * 2, 4f, half.Y * 2), new Vector3(0, 2f, 0));
        // Each flag is one renderer, pole and cloth together, as the vehicle hides the
        // markers' own renderers and nothing below them.
        var flagMesh = Meshes.Get("area flag", () =>
        {
            var b = new MeshBuilder();
            b.Add(Shapes.Cylinder(0.09f, 3.2f, 8), Matrix4x4.Identity);
            b.Add(Shapes.Box(new Vector3(0.8f, 0.5f, 0.03f)), Matrix4x4.CreateTranslation(0.45f, 1.2f, 0));
            return b.Build("area flag");
        });
        int k = 0;
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            var flag = e.CreateObject($"Flag_{k++}", area.Transform);
            flag.Transform.LocalPosition = new Vector3(x * half.X, 1.6f, z * half.Y);
            Renderer(flag, flagMesh, Palette.Glow(Guide), shadow: true);
        }
    }

    /// <summary>The level's HUD: the progress bar (hidden until the first piece counts) with its
    /// caption and percentage, on a canvas that lives with the level.</summary>
    private Slider ProgressBar(int level, string caption, float max)
    {
        var canvas = Ui.CreateCanvas(e, "Field_HUD", sortOrder: 11, parent: Root(level).Transform);
        canvas.Navigation = false;
        var bar = Ui.CreateSlider(canvas, "Field_Slider", 0f, max, 0f, r => r.Place(UiAnchor.TopLeft, new(24, 56), new(320, 26)));
        bar.Interactable = false;
        bar.ShowHandle = false;
        bar.TrackColor = new Rgba(20, 26, 32, 200);
        bar.FillColor = UiTheme.Green;
        bar.CornerRadius = 10;
        var title = Ui.CreateLabel(bar, "Caption", caption, 22, r => r.Place(UiAnchor.TopLeft, new(0, -32), new(320, 28)));
        title.Alignment = TextAlign.Left;
        title.Shadow = new Rgba(0, 0, 0, 200);
        var percent = Ui.CreateLabel(bar, "Percent", "0 %", 22, r => r.Place(UiAnchor.Right, new(78, 0), new(70, 28)));
        percent.Alignment = TextAlign.Right;
        percent.Shadow = new Rgba(0, 0, 0, 200);
        var hud = bar.GameObject.AddComponent<FieldProgressHud>();
        hud.Field_Slider = bar;
        hud.Percent = percent;
        bar.GameObject.SetActive(false);
        return bar;
    }

    /// <summary>Holds a level's by-product templates out of the world: the holder is inactive, the
    /// templates themselves active, so their copies are live.</summary>
    private Transform Templates(int level)
    {
        var holder = e.CreateObject("Templates", Root(level).Transform);
        holder.SetActive(false);
        return holder.Transform;
    }

    /// <summary>A by-product template: a kinematic body and a trigger box, which no vehicle can be
    /// held up by, however many lie where it turns. Copies are made on the ground where they belong
    /// (the pieces' origins are set for that) or drop there by themselves. Tagged like every
    /// by-product, so touching one is never damage.</summary>
    private static GameObject LaidTemplate(GameObject go, Vector3 size, Vector3 centre)
    {
        go.Tag = "Grass";
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var c = go.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        c.Center = centre;
        return go;
    }

    /// <summary>A visible ground under a field (what a cut or harvested piece leaves showing).</summary>
    private GameObject Floor(FieldPlan plan, Material material, string? tag = null)
    {
        var half = plan.HalfSize + new Vector2(1f, 1f);
        var c = plan.Centre;
        var floor = Place("Field_Floor", Root(plan.Level).Transform, new Vector3(c.X, Ground(c.X, c.Z), c.Z));
        var slab = e.CreateObject("Slab", floor.Transform);
        slab.Transform.LocalPosition = new Vector3(0, 0.035f, 0);
        var size = new Vector3(half.X * 2, 0.02f, half.Y * 2);
        Renderer(slab, Meshes.Get(MeshCache.Key("floor", size.X, size.Z), () => MeshKit.Subdivided(MeshKit.Box(size), 10f, "floor")), material);
        if (tag != null)
        {
            // Reaching well past the crop: a bale leaves the baler a few metres behind the
            // pick-up, and one dropped beside the volume would never settle.
            floor.Tag = tag;
            var reach = plan.HalfSize + new Vector2(10f, 10f);
            Trigger(floor, new Vector3(reach.X * 2, 0.4f, reach.Y * 2), new Vector3(0, 0.1f, 0));
        }
        return floor;
    }
}
