using System.Numerics;

namespace FieldDay.Platform;

/// <summary>Third-person camera that follows a vehicle from behind. The game writes
/// <see cref="Distance"/> and <see cref="Height"/> every frame; the camera eases toward them and
/// toward the vehicle's heading with frame-rate independent smoothing, so it neither jitters at
/// 144 Hz nor lags at 30.</summary>
/// <remarks>
/// It places itself after every script's LateUpdate, once the vehicles stand where they are
/// drawn between physics steps (<see cref="StepSmoothing"/>), so it follows the drawn vehicle
/// and not the 50 Hz one. The player may swing it round with the camera stick, or the mouse
/// while the right button is held (<see cref="PlayerOrbit"/>); left alone for
/// <see cref="OrbitReturnDelay"/> it eases back behind the vehicle. It may sit anywhere in the
/// hierarchy, under the vehicle too: it writes its world pose.
///
/// It turns with the vehicle's heading at once (<see cref="TurnFollow"/>) and only eases the
/// rest, so the view never keeps swinging after the player stops steering — a lag there reads as
/// "still turning" and makes drivers overshoot. It never looks from inside a building: when a
/// static solid stands between the vehicle and the wanted eye it pulls in along the line of sight
/// at once, and eases back out once the way is clear. It never goes under the ground.
/// </remarks>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>What the camera follows; usually the vehicle's root.</summary>
    public Transform? Target;

    /// <summary>Distance behind the target, metres.</summary>
    public float Distance = 12f;

    /// <summary>Height above the target, metres.</summary>
    public float Height = 5f;

    /// <summary>How far above the target's origin the camera aims.</summary>
    public float LookHeight = 1.5f;

    /// <summary>How quickly distance, height and what is left of the heading catch up, per second (higher is stiffer).</summary>
    public float Stiffness = 6f;

    /// <summary>Share of each frame's turn of the vehicle that the camera takes at once; the rest
    /// is eased by <see cref="Stiffness"/>. 1 locks it to the heading, 0 leaves it all to easing.</summary>
    public float TurnFollow = 0.85f;

    /// <summary>How close the camera may come to a wall it is pulled in by, metres.</summary>
    public float WallGap = 0.35f;

    /// <summary>Half-width of the bundle of rays that keeps the camera out of walls, metres.</summary>
    public float ProbeRadius = 0.3f;

    /// <summary>How quickly the camera eases back out once a wall is out of the way, per second.</summary>
    public float PullOutRate = 2.5f;

    /// <summary>The view stays at least this far behind the target's solid body, metres.</summary>
    public float MinClearBehind = 3f;

    /// <summary>The view's height before any orbit stays at least this far above the target's solid body, metres.</summary>
    public float MinClearAbove = 0.8f;

    /// <summary>The camera stays at least this far above the ground under it, metres.</summary>
    public float GroundClearance = 0.6f;

    /// <summary>Extra yaw in degrees the player adds by orbiting the camera.</summary>
    public float OrbitYaw;

    /// <summary>Extra pitch offset in metres of height the player adds by orbiting.</summary>
    public float OrbitHeight;

    /// <summary>Read the camera stick and right-button mouse drags into <see cref="OrbitYaw"/> and <see cref="OrbitHeight"/>.</summary>
    public bool PlayerOrbit = true;

    /// <summary>Orbit rate at full stick, degrees per second.</summary>
    public float OrbitSpeed = 120f;

    /// <summary>Orbit per pixel of mouse drag, degrees.</summary>
    public float MouseOrbitSensitivity = 0.3f;

    /// <summary>Height change at full stick, metres per second.</summary>
    public float OrbitHeightSpeed = 5f;

    public float MinOrbitHeight = -3f;
    public float MaxOrbitHeight = 8f;

    /// <summary>Seconds without orbit input before the camera swings back behind the vehicle.</summary>
    public float OrbitReturnDelay = 1.5f;

    /// <summary>How quickly it swings back, per second.</summary>
    public float OrbitReturnRate = 2f;

    /// <summary>One of the views the "Change camera" action steps through: scales on the written
    /// distance and height, and the lens.</summary>
    public readonly record struct ViewShape(float DistanceScale, float HeightScale, float FieldOfView);

    /// <summary>The game's own framing first, then close, then far. Far looks down from higher,
    /// over a wider lens, so the field round the vehicle is seen rather than more sky.</summary>
    public static readonly ViewShape[] Views =
    {
        new(1f, 1f, 60f),
        new(0.6f, 0.6f, 60f),
        new(1.2f, 1.9f, 68f),
    };

    /// <summary>Which of <see cref="Views"/> is in use; kept across vehicles and levels only
    /// as long as this camera lives.</summary>
    public int View;

    /// <summary>How far from the focus the camera may go along its line of sight this frame,
    /// metres: less than the view asks while a wall is in the way.</summary>
    public float FreeDistance => _free;

    /// <summary>The distance along the line of sight the view asks for, metres.</summary>
    public float WantedDistance => _wanted;

    private bool _placed;
    private float _yaw;
    private float _distance;
    private float _height;
    private float _idle;
    private float _lastHeading;
    private Transform? _lastTarget;
    private float _free = float.PositiveInfinity, _wanted;
    private Camera? _lens;
    private Transform? _boxOwner;
    private BoxCollider? _box;

    private BoxCollider? Body()
    {
        if (!ReferenceEquals(_boxOwner, Target) || _box is { IsLive: false })
        {
            _boxOwner = Target;
            _box = Target != null ? VehicleController.SolidBox(Target.GameObject) : null;
        }
        return _box is { IsActiveAndEnabled: true } ? _box : null;
    }

    /// <summary>Jumps to the ideal pose at once: a camera cut, or a vehicle placed somewhere new.</summary>
    public void Snap() => _placed = false;

    public override void OnEnable()
    {
        _placed = false;
        StepSmoothing.Of(Engine).Add(this);
    }

    public override void OnDisable() => StepSmoothing.Of(Engine).Remove(this);

    /// <summary>Places the camera for this frame; the engine calls it after LateUpdate.</summary>
    internal void Follow()
    {
        if (!IsActiveAndEnabled || Target == null || !Target.GameObject.IsLive) return;
        float dt = Time.UnscaledDeltaTime * MathF.Min(1f, Time.Scale);
        if (PlayerOrbit) ReadOrbit(dt);
        if (Input.Pressed(GameAction.Camera)) View = (Math.Max(0, View) + 1) % Views.Length;
        var view = Views[(uint)View < (uint)Views.Length ? View : 0];
        float heading = HeadingOf(Target);
        float targetYaw = heading + OrbitYaw;
        float distance = Sanitize(Distance, 12f) * view.DistanceScale, height = Sanitize(Height, 5f) * view.HeightScale;
        // However close the view, it looks over the vehicle from behind it, never into its back:
        // the close view of a tall harvester sits higher than that of a small tractor.
        if (Body() is { } box)
        {
            var b = box.Bounds;
            var centre = b.Center - Target.Position;
            float halfLength = MathF.Max(b.Size.X, b.Size.Z) * 0.5f;
            distance = MathF.Max(distance, halfLength + MathF.Abs(centre.X) + MathF.Abs(centre.Z) + MinClearBehind);
            height = MathF.Max(height, b.Max.Y - Target.Position.Y + MinClearAbove);
        }
        height += OrbitHeight;
        if (!_placed)
        {
            _yaw = targetYaw;
            _distance = distance;
            _height = height;
            _free = float.PositiveInfinity;
            _placed = true;
        }
        else
        {
            // A new target's heading is a cut, not a turn: that is left to the easing.
            if (ReferenceEquals(_lastTarget, Target)) _yaw += DeltaAngle(_lastHeading, heading) * Math.Clamp(TurnFollow, 0f, 1f);
            float k = 1f - MathF.Exp(-MathF.Max(0f, Stiffness) * dt);
            _yaw += DeltaAngle(_yaw, targetYaw) * k;
            _distance += (distance - _distance) * k;
            _height += (height - _height) * k;
        }
        _lastHeading = heading;
        _lastTarget = Target;
        var focus = Target.Position + new Vector3(0, LookHeight, 0);
        var back = Vector3.Transform(-MathX.Forward, MathX.Euler(0, _yaw, 0));
        var eye = Target.Position + back * _distance + new Vector3(0, _height, 0);
        eye = KeepClear(focus, eye, dt);
        Transform.Position = eye;
        Transform.Rotation = MathX.LookRotation(focus - eye, MathX.Up);
        _lens ??= GetComponent<Camera>();
        if (_lens != null) _lens.FieldOfView += (view.FieldOfView - _lens.FieldOfView) * (1f - MathF.Exp(-MathF.Max(0f, Stiffness) * dt));
    }

    /// <summary>Pulls the eye in toward the focus when a static solid is in the way (at once) and
    /// lets it back out gently; then lifts it clear of the ground.</summary>
    private Vector3 KeepClear(Vector3 focus, Vector3 eye, float dt)
    {
        var world = PhysicsWorld.Of(Engine);
        var line = eye - focus;
        _wanted = line.Length();
        if (_wanted > 1e-4f)
        {
            var dir = line / _wanted;
            float free = CameraProbe.FreeDistance(world, focus, dir, _wanted, ProbeRadius, WallGap, Target, staticOnly: true);
            if (free < _free) _free = free;
            else if (float.IsFinite(_free))
            {
                _free += (free - _free) * (1f - MathF.Exp(-MathF.Max(0f, PullOutRate) * dt));
                if (free - _free < 0.01f) _free = free;
            }
            else _free = free;
            eye = focus + dir * MathF.Min(_wanted, _free);
        }
        float ground = world.SampleHeight(eye.X, eye.Z) + MathF.Max(0f, GroundClearance);
        if (eye.Y < ground) eye.Y = ground;
        return eye;
    }

    private void ReadOrbit(float dt)
    {
        var input = Input;
        float x = input.Axis(GameAction.CameraX) * OrbitSpeed * dt;
        float y = input.Axis(GameAction.CameraY) * OrbitHeightSpeed * dt;
        if (input.MouseHeld(MouseButton.Right))
        {
            var m = input.MouseDelta;
            x += m.X * MouseOrbitSensitivity;
            y += m.Y * MouseOrbitSensitivity * (OrbitHeightSpeed / MathF.Max(OrbitSpeed, 1f));
        }
        // The player's sensitivity and invert setting, on top of this camera's own tuning.
        var look = CameraLook.Of(Engine);
        x *= look.Horizontal;
        y *= look.Vertical;
        if (x != 0f || y != 0f)
        {
            _idle = 0f;
            OrbitYaw = MathX.Wrap360(OrbitYaw + x + 180f) - 180f;
            OrbitHeight = Math.Clamp(OrbitHeight + y, MinOrbitHeight, MaxOrbitHeight);
            return;
        }
        _idle += dt;
        if (_idle < OrbitReturnDelay) return;
        float k = 1f - MathF.Exp(-MathF.Max(0f, OrbitReturnRate) * dt);
        OrbitYaw -= OrbitYaw * k;
        OrbitHeight -= OrbitHeight * k;
    }

    private static float Sanitize(float v, float fallback) => float.IsFinite(v) && v >= 0 ? v : fallback;

    /// <summary>Yaw of a transform's forward axis in degrees, ignoring pitch and roll.</summary>
    public static float HeadingOf(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
    }

    /// <summary>Shortest signed difference from angle a to b, degrees.</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
