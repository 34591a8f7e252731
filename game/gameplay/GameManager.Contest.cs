using FieldDay.Game.Field;
using FieldDay.Game.Levels;
using FieldDay.Platform;

namespace FieldDay.Game.Gameplay;

public partial class GameManager
{
    /// <summary>Starts the tug-of-war set-up on this controller.</summary>
    public void thugfun() => StartRoutine(Tractor_Thugofwar());

    /// <summary>Sets the contest up: swap the player's vehicle for its contest tractor and open the contest.</summary>
    public IEnumerator<Wait?> Tractor_Thugofwar()
    {
        yield return Wait.Seconds(0.5f);
        lvl10_Object[Level10.ContestCamera].SetActive(true);
        Vrig_Camera!.SetActive(false);
        DashBoard!.SetActive(true);
        Hopin_Canvas!.SetActive(false);
        // The vehicle the set-up checked and placed, not the raw key: a bad saved number must
        // not stop the contest halfway under the black cover.
        int v = Vehicle_num + 1;
        Vehicles[v - 1].SetActive(false);
        lvl10_Tractor[v - 1].SetActive(true);
        yield return Wait.Seconds(0.1f);
        if (Vehicle_num == 0)
        {
            lvl10_Object[Level10.FirstVehicleExtra].SetActive(true);
            lvl10_Tractor[0].SetActive(true);
        }
        else if (Vehicle_num == 1)
        {
            lvl10_Object[Level10.SecondVehicleExtra].SetActive(true);
            lvl10_Tractor[1].SetActive(true);
        }
        lvl10_Object[Level10.ContestGround].SetActive(true);
        yield return Wait.Seconds(0.5f);
        Black_Panel!.SetActive(false);
        Race2 = true;
    }

    /// <summary>The pull button pressed: the opponent is held (see <see cref="UpdateContestLink"/>),
    /// the player's tractor pulls ahead and the opponent's front wheels smoke. Only in the open contest.</summary>
    public void RaceDown()
    {
        if (Level != 10 || !Race2) return;
        Race = true;
        lvl10_Object[Level10.TugPull].SetActive(true);
        lvl10_Object[Level10.TugDrag].SetActive(false);
        if (Opponent is not { } opponent) return;
        opponent.Back_Particles!.SetActive(false);
        opponent.Front_Particles!.SetActive(true);
    }

    /// <summary>The pull button released: the opponent advances again.</summary>
    public void RaceUp()
    {
        if (Level != 10 || !Race2) return;
        Race = false;
        if (Opponent is not { } opponent) return;
        opponent.Back_Particles!.SetActive(true);
        opponent.Front_Particles!.SetActive(false);
        lvl10_Object[Level10.TugDrag].SetActive(true);
        lvl10_Object[Level10.TugPull].SetActive(false);
    }

    /// <summary>While the contest is open the opponent walks exactly when the pull button is not held.</summary>
    partial void UpdateContestLink()
    {
        if (Level == 10 && Race2 && Opponent is { } opponent) opponent.iswalk = !Race;
    }

    /// <summary>The registered opponent; a contest ground without one simply has nobody to hold.</summary>
    private static Move_Body_Guard? Opponent => Move_Body_Guard._ins is { IsLive: true } o ? o : null;
}
