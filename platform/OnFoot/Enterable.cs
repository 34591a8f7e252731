using System.Numerics;

namespace FieldDay.Platform;

/// <summary>
/// Marks a vehicle the walker can get into.
/// </summary>
/// <remarks>
/// How the game uses it: on each drivable vehicle's root, beside its
/// <see cref="VehicleController"/> and solid <see cref="BoxCollider"/>, with
/// <see cref="CameraObject"/> the vehicle's chase camera object (off while nobody drives).
/// The <see cref="OnFootController"/> finds every running one by itself; an inactive vehicle
/// (one not chosen for the level) cannot be entered.
/// </remarks>
public sealed class Enterable : Behaviour
{
    /// <summary>The controller handed to the player; null takes the one on this object.</summary>
    public VehicleController? VehicleController;

    /// <summary>The vehicle's camera object: switched on while the player drives.</summary>
    public GameObject? CameraObject;

    /// <summary>Where the walker steps out, in the vehicle's local space, on its left; the other
    /// side mirrors it. Zero puts it just clear of the left of the vehicle's box, level with the seat.</summary>
    public Vector3 ExitOffset;

    /// <summary>The driver's seat; the exit is level with it and the walker aims for it.</summary>
    public Transform? Seat;

    /// <summary>False keeps the player out (a vehicle the level does not let them drive yet).</summary>
    public bool CanEnter = true;

    public VehicleController? Vehicle => VehicleController is { IsLive: true } v ? v : VehicleController = GetComponent<VehicleController>();

    public override void OnEnable() => Registry.Of(Engine).Items.Add(this);

    public override void OnDisable() => Registry.Of(Engine).Items.Remove(this);

    /// <summary>The vehicle's solid box in world space: centre, half size, rotation.</summary>
    internal bool TryGetBox(out Vector3 center, out Vector3 half, out Quaternion rotation)
    {
        var box = Platform.VehicleController.SolidBox(GameObject);
        var t = Transform;
        rotation = t.Rotation;
        if (box == null)
        {
            center = t.Position + Vector3.Transform(new Vector3(0, 1f, 0), rotation);
            half = new Vector3(1f, 1f, 2f);
            return false;
        }
        var scale = Vector3.Abs(t.LossyScale);
        center = t.TransformPoint(box.Center);
        half = Vector3.Abs(box.Size) * scale * 0.5f;
        return true;
    }

    internal sealed class Registry
    {
        public readonly List<Enterable> Items = new();

        public static Registry Of(Engine engine)
        {
            var r = engine.GetService<Registry>();
            if (r == null) engine.SetService(r = new Registry());
            return r;
        }
    }
}
