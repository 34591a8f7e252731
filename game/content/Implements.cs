/*
 * Builds the farm implements as trees of named pivots and simple parts. A shape record gives sizes
 * and colours, and the matching Build method makes a root on the ground, a hitch pivot for
 * coupling and further pivots for the assemblies that can move. Mounted rear implements hang from
 * a Frame pivot at hitch height and share Headstock, so heights inside it count from the hitch and
 * the ground is at -H; baler, trolley and loader start from ground level. Generated meshes are
 * cached through Meshes.Get, so a key has to contain the values its mesh is built from.
 */
using System.Numerics;
using FieldDay.Platform;
using static FieldDay.Game.Content.ModelBuilder;

namespace FieldDay.Game.Content;

/// <summary>Side-boom rotary cutter, mounted on the rear hitch; the boom reaches out to the right.</summary>
public sealed record CutterShape(float BarLength, float BoomReach, Rgba Color);

/// <summary>Round baler, towed: a drum chamber on two wheels with a pick-up under its nose.</summary>
public sealed record BalerShape(float ChamberRadius, float ChamberWidth, float WheelRadius, float TongueLength, Rgba Color, Rgba GateColor);

/// <summary>Tandem-axle farm trolley with a wheat load, towed.</summary>
public sealed record TrolleyShape(float BedLength, float BedWidth, float SideHeight, float FloorHeight, float WheelRadius, float DrawbarLength, Rgba Color)
{
    /// <summary>The bed's front and rear ends along the trolley's Z (it reaches back from the hitch).</summary>
    public float BedFront => -DrawbarLength;
    /// <summary>
    /// Z runs negative towards the back, so the rear is the smaller number: Implements.Trolley has
    /// its front at -1.5 and its rear at -1.5 - 4.2 = -5.7.
    /// </summary>
    public float BedRear => BedFront - BedLength;

    /// <summary>The upper face of the floor boards (0.1 thick, centred on <see cref="FloorHeight"/>), where a load stands.</summary>
    public float FloorTop => FloorHeight + FloorThickness / 2;

    /// <summary>
    /// Sets both the floor board's thickness and FloorTop. BuildTrolley places the bed hinge, tail
    /// gate and load with a plain 0.05, half of this, so those offsets have to change along with
    /// it.
    /// </summary>
    public const float FloorThickness = 0.1f;
}

/// <summary>Mounted mouldboard plough ("hall"): bodies set diagonally behind one another.</summary>
public sealed record PloughShape(int Bodies, float BodySpacing, Rgba Color);

/// <summary>Mounted row planter: a toolbar with a central seed hopper and row units.</summary>
public sealed record PlanterShape(int Rows, float RowSpacing, Rgba Color, Rgba HopperColor);

/// <summary>Mounted sprayer: a tank on a cradle and a folding boom behind it.</summary>
public sealed record SprayerShape(float TankLength, float TankRadius, float BoomWidth, Rgba TankColor, Rgba BoomColor);

/// <summary>Front loader: a mast on the front hitch, two lifting arms and a bucket.</summary>
public sealed record LoaderShape(float Reach, float BucketWidth, Rgba Color);

/// <summary>Implements: each root stands on the ground with its "Hitch" at the vehicle's hitch
/// height, and the implement reaches back along −Z (the loader forward along +Z), so
/// <see cref="ModelBuilder.Couple"/> mounts it with no further placing.</summary>
public static class Implements
{
    public static readonly CutterShape Cutter = new(BarLength: 2.6f, BoomReach: 0.8f, Color: Palette.ImplementRed);
    public static readonly BalerShape Baler = new(ChamberRadius: 0.78f, ChamberWidth: 1.35f, WheelRadius: 0.42f, TongueLength: 1.9f,
        Color: Palette.ImplementOrange, GateColor: new Rgba(236, 236, 230));
    public static readonly TrolleyShape Trolley = new(BedLength: 4.2f, BedWidth: 2.2f, SideHeight: 0.55f, FloorHeight: 1.02f, WheelRadius: 0.45f,
        DrawbarLength: 1.5f, Color: Palette.ImplementRed);
    public static readonly PloughShape Plough = new(Bodies: 3, BodySpacing: 0.5f, Color: new Rgba(32, 74, 156));
    public static readonly PlanterShape Planter = new(Rows: 4, RowSpacing: 0.75f, Color: new Rgba(40, 110, 50), HopperColor: new Rgba(238, 196, 30));
    public static readonly SprayerShape Sprayer = new(TankLength: 1.7f, TankRadius: 0.55f, BoomWidth: 12f, TankColor: new Rgba(238, 238, 232),
        BoomColor: new Rgba(236, 190, 30));
    public static readonly LoaderShape Loader = new(Reach: 2.0f, BucketWidth: 1.9f, Color: new Rgba(66, 68, 74));

    /// <summary>
    /// Hitch height above the ground for the implements here except the loader, which has its own.
    /// Inside a Frame pivot the ground is therefore at y = -H.
    /// </summary>
    private static float H => VehicleShape.HitchHeight;

    /// <summary>
    /// Expects a frame whose origin is at hitch height, because the lower pins are placed at its y
    /// = 0. The width sets only the length of the cross bar; pins and tower keep their spacing
    /// whatever the implement.
    /// </summary>
    private static void Headstock(Transform frame, float width, Material paint)
    {
        // Two lower pins and a top-link tower: how every mounted implement meets the linkage.
        var box = Meshes.UnitBox;
        foreach (var side in new[] { -1f, 1f })
        {
            Part(frame, "Lower_Pin", Meshes.UnitCylinderX, Palette.Steel, new(side * 0.3f, 0, -0.1f), localScale: new(0.12f, 0.06f, 0.06f));
            Part(frame, "Tower", box, paint, new(side * 0.14f, 0.28f, -0.18f), new(0, 0, -side * 18f), new(0.07f, 0.6f, 0.07f));
        }
        Part(frame, "Top_Pin", box, Palette.DarkMetal, new(0, 0.56f, -0.18f), localScale: new(0.16f, 0.08f, 0.08f));
        Part(frame, "Cross", box, paint, new(0, 0, -0.2f), localScale: new(width, 0.1f, 0.1f));
    }

    public static GameObject BuildCutter(Engine e, CutterShape s, Transform? parent = null)
    {
        var root = Root(e, "Cutting_Machine", parent);
        var paint = Palette.Solid(s.Color);
        var box = Meshes.UnitBox;
        var hitch = Pivot(root.Transform, ImplementParts.Hitch, new(0, H, 0)).Transform;
        var frame = Pivot(root.Transform, ImplementParts.Frame, new(0, H, 0)).Transform;
        Headstock(frame, 0.75f, paint);
        Part(frame, "Gearbox", box, Palette.DarkMetal, new(0.3f, 0.05f, -0.35f), localScale: new(0.3f, 0.25f, 0.25f));

        // The boom hinges at the right of the frame and carries the rotor housing low at its end.
        var arm = Pivot(frame, ImplementParts.Arm, new(0.45f, 0, -0.45f)).Transform;
        // The rotor's axis is to run 0.36 above the ground, so the boom has to fall by the rest of
        // the hitch height.
        float drop = H - 0.36f;
        // Drop and reach are the two short sides of a right triangle, with the boom as the long
        // one. With a drop of 0.6 and a reach of 0.8 the tilt is about 36.9 degrees and the length
        // 1.0.
        float tilt = MathF.Atan2(drop, s.BoomReach) * MathX.Rad2Deg;
        float boomLen = MathF.Sqrt(drop * drop + s.BoomReach * s.BoomReach);
        // Centred halfway down the slope; the extra 0.1 of length lets both ends run into the
        // parts they join. The negative tilt lowers the outer, right-hand end.
        Part(arm, "Boom", box, paint, new(s.BoomReach / 2, -drop / 2, 0), new(0, 0, -tilt), new(boomLen + 0.1f, 0.12f, 0.14f));
        Part(arm, "Ram", Meshes.UnitCylinderX, Palette.Chrome, new(s.BoomReach * 0.45f, -drop * 0.2f, 0.12f), new(0, 0, -tilt * 0.5f), new(boomLen * 0.7f, 0.06f, 0.06f));
        float r = 0.3f;
        // The housing starts where the boom ends, so its centre is half a bar further out: 0.8 +
        // 1.3 = 2.1 for Cutter. Hood, plates and rotor are placed from this one point and have to
        // move together.
        float cx = s.BoomReach + s.BarLength / 2, cy = -drop;
        Part(arm, "Hood", Meshes.ArcBand(r, s.BarLength, 0.03f, -15f, 150f), paint, new(cx, cy, 0));
        Part(arm, "Hood_Top", box, paint, new(cx, cy + r + 0.06f, 0.05f), localScale: new(s.BarLength, 0.1f, 0.28f));
        foreach (var side in new[] { -1f, 1f })
        {
            float x = cx + side * (s.BarLength / 2 + 0.02f);
            Part(arm, "End_Plate", Meshes.Frustum(r + 0.02f, r + 0.02f, 0.04f, 16), paint, new(x, cy, 0), new(0, 0, 90f));
            // The arm pivot is at hitch height, so -H + 0.03 puts the centre of a 0.06 tall skid
            // 0.03 above the ground and its underside right on it.
            Part(arm, "Skid", box, Palette.DarkMetal, new(x, -H + 0.03f, 0), localScale: new(0.06f, 0.06f, 0.6f));
        }
        // The pivot lies on the rotor's axis, so turning it about local X spins rotor and knives
        // in place while hood and plates, children of the arm, stay still.
        var blades = Pivot(arm, ImplementParts.Blades, new(cx, cy, 0)).Transform;
        Part(blades, "Rotor", Meshes.UnitCylinderX, Palette.DarkMetal, Vector3.Zero, localScale: new(s.BarLength - 0.05f, 0.14f, 0.14f));
        // The radius is 0.04 less than the hood's, which leaves room for the knives to turn inside
        // it.
        Part(blades, "Knives", CutterKnives(s.BarLength, r - 0.04f), Palette.Steel, Vector3.Zero);
        return root;
    }

    /// <summary>Rows of flail knives round the rotor, one merged mesh per rotor length.</summary>
    private static Mesh CutterKnives(float length, float radius)
        => Meshes.Get(MeshCache.Key("cutter knives", length, radius), () =>
        {
            var b = new MeshBuilder();
            // One row for each full 0.2 of rotor, but at least four: a rotor of 0.5 would give two
            // and is raised to four. The minimum also keeps the division by count below from
            // meeting zero.
            int count = Math.Max(4, (int)(length / 0.2f));
            for (int i = 0; i < count; i++)
            {
                // The rotor is cut into equal cells with a row in the middle of each, so the first
                // and last rows stay half a cell in from the ends.
                float x = -length / 2 + (i + 0.5f) * length / count;
                for (int k = 0; k < 4; k++)
                {
                    // Four knives a quarter turn apart, with each row turned 37 degrees on from
                    // the one before. As 37 does not divide 90, neighbouring rows do not line up:
                    // rows 0, 1 and 2 start at 0, 37 and 74.
                    float a = (k * 90f + i * 37f) * MathX.Deg2Rad;
                    var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
                    var m = Matrix4x4.CreateScale(0.05f, radius - 0.07f, 0.035f) * Matrix4x4.CreateRotationX(a - MathF.PI / 2)
                            * Matrix4x4.CreateTranslation(new Vector3(x, 0, 0) + dir * (radius + 0.07f) / 2);
                    b.Add(Meshes.UnitBox, m);
                }
            }
            return b.Build("cutter knives");
        });

    /// <summary>
    /// There is no Frame pivot here, so heights count from the ground. The gate and the pick-up
    /// drum get pivots of their own; chamber, guard and tongue are fixed to the root.
    /// </summary>
    public static GameObject BuildBaler(Engine e, BalerShape s, Transform? parent = null)
    {
        var root = Root(e, "Bale_Machine", parent);
        var t = root.Transform;
        var paint = Palette.Solid(s.Color);
        var box = Meshes.UnitBox;
        Pivot(t, ImplementParts.Hitch, new(0, H, 0));
        float r = s.ChamberRadius, w = s.ChamberWidth;
        // Centre of the chamber, from which the other parts are measured. For Baler it is -1.9 -
        // 0.624 = -2.524 along Z and 0.42 + 0.429 = 0.849 high, so the drum of radius 0.78 clears
        // the ground by about 0.07.
        float zc = -s.TongueLength - r * 0.8f;
        float yc = s.WheelRadius + r * 0.55f;

        // Tongue from the hitch eye up to the chamber's nose.
        var from = new Vector3(0, H, 0);
        // The z works out to exactly -TongueLength. The point lies about 0.85 of the radius from
        // the chamber's centre, inside the shell, so the beam's end is buried in it.
        var to = new Vector3(0, yc + r * 0.3f, zc + r * 0.8f);
        Beam(t, "Tongue", from + new Vector3(0, 0, -0.05f), to, new(0.14f, 0.14f), paint);
        Part(t, "Hitch_Eye", Meshes.Torus(0.07f, 0.025f), Palette.DarkMetal, from);
        Part(t, "Jack", box, Palette.DarkMetal, new(0.12f, H / 2, -0.35f), localScale: new(0.06f, H, 0.06f));

        // Fixed front half of the chamber and the gate (rear half) hinged at the top.
        Part(t, "Chamber", Meshes.ArcBand(0.01f, w, r, -90f, 90f), paint, new(0, yc, zc));
        Part(t, "Side_Stripe", box, Palette.DarkMetal, new(0, yc + r * 0.2f, zc + r * 0.5f), localScale: new(w + 0.02f, 0.08f, r * 0.6f));
        // The hinge is at the top of the chamber, so what hangs on the gate is measured from
        // there: the shell goes down by r to get back to the chamber's axis. It is slightly larger
        // and wider than the front half, so the two surfaces do not coincide.
        var gate = Pivot(t, ImplementParts.Gate, new(0, yc + r, zc)).Transform;
        Part(gate, "Gate_Shell", Meshes.ArcBand(0.01f, w + 0.04f, r + 0.02f, 90f, 270f), Palette.Solid(s.GateColor), new(0, -r, 0));
        Part(gate, "Gate_Light", box, Palette.TailLight, new(w * 0.4f, -r * 0.9f, -r - 0.02f), localScale: new(0.12f, 0.08f, 0.04f), castShadow: false);
        Part(gate, "Gate_Light", box, Palette.TailLight, new(-w * 0.4f, -r * 0.9f, -r - 0.02f), localScale: new(0.12f, 0.08f, 0.04f), castShadow: false);
        // An empty marker 0.8 behind the chamber's rear, at about z = -4.1 for Baler, for the
        // place where a bale comes out.
        Pivot(t, ImplementParts.BaleExit, new(0, 0.6f, zc - r - 0.8f));

        // Pick-up under the nose: tined drum behind a guard.
        var pickup = Pivot(t, ImplementParts.Pickup, new(0, 0.28f, zc + r * 0.95f)).Transform;
        // Drum and tines are centred on the pick-up pivot and turn with it; the guard is attached
        // to the root and stays put.
        Part(pickup, "Drum", Meshes.UnitCylinderX, Palette.DarkMetal, Vector3.Zero, localScale: new(w + 0.2f, 0.26f, 0.26f));
        Part(pickup, "Tines", PickupTines(w + 0.2f), Palette.Steel, Vector3.Zero);
        Part(t, "Pickup_Guard", Meshes.ArcBand(0.2f, w + 0.3f, 0.03f, -10f, 120f), paint, new(0, 0.3f, zc + r * 0.95f));

        // Axle and wheels just outside the chamber.
        float wx = w / 2 + 0.22f;
        Part(t, "Axle", Meshes.UnitCylinderX, Palette.DarkMetal, new(0, s.WheelRadius, zc), localScale: new(wx * 2, 0.1f, 0.1f));
        foreach (var (name, side) in new[] { (ImplementParts.WheelLeft, -1f), (ImplementParts.WheelRight, 1f) })
            Wheel(t, name, new(side * wx, s.WheelRadius, zc), s.WheelRadius, 0.26f, Tread.Bars, Palette.Solid(Palette.RimGrey));
        return root;
    }

    private static Mesh PickupTines(float width)
        => Meshes.Get(MeshCache.Key("pickup tines", width), () =>
        {
            var b = new MeshBuilder();
            // One row for each full 0.12 of width: Baler's 1.55 gives 12, spread evenly over the
            // whole drum. A width below 0.12 gives no rows, and the loops add nothing.
            int rows = (int)(width / 0.12f);
            for (int i = 0; i < rows; i++)
                for (int k = 0; k < 4; k++)
                {
                    // Every second row is turned by half the quarter-turn spacing, so its tines
                    // come round between those of its neighbours.
                    float a = (k * 90f + (i % 2) * 45f) * MathX.Deg2Rad;
                    var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
                    var m = Matrix4x4.CreateScale(0.02f, 0.14f, 0.02f) * Matrix4x4.CreateRotationX(a - MathF.PI / 2)
                            * Matrix4x4.CreateTranslation(new Vector3(-width / 2 + (i + 0.5f) * width / rows, 0, 0) + dir * 0.18f);
                    b.Add(Meshes.UnitBox, m);
                }
            return b.Build("pickup tines");
        });

    /// <summary>
    /// Positions are worked out in trolley space, from the ground and the hitch, and what rides on
    /// the bed is then converted to the bed's own space by OnBed. Axles, mudguards and chassis
    /// belong to the root and stay level when the bed tips.
    /// </summary>
    public static GameObject BuildTrolley(Engine e, TrolleyShape s, Transform? parent = null)
    {
        var root = Root(e, "Trolley", parent);
        var t = root.Transform;
        var paint = Palette.Solid(s.Color);
        var dark = Palette.DarkMetal;
        var box = Meshes.UnitBox;
        Pivot(t, ImplementParts.Hitch, new(0, H, 0));
        float front = s.BedFront, rear = s.BedRear;
        // Middle of the bed, -3.6 for Trolley; floor, sides, axle pair and load are all centred on
        // it.
        float mid = (front + rear) / 2;
        float floorY = s.FloorHeight;

        // A-frame drawbar to the chassis, two long beams under the bed.
        foreach (var side in new[] { -1f, 1f })
        {
            // Both bars start at the hitch and spread to 0.45 either side, which gives the A
            // shape.
            Beam(t, "Drawbar", new(0, H, -0.1f), new(side * 0.45f, floorY - 0.2f, front + 0.3f), new(0.1f, 0.12f), dark);
            Part(t, "Chassis_Beam", box, dark, new(side * 0.45f, floorY - 0.2f, mid), localScale: new(0.14f, 0.18f, s.BedLength - 0.2f));
        }
        Part(t, "Hitch_Eye", Meshes.Torus(0.07f, 0.025f), dark, new(0, H, 0));
        Part(t, "Stand", box, dark, new(0.1f, H / 2, -0.5f), localScale: new(0.07f, H, 0.07f));

        // Tandem axles, mudguards.
        float axleGap = s.WheelRadius * 2 + 0.2f;
        float wx = s.BedWidth / 2 - 0.2f;
        // The four wheels take the names of a vehicle's wheels, front pair first, and not the
        // WheelLeft and WheelRight of the two-wheeled implements.
        var axles = new[] { (VehicleParts.WheelFL, VehicleParts.WheelFR, mid + axleGap / 2), (VehicleParts.WheelRL, VehicleParts.WheelRR, mid - axleGap / 2) };
        foreach (var (left, right, z) in axles)
        {
            Part(t, "Axle", Meshes.UnitCylinderX, dark, new(0, s.WheelRadius, z), localScale: new(wx * 2, 0.1f, 0.1f));
            Wheel(t, left, new(-wx, s.WheelRadius, z), s.WheelRadius, 0.3f, Tread.Bars, Palette.Solid(Palette.RimGrey));
            Wheel(t, right, new(wx, s.WheelRadius, z), s.WheelRadius, 0.3f, Tread.Bars, Palette.Solid(Palette.RimGrey));
        }
        foreach (var side in new[] { -1f, 1f })
            Part(t, "Mudguard", box, dark, new(side * wx, s.WheelRadius * 2 + 0.08f, mid), localScale: new(0.36f, 0.04f, axleGap + s.WheelRadius * 2));

        // The bed tips about the rear axle; everything on it hangs from that hinge.
        var bedPivot = new Vector3(0, floorY - 0.05f, rear + 0.1f);
        // The hinge is at the underside of the floor, 0.1 in front of the bed's rear edge: z =
        // -5.6 for Trolley, behind the rear axle. Lifting the front therefore swings the bed up
        // over its back end.
        var bed = Pivot(t, ImplementParts.Bed, bedPivot).Transform;
        // Turns a point in trolley space into one relative to the hinge. This is enough because
        // the bed is built unrotated. For Trolley the floor's centre (0, 1.02, -3.6) becomes (0,
        // 0.05, 2.0); a part of the bed placed without it would be off by the hinge's position.
        Vector3 OnBed(Vector3 p) => p - bedPivot;
        Part(bed, "Floor", box, paint, OnBed(new(0, floorY, mid)), localScale: new(s.BedWidth, TrolleyShape.FloorThickness, s.BedLength));
        foreach (var side in new[] { -1f, 1f })
        {
            Part(bed, "Side", box, paint, OnBed(new(side * (s.BedWidth / 2 - 0.03f), floorY + s.SideHeight / 2, mid)), localScale: new(0.06f, s.SideHeight, s.BedLength));
            Part(bed, "Side_Rail", box, dark, OnBed(new(side * (s.BedWidth / 2 - 0.01f), floorY + s.SideHeight - 0.03f, mid)), localScale: new(0.07f, 0.06f, s.BedLength + 0.02f));
            Part(bed, "Tail_Light", box, Palette.TailLight, OnBed(new(side * (s.BedWidth / 2 - 0.15f), floorY - 0.08f, rear - 0.02f)), localScale: new(0.16f, 0.08f, 0.04f), castShadow: false);
        }
        // Front wall stands taller, with a mesh guard over it.
        float wall = s.SideHeight + 0.35f;
        Part(bed, "Front_Wall", box, paint, OnBed(new(0, floorY + wall / 2, front - 0.03f)), localScale: new(s.BedWidth, wall, 0.06f));
        // Subtracting 2 centres the five bars on the bed: for a width of 2.2 they stand at 0,
        // 0.484 and 0.968 to either side.
        for (int i = 0; i < 5; i++)
            Part(bed, "Guard_Bar", box, dark, OnBed(new((i - 2) * s.BedWidth * 0.22f, floorY + wall + 0.2f, front - 0.03f)), localScale: new(0.04f, 0.4f, 0.04f));
        Part(bed, "Guard_Top", box, dark, OnBed(new(0, floorY + wall + 0.4f, front - 0.03f)), localScale: new(s.BedWidth * 0.92f, 0.05f, 0.05f));

        // Tail gate, hinged along the floor's rear edge.
        var gate = Pivot(bed, ImplementParts.TailLift, OnBed(new(0, floorY + 0.05f, rear + 0.03f))).Transform;
        Part(gate, "Gate_Board", box, paint, new(0, s.SideHeight / 2, 0), localScale: new(s.BedWidth - 0.12f, s.SideHeight, 0.06f));
        Part(gate, "Gate_Latch", box, dark, new(0, s.SideHeight - 0.06f, -0.04f), localScale: new(s.BedWidth - 0.3f, 0.05f, 0.03f));

        // The wheat heap: a mound over the bed with a few lumps.
        var load = Pivot(bed, ImplementParts.Load, OnBed(new(0, floorY + 0.05f, mid))).Transform;
        // Filled to just under the sides at the rim and heaped up in the middle.
        var heap = Meshes.Get(MeshCache.Key("wheat heap", s.BedWidth, s.BedLength, s.SideHeight), () =>
            MeshKit.Mound(s.BedWidth - 0.12f, s.BedLength - 0.12f, s.SideHeight * 0.8f, s.SideHeight + 0.45f, 17, "wheat heap"));
        // The heap has its origin on the floor boards. For Trolley it is about 0.44 deep at the
        // rim and 1.0 in the middle, before lumps, and the cached mesh is shared by trolleys with
        // the same bed size and side height.
        Part(load, "Heap", heap, Palette.Solid(Palette.Wheat), Vector3.Zero);
        return root;
    }

    public static GameObject BuildPlough(Engine e, PloughShape s, Transform? parent = null)
    {
        var root = Root(e, "Plough", parent);
        var paint = Palette.Solid(s.Color);
        var box = Meshes.UnitBox;
        Pivot(root.Transform, ImplementParts.Hitch, new(0, H, 0));
        var frame = Pivot(root.Transform, ImplementParts.Frame, new(0, H, 0)).Transform;
        Headstock(frame, 0.8f, paint);

        // Bodies step back and to the right, each turning its own furrow.
        float stepZ = 0.8f, beamY = 0.3f;
        var first = new Vector3(0.1f, beamY, -0.55f);
        // Position of the last body. With the three bodies of Plough it is (1.1, 0.3, -2.15); with
        // one it equals first, and the beam still has length because it starts ahead of the bodies
        // and runs on behind.
        var last = first + new Vector3(s.BodySpacing * (s.Bodies - 1), 0, -stepZ * (s.Bodies - 1));
        Beam(frame, "Beam", new(-0.1f, beamY, -0.25f), last + new Vector3(0.1f, 0, -0.5f), new(0.14f, 0.16f), paint);
        Beam(frame, "Brace", new(0.3f, 0.0f, -0.2f), first + new Vector3(0.1f, 0, -0.3f), new(0.08f, 0.08f), paint);
        var board = Palette.Solid(new Rgba(172, 176, 180));
        for (int i = 0; i < s.Bodies; i++)
        {
            var at = first + new Vector3(s.BodySpacing * i, 0, -stepZ * i);
            var body = Pivot(frame, $"Body_{i + 1}", at).Transform;
            // Ground level seen from a body's pivot, which is beamY above the hitch, raised by
            // 0.02. The value is negative, so the leg below uses -ground for its length.
            float ground = -H - beamY + 0.02f;
            Part(body, "Leg", box, paint, new(0, ground / 2 + 0.05f, -0.05f), new(-15f, 0, 0), new(0.07f, -ground + 0.1f, 0.12f));
            Part(body, "Mouldboard", Mouldboard(), board, new(0, ground + 0.02f, 0));
            Part(body, "Share", Meshes.Wedge(new(0.3f, 0.05f, 0.36f)), Palette.DarkMetal, new(-0.02f, ground + 0.02f, 0.16f));
            // The disc is stood on edge by the 90 degree turn. Its centre is one radius above
            // ground, so the rim just reaches that level, and it runs 0.5 ahead of the body's
            // pivot.
            Part(body, "Coulter", Meshes.Frustum(0.2f, 0.2f, 0.02f, 16), Palette.Steel, new(-0.12f, ground + 0.2f, 0.5f), new(0, 0, 90f));
        }
        // Depth wheel at the tail.
        var tail = last + new Vector3(-0.35f, 0, -0.55f);
        Beam(frame, "Wheel_Arm", last + new Vector3(0, 0, -0.45f), tail + new Vector3(0, -0.05f, 0), new(0.06f, 0.06f), paint);
        // The tail's own height cancels beamY, which leaves the axle at -H + 0.52: the tyre of
        // radius 0.27 hangs 0.25 above the ground on which the root stands.
        Wheel(frame, "Depth_Wheel", tail + new Vector3(-0.12f, -H - beamY + 0.27f + 0.25f, 0), 0.27f, 0.14f, Tread.Smooth, Palette.Solid(s.Color));
        return root;
    }

    /// <summary>A curved, twisted plate that turns the soil over to the right; merged from slats
    /// so it bends.</summary>
    private static Mesh Mouldboard()
        => Meshes.Get("mouldboard", () =>
        {
            var b = new MeshBuilder();
            const int slats = 5;
            // One buffer for all slats, filled afresh on each pass; it is allocated outside the
            // loop because stack space is only released when the method returns.
            Span<Vector3> c = stackalloc Vector3[8];
            for (int i = 0; i < slats; i++)
            {
                // The upper edge of one slat and the lower edge of the next come from the same
                // fraction, so the slats meet without a gap.
                float t0 = (float)i / slats, t1 = (float)(i + 1) / slats;
                // Each slat sweeps further out to the right as it rises and runs back.
                Vector3 At(float t, float u) => new(0.05f + 0.32f * t * t + 0.12f * u, 0.38f * t, 0.15f - 0.55f * u - 0.15f * t);
                // Corners go in as two rings, lower then upper, each with two on the working face
                // and the same two moved 0.04 to the left for thickness. The order must stay the
                // same in both rings so that the corners pair up. The lower rear corner is (0.17,
                // 0, -0.4) and the upper rear one (0.49, 0.38, -0.55), which is the twist to the
                // right.
                c[0] = At(t0, 0); c[1] = At(t0, 1); c[2] = At(t0, 1) + new Vector3(-0.04f, 0, 0); c[3] = At(t0, 0) + new Vector3(-0.04f, 0, 0);
                c[4] = At(t1, 0); c[5] = At(t1, 1); c[6] = At(t1, 1) + new Vector3(-0.04f, 0, 0); c[7] = At(t1, 0) + new Vector3(-0.04f, 0, 0);
                MeshKit.AddHexahedron(b, c);
            }
            return b.Build("mouldboard");
        });

    public static GameObject BuildPlanter(Engine e, PlanterShape s, Transform? parent = null)
    {
        var root = Root(e, "Planter", parent);
        var paint = Palette.Solid(s.Color);
        var hopperPaint = Palette.Solid(s.HopperColor);
        var box = Meshes.UnitBox;
        Pivot(root.Transform, ImplementParts.Hitch, new(0, H, 0));
        var frame = Pivot(root.Transform, ImplementParts.Frame, new(0, H, 0)).Transform;
        Headstock(frame, 0.8f, paint);
        // The toolbar reaches past the outer rows: four rows at 0.75 plus 0.4 gives 3.4 for
        // Planter. Drive wheels and markers are placed from its ends.
        float width = s.Rows * s.RowSpacing + 0.4f;
        float ground = -H;
        Part(frame, "Toolbar", box, paint, new(0, -0.05f, -0.45f), localScale: new(width, 0.16f, 0.16f));

        var hopper = Pivot(frame, ImplementParts.Hopper, new(0, 0.05f, -0.75f)).Transform;
        Part(hopper, "Bin", Meshes.TaperedBox(new(0.9f, 0.5f), new(1.7f, 0.95f), 0.75f), hopperPaint, new(0, 0.45f, 0));
        Part(hopper, "Lid", Meshes.TaperedBox(new(1.75f, 1.0f), new(1.55f, 0.8f), 0.08f), paint, new(0, 0.86f, 0));
        Part(hopper, "Legs", box, Palette.DarkMetal, new(0, 0.05f, 0), localScale: new(0.8f, 0.12f, 0.45f));

        for (int i = 0; i < s.Rows; i++)
        {
            // Centres the rows on the tractor's line for odd and even counts alike: four rows at
            // 0.75 give -1.125, -0.375, 0.375 and 1.125, and a single row gives 0.
            float x = (i - (s.Rows - 1) / 2f) * s.RowSpacing;
            var unit = Pivot(frame, $"Row_{i + 1}", new(x, -0.05f, -0.45f)).Transform;
            // Ground level seen from the row unit, whose pivot is 0.05 below the frame's origin.
            float floor = ground + 0.05f;
            foreach (var dy in new[] { 0.0f, -0.18f })
                Part(unit, "Link", box, Palette.DarkMetal, new(0, dy - 0.05f, -0.25f), new(18f, 0, 0), new(0.05f, 0.05f, 0.45f));
            Part(unit, "Seed_Box", Meshes.TaperedBox(new(0.16f, 0.22f), new(0.26f, 0.3f), 0.3f), hopperPaint, new(0, 0.05f, -0.6f));
            // The value of floor is negative, hence the sign on the length. The shank covers the
            // stretch from 0.2 to 0.9 of the way down to the ground.
            Part(unit, "Shank", box, paint, new(0, floor * 0.55f, -0.55f), localScale: new(0.08f, -floor * 0.7f, 0.14f));
            Part(unit, "Opener", Meshes.Frustum(0.17f, 0.17f, 0.02f, 14), Palette.Steel, new(0, floor + 0.2f, -0.45f), new(0, 0, 90f));
            // Its centre is one radius above the ground, so it rolls on the surface, while the
            // opener disc in front of it clears the ground by 0.03.
            Wheel(unit, "Press_Wheel", new(0, floor + 0.12f, -0.85f), 0.12f, 0.1f, Tread.Smooth, Palette.DarkMetal);
        }
        // Drive wheels at the toolbar's ends and folded row markers.
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * (width / 2 + 0.12f);
            Part(frame, "Wheel_Arm", box, Palette.DarkMetal, new(side * (width / 2 + 0.05f), -0.2f, -0.55f), localScale: new(0.06f, 0.3f, 0.2f));
            // The side picks the name, and through the sign of x it also decides in Wheel which
            // way the rim faces.
            Wheel(frame, side < 0 ? ImplementParts.WheelLeft : ImplementParts.WheelRight, new(x, ground + 0.3f, -0.7f), 0.3f, 0.16f, Tread.Bars, Palette.Solid(Palette.RimGrey));
            // Leans inwards by 12 degrees, so its top ends up about 0.11 closer to the middle,
            // where the disc is placed.
            Part(frame, "Marker_Arm", box, paint, new(side * (width / 2 - 0.05f), 0.55f, -0.45f), new(0, 0, side * 12f), new(0.06f, 1.1f, 0.06f));
            Part(frame, "Marker_Disc", Meshes.Frustum(0.12f, 0.12f, 0.02f, 12), Palette.Steel, new(side * (width / 2 - 0.17f), 1.1f, -0.45f), new(0, 0, 90f));
        }
        return root;
    }

    public static GameObject BuildSprayer(Engine e, SprayerShape s, Transform? parent = null)
    {
        var root = Root(e, "Sprayer", parent);
        var box = Meshes.UnitBox;
        var boomPaint = Palette.Solid(s.BoomColor);
        Pivot(root.Transform, ImplementParts.Hitch, new(0, H, 0));
        var frame = Pivot(root.Transform, ImplementParts.Frame, new(0, H, 0)).Transform;
        Headstock(frame, 0.8f, boomPaint);
        // Cradle and stand.
        float r = s.TankRadius;
        Part(frame, "Cradle", box, Palette.DarkMetal, new(0, -0.12f, -0.75f), localScale: new(s.TankLength * 0.8f, 0.1f, r * 1.6f));
        // Centre and height are chosen so that each foot runs from the cradle at -0.12 to the
        // ground at -H; this needs a hitch height above 0.12.
        foreach (var x in new[] { -1f, 1f })
            foreach (var z in new[] { -1f, 1f })
                Part(frame, "Foot", box, Palette.DarkMetal, new(x * s.TankLength * 0.35f, (-H - 0.12f) / 2, -0.75f + z * r * 0.6f), localScale: new(0.06f, H - 0.12f, 0.06f));
        // The cradle's upper face is at -0.07. Raising the tank's axis by 0.95 of its radius lets
        // the shell sink slightly into the cradle and not merely touch it.
        var tank = Pivot(frame, ImplementParts.Tank, new(0, -0.07f + r * 0.95f, -0.75f)).Transform;
        // The capsule is made upright, flattened to 0.9 of its depth and then laid across the
        // machine. The flattening has to come first, and the band below, 2.02 by 1.84 radii,
        // follows the flattened outline just outside it.
        Part(tank, "Shell", Meshes.Get(MeshCache.Key("sprayer tank", s.TankLength, r), () =>
            MeshKit.Transformed(MeshKit.Capsule(r, r, s.TankLength - 2 * r * 0.7f, 18, 5), Matrix4x4.CreateScale(1f, 1f, 0.9f) * MeshKit.AxisYToX, "sprayer tank")),
            Palette.Solid(s.TankColor), Vector3.Zero);
        Part(tank, "Lid", Meshes.UnitCylinder, Palette.DarkMetal, new(0, r * 0.95f, 0), localScale: new(0.3f, 0.08f, 0.3f));
        Part(tank, "Band", Meshes.UnitCylinderX, Palette.DarkMetal, new(0, 0, 0), localScale: new(0.05f, r * 2.02f, r * 1.84f));

        // Boom behind the tank: a centre truss and two wings that fold forward about their hinges.
        float centre = 2.4f, wing = (s.BoomWidth - centre) / 2;
        var boom = Pivot(frame, ImplementParts.Boom, new(0, 0.3f, -0.75f - r - 0.25f)).Transform;
        // Ground level seen from the boom's pivot is -H - 0.3; the bottom rail runs 0.75 above it.
        float boomY = -H - 0.3f + 0.75f;
        // Reaches from the bottom rail at boomY up to 0.5 above the pivot.
        Part(boom, "Mast", box, boomPaint, new(0, (boomY + 0.5f) / 2, 0), localScale: new(0.1f, 0.5f - boomY, 0.1f));
        Part(boom, "Centre", Truss(centre, s.BoomColor), Palette.VertexColoured, new(0, boomY, 0));
        // The wing pivots stand at the ends of the centre section and each truss is shifted
        // outwards by half its length, so a wing turns about its inner end. Both wings ask for the
        // same length and colour and so share one mesh.
        var left = Pivot(boom, ImplementParts.BoomLeft, new(-centre / 2, boomY, 0)).Transform;
        var right = Pivot(boom, ImplementParts.BoomRight, new(centre / 2, boomY, 0)).Transform;
        Part(left, "Wing", Truss(wing, s.BoomColor), Palette.VertexColoured, new(-wing / 2, 0, 0));
        Part(right, "Wing", Truss(wing, s.BoomColor), Palette.VertexColoured, new(wing / 2, 0, 0));
        // A single marker on the middle line, 0.1 below the bottom rail, and not one for each
        // nozzle.
        Pivot(boom, ImplementParts.Nozzles, new(0, boomY - 0.1f, 0));
        return root;
    }

    /// <summary>A boom section: top and bottom rails, braces, and a nozzle every half metre on the
    /// bottom rail; one vertex-coloured mesh per length.</summary>
    private static Mesh Truss(float length, Rgba color)
        => Meshes.Get(MeshCache.Key("truss", length, color.R, color.G, color.B), () =>
        {
            var b = new MeshBuilder { Color = color };
            const float height = 0.45f;
            MeshKit.AddBoxAt(b, new(0, height, 0), new(length, 0.07f, 0.07f));
            MeshKit.AddBoxAt(b, new(0, 0, 0), new(length, 0.06f, 0.06f));
            // Nearest whole number of bays about 0.8 long, at least one so that the division below
            // is valid. A wing of 4.8 gets 6 bays and the centre of 2.4 gets 3.
            int bays = Math.Max(1, (int)MathF.Round(length / 0.8f));
            float bay = length / bays;
            // Runs one step past the last bay because the uprights stand at both ends; the braces
            // are made only where a bay follows.
            for (int i = 0; i <= bays; i++)
            {
                float x = -length / 2 + i * bay;
                MeshKit.AddBoxAt(b, new(x, height / 2, 0), new(0.04f, height, 0.04f));
                if (i < bays)
                {
                    // Diagonal of the bay: 0.8 by 0.45 gives about 0.92 at 29 degrees. The sign
                    // changes from bay to bay, so the braces form a zigzag.
                    float len = MathF.Sqrt(bay * bay + height * height);
                    var m = Matrix4x4.CreateScale(len, 0.03f, 0.03f) * Matrix4x4.CreateRotationZ(MathF.Atan2(height, bay) * (i % 2 == 0 ? 1 : -1))
                            * Matrix4x4.CreateTranslation(x + bay / 2, height / 2, 0);
                    b.Add(Meshes.UnitBox, m);
                }
            }
            // The builder's colour applies to what is added after it is set, so the nozzles have
            // to come after the painted rails and braces.
            b.Color = new Rgba(30, 30, 32);
            // Rounded down and then spread evenly, so the spacing is at least half a metre once
            // the boom is that long: a 4.8 wing has 9, about 0.53 apart.
            int nozzles = Math.Max(1, (int)(length / 0.5f));
            for (int i = 0; i < nozzles; i++)
                MeshKit.AddFrustum(b, 0.015f, 0.03f, 0.08f, 6, Matrix4x4.CreateTranslation(-length / 2 + (i + 0.5f) * length / nozzles, -0.07f, 0));
            return b.Build("boom truss");
        });

    public static GameObject BuildLoader(Engine e, LoaderShape s, Transform? parent = null)
    {
        var root = Root(e, "Loader_Arm", parent);
        var t = root.Transform;
        var paint = Palette.Solid(s.Color);
        var box = Meshes.UnitBox;
        // Heights above the ground of the front hitch and of the arm pivots. The loader uses these
        // and not H.
        const float hitchY = 0.6f, pivotY = 1.55f;
        Pivot(t, ImplementParts.Hitch, new(0, hitchY, 0));
        float armX = 0.55f;
        // Mast: a bracket either side of the front hitch, rising to the arm pivots.
        foreach (var side in new[] { -1f, 1f })
        {
            Part(t, "Mast", Meshes.TaperedBox(new(0.1f, 0.35f), new(0.1f, 0.18f), pivotY - hitchY + 0.15f), paint, new(side * armX, (hitchY + pivotY) / 2, 0.05f));
        }
        Part(t, "Mast_Cross", box, paint, new(0, hitchY + 0.05f, 0.05f), localScale: new(armX * 2 + 0.1f, 0.14f, 0.16f));

        var arm = Pivot(t, ImplementParts.Arm, new(0, pivotY, 0.05f)).Transform;
        // Both points are relative to the arm pivot. The tip's height is written as 0.35 above
        // ground less pivotY, so the bucket starts low: for Loader the tip is at (0, -1.2, 2.0).
        var elbow = new Vector3(0, 0.05f, s.Reach * 0.6f);
        var tip = new Vector3(0, 0.35f - pivotY, s.Reach);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = new Vector3(side * armX, 0, 0);
            // Each side is two straight beams, up to the elbow and down to the tip, which gives
            // the boom its bend. They and the rams are children of the arm pivot and turn with it
            // as one piece.
            Beam(arm, "Boom", x, x + elbow, new(0.1f, 0.16f), paint);
            Beam(arm, "Boom", x + elbow, x + tip, new(0.1f, 0.16f), paint);
            Beam(arm, "Ram", x + new Vector3(side * -0.08f, -0.55f, 0.1f), x + elbow * 0.85f + new Vector3(side * -0.08f, -0.1f, 0), new(0.07f, 0.07f), Palette.Chrome);
        }
        Part(arm, "Cross_Tube", Meshes.UnitCylinderX, paint, elbow + new Vector3(0, -0.1f, 0), localScale: new(armX * 2, 0.14f, 0.14f));

        // Child of the arm at its tip, so lifting the arm carries the bucket, and the pivot's own
        // pitch tips it. At rest its edge is 0.06 above the ground.
        var bucket = Pivot(arm, ImplementParts.Bucket, tip).Transform;
        float w = s.BucketWidth;
        var steel = Palette.Solid(new Rgba(90, 92, 98));
        Part(bucket, "Back", box, paint, new(0, 0.05f, -0.02f), new(-12f, 0, 0), new(w, 0.65f, 0.05f));
        Part(bucket, "Bottom", box, paint, new(0, -0.26f, 0.26f), localScale: new(w, 0.05f, 0.6f));
        Part(bucket, "Edge", box, steel, new(0, -0.27f, 0.58f), localScale: new(w, 0.04f, 0.08f));
        // Deep at the bottom, 0.62, and narrow at the top, 0.12, with the top moved back by 0.22
        // so that the cheek slopes down towards the cutting edge.
        foreach (var side in new[] { -1f, 1f })
            Part(bucket, "Side", Meshes.TaperedBox(new(0.04f, 0.62f), new(0.04f, 0.12f), 0.62f, new(0, -0.22f)), paint, new(side * (w / 2 - 0.02f), 0.02f, 0.28f));
        return root;
    }

    /// <summary>A box stretched between two points (links, drawbars, booms).</summary>
    internal static GameObject Beam(Transform parent, string name, Vector3 from, Vector3 to, Vector2 section, Material material)
    {
        // The two points have to differ, since a beam of no length has no direction to normalise.
        var d = to - from;
        float len = d.Length();
        // The box's Z axis is turned along the beam. Within about 18 degrees of vertical, world up
        // is too close to the beam to fix its roll, so forward is used as the reference instead.
        var rot = MathX.LookRotation(d, MathF.Abs(Vector3.Normalize(d).Y) > 0.95f ? MathX.Forward : MathX.Up);
        var go = Part(parent, name, Meshes.UnitBox, material, (from + to) / 2, default, new(section.X, section.Y, len));
        // Set after Part has made the box, because Part takes its rotation as angles and this one
        // is a quaternion.
        go.Transform.LocalRotation = rot;
        return go;
    }

    /// <summary>A wheel pivot with tyre and rim; the rim faces outward on either side.</summary>
    internal static Transform Wheel(Transform parent, string name, Vector3 at, float radius, float width, Tread tread, Material rim)
    {
        var pivot = Pivot(parent, name, at).Transform;
        // Depends on the sign of x in the parent's space; a wheel at x = 0 counts as a right-hand
        // one. The turn is given to tyre and rim and not to the pivot, so left and right pivots
        // keep the same axes and roll forward with the same sign of rotation.
        var yaw = new Vector3(0, at.X < 0 ? 180f : 0f, 0);
        Part(pivot, "Tyre", WheelMeshes.Tyre(radius, width, tread), Palette.Tyre, Vector3.Zero, yaw);
        Part(pivot, "Rim", WheelMeshes.Rim(radius, width), rim, Vector3.Zero, yaw);
        return pivot;
    }
}
