using System.Numerics;

namespace FieldDay.Platform;

/// <summary>
/// The player's character on foot: walks and runs relative to the camera, turns toward where
/// it goes, keeps to the ground and slides along walls.
/// </summary>
/// <remarks>
/// How the game uses it: the walker object carries this, a kinematic <see cref="Rigidbody"/>
/// and a solid <see cref="BoxCollider"/> of about 0.6 × 1.8 × 0.6 m whose bottom is at the
/// object's origin (the feet), so trigger volumes see the character. Movement comes from
/// MoveX / MoveY; holding Brake (Space, right shoulder) runs; "forward" is the way
/// <see cref="CameraTransform"/> looks (the <see cref="FootCamera"/>; the active camera when
/// unset). The walker is moved by its own sweep against solid colliders, since a kinematic body
/// passes through them: it never ends a frame inside one, and a blocked move keeps the part
/// along the wall. Game scripts subscribe to <see cref="TriggerEntered"/> to react to volumes the
/// character walks into. A model <see cref="Animator"/> gets the bools "Walk", "Run" and "Idle"
/// and the float "Speed".
/// </remarks>
public sealed class Walker : Behaviour, ICopyAware
{
    public float WalkSpeed = 2.2f;
    public float RunSpeed = 5f;

    /// <summary>How quickly the walking speed follows the stick, m/s².</summary>
    public float Acceleration = 14f;

    /// <summary>Turn rate toward the walking direction, degrees per second.</summary>
    public float TurnSpeed = 600f;

    /// <summary>Kerbs and steps lower than this are walked over, metres.</summary>
    public float StepHeight = 0.35f;

    /// <summary>Input drives it; false leaves it standing (a cut-scene or a path mover has it).</summary>
    public bool PlayerControlled = true;

    /// <summary>Whose view sets "forward"; null uses the camera being drawn.</summary>
    public Transform? CameraTransform;

    /// <summary>The model's animator; null finds the first one under the walker at start.</summary>
    public Animator? Animator;

    /// <summary>Raised when the character's collider enters a trigger volume.</summary>
    public event Action<Collider>? TriggerEntered;

    private Vector3 _velocity;
    private float _fall;
    private bool _grounded = true;
    private bool _running;
    private List<Collider> _hits = new();
    private List<Collider> _startHits = new();

    /// <summary>Horizontal velocity, m/s.</summary>
    public Vector3 Velocity => _velocity;

    public float Speed => _velocity.Length();

    public bool IsMoving => Speed > 0.2f;

    public bool IsRunning => _running && IsMoving;

    public bool IsGrounded => _grounded;

    public override void Start()
    {
        Animator ??= GetComponentInChildren<Animator>();
        Pose(false);
    }

    public override void OnEnable()
    {
        _velocity = Vector3.Zero;
        _fall = 0f;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var handler = TriggerEntered;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<Collider>)d)(other); }
            catch (Exception e) { Engine.Fault(this, nameof(TriggerEntered), e); }
        }
    }

    /// <summary>Puts the walker somewhere at once, standing still and facing <paramref name="yawDegrees"/>.</summary>
    public void Teleport(Vector3 feet, float yawDegrees)
    {
        Transform.SetPositionAndRotation(feet, MathX.Euler(0, yawDegrees, 0));
        _velocity = Vector3.Zero;
        _fall = 0f;
        _grounded = true;
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var input = Vector2.Zero;
        _running = false;
        if (PlayerControlled)
        {
            var ins = Input;
            input = new Vector2(ins.Axis(GameAction.MoveX), ins.Axis(GameAction.MoveY));
            if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
            _running = ins.Held(GameAction.Brake);
        }

        var view = CameraTransform is { GameObject.IsLive: true } c ? c : RenderWorld.Of(Engine).ActiveCamera?.Transform;
        float yaw = view != null ? ChaseCamera.HeadingOf(view) : ChaseCamera.HeadingOf(Transform);
        var wish = Vector3.Transform(new Vector3(input.X, 0f, input.Y), MathX.Euler(0, yaw, 0)) * (_running ? RunSpeed : WalkSpeed);
        _velocity = MathX.MoveTowards(_velocity, wish, MathF.Max(0f, Acceleration) * dt);

        var t = Transform;
        var start = t.Position;
        var moved = Slide(start, _velocity * dt);
        // What the walls took away is gone: pushing into one does not build up speed.
        var actual = moved - start;
        actual.Y = 0f;
        if (_velocity.LengthSquared() > 1e-8f) _velocity = actual / dt;
        moved.Y = FollowGround(moved, start.Y, dt);
        t.Position = moved;

        if (wish.LengthSquared() > 1e-4f)
        {
            float heading = ChaseCamera.HeadingOf(t);
            float wanted = MathF.Atan2(wish.X, wish.Z) * MathX.Rad2Deg;
            float turn = Math.Clamp(ChaseCamera.DeltaAngle(heading, wanted), -TurnSpeed * dt, TurnSpeed * dt);
            t.Rotation = MathX.Euler(0, heading + turn, 0);
        }
        Pose(IsMoving);
    }

    private void Pose(bool moving)
    {
        var a = Animator;
        if (a == null || !a.IsLive) return;
        a.SetBool("Walk", moving);
        a.SetBool("Run", moving && _running);
        a.SetBool("Idle", !moving);
        a.SetFloat("Speed", Speed);
    }

    // ------------------------------------------------------------------ moving against the world

    /// <summary>How far the walker keeps from walls: the reach of its box's corners about the
    /// vertical, so however it turns its collider stays out of what it walks along.</summary>
    public float Radius
    {
        get
        {
            var box = VehicleController.SolidBox(GameObject);
            if (box == null) return 0.42f;
            var size = Vector3.Abs(box.Size * Transform.LossyScale);
            return 0.5f * MathF.Sqrt(size.X * size.X + size.Z * size.Z);
        }
    }

    /// <summary>The walker's box for sweeps: a square of <see cref="Radius"/> about the vertical
    /// and lifted by the step height, so kerbs and the floor do not block.</summary>
    private void SweepBox(Vector3 origin, out Vector3 center, out Vector3 half)
    {
        var box = VehicleController.SolidBox(GameObject);
        if (box == null)
        {
            center = origin + new Vector3(0f, 0.9f + StepHeight * 0.5f, 0f);
            half = new Vector3(0.42f, 0.9f - StepHeight * 0.5f, 0.42f);
            return;
        }
        var scale = Vector3.Abs(Transform.LossyScale);
        var size = Vector3.Abs(box.Size) * scale;
        var c = box.Center * scale;
        float r = Radius;
        float bottom = c.Y - size.Y * 0.5f;
        float top = c.Y + size.Y * 0.5f;
        float lifted = MathF.Min(bottom + MathF.Max(0f, StepHeight), top - 0.1f);
        center = origin + new Vector3(0f, (lifted + top) * 0.5f, 0f);
        half = new Vector3(r, (top - lifted) * 0.5f, r);
    }

    /// <summary>Moves from <paramref name="from"/> by <paramref name="delta"/>, pushed out of solid
    /// colliders along the floor; a move that cannot be made clean is not made.</summary>
    internal Vector3 Slide(Vector3 from, Vector3 delta)
    {
        delta.Y = 0f;
        if (delta.LengthSquared() < 1e-12f) return from;
        var world = PhysicsWorld.Of(Engine);
        SweepBox(from, out var c0, out var half);
        // Whatever already overlaps at the start (a vehicle parked onto the walker) may be walked out of.
        _startHits.Clear();
        world.OverlapBox(c0, half, Quaternion.Identity, _startHits, includeTriggers: false, ignore: Transform);

        // Long moves in pieces no longer than half the walker, so a thin fence cannot be stepped through.
        float len = delta.Length();
        int pieces = Math.Clamp((int)MathF.Ceiling(len / MathF.Max(0.05f, half.X)), 1, 16);
        var step = delta / pieces;
        var at = from;
        for (int p = 0; p < pieces; p++)
        {
            var next = PushOut(world, at + step, half, c0 - from);
            if (next == null) break;
            at = next.Value;
        }
        return at;
    }

    private Vector3? PushOut(PhysicsWorld world, Vector3 origin, Vector3 half, Vector3 centerOffset)
    {
        for (int pass = 0; pass < 4; pass++)
        {
            var center = origin + centerOffset;
            _hits.Clear();
            world.OverlapBox(center, half, Quaternion.Identity, _hits, includeTriggers: false, ignore: Transform);
            var me = Obb.Create(center, Quaternion.Identity, half);
            bool pushed = false;
            for (int i = 0; i < _hits.Count; i++)
            {
                var other = _hits[i];
                if (_startHits.Contains(other)) continue;
                if (!Obb.Test(me, other.WorldObb, 0f, out float depth, out var normal) || depth <= 0f) continue;
                var flat = new Vector3(normal.X, 0f, normal.Z);
                float fl = flat.Length();
                if (fl < 0.2f) return null; // over or under it, not beside it: no way round along the floor
                origin += flat / fl * MathF.Min(depth / fl + 1e-3f, 1f);
                me.Center = origin + centerOffset;
                pushed = true;
            }
            if (!pushed) return origin;
        }
        return null;
    }

    /// <summary>Feet height after this frame: on the floor under the walker (the ground or a solid
    /// top within a step's reach), or falling toward it.</summary>
    private float FollowGround(Vector3 at, float feetY, float dt)
    {
        var world = PhysicsWorld.Of(Engine);
        float floor = world.SampleHeight(at.X, at.Z);
        float reach = MathF.Max(0f, StepHeight);
        var from = new Vector3(at.X, feetY + reach + 0.05f, at.Z);
        if (world.Raycast(from, -MathX.Up, reach + 50f, out var hit, includeTriggers: false, ignore: Transform))
            floor = MathF.Max(floor, hit.Point.Y);
        float gap = feetY - floor;
        // Down a slope or a kerb it keeps its feet on the floor; off anything higher it falls.
        if (gap <= 0.02f || (_grounded && gap <= reach))
        {
            _fall = 0f;
            _grounded = true;
            return floor;
        }
        // Off a ledge: fall, never below the floor.
        _grounded = false;
        _fall += MathF.Abs(world.Gravity.Y) * dt;
        return MathF.Max(floor, feetY - _fall * dt);
    }

    void ICopyAware.OnCopied(Component original)
    {
        _hits = new List<Collider>();
        _startHits = new List<Collider>();
        TriggerEntered = null;
    }
}
