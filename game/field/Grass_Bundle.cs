using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>Settles a dropped bale: at each trigger contact it is frozen where it is (two seconds
/// later if it landed on "Grass", so it can roll to rest first) and its collider then becomes a
/// trigger, so vehicles pass through it and the field controller still sees it.</summary>
public sealed class Grass_Bundle : Behaviour
{
    public override void OnTriggerEnter(Collider other) => StartRoutine(Settle(other.CompareTag("Grass")));

    private IEnumerator<Wait?> Settle(bool onGrass)
    {
        if (onGrass) yield return Wait.Seconds(2f);
        GetComponent<Rigidbody>()!.IsKinematic = true;
        yield return Wait.Seconds(0.2f);
        GetComponent<BoxCollider>()!.IsTrigger = true;
    }
}
