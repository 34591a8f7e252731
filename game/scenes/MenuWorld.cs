/*
 * Builds the menu's 3D sets and returns an object whose fields let the menu switch between them.
 * Build lays the farm, then fills the showcase, garage and driver stage in turn; those fields are
 * null until it has run. The sets' cameras carry rising priorities, so activating Garage or
 * DriverSet is enough to take over the view. ShowcaseStop must stay declared above ShowcaseRoute,
 * because static fields initialise in textual order and the route copies the stop's value.
 */
using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Frontend;
using FieldDay.Platform;
using static FieldDay.Game.Content.ModelBuilder;

namespace FieldDay.Game.Scenes;

/// <summary>
/// The 3D sets behind the menu: the farm with a showcase vehicle driving into the yard (the main
/// menu's backdrop), the garage yard whose turntable shows the vehicle carousel, and the stage
/// of the driver carousel. Each set has its own camera; the menu switches sets by activating
/// them, and the highest-priority active camera is the one drawn.
/// </summary>
public sealed class MenuWorld
{
    /// <summary>Where the garage and the driver stage stand, well away from the farm.</summary>
    public static readonly Vector3 GarageAt = new(400, 0, 0);
    /// <summary>
    /// Seen from the farm's cameras, which stand at negative x, both sets lie past the FogEnd of
    /// 380 set in BuildFarm: the near edge of the garage floor is at 400 - 20 = 380.
    /// </summary>
    public static readonly Vector3 StageAt = new(400, 0, 80);
    /// <summary>The showcase stops once it has driven out of the stop volume, just here.</summary>
    public static readonly Vector3 ShowcaseStop = new(1.5f, 0, 0.5f);

    public static int VehicleCount => Vehicles.Garage.Count;
    public static int DriverCount => Characters.Drivers.Count;

    /// <summary>
    /// Garage2 is parent only to the showcase camera. The showcase vehicle and its stop volume are
    /// created without a parent, so switching Garage2 off changes the view but leaves the vehicle
    /// in the yard.
    /// </summary>
    public GameObject Garage2 = null!, Garage = null!, DriverSet = null!;
    public GameObject PlayerPos = null!;
    /// <summary>
    /// Index i holds the object named i + 1, so VehicleSel[2] is "3". The entries of an array start
    /// inactive and share one spot, so two active at once would stand inside each other.
    /// </summary>
    public GameObject[] VehicleSel = null!, DriverSel = null!;
    public GameObject Showcase = null!;
    public Menu_Player ShowcasePlayer = null!;
    public AiDriver ShowcaseDriver = null!;

    public static MenuWorld Build(Engine e, int showcaseVehicle)
    {
        var w = new MenuWorld();
        BuildFarm(e);
        // This camera has no parent and keeps the default priority, so it is the fallback view
        // when none of the three sets is active.
        var overview = e.CreateObject("Menu Camera");
        Look(overview, new Vector3(-17, 6.5f, -21), new Vector3(0, 1.5f, 8), 50f);

        w.Garage2 = e.CreateObject("Garage2");
        var showcaseCam = Look(e.CreateObject("Showcase Camera", w.Garage2.Transform), new Vector3(-7.5f, 2.9f, -8.5f), new Vector3(2.5f, 1.1f, 2f), 42f);
        showcaseCam.Priority = 1;
        w.BuildShowcase(e, showcaseVehicle);

        // The root must be assigned before BuildGarage, which parents the set to it. It is
        // switched off before it is filled, so its camera cannot take the view yet; DriverSet
        // follows the same order.
        w.Garage = e.CreateObject("Garage");
        w.Garage.SetActive(false);
        w.BuildGarage(e);

        w.DriverSet = e.CreateObject("Driver_Selection_Garge");
        w.DriverSet.SetActive(false);
        w.BuildStage(e);
        return w;
    }

    /// <summary>The farm of the backdrop: lawn, farmyard, house, barn, fields, trees, fences and a
    /// wind pump turning in the breeze. Also the backdrop of the profile screen.</summary>
    public static void BuildFarm(Engine e)
    {
        var env = RenderWorld.Of(e);
        // The fog is a setting of the engine's RenderWorld, not of the farm, so these distances
        // also hold for the garage, the stage and the profile screen.
        env.FogStart = 80f;
        env.FogEnd = 380f;

        var farm = Root(e, "Farm");
        var t = farm.Transform;
        // 14 m cells: the window works the fog out at the corners, and across 75 m cells distance
        // bent away from a straight blend by several shades.
        Part(t, "Ground", Meshes.Ground(900f, 900f, 64), Palette.Grass, Vector3.Zero, castShadow: false);
        Part(t, "Yard", Meshes.UnitBox, Palette.Gravel, new(0, 0.025f, 4), localScale: new(22, 0.02f, 20), castShadow: false);
        // The track the showcase comes in on, from the lane behind the barn.
        var lane = new[] { new Vector3(70, 0, 52), ShowcaseRoute[0], ShowcaseRoute[1], ShowcaseRoute[2], ShowcaseRoute[3] };
        for (int i = 0; i + 1 < lane.Length; i++)
        {
            var a = lane[i];
            var b = lane[i + 1];
            var d = b - a;
            // Yaw is measured from +Z toward +X, hence X before Z in Atan2. The first strip runs
            // from (70, 52) to (46, 32): d is (-24, -20), about -130 degrees and 31.2 long. The
            // added 2.5 carries the box 1.25 past each point, which covers the gaps at the bends.
            float heading = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
            Part(t, "Track", Meshes.UnitBox, Palette.Gravel, (a + b) / 2 + new Vector3(0, 0.025f, 0), new(0, heading, 0),
                new(5, 0.02f, d.Length() + 2.5f), castShadow: false);
        }
        Part(t, "Wheat Field", Meshes.UnitBox, Palette.Solid(Palette.Wheat, pattern: SurfacePattern.Furrows, patternScale: 0.6f),
            new(-34, 0.25f, 40), localScale: new(40, 0.5f, 34), castShadow: false);
        Part(t, "Ploughed Field", Meshes.UnitBox, Palette.PloughedSoil, new(30, 0.02f, 56), localScale: new(36, 0.04f, 30), castShadow: false);

        var house = Buildings.BuildHouse(e, Buildings.Farmhouse, t);
        house.Transform.Position = new(-16, 0, 16);
        house.Transform.EulerAngles = new(0, 200, 0);
        var barn = Buildings.BuildBarn(e, Buildings.Barn, t);
        barn.Transform.Position = new(14, 0, 22);
        barn.Transform.EulerAngles = new(0, 160, 0);

        var trees = new[]
        {
            (Trees.Oak, new Vector3(-28, 0, 8)), (Trees.Oak, new Vector3(-40, 0, 18)), (Trees.Pine, new Vector3(-6, 0, 44)),
            (Trees.Poplar, new Vector3(4, 0, 46)), (Trees.Poplar, new Vector3(10, 0, 48)), (Trees.Pine, new Vector3(40, 0, 30)),
            (Trees.Oak, new Vector3(-52, 0, 62)), (Trees.Pine, new Vector3(56, 0, 78)), (Trees.Oak, new Vector3(-22, 0, -30)),
            (Trees.Poplar, new Vector3(30, 0, -24)), (Trees.Oak, new Vector3(70, 0, 20)),
        };
        foreach (var (shape, at) in trees)
            Trees.Build(e, shape, t).Transform.Position = at;

        Fences.Between(t, Fences.Wooden, new(-14, 0, 24), new(-14, 0, 58));
        Fences.Between(t, Fences.Wooden, new(-54, 0, 24), new(-14, 0, 24));
        Fences.Between(t, Fences.Wooden, new(12, 0, 40), new(48, 0, 40));

        BuildWindPump(e, t, new(-9, 0, 30));
    }

    /// <summary>A farm wind pump: a lattice tower and a bladed wheel turning in the breeze.</summary>
    private static void BuildWindPump(Engine e, Transform parent, Vector3 at)
    {
        var pump = Pivot(parent, "Wind Pump", at, new(0, 150, 0));
        var p = pump.Transform;
        var steel = Palette.Steel;
        const float h = 9f;
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            // Legs lean in toward the top.
            var leg = Pivot(p, "Leg", new(x * 0.8f, 0, z * 0.8f)).Transform;
            // The signs tip each leg toward the middle: over 9 m, 4.5 degrees moves its top by
            // about 0.71, from 0.8 to 0.09 off the axis.
            leg.LocalEulerAngles = new(-z * 4.5f, 0, x * 4.5f);
            Part(leg, "Strut", Meshes.UnitBox, steel, new(0, h / 2, 0), localScale: new(0.12f, h, 0.12f));
        }
        for (int i = 1; i <= 3; i++)
        {
            // The half width follows the leaning legs, as 0.075 per metre is close to the tangent
            // of 4.5 degrees. At y = 2.4, 4.8 and 7.2 it is 0.62, 0.44 and 0.26. Change the lean
            // above and this factor must change too.
            float y = i * 2.4f, half = 0.8f - y * 0.075f;
            Part(p, "Brace", Meshes.UnitBox, steel, new(0, y, half), localScale: new(half * 2, 0.08f, 0.08f));
            Part(p, "Brace", Meshes.UnitBox, steel, new(0, y, -half), localScale: new(half * 2, 0.08f, 0.08f));
        }
        var head = Pivot(p, "Head", new(0, h + 0.2f, 0)).Transform;
        Part(head, "Housing", Meshes.UnitBox, Palette.DarkMetal, new(0, 0, 0), localScale: new(0.4f, 0.4f, 0.9f));
        Part(head, "Tail", Meshes.UnitBox, Palette.Solid(new Rgba(196, 44, 36)), new(0, 0.2f, -1.6f), localScale: new(0.05f, 1.0f, 1.5f));
        var wheel = Pivot(head, "Wheel", new(0, 0, 0.6f));
        Part(wheel.Transform, "Hub", Meshes.UnitCylinderZ, Palette.DarkMetal, Vector3.Zero, localScale: new(0.35f, 0.35f, 0.25f));
        var blade = Palette.Solid(new Rgba(232, 232, 226));
        for (int i = 0; i < 12; i++)
        {
            // The pivot sits on the hub and carries the angle, so one vane offset serves all
            // twelve blades: 12 steps of 30 degrees close the circle. The extra 20 degrees set the
            // vane aslant to the wheel.
            var arm = Pivot(wheel.Transform, "Blade", Vector3.Zero, new(0, 0, i * 30f)).Transform;
            Part(arm, "Vane", Meshes.UnitBox, blade, new(0, 1.05f, 0), new(0, 20, 0), new(0.32f, 1.5f, 0.03f));
        }
        // It turns in game time, degrees per second.
        wheel.AddComponent<CameraRotator>().Z = 70f;
    }

    /// <summary>Down the lane past the barn and into the yard. The route goes on past the stop,
    /// so only the stop volume holds the vehicle there.</summary>
    public static readonly Vector3[] ShowcaseRoute =
    [
        new(46, 0, 32), new(30, 0, 18), new(16, 0, 6), new(8, 0, 2), ShowcaseStop, new(-8, 0, -1.5f), new(-30, 0, -6),
    ];

    private void BuildShowcase(Engine e, int vehicleNumber)
    {
        // Vehicle numbers count from 1: 3 picks index 2, while 0, 5 or a negative number falls
        // back to index 0. The bound is written out here, so the list must hold at least four
        // shapes.
        var shape = Vehicles.Garage[vehicleNumber is >= 1 and <= 4 ? vehicleNumber - 1 : 0];
        Showcase = Vehicles.Build(e, shape);
        Showcase.Name = "Menu_Player";
        var start = ShowcaseRoute[0];
        var towards = ShowcaseRoute[1] - start;
        Showcase.Transform.SetPositionAndRotation(start, MathX.LookRotation(towards, MathX.Up));

        var body = Showcase.AddComponent<Rigidbody>();
        body.Mass = 2500f;
        // Pitch and roll are frozen so the body stays upright; yaw stays free because the vehicle
        // has to turn along the route.
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var box = Showcase.AddComponent<BoxCollider>();
        box.Size = shape.BodySize;
        box.Center = shape.BodyCenter;

        var controller = Showcase.AddComponent<VehicleController>();
        controller.WheelFL = Find(Showcase, VehicleParts.WheelFL);
        controller.WheelFR = Find(Showcase, VehicleParts.WheelFR);
        controller.WheelRL = Find(Showcase, VehicleParts.WheelRL);
        controller.WheelRR = Find(Showcase, VehicleParts.WheelRR);
        controller.FrontWheelRadius = shape.FrontWheelRadius;
        controller.RearWheelRadius = shape.RearWheelRadius;
        controller.Wheelbase = shape.WheelBase;
        controller.TopSpeedKmh = 30f;

        ShowcaseDriver = Showcase.AddComponent<AiDriver>();
        ShowcaseDriver.Waypoints.AddRange(ShowcaseRoute);
        ShowcaseDriver.CruiseSpeedKmh = 22f;

        ShowcasePlayer = Showcase.AddComponent<Menu_Player>();

        var stop = e.CreateObject("Stop");
        stop.Tag = "Stop";
        // The vehicle arrives travelling toward -X, so the volume lies on the +X side of the stop.
        // With a Length of 4 its centre is at x = 1.5 + 2 + 1.5 = 5 and it spans 3.5 to 6.5. A
        // tail 2 behind the vehicle's position leaves it just as that position reaches
        // ShowcaseStop. Using shape.Length keeps this true for short and long vehicles.
        stop.Transform.Position = ShowcaseStop + new Vector3(shape.Length * 0.5f + 1.5f, 1f, 0);
        var volume = stop.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(3f, 2f, 10f);
    }

    private void BuildGarage(Engine e)
    {
        var g = Garage.Transform;
        var yard = Pivot(g, "Showroom", GarageAt).Transform;
        Part(yard, "Floor", Meshes.UnitBox, Palette.Solid(new Rgba(150, 150, 146), pattern: SurfacePattern.Checker, patternScale: 2f),
            new(0, 0.05f, 2), localScale: new(40, 0.1f, 34), castShadow: false);
        var wall = Palette.Solid(new Rgba(206, 196, 176));
        Part(yard, "Back Wall", Meshes.UnitBox, wall, new(0, 4, 12), localScale: new(40, 8, 0.5f));
        Part(yard, "Left Wall", Meshes.UnitBox, wall, new(-16, 4, 4), localScale: new(0.5f, 8, 16));
        Part(yard, "Right Wall", Meshes.UnitBox, wall, new(16, 4, 4), localScale: new(0.5f, 8, 16));
        // The wall's front face is at 12 - 0.25 = 11.75. The stripe ends at 11.7 + 0.05 and the
        // lamps at 11.6 + 0.15, so they sit against it without sinking in.
        Part(yard, "Stripe", Meshes.UnitBox, Palette.Solid(new Rgba(196, 44, 36)), new(0, 6.2f, 11.7f), localScale: new(40, 0.8f, 0.1f));
        foreach (float x in new[] { -10f, 0f, 10f })
            Part(yard, "Lamp", Meshes.UnitBox, Palette.Glow(new Rgba(255, 248, 220)), new(x, 7.4f, 11.6f), localScale: new(3.2f, 0.25f, 0.3f));

        // The floor's top is at 0.1, where the turntable stands. The plate is 0.24 thick, so
        // PlayerPos at 0.24 puts a vehicle on top of it, and the ring at 0.25 clears the plate by
        // a centimetre so that it is not hidden.
        var turntable = Pivot(yard, "Turntable", new(0, 0.1f, 0));
        Part(turntable.Transform, "Plate", Meshes.UnitCylinder, Palette.Steel, new(0, 0.12f, 0), localScale: new(11, 0.24f, 11), castShadow: false);
        Part(turntable.Transform, "Ring", Meshes.FlatRing(5.1f, 5.5f), Palette.Solid(new Rgba(245, 190, 50)), new(0, 0.25f, 0), castShadow: false);
        turntable.AddComponent<Rotation>().Y = 0.25f;

        PlayerPos = Pivot(turntable.Transform, "PlayerPos", new(0, 0.24f, 0), new(0, 215, 0));
        VehicleSel = new GameObject[Vehicles.Garage.Count];
        for (int i = 0; i < VehicleSel.Length; i++)
        {
            var v = Vehicles.Build(e, Vehicles.Garage[i], turntable.Transform);
            v.Name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The pose is copied in world space, but the vehicle is a child of the turntable, so
            // from then on it keeps its place on the plate as that turns.
            v.Transform.Position = PlayerPos.Transform.Position;
            v.Transform.Rotation = PlayerPos.Transform.Rotation;
            v.SetActive(false);
            VehicleSel[i] = v;
        }

        var cam = Look(e.CreateObject("Garage Camera", g), GarageAt + new Vector3(0, 5.4f, -15.5f), GarageAt + new Vector3(0, 1.1f, 1.2f), 40f);
        cam.Priority = 2;
    }

    private void BuildStage(Engine e)
    {
        var s = Pivot(DriverSet.Transform, "Stage", StageAt).Transform;
        Part(s, "Floor", Meshes.UnitBox, Palette.Solid(new Rgba(120, 96, 70)), new(0, 0.05f, 2), localScale: new(16, 0.1f, 12), castShadow: false);
        Part(s, "Backdrop", Meshes.UnitBox, Palette.Solid(new Rgba(52, 96, 60)), new(0, 3, 4), localScale: new(16, 6, 0.3f));
        Part(s, "Stripe", Meshes.UnitBox, Palette.Solid(new Rgba(245, 190, 50)), new(0, 2.4f, 3.8f), localScale: new(16, 0.3f, 0.1f));
        foreach (float x in new[] { -4.2f, 4.4f })
            Crops.BuildBale(e, Crops.RoundBale, s).Transform.LocalPosition = new(x, 0.1f, 2.2f);
        var platform = Pivot(s, "Platform", new(0, 0.1f, 0));
        Part(platform.Transform, "Disc", Meshes.UnitCylinder, Palette.Wood, new(0, 0.1f, 0), localScale: new(2.6f, 0.2f, 2.6f), castShadow: false);
        platform.AddComponent<Rotation>().Y = -0.35f;
        DriverSel = new GameObject[Characters.Drivers.Count];
        for (int i = 0; i < DriverSel.Length; i++)
        {
            var d = Characters.Build(e, Characters.Drivers[i], parent: platform.Transform);
            d.Name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            d.Transform.LocalPosition = new(0, 0.2f, 0);
            // Half a turn points local +Z at the camera, which stands 5.6 from the stage on the -Z
            // side.
            d.Transform.LocalEulerAngles = new(0, 180, 0);
            d.SetActive(false);
            DriverSel[i] = d;
        }
        var cam = Look(e.CreateObject("Stage Camera", DriverSet.Transform), StageAt + new Vector3(0, 1.8f, -5.6f), StageAt + new Vector3(0, 1.0f, 0), 40f);
        cam.Priority = 3;
    }

    /// <summary>
    /// Position comes first because LookAt works out the direction from where the object stands.
    /// The far plane of 700 lies well past the fog's end at 380, so things fade out before they are
    /// cut off. Both points are in world space, so callers add GarageAt or StageAt themselves.
    /// </summary>
    private static Camera Look(GameObject go, Vector3 from, Vector3 at, float fov)
    {
        go.Transform.Position = from;
        go.Transform.LookAt(at);
        var c = go.AddComponent<Camera>();
        c.FieldOfView = fov;
        c.Far = 700f;
        return c;
    }
}
