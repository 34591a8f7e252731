using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>Brings a by-product copy (a bale out of the baler's chamber) down onto the ground under
/// it without a solid collider: the copy keeps a kinematic body and a trigger box all the way, so
/// it drops and lies in the field without ever holding up a vehicle, as physics would only let a
/// solid box land. Its origin is its lowest point.</summary>
public sealed class GroundDrop : Behaviour
{
    private const float Gravity = 9.81f;
    private float _fall;

    public override void FixedUpdate()
    {
        var p = Transform.Position;
        float ground = PhysicsWorld.Of(Engine).SampleHeight(p.X, p.Z);
        _fall += Gravity * Time.DeltaTime;
        p.Y = MathF.Max(ground, p.Y - _fall * Time.DeltaTime);
        if (GetComponent<Rigidbody>() is { } body) body.MovePosition(p);
        else Transform.Position = p;
        if (p.Y <= ground) Enabled = false;
    }
}
