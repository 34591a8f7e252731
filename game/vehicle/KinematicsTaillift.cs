using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Game.Vehicle;

/// <summary>Transform rig of a tail lift: six pairs of links that keep facing each other (ram
/// barrels and rods follow the gate), front suspension parts that stay on their wheels, and two
/// look parts that turn in the horizontal plane to face away from their look points.</summary>
public sealed class KinematicsTaillift : Behaviour
{
    public Transform? Stan_1A, Stan_2A, Stan_1B, Stan_2B, Stan_1C, Stan_2C, Stan_1D, Stan_2D, Stan_1E, Stan_2E, Stan_1F, Stan_2F;
    public Transform? suspensionFL, suspensionFR;
    public Transform? wheelFL, wheelFR;
    public Transform? susLook_FL, susLook_FR;
    public Transform? wheelLook_FL, wheelLook_FR;
    private Vector3 wheelTran;
    private Quaternion lastPos = Quaternion.Identity;
    private readonly float trunSpeed = 20f;

    public override void LateUpdate()
    {
        FacingPair.Apply(Stan_1A, Stan_2A);
        FacingPair.Apply(Stan_1B, Stan_2B);
        FacingPair.Apply(Stan_1C, Stan_2C);
        FacingPair.Apply(Stan_1D, Stan_2D);
        FacingPair.Apply(Stan_1E, Stan_2E);
        FacingPair.Apply(Stan_1F, Stan_2F);
        suspensionFL!.Position = wheelFL!.Position;
        suspensionFR!.Position = wheelFR!.Position;
        TurnAway(susLook_FL!, wheelLook_FL!);
        TurnAway(susLook_FR!, wheelLook_FR!);
    }

    private void TurnAway(Transform part, Transform lookPoint)
    {
        wheelTran = lookPoint.Position - part.Position;
        wheelTran.Y = 0;
        lastPos = MathX.LookRotation(-wheelTran, MathX.Up);
        part.Rotation = MathX.Slerp(part.Rotation, lastPos, Time.DeltaTime * trunSpeed);
    }
}

/// <summary>Two links that each look at the other, keeping their own up axis as the hint: a ram's
/// barrel and rod stay in line whatever moves their mounting points.</summary>
public static class FacingPair
{
    public static void Apply(Transform? end1, Transform? end2)
    {
        if (end1 == null || end2 == null) return;
        end1.LookAt(end2.Position, end1.Up);
        end2.LookAt(end1.Position, end2.Up);
    }
}
