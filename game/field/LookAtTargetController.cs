using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>Keeps its object turned toward <see cref="Target"/>, easing at <see cref="damping"/>
/// per second or at once, after everything else has moved this frame.</summary>
public sealed class LookAtTargetController : Behaviour
{
    public Transform? Target;
    public bool smooth = true;
    public float damping = 6.0f;

    public override void LateUpdate()
    {
        var target = Target;
        if (target == null) return;
        if (smooth)
        {
            var look = MathX.LookRotation(target.Position - Transform.Position, MathX.Up);
            Transform.Rotation = MathX.Slerp(Transform.Rotation, look, Time.DeltaTime * damping);
        }
        else Transform.LookAt(target.Position, MathX.Up);
    }
}
