using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Scenes;

/// <summary>The field work and the world's scripted actors of the gameplay scene: the fields of
/// levels 1, 2, 5, 6 and 9 with their field controllers, progress bars and by-product templates,
/// level 3's walking checkpoints and driving route, level 10's tug-of-war ground, and the rigs
/// (loader arm, tail lift, auger, cutter and reel) on the vehicles' implements.
/// Pieces that are visible from the start of a level hang under the level root; what works only
/// once an implement is coupled (or the walker handed over) hangs under the level array element
/// the coupling (or the hand-over) activates.</summary>
public static partial class FieldSetPieces
{
    /// <summary>The tug of war: the rope runs along X through this point, the opponent east of it
    /// pulling toward its target, the player's contest tractor west of it pulling toward its own.</summary>
    public static Vector3 ContestCentre => Level10.Layout.TaskArea + new Vector3(0, 0, 18f);
    public const float ContestStart = 6f, ContestTarget = 24.5f, OpponentSpeed = 1.6f, PullSpeed = 2.5f;

    /// <summary>Keys of the hand-worked rigs (the game's actions leave them free).</summary>
    public const GameAction RigEnable = GameAction.RigEnable, RigForward = GameAction.RigForward, RigBack = GameAction.RigBack, BucketTilt = GameAction.BucketTilt;

    /// <summary>Builds it all. Call it inside the scene builder's batch once the level roots, the
    /// level arrays, the vehicles (with their scripts and implements), the walker and the level
    /// controller's fields exist, and the ground is in place. Calling it again does nothing.</summary>
    public static void Fill(Engine e, GameManager gm, GameObject[] levelRoots)
    {
        if (levelRoots.Length < 10 || levelRoots[0].Transform.Find(FieldRootName) != null) return;
        new Builder(e, gm, levelRoots).Build();
    }

    internal const string FieldRootName = "Field";

    private sealed partial class Builder(Engine e, GameManager gm, GameObject[] roots)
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

        private GameObject[] Objects(int level) => gm.ObjectsOf(level);

        private static FieldPlan PlanFor(int level) => LevelRecords.Of(level).Field!;

        /// <summary>The element the level's field work hangs under.</summary>
        private Transform WorkElement(int level) => Element(level, LevelRecords.Of(level).WorkSlot!.Value);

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

        // ------------------------------------------------------------------ level 1: cutting the grass

        private void CuttingField()
        {
            var plan = PlanFor(1);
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
            var swath = e.CreateObject("Cut_Swath", templates);
            Model(e, "Cut_Crop", swath.Transform, Vector3.Zero, scale: 1.4f);
            LaidTemplate(swath, new Vector3(1.0f, 0.18f, 1.0f), new Vector3(0, 0.09f, 0));
            var bar = ProgressBar(1, "Cut the grass", plan.Threshold);

            var work = WorkElement(1);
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
            var plan = PlanFor(2);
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
            // Made at the chamber's mouth, well above the ground: it drops there on its own, a trigger all the way.
            var bale = LaidTemplate(Model(e, "Bale_Round", templates, Vector3.Zero), new Vector3(1.2f, 1.2f, 1.2f), new Vector3(0, 0.6f, 0));
            bale.AddComponent<GroundDrop>();
            bale.AddComponent<Grass_Bundle>();
            var bar = ProgressBar(2, "Bale the grass", plan.Threshold);

            var work = WorkElement(2);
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
            slider.FillColor = UiTheme.Gold;
            var caption = Ui.CreateLabel(slider, "Caption", "Loader", 20, r => r.Place(UiAnchor.TopLeft, new(0, -26), new(200, 24)));
            caption.Alignment = TextAlign.Left;
            caption.Shadow = new Rgba(0, 0, 0, 200);
            var up = Ui.CreateButton(canvas, "Arm_Up", "Arm Up", r => r.Place(UiAnchor.BottomLeft, new(240, -140), new(130, 56)), UiTheme.Card, Rgba.White, 20);
            var down = Ui.CreateButton(canvas, "Arm_Down", "Arm Down", r => r.Place(UiAnchor.BottomLeft, new(380, -140), new(150, 56)), UiTheme.Card, Rgba.White, 20);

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
            go.AddComponent<LoaderKeys>().Hand = hand;
            KeyHint.On(up, "Arm Up", GameAction.ArmUp);
            KeyHint.On(down, "Arm Down", GameAction.ArmDown);
        }

        // ------------------------------------------------------------------ level 5: ploughing the rice field

        private void PloughingField()
        {
            var plan = PlanFor(5);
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
            var work = WorkElement(5);
            var (mount, _) = Mount("Plough_Work", work, WorkTool.Hall, ImplementParts.Frame, new Vector3(0, -0.2f, -0.8f));
            var farm = Farm(mount, bar, Vector3.Zero, new Vector3(2.2f, 1.6f, 1.4f));
            farm.col_Met_New = Palette.PloughedSoil;
            farm.Water_Mud = Palette.WetSoil;
            WorkArea("Area_indicator2", Element(5, Level5.WorkArea), plan);
        }

        // ------------------------------------------------------------------ level 6: sowing

        private void SowingField()
        {
            var plan = PlanFor(6);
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
            LaidTemplate(seeds, new Vector3(1.2f, 0.18f, 0.4f), new Vector3(0, 0.09f, 0));

            var bar = ProgressBar(6, "Sow the field", plan.Threshold);
            var work = WorkElement(6);
            var (mount, _) = Mount("Planter_Work", work, WorkTool.Planter, ImplementParts.Frame, new Vector3(0, -0.2f, -0.6f));
            var farm = Farm(mount, bar, Vector3.Zero, new Vector3(3.2f, 1.6f, 1.4f));
            farm.Seeds = seeds;
            WorkArea("Area_indicator3", Element(6, Level6.WorkArea), plan);
        }

        // ------------------------------------------------------------------ level 9: harvesting

        private void HarvestField()
        {
            var plan = PlanFor(9);
            var root = Root(9).Transform;
            Floor(plan, Palette.Solid(new Rgba(200, 176, 104), pattern: SurfacePattern.Furrows, patternScale: 0.6f));
            var clip = new TransformClip("Harvest", ClipWrap.Once, new ClipTrack("Wheat",
                new TransformKey(0f, Rotation: Quaternion.Identity, Scale: Vector3.One),
                new TransformKey(0.35f, Rotation: MathX.Euler(-70f, 0, 0), Scale: new Vector3(1f, 0.55f, 1f))));
            // Crop origins sit 1.5 m down, so a sheaf copied 1.5 m above one stands on the stubble.
            // The plant and the piece the field counts are two objects with the same volume: the
            // header reaches both in the same physics step, so a crop it takes is always counted,
            // and counting (which switches the piece off) leaves the plant to bend over and go.
            var cropSize = new Vector3(1.2f, 1.0f, 1.2f);
            var cropCentre = new Vector3(0, 2.0f, 0);
            for (int row = 0; row < plan.Rows; row++)
                for (int i = 0; i < plan.PerRow; i++)
                {
                    var at = plan.PieceAt(row, i);
                    at.Y = Ground(at.X, at.Z) - 1.5f;
                    var crop = Place("Wheat_Crop", root, at);
                    Trigger(crop, cropSize, cropCentre);
                    var wheat = Model(e, "Wheat", crop.Transform, new Vector3(0, 1.5f, 0), yaw: (row * 53 + i * 29) % 360, scale: 1.3f);
                    wheat.Name = "Wheat";
                    var player = crop.AddComponent<ClipPlayer>();
                    player.AddClip(clip);
                    player.DefaultClip = clip.Name;
                    crop.AddComponent<Crop>();
                    var piece = e.CreateObject("Ear", crop.Transform);
                    piece.Tag = plan.Tag;
                    Trigger(piece, cropSize, cropCentre);
                }
            var templates = Templates(9);
            var sheaf = Model(e, "Sheaf", templates, Vector3.Zero);
            sheaf.Tag = "Grass";

            var bar = ProgressBar(9, "Harvest the wheat", plan.Threshold);
            var work = WorkElement(9);
            // The header's front edge, from the model when the combine is there.
            float reach = 2.0f;
            var harvester = gm.Vehicles.Length > 3 ? gm.Vehicles[3] : null;
            if (harvester != null && ModelBuilder.Find(harvester, VehicleParts.Header) is { } header)
            {
                var b = Bounds3.Of(header.GameObject, includeInactive: true);
                if (!b.IsEmpty) reach = MathF.Max(0.8f, Vector3.Dot(b.Max - header.Position, harvester.Transform.Forward));
            }
            var (mount, _) = Mount("Header_Work", work, WorkTool.Vehicle, VehicleParts.Header, Vector3.Zero);
            // One volume along the header's edge both takes the crop ("Harvester") and counts it. Apart,
            // a crop the cutting edge reached first was destroyed before a counter behind it arrived
            // whenever the harvester crept slower than their gap per second, and one at the ends of a
            // wider edge was never counted at all.
            var farm = Farm(mount, bar, new Vector3(0, 0.8f, reach - 0.2f), new Vector3(Vehicles.Harvester.HeaderWidth, 2.0f, 1.2f));
            farm.GameObject.Tag = "Harvester";
            farm.Bundle = sheaf;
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
    }
}
