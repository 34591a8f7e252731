using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Platform;

namespace FieldDay.Game.Vehicle;

/// <summary>Level 8's broken-down tractor on the rope: when the towing scene switches it on (it is
/// <see cref="Truck_Control.Dummy_Tractor"/> of every vehicle) it stands behind the player's
/// vehicle, in line, where the scene left the broken tractor, and a tow link on that vehicle drags
/// it home. A real tow: it rolls on its own wheels, swings wide in the turns and stops when the
/// rope goes slack; the rope model hangs between the two hitches as they are drawn.</summary>
public sealed class TowedTractor : Behaviour
{
    /// <summary>The rope model hung between the hitches.</summary>
    public GameObject? Rope;

    /// <summary>Where the rope is tied on this tractor, in its local space (its front hitch).</summary>
    public Vector3 FrontHitch = new(0, 0.6f, 2.2f);

    public float RopeLength = 5f;
    public float Sag = 0.35f;

    private TowLink? _link;

    /// <summary>The link pulling this tractor, while it is towed.</summary>
    public TowLink? Link => _link is { Towed: not null } l && ReferenceEquals(l.Towed.GameObject, GameObject) ? l : null;

    public override void OnEnable()
    {
        var tower = Truck_Control.ins;
        if (tower == null || !tower.IsLive) return;
        var t = tower.Transform;
        var rear = ModelBuilder.Find(tower.GameObject, VehicleParts.HitchRear);
        var hitch = rear != null ? t.InverseTransformPoint(rear.Position) : new Vector3(0, 0.55f, -2.2f);

        // In line behind the vehicle, the rope nearly taut, so the first pull does not jerk.
        var heading = t.EulerAngles.Y;
        var rotation = MathX.Euler(0, heading, 0);
        var back = Vector3.Transform(-MathX.Forward, rotation);
        var tie = t.TransformPoint(hitch);
        var position = tie + back * (RopeLength * 0.9f) - Vector3.Transform(FrontHitch, rotation);
        position.Y = t.Position.Y;
        Transform.SetPositionAndRotation(position, rotation);
        if (GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;

        _link = tower.GetComponent<TowLink>() ?? tower.GameObject.AddComponent<TowLink>();
        _link.Hitch = hitch;
        _link.TowedHitch = FrontHitch;
        _link.RopeLength = RopeLength;
        _link.Towed = GetComponent<Rigidbody>();
        _link.Drawn -= Hang;
        _link.Drawn += Hang;
        _link.Enabled = true;
        Rope?.SetActive(true);
    }

    public override void OnDisable()
    {
        if (_link != null && _link.IsLive)
        {
            _link.Drawn -= Hang;
            if (_link.Towed != null && ReferenceEquals(_link.Towed.GameObject, GameObject)) _link.Towed = null;
        }
        _link = null;
        if (Rope is { IsLive: true } rope) rope.SetActive(false);
    }

    private void Hang(Vector3 from, Vector3 to)
    {
        if (Rope != null) TowRope.Fit(Rope, from, to, Sag);
    }
}
