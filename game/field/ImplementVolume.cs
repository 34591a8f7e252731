using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>Which implement of the player's vehicle a work volume rides with.</summary>
public enum WorkTool { Vehicle, Cutting_Machine, Bundle_Machine, Hall, Planter, Trolley }

/// <summary>Carries a field's work volumes with the player's vehicle: a kinematic body that is put,
/// every physics step, on a part of the implement the level works with (the cutter's blades, the
/// baler's pick-up, the plough's frame, the combine's header), turned with the vehicle. While that
/// implement is not mounted the volumes wait out of the way, so nothing is counted before coupling.
/// The field controller under it is given the vehicle's body as the one to freeze at the win.</summary>
public sealed class ImplementVolume : Behaviour
{
    /// <summary>Where the volumes wait while their implement is not mounted: below the ground,
    /// away from everything.</summary>
    public static readonly Vector3 Parked = new(0, -500f, 0);

    public WorkTool Tool;
    /// <summary>A named part of the implement (or vehicle) to ride on; the implement's own origin when missing.</summary>
    public string? Part;
    /// <summary>Offset from the part, in the vehicle's frame.</summary>
    public Vector3 Offset;
    public FarmingScript? Farm;

    private Truck_Control? _vehicle;
    private GameObject? _implement;
    private Transform? _anchor;
    private Rigidbody? _body;

    /// <summary>The part the volumes ride on now (null while waiting).</summary>
    public Transform? Anchor => _anchor;

    public override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        Transform.Position = Parked;
    }

    public override void FixedUpdate()
    {
        var vehicle = Truck_Control.ins;
        if (vehicle == null || !vehicle.IsLive)
        {
            Park();
            return;
        }
        if (!ReferenceEquals(vehicle, _vehicle)) Bind(vehicle);
        if (_implement == null || !_implement.ActiveInHierarchy || _anchor == null || !_anchor.GameObject.IsLive)
        {
            Park();
            return;
        }
        var turn = YawOf(vehicle.Transform.Rotation);
        var at = _anchor.Position + Vector3.Transform(Offset, turn);
        if (_body != null)
        {
            _body.MovePosition(at);
            _body.MoveRotation(turn);
        }
        else Transform.SetPositionAndRotation(at, turn);
    }

    private void Bind(Truck_Control vehicle)
    {
        _vehicle = vehicle;
        _implement = Tool switch
        {
            WorkTool.Cutting_Machine => vehicle.Cutting_Machine,
            WorkTool.Bundle_Machine => vehicle.Bundle_Machine,
            WorkTool.Hall => vehicle.Hall,
            WorkTool.Planter => vehicle.Planter,
            WorkTool.Trolley => vehicle.Trolley,
            _ => vehicle.GameObject,
        };
        _anchor = _implement == null ? null
            : (Part != null ? ModelBuilder.Find(_implement, Part) : null) ?? _implement.Transform;
        if (Farm != null) Farm.Player = vehicle.GameObject;
    }

    private void Park()
    {
        if (Transform.Position == Parked) return;
        if (_body != null) _body.MovePosition(Parked);
        else Transform.Position = Parked;
    }

    /// <summary>The heading of a rotation alone, so a pitching or rolling vehicle does not tip the volumes.</summary>
    private static Quaternion YawOf(Quaternion q)
    {
        var f = Vector3.Transform(MathX.Forward, q);
        f.Y = 0;
        return f.LengthSquared() < 1e-8f ? Quaternion.Identity : MathX.LookRotation(f, MathX.Up);
    }
}
