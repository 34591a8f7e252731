using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Game.Vehicle;

/// <summary>Transform rig of an arm: a part that slides between two local positions while its keys
/// are held (<see cref="KeyAB"/> enables, <see cref="KeyFOR"/> forward, <see cref="KeyBAK"/> back),
/// and nine pairs of links that keep facing each other.</summary>
public sealed class miniexcavator : Behaviour
{
    public Transform? arron1;
    public Transform? Stan_1A, Stan_2A, Stan_1B, Stan_2B, Stan_1C, Stan_2C, Stan_1D, Stan_2D, Stan_1E, Stan_2E,
        Stan_1F, Stan_2F, Stan_1G, Stan_2G, Stan_1Q, Stan_2Q, Stan_1H, Stan_2H;
    public float speed;
    public GameAction KeyFOR = GameAction.RigForward, KeyAB = GameAction.RigEnable, KeyBAK = GameAction.RigBack;
    public Vector3 forwardPos, rearPos;

    public override void Update()
    {
        var input = Input;
        if (input.Held(KeyAB) && input.Held(KeyFOR))
            arron1!.LocalPosition = MathX.MoveTowards(arron1.LocalPosition, forwardPos, speed * Time.DeltaTime);
        if (input.Held(KeyAB) && input.Held(KeyBAK))
            arron1!.LocalPosition = MathX.MoveTowards(arron1.LocalPosition, rearPos, speed * Time.DeltaTime);
    }

    public override void LateUpdate()
    {
        FacingPair.Apply(Stan_1A, Stan_2A);
        FacingPair.Apply(Stan_1B, Stan_2B);
        FacingPair.Apply(Stan_1C, Stan_2C);
        FacingPair.Apply(Stan_1D, Stan_2D);
        FacingPair.Apply(Stan_1E, Stan_2E);
        FacingPair.Apply(Stan_1F, Stan_2F);
        FacingPair.Apply(Stan_1G, Stan_2G);
        FacingPair.Apply(Stan_1Q, Stan_2Q);
        FacingPair.Apply(Stan_1H, Stan_2H);
    }
}
