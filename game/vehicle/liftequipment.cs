using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Game.Vehicle;

/// <summary>Tilts its part to and fro by <see cref="angelFB"/> degrees about its own −X axis at each
/// press of <see cref="key"/>, easing toward the target all the time.</summary>
public sealed class liftequipment : Behaviour
{
    private static readonly Vector3 TiltAxis = new(-1, 0, 0);

    public GameAction key = GameAction.BucketTilt;
    public float angelFB;
    private readonly float smooth = 0.3f;
    private Quaternion tRotation = Quaternion.Identity;
    private bool a = true;

    public override void Start() => tRotation = Transform.LocalRotation;

    public override void Update()
    {
        if (Input.Pressed(key))
        {
            tRotation *= MathX.AngleAxis(a ? angelFB : -angelFB, TiltAxis);
            a = !a;
        }
        Transform.LocalRotation = MathX.Lerp(Transform.LocalRotation, tRotation, smooth * 10f * Time.DeltaTime);
    }
}
