/*
 * Timed sequences that run after the vehicle drives into a trigger: implement couplings, the tow
 * hitch, a closing scene and delayed cutting particles. For couplings and the hitch, Couple has
 * already raised the black panel and frozen the vehicle before the routine starts. The routine
 * then moves the vehicle into place with PlaceOn, and a coupling swaps the standing implement for
 * the one on the vehicle and lowers the panel.
 */
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Platform;

namespace FieldDay.Game.Vehicle;

public partial class Truck_Control
{
    public IEnumerator<Wait?> Cutting_Machine_Fun()
    {
        yield return Wait.Seconds(0.5f);
        // PlaceOn also clears the kinematic flag that Freeze set; without it the vehicle could not
        // drive off after coupling.
        PlaceOn(Cutting_Machine_Position!);
        Manager.lvl1_Object[Level1.StandingCutter].SetActive(false);
        Cutting_Machine!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        Manager.lvl1_Object[Level1.CutterWork].SetActive(true);
        Manager.lvl1_Object[Level1.AfterCoupling].SetActive(true);
        Manager.Black_Panel!.SetActive(false);
        yield return Wait.Seconds(0.5f);
        // The cutter starts open; entering an "Area_indicator" volume closes it and leaving opens
        // it again.
        SetBools(Cutting_Machine, ("Close", false), ("Open", true));
    }

    public IEnumerator<Wait?> Bundle_Machine_Fun()
    {
        yield return Wait.Seconds(0.5f);
        // This pose is looked up by tag in Start, so a value assigned earlier is overwritten.
        PlaceOn(Bundle_Machine_Position!);
        Manager.lvl2_Object[Level2.StandingBaler].SetActive(false);
        Bundle_Machine!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        Manager.lvl2_Object[Level2.BalerWork].SetActive(true);
        Manager.Black_Panel!.SetActive(false);
    }

    public IEnumerator<Wait?> Trolley_Fun()
    {
        yield return Wait.Seconds(0.5f);
        PlaceOn(Trolley_Position!);
        Manager.lvl3_Object[Level3.StandingTrolley].SetActive(false);
        Trolley!.SetActive(true);
        Wheat!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        Manager.Camera_Distance = true;
        Manager.lvl3_Object[Level3.RouteGates].SetActive(true);
        Manager.lvl3_Object[Level3.AfterCoupling].SetActive(true);
        Manager.Black_Panel!.SetActive(false);
    }

    public IEnumerator<Wait?> Hall_FUn()
    {
        yield return Wait.Seconds(0.5f);
        PlaceOn(Hall_Position!);
        Manager.lvl5_Object[Level5.StandingPlough].SetActive(false);
        Hall!.SetActive(true);
        // The panel drops after 0.5 s here, against 1 s for the cutter, so the plough is raised in
        // view.
        Manager.Black_Panel!.SetActive(false);
        yield return Wait.Seconds(0.5f);
        SetBools(Hall, ("Hall_Up", true), ("Hall_Down", false));
        Manager.lvl5_Object[Level5.PloughWork].SetActive(true);
        Manager.lvl5_Object[Level5.WorkArea].SetActive(true);
    }

    public IEnumerator<Wait?> Planter_FUn()
    {
        yield return Wait.Seconds(0.5f);
        PlaceOn(Planter_Position!);
        Manager.lvl6_Object[Level6.StandingPlanter].SetActive(false);
        Planter!.SetActive(true);
        Manager.Black_Panel!.SetActive(false);
        yield return Wait.Seconds(0.5f);
        Manager.lvl6_Object[Level6.PlanterWork].SetActive(true);
        Manager.lvl6_Object[Level6.WorkArea].SetActive(true);
    }

    public IEnumerator<Wait?> Tractor_FUn()
    {
        yield return Wait.Seconds(0f);
        Manager.Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.2f);
        PlaceOn(Tractor_Attached_Position!);
        yield return Wait.Seconds(0.2f);
        // The panel is still up when control passes to lvl8_Fun; this routine does not lower it.
        Manager.lvl8_Fun();
    }

    /// <summary>
    /// Runs for about 13 s: 1 s under or around the cover, then 4 + 2 + 6 s of visible scene before
    /// the level finishes.
    /// </summary>
    public IEnumerator<Wait?> lvl7_FUn()
    {
        Manager.PassStage(Stage.ClosingScene);
        yield return Wait.Seconds(0f);
        Manager.Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        Manager.DashBoard!.SetActive(false);
        Manager.lvl7_Object[Level7.ClosingSet].SetActive(true);
        // The vehicle's camera goes off and the closing shot comes on while the panel hides the
        // cut.
        Vrig_Camera!.SetActive(false);
        Manager.lvl7_Object[Level7.ClosingShot].SetActive(true);
        yield return Wait.Seconds(0.5f);
        Manager.Black_Panel!.SetActive(false);
        yield return Wait.Seconds(4f);
        Manager.lvl7_Object[Level7.ClosingMidway].SetActive(true);
        yield return Wait.Seconds(2f);
        Manager.lvl7_Object[Level7.ClosingFinal].SetActive(true);
        Dummy_Farmer!.SetActive(false);
        Dummy_Driver!.SetActive(false);
        yield return Wait.Seconds(6f);
        // OnTriggerEnter calls Finish itself only when a level has no finish scene, so a scene has
        // to end with this call.
        Manager.Finish();
    }

    public IEnumerator<Wait?> Cutting_ParticlesFun()
    {
        yield return Wait.Seconds(2f);
        // Leaving an "Area_indicator" volume switches this same object off.
        Cutting_Particles!.SetActive(true);
    }
}
