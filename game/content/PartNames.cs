namespace FieldDay.Game.Content;

/// <summary>Names of the vehicle parts that scripts look up (with <see cref="ModelBuilder.Find(FieldDay.Platform.GameObject, string)"/>).</summary>
public static class VehicleParts
{
    public const string Body = "Body";
    public const string Cab = "Cab";
    /// <summary>The point on the seat cushion where a seated driver figure's root goes.</summary>
    public const string Seat = "Seat";
    /// <summary>Turns about its own Y axis with the steering (positive is clockwise as the driver sees it: a right turn).</summary>
    public const string SteeringWheel = "SteeringWheel";
    /// <summary>Mount point of rear implements (see <see cref="ModelBuilder.Couple"/>).</summary>
    public const string HitchRear = "Hitch_Rear";
    /// <summary>Mount point of front implements (the loader arm); tractors only.</summary>
    public const string HitchFront = "Hitch_Front";
    /// <summary>Top of the exhaust pipe; smoke leaves along its +Y.</summary>
    public const string Exhaust = "Exhaust";
    /// <summary>Wheels pivot at the hub: spin about local X (positive rolls forward), steer about
    /// local Y (positive turns right). Setting Euler (spin, steer, 0) does both, as yaw applies last.</summary>
    public const string WheelFL = "Wheel_FL", WheelFR = "Wheel_FR", WheelRL = "Wheel_RL", WheelRR = "Wheel_RR";
    /// <summary>The harvester's reel: spins about local X (positive sweeps the lower bats back toward the cutter bar).</summary>
    public const string Reel = "Reel";
    public const string Header = "Header";
    /// <summary>The harvester's unloading auger: swings out about local Y (negative swings it to the left).</summary>
    public const string Auger = "Auger";

    public static readonly string[] Wheels = [WheelFL, WheelFR, WheelRL, WheelRR];
}

/// <summary>Names of implement parts. Every implement's root sits on the ground and carries a
/// "Hitch" point that <see cref="ModelBuilder.Couple"/> lines up with a vehicle's hitch.</summary>
public static class ImplementParts
{
    public const string Hitch = "Hitch";
    /// <summary>Plough, planter, sprayer: pivots at the hitch; pitch about local X (positive lifts the rear off the ground).</summary>
    public const string Frame = "Frame";
    /// <summary>Cutting machine: the boom; roll about local Z (0 working, up to 90 folded upright).
    /// Loader: the lifting arms; pitch about local X (negative raises).</summary>
    public const string Arm = "Arm";
    /// <summary>Cutting machine rotor: spins about local X.</summary>
    public const string Blades = "Blades";
    /// <summary>Trolley: the wheat heap on the bed (show or hide it).</summary>
    public const string Load = "Load";
    /// <summary>Trolley: the rear gate, hinged at the floor; pitch about local X (0 closed, −90 open as a ramp).</summary>
    public const string TailLift = "TailLift";
    /// <summary>Trolley: the bed, hinged at the rear axle for tipping; pitch about local X (negative tips).</summary>
    public const string Bed = "Bed";
    /// <summary>Loader: the bucket at the arm's tip; pitch about local X (negative curls it up).</summary>
    public const string Bucket = "Bucket";
    /// <summary>Baler: the pick-up drum; spins about local X.</summary>
    public const string Pickup = "Pickup";
    /// <summary>Baler: the rear gate, hinged at the top of the chamber; pitch about local X (positive swings it up and open).</summary>
    public const string Gate = "Gate";
    /// <summary>Baler: where a finished bale appears.</summary>
    public const string BaleExit = "BaleExit";
    /// <summary>Planter: the seed hopper.</summary>
    public const string Hopper = "Hopper";
    /// <summary>Sprayer: the spray boom; its wings fold forward about local Y (left wing +90, right wing −90).</summary>
    public const string Boom = "Boom", BoomLeft = "Boom_L", BoomRight = "Boom_R";
    public const string Tank = "Tank";
    /// <summary>Sprayer nozzles' row, for the spray effect.</summary>
    public const string Nozzles = "Nozzles";
    /// <summary>Towed wheels spin about local X.</summary>
    public const string WheelLeft = "Wheel_L", WheelRight = "Wheel_R";
}

/// <summary>Names of the joints of people and animals. Limbs pivot at the shoulder or hip and
/// hang straight down at rest; a swing is a pitch about local X (negative swings forward).</summary>
public static class BodyParts
{
    public const string Figure = "Figure";
    public const string Body = "Body";
    public const string Torso = "Torso";
    public const string Head = "Head";
    public const string Hat = "Hat";
    public const string ArmLeft = "Arm_L", ArmRight = "Arm_R";
    public const string LegLeft = "Leg_L", LegRight = "Leg_R";
    /// <summary>Knees bend about local X (positive folds the shin back).</summary>
    public const string KneeLeft = "Knee_L", KneeRight = "Knee_R";
    public const string LegFL = "Leg_FL", LegFR = "Leg_FR", LegRL = "Leg_RL", LegRR = "Leg_RR";
    public const string Neck = "Neck";
    public const string Tail = "Tail";

    public static readonly string[] HumanLimbs = [ArmLeft, ArmRight, LegLeft, LegRight];
    public static readonly string[] AnimalLegs = [LegFL, LegFR, LegRL, LegRR];
}
