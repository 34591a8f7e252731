using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>One checkpoint of a walking route: tells whoever listens when the player's object
/// enters it. The controller listens only to the current one.</summary>
public sealed class Checkpoint : Behaviour
{
    public Action? CheckpointActivated;

    public override void OnTriggerEnter(Collider other)
    {
        // A delegate is immutable, so a listener that unsubscribes while this runs still sees
        // the list as it stood when the call began.
        if (other.CompareTag("Player")) CheckpointActivated?.Invoke();
    }
}
