using System.Numerics;

namespace FieldDay.Platform;

/// <summary>
/// Third-person camera over the walker's shoulder.
/// </summary>
/// <remarks>
/// How the game uses it: on the walker camera object (with a <see cref="Camera"/>), with
/// <see cref="Target"/> the walker; the on-foot controller switches the object on and off as the
/// player leaves and enters vehicles. The camera stick (CameraX / CameraY) orbits it, and so
/// does the mouse while its right button is held; after <see cref="ReturnDelay"/> seconds
/// without orbiting, while the walker moves, it swings gently back behind the walker. It pulls
/// in at once when a wall or a vehicle comes between it and the walker, so it never looks from
/// inside one, and eases back out once the way is clear.
/// </remarks>
public sealed class FootCamera : Behaviour
{
    public Transform? Target;

    /// <summary>Distance from the pivot over the walker's shoulder, metres.</summary>
    public float Distance = 4f;

    /// <summary>Height of the pivot above the walker's feet, metres.</summary>
    public float Height = 1.7f;

    /// <summary>Sideways offset of the pivot to the right, metres.</summary>
    public float Shoulder = 0.45f;

    /// <summary>Looking down this many degrees when it starts or snaps.</summary>
    public float DefaultPitch = 12f;

    public float MinPitch = -25f;
    public float MaxPitch = 60f;

    /// <summary>Orbit rate at full stick, degrees per second.</summary>
    public float OrbitSpeed = 150f;

    /// <summary>Orbit per pixel of mouse drag, degrees.</summary>
    public float MouseSensitivity = 0.25f;

    public float ReturnDelay = 1.5f;

    /// <summary>How quickly it swings back behind the walker, per second.</summary>
    public float ReturnRate = 1.5f;

    /// <summary>How quickly the pivot catches up with the walker, per second.</summary>
    public float Stiffness = 12f;

    /// <summary>Gap kept between the camera and a wall it is pulled in by, metres.</summary>
    public float WallGap = 0.2f;

    /// <summary>Half-width of the bundle of rays that keeps it out of walls, metres.</summary>
    public float ProbeRadius = 0.2f;

    /// <summary>How quickly it eases back out once a wall is out of the way, per second.</summary>
    public float PullOutRate = 3f;

    private bool _placed;
    private float _yaw, _pitch, _idle;
    private Vector3 _pivot;
    private float _free = float.PositiveInfinity;

    /// <summary>How far behind the pivot it may go this frame, metres.</summary>
    public float FreeDistance => _free;

    public float Yaw => _yaw;
    public float Pitch => _pitch;

    /// <summary>Jumps behind the walker at once.</summary>
    public void Snap() => _placed = false;

    public override void OnEnable() => _placed = false;

    public override void LateUpdate()
    {
        var target = Target;
        if (target == null || !target.GameObject.IsLive) return;
        float dt = Time.UnscaledDeltaTime * MathF.Min(1f, Time.Scale);
        var feet = target.Position;
        if (!_placed)
        {
            _yaw = ChaseCamera.HeadingOf(target);
            _pitch = DefaultPitch;
            _pivot = feet + new Vector3(0f, Height, 0f);
            _idle = 0f;
            _free = float.PositiveInfinity;
            _placed = true;
        }

        var input = Input;
        float dx = input.Axis(GameAction.CameraX) * OrbitSpeed * dt;
        float dy = input.Axis(GameAction.CameraY) * OrbitSpeed * dt;
        if (input.MouseHeld(MouseButton.Right))
        {
            var m = input.MouseDelta;
            dx += m.X * MouseSensitivity;
            dy -= m.Y * MouseSensitivity;
        }
        // The player's sensitivity and invert setting, on top of this camera's own tuning.
        var look = CameraLook.Of(Engine);
        dx *= look.Horizontal;
        dy *= look.Vertical;
        if (dx != 0f || dy != 0f)
        {
            _idle = 0f;
            _yaw = MathX.Wrap360(_yaw + dx);
            _pitch = Math.Clamp(_pitch - dy, MinPitch, MaxPitch);
        }
        else
        {
            _idle += dt;
            var walker = target.GetComponent<Walker>();
            bool moving = walker == null || walker.IsMoving;
            if (_idle >= ReturnDelay && moving)
            {
                float k = 1f - MathF.Exp(-MathF.Max(0f, ReturnRate) * dt);
                _yaw += ChaseCamera.DeltaAngle(_yaw, ChaseCamera.HeadingOf(target)) * k;
            }
        }

        float follow = 1f - MathF.Exp(-MathF.Max(0f, Stiffness) * dt);
        _pivot += (feet + new Vector3(0f, Height, 0f) - _pivot) * follow;
        var rot = MathX.Euler(_pitch, _yaw, 0f);
        var right = Vector3.Transform(MathX.Right, rot);
        var back = Vector3.Transform(-MathX.Forward, rot);
        var origin = _pivot + new Vector3(right.X, 0f, right.Z) * Shoulder;
        float distance = MathF.Max(0f, Distance);
        var world = PhysicsWorld.Of(Engine);
        float free = MathF.Max(0.1f, CameraProbe.FreeDistance(world, origin, back, distance, ProbeRadius, WallGap, target, staticOnly: false));
        if (free < _free || !float.IsFinite(_free)) _free = free;
        else
        {
            _free += (free - _free) * (1f - MathF.Exp(-MathF.Max(0f, PullOutRate) * dt));
            if (free - _free < 0.01f) _free = free;
        }
        var eye = origin + back * MathF.Min(distance, _free);
        // Not under the ground on a slope behind the walker.
        float ground = world.SampleHeight(eye.X, eye.Z) + 0.3f;
        if (eye.Y < ground) eye.Y = ground;
        Transform.Position = eye;
        Transform.Rotation = rot;
    }
}
