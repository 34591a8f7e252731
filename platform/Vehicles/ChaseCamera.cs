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

    /// <summary>How quickly position and heading catch up, per second (higher is stiffer).</summary>
    public float Stiffness = 6f;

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

    /// <summary>The views the "Change camera" action steps through, as a scale on the written
    /// distance and height: the game's own framing first, then close, then far.</summary>
    public static readonly float[] ViewScales = { 1f, 0.6f, 1.6f };

    /// <summary>Which of <see cref="ViewScales"/> is in use; kept across vehicles and levels only
    /// as long as this camera lives.</summary>
    public int View;

    private bool _placed;
    private float _yaw;
    private float _distance;
    private float _height;
    private float _idle;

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
        if (Input.Pressed(GameAction.Camera)) View = (Math.Max(0, View) + 1) % ViewScales.Length;
        float scale = ViewScales[(uint)View < (uint)ViewScales.Length ? View : 0];
        float targetYaw = HeadingOf(Target) + OrbitYaw;
        float distance = Sanitize(Distance, 12f) * scale, height = Sanitize(Height, 5f) * scale + OrbitHeight;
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
