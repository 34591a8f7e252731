using FieldDay.Platform;

namespace FieldDay.Game.Gameplay;

public partial class GameManager
{
    /// <summary>The opening of a level. Until a level has its scripted scene, its opening is the
    /// hand-over alone: cover, on-foot controls, the walker, uncover.</summary>
    private IEnumerator<Wait?> Opening(int level) => HandOverOnly();

    private IEnumerator<Wait?> HandOverOnly()
    {
        yield return Wait.Seconds(0f);
        Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        Hopin_Canvas!.SetActive(true);
        yield return Wait.Seconds(0.1f);
        Players[0].SetActive(true);
        if (levelnum != 4) RecordingAdsService.Of(Engine).Request(AdRequest.ShowTopRightBanner);
        yield return Wait.Seconds(0.5f);
        Black_Panel!.SetActive(false);
    }

    /// <summary>Level 8's towing scene, started by the hitch. Until that scene exists the hitch
    /// only lifts the cover it left in place.</summary>
    public void lvl8_Fun() => StartRoutine(lvl8_CutSeenFun2());

    public IEnumerator<Wait?> lvl8_CutSeenFun2()
    {
        yield return Wait.Seconds(0.5f);
        Black_Panel!.SetActive(false);
    }

    /// <summary>Starts the tug-of-war set-up on this controller.</summary>
    public void thugfun() => StartRoutine(Tractor_Thugofwar());

    /// <summary>Sets the contest up: swap the player's vehicle for its contest tractor and open the contest.</summary>
    public IEnumerator<Wait?> Tractor_Thugofwar()
    {
        yield return Wait.Seconds(0.5f);
        lvl10_Object[0].SetActive(true);
        Vrig_Camera!.SetActive(false);
        DashBoard!.SetActive(true);
        Hopin_Canvas!.SetActive(false);
        int v = Prefs.GetInt(SaveKeys.Vehicle_No);
        Vehicles[v - 1].SetActive(false);
        lvl10_Tractor[v - 1].SetActive(true);
        yield return Wait.Seconds(0.1f);
        if (Vehicle_num == 0)
        {
            lvl10_Object[15].SetActive(true);
            lvl10_Tractor[0].SetActive(true);
        }
        else if (Vehicle_num == 1)
        {
            lvl10_Object[12].SetActive(true);
            lvl10_Tractor[1].SetActive(true);
        }
        lvl10_Object[5].SetActive(true);
        yield return Wait.Seconds(0.5f);
        Black_Panel!.SetActive(false);
        Race2 = true;
    }
}
