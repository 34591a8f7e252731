using System.Numerics;

namespace FieldDay.Platform;

/// <summary>Rotation axes a body may not turn about (world axes). Freezing X and Z keeps a
/// vehicle upright unless a script tips it on purpose.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezeRotationX = 1,
    FreezeRotationY = 2,
    FreezeRotationZ = 4,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
}

/// <summary>Makes its object and the colliders under it a moving body.
/// A dynamic body is moved by the physics step: gravity, forces and its velocity, then pushed
/// out of the ground and of solid colliders. A kinematic ("frozen") body is moved only by scripts,
/// through <see cref="MovePosition"/> / <see cref="MoveRotation"/> or plain transform writes; it
/// still reports triggers and pushes dynamic bodies aside. Contacts change a body's velocity but
/// never its spin: rotation comes only from <see cref="AngularVelocity"/> and scripts, which is
/// what arcade vehicles want.</summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _friction = 0.5f;
    private bool _kinematic;
    private bool _warnedNonFinite;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // Step inputs and outputs, read and written by the world.
    internal Vector3 Force;
    internal Vector3 Impulse;
    internal bool HasMovePosition;
    internal Vector3 MoveTargetPosition;
    internal bool HasMoveRotation;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;
    internal Vector3 MeasuredVelocity;
    internal Vector3 LastPosition;
    internal bool HasLastPosition;
    internal bool Grounded;
    internal Vector3 GroundNormalValue = Vector3.UnitY;

    internal PhysicsWorld? World;
    internal int WorldIndex = -1;

    // The colliders that move with this body, in the order they attached. Held in a class of its
    // own so copying a body (which clones lists of components field by field) cannot alias it.
    private sealed class Shape
    {
        public readonly List<Collider> Colliders = new();
    }

    private Shape _shape = new();

    internal List<Collider> Colliders => _shape.Colliders;

    internal bool IsRegistered => WorldIndex >= 0;

    /// <summary>Mass in kilograms; splits pushes and impulses between two dynamic bodies. Must be
    /// positive and finite (the setter throws otherwise, naming the object).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Mass), value, $"Rigidbody on '{Name}': mass {value} must be positive and finite");
            _mass = value;
        }
    }

    /// <summary>Linear drag per second: each step the velocity is scaled by 1 / (1 + drag * dt).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = CheckNonNegative(value, nameof(Drag));
    }

    /// <summary>Angular drag per second, applied to <see cref="AngularVelocity"/> like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = CheckNonNegative(value, nameof(AngularDrag));
    }

    /// <summary>Sliding friction against the ground and solid surfaces: each contact takes away up to
    /// this much tangential speed per unit of approaching speed it removes, so loose objects come to
    /// rest and do not creep down gentle slopes. A drive controller that sets
    /// <see cref="Velocity"/> every step is not slowed by it (the step moves the body before the
    /// contact trims the velocity); one that drives with forces wants 0 and its own grip model.</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = CheckNonNegative(value, nameof(Friction));
    }

    public bool UseGravity { get; set; } = true;

    public RigidbodyConstraints Constraints { get; set; }

    /// <summary>Frozen: physics no longer moves the body, scripts do. Freezing drops the body's
    /// velocity, so a released body starts from rest.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            _velocity = _angularVelocity = Vector3.Zero;
            Force = Impulse = Vector3.Zero;
            MeasuredVelocity = Vector3.Zero;
        }
    }

    /// <summary>Linear velocity in m/s (world). Set it every <c>FixedUpdate</c> to drive a body;
    /// gravity is added to it and contacts remove the part that runs into a surface. While the body
    /// is kinematic this reads the velocity measured from its last step's motion and writes are
    /// ignored. A non-finite value is refused: the body keeps its pose, stops, and one warning is logged.</summary>
    public Vector3 Velocity
    {
        get => _kinematic ? MeasuredVelocity : _velocity;
        set
        {
            if (!MathX.IsFinite(value)) { RejectNonFinite("velocity"); return; }
            if (!_kinematic) _velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes (positive Y turns +Z
    /// toward +X, the same sense as yaw). Frozen axes in <see cref="Constraints"/> are zeroed each step.</summary>
    public Vector3 AngularVelocity
    {
        get => _kinematic ? Vector3.Zero : _angularVelocity;
        set
        {
            if (!MathX.IsFinite(value)) { RejectNonFinite("angular velocity"); return; }
            if (!_kinematic) _angularVelocity = value;
        }
    }

    /// <summary>World position of the body's object.</summary>
    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Whether the last physics step had the body resting on the ground or on an
    /// upward-facing solid (within a couple of centimetres).</summary>
    public bool IsGrounded => Grounded;

    /// <summary>Normal of what the body stood on in the last step (up when airborne).</summary>
    public Vector3 GroundNormal => GroundNormalValue;

    /// <summary>Adds a force in newtons, applied over the next physics step. Ignored while kinematic.</summary>
    public void AddForce(Vector3 force)
    {
        if (!MathX.IsFinite(force)) { RejectNonFinite("force"); return; }
        if (!_kinematic) Force += force;
    }

    /// <summary>Adds an impulse in newton-seconds: the velocity changes by impulse / mass at the next step.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!MathX.IsFinite(impulse)) { RejectNonFinite("impulse"); return; }
        if (!_kinematic) Impulse += impulse;
    }

    /// <summary>Moves the body to a world position at the next physics step. For a kinematic mover
    /// this is the way to move (its measured velocity follows, and dynamic bodies in the way are
    /// pushed aside); a dynamic body is placed there and carries on with its velocity.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!MathX.IsFinite(position)) { RejectNonFinite("position"); return; }
        HasMovePosition = true;
        MoveTargetPosition = position;
    }

    /// <summary>Turns the body to a world rotation at the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!MathX.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) { RejectNonFinite("rotation"); return; }
        HasMoveRotation = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    /// <summary>Refuses a poisoned input: the body is held where it is and stops, and the first
    /// time it happens one warning names the object.</summary>
    internal void RejectNonFinite(string what)
    {
        _velocity = _angularVelocity = Vector3.Zero;
        Force = Impulse = Vector3.Zero;
        HasMovePosition = HasMoveRotation = false;
        if (_warnedNonFinite) return;
        _warnedNonFinite = true;
        var log = GameObjectOrNull?.Engine.Log;
        log?.Warning($"Rigidbody on '{Name}' was given a non-finite {what}; it is held at its last valid pose with zero velocity");
    }

    internal void SetState(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    internal Vector3 RawVelocity => _velocity;
    internal Vector3 RawAngularVelocity => _angularVelocity;

    private float CheckNonNegative(float value, string what)
    {
        if (!(value >= 0) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(what, value, $"Rigidbody on '{Name}': {what} {value} must be zero or more and finite");
        return value;
    }

    public override void OnEnable() => PhysicsWorld.Of(Engine).AddBody(this);

    public override void OnDisable() => World?.RemoveBody(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        _shape = new Shape();
        World = null;
        WorldIndex = -1;
        HasLastPosition = false;
        MeasuredVelocity = Vector3.Zero;
        Grounded = false;
        _warnedNonFinite = false;
    }
}
