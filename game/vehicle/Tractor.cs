using FieldDay.Game.Gameplay;
using FieldDay.Platform;

namespace FieldDay.Game.Vehicle;

/// <summary>The player's contest tractor of the tug of war: reaching its finish line ("Target2")
/// wins the contest and shows the win panel (no unlock or reward: that is the level's completion).</summary>
public sealed class Tractor : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Target2")) return;
        other.GameObject.SetActive(false);
        var gm = GameManager.ins!;
        // A contest the opponent already won stays lost.
        if (gm.DecideWin()) gm.ShowContestWin();
    }
}
