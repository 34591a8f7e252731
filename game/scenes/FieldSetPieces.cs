using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Scenes;

/// <summary>How one field level's field is laid out: the kind of work its pieces are (their tag),
/// the step and threshold of that work, and a grid of rows running north (+Z) side by side along X,
/// centred on the level's task area.</summary>
public sealed record FieldPlan(int Level, string Tag, float Step, float Threshold, int Rows, int PerRow,
    float RowSpacing, float Spacing, WorkTool Tool)
{
    public int Pieces => Rows * PerRow;

    /// <summary>Pieces the bar needs from empty, summed in 32-bit floats as the rule adds them.</summary>
    public int Needed
    {
        get
        {
            float v = 0f;
            int n = 0;
            while (v < Threshold) { v += Step; n++; }
            return n;
        }
    }

    public Vector3 Centre => FarmLayout.Levels[Level - 1].TaskArea;

    /// <summary>Ground position (y = 0) of piece <paramref name="i"/> of row <paramref name="row"/>.</summary>
    public Vector3 PieceAt(int row, int i)
        => Centre + new Vector3((row - (Rows - 1) / 2f) * RowSpacing, 0, (i - (PerRow - 1) / 2f) * Spacing);

    /// <summary>Half the field's extent on X and Z, to the outer edge of the outer pieces.</summary>
    public Vector2 HalfSize => new((Rows - 1) * RowSpacing / 2f + RowSpacing / 2f, (PerRow - 1) * Spacing / 2f + Spacing / 2f);
}

/// <summary>The field work and the world's scripted actors of the gameplay scene: the fields of
/// levels 1, 2, 5, 6 and 9 with their field controllers, progress bars and by-product templates,
/// level 3's walking checkpoints and driving route, level 10's tug-of-war ground, and the rigs
/// (loader arm, tail lift, auger, cutter and reel) on the vehicles' implements.
/// Pieces that are visible from the start of a level hang under the level root; what works only
/// once an implement is coupled (or the walker handed over) hangs under the level array element
/// the coupling (or the hand-over) activates.</summary>
public static class FieldSetPieces
{
    /// <summary>Every field level's field. Each holds a good margin of pieces over what its
    /// threshold needs, so a few missed pieces never leave the level unwinnable.</summary>
    public static readonly IReadOnlyList<FieldPlan> Plans =
    [
        new(1, "Flower_Cut", FarmingScript.FlowerStep, FarmingScript.Threshold, Rows: 18, PerRow: 14, RowSpacing: 1.3f, Spacing: 1.3f, WorkTool.Cutting_Machine),
        new(2, "Grass_Bundle", FarmingScript.BundleStep, FarmingScript.BundleThreshold, Rows: 5, PerRow: 10, RowSpacing: 5f, Spacing: 2.8f, WorkTool.Bundle_Machine),
        new(5, "Hall", FarmingScript.HallStep, FarmingScript.Threshold, Rows: 18, PerRow: 18, RowSpacing: 1.6f, Spacing: 1.6f, WorkTool.Hall),
        new(6, "Pulling_Seed", FarmingScript.SeedStep, FarmingScript.Threshold, Rows: 16, PerRow: 14, RowSpacing: 1.6f, Spacing: 1.6f, WorkTool.Planter),
        new(9, "Pull_Obj", FarmingScript.PullStep, FarmingScript.Threshold, Rows: 12, PerRow: 16, RowSpacing: 1.4f, Spacing: 1.4f, WorkTool.Vehicle),
    ];

    public static FieldPlan? PlanFor(int level) => Plans.FirstOrDefault(p => p.Level == level);

    /// <summary>Which element of a level's object array the work of that level hangs under: the
    /// one its coupling (or, in level 9, the hand-over) switches on.</summary>
    public static int WorkElement(int level) => level switch { 1 => 6, 2 => 5, 5 => 4, 6 => 4, 9 => 2, _ => -1 };

    /// <summary>Level 3's driving route: the checkpoints from the trolley's coupling spot along the
    /// east road toward the market's finish line.</summary>
    public static readonly IReadOnlyList<Vector3> Level3Route = [new(28, 0, 4), new(58, 0, 0), new(88, 0, 0), new(118, 0, 0), new(140, 0, 6)];

    /// <summary>The tug of war: the rope runs along X through this point, the opponent east of it
    /// pulling toward its target, the player's contest tractor west of it pulling toward its own.</summary>
    public static Vector3 ContestCentre => FarmLayout.Levels[9].TaskArea + new Vector3(0, 0, 18f);
    public const float ContestStart = 6f, ContestTarget = 24.5f, OpponentSpeed = 1.6f, PullSpeed = 2.5f;

    /// <summary>Keys of the hand-worked rigs (the game's actions leave them free).</summary>
    public const Key RigEnable = Key.F, RigForward = Key.T, RigBack = Key.G, BucketTilt = Key.B;

    /// <summary>Builds it all. Call it inside the scene builder's batch once the level roots, the
    /// level arrays, the vehicles (with their scripts and implements), the walker and the level
    /// controller's fields exist, and the ground is in place. Calling it again does nothing.</summary>
    public static void Fill(Engine e, GameManager gm, GameObject[] levelRoots)
    {
        if (levelRoots.Length < 10 || levelRoots[0].Transform.Find(FieldRootName) != null) return;
        new Builder(e, gm, levelRoots).Build();
    }

    internal const string FieldRootName = "Field";

    private sealed class Builder(Engine e, GameManager gm, GameObject[] roots)
    {
        private static readonly Rgba Guide = Palette.GuideOrange;
        private readonly PhysicsWorld _physics = PhysicsWorld.Of(e);

        public void Build()
        {
            foreach (var root in roots) e.CreateObject(FieldRootName, root.Transform);
            VehicleRigs();
            CuttingField();
            BalingField();
            PloughingField();
            SowingField();
            HarvestField();
            WalkerRoute();
            DrivingRoute();
            ContestGround();
        }

        // ------------------------------------------------------------------ helpers

        private GameObject Root(int level) => roots[level - 1].Transform.Find(FieldRootName)!.GameObject;

        /// <summary>The array element the level's work hangs under, or the level's field root when the array is short.</summary>
        private Transform Element(int level, int index)
        {
            var arr = Objects(level);
            return index >= 0 && index < arr.Length && arr[index] != null ? arr[index].Transform : Root(level).Transform;
        }

        private GameObject[] Objects(int level) => level switch
        {
            1 => gm.lvl1_Object, 2 => gm.lvl2_Object, 3 => gm.lvl3_Object, 4 => gm.lvl4_Object, 5 => gm.lvl5_Object,
            6 => gm.lvl6_Object, 7 => gm.lvl7_Object, 8 => gm.lvl8_Object, 9 => gm.lvl9_Object, _ => gm.lvl10_Object,
        };

        private Truck_Control? TruckOf(int vehicle)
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

        private static MeshRenderer Renderer(GameObject go, Mesh mesh, Material material, bool shadow = false)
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
            bar.FillColor = GameplayHud.Green;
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

        /// <summary>A by-product template with a body that drops and comes to rest. Tagged, so a vehicle
        /// that bumps one does not count it as damage.</summary>
        private static GameObject DroppedTemplate(GameObject go, float mass, Vector3 size, Vector3 centre)
        {
            go.Tag = "Grass";
            var body = go.AddComponent<Rigidbody>();
            body.Mass = mass;
            body.Friction = 0.9f;
            body.Drag = 0.5f;
            body.Constraints = RigidbodyConstraints.FreezeRotation;
            var c = go.AddComponent<BoxCollider>();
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
            Renderer(slab, Meshes.Box(new Vector3(half.X * 2, 0.02f, half.Y * 2)), material);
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

        // ------------------------------------------------------------------ rigs on the vehicles

        private void VehicleRigs()
        {
            for (int v = 0; v < gm.Vehicles.Length; v++)
            {
                var truck = TruckOf(v);
                if (truck == null) continue;
                CutterRig(truck);
                TrolleyRig(truck);
                if (v <= 2) LoaderRig(truck, v);
            }
            if (gm.Vehicles.Length > 3 && gm.Vehicles[3] != null) HarvesterRig(gm.Vehicles[3]);
        }

        /// <summary>The cutter bar rises a little out of work ("Up") and its blades get a spinner.</summary>
        private void CutterRig(Truck_Control truck)
        {
            var cutter = truck.Cutting_Machine;
            if (cutter == null) return;
            cutter.Tag = "CutterObj";
            var animator = cutter.GetComponent<Animator>() ?? cutter.AddComponent<Animator>();
            if (ModelBuilder.Find(cutter, ImplementParts.Arm) is { } arm)
                animator.AddPose(new BlendToPose(arm, "Up", MathX.Euler(0, 0, 18f), blendTime: 0.4f));
            if (ModelBuilder.Find(cutter, ImplementParts.Blades) is { } blades && blades.GetComponent<Rotation>() == null)
            {
                var spin = blades.GameObject.AddComponent<Rotation>();
                spin.X = 18f;
                spin.Enabled = false;
            }
        }

        /// <summary>The trolley's tail lift opens on "Open", its two rams follow it, the hub caps
        /// keep to the wheels and the mud flaps hang away from the drawbar.</summary>
        private void TrolleyRig(Truck_Control truck)
        {
            var trolley = truck.Trolley;
            if (trolley == null) return;
            var bed = ModelBuilder.Find(trolley, ImplementParts.Bed);
            var gate = ModelBuilder.Find(trolley, ImplementParts.TailLift);
            var hitch = ModelBuilder.Find(trolley, ImplementParts.Hitch);
            var wheelL = ModelBuilder.Find(trolley, VehicleParts.WheelRL);
            var wheelR = ModelBuilder.Find(trolley, VehicleParts.WheelRR);
            if (bed == null || gate == null || hitch == null || wheelL == null || wheelR == null) return;
            var animator = trolley.GetComponent<Animator>() ?? trolley.AddComponent<Animator>();
            if (animator.Drivers.Count == 0)
                animator.AddPose(new BlendToPose(gate, "Open", MathX.Euler(-90f, 0, 0), blendTime: 1.2f));

            var rig = trolley.AddComponent<KinematicsTaillift>();
            var barrelMesh = Meshes.Get("ram barrel", () => MeshKit.Transformed(Shapes.Cylinder(0.06f, 0.5f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.25f), "ram barrel"));
            var rodMesh = Meshes.Get("ram rod", () => MeshKit.Transformed(Shapes.Cylinder(0.035f, 0.5f, 8), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.25f), "ram rod"));
            float x = 0.9f;
            (Transform, Transform) Ram(float side)
            {
                var gateAt = gate.TransformPoint(new Vector3(side * x, 0.4f, 0.02f));
                var barrel = e.CreateObject(side < 0 ? "Ram_Barrel_L" : "Ram_Barrel_R", bed);
                barrel.Transform.Position = gateAt + trolley.Transform.TransformDirection(new Vector3(0, 0.25f, 0.75f));
                Renderer(barrel, barrelMesh, Palette.DarkMetal, shadow: true);
                var rod = e.CreateObject(side < 0 ? "Ram_Rod_L" : "Ram_Rod_R", gate);
                rod.Transform.Position = gateAt;
                Renderer(rod, rodMesh, Palette.Chrome, shadow: true);
                return (barrel.Transform, rod.Transform);
            }
            (rig.Stan_1A, rig.Stan_2A) = Ram(-1f);
            (rig.Stan_1B, rig.Stan_2B) = Ram(1f);

            var cap = Meshes.Get("hub cap", () => MeshKit.Transformed(Shapes.Cylinder(0.12f, 0.34f, 12), MeshKit.AxisYToX, "hub cap"));
            var flap = Meshes.Box(new Vector3(0.34f, 0.4f, 0.02f));
            Transform Hub(string name, Transform wheel)
            {
                var hub = e.CreateObject(name, trolley.Transform);
                hub.Transform.Position = wheel.Position;
                Renderer(hub, cap, Palette.Solid(Palette.RimGrey));
                return hub.Transform;
            }
            Transform Flap(string name, Transform wheel)
            {
                var p = e.CreateObject(name, trolley.Transform);
                p.Transform.Position = wheel.Position + trolley.Transform.TransformDirection(new Vector3(0, -0.15f, -0.55f));
                var f = e.CreateObject("Flap", p.Transform);
                f.Transform.LocalPosition = new Vector3(0, 0, 0.01f);
                Renderer(f, flap, Palette.BlackPlastic);
                return p.Transform;
            }
            rig.wheelFL = wheelL;
            rig.wheelFR = wheelR;
            rig.suspensionFL = Hub("Hub_L", wheelL);
            rig.suspensionFR = Hub("Hub_R", wheelR);
            rig.susLook_FL = Flap("Mudflap_L", wheelL);
            rig.susLook_FR = Flap("Mudflap_R", wheelR);
            rig.wheelLook_FL = hitch;
            rig.wheelLook_FR = hitch;
        }

        /// <summary>A front loader that comes with the baling kit: its arm follows the loader
        /// slider (float "HandDown"), its rams stay in line, a bale spear slides out and in on the
        /// rig keys and the bucket tips on <see cref="BucketTilt"/>.</summary>
        private GameObject? LoaderRig(Truck_Control truck, int v)
        {
            var kit = truck.Bundle_Machine;
            var front = ModelBuilder.Find(truck.GameObject, VehicleParts.HitchFront);
            if (kit == null || front == null) return null;
            var loader = Models.Build(e, "Loader_Arm");
            ModelBuilder.Couple(loader, front);
            loader.Transform.SetParent(kit.Transform, true);
            var arm = ModelBuilder.Find(loader, ImplementParts.Arm);
            var bucket = ModelBuilder.Find(loader, ImplementParts.Bucket);
            if (arm == null || bucket == null) return loader;
            var animator = loader.AddComponent<Animator>();
            animator.AddPose(BlendToPose.FollowFloat(arm, "HandDown", MathX.Euler(-48f, 0, 0), blendTime: 0.25f));

            var dig = loader.AddComponent<miniexcavator>();
            var barrelMesh = Meshes.Get("loader barrel", () => MeshKit.Transformed(Shapes.Cylinder(0.055f, 0.6f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.3f), "loader barrel"));
            var rodMesh = Meshes.Get("loader rod", () => MeshKit.Transformed(Shapes.Cylinder(0.03f, 0.6f, 8), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.3f), "loader rod"));
            (Transform, Transform) Ram(float side)
            {
                var barrel = e.CreateObject(side < 0 ? "Lift_Barrel_L" : "Lift_Barrel_R", loader.Transform);
                barrel.Transform.LocalPosition = new Vector3(side * 0.66f, 0.85f, 0.15f);
                Renderer(barrel, barrelMesh, Palette.DarkMetal, shadow: true);
                var rod = e.CreateObject(side < 0 ? "Lift_Rod_L" : "Lift_Rod_R", arm);
                rod.Transform.LocalPosition = new Vector3(side * 0.66f, -0.12f, 0.95f);
                Renderer(rod, rodMesh, Palette.Chrome, shadow: true);
                return (barrel.Transform, rod.Transform);
            }
            (dig.Stan_1A, dig.Stan_2A) = Ram(-1f);
            (dig.Stan_1B, dig.Stan_2B) = Ram(1f);
            var spear = e.CreateObject("Bale_Spear", bucket);
            spear.Transform.LocalPosition = new Vector3(0, -0.05f, 0.2f);
            var tine = e.CreateObject("Tine", spear.Transform);
            tine.Transform.LocalPosition = new Vector3(0, 0, 0.3f);
            Renderer(tine, Meshes.Box(new Vector3(0.06f, 0.06f, 0.8f)), Palette.Steel, shadow: true);
            dig.arron1 = spear.Transform;
            dig.forwardPos = new Vector3(0, -0.05f, 0.75f);
            dig.rearPos = spear.Transform.LocalPosition;
            dig.speed = 0.8f;
            dig.KeyAB = RigEnable;
            dig.KeyFOR = RigForward;
            dig.KeyBAK = RigBack;

            var tilt = bucket.GameObject.AddComponent<liftequipment>();
            tilt.key = BucketTilt;
            tilt.angelFB = 35f;
            _loaders[v] = loader;
            return loader;
        }

        private readonly GameObject?[] _loaders = new GameObject?[3];

        /// <summary>The combine's header drops to work ("Up" off), its reel gets a spinner and its
        /// unloading auger swings out on the rig keys.</summary>
        private void HarvesterRig(GameObject harvester)
        {
            if (ModelBuilder.Find(harvester, VehicleParts.Header) is { } header)
            {
                header.GameObject.Tag = "CutterObj";
                var animator = header.GetComponent<Animator>() ?? header.GameObject.AddComponent<Animator>();
                animator.AddPose(new BlendToPose(header, "Up", header.LocalRotation, header.LocalPosition + new Vector3(0, 0.35f, 0), blendTime: 0.5f));
                if (ModelBuilder.Find(header, VehicleParts.Reel) is { } reel && reel.GetComponent<Rotation>() == null)
                {
                    var spin = reel.GameObject.AddComponent<Rotation>();
                    spin.X = 4f;
                    spin.Enabled = false;
                }
            }
            var body = ModelBuilder.Find(harvester, VehicleParts.Body);
            if (body != null && ModelBuilder.Find(body, VehicleParts.Auger) is { } auger)
            {
                var swing = harvester.AddComponent<RotateH_1>();
                swing.target = auger;
                swing.myRotAxis = RotAxis.YAxis;
                swing.minValue = -95f;
                swing.maxValue = 0f;
                swing.speed = 45f;
                swing.KeyAB = RigEnable;
                swing.KeyFOR = RigForward;
                swing.KeyBAK = RigBack;
            }
        }

        // ------------------------------------------------------------------ level 1: cutting the grass

        private void CuttingField()
        {
            var plan = PlanFor(1)!;
            var root = Root(1).Transform;
            Floor(plan, Palette.Solid(new Rgba(124, 160, 70), pattern: SurfacePattern.Grass));
            // Piece origins sit half a metre down, so a cut swath copied half a metre above one lies on the ground.
            for (int row = 0; row < plan.Rows; row++)
                for (int i = 0; i < plan.PerRow; i++)
                {
                    var at = plan.PieceAt(row, i);
                    at.Y = Ground(at.X, at.Z) - 0.5f;
                    var piece = Place("Grass_Piece", root, at);
                    piece.Tag = plan.Tag;
                    Trigger(piece, new Vector3(1.0f, 0.8f, 1.0f), new Vector3(0, 0.9f, 0));
                    Model(e, "Grass", piece.Transform, new Vector3(0, 0.5f, 0), yaw: (row * 37 + i * 71) % 360, scale: 1.5f);
                }

            var templates = Templates(1);
            // Kept lower than the vehicles' bodies, so driving over a swath neither knocks it about nor bumps.
            var swath = e.CreateObject("Cut_Swath", templates);
            Model(e, "Cut_Crop", swath.Transform, Vector3.Zero, scale: 1.4f);
            DroppedTemplate(swath, 4f, new Vector3(1.0f, 0.18f, 1.0f), new Vector3(0, 0.09f, 0));
            var bar = ProgressBar(1, "Cut the grass", plan.Threshold);

            var work = Element(1, WorkElement(1));
            var (mount, _) = Mount("Cutter_Work", work, WorkTool.Cutting_Machine, ImplementParts.Blades, Vector3.Zero);
            var farm = Farm(mount, bar, Vector3.Zero, new Vector3(2.8f, 1.6f, 1.3f));
            farm.Flower_Obj = swath;
            WidthMarkers(TaggedVolume(mount, "SeedMachine", Vector3.Zero, new Vector3(2.8f, 1.0f, 1.3f)), 1.4f, 0.65f);

            // One cutting area per vehicle, so whichever is driven spins its own blades.
            var half = plan.HalfSize + new Vector2(3f, 3f);
            foreach (var truck in Trucks())
            {
                var blades = truck.Cutting_Machine is { } cm ? ModelBuilder.Find(cm, ImplementParts.Blades) : null;
                if (blades == null || truck.Cutting_Particles == null) continue;
                var c = plan.Centre;
                var area = Place("Cutting_Area", work, new Vector3(c.X, Ground(c.X, c.Z), c.Z));
                Trigger(area, new Vector3(half.X * 2, 3f, half.Y * 2), new Vector3(0, 1.5f, 0));
                var machine = area.AddComponent<CuttingMachine>();
                machine.RotatingObj = blades.GameObject;
                machine.Cutting_Particles = truck.Cutting_Particles;
            }
        }

        // ------------------------------------------------------------------ level 2: baling the cut grass

        private void BalingField()
        {
            var plan = PlanFor(2)!;
            var root = Root(2).Transform;
            // The field is a "Grass" volume: dropped bales settle on it.
            Floor(plan, Palette.Solid(new Rgba(150, 168, 84), pattern: SurfacePattern.Grass), tag: "Grass");
            for (int row = 0; row < plan.Rows; row++)
                for (int i = 0; i < plan.PerRow; i++)
                {
                    var at = plan.PieceAt(row, i);
                    at.Y = Ground(at.X, at.Z);
                    var piece = Place("Windrow_Piece", root, at);
                    piece.Tag = plan.Tag;
                    Trigger(piece, new Vector3(1.6f, 0.8f, 2.2f), new Vector3(0, 0.4f, 0));
                    Model(e, "Cut_Crop", piece.Transform, Vector3.Zero, yaw: 90f * (i % 2), scale: 2.2f);
                }

            var templates = Templates(2);
            var bale = DroppedTemplate(Model(e, "Bale_Round", templates, Vector3.Zero), 250f, new Vector3(1.2f, 1.2f, 1.2f), new Vector3(0, 0.6f, 0));
            bale.AddComponent<Grass_Bundle>();
            var bar = ProgressBar(2, "Bale the grass", plan.Threshold);

            var work = Element(2, WorkElement(2));
            var (mount, _) = Mount("Baler_Work", work, WorkTool.Bundle_Machine, ImplementParts.Pickup, new Vector3(0, 0.1f, 0.2f));
            var farm = Farm(mount, bar, Vector3.Zero, new Vector3(2.6f, 1.6f, 1.6f));
            farm.Bundle_Grass = bale;
            // Finished bales drop out behind the baler's chamber.
            var piv = e.CreateObject("Piv", mount.Transform);
            piv.Transform.LocalPosition = new Vector3(0, 0.35f, -3.4f);
            farm.Piv = piv;

            LoaderControls(work);
        }

        /// <summary>The loader arm's slider and its up and down buttons, shown with the baling kit.</summary>
        private void LoaderControls(Transform work)
        {
            var canvas = Ui.CreateCanvas(e, "Loader_HUD", sortOrder: 11, parent: work);
            canvas.Navigation = false;
            var slider = Ui.CreateSlider(canvas, "HandSlider", 0f, 1f, 0f, r => r.Place(UiAnchor.BottomLeft, new(24, -150), new(200, 18)));
            slider.Interactable = false;
            slider.ShowHandle = false;
            slider.FillColor = GameplayHud.Gold;
            var caption = Ui.CreateLabel(slider, "Caption", "Loader", 20, r => r.Place(UiAnchor.TopLeft, new(0, -26), new(200, 24)));
            caption.Alignment = TextAlign.Left;
            caption.Shadow = new Rgba(0, 0, 0, 200);
            var up = Ui.CreateButton(canvas, "Arm_Up", "Arm Up", r => r.Place(UiAnchor.BottomLeft, new(240, -140), new(110, 56)), GameplayHud.PanelColor, Rgba.White, 20);
            var down = Ui.CreateButton(canvas, "Arm_Down", "Arm Down", r => r.Place(UiAnchor.BottomLeft, new(360, -140), new(120, 56)), GameplayHud.PanelColor, Rgba.White, 20);

            var go = e.CreateObject("UpDownHand", work);
            var hand = go.AddComponent<UpDownHand>();
            hand.HandSlider = slider;
            hand.Hand = _loaders[0];
            hand.Hand2 = _loaders[1];
            hand.Hand3 = _loaders[2];
            slider.OnValueChanged += _ => hand.ApplyAnim();
            up.OnPointerDown += hand.PointUp_elbowanim;
            up.OnPointerUp += hand.PointUp_elbowReverseanim;
            down.OnPointerDown += hand.PointDown_elbowanim;
            down.OnPointerUp += hand.PointDown_elbowReverseanim;
        }

        // ------------------------------------------------------------------ level 5: ploughing the rice field

        private void PloughingField()
        {
            var plan = PlanFor(5)!;
            var root = Root(5).Transform;
            var cell = Meshes.Box(new Vector3(plan.Spacing - 0.04f, 0.04f, plan.Spacing - 0.04f));
            var dry = Palette.DrySoil;
            for (int row = 0; row < plan.Rows; row++)
                for (int i = 0; i < plan.PerRow; i++)
                {
                    var at = plan.PieceAt(row, i);
                    at.Y = Ground(at.X, at.Z) + 0.03f;
                    var piece = Place("Soil_Cell", root, at);
                    piece.Tag = plan.Tag;
                    Renderer(piece, cell, dry);
                    Trigger(piece, new Vector3(1.5f, 0.8f, 1.5f), new Vector3(0, 0.4f, 0));
                }
            // The paddy's low end: mud the plough leaves wet, for the look of it.
            var dryMud = Palette.Solid(new Rgba(128, 104, 74), pattern: SurfacePattern.Mud, patternScale: 1.5f);
            for (int i = 0; i < plan.PerRow; i++)
            {
                var at = plan.PieceAt(0, i) - new Vector3(plan.RowSpacing, 0, 0);
                at.Y = Ground(at.X, at.Z) + 0.03f;
                var mud = Place("Mud_Cell", root, at);
                mud.Tag = "Mud";
                Renderer(mud, cell, dryMud);
                Trigger(mud, new Vector3(1.5f, 0.8f, 1.5f), new Vector3(0, 0.4f, 0));
            }
            var bar = ProgressBar(5, "Plough the field", plan.Threshold);
            var work = Element(5, WorkElement(5));
            var (mount, _) = Mount("Plough_Work", work, WorkTool.Hall, ImplementParts.Frame, new Vector3(0, -0.2f, -0.8f));
            var farm = Farm(mount, bar, Vector3.Zero, new Vector3(2.2f, 1.6f, 1.4f));
            farm.col_Met_New = Palette.PloughedSoil;
            farm.Water_Mud = Palette.WetSoil;
            WorkArea("Area_indicator2", Element(5, 5), plan);
        }

        // ------------------------------------------------------------------ level 6: sowing

        private void SowingField()
        {
            var plan = PlanFor(6)!;
            var root = Root(6).Transform;
            var cell = Meshes.Box(new Vector3(plan.Spacing - 0.04f, 0.04f, plan.Spacing - 0.04f));
            var ploughed = Palette.PloughedSoil;
            // Cell origins sit 8 cm down, so a seedling copied 10 cm above one stands on the soil.
            for (int row = 0; row < plan.Rows; row++)
                for (int i = 0; i < plan.PerRow; i++)
                {
                    var at = plan.PieceAt(row, i);
                    at.Y = Ground(at.X, at.Z) - 0.08f;
                    var piece = Place("Seed_Cell", root, at);
                    piece.Tag = plan.Tag;
                    Trigger(piece, new Vector3(1.5f, 0.8f, 1.5f), new Vector3(0, 0.48f, 0));
                    var slab = e.CreateObject("Soil", piece.Transform);
                    slab.Transform.LocalPosition = new Vector3(0, 0.11f, 0);
                    Renderer(slab, cell, ploughed);
                }
            var templates = Templates(6);
            var seeds = e.CreateObject("Seedlings", templates);
            for (int k = -1; k <= 1; k++) Model(e, "Rice_Seedling", seeds.Transform, new Vector3(k * 0.45f, 0, 0), yaw: 40f * k, scale: 1.8f);
            DroppedTemplate(seeds, 1f, new Vector3(1.2f, 0.18f, 0.4f), new Vector3(0, 0.09f, 0));

            var bar = ProgressBar(6, "Sow the field", plan.Threshold);
            var work = Element(6, WorkElement(6));
            var (mount, _) = Mount("Planter_Work", work, WorkTool.Planter, ImplementParts.Frame, new Vector3(0, -0.2f, -0.6f));
            var farm = Farm(mount, bar, Vector3.Zero, new Vector3(3.2f, 1.6f, 1.4f));
            farm.Seeds = seeds;
            WorkArea("Area_indicator3", Element(6, 5), plan);
        }

        // ------------------------------------------------------------------ level 9: harvesting

        private void HarvestField()
        {
            var plan = PlanFor(9)!;
            var root = Root(9).Transform;
            Floor(plan, Palette.Solid(new Rgba(200, 176, 104), pattern: SurfacePattern.Furrows, patternScale: 0.6f));
            var clip = new TransformClip("Harvest", ClipWrap.Once, new ClipTrack("Wheat",
                new TransformKey(0f, Rotation: Quaternion.Identity, Scale: Vector3.One),
                new TransformKey(0.35f, Rotation: MathX.Euler(-70f, 0, 0), Scale: new Vector3(1f, 0.55f, 1f))));
            // Crop origins sit 1.5 m down, so a sheaf copied 1.5 m above one stands on the stubble.
            for (int row = 0; row < plan.Rows; row++)
                for (int i = 0; i < plan.PerRow; i++)
                {
                    var at = plan.PieceAt(row, i);
                    at.Y = Ground(at.X, at.Z) - 1.5f;
                    var piece = Place("Wheat_Crop", root, at);
                    piece.Tag = plan.Tag;
                    Trigger(piece, new Vector3(1.2f, 1.0f, 1.2f), new Vector3(0, 2.0f, 0));
                    var wheat = Model(e, "Wheat", piece.Transform, new Vector3(0, 1.5f, 0), yaw: (row * 53 + i * 29) % 360, scale: 1.3f);
                    wheat.Name = "Wheat";
                    var player = piece.AddComponent<ClipPlayer>();
                    player.AddClip(clip);
                    player.DefaultClip = clip.Name;
                    piece.AddComponent<Crop>();
                }
            var templates = Templates(9);
            var sheaf = Model(e, "Sheaf", templates, Vector3.Zero);
            sheaf.Tag = "Grass";

            var bar = ProgressBar(9, "Harvest the wheat", plan.Threshold);
            var work = Element(9, WorkElement(9));
            // The header's front edge, from the model when the combine is there.
            float reach = 2.0f;
            var harvester = gm.Vehicles.Length > 3 ? gm.Vehicles[3] : null;
            if (harvester != null && ModelBuilder.Find(harvester, VehicleParts.Header) is { } header)
            {
                var b = Bounds3.Of(header.GameObject, includeInactive: true);
                if (!b.IsEmpty) reach = MathF.Max(0.8f, Vector3.Dot(b.Max - header.Position, harvester.Transform.Forward));
            }
            var (mount, _) = Mount("Header_Work", work, WorkTool.Vehicle, VehicleParts.Header, Vector3.Zero);
            // The crop feels the header's edge a moment before it is counted behind it.
            var farm = Farm(mount, bar, new Vector3(0, 0.8f, reach - 0.6f), new Vector3(5.2f, 2.0f, 1.2f));
            farm.Bundle = sheaf;
            TaggedVolume(mount, "Harvester", new Vector3(0, 0.8f, reach - 0.2f), new Vector3(5.4f, 2.0f, 1.2f));
            WidthMarkers(TaggedVolume(mount, "SeedMachine", new Vector3(0, 0.8f, reach - 0.6f), new Vector3(5.2f, 1.0f, 1.2f)), 2.6f, 0.6f);

            if (harvester != null && ModelBuilder.Find(harvester, VehicleParts.Reel) is { } reel)
            {
                var chaff = Effects.Chaff(e, "Harvest_Chaff", harvester.Transform, new Rgba(214, 186, 100));
                chaff.Transform.LocalPosition = new Vector3(0, 2.2f, -4f);
                chaff.SetActive(false);
                var half = plan.HalfSize + new Vector2(3f, 3f);
                var c = plan.Centre;
                var area = Place("Harvest_Area", work, new Vector3(c.X, Ground(c.X, c.Z), c.Z));
                Trigger(area, new Vector3(half.X * 2, 3f, half.Y * 2), new Vector3(0, 1.5f, 0));
                var machine = area.AddComponent<CuttingMachine>();
                machine.RotatingObj = reel.GameObject;
                machine.Cutting_Particles = chaff;
            }
        }

        // ------------------------------------------------------------------ level 3: on foot, then the road

        /// <summary>After the hand-over the walker is led by checkpoints to the vehicle, and only
        /// then offered to get in.</summary>
        private void WalkerRoute()
        {
            var l = FarmLayout.Levels[2];
            var parent = Element(3, 8);
            var ring = Meshes.Get("walker checkpoint", () => MeshKit.FlatRing(1.0f, 1.35f));
            var plain = Palette.Glow(Palette.MarkerYellow.WithAlpha(120));
            var lit = Palette.Glow(Guide);
            var points = new Transform[2];
            var list = new Checkpoint[2];
            for (int i = 0; i < 2; i++)
            {
                var at = Vector3.Lerp(l.WalkerStart.Position, l.VehicleStart.Position + new Vector3(-2.6f, 0, 0), (i + 1) / 2f);
                var cp = Place($"Walker_Checkpoint_{i + 1}", parent, at with { Y = Ground(at.X, at.Z) + 0.05f });
                Renderer(cp, ring, plain);
                Trigger(cp, new Vector3(2.4f, 2.4f, 2.4f), new Vector3(0, 1.2f, 0));
                list[i] = cp.AddComponent<Checkpoint>();
                cp.SetActive(false);
                points[i] = cp.Transform;
            }
            var v = l.VehicleStart.Position;
            var parking = Markers.BuildCouplingSpot(e, Markers.CouplingSpot);
            parking.Name = "Final_Parking";
            parking.Tag = "CK";
            parking.Transform.Position = v with { Y = Ground(v.X, v.Z) };
            parking.Transform.SetParent(parent, true);

            var arrow = Markers.BuildGuidanceArrow(e, Markers.GuidanceArrow with { Size = 1.6f, Width = 1.0f });
            arrow.Name = "Walker_Arrow";
            arrow.Tag = "Arrow";
            arrow.Transform.SetParent(parent, false);
            arrow.AddComponent<LookAtTargetController>();
            var follow = arrow.AddComponent<FollowAbove>();
            follow.Target = gm.Players.Length > 0 ? gm.Players[0].Transform : null;
            follow.Height = 2.6f;

            var go = e.CreateObject("Walker_Checkpoints", parent);
            go.AddComponent<AudioSource>();
            var layout = go.AddComponent<WalkerRouteLayout>();
            layout.Walker = follow.Target;
            layout.Checkpoints = points;
            layout.Parking = parking.Transform;
            layout.WithholdGetIn = true;
            var controller = go.AddComponent<CheckpointController>();
            controller.CheckpointsList = list;
            controller.mat1 = plain;
            controller.mat2 = lit;
            controller.Checkpoint_Sound = ClipSynth.CheckpointChime();
        }

        /// <summary>The path manager with each level's route: level 3's gates to the market, and an
        /// empty stop for the others so their finish lines and the contest trigger have one to advance.</summary>
        private void DrivingRoute()
        {
            var go = e.CreateObject("Checkpoint_Path");
            var path = go.AddComponent<MyPathManager>();
            var parents = new Transform[10];
            for (int i = 0; i < 10; i++)
            {
                if (i == 2) continue;
                var p = e.CreateObject($"Route {i + 1}", go.Transform);
                e.CreateObject("End", p.Transform);
                parents[i] = p.Transform;
            }

            var work = Element(3, 9);
            var route = e.CreateObject("Route 3", work);
            var post = Meshes.Get("gate post", () => Shapes.Cylinder(0.16f, 4.2f, 10));
            var beam = Meshes.Box(new Vector3(9.4f, 0.35f, 0.35f));
            var stripe = Meshes.Box(new Vector3(9f, 0.02f, 0.6f));
            var glow = Palette.Glow(Guide);
            var points = Level3Route;
            for (int i = 0; i < points.Count; i++)
            {
                var at = points[i];
                var next = i + 1 < points.Count ? points[i + 1] : FarmLayout.Levels[2].FinishLine!.Value.Position;
                var d = next - (i > 0 ? points[i - 1] : FarmLayout.Levels[2].Coupling!.Value.Position);
                float heading = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
                var gate = Place($"Checkpoint_{i + 1}", route.Transform, at with { Y = Ground(at.X, at.Z) }, heading);
                gate.Tag = "Checkpoint";
                Trigger(gate, new Vector3(10f, 4f, 3f), new Vector3(0, 2f, 0));
                foreach (var side in new[] { -1f, 1f })
                {
                    var p = e.CreateObject("Post", gate.Transform);
                    p.Transform.LocalPosition = new Vector3(side * 4.6f, 2.1f, 0);
                    Renderer(p, post, glow, shadow: true);
                }
                var top = e.CreateObject("Beam", gate.Transform);
                top.Transform.LocalPosition = new Vector3(0, 4.2f, 0);
                Renderer(top, beam, glow, shadow: true);
                var line = e.CreateObject("Line", gate.Transform);
                line.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
                Renderer(line, stripe, Palette.Glow(Palette.MarkerYellow));
            }
            parents[2] = route.Transform;
            path.CheckPointManage = parents;

            // An arrow over the vehicle points at the next gate.
            var arrow = Markers.BuildGuidanceArrow(e, Markers.GuidanceArrow);
            arrow.Name = "Route_Arrow";
            arrow.Transform.SetParent(work, false);
            var look = arrow.AddComponent<LookAtTargetController>();
            arrow.AddComponent<FollowAbove>().FollowVehicle = true;
            arrow.GetComponent<FollowAbove>()!.Height = 5.2f;
            arrow.AddComponent<RouteArrow>().Arrow = look;
        }

        // ------------------------------------------------------------------ level 10: the tug of war

        private void ContestGround()
        {
            var l = FarmLayout.Levels[9];
            var c = ContestCentre with { Y = Ground(ContestCentre.X, ContestCentre.Z) };
            var objects = gm.lvl10_Object;
            GameObject? El(int k) => k < objects.Length ? objects[k] : null;

            // The trigger that hands the player's vehicle to the contest, on the task marker's spot.
            var start = l.TaskArea with { Y = Ground(l.TaskArea.X, l.TaskArea.Z) };
            var handOver = Place("Contest_Start", Element(10, 6), start);
            handOver.Tag = "Tractor";
            Trigger(handOver, new Vector3(6f, 3f, 6f), new Vector3(0, 1.5f, 0));
            var spot = Markers.BuildCouplingSpot(e, Markers.CouplingSpot);
            spot.Transform.SetParent(handOver.Transform, false);

            // The ground: a lane with the two lines.
            var lane = Place("Contest_Lane", Root(10).Transform, c);
            var laneBox = e.CreateObject("Lane", lane.Transform);
            laneBox.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
            Renderer(laneBox, Meshes.Box(new Vector3(ContestTarget * 2 + 8f, 0.02f, 7f)), Palette.Solid(new Rgba(168, 140, 96), pattern: SurfacePattern.Mud));
            foreach (var (x, colour) in new[] { (-ContestTarget, GameplayHud.Green), (ContestTarget, GameplayHud.Red), (0f, Rgba.White) })
            {
                var line = e.CreateObject("Line", lane.Transform);
                line.Transform.LocalPosition = new Vector3(x, 0.05f, 0);
                Renderer(line, Meshes.Box(new Vector3(0.5f, 0.02f, 7f)), Palette.Glow(colour));
            }

            // The contest camera, beside the lane.
            var shot = El(0)?.Transform ?? Root(10).Transform;
            var camera = Place("Contest_Camera", shot, c + new Vector3(0, 8.5f, -21f));
            camera.Transform.Rotation = MathX.LookRotation(c + new Vector3(0, 1f, 0) - camera.Transform.Position, MathX.Up);
            camera.AddComponent<Camera>().Priority = 15;

            // The player's contest tractors, one per garage vehicle, facing west.
            var tractors = gm.lvl10_Tractor;
            var rigs = new List<Tractor_SLider>();
            for (int i = 0; i < tractors.Length; i++)
            {
                var slot = tractors[i];
                if (slot == null) continue;
                slot.Transform.Position = c + new Vector3(-ContestStart, 0, 0);
                slot.Transform.Rotation = MathX.Euler(0, -90f, 0);
                GameObject model = slot;
                if (i < Content.Vehicles.Garage.Count && slot.Transform.ChildCount == 0)
                {
                    model = Content.Vehicles.Build(e, Content.Vehicles.Garage[i]);
                    model.Transform.SetParent(slot.Transform, false);
                }
                if (slot.GetComponent<Rigidbody>() == null)
                {
                    var body = slot.AddComponent<Rigidbody>();
                    body.IsKinematic = true;
                    body.UseGravity = false;
                }
                if (slot.GetComponent<Collider>() == null)
                {
                    var spec = i < Content.Vehicles.Garage.Count ? Content.Vehicles.Garage[i] : null;
                    var col = slot.AddComponent<BoxCollider>();
                    col.Size = spec?.BodySize ?? new Vector3(2.2f, 2.5f, 4f);
                    col.Center = spec?.BodyCenter ?? new Vector3(0, 1.25f, 0);
                }
                if (slot.GetComponent<Tractor>() == null) slot.AddComponent<Tractor>();
                var rig = slot.AddComponent<Tractor_SLider>();
                var wheels = VehicleParts.Wheels.Select(n => ModelBuilder.Find(model, n)?.GameObject).ToArray();
                foreach (var w in wheels)
                    if (w != null && w.GetComponent<CameraRotator>() == null) w.AddComponent<CameraRotator>();
                if (wheels.All(w => w != null))
                {
                    (rig.Wheel1, rig.Wheel2, rig.Wheel3, rig.Wheel4) = (wheels[0], wheels[1], wheels[2], wheels[3]);
                    // The models have one set of wheels; the second set is the same four.
                    (rig.Wheel2_1, rig.Wheel2_2, rig.Wheel2_3, rig.Wheel2_4) = (wheels[0], wheels[1], wheels[2], wheels[3]);
                    rigs.Add(rig);
                }
            }

            // The opponent, its target, the player's finish line and the rope, shown with the contest.
            var ground = El(5)?.Transform ?? Root(10).Transform;
            var opponent = Place("Opponent", ground, c + new Vector3(ContestStart, 0, 0), 90f);
            var walkerBody = opponent.AddComponent<Rigidbody>();
            walkerBody.IsKinematic = true;
            walkerBody.UseGravity = false;
            Trigger(opponent, new Vector3(1.5f, 1.5f, 1.5f), new Vector3(0, 0.75f, 0));
            var guard = opponent.AddComponent<Move_Body_Guard>();
            guard.Speed = OpponentSpeed;
            var target = Place("Opponent_Target_Point", ground, c + new Vector3(ContestTarget + 1.5f, 0, 0));
            guard.Target_Point = target.Transform;
            var rival = Content.Vehicles.Build(e, Content.Vehicles.Garage[2]);
            rival.Name = "Opponent_Tractor";
            rival.Transform.Position = opponent.Transform.Position;
            rival.Transform.Rotation = MathX.Euler(0, 90f, 0);
            rival.Transform.SetParent(ground, true);
            guard.Body_Guard = rival;
            var rivalWheels = VehicleParts.Wheels.Select(n => ModelBuilder.Find(rival, n)?.GameObject).ToArray();
            foreach (var w in rivalWheels) w?.AddComponent<CameraRotator>();
            (guard.Wheel1, guard.Wheel2, guard.Wheel3, guard.Wheel4) = (rivalWheels[0], rivalWheels[1], rivalWheels[2], rivalWheels[3]);
            var exhaust = ModelBuilder.Find(rival, VehicleParts.Exhaust) ?? rival.Transform;
            guard.Front_Particles = Effects.Smoke(e, "Front_Particles", exhaust);
            guard.Front_Particles.GetComponent<ParticleSystem>()!.StartColor = new Rgba(90, 90, 90, 200);
            guard.Front_Particles.SetActive(false);
            guard.Back_Particles = Effects.Chaff(e, "Back_Particles", rival.Transform, new Rgba(150, 120, 80));
            guard.Back_Particles.Transform.LocalPosition = new Vector3(0, 0.4f, -1.6f);

            var lose = Place("Target", ground, c + new Vector3(ContestTarget, 0, 0));
            lose.Tag = "Target";
            Trigger(lose, new Vector3(2.5f, 3f, 8f), new Vector3(0, 1.5f, 0));
            var win = Place("Target2", ground, c + new Vector3(-ContestTarget, 0, 0));
            win.Tag = "Target2";
            Trigger(win, new Vector3(2.5f, 3f, 8f), new Vector3(0, 1.5f, 0));

            var rope = TowRope.Build(e, TowRope.Default);
            rope.Transform.SetParent(ground, false);
            var hang = rope.AddComponent<TugRope>();
            hang.Rope = rope;
            hang.OpponentHitch = ModelBuilder.Find(rival, VehicleParts.HitchRear) ?? rival.Transform;
            hang.Tractors = tractors;
            var wheelsWatch = e.CreateObject("Tug_Wheels", ground);
            wheelsWatch.AddComponent<TugWheels>().Rigs = rigs.ToArray();

            // Released: the walking opponent drags the tractor; held: the tractor pulls ahead.
            Tug("Tug_Drag", El(13)?.Transform ?? ground, tractors, guard, pulling: false);
            Tug("Tug_Pull", El(14)?.Transform ?? ground, tractors, guard, pulling: true);
            El(13)?.SetActive(true);
            El(14)?.SetActive(false);
        }

        private void Tug(string name, Transform parent, GameObject[] tractors, Move_Body_Guard opponent, bool pulling)
        {
            var go = e.CreateObject(name, parent);
            var tug = go.AddComponent<TugOfWarRig>();
            tug.Tractors = tractors;
            tug.Opponent = opponent;
            tug.Pulling = pulling;
            tug.PullSpeed = PullSpeed;
            tug.TowardFinish = -Vector3.UnitX;
        }
    }
}
