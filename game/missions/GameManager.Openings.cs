/*
 * Plays the ten levels' openings and level 8's towing scene as routines on a timeline of fixed
 * waits. Opening picks the routine for a level, while lvl4_CutSeen_Fun, lvl7_fun and lvl8_Fun
 * launch the ones that wait for an event in play. An opening raises CutScenePlaying, switches on
 * elements of its level's object array, starts a dialogue routine that runs beside it, swaps the
 * scene for the player behind Black_Panel and calls EndCutScene; level 7 spreads this over two
 * routines. Scene and dialogue share no signal, so a changed hold or delay in DialogueLines means
 * retiming the waits here.
 */
using FieldDay.Game.Frontend;
using FieldDay.Game.Levels;
using FieldDay.Game.Missions;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Game.Gameplay;

// The levels' scripted scenes. Each routine is written step by step: a step's actions, then its
// wait; the comment before a step gives its time from the routine's launch. Nothing here checks a
// reference: the scene supplies every element (MissionSetPieces), and a missing one ends the
// routine at the step that meets it, as any fault does.
public partial class GameManager
{
    /// <summary>True from the first step of a cut-scene until its hand-over gives the player
    /// control; the skip control and its hint follow it.</summary>
    public bool CutScenePlaying { get; private set; }

    /// <summary>The opening of a level, by level number (1 to 10). Set-up starts it for every level but 4,
    /// whose opening waits for the walker to reach the "Player_Enter" volume.</summary>
    private IEnumerator<Wait?> Opening(int level) => level switch
    {
        1 => lvl1_CutSeen(),
        2 => lvl2_CutSeen(),
        3 => lvl3_CutSeen(),
        4 => lvl4_CutSeen(),
        5 => lvl5_CutSeen(),
        6 => lvl6_CutSeen(),
        7 => lvl7_CutSeen(),
        8 => lvl8_CutSeenFun(),
        9 => lvl9_CutSeenFun(),
        _ => lvl10_CutSeenFun(),
    };

    // ------------------------------------------------------------------ starters

    /// <summary>Level 4's opening, started by the walker's arrival hook.</summary>
    public void lvl4_CutSeen_Fun()
    {
        // The stage is passed before the routine is launched, so it is already Meeting when the
        // first step of the scene runs.
        PassStage(Stage.Meeting);
        StartRoutine(lvl4_CutSeen());
    }

    /// <summary>Level 7's second script, started once by the scene while the cow walks.</summary>
    public void lvl7_fun() => StartRoutine(lvl7_CutSeenFun());

    /// <summary>Level 8's towing scene, started by the hitch routine under its black cover.</summary>
    public void lvl8_Fun()
    {
        // As with level 4, the stage changes ahead of the launch. The caller's black cover must
        // still be up, because the scene lowers it at 0.5 s without having raised it.
        PassStage(Stage.TowingScene);
        StartRoutine(lvl8_CutSeenFun2());
    }

    // ------------------------------------------------------------------ level 1

    public IEnumerator<Wait?> lvl1_CutSeen()
    {
        // Calling an iterator method runs none of its body; the steps begin when the routine is
        // advanced. CutScenePlaying therefore turns true only after this zero wait, not at the
        // moment Opening returns.
        yield return Wait.Seconds(0f);
        BeginCutScene();
        lvl1_Object[Level1.Shot].SetActive(true);
        yield return Wait.Seconds(3f);
        // 3
        lvl1_Object[Level1.Phones].SetActive(true);
        // The dialogue keeps its own clock from here: 1.5 s of panel lead, then lines at 4.5, 8.5,
        // 11.5 and 15.5 on this routine's timeline. Its last line ends at 18.5, just as the cover
        // comes up.
        StartRoutine(Changed_text_Fun());
        SetBools(lvl1_Object[Level1.Farmer], "Idle", false, "Call", true);
        yield return Wait.Seconds(3f);
        // 6
        SetBools(lvl1_Object[Level1.Driver], "Idle", false, "Call", true);
        // 9.5 s brings the scene to 15.5, when the driver's closing line starts, so phones and
        // call poses go away at the start of that line rather than after it.
        yield return Wait.Seconds(9.5f);
        // 15.5
        lvl1_Object[Level1.Phones].SetActive(false);
        SetBools(lvl1_Object[Level1.Driver], "Idle", true, "Call", false);
        SetBools(lvl1_Object[Level1.Farmer], "Idle", true, "Call", false);
        yield return Wait.Seconds(3f);
        // 18.5
        Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.2f);
        // 18.7
        Hopin_Canvas!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        // 19.2
        Players[0].SetActive(true);
        // The swap from scene to player happens while the cover is up, from 18.5 to 20.2. Moving
        // any of these switches outside that span would show it on screen.
        lvl1_Object[Level1.Shot].SetActive(false);
        lvl1_Object[Level1.Driver].SetActive(false);
        ShowBanner();
        yield return Wait.Seconds(1f);
        // 20.2
        lvl1_Object[Level1.TaskMarker].SetActive(true);
        Black_Panel!.SetActive(false);
        // Must come after Players[0] is switched on: EndCutScene passes Stage.OnFoot only if it
        // finds the walker active.
        EndCutScene();
    }

    // ------------------------------------------------------------------ level 2

    public IEnumerator<Wait?> lvl2_CutSeen()
    {
        yield return Wait.Seconds(0f);
        BeginCutScene();
        lvl2_Object[Level2.Shot].SetActive(true);
        // With a 0.5 s lead the lines start at 0.5, 4.5, 7.5 and 13.5, and the panel hides at
        // 16.6. The snake line is up from 7.5 to 13.5, which is why the hit poses run from 8 to
        // 12, inside it.
        StartRoutine(Changed_text_Fun2());
        yield return Wait.Seconds(8f);
        // 8: the snake is at their feet
        SetBools(lvl2_Object[Level2.Neighbour], "Idle", false, "Hit", true);
        SetBools(lvl2_Object[Level2.Driver], "Idle", false, "Hit", true);
        yield return Wait.Seconds(4f);
        // 12
        SetBools(lvl2_Object[Level2.Neighbour], "Idle", true, "Hit", false);
        SetBools(lvl2_Object[Level2.Driver], "Idle", true, "Hit", false);
        yield return Wait.Seconds(5f);
        // 17
        Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.2f);
        // 17.2
        Hopin_Canvas!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        // 17.7
        Players[0].SetActive(true);
        lvl2_Object[Level2.Shot].SetActive(false);
        lvl2_Object[Level2.Snake].SetActive(false);
        lvl2_Object[Level2.TaskMarker].SetActive(true);
        ShowBanner();
        yield return Wait.Seconds(1f);
        // 18.7
        Black_Panel!.SetActive(false);
        EndCutScene();
    }

    // ------------------------------------------------------------------ level 3

    public IEnumerator<Wait?> lvl3_CutSeen()
    {
        yield return Wait.Seconds(0f);
        BeginCutScene();
        lvl3_Object[Level3.Shot].SetActive(true);
        // Three lines of 3, 3 and 1 s after a 0.5 s lead end at 7.5, and the panel hides at 7.6,
        // shortly before the cover rises at 8.
        StartRoutine(Changed_text_Fun3());
        yield return Wait.Seconds(8f);
        // 8
        Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        // 8.5: the second shot
        lvl3_Object[Level3.SecondShot].SetActive(true);
        lvl3_Object[Level3.Shot].SetActive(false);
        lvl3_Object[Level3.Carrier].SetActive(true);
        lvl3_Object[Level3.Helper].SetActive(true);
        lvl3_Object[Level3.Sacks].SetActive(true);
        // The carrier, helper and sacks have been active for this whole second when the cover
        // lifts at 9.5, so the viewer joins the second shot already under way.
        yield return Wait.Seconds(1f);
        // 9.5
        Black_Panel!.SetActive(false);
        yield return Wait.Seconds(8f);
        // 17.5
        Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.2f);
        // 17.7
        Hopin_Canvas!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        // 18.2
        Players[0].SetActive(true);
        lvl3_Object[Level3.SecondShot].SetActive(false);
        lvl3_Object[Level3.Carrier].SetActive(false);
        lvl3_Object[Level3.Helper].SetActive(false);
        lvl3_Object[Level3.Sacks].SetActive(false);
        // Unlike the four elements above, this one is never switched on by the routine; it has to
        // be in place beforehand and is only cleared away here.
        lvl3_Object[Level3.BossAndJohnson].SetActive(false);
        lvl3_Object[Level3.TaskMarker].SetActive(true);
        ShowBanner();
        yield return Wait.Seconds(1f);
        // 19.2
        Black_Panel!.SetActive(false);
        EndCutScene();
        // The routine outlives the cut-scene: CutScenePlaying is already false and the player is
        // moving. The prompt launched next adds its own 1 s delay and 0.5 s lead, so its text
        // appears at 21.7, 2.5 s after the hand-over.
        yield return Wait.Seconds(1f);
        // 20.2
        StartRoutine(Changed_text_Fun3_2());
    }

    // ------------------------------------------------------------------ level 4

    public IEnumerator<Wait?> lvl4_CutSeen()
    {
        yield return Wait.Seconds(0f);
        BeginCutScene();
        // This opening interrupts play instead of starting the level, so the cover goes up first
        // and the walker and canvas are removed behind it half a second later.
        Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        // 0.5
        lvl4_Object[Level4.Shot].SetActive(true);
        lvl4_Object[Level4.Talk].SetActive(true);
        // Has to be undone before EndCutScene, which reads this object's active state; the step at
        // 32.8 switches it on again.
        Players[0].SetActive(false);
        Hopin_Canvas!.SetActive(false);
        yield return Wait.Seconds(1f);
        // 1.5
        Black_Panel!.SetActive(false);
        // Half a second of delay, half a second of lead and 11 s of lines end at 13.5, when the
        // cover rises. The empty panel stays 0.1 s longer and hides behind the cover.
        StartRoutine(Changed_text_Fun4());
        yield return Wait.Seconds(12f);
        // 13.5
        Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        // 14: the loading shot
        lvl4_Object[Level4.LoadingShot].SetActive(true);
        lvl4_Object[Level4.Shot].SetActive(false);
        lvl4_Object[Level4.Talk].SetActive(false);
        // The next step reads Truck_Control.ins and its Trolley, so both must be set by 14.2 or
        // the routine ends there with the cover still up.
        SelectedVehicle!.SetActive(true);
        yield return Wait.Seconds(0.2f);
        // 14.2
        Truck_Control.ins!.Trolley!.SetActive(true);
        yield return Wait.Seconds(1f);
        // 15.2
        Black_Panel!.SetActive(false);
        yield return Wait.Seconds(1f);
        // 16.2
        SetBools(Truck_Control.ins!.Trolley!, "Open", true, "Close", false);
        yield return Wait.Seconds(1f);
        // 17.2: the goats leave one after another, 4, 2, 3, 5
        for (int i = Level4.GoatA; i <= Level4.GoatD; i++) lvl4_Object[i].GetComponent<BoxCollider>()!.Enabled = false;
        // The order is C, A, B, D, three seconds apart. All four colliders go off before the first
        // goat moves. The loops here and at 32.7 count from GoatA to GoatD, so those indices must
        // stay consecutive, with nothing but goats between them.
        SetOff(lvl4_Object[Level4.GoatC]);
        yield return Wait.Seconds(3f);
        // 20.2
        SetOff(lvl4_Object[Level4.GoatA]);
        yield return Wait.Seconds(3f);
        // 23.2
        SetOff(lvl4_Object[Level4.GoatB]);
        yield return Wait.Seconds(3f);
        // 26.2
        SetOff(lvl4_Object[Level4.GoatD]);
        // The last goat leaves at 26.2 and is hidden at 32.7, so it has 6.5 s to walk, of which
        // the last half second is covered. A longer path or slower goat needs a longer wait here.
        yield return Wait.Seconds(6f);
        // 32.2
        Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        // 32.7
        for (int i = Level4.GoatA; i <= Level4.GoatD; i++) lvl4_Object[i].SetActive(false);
        // The trolley shuts in the same step that hides the goats, behind the cover, so neither is
        // seen to change.
        SetBools(Truck_Control.ins!.Trolley!, "Open", false, "Close", true);
        Hopin_Canvas!.SetActive(true);
        yield return Wait.Seconds(0.1f);
        // 32.8
        lvl4_Object[Level4.LoadingShot].SetActive(false);
        Players[0].SetActive(true);
        lvl4_Object[Level4.FinishMarker].SetActive(true);
        Truck_Control.ins!.Goat!.SetActive(true);
        ShowBanner();
        yield return Wait.Seconds(0.5f);
        // 33.3
        Camera_Distance = true;
        lvl4_Object[Level4.FirstWayMarker].SetActive(true);
        lvl4_Object[Level4.SecondWayMarker].SetActive(true);
        // GoatsLoaded is passed first and OnFoot second, since EndCutScene finds the walker active
        // again. Swapping the two calls would leave GoatsLoaded as the last stage passed.
        PassStage(Stage.GoatsLoaded);
        Black_Panel!.SetActive(false);
        EndCutScene();
    }

    /// <summary>A goat sets off along its path, walking.</summary>
    private static void SetOff(GameObject goat)
    {
        // Movement and animation belong to separate components: PathMover carries the goat along
        // while the Animator bools only pick its pose. Both are needed, or it would slide in its
        // idle pose or walk on the spot.
        goat.GetComponent<PathMover>()!.StartMoving();
        SetBools(goat, "Idle", false, "Walk", true);
    }

    // ------------------------------------------------------------------ level 5

    public IEnumerator<Wait?> lvl5_CutSeen()
    {
        yield return Wait.Seconds(0f);
        BeginCutScene();
        lvl5_Object[Level5.Shot].SetActive(true);
        lvl5_Object[Level5.Talk].SetActive(true);
        yield return Wait.Seconds(3f);
        // 3
        StartRoutine(Changed_text_Fun5());
        // The two lines take 3 s and 1 s after 1 s of delay and lead, so the talk ends at 8,
        // exactly when the cover rises; there is no slack for a longer line.
        yield return Wait.Seconds(5f);
        // 8
        Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.2f);
        // 8.2
        Hopin_Canvas!.SetActive(true);
        yield return Wait.Seconds(0.1f);
        // 8.3: no banner in this level
        lvl5_Object[Level5.Shot].SetActive(false);
        Players[0].SetActive(true);
        lvl5_Object[Level5.Talk].SetActive(false);
        yield return Wait.Seconds(0.5f);
        // 8.8
        lvl5_Object[Level5.TaskMarker].SetActive(true);
        Black_Panel!.SetActive(false);
        EndCutScene();
    }

    // ------------------------------------------------------------------ level 6

    public IEnumerator<Wait?> lvl6_CutSeen()
    {
        yield return Wait.Seconds(0f);
        BeginCutScene();
        lvl6_Object[Level6.Shot].SetActive(true);
        lvl6_Object[Level6.Talk].SetActive(true);
        // This script skips the 0.1 s clearing step, so its panel hides at 6.1 with the last text
        // still in the label. That leaves 0.9 s before the cover at 7.
        StartRoutine(Changed_text_Fun6());
        yield return Wait.Seconds(7f);
        // 7
        Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.2f);
        // 7.2
        Hopin_Canvas!.SetActive(true);
        yield return Wait.Seconds(0.1f);
        // 7.3
        lvl6_Object[Level6.Shot].SetActive(false);
        Players[0].SetActive(true);
        lvl6_Object[Level6.Talk].SetActive(false);
        ShowBanner();
        yield return Wait.Seconds(0.5f);
        // 7.8
        lvl6_Object[Level6.TaskMarker].SetActive(true);
        Black_Panel!.SetActive(false);
        EndCutScene();
    }

    // ------------------------------------------------------------------ level 7

    /// <summary>The cow walks with the water wheels turning; the cut-scene goes on until the scene
    /// calls <see cref="lvl7_fun"/>.</summary>
    public IEnumerator<Wait?> lvl7_CutSeen()
    {
        yield return Wait.Seconds(0f);
        BeginCutScene();
        lvl7_Object[Level7.Shot].SetActive(true);
        lvl7_Object[Level7.Talk].SetActive(true);
        // Only the walking pose and the wheels are set here. The cow's PathMover, which the second
        // script pauses and resumes, is not started by this routine.
        SetBools(lvl7_Object[Level7.Cow], "Cow_Idle", false, "Cow_Walk", true);
        lvl7_Object[Level7.NearWheel].GetComponent<CameraRotator>()!.Enabled = true;
        lvl7_Object[Level7.FarWheel].GetComponent<CameraRotator>()!.Enabled = true;
    }

    /// <summary>
    /// Second half of the opening, with its times counted from its own launch. It relies on
    /// lvl7_CutSeen having switched on the shot and the talk, since it only switches them off, and
    /// it alone makes the hand-over.
    /// </summary>
    public IEnumerator<Wait?> lvl7_CutSeenFun()
    {
        yield return Wait.Seconds(0f);
        BeginCutScene();
        // The path, the pose and both wheels stop together here and start together at 9. A change
        // to one has to be matched in the others, or the wheels would turn with the cow standing
        // still.
        lvl7_Object[Level7.Cow].GetComponent<PathMover>()!.PauseAfter(0f);
        SetBools(lvl7_Object[Level7.Cow], "Cow_Idle", true, "Cow_Walk", false);
        lvl7_Object[Level7.NearWheel].GetComponent<CameraRotator>()!.Enabled = false;
        lvl7_Object[Level7.FarWheel].GetComponent<CameraRotator>()!.Enabled = false;
        StartRoutine(Changed_text_Fun7());
        // The dialogue lasts 10 s, with its last line up from 8 to 10, so the cow sets off again
        // one second into that line and the cover follows at 11.
        yield return Wait.Seconds(9f);
        // 9: the cow walks on
        lvl7_Object[Level7.Cow].GetComponent<PathMover>()!.Resume();
        SetBools(lvl7_Object[Level7.Cow], "Cow_Idle", false, "Cow_Walk", true);
        lvl7_Object[Level7.NearWheel].GetComponent<CameraRotator>()!.Enabled = true;
        lvl7_Object[Level7.FarWheel].GetComponent<CameraRotator>()!.Enabled = true;
        CameraRotator._ins!.Go = true;
        yield return Wait.Seconds(2f);
        // 11
        Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        // 11.5
        lvl7_Object[Level7.Talk].SetActive(false);
        lvl7_Object[Level7.Cow].SetActive(false);
        yield return Wait.Seconds(0.1f);
        // 11.6
        Hopin_Canvas!.SetActive(true);
        yield return Wait.Seconds(0.2f);
        // 11.8
        lvl7_Object[Level7.Shot].SetActive(false);
        Players[0].SetActive(true);
        ShowBanner();
        yield return Wait.Seconds(0.5f);
        // 12.3
        Truck_Control.ins!.Dummy_Farmer!.SetActive(true);
        lvl7_Object[Level7.OrchardMarker].SetActive(true);
        Black_Panel!.SetActive(false);
        EndCutScene();
        // The player already has control at 12.3; the two row markers are held back 7 s so that
        // the orchard marker stands without them at first.
        yield return Wait.Seconds(7f);
        // 19.3
        lvl7_Object[Level7.WestRowMarker].SetActive(true);
        lvl7_Object[Level7.EastRowMarker].SetActive(true);
    }

    // ------------------------------------------------------------------ level 8

    public IEnumerator<Wait?> lvl8_CutSeenFun()
    {
        yield return Wait.Seconds(0f);
        BeginCutScene();
        lvl8_Object[Level8.Shot].SetActive(true);
        yield return Wait.Seconds(5f);
        // 5
        StartRoutine(Changed_text_Fun8());
        // The dialogue started at 5 needs 10.1 s until its panel hides at 15.1, leaving almost two
        // seconds of quiet before the cover.
        yield return Wait.Seconds(12f);
        // 17
        Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        // 17.5
        lvl8_Object[Level8.Boss].SetActive(false);
        lvl8_Object[Level8.Driver].SetActive(false);
        yield return Wait.Seconds(0.1f);
        // 17.6
        Hopin_Canvas!.SetActive(true);
        yield return Wait.Seconds(0.2f);
        // 17.8
        lvl8_Object[Level8.Shot].SetActive(false);
        Players[0].SetActive(true);
        ShowBanner();
        yield return Wait.Seconds(0.5f);
        // 18.3
        lvl8_Object[Level8.TaskMarker].SetActive(true);
        Black_Panel!.SetActive(false);
        EndCutScene();
        // The tractor and way markers follow the task marker by 5 s, after the hand-over, so
        // CutScenePlaying is false while this wait runs.
        yield return Wait.Seconds(5f);
        // 23.3
        lvl8_Object[Level8.TractorMarker].SetActive(true);
        lvl8_Object[Level8.WayMarker].SetActive(true);
    }

    /// <summary>The towing scene: the player's vehicle is swapped for its scene copy by the broken
    /// tractor while the mechanic works, then swapped back with the tractor in tow. The player
    /// stays in the vehicle throughout.</summary>
    public IEnumerator<Wait?> lvl8_CutSeenFun2()
    {
        yield return Wait.Seconds(0f);
        BeginCutScene();
        lvl8_Object[Level8.TowShot].SetActive(true);
        SelectedVehicle!.SetActive(false);
        Vrig_Camera!.SetActive(false);
        // lvl8_Tractor is indexed like Vehicles, so it needs a copy for each selectable vehicle,
        // in the same order. The index is read afresh when the copy is hidden at 9.5, so the
        // stored choice must not change in between.
        lvl8_Tractor[SelectedVehicleIndex].SetActive(true);
        yield return Wait.Seconds(0.5f);
        // 0.5
        Black_Panel!.SetActive(false);
        yield return Wait.Seconds(0.5f);
        // 1
        lvl8_Object[Level8.Owner].GetComponent<Animator>()!.Enabled = true;
        yield return Wait.Seconds(3f);
        // 4
        SetBools(lvl8_Object[Level8.Mechanic], "Idle", false, "Work", true);
        yield return Wait.Seconds(3f);
        // 7
        SetBools(lvl8_Object[Level8.Mechanic], "Idle", true, "Work", false);
        yield return Wait.Seconds(2f);
        // 9
        Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        // 9.5
        Vrig_Camera!.SetActive(true);
        // The tow is longer than any vehicle: the far chase view keeps both in the picture.
        Camera_Distance = true;
        lvl8_Object[Level8.TowShot].SetActive(false);
        // Everything from here to the end of the step is one swap behind the cover: copy and
        // broken tractor out, towed-home elements and the real vehicle in. The vehicle must be
        // back before Truck_Control's towed tractor is shown at 9.7.
        lvl8_Tractor[SelectedVehicleIndex].SetActive(false);
        lvl8_Object[Level8.BrokenTractor].SetActive(false);
        lvl8_Object[Level8.TractorMarker].SetActive(false);
        lvl8_Object[Level8.TowedHome].SetActive(true);
        lvl8_Object[Level8.Waiting].SetActive(true);
        SelectedVehicle!.SetActive(true);
        yield return Wait.Seconds(0.2f);
        // 9.7
        Truck_Control.ins!.Dummy_Tractor!.SetActive(true);
        yield return Wait.Seconds(0.3f);
        // 10
        Black_Panel!.SetActive(false);
        // Towing remains the last stage passed because Players[0] is inactive while the player
        // sits in the vehicle; with the walker active, EndCutScene would pass OnFoot after it.
        PassStage(Stage.Towing);
        EndCutScene();
    }

    // ------------------------------------------------------------------ level 9

    public IEnumerator<Wait?> lvl9_CutSeenFun()
    {
        yield return Wait.Seconds(0f);
        BeginCutScene();
        lvl9_Object[Level9.Shot].SetActive(true);
        // The harvest is done with the harvester, whichever vehicle is selected.
        Vehicles[3].SetActive(true);
        yield return Wait.Seconds(2f);
        // 2
        StartRoutine(Changed_text_Fun9());
        // The dialogue outlasts this wait: its last line runs from 13 to 16 and the panel hides at
        // 16.1, while the cover is up from 15 to 16.3. Only 0.2 s is spare, so longer holds or
        // shorter covered steps would leave the panel showing at the hand-over.
        yield return Wait.Seconds(13f);
        // 15
        Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        // 15.5
        lvl9_Object[Level9.Friends].SetActive(false);
        yield return Wait.Seconds(0.1f);
        // 15.6
        Hopin_Canvas!.SetActive(true);
        yield return Wait.Seconds(0.2f);
        // 15.8
        Players[0].SetActive(true);
        lvl9_Object[Level9.Shot].SetActive(false);
        ShowBanner();
        yield return Wait.Seconds(0.5f);
        // 16.3
        lvl9_Object[Level9.TaskMarker].SetActive(true);
        Black_Panel!.SetActive(false);
        EndCutScene();
        // The two field markers appear 10 s after the player gets control, well behind the task
        // marker.
        yield return Wait.Seconds(10f);
        // 26.3
        lvl9_Object[Level9.WestFieldMarker].SetActive(true);
        lvl9_Object[Level9.EastFieldMarker].SetActive(true);
    }

    // ------------------------------------------------------------------ level 10

    public IEnumerator<Wait?> lvl10_CutSeenFun()
    {
        yield return Wait.Seconds(0f);
        BeginCutScene();
        lvl10_Object[Level10.Gathering].SetActive(true);
        StartRoutine(Changed_text_Fun10());
        // One second of delay and lead plus 16 s of lines makes 17, so the cover rises as the last
        // line ends and hides the panel's final 0.1 s.
        yield return Wait.Seconds(17f);
        // 17
        Black_Panel!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        // 17.5
        Hopin_Canvas!.SetActive(true);
        yield return Wait.Seconds(0.2f);
        // 17.7
        Players[0].SetActive(true);
        lvl10_Object[Level10.Gathering].SetActive(false);
        ShowBanner();
        yield return Wait.Seconds(0.5f);
        // 18.2
        lvl10_Object[Level10.TaskMarker].SetActive(true);
        Black_Panel!.SetActive(false);
        EndCutScene();
        // The way markers trail the task marker by 2 s, with the player already in control.
        yield return Wait.Seconds(2f);
        // 20.2
        lvl10_Object[Level10.FirstWayMarker].SetActive(true);
        lvl10_Object[Level10.SecondWayMarker].SetActive(true);
    }

    // ------------------------------------------------------------------ shared moves

    /// <summary>Sets two bools of an element's animation controller, in that order.</summary>
    private static void SetBools(GameObject element, string first, bool firstValue, string second, bool secondValue)
    {
        // The calls in these routines pass opposite values, dropping one pose and raising the
        // other, such as Idle false with Call true. Both are set without a wait between them. An
        // element without an Animator faults here and ends the calling routine.
        var animator = element.GetComponent<Animator>()!;
        animator.SetBool(first, firstValue);
        animator.SetBool(second, secondValue);
    }

    /// <summary>
    /// Called in the covered step that brings the walker in, by the openings other than level 5's;
    /// the towing scene does not ask for it. Nothing waits on the request, so the banner cannot
    /// delay the timeline.
    /// </summary>
    private void ShowBanner() => RecordingAdsService.Of(Engine).Request(AdRequest.ShowTopRightBanner);

    /// <summary>Index of the selected vehicle, read from the store at the moment of use, with the
    /// same fallback as <see cref="SelectedVehicle"/>.</summary>
    private int SelectedVehicleIndex
    {
        get
        {
            // The stored number counts from 1 and the arrays from 0. With four vehicles, a stored
            // 4 gives index 3, while 0 or 5 falls back to Vehicle_num, which is used as it stands,
            // without the subtraction or a range check.
            int v = Prefs.GetInt(SaveKeys.Vehicle_No);
            return v >= 1 && v <= Vehicles.Length ? v - 1 : Vehicle_num;
        }
    }

    /// <summary>
    /// Whoever raises the flag must reach EndCutScene to lower it. Level 7 raises it in both
    /// halves, which does no harm, and lowers it in the second.
    /// </summary>
    private void BeginCutScene() => CutScenePlaying = true;

    /// <summary>The hand-over is done: the player has control, so a held skip lets go of the clock at once.</summary>
    private void EndCutScene()
    {
        // An opening hands the walker over; the towing scene leaves the player in the vehicle.
        if (Players.Length > 0 && Players[0].ActiveSelf) PassStage(Stage.OnFoot);
        // The flag drops before Release is called, so anything that reads it during the release
        // already sees the cut-scene as over. OpeningSkip is optional: without that component the
        // hand-over simply ends here.
        CutScenePlaying = false;
        GetComponent<OpeningSkip>()?.Release();
    }
}
