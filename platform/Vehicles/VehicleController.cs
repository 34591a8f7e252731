using System.Numerics;

namespace FieldDay.Platform;

/// <summary>
/// An arcade drivable vehicle. Put it on a vehicle's root object together with a dynamic
/// <see cref="Rigidbody"/> and a solid <see cref="BoxCollider"/> round the body.
/// </summary>
/// <remarks>
/// How the game uses it: the on-foot controller sets <see cref="PlayerControlled"/> when the
/// player gets in (throttle, steer, brake, handbrake and reset then come from the input
/// actions); an <see cref="AiDriver"/> on the same object drives it otherwise; with neither it
/// coasts to a stop and holds. The HUD reads <see cref="SpeedKmh"/>. The HUD brake raises the
/// body's <see cref="Rigidbody.Drag"/> while held: the controller leaves Drag alone (base 0) and
/// drives by setting the velocity each step from the velocity the last step left, so a raised
/// drag, a wall or a tow rope slows it like anything else would. Freezing the vehicle (making
/// its body kinematic) takes it out of the controller's hands entirely.
///
/// Model: longitudinal speed from engine power (constant traction force at low speed, constant
/// power above), rolling resistance and air drag of its own, service brake and handbrake;
/// heading from a bicycle model whose steering lock shrinks with speed; sideways slip is wiped
/// out by tyre grip; the body eases its up axis onto the ground under its footprint.
/// </remarks>
public sealed class VehicleController : Behaviour, ICopyAware
{
    /// <summary>Driven from the input actions (set by the on-foot controller on entry and exit).</summary>
    public bool PlayerControlled;

    public float TopSpeedKmh = 34f;
    public float ReverseTopSpeedKmh = 14f;

    /// <summary>Engine power per tonne of vehicle (kW/t, i.e. W/kg), so tuning does not hang on
    /// the body's mass: acceleration is power / speed, capped by <see cref="MaxAcceleration"/>.</summary>
    public float EnginePower = 16f;

    /// <summary>Traction limit at low speed, m/s². A tractor pulls away steadily, it does not leap.</summary>
    public float MaxAcceleration = 2.6f;

    /// <summary>Deceleration of a closed throttle, m/s²: a tractor's engine holds it back, so
    /// letting go of the pedal slows it to a stop in a few seconds instead of coasting on. It
    /// fades out over the first tenth of the pedal, so a driver cruising on a light throttle is
    /// not held back, and a towed vehicle (out of gear) rolls free.</summary>
    public float EngineBraking = 1.4f;

    /// <summary>Service brake at full pedal, m/s².</summary>
    public float BrakeDeceleration = 9f;

    public float HandbrakeDeceleration = 5f;

    /// <summary>Constant deceleration of the tyres rolling, m/s²: what brings a coasting vehicle to rest.</summary>
    public float RollingResistance = 0.3f;

    /// <summary>Air drag as deceleration per speed squared (1/m).</summary>
    public float AeroDrag = 0.0025f;

    /// <summary>Steering lock of the wheels at a standstill, degrees.</summary>
    public float MaxSteerAngle = 45f;

    /// <summary>Share of the lock that is left at top speed: high-speed steering is gentler.</summary>
    public float HighSpeedSteerFactor = 0.35f;

    /// <summary>How fast the wheels turn toward a larger angle, degrees per second: slow enough
    /// that a tap of a steering key is a small correction.</summary>
    public float SteerRate = 110f;

    /// <summary>How quickly the wheels ease back toward a smaller angle (or the centre) once the
    /// steering is let go, per second; the caster pulls hardest far from the centre.</summary>
    public float SteerReturnRate = 8f;

    /// <summary>The least speed of that return, degrees per second, so the wheels do come to rest
    /// straight and not only approach it.</summary>
    public float SteerReturnMin = 20f;

    /// <summary>Distance between the axles, metres; with the wheel angle it sets the turning circle.</summary>
    public float Wheelbase = 2.5f;

    /// <summary>Greatest sideways acceleration a turn may ask for, m/s² (keeps fast turns sane).</summary>
    public float MaxLateralAcceleration = 7f;

    /// <summary>How quickly sideways slip dies out, per second.</summary>
    public float LateralGrip = 10f;

    /// <summary>Sideways grip while the handbrake is pulled: the tail steps out.</summary>
    public float HandbrakeGrip = 1.5f;

    /// <summary>How quickly the body settles onto the slope under it, per second.</summary>
    public float TiltSpeed = 8f;

    /// <summary>Below this speed an undriven or braked vehicle is held still, m/s (a parking brake, so it does not creep downhill).</summary>
    public float HoldSpeed = 0.3f;

    /// <summary>The steered wheels are at the back (a combine harvester).</summary>
    public bool RearWheelSteering;

    public float FrontWheelRadius = 0.5f;
    public float RearWheelRadius = 0.5f;

    /// <summary>Optional wheel pivots: they spin about their local X by distance over radius and
    /// the steered pair turns about Y. Their pose when first seen is their rest pose.</summary>
    public Transform? WheelFL, WheelFR, WheelRL, WheelRR;

    /// <summary>Draw the vehicle between its physics steps (see <see cref="StepSmoothing"/>).</summary>
    public bool Interpolate = true;

    /// <summary>Raised after <see cref="ResetVehicle"/> has put the vehicle back on its wheels.</summary>
    public event Action<VehicleController>? WasReset;

    private Rigidbody? _rb;
    private BoxCollider? _box;
    private float _steer;
    private bool _grounded;
    private bool _flipped;
    private VehicleInput _input;
    private float _spinFront, _spinRear;
    internal TowLink? TowedBy;
    private List<Collider> _scratch = new();

    private WheelRest[] _wheels = new WheelRest[4];
    private Rigidbody? _gripSetFor;

    private struct WheelRest
    {
        public Transform? Target;
        public Quaternion Rotation;
    }

    // Step poses for smoothing, and the true pose while the drawn pose stands in for it.
    private Vector3 _prevPos, _currPos;
    private Quaternion _prevRot = Quaternion.Identity, _currRot = Quaternion.Identity;
    private bool _haveSteps;
    private int _stepVersion = -1;
    private bool _displaced;
    private int _displacedVersion;
    private Vector3 _truePos;
    private Quaternion _trueRot;

    public Rigidbody? Body => _rb is { IsLive: true } ? _rb : _rb = GetComponent<Rigidbody>();

    /// <summary>Signed speed along the vehicle's forward axis, m/s (negative reversing).</summary>
    public float Speed => Body is { } rb ? Vector3.Dot(rb.Velocity, Transform.Forward) : 0f;

    public float SpeedKmh => Speed * 3.6f;

    /// <summary>Current angle of the steered wheels, degrees, right positive.</summary>
    public float SteerAngle => _steer;

    /// <summary>Whether the wheels touched the ground at the last step.</summary>
    public bool IsGrounded => _grounded;

    /// <summary>On its side or roof: it cannot drive until <see cref="ResetVehicle"/>.</summary>
    public bool IsFlipped => _flipped;

    /// <summary>The controls it drove with at the last step.</summary>
    public VehicleInput LastInput => _input;

    public float TopSpeed => MathF.Max(0f, TopSpeedKmh) / 3.6f;
    public float ReverseTopSpeed => MathF.Max(0f, ReverseTopSpeedKmh) / 3.6f;

    /// <summary>The steering lock available at a speed, degrees.</summary>
    public float MaxSteerAt(float speed)
    {
        float top = MathF.Max(TopSpeed, 0.1f);
        float t = MathX.Clamp01(MathF.Abs(speed) / top);
        return MaxSteerAngle * (1f + (HighSpeedSteerFactor - 1f) * t);
    }

    public override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        _box = SolidBox(GameObject);
    }

    public override void OnEnable()
    {
        _haveSteps = false;
        StepSmoothing.Of(Engine).Add(this);
    }

    public override void OnDisable()
    {
        RestorePhysicsPose();
        StepSmoothing.Of(Engine).Remove(this);
    }

    public override void Update()
    {
        if (PlayerControlled && Input.Pressed(GameAction.ResetVehicle)) ResetVehicle();
    }

    public override void FixedUpdate()
    {
        var rb = Body;
        if (rb == null || !rb.IsActiveAndEnabled || rb.IsKinematic) return;
        if (!ReferenceEquals(_gripSetFor, rb))
        {
            // Grip is this controller's job: the body's contact friction would brake it twice.
            rb.Friction = 0f;
            _gripSetFor = rb;
        }
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        _box ??= SolidBox(GameObject);
        _input = GatherInput();

        var world = PhysicsWorld.Of(Engine);
        var t = Transform;
        var pos = t.Position;
        var up = t.Up;
        var fwd = t.Forward;
        var towedBy = TowedBy is { IsActiveAndEnabled: true } link && ReferenceEquals(link.Towed, rb) ? link : null;

        // Where the ground is: the height field under the footprint, or a solid it rests on (a bridge, a trailer bed).
        var (halfLength, halfWidth) = Footprint();
        var centre = _box != null ? _box.Bounds.Center : pos;
        float bottom = _box != null ? _box.Bounds.Min.Y : pos.Y;
        float groundY = world.SampleHeight(centre.X, centre.Z);
        bool onField = bottom - groundY < 0.25f;
        _grounded = rb.IsGrounded || onField;
        var n = MathX.Up;
        if (rb.IsGrounded && !onField) n = rb.GroundNormal;
        else if (onField) n = Placement.FootprintNormal(world, centre, fwd, halfLength, halfWidth);

        var v = rb.Velocity;
        _flipped = Vector3.Dot(up, _grounded ? n : MathX.Up) < 0.5f;
        if (_flipped)
        {
            // Lying on its side it scrapes to a halt; the wheels do nothing.
            var across = v - n * Vector3.Dot(v, n);
            if (_grounded) rb.Velocity = v - across * (1f - MathF.Exp(-3f * dt));
            return;
        }

        // The ground plane's own axes, so the drive follows the slope, not the lagging body.
        var fP = fwd - n * Vector3.Dot(fwd, n);
        if (fP.LengthSquared() < 1e-6f) fP = Vector3.Cross(Vector3.Cross(n, fwd), n);
        fP = Vector3.Normalize(fP);
        var rP = Vector3.Cross(n, fP);
        float speed = Vector3.Dot(v, fP), lat = Vector3.Dot(v, rP), vn = Vector3.Dot(v, n);

        if (!_grounded)
        {
            // Airborne: no grip and no drive; only the air slows it and the body eases level.
            float air = AeroDrag * v.LengthSquared() * dt;
            if (v.LengthSquared() > 1e-8f) v -= Vector3.Normalize(v) * MathF.Min(air, v.Length());
            rb.Velocity = v;
            rb.AngularVelocity = Vector3.Zero;
            SettleBody(rb, fwd, up, MathX.Up, TiltSpeed * 0.25f, dt);
            return;
        }

        float thr = Math.Clamp(Finite(_input.Throttle), -1f, 1f);
        bool hand = _input.Handbrake;
        float top = TopSpeed, rev = ReverseTopSpeed;
        // The brake pedal wins over the throttle, so a held brake always ends at a standstill.
        bool forward = thr > 0.01f && speed > -0.5f && !_input.Brake;
        bool backward = thr < -0.01f && speed < 0.5f && !_input.Brake;
        // Throttle against the direction of travel is a brake pedal until the vehicle stops.
        float pedal = (thr > 0.01f && speed <= -0.5f) || (thr < -0.01f && speed >= 0.5f) ? MathF.Abs(thr) : 0f;
        float brake = MathF.Max(_input.Brake ? 1f : 0f, pedal);

        // The slope needs no term of its own: the last step's gravity, less what the ground took
        // away, is already in the speed read back.
        float closed = towedBy == null ? MathX.Clamp01(1f - MathF.Abs(thr) * 10f) : 0f;
        float resist = RollingResistance + AeroDrag * speed * speed + BrakeDeceleration * brake + (hand ? HandbrakeDeceleration : 0f)
            + MathF.Max(0f, EngineBraking) * closed;
        speed = MathX.MoveTowards(speed, 0f, MathF.Max(0f, resist) * dt);
        float accel = MathF.Min(MaxAcceleration, EnginePower / MathF.Max(MathF.Abs(speed), 1f));
        if (forward && speed < top) speed = MathF.Min(speed + accel * thr * dt, top);
        else if (backward && speed > -rev) speed = MathF.Max(speed + accel * thr * dt, -rev);

        bool hold = !forward && !backward && towedBy == null && MathF.Abs(speed) < HoldSpeed;
        if (hold) speed = lat = 0f;

        // Steering: a bicycle model with less lock at speed, capped by sideways acceleration.
        float steerIn = Math.Clamp(Finite(_input.Steer), -1f, 1f);
        _steer = SteerToward(_steer, steerIn * MaxSteerAt(speed), dt);
        float yawRate = speed * MathF.Tan(_steer * MathX.Deg2Rad) / MathF.Max(Wheelbase, 0.5f);
        float maxYaw = MaxLateralAcceleration / MathF.Max(MathF.Abs(speed), 0.5f);
        yawRate = Math.Clamp(yawRate, -maxYaw, maxYaw);
        if (hand) yawRate *= 1.25f;
        if (towedBy != null) yawRate = TowedYawRate(towedBy, pos, fP, n, speed);
        var turn = Quaternion.CreateFromAxisAngle(n, yawRate * dt);
        var fNew = Vector3.Normalize(Vector3.Transform(fP, turn));
        var rNew = Vector3.Cross(n, fNew);

        // With grip the velocity turns with the vehicle; on the handbrake it keeps its course and the body slides.
        if (hand)
        {
            var planar = fP * speed + rP * lat;
            speed = Vector3.Dot(planar, fNew);
            lat = Vector3.Dot(planar, rNew);
        }
        lat *= MathF.Exp(-MathF.Max(0f, hand ? HandbrakeGrip : LateralGrip) * dt);

        var vNew = fNew * speed + rNew * lat + n * vn;
        // Gravity is otherwise left to the step (what the ground does not take of it is the slope's
        // pull); a held vehicle cancels it, or the step would nudge it down the slope and the
        // ground push it back up a little way along, and it would creep.
        if (hold) vNew = n * MathF.Max(vn, 0f) - (rb.UseGravity ? world.Gravity : Vector3.Zero) * dt;
        rb.Velocity = vNew;
        rb.AngularVelocity = Vector3.Zero;
        SettleBody(rb, fNew, up, n, TiltSpeed, dt);
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>Turns the wheels toward an angle: out at <see cref="SteerRate"/>, back toward the
    /// centre with an easing return that never swings past the angle asked for.</summary>
    private float SteerToward(float current, float wanted, float dt)
    {
        bool returning = MathF.Abs(wanted) < MathF.Abs(current) && (wanted == 0f || MathF.Sign(wanted) == MathF.Sign(current));
        if (!returning) return MathX.MoveTowards(current, wanted, MathF.Max(0f, SteerRate) * dt);
        float gap = current - wanted;
        float eased = gap * MathF.Exp(-MathF.Max(0f, SteerReturnRate) * dt);
        return wanted + MathX.MoveTowards(eased, 0f, MathF.Max(0f, SteerReturnMin) * dt);
    }

    private VehicleInput GatherInput()
    {
        if (PlayerControlled)
        {
            var input = Input;
            return new VehicleInput(input.Axis(GameAction.Throttle), input.Axis(GameAction.Steer),
                input.Held(GameAction.Brake), input.Held(GameAction.Handbrake));
        }
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IVehicleDriver driver && comps[i] is Behaviour { IsActiveAndEnabled: true })
                return driver.TryDrive(this, out var asked) ? asked : default;
        }
        return default;
    }

    /// <summary>A towed vehicle's front follows the rope, like a trailer's drawbar.</summary>
    private float TowedYawRate(TowLink link, Vector3 pos, Vector3 fP, Vector3 n, float speed)
    {
        var toHitch = link.HitchPoint - pos;
        toHitch -= n * Vector3.Dot(toHitch, n);
        float len = toHitch.Length();
        if (len < 1e-3f || speed <= 0f) return 0f;
        var dir = toHitch / len;
        float sin = Vector3.Dot(Vector3.Cross(fP, dir), n);
        return speed * sin / MathF.Max(len, 1f);
    }

    /// <summary>Keeps the heading exact and eases the up axis onto the ground normal.</summary>
    private void SettleBody(Rigidbody rb, Vector3 heading, Vector3 up, Vector3 targetUp, float rate, float dt)
    {
        float k = 1f - MathF.Exp(-MathF.Max(0f, rate) * dt);
        var newUp = Vector3.Lerp(up, targetUp, k);
        newUp = newUp.LengthSquared() > 1e-8f ? Vector3.Normalize(newUp) : targetUp;
        var f = heading - newUp * Vector3.Dot(heading, newUp);
        if (f.LengthSquared() < 1e-8f) return;
        rb.MoveRotation(MathX.LookRotation(f, newUp));
    }

    private (float HalfLength, float HalfWidth) Footprint()
    {
        if (_box == null) return (1f, 0.75f);
        var size = Vector3.Abs(_box.Size * _box.Transform.LossyScale);
        return (size.Z * 0.5f, size.X * 0.5f);
    }

    internal static BoxCollider? SolidBox(GameObject go)
    {
        var components = go.Components; // by index: no boxed enumerator per call
        for (int i = 0; i < components.Count; i++)
            if (components[i] is BoxCollider { IsTrigger: false, Destroyed: false } b) return b;
        return go.GetComponent<BoxCollider>();
    }

    // ------------------------------------------------------------------ wheels

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        float distance = Speed * dt;
        _spinFront = Wrap(_spinFront + distance / MathF.Max(FrontWheelRadius, 0.05f) * MathX.Rad2Deg);
        _spinRear = Wrap(_spinRear + distance / MathF.Max(RearWheelRadius, 0.05f) * MathX.Rad2Deg);
        float front = RearWheelSteering ? 0f : _steer;
        float rear = RearWheelSteering ? -_steer : 0f;
        PoseWheel(0, WheelFL, _spinFront, front);
        PoseWheel(1, WheelFR, _spinFront, front);
        PoseWheel(2, WheelRL, _spinRear, rear);
        PoseWheel(3, WheelRR, _spinRear, rear);
    }

    private static float Wrap(float deg) => MathX.Wrap360(deg);

    private void PoseWheel(int slot, Transform? wheel, float spin, float steer)
    {
        if (wheel == null) return;
        ref var rest = ref _wheels[slot];
        if (!ReferenceEquals(rest.Target, wheel))
        {
            rest.Target = wheel;
            rest.Rotation = wheel.LocalRotation;
        }
        // Spin about the axle first, then steer about the vertical, both in the parent's frame.
        wheel.LocalRotation = MathX.Euler(0, steer, 0) * MathX.Euler(spin, 0, 0) * rest.Rotation;
    }

    /// <summary>Current spin of the front and rear wheels, degrees in [0, 360).</summary>
    public (float Front, float Rear) WheelSpin => (_spinFront, _spinRear);

    // ------------------------------------------------------------------ reset

    /// <summary>Puts the vehicle upright and at rest on free ground: where it is if there is room,
    /// else at the nearest free spot on rings up to 15 m away. Refused (false) while frozen or
    /// when nowhere near has room.</summary>
    public bool ResetVehicle()
    {
        var rb = Body;
        if (rb == null || rb.IsKinematic) return false;
        _box ??= SolidBox(GameObject);
        var world = PhysicsWorld.Of(Engine);
        var t = Transform;
        RestorePhysicsPose();
        var here = t.Position;
        float heading = Placement.HeadingOf(t.Rotation);
        var scale = t.LossyScale;
        var center = _box != null ? _box.Center * scale : new Vector3(0, 0.75f, 0);
        var half = _box != null ? Vector3.Abs(_box.Size * scale) * 0.5f : new Vector3(0.75f, 0.75f, 1f);
        float bottom = center.Y - half.Y;
        var (halfLength, halfWidth) = (half.Z, half.X);

        ReadOnlySpan<float> radii = [0f, 3f, 5f, 8f, 11f, 15f];
        ReadOnlySpan<float> angles = [-90f, 90f, 180f, 0f, -135f, 135f, -45f, 45f];
        foreach (float r in radii)
        {
            for (int a = 0; a < (r == 0 ? 1 : angles.Length); a++)
            {
                var offset = r == 0 ? Vector3.Zero : Vector3.Transform(MathX.Forward, MathX.Euler(0, heading + angles[a], 0)) * r;
                var at = here + offset;
                var n = Placement.FootprintNormal(world, at, Vector3.Transform(MathX.Forward, MathX.Euler(0, heading, 0)), halfLength, halfWidth);
                var rot = Placement.Upright(heading, n);
                float ground = world.SampleHeight(at.X, at.Z);
                // Lift by the footprint's own tilt so no corner starts under the ground, plus a little air.
                float lift = 0.05f + MathF.Sqrt(MathF.Max(0f, 1f - n.Y * n.Y)) * MathF.Max(halfLength, halfWidth);
                var origin = new Vector3(at.X, ground + lift - bottom, at.Z);
                var boxCenter = origin + Vector3.Transform(center, rot);
                var probe = half - new Vector3(0.02f, 0.02f, 0.02f);
                if (!Placement.IsFree(world, boxCenter, probe, rot, t, _scratch)) continue;
                t.SetPositionAndRotation(origin, rot);
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                _steer = 0f;
                _flipped = false;
                SnapSmoothing();
                var handler = WasReset;
                if (handler != null)
                {
                    try { handler(this); }
                    catch (Exception e) { Engine.Fault(this, nameof(WasReset), e); }
                }
                return true;
            }
        }
        return false;
    }

    // ------------------------------------------------------------------ smoothing between steps

    /// <summary>Forgets the step history: the next frame draws the vehicle where it is.</summary>
    internal void SnapSmoothing()
    {
        _displaced = false;
        _haveSteps = false;
    }

    internal void CaptureStep()
    {
        if (!IsLive) return;
        var t = Transform;
        var p = t.Position;
        var q = t.Rotation;
        if (!_haveSteps || Vector3.DistanceSquared(p, _currPos) > 25f)
        {
            _prevPos = p;
            _prevRot = q;
        }
        else
        {
            _prevPos = _currPos;
            _prevRot = _currRot;
        }
        _currPos = p;
        _currRot = q;
        _haveSteps = true;
        _stepVersion = t.Version;
    }

    internal void ApplyRenderPose(float blend)
    {
        if (!IsLive || !Interpolate || !_haveSteps || _displaced) return;
        var rb = Body;
        if (rb == null || rb.IsKinematic) return;
        var t = Transform;
        if (t.Version != _stepVersion)
        {
            // A script moved it since the last step: draw it where it was put.
            _haveSteps = false;
            return;
        }
        if (blend >= 1f) return;
        _truePos = t.LocalPosition;
        _trueRot = t.LocalRotation;
        t.SetPositionAndRotation(Vector3.Lerp(_prevPos, _currPos, blend), MathX.Slerp(_prevRot, _currRot, blend));
        _displacedVersion = t.Version;
        _displaced = true;
    }

    internal void RestorePhysicsPose()
    {
        if (!_displaced) return;
        _displaced = false;
        if (!IsLive) return;
        var t = Transform;
        if (t.Version != _displacedVersion)
        {
            _haveSteps = false; // moved while drawn: that placement stands
            return;
        }
        t.LocalPosition = _truePos;
        t.LocalRotation = _trueRot;
        _stepVersion = t.Version;
    }

    void ICopyAware.OnCopied(Component original)
    {
        _scratch = new List<Collider>();
        _wheels = new WheelRest[4];
        _gripSetFor = null;
        _haveSteps = _displaced = false;
        TowedBy = null;
        WasReset = null;
    }
}
