using System.Numerics;

namespace FieldDay.Platform;

/// <summary>Third-person camera that follows a vehicle from behind. The game writes
/// <see cref="Distance"/> and <see cref="Height"/> every frame; the camera eases toward them and
/// toward the vehicle's heading with frame-rate independent smoothing, so it neither jitters at
/// 144 Hz nor lags at 30.</summary>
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

    /// <summary>How quickly position and heading catch up, per second (higher is stiffer).</summary>
    public float Stiffness = 6f;

    /// <summary>Extra yaw in degrees the player adds by orbiting the camera.</summary>
    public float OrbitYaw;

    /// <summary>Extra pitch offset in metres of height the player adds by orbiting.</summary>
    public float OrbitHeight;

    private bool _placed;
    private float _yaw;
    private float _distance;
    private float _height;

    /// <summary>Jumps to the ideal pose at once: a camera cut, or a vehicle placed somewhere new.</summary>
    public void Snap() => _placed = false;

    public override void OnEnable() => _placed = false;

    public override void LateUpdate()
    {
        if (Target == null || !Target.GameObject.IsLive) return;
        float dt = Time.UnscaledDeltaTime * MathF.Min(1f, Time.Scale);
        float targetYaw = HeadingOf(Target) + OrbitYaw;
        float distance = Sanitize(Distance, 12f), height = Sanitize(Height, 5f) + OrbitHeight;
        if (!_placed)
        {
            _yaw = targetYaw;
            _distance = distance;
            _height = height;
            _placed = true;
        }
        else
        {
            float k = 1f - MathF.Exp(-MathF.Max(0f, Stiffness) * dt);
            _yaw += DeltaAngle(_yaw, targetYaw) * k;
            _distance += (distance - _distance) * k;
            _height += (height - _height) * k;
        }
        var focus = Target.Position + new Vector3(0, LookHeight, 0);
        var back = Vector3.Transform(-MathX.Forward, MathX.Euler(0, _yaw, 0));
        var eye = Target.Position + back * _distance + new Vector3(0, _height, 0);
        Transform.Position = eye;
        Transform.Rotation = MathX.LookRotation(focus - eye, MathX.Up);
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
