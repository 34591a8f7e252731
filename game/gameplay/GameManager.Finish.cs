using System.Globalization;
using FieldDay.Game.Frontend;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Game.Gameplay;

public partial class GameManager
{
    /// <summary>Stars and cash by damage points: 0 → three stars and 1000, 1 → two and 500,
    /// 2 → one and 100, anything else → nothing.</summary>
    public static (int Stars, int Cash) Reward(int damage) => damage switch
    {
        0 => (3, 1000),
        1 => (2, 500),
        2 => (1, 100),
        _ => (0, 0),
    };

    /// <summary>The win panel's line for the cash just earned: "+1000$".</summary>
    public static string RewardText(int cash) => "+" + cash.ToString(CultureInfo.InvariantCulture) + "$";

    /// <summary>The win panel's headline for the tug of war.</summary>
    public const string ContestWinText = "You won the tug of war!";

    /// <summary>Shows the win panel for the tug of war. The contest earns no stars and no cash, so
    /// the panel names the contest instead of showing an empty row of stars.</summary>
    public void ShowContestWin()
    {
        if (Win_Title != null) Win_Title.Text = ContestWinText;
        Star_Row?.SetActive(false);
        Win_Panel!.SetActive(true);
    }

    /// <summary>The level's goal is reached: unlock the next level now, then play the finish
    /// sequence and show the win panel. A run is decided once: later calls, or a call after the
    /// level failed, do nothing, so a level never pays twice.</summary>
    public void Finish()
    {
        if (Outcome != LevelOutcome.Undecided)
        {
            Log.Info($"Finish called again after the level was {(Outcome == LevelOutcome.Won ? "won" : "failed")}; ignored");
            return;
        }
        Outcome = LevelOutcome.Won;
        PassStage(Stage.Won);
        // The countdown must not fail a level whose finish sequence is already playing.
        m_startTimer = false;
        Progress.UnlockNextLevel(Prefs, Menu.levelnum);
        StartRoutine(Finish_Fun());
    }

    /// <summary>The completion routine: finish shot, celebration, then the win panel and the reward.</summary>
    public IEnumerator<Wait?> Finish_Fun()
    {
        yield return Wait.Seconds(0f);
        DashBoard!.SetActive(false);
        Truck_Control.ins!.Finish_Camera!.SetActive(true);
        Vrig_Camera!.SetActive(false);
        yield return Wait.Seconds(1.5f);
        Truck_Control.ins!.Finish_Particles!.SetActive(true);
        yield return Wait.Seconds(3f);
        Truck_Control.ins!.Finish_Particles!.SetActive(false);
        yield return Wait.Seconds(0.5f);
        Win_Panel!.SetActive(true);
        var (stars, cash) = Reward(Truck_Control.ins!.Demage);
        for (int i = 0; i < stars; i++) Star[i].SetActive(true);
        if (cash != 0) Progress.AddCash(Prefs, cash);
        if (Reward_Text != null) Reward_Text.Text = RewardText(cash);
        m_startTimer = false;
        Time.Scale = 1f;
    }
}
