using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>A crop plant the harvester takes: when an object tagged "Harvester" enters it, it plays
/// its own clip and is gone a second later.</summary>
public sealed class Crop : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Harvester") return;
        GetComponent<ClipPlayer>()!.Play();
        Engine.Destroy(GameObject, 1.0f);
    }
}
