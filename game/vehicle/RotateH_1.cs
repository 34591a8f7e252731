using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Game.Vehicle;

public enum RotAxis { XAxis = 0, YAxis = 1, ZAxis = 2 }

/// <summary>Turns <see cref="target"/> about one of its local Euler axes within
/// [<see cref="minValue"/>, <see cref="maxValue"/>] while its keys are held (<see cref="KeyAB"/>
/// enables, <see cref="KeyFOR"/> up, <see cref="KeyBAK"/> down). The angles are read once, on the
/// first frame, and kept here from then on.</summary>
public sealed class RotateH_1 : Behaviour
{
    public GameAction KeyFOR = GameAction.RigForward, KeyAB = GameAction.RigEnable, KeyBAK = GameAction.RigBack;
    public float speed;
    public float minValue, maxValue;
    private Vector3 myRotation;
    public Transform? target;
    public RotAxis myRotAxis = RotAxis.XAxis;

    /// <summary>The angles this rig holds for its part, in degrees.</summary>
    public Vector3 Angles => myRotation;

    public override void Start() => myRotation = target!.LocalEulerAngles;

    public override void Update()
    {
        if (minValue > maxValue) (minValue, maxValue) = (maxValue, minValue);
        var input = Input;
        if (input.Held(KeyAB) && input.Held(KeyFOR)) Turn(speed * Time.DeltaTime);
        if (input.Held(KeyAB) && input.Held(KeyBAK)) Turn(-speed * Time.DeltaTime);
    }

    private void Turn(float by)
    {
        switch (myRotAxis)
        {
            case RotAxis.XAxis: myRotation.X = Math.Clamp(myRotation.X + by, minValue, maxValue); break;
            case RotAxis.YAxis: myRotation.Y = Math.Clamp(myRotation.Y + by, minValue, maxValue); break;
            default: myRotation.Z = Math.Clamp(myRotation.Z + by, minValue, maxValue); break;
        }
        target!.LocalRotation = MathX.Euler(myRotation);
    }
}
