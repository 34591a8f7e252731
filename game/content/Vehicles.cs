/*
 * Describes the garage vehicles as plain numbers and assembles their models from primitive meshes.
 * A VehicleShape holds the chosen dimensions and works out the rest (axles, hitches, seat, wheel
 * hubs) each time it is read, so model, controller and colliders share one set of figures.
 * Vehicles.Build makes the root, adds a tractor or harvester body with its cab and controls, then
 * hangs the four wheels on the root. AddController comes after Build, because it looks the wheel
 * pivots up in the finished model by their VehicleParts names. Those names tie the two steps
 * together and must match on both sides.
 */
using System.Numerics;
using FieldDay.Platform;
using static FieldDay.Game.Content.ModelBuilder;

namespace FieldDay.Game.Content;

/// <summary>
/// The kind decides more than the look: cab position, exhaust, overall size, which axle steers and
/// which wheels drive all branch on it. The branches test for one kind and treat everything else as
/// the other, so a third value would fall silently into one side of each.
/// </summary>
public enum VehicleKind { Tractor, Harvester }

/// <summary>
/// Build reads this for tractors alone; the harvester has its own cab builder, so the style has no
/// effect on its model.
/// </summary>
public enum CabStyle
{
    /// <summary>Open seat under a roll-over bar and sunshade.</summary>
    RollBar,
    /// <summary>Closed glass cab.</summary>
    Cab,
}

/// <summary>One wheel as the vehicle controller and colliders need it: where its hub is (in
/// the vehicle's frame, root on the ground between the axles, facing +Z), how big it is and what
/// it does.</summary>
public readonly record struct WheelInfo(string Name, Vector3 Position, float Radius, float Width, bool Steers, bool Driven);

/// <summary>The shape of a garage vehicle. The builder reads every dimension from here and the
/// derived figures (wheel hubs, hitch, seat, overall size) are what the model is built to, so the
/// vehicle controller and the colliders can use them without measuring the meshes. The root sits
/// on the ground halfway between the axles; +Z is forward.</summary>
public sealed record VehicleShape
{
    /// <summary>
    /// Becomes the name of the root object that Build creates.
    /// </summary>
    public required string Name { get; init; }
    public VehicleKind Kind { get; init; } = VehicleKind.Tractor;
    /// <summary>
    /// A shape that leaves this out gets the closed cab, as MediumGreen and BigBlue do.
    /// </summary>
    public CabStyle Cab { get; init; } = CabStyle.Cab;

    /// <summary>
    /// Distance between the axles. The root lies midway, so half of it goes to each side: 1.85 puts
    /// the axles at z = 0.925 and z = -0.925.
    /// </summary>
    public required float WheelBase { get; init; }
    /// <summary>
    /// Measured between wheel centres, not outer faces. A wheel's outer face is therefore at half
    /// the track plus half the wheel width, 0.6 + 0.1 = 0.7 for the small tractor's front.
    /// </summary>
    public required float FrontTrack { get; init; }
    public required float RearTrack { get; init; }
    public required float FrontWheelRadius { get; init; }
    public required float FrontWheelWidth { get; init; }
    public required float RearWheelRadius { get; init; }
    public required float RearWheelWidth { get; init; }
    /// <summary>
    /// More than a mesh choice: on a tractor, Wheels reports the front pair as driven when this is
    /// Chevron. Changing the tread changes the Driven flag with it.
    /// </summary>
    public Tread FrontTread { get; init; } = Tread.Bars;
    public Tread RearTread { get; init; } = Tread.Chevron;

    /// <summary>Bonnet width (tractor) or main body width (harvester).</summary>
    public required float HoodWidth { get; init; }
    /// <summary>Height of the bonnet top (tractor) or of the body top under the grain tank (harvester).</summary>
    public required float HoodTop { get; init; }
    /// <summary>Width, height (floor to roof top) and length of the cab or roll-bar frame.</summary>
    public required Vector3 CabSize { get; init; }
    /// <summary>From the front axle to the front-most point (weights, or the harvester's header).</summary>
    public required float FrontOverhang { get; init; }
    /// <summary>From the rear axle to the rear-most point (the hitch).</summary>
    public required float RearOverhang { get; init; }
    /// <summary>Harvester only: width of the cutting header.</summary>
    public float HeaderWidth { get; init; }
    /// <summary>
    /// Adds 0.1 to the front term of Width to match the wider arch. BuildTractor is what reads it
    /// for the model; the harvester gets its front arches whether or not it is set.
    /// </summary>
    public bool FrontFenders { get; init; }

    /// <summary>How it drives (see <see cref="VehicleHandling"/>).</summary>
    public VehicleHandling Handling { get; init; } = VehicleHandling.SmallTractor;

    public required Rgba BodyColor { get; init; }
    public required Rgba RimColor { get; init; }
    public required Rgba RoofColor { get; init; }

    /// <summary>All rear hitches share one height, so any trailer stands level behind any tractor.</summary>
    public const float HitchHeight = 0.55f;

    /// <summary>
    /// The axle, cab, hitch and size figures below are computed on each read and stored nowhere, so
    /// a copy made with other dimensions stays consistent.
    /// </summary>
    public float FrontAxleZ => WheelBase * 0.5f;
    public float RearAxleZ => -WheelBase * 0.5f;
    /// <summary>
    /// Agrees with the builders: BuildTractor adds a front hitch pivot and BuildHarvester does not.
    /// Look here before searching a model for VehicleParts.HitchFront.
    /// </summary>
    public bool HasFrontHitch => Kind == VehicleKind.Tractor;

    /// <summary>
    /// A tractor's floor clears the rear wheel hubs and rises with the tyre (small: 0.6 + 0.32 =
    /// 0.92). The harvester's cab is sunk 0.35 into the body top instead (3.0 - 0.35 = 2.65).
    /// </summary>
    public float CabFloorY => Kind == VehicleKind.Tractor ? RearWheelRadius + 0.32f : HoodTop - 0.35f;
    /// <summary>
    /// A tractor's cab sits almost over the rear axle, the harvester's just ahead of the front one.
    /// Y is the middle of the cab's height, whereas the cab pivots in the builders take CabFloorY
    /// for Y and only Z from here.
    /// </summary>
    public Vector3 CabCenter => Kind == VehicleKind.Tractor
        ? new(0, CabFloorY + CabSize.Y * 0.5f, RearAxleZ + 0.12f)
        : new(0, CabFloorY + CabSize.Y * 0.5f, FrontAxleZ + 0.25f);
    /// <summary>
    /// The bonnet's back end and the tractor's exhaust are placed from this, so lengthening the cab
    /// shortens the bonnet.
    /// </summary>
    public float CabFrontZ => CabCenter.Z + CabSize.Z * 0.5f;

    /// <summary>Top of the seat cushion, where a seated driver's root goes.</summary>
    public Vector3 SeatPosition => new(0, CabFloorY + 0.42f, CabCenter.Z - CabSize.Z * 0.12f);

    /// <summary>
    /// The model's hitch pivot is put at this same point, so code that couples a trailer can use
    /// either one.
    /// </summary>
    public Vector3 HitchRearPosition => new(0, HitchHeight, RearAxleZ - RearOverhang);
    /// <summary>
    /// Lies level with the front face of the weights, a little above the front hub: 0.36 + 0.12 =
    /// 0.48 high on the small tractor.
    /// </summary>
    public Vector3 HitchFrontPosition => new(0, FrontWheelRadius + 0.12f, FrontAxleZ + FrontOverhang);

    /// <summary>
    /// The outlet at the top of the pipe. A tractor's ends 0.08 under the roof line, 0.2 ahead of
    /// the cab. The harvester's stands over the middle of the engine deck: z = -1.7 - 1.7 + 0.9 =
    /// -2.5.
    /// </summary>
    public Vector3 ExhaustPosition => Kind == VehicleKind.Tractor
        ? new(HoodWidth * 0.3f, Height - 0.08f, CabFrontZ + 0.2f)
        : new(HoodWidth * 0.3f, HoodTop + 1.1f, RearAxleZ - RearOverhang + 0.9f);

    /// <summary>Top of the grain tank (harvester).</summary>
    public float TankTop => HoodTop + 0.95f;

    /// <summary>
    /// Bumper to hitch, header included: the harvester gives 3.4 + 3.7 + 1.7 = 8.8, though its body
    /// box is only 6.25 long.
    /// </summary>
    public float Length => WheelBase + FrontOverhang + RearOverhang;
    /// <summary>
    /// The widest of rear wheels with fenders, front wheels and, on a harvester, the header. The
    /// small tractor gets max(1.3 + 0.34 + 0.1, 1.2 + 0.2) = 1.74; the harvester's wheels reach
    /// 3.52, so its 5.4 header decides.
    /// </summary>
    public float Width => MathF.Max(MathF.Max(RearTrack + RearWheelWidth + 0.1f, FrontTrack + FrontWheelWidth + (FrontFenders ? 0.1f : 0f)),
        Kind == VehicleKind.Harvester ? HeaderWidth : 0f);
    /// <summary>
    /// Measured to the roof or the tank top, whichever is higher on a harvester: max(2.65 + 1.6,
    /// 3.95) = 4.25. The beacon stands a few centimetres above this and is not counted.
    /// </summary>
    public float Height => Kind == VehicleKind.Tractor ? CabFloorY + CabSize.Y : MathF.Max(CabFloorY + CabSize.Y, TankTop);

    /// <summary>Centre and size of a box collider for the body: the whole vehicle above the axles'
    /// lowest point, wheels included, header excluded.</summary>
    public Vector3 BodyCenter => new(0, (0.25f + Height) * 0.5f, (BodyFront + RearAxleZ - RearOverhang) * 0.5f);
    /// <summary>
    /// Must use the same limits as BodyCenter, or the box slides off the model. Both run from 0.25
    /// above the ground to Height, and from the hitch to BodyFront. The small tractor comes to 1.64
    /// by 2.07 by 3.34.
    /// </summary>
    public Vector3 BodySize => new(MathF.Max(RearTrack + RearWheelWidth, FrontTrack + FrontWheelWidth), Height - 0.25f, BodyFront - (RearAxleZ - RearOverhang));
    /// <summary>
    /// On a harvester this stops 0.3 past the front tyres, not at the header: 1.7 + 0.85 + 0.3 =
    /// 2.85. That takes in the cab, which ends at 2.8, and stays short of the header's pivot at
    /// 2.9.
    /// </summary>
    private float BodyFront => Kind == VehicleKind.Tractor ? FrontAxleZ + FrontOverhang : FrontAxleZ + FrontWheelRadius + 0.3f;

    /// <summary>
    /// In the order front left, front right, rear left, rear right, with left at negative X. Each
    /// hub is as high as its radius, so the tyres touch y = 0. Each read builds a new list, so keep
    /// the result when it is needed often.
    /// </summary>
    public IReadOnlyList<WheelInfo> Wheels
    {
        get
        {
            // Tractors steer with the front axle; a harvester drives its big front wheels and steers at the back.
            bool tractor = Kind == VehicleKind.Tractor;
            // The last two arguments are Steers and Driven. Of the tractors, only BigBlue has
            // chevrons in front, so it alone drives all four wheels; the harvester drives the
            // front pair and steers the rear pair.
            return
            [
                new(VehicleParts.WheelFL, new(-FrontTrack / 2, FrontWheelRadius, FrontAxleZ), FrontWheelRadius, FrontWheelWidth, tractor, !tractor || FrontTread == Tread.Chevron),
                new(VehicleParts.WheelFR, new(FrontTrack / 2, FrontWheelRadius, FrontAxleZ), FrontWheelRadius, FrontWheelWidth, tractor, !tractor || FrontTread == Tread.Chevron),
                new(VehicleParts.WheelRL, new(-RearTrack / 2, RearWheelRadius, RearAxleZ), RearWheelRadius, RearWheelWidth, !tractor, tractor),
                new(VehicleParts.WheelRR, new(RearTrack / 2, RearWheelRadius, RearAxleZ), RearWheelRadius, RearWheelWidth, !tractor, tractor),
            ];
        }
    }
}

/// <summary>The four garage vehicles and their builder.</summary>
public static class Vehicles
{
    /// <summary>
    /// The four shapes must stay above Garage in the source. Static fields are initialized in
    /// textual order, so a shape moved below it would still be null when the list is filled.
    /// </summary>
    public static readonly VehicleShape SmallRed = new()
    {
        Name = "Tractor_Small", Cab = CabStyle.RollBar,
        WheelBase = 1.85f, FrontTrack = 1.2f, RearTrack = 1.3f,
        FrontWheelRadius = 0.36f, FrontWheelWidth = 0.2f, RearWheelRadius = 0.6f, RearWheelWidth = 0.34f,
        HoodWidth = 0.66f, HoodTop = 1.2f, CabSize = new(1.05f, 1.4f, 0.95f),
        FrontOverhang = 0.75f, RearOverhang = 0.74f,
        BodyColor = Palette.TractorRed, RimColor = Palette.RimWhite, RoofColor = Palette.TractorRed,
        Handling = VehicleHandling.SmallTractor,
    };

    /// <summary>
    /// Leaves cab and treads at their defaults: a closed cab and plain bars in front, which makes
    /// it rear-wheel drive.
    /// </summary>
    public static readonly VehicleShape MediumGreen = new()
    {
        Name = "Tractor_Medium",
        WheelBase = 2.45f, FrontTrack = 1.55f, RearTrack = 1.7f,
        FrontWheelRadius = 0.5f, FrontWheelWidth = 0.3f, RearWheelRadius = 0.8f, RearWheelWidth = 0.46f,
        HoodWidth = 0.86f, HoodTop = 1.62f, CabSize = new(1.3f, 1.62f, 1.35f),
        FrontOverhang = 0.95f, RearOverhang = 0.95f,
        BodyColor = Palette.TractorGreen, RimColor = Palette.RimYellow, RoofColor = Palette.TractorGreen,
        Handling = VehicleHandling.MediumTractor,
    };

    /// <summary>
    /// The only shape here with FrontFenders set. Its rear wheels still decide the width: 2.0 + 0.6
    /// + 0.1 = 2.7 against 1.95 + 0.48 + 0.1 = 2.53 in front.
    /// </summary>
    public static readonly VehicleShape BigBlue = new()
    {
        Name = "Tractor_Big",
        WheelBase = 2.95f, FrontTrack = 1.95f, RearTrack = 2.0f,
        FrontWheelRadius = 0.72f, FrontWheelWidth = 0.48f, RearWheelRadius = 0.95f, RearWheelWidth = 0.6f,
        FrontTread = Tread.Chevron, FrontFenders = true,
        HoodWidth = 1.05f, HoodTop = 2.0f, CabSize = new(1.5f, 1.8f, 1.6f),
        FrontOverhang = 1.2f, RearOverhang = 1.12f,
        BodyColor = Palette.TractorBlue, RimColor = Palette.RimWhite, RoofColor = new Rgba(236, 238, 240),
        Handling = VehicleHandling.BigTractor,
    };

    /// <summary>
    /// Large wheels in front and small ones behind, the reverse of the tractors, with the treads
    /// swapped to match. FrontOverhang reaches to the tips of the header's dividers, so it is far
    /// longer than a tractor's.
    /// </summary>
    public static readonly VehicleShape Harvester = new()
    {
        Name = "Harvester", Kind = VehicleKind.Harvester,
        WheelBase = 3.4f, FrontTrack = 2.9f, RearTrack = 2.6f,
        FrontWheelRadius = 0.85f, FrontWheelWidth = 0.62f, RearWheelRadius = 0.55f, RearWheelWidth = 0.4f,
        FrontTread = Tread.Chevron, RearTread = Tread.Bars,
        HoodWidth = 2.1f, HoodTop = 3.0f, CabSize = new(1.9f, 1.6f, 1.7f),
        FrontOverhang = 3.7f, RearOverhang = 1.7f, HeaderWidth = 5.4f,
        BodyColor = Palette.HarvesterYellow, RimColor = new Rgba(60, 60, 64), RoofColor = new Rgba(240, 240, 236),
        Handling = VehicleHandling.Harvester,
    };

    /// <summary>In garage order: vehicle numbers 1 to 4.</summary>
    public static readonly IReadOnlyList<VehicleShape> Garage = [SmallRed, MediumGreen, BigBlue, Harvester];

    /// <summary>
    /// Returns the model alone, with no controller or collider added here. The wheels become
    /// children of the root rather than of the body, so each can turn and steer without the body
    /// moving.
    /// </summary>
    public static GameObject Build(Engine e, VehicleShape shape, Transform? parent = null)
    {
        // The root takes the shape's frame, ground level midway between the axles, so positions
        // from the shape serve as local positions without conversion.
        var root = Root(e, shape.Name, parent);
        if (shape.Kind == VehicleKind.Tractor) BuildTractor(root.Transform, shape);
        else BuildHarvester(root.Transform, shape);
        BuildWheels(root.Transform, shape);
        return root;
    }

    /// <summary>Drives <paramref name="go"/> on the wheels of its <paramref name="model"/> (a model
    /// <see cref="Build"/> made for <paramref name="shape"/>): the player's vehicles and the towed
    /// tractor roll on the same geometry.</summary>
    public static VehicleController AddController(GameObject go, GameObject model, VehicleShape shape)
    {
        // The component goes on the object that moves, which may be a different one from the model
        // that holds the wheels.
        var car = go.AddComponent<VehicleController>();
        car.WheelFL = Find(model, VehicleParts.WheelFL);
        car.WheelFR = Find(model, VehicleParts.WheelFR);
        car.WheelRL = Find(model, VehicleParts.WheelRL);
        car.WheelRR = Find(model, VehicleParts.WheelRR);
        // Only the radii and wheelbase are copied, not the tracks or hubs. A model built from
        // another shape would have wheels that disagree with these numbers.
        car.FrontWheelRadius = shape.FrontWheelRadius;
        car.RearWheelRadius = shape.RearWheelRadius;
        car.Wheelbase = shape.WheelBase;
        // The same test that gives the rear wheels Steers in VehicleShape.Wheels; the two must
        // change together.
        car.RearWheelSteering = shape.Kind == VehicleKind.Harvester;
        // Applied after the assignments above, so a field that both write keeps the handling's
        // value.
        shape.Handling.ApplyTo(car);
        return car;
    }

    /// <summary>
    /// Each wheel is an unrotated pivot at the hub with tyre and rim beneath it. The half turn for
    /// left wheels is given to the meshes, not the pivot, so the pivots' axes point the same way on
    /// both sides and one rotation rolls them all alike.
    /// </summary>
    private static void BuildWheels(Transform root, VehicleShape s)
    {
        var rim = Palette.Solid(s.RimColor);
        foreach (var w in s.Wheels)
        {
            var pivot = Pivot(root, w.Name, w.Position).Transform;
            // Front or rear is told by name rather than by position, so the names in Wheels have
            // to be these same constants.
            bool front = w.Name is VehicleParts.WheelFL or VehicleParts.WheelFR;
            var tread = front ? s.FrontTread : s.RearTread;
            // Left wheels turn their rim face outward.
            var yaw = new Vector3(0, w.Position.X < 0 ? 180f : 0f, 0);
            Part(pivot, "Tyre", WheelMeshes.Tyre(w.Radius, w.Width, tread), Palette.Tyre, Vector3.Zero, yaw);
            Part(pivot, "Rim", WheelMeshes.Rim(w.Radius, w.Width), rim, Vector3.Zero, yaw);
        }
    }

    /// <summary>
    /// Works from the nose back to the hitch, in the shape's frame. The body pivot is at the root's
    /// origin, so its children use the same coordinates; the cab is a separate child of the root.
    /// </summary>
    private static void BuildTractor(Transform root, VehicleShape s)
    {
        var paint = Palette.Solid(s.BodyColor);
        var dark = Palette.DarkMetal;
        var box = Meshes.UnitBox;
        var body = Pivot(root, VehicleParts.Body, Vector3.Zero).Transform;
        float zR = s.RearAxleZ, zF = s.FrontAxleZ, rr = s.RearWheelRadius, rf = s.FrontWheelRadius;
        float front = zF + s.FrontOverhang;
        // Depth kept free at the nose for the weights. The bonnet ends this far behind the
        // front-most point, so the weights and not the grille mark the end of FrontOverhang.
        float weights = 0.3f;
        // Follows the front wheel so that the engine block and axle fit beneath: 0.36 * 0.9 + 0.2
        // = 0.524 on the small tractor.
        float hoodBottom = rf * 0.9f + 0.2f;
        float hoodBack = s.CabFrontZ - 0.05f;
        float hoodFront = front - weights;
        // Has to stay positive: a long cab or a short overhang can use it up. The small tractor
        // has 1.375 + 0.38 = 1.755. The bonnet's top is 0.2 shorter than this and shifted back
        // 0.1, which puts the whole slope at the nose and leaves the cab end upright.
        float hoodLen = hoodFront - hoodBack;
        float hoodH = s.HoodTop - hoodBottom;

        // Bonnet: slopes down toward the nose.
        Part(body, "Hood", Meshes.TaperedBox(new(s.HoodWidth, hoodLen), new(s.HoodWidth * 0.86f, hoodLen - 0.2f), hoodH, new(0, -0.1f)), paint,
            new(0, hoodBottom + hoodH / 2, (hoodBack + hoodFront) / 2));
        // A pale stripe along each side of the bonnet.
        foreach (var side in new[] { -1f, 1f })
            Part(body, "Stripe", box, Palette.White, new(side * (s.HoodWidth / 2 + 0.004f), hoodBottom + hoodH * 0.62f, (hoodBack + hoodFront) / 2 - 0.05f),
                localScale: new(0.01f, hoodH * 0.08f, hoodLen * 0.8f));
        Part(body, "Grille", box, Palette.BlackPlastic, new(0, hoodBottom + hoodH * 0.45f, hoodFront + 0.01f), localScale: new(s.HoodWidth * 0.72f, hoodH * 0.7f, 0.04f));
        // The bars sit at 0.18, 0.36, 0.54 and 0.72 of the bonnet height, inside the grille's span
        // of 0.10 to 0.80. They stand 0.01 proud of its face, so the two surfaces do not coincide
        // and flicker.
        for (int i = 0; i < 4; i++)
            Part(body, "Grille_Bar", box, dark, new(0, hoodBottom + hoodH * (0.18f + 0.18f * i), hoodFront + 0.03f), localScale: new(s.HoodWidth * 0.7f, 0.025f, 0.02f));
        foreach (var side in new[] { -1f, 1f })
            Part(body, "Headlight", box, Palette.Headlight, new(side * s.HoodWidth * 0.3f, hoodBottom + hoodH * 0.9f, hoodFront - 0.02f),
                localScale: new(s.HoodWidth * 0.2f, hoodH * 0.1f, 0.08f), castShadow: false);

        // Engine and frame under the bonnet, axle and weights in front.
        Part(body, "Engine", box, dark, new(0, (rf * 0.55f + hoodBottom) / 2, (hoodBack + hoodFront) / 2),
            localScale: new(s.HoodWidth * 0.72f, hoodBottom - rf * 0.55f + 0.02f, hoodLen));
        // Track less one wheel width makes the beam end at the tyres' inner faces, 1.2 - 0.2 = 1.0
        // on the small tractor.
        Part(body, "Front_Axle", box, dark, new(0, rf, zF), localScale: new(s.FrontTrack - s.FrontWheelWidth, 0.16f, 0.2f));
        // Plates 0.1 thick at 0.12 steps leave 0.02 gaps between them. The added 0.01 makes up for
        // their depth being 0.02 short, so the faces end exactly at front.
        for (int i = 0; i < 4; i++)
            Part(body, "Weight", box, Palette.Solid(new Rgba(44, 46, 50)), new(0, rf * 0.75f + 0.12f * i, front - weights / 2 + 0.01f),
                localScale: new(s.HoodWidth * 1.05f, 0.1f, weights - 0.02f));
        Pivot(body, VehicleParts.HitchFront, s.HitchFrontPosition);

        // Attached to the body, so these arches stay put while the wheels steer beneath them.
        if (s.FrontFenders)
            foreach (var side in new[] { -1f, 1f })
                Part(body, "Front_Fender", Meshes.ArcBand(rf + 0.06f, s.FrontWheelWidth + 0.1f, 0.04f, 20f, 160f), paint, new(side * s.FrontTrack / 2, rf, zF));

        // Transmission between the rear wheels, fenders over them.
        float gap = s.RearTrack - s.RearWheelWidth - 0.08f;
        // Fills the height from 0.32 above the ground up to the cab floor, so it grows with the
        // rear wheels.
        Part(body, "Transmission", box, dark, new(0, (0.32f + s.CabFloorY) / 2, zR + 0.1f), localScale: new(gap * 0.7f, s.CabFloorY - 0.32f, 1.0f));
        Part(body, "Platform", box, dark, new(0, s.CabFloorY - 0.04f, s.CabCenter.Z), localScale: new(gap, 0.08f, s.CabSize.Z));
        foreach (var side in new[] { -1f, 1f })
        {
            // The fender is centred over the tyre and clears it by 0.06 all round, the margin
            // added to the radius on the next line.
            float x = side * s.RearTrack / 2;
            float r = rr + 0.06f;
            Part(body, "Fender", Meshes.ArcBand(r, s.RearWheelWidth + 0.1f, 0.05f, 15f, 172f), paint, new(x, rr, zR));
            // Inner wall between fender and cab floor, so the arch reads as a solid wing.
            Part(body, "Fender_Wall", box, paint, new(side * (gap / 2 + 0.02f), rr + r * 0.45f, zR), localScale: new(0.04f, r * 0.9f, r * 1.7f));
            // Measured from straight ahead up over the wheel, so 150 degrees is behind the hub and
            // 30 above level, on the fender's 15 to 172 arc. The small tractor's lamp lands at y =
            // 0.6 + 0.7 * 0.5 = 0.95.
            float a = 150f * MathX.Deg2Rad;
            Part(body, "Tail_Light", box, Palette.TailLight, new(x, rr + (r + 0.04f) * MathF.Sin(a), zR + (r + 0.04f) * MathF.Cos(a)),
                localScale: new(0.12f, 0.07f, 0.05f), castShadow: false);
        }

        // Rear linkage and drawbar, ending at the hitch.
        var hitch = s.HitchRearPosition;
        // Runs from 0.2 behind the axle to the hitch, so its length is RearOverhang - 0.2, and an
        // overhang of 0.2 or less would give it none.
        Part(body, "Drawbar", box, dark, new(0, hitch.Y, (zR - 0.2f + hitch.Z) / 2), localScale: new(0.14f, 0.08f, zR - 0.2f - hitch.Z));
        Part(body, "Hitch_Pin", Meshes.UnitCylinder, Palette.Steel, new(0, hitch.Y + 0.05f, hitch.Z + 0.08f), localScale: new(0.05f, 0.16f, 0.05f));
        foreach (var side in new[] { -1f, 1f })
            Part(body, "Lower_Link", box, dark, new(side * 0.28f, hitch.Y + 0.12f, zR - s.RearOverhang * 0.55f), new(-12f, side * 8f, 0),
                new(0.07f, 0.07f, s.RearOverhang * 0.8f));
        Part(body, "Top_Link", box, dark, new(0, s.CabFloorY - 0.15f, zR - s.RearOverhang * 0.45f), new(20f, 0, 0), new(0.08f, 0.08f, s.RearOverhang * 0.7f));
        Pivot(body, VehicleParts.HitchRear, hitch);

        // Exhaust stack in front of the cab.
        var ex = s.ExhaustPosition;
        // Starts 0.05 inside the bonnet so no gap shows at the joint. The outlet must be higher
        // than this or the pipe's length turns negative; the small tractor runs from 1.15 to 2.24.
        float pipeBottom = s.HoodTop - 0.05f;
        Part(body, "Exhaust_Pipe", Meshes.UnitCylinder, Palette.BlackPlastic, new(ex.X, (pipeBottom + ex.Y) / 2, ex.Z),
            localScale: new(0.09f, ex.Y - pipeBottom, 0.09f));
        // Forty per cent of the pipe's length, centred at forty per cent of its height, so it
        // covers the stretch from 20 to 60 per cent.
        Part(body, "Muffler", Meshes.UnitCylinder, Palette.Chrome, new(ex.X, pipeBottom + (ex.Y - pipeBottom) * 0.4f, ex.Z),
            localScale: new(0.14f, (ex.Y - pipeBottom) * 0.4f, 0.14f));
        Pivot(body, VehicleParts.Exhaust, ex);

        // Steps up to the driver's platform on the left.
        Part(body, "Step", box, dark, new(-(gap / 2 + 0.05f), s.CabFloorY * 0.5f, s.CabCenter.Z + s.CabSize.Z * 0.35f), localScale: new(0.25f, 0.04f, 0.3f));

        // Only the roll bar needs the gap, because its posts stand at the edges of the platform
        // between the wheels; the closed cab is sized from CabSize alone.
        if (s.Cab == CabStyle.Cab) BuildCab(root, s, paint);
        else BuildRollBar(root, s, paint, gap);
    }

    /// <summary>
    /// The pivot is at the floor's centre, so child heights count up from the floor. BuildControls
    /// depends on the same frame.
    /// </summary>
    private static void BuildCab(Transform root, VehicleShape s, Material paint)
    {
        var box = Meshes.UnitBox;
        var cs = s.CabSize;
        var cab = Pivot(root, VehicleParts.Cab, new(0, s.CabFloorY, s.CabCenter.Z)).Transform;
        float roofH = 0.16f, pillar = 0.07f;
        // CabSize.Y includes the roof, so the walls get what remains: 1.62 - 0.16 = 1.46 on the
        // medium tractor.
        float glassH = cs.Y - roofH;
        var frame = Palette.BlackPlastic;
        // Moving each pillar in by half its thickness keeps its outer faces flush with CabSize.
        foreach (var x in new[] { -1f, 1f })
            foreach (var z in new[] { -1f, 1f })
                Part(cab, "Pillar", box, frame, new(x * (cs.X / 2 - pillar / 2), glassH / 2, z * (cs.Z / 2 - pillar / 2)), localScale: new(pillar, glassH, pillar));
        // Lower panels in the body colour, glass above.
        float panel = 0.38f;
        Part(cab, "Panel_Back", box, paint, new(0, panel / 2, -cs.Z / 2 + 0.03f), localScale: new(cs.X - 0.02f, panel, 0.05f));
        foreach (var x in new[] { -1f, 1f })
            Part(cab, "Panel_Side", box, paint, new(x * (cs.X / 2 - 0.03f), panel / 2, 0), localScale: new(0.05f, panel, cs.Z - 0.02f));
        var glass = Palette.Glass;
        // The front pane runs the full height, with no painted panel below it as at the back and
        // sides, where the glass starts at the panel's top.
        Part(cab, "Glass_Front", box, glass, new(0, glassH / 2, cs.Z / 2 - 0.03f), localScale: new(cs.X - pillar * 2, glassH, 0.03f), castShadow: false);
        Part(cab, "Glass_Back", box, glass, new(0, panel + (glassH - panel) / 2, -cs.Z / 2 + 0.03f), localScale: new(cs.X - pillar * 2, glassH - panel, 0.03f), castShadow: false);
        foreach (var x in new[] { -1f, 1f })
            Part(cab, "Glass_Side", box, glass, new(x * (cs.X / 2 - 0.03f), panel + (glassH - panel) / 2, 0), localScale: new(0.03f, glassH - panel, cs.Z - pillar * 2), castShadow: false);
        // Roof, overhanging a little, with lights.
        var roof = Palette.Solid(s.RoofColor);
        Part(cab, "Roof", Meshes.TaperedBox(new(cs.X + 0.14f, cs.Z + 0.2f), new(cs.X - 0.1f, cs.Z - 0.1f), roofH), roof, new(0, glassH + roofH / 2, 0));
        Part(cab, "Beacon", Meshes.UnitCylinder, Palette.Amber, new(-cs.X * 0.3f, cs.Y - 0.02f, -cs.Z * 0.3f), localScale: new(0.12f, 0.12f, 0.12f), castShadow: false);
        foreach (var x in new[] { -1f, 1f })
        {
            Part(cab, "Work_Light", box, Palette.Headlight, new(x * cs.X * 0.3f, glassH + 0.05f, cs.Z / 2 + 0.1f), localScale: new(0.16f, 0.07f, 0.04f), castShadow: false);
            // The arm spans the 0.3 from the cab's side to the mirror. On BigBlue the mirror ends
            // 1.07 from the centre, inside the 1.35 half width, so Width needs no term for it.
            Part(cab, "Mirror_Arm", box, frame, new(x * (cs.X / 2 + 0.15f), glassH * 0.8f, cs.Z / 2 - 0.05f), localScale: new(0.3f, 0.03f, 0.03f));
            Part(cab, "Mirror", box, frame, new(x * (cs.X / 2 + 0.3f), glassH * 0.72f, cs.Z / 2 - 0.05f), localScale: new(0.04f, 0.2f, 0.12f));
        }
        BuildControls(cab, s);
    }

    private static void BuildRollBar(Transform root, VehicleShape s, Material paint, float gap)
    {
        var box = Meshes.UnitBox;
        var cs = s.CabSize;
        var cab = Pivot(root, VehicleParts.Cab, new(0, s.CabFloorY, s.CabCenter.Z)).Transform;
        // Half the space between the wheels less 0.02, which stands the posts near the platform's
        // edge: 0.88 / 2 - 0.02 = 0.42 on the small tractor.
        float postX = gap / 2 - 0.02f;
        float backZ = -cs.Z * 0.42f;
        var frame = Palette.BlackPlastic;
        foreach (var x in new[] { -1f, 1f })
            Part(cab, "Roll_Post", box, frame, new(x * postX, cs.Y / 2, backZ), localScale: new(0.07f, cs.Y, 0.07f));
        Part(cab, "Roll_Bar", box, frame, new(0, cs.Y - 0.04f, backZ), localScale: new(postX * 2 + 0.07f, 0.07f, 0.07f));
        // Sunshade on two struts reaching forward from the bar.
        foreach (var x in new[] { -1f, 1f })
            Part(cab, "Canopy_Strut", box, frame, new(x * postX, cs.Y - 0.06f, backZ + cs.Z * 0.35f), localScale: new(0.04f, 0.04f, cs.Z * 0.7f));
        // The offset nearly cancels backZ (-0.42 + 0.40 of the cab length), so the sunshade is all
        // but centred over the platform although its struts start at the back.
        Part(cab, "Canopy", Meshes.TaperedBox(new(cs.X + 0.1f, cs.Z + 0.05f), new(cs.X - 0.05f, cs.Z - 0.1f), 0.06f), Palette.Solid(s.RoofColor),
            new(0, cs.Y - 0.01f, backZ + cs.Z * 0.4f));
        BuildControls(cab, s);
    }

    /// <summary>Seat, dashboard and steering wheel, in the cab's frame (floor centre).</summary>
    private static void BuildControls(Transform cab, VehicleShape s)
    {
        var box = Meshes.UnitBox;
        // SeatPosition is in the vehicle's frame; taking away the cab pivot's position gives (0,
        // 0.42, -0.12 of the cab length). The seat pivot is the cushion's top, so the cushion
        // hangs below it and a driver can be placed right on it.
        var seatAt = s.SeatPosition - new Vector3(0, s.CabFloorY, s.CabCenter.Z);
        Part(cab, "Seat_Base", box, Palette.DarkMetal, new(0, seatAt.Y / 2 - 0.03f, seatAt.Z), localScale: new(0.2f, seatAt.Y - 0.08f, 0.2f));
        var seat = Pivot(cab, VehicleParts.Seat, seatAt).Transform;
        Part(seat, "Cushion", box, Palette.Cushion, new(0, -0.05f, 0), localScale: new(0.48f, 0.1f, 0.46f));
        Part(seat, "Backrest", box, Palette.Cushion, new(0, 0.28f, -0.22f), new(-10f, 0, 0), new(0.46f, 0.52f, 0.09f));

        float dashZ = s.CabSize.Z * 0.5f - 0.16f;
        Part(cab, "Dashboard", box, Palette.BlackPlastic, new(0, 0.45f, dashZ), localScale: new(0.5f, 0.9f, 0.18f));
        // The tilt is on the column and the steering wheel is a pivot of its own beneath it. The
        // wheel can thus be turned in its own plane without undoing the lean toward the driver.
        var column = Pivot(cab, "Steering_Column", new(0, 0.92f, dashZ - 0.12f), new(-50f, 0, 0)).Transform;
        Part(column, "Column", Meshes.UnitCylinder, Palette.BlackPlastic, new(0, -0.1f, 0), localScale: new(0.05f, 0.22f, 0.05f));
        var wheel = Pivot(column, VehicleParts.SteeringWheel, Vector3.Zero).Transform;
        Part(wheel, "Rim", Meshes.Torus(0.17f, 0.022f), Palette.BlackPlastic, Vector3.Zero);
        Part(wheel, "Spoke", box, Palette.BlackPlastic, Vector3.Zero, localScale: new(0.32f, 0.02f, 0.03f));
    }

    /// <summary>
    /// Uses the shape's frame like the tractor's builder, but many sizes here, such as the auger's
    /// length and the hull's underside, are fixed numbers that suit this one machine. A second
    /// harvester shape would need them checked.
    /// </summary>
    private static void BuildHarvester(Transform root, VehicleShape s)
    {
        var paint = Palette.Solid(s.BodyColor);
        var dark = Palette.DarkMetal;
        var box = Meshes.UnitBox;
        var body = Pivot(root, VehicleParts.Body, Vector3.Zero).Transform;
        float zR = s.RearAxleZ, zF = s.FrontAxleZ;
        float rear = zR - s.RearOverhang;
        // Front of the hull, 2.25 here. This is not the shape's BodyFront of 2.85, which has to
        // take in wheels and cab for the collider.
        float bodyFront = zF + 0.55f;
        float bottom = 0.75f;
        float top = s.HoodTop;
        float w = s.HoodWidth;

        // Main body: threshing drum and sieves inside, big side panels outside.
        Part(body, "Hull", Meshes.TaperedBox(new(w, bodyFront - rear - 0.2f), new(w - 0.1f, bodyFront - rear - 0.6f), top - bottom, new(0, -0.1f)), paint,
            new(0, (top + bottom) / 2, (bodyFront + rear + 0.2f) / 2));
        Part(body, "Belly", box, dark, new(0, bottom - 0.15f, (zF + zR) / 2), localScale: new(w * 0.8f, 0.3f, zF - zR + 0.6f));
        foreach (var side in new[] { -1f, 1f })
        {
            // Dark vents and a stripe break up the big flat sides.
            Part(body, "Vent", box, Palette.BlackPlastic, new(side * (w / 2 + 0.005f), top - 0.55f, rear + 1.0f), localScale: new(0.02f, 0.6f, 1.1f));
            // Set out 0.005 from the side with a thickness of 0.02, so the band shows 0.015
            // outside the hull's widest line and is not buried in it.
            Part(body, "Stripe", box, Palette.Solid(new Rgba(40, 40, 44)), new(side * (w / 2 + 0.005f), bottom + 0.55f, (bodyFront + rear) / 2), localScale: new(0.02f, 0.12f, bodyFront - rear - 0.5f));
            Part(body, "Tail_Light", box, Palette.TailLight, new(side * (w / 2 - 0.15f), top - 0.3f, rear + 0.12f), localScale: new(0.18f, 0.1f, 0.05f), castShadow: false);
        }
        // Straw chopper at the back.
        Part(body, "Chopper", Meshes.TaperedBox(new(w * 0.85f, 0.5f), new(w * 0.9f, 0.8f), 0.7f, new(0, -0.15f)), dark, new(0, bottom + 0.1f, rear + 0.55f));

        // Grain tank on top, wider than its base.
        float tankBack = zR - 0.2f, tankFront = s.CabCenter.Z - s.CabSize.Z / 2 - 0.05f;
        // The top is 0.3 longer and shifted 0.1 forward, so it overhangs 0.25 in front and only
        // 0.05 behind.
        Part(body, "Grain_Tank", Meshes.TaperedBox(new(w - 0.2f, tankFront - tankBack), new(w + 0.25f, tankFront - tankBack + 0.3f), s.TankTop - top, new(0, 0.1f)), paint,
            new(0, (top + s.TankTop) / 2, (tankBack + tankFront) / 2));
        // Open at the top, showing the grain inside.
        Part(body, "Grain", box, Palette.Solid(Palette.Wheat), new(0, s.TankTop - 0.04f, (tankBack + tankFront) / 2 + 0.1f), localScale: new(w + 0.15f, 0.06f, tankFront - tankBack + 0.2f));
        // The rims, like the grain, repeat the tank top's 0.1 shift and extra width. Change the
        // flare and these must follow or they float off the edge.
        foreach (var side in new[] { -1f, 1f })
            Part(body, "Tank_Rim", box, dark, new(side * (w + 0.22f) / 2, s.TankTop, (tankBack + tankFront) / 2 + 0.1f), localScale: new(0.05f, 0.06f, tankFront - tankBack + 0.32f));
        // Engine deck behind the tank, exhaust on it.
        Part(body, "Engine_Deck", box, paint, new(0, top + 0.3f, (rear + 0.3f + tankBack) / 2), localScale: new(w - 0.3f, 0.6f, tankBack - rear - 0.3f));
        // Its outer face lies 0.005 inside the hull's side, 0.145 beyond the narrower engine deck,
        // so it stands out on the right.
        Part(body, "Radiator", box, Palette.BlackPlastic, new(w / 2 - 0.14f, top + 0.3f, (rear + 0.3f + tankBack) / 2), localScale: new(0.02f + 0.25f, 0.5f, tankBack - rear - 0.5f));
        var ex = s.ExhaustPosition;
        // Begins on the engine deck, 0.6 above the hull, and is 4.1 - 3.0 - 0.6 = 0.5 long.
        Part(body, "Exhaust_Pipe", Meshes.UnitCylinder, Palette.BlackPlastic, new(ex.X, (top + 0.6f + ex.Y) / 2, ex.Z), localScale: new(0.12f, ex.Y - top - 0.6f, 0.12f));
        Pivot(body, VehicleParts.Exhaust, ex);

        // Unloading auger folded along the left of the tank, pointing forward.
        var auger = Pivot(body, VehicleParts.Auger, new(-w / 2 - 0.15f, s.TankTop - 0.1f, tankBack + 0.2f)).Transform;
        // The tube starts at the pivot and runs forward from z = -1.7 to 2.5, so turning the pivot
        // swings it out about its rear end.
        float augerLen = 4.2f;
        Part(auger, "Tube", Meshes.UnitCylinderZ, paint, new(0, 0, augerLen / 2), localScale: new(0.28f, 0.28f, augerLen));
        Part(auger, "Spout", Meshes.UnitCylinder, dark, new(0, -0.2f, augerLen - 0.1f), localScale: new(0.22f, 0.4f, 0.22f));
        Part(body, "Auger_Rest", box, dark, new(-w / 2 - 0.1f, s.TankTop - 0.45f, tankFront - 0.2f), localScale: new(0.25f, 0.6f, 0.08f));

        // Feeder house from the body down to the header.
        float headerBack = zF + 1.2f, headerFront = zF + s.FrontOverhang - 0.3f;
        // Bridges the space between the hull's front at 2.25 and the header's back at 2.9.
        Part(body, "Feeder", Meshes.TaperedBox(new(1.2f, 1.1f), new(1.2f, 0.9f), 1.0f, new(0, -0.25f)), dark, new(0, 1.2f, (bodyFront + headerBack) / 2 + 0.05f), new(-20f, 0, 0));

        // Ladder and platform up to the cab door.
        Part(body, "Ladder", box, Palette.BlackPlastic, new(-w / 2 - 0.2f, (0.3f + s.CabFloorY) / 2, zF - 0.2f), new(-15f, 0, 0), new(0.45f, s.CabFloorY - 0.3f, 0.05f));
        Part(body, "Landing", box, dark, new(-w / 2 - 0.05f, s.CabFloorY - 0.05f, zF + 0.1f), localScale: new(0.5f, 0.06f, 0.9f));
        Part(body, "Rear_Axle", box, dark, new(0, s.RearWheelRadius + 0.05f, zR), localScale: new(s.RearTrack - s.RearWheelWidth, 0.18f, 0.25f));
        // Thicker than the rear beam and set at hub height; as there, the length stops at the
        // tyres' inner faces.
        Part(body, "Front_Axle", box, dark, new(0, s.FrontWheelRadius, zF), localScale: new(s.FrontTrack - s.FrontWheelWidth, 0.3f, 0.35f));
        foreach (var side in new[] { -1f, 1f })
            Part(body, "Fender", Meshes.ArcBand(s.FrontWheelRadius + 0.08f, s.FrontWheelWidth + 0.1f, 0.05f, 35f, 145f), paint, new(side * s.FrontTrack / 2, s.FrontWheelRadius, zF));

        Part(body, "Hitch_Bar", box, dark, new(0, VehicleShape.HitchHeight, rear + 0.2f), localScale: new(0.16f, 0.08f, 0.4f));
        Pivot(body, VehicleParts.HitchRear, s.HitchRearPosition);

        // The back and front passed here are still in the vehicle's frame; BuildHeader turns them
        // into a pivot and a length.
        BuildHeader(root, s, headerBack, headerFront, paint);
        BuildHarvesterCab(root, s);
    }

    /// <summary>
    /// The pivot lies at ground height at the header's back edge, so local z runs from 0 to len and
    /// heights count from the ground. The reel is a child of it, so moving this one pivot lifts the
    /// whole header.
    /// </summary>
    private static void BuildHeader(Transform root, VehicleShape s, float back, float front, Material paint)
    {
        var box = Meshes.UnitBox;
        var dark = Palette.DarkMetal;
        var header = Pivot(root, VehicleParts.Header, new(0, 0, back)).Transform;
        // Gives 5.1 - 2.9 = 2.2. The front passed in is 0.3 short of the overhang, which leaves
        // room for the half of each 0.6 long divider that projects past it.
        float len = front - back, w = s.HeaderWidth;
        // A trough: back wall, floor sloping down to the cutter bar, end plates with pointed dividers.
        Part(header, "Back_Wall", box, paint, new(0, 0.75f, 0.1f), localScale: new(w, 1.1f, 0.12f));
        Part(header, "Floor", box, paint, new(0, 0.22f, len * 0.45f), new(-4f, 0, 0), new(w, 0.08f, len * 0.9f));
        Part(header, "Cutter_Bar", box, Palette.Steel, new(0, 0.15f, len - 0.12f), localScale: new(w, 0.06f, 0.16f));
        Part(header, "Auger", Meshes.UnitCylinderX, Palette.Steel, new(0, 0.45f, 0.5f), localScale: new(w - 0.3f, 0.45f, 0.45f));
        Part(header, "Auger_Flight", Meshes.UnitCylinderX, dark, new(0, 0.45f, 0.5f), localScale: new(0.3f, 0.5f, 0.5f));
        foreach (var side in new[] { -1f, 1f })
        {
            // Half the plate's 0.06 thickness inward, so the outer faces match HeaderWidth.
            float x = side * (w / 2 - 0.03f);
            Part(header, "End_Plate", Meshes.TaperedBox(new(0.06f, len), new(0.06f, 0.4f), 1.1f, new(0, -len / 2 + 0.3f)), paint, new(x, 0.75f, len / 2));
            // Pointed crop dividers at the ends; their tips are the front of the machine.
            Part(header, "Divider", Meshes.UnitCone, dark, new(x, 0.3f, len), new(90f, 0, 0), new(0.22f, 0.6f, 0.22f));
            // Reel arms reach forward from the top of the back wall.
            Part(header, "Reel_Arm", box, dark, new(side * (w / 2 - 0.15f), 1.35f, len * 0.35f), new(8f, 0, 0), new(0.08f, 0.08f, len * 0.8f));
        }
        // Its parts are laid out around this point, so rotating the pivot about X spins the reel
        // on its shaft. With tines it reaches 0.55 * 1.18 + 0.1 = 0.75, so the lowest tip passes
        // 0.5 above the ground, clear of the cutter bar.
        var reel = Pivot(header, VehicleParts.Reel, new(0, 1.25f, len * 0.62f)).Transform;
        float r = 0.55f;
        Part(reel, "Shaft", Meshes.UnitCylinderX, dark, Vector3.Zero, localScale: new(w - 0.3f, 0.14f, 0.14f));
        var batMat = Palette.Solid(new Rgba(232, 232, 226));
        for (int i = 0; i < 6; i++)
        {
            // Six bats 60 degrees apart, counted from straight ahead and upward. For i = 1 the bat
            // is at y = 0.476, z = 0.275. The tines take the same angle, negated and in degrees,
            // so they point straight out from the shaft.
            float a = MathF.Tau * i / 6;
            var at = new Vector3(0, MathF.Sin(a) * r, MathF.Cos(a) * r);
            Part(reel, "Bat", Meshes.UnitCylinderX, batMat, at, localScale: new(w - 0.35f, 0.06f, 0.06f));
            // Tines hang from each bat toward the crop.
            foreach (var x in new[] { -0.4f, -0.2f, 0f, 0.2f, 0.4f })
                Part(reel, "Tine", box, dark, at * 1.18f + new Vector3(x * (w - 0.5f), 0, 0), new(-a * MathX.Rad2Deg, 0, 0), new(0.025f, 0.025f, 0.2f));
        }
        // Each spoke is a full diameter through the shaft, so three at 60 degree steps make six
        // arms, one for each bat. Changing the number of bats means changing the count and step
        // here too.
        foreach (var x in new[] { -0.48f, -0.16f, 0.16f, 0.48f })
            for (int i = 0; i < 3; i++)
                Part(reel, "Spoke", box, dark, new(x * (w - 0.3f), 0, 0), new(i * 60f, 0, 0), new(0.04f, 0.04f, r * 2));
    }

    /// <summary>
    /// Unlike the tractor's cab this one brings its own floor slab, whose top is at the pivot, and
    /// has a solid painted back wall where the grain tank stands behind it. The side glass runs the
    /// full height with no lower panels.
    /// </summary>
    private static void BuildHarvesterCab(Transform root, VehicleShape s)
    {
        var box = Meshes.UnitBox;
        var cs = s.CabSize;
        var cab = Pivot(root, VehicleParts.Cab, new(0, s.CabFloorY, s.CabCenter.Z)).Transform;
        // As in BuildCab, the roof is taken out of the cab's height: 1.6 - 0.2 = 1.4 for the
        // walls.
        float roofH = 0.2f, glassH = cs.Y - roofH;
        Part(cab, "Floor", box, Palette.DarkMetal, new(0, -0.1f, 0), localScale: new(cs.X, 0.2f, cs.Z));
        var frame = Palette.BlackPlastic;
        foreach (var x in new[] { -1f, 1f })
            foreach (var z in new[] { -1f, 1f })
                Part(cab, "Pillar", box, frame, new(x * (cs.X / 2 - 0.04f), glassH / 2, z * (cs.Z / 2 - 0.04f)), localScale: new(0.08f, glassH, 0.08f));
        // The harvester's glass leans forward, so the driver sees the header below.
        Part(cab, "Glass_Front", box, Palette.Glass, new(0, glassH / 2, cs.Z / 2 + 0.02f), new(-8f, 0, 0), new(cs.X - 0.14f, glassH, 0.03f), castShadow: false);
        foreach (var x in new[] { -1f, 1f })
            Part(cab, "Glass_Side", box, Palette.Glass, new(x * (cs.X / 2 - 0.03f), glassH / 2, 0), localScale: new(0.03f, glassH, cs.Z - 0.14f), castShadow: false);
        Part(cab, "Back", box, Palette.Solid(s.BodyColor), new(0, glassH / 2, -cs.Z / 2 + 0.03f), localScale: new(cs.X, glassH, 0.06f));
        Part(cab, "Roof", Meshes.TaperedBox(new(cs.X + 0.2f, cs.Z + 0.3f), new(cs.X - 0.1f, cs.Z - 0.05f), roofH), Palette.Solid(s.RoofColor), new(0, glassH + roofH / 2, 0.05f));
        Part(cab, "Beacon", Meshes.UnitCylinder, Palette.Amber, new(cs.X * 0.35f, cs.Y, -cs.Z * 0.3f), localScale: new(0.14f, 0.14f, 0.14f), castShadow: false);
        foreach (var x in new[] { -0.35f, -0.12f, 0.12f, 0.35f })
            Part(cab, "Work_Light", box, Palette.Headlight, new(x * cs.X, glassH + 0.08f, cs.Z / 2 + 0.16f), localScale: new(0.16f, 0.08f, 0.04f), castShadow: false);
        // Works unchanged for either cab because both pivots stand at the floor's centre.
        BuildControls(cab, s);
    }
}
