/*
 * Plays the scripted scenes of levels 1 to 10 in a headless world and compares what a
 * SceneRecorder noted with a table of expected changes and times. Timelines feeds the theory one
 * scene key, vehicle number and table per case, with Lines and Line expanding a dialogue into its
 * caption and voice rows. The theory builds the level, attaches the recorder before running any
 * time, sets the zero point t0 for the case and then asserts the whole timeline. The game keeps
 * static state, so the class sits in the GameStatics collection, whose tests xUnit runs one after
 * another.
 */
using FieldDay.Game.Levels;
using FieldDay.Game.Missions;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Missions;

/// <summary>Each level's scripted scenes against their step tables: every change the scripts make,
/// at its time, and nothing else. Times count from the routine's launch: the scene's creation, the
/// walker reaching level 4's arrival volume, level 7's cue, or the hitch calling the towing scene.</summary>
[Collection(GameStatics.Name)]
public class OpeningTimelineTests
{
    /// <summary>
    /// One spoken line is two rows at the same time, the caption text and its voice clip, so a clip
    /// starting late or belonging to another line fails the case.
    /// </summary>
    private static string[] Line(string text, int clip, double at, int level) =>
        [$"line:{text}@{at}", $"clip:{DialogueLines.ClipName(level, clip)}@{at}"];

    /// <summary>
    /// Each time in at is relative to the dialogue's own launch, which is added here: Fun launched
    /// at 3 with a first offset of 1.5 gives rows at 4.5. There must be an offset for every line of
    /// the script, as a missing one throws; a surplus one is silently ignored.
    /// </summary>
    private static string[] Lines(DialogueScript s, double launch, params double[] at)
    {
        var rows = new List<string>();
        for (int i = 0; i < s.Lines.Count; i++) rows.AddRange(Line(s.Lines[i].Text, s.Lines[i].Clip, launch + at[i], s.Level));
        return rows.ToArray();
    }

    public static TheoryData<string, int, string[]> Timelines => new()
    {
        { "1", 1, [
            "on:lvl1[0]@0",
            "on:lvl1[4]@3", "lvl1[3].Idle=False@3", "lvl1[3].Call=True@3", "on:text@3",
            .. Lines(DialogueLines.Fun, 3, 1.5, 5.5, 8.5, 12.5),
            "lvl1[1].Idle=False@6", "lvl1[1].Call=True@6",
            "off:lvl1[4]@15.5", "lvl1[1].Idle=True@15.5", "lvl1[1].Call=False@15.5", "lvl1[3].Idle=True@15.5", "lvl1[3].Call=False@15.5",
            "line:@18.5", "on:black@18.5", "off:text@18.6",
            "on:hopin@18.7",
            "on:walker@19.2", "off:lvl1[0]@19.2", "off:lvl1[1]@19.2", "banner@19.2",
            "on:lvl1[7]@20.2", "off:black@20.2",
        ] },
        { "2", 1, [
            "on:lvl2[0]@0", "on:text@0",
            .. Lines(DialogueLines.Fun2, 0, 0.5, 4.5, 7.5, 13.5),
            "lvl2[1].Idle=False@8", "lvl2[1].Hit=True@8", "lvl2[2].Idle=False@8", "lvl2[2].Hit=True@8",
            "lvl2[1].Idle=True@12", "lvl2[1].Hit=False@12", "lvl2[2].Idle=True@12", "lvl2[2].Hit=False@12",
            "line:@16.5", "off:text@16.6",
            "on:black@17", "on:hopin@17.2",
            "on:walker@17.7", "off:lvl2[0]@17.7", "off:lvl2[3]@17.7", "on:lvl2[6]@17.7", "banner@17.7",
            "off:black@18.7",
        ] },
        { "3", 1, [
            "on:lvl3[0]@0", "on:text@0",
            .. Lines(DialogueLines.Fun3, 0, 0.5, 3.5, 6.5),
            "line:@7.5", "off:text@7.6",
            "on:black@8",
            "on:lvl3[5]@8.5", "off:lvl3[0]@8.5", "on:lvl3[6]@8.5", "on:lvl3[7]@8.5", "on:lvl3[2]@8.5",
            "off:black@9.5",
            "on:black@17.5", "on:hopin@17.7",
            "on:walker@18.2", "off:lvl3[5]@18.2", "off:lvl3[6]@18.2", "off:lvl3[7]@18.2", "off:lvl3[2]@18.2", "off:lvl3[1]@18.2",
            "on:lvl3[8]@18.2", "banner@18.2",
            "off:black@19.2",
            // the prompt after the hand-over, launched at 20.2 s
            "on:text@21.2", .. Lines(DialogueLines.Fun3_2, 20.2, 1.5), "line:@23.7", "off:text@23.8",
        ] },
        { "4", 1, [
            "off:volume@0", "on:black@0",
            "on:lvl4[0]@0.5", "on:lvl4[1]@0.5", "off:walker@0.5", "off:hopin@0.5",
            "off:black@1.5",
            "on:text@2", .. Lines(DialogueLines.Fun4, 1.5, 1, 4, 7, 10, 11), "line:@13.5", "off:text@13.6",
            "on:black@13.5",
            "on:lvl4[6]@14", "off:lvl4[0]@14", "off:lvl4[1]@14", "on:vehicle@14",
            "on:trolley@14.2",
            "off:black@15.2",
            "trolley.Open=True@16.2", "trolley.Close=False@16.2",
            "collider:lvl4[2]=off@17.2", "collider:lvl4[3]=off@17.2", "collider:lvl4[4]=off@17.2", "collider:lvl4[5]=off@17.2",
            "start:lvl4[4]@17.2", "lvl4[4].Idle=False@17.2", "lvl4[4].Walk=True@17.2",
            "start:lvl4[2]@20.2", "lvl4[2].Idle=False@20.2", "lvl4[2].Walk=True@20.2",
            "start:lvl4[3]@23.2", "lvl4[3].Idle=False@23.2", "lvl4[3].Walk=True@23.2",
            "start:lvl4[5]@26.2", "lvl4[5].Idle=False@26.2", "lvl4[5].Walk=True@26.2",
            "on:black@32.2",
            "off:lvl4[2]@32.7", "off:lvl4[3]@32.7", "off:lvl4[4]@32.7", "off:lvl4[5]@32.7",
            "trolley.Open=False@32.7", "trolley.Close=True@32.7", "on:hopin@32.7",
            "off:lvl4[6]@32.8", "on:walker@32.8", "on:lvl4[7]@32.8", "on:goat@32.8", "banner@32.8",
            "farcam=on@33.3", "on:lvl4[8]@33.3", "on:lvl4[9]@33.3", "off:black@33.3",
        ] },
        { "5", 1, [
            "on:lvl5[1]@0", "on:lvl5[2]@0",
            "on:text@3.5", .. Lines(DialogueLines.Fun5, 3, 1, 4), "line:@8", "off:text@8.1",
            "on:black@8", "on:hopin@8.2",
            "off:lvl5[1]@8.3", "on:walker@8.3", "off:lvl5[2]@8.3", // no banner in this level
            "on:lvl5[3]@8.8", "off:black@8.8",
        ] },
        { "6", 1, [
            "on:lvl6[1]@0", "on:lvl6[2]@0",
            "on:text@0.5", .. Lines(DialogueLines.Fun6, 0, 1, 3, 4, 6), "off:text@6.1", // the last line stays in the label
            "on:black@7", "on:hopin@7.2",
            "off:lvl6[1]@7.3", "on:walker@7.3", "off:lvl6[2]@7.3", "banner@7.3",
            "on:lvl6[3]@7.8", "off:black@7.8",
        ] },
        // The first script, up to the cow's cue.
        { "7", 1, [
            "on:lvl7[4]@0", "on:lvl7[5]@0", "lvl7[3].Cow_Idle=False@0", "lvl7[3].Cow_Walk=True@0",
            "rot:lvl7[6]=on@0", "rot:lvl7[7]=on@0",
        ] },
        { "7 talk", 1, [
            "pause:lvl7[3]@0", "lvl7[3].Cow_Idle=True@0", "lvl7[3].Cow_Walk=False@0", "rot:lvl7[6]=off@0", "rot:lvl7[7]=off@0",
            "on:text@0.5", .. Lines(DialogueLines.Fun7, 0, 1, 5, 8), "line:@10", "off:text@10.1",
            "start:lvl7[3]@9", "lvl7[3].Cow_Idle=False@9", "lvl7[3].Cow_Walk=True@9", "rot:lvl7[6]=on@9", "rot:lvl7[7]=on@9", "go@9",
            "on:black@11",
            "off:lvl7[5]@11.5", "off:lvl7[3]@11.5",
            "on:hopin@11.6",
            "off:lvl7[4]@11.8", "on:walker@11.8", "banner@11.8",
            "on:farmer@12.3", "on:lvl7[8]@12.3", "off:black@12.3",
            "on:lvl7[9]@19.3", "on:lvl7[10]@19.3",
        ] },
        { "8", 1, [
            "on:lvl8[0]@0",
            "on:text@5.5", .. Lines(DialogueLines.Fun8, 5, 1, 5, 8), "line:@15", "off:text@15.1",
            "on:black@17",
            "off:lvl8[1]@17.5", "off:lvl8[2]@17.5",
            "on:hopin@17.6",
            "off:lvl8[0]@17.8", "on:walker@17.8", "banner@17.8",
            "on:lvl8[3]@18.3", "off:black@18.3",
            "on:lvl8[5]@23.3", "on:lvl8[10]@23.3",
        ] },
        // With vehicle 2 the towing scene swaps Vehicles element 1 for lvl8_Tractor element 1 and back.
        { "8 towing", 2, [
            "on:lvl8[8]@0", "off:vehicle@0", "off:vrig@0", "on:copy@0",
            "off:black@0.5",
            "anim:lvl8[7]=on@1",
            "lvl8[9].Idle=False@4", "lvl8[9].Work=True@4",
            "lvl8[9].Idle=True@7", "lvl8[9].Work=False@7",
            "on:black@9",
            "on:vrig@9.5", "off:lvl8[8]@9.5", "off:copy@9.5", "off:lvl8[4]@9.5", "off:lvl8[5]@9.5", "on:lvl8[6]@9.5",
            "on:lvl8[11]@9.5", "on:vehicle@9.5", "farcam=on@9.5",
            "on:towed@9.7",
            "off:black@10",
        ] },
        { "9", 1, [
            "on:lvl9[0]@0", "on:harvester@0",
            "on:text@2.5", .. Lines(DialogueLines.Fun9, 2, 1, 5, 8, 11), "line:@16", "off:text@16.1",
            "on:black@15",
            "off:lvl9[1]@15.5",
            "on:hopin@15.6",
            "on:walker@15.8", "off:lvl9[0]@15.8", "banner@15.8",
            "on:lvl9[2]@16.3", "off:black@16.3",
            "on:lvl9[3]@26.3", "on:lvl9[4]@26.3",
        ] },
        { "10", 1, [
            "on:lvl10[4]@0",
            "on:text@0.5", .. Lines(DialogueLines.Fun10, 0, 1, 5, 8, 11, 14), "line:@17", "off:text@17.1",
            "on:black@17",
            "on:hopin@17.5",
            "on:walker@17.7", "off:lvl10[4]@17.7", "banner@17.7",
            "on:lvl10[6]@18.2", "off:black@18.2",
            "on:lvl10[7]@20.2", "on:lvl10[8]@20.2",
        ] },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Scripted_scene_follows_its_step_table(string scene, int vehicle, string[] expected)
    {
        // "7 talk" gives 7 and "8 towing" gives 8, so both scripts of a level are built from the
        // same scene.
        int level = int.Parse(scene.Split(' ')[0]);
        var f = MissionScene.Build(level, vehicle);
        var rec = new SceneRecorder(f, level);
        // These defaults suit an opening that starts with the scene: zero is the moment after
        // building, and there is no upper limit. The cases below move t0 when the script is
        // launched later, and until when a following script must be kept out.
        double t0 = rec.Now, until = double.MaxValue;
        // Set for both level 7 cases and null otherwise, which is why only those cases may
        // dereference it.
        var cue = level == 7 ? f.Gm.lvl7_Object[Level7.Cow].GetComponent<CowTalkCue>()! : null;
        switch (scene)
        {
            case "4":
                // Left alone, level 4 plays nothing; walking into the arrival volume opens it.
                rec.Run(5);
                // Checked before the walk, so a script that opened without the walker fails here
                // instead of shifting the zero point.
                Assert.Empty(rec.Events);
                MissionScene.WalkIntoArrival(f);
                rec.Run(40);
                // How long the walk takes is not part of the table, so zero is read from the
                // recorded event. First throws if the volume never triggered. The 40 s above must
                // cover the walk as well as the last row at 33.3.
                t0 = rec.Events.First(e => e.Event == "off:volume").At;
                break;
            case "7":
                // The run ends at the cue or after 40 s, whichever comes first; the assertion
                // after it tells the two apart.
                rec.Run(40, () => cue!.Fired);
                Assert.True(cue!.Fired, "the cow never reached its cue");
                // Cuts the comparison off at the cue, since the steps from there on are covered by
                // "7 talk".
                until = rec.Now;
                break;
            case "7 talk":
                rec.Run(40, () => cue!.Fired);
                // The cow's first walk was recorded before this moment and is not in the talk's
                // table, whose zero is the cue. The 25 s that follow reach past its last row at
                // 19.3.
                t0 = rec.Now;
                rec.Run(25);
                break;
            case "8 towing":
                // Lets the level's opening finish first, its last step being at 23.3, so that none
                // of its changes land among the towing rows.
                rec.Run(25);
                // As the hitch leaves it, driving (the chase camera on): the cover up, then the call.
                f.Gm.Vrig_Camera!.SetActive(true);
                f.Gm.Black_Panel!.SetActive(true);
                // Puts the two activations above earlier than t0, so they are not taken for steps
                // of the towing scene. Both objects have to be on beforehand, because the table
                // expects them to go off at 0 and 0.5.
                rec.Run(0.1);
                t0 = rec.Now;
                f.Gm.lvl8_Fun();
                rec.Run(12);
                break;
            default:
                // The latest row among these cases is level 9's at 26.3, which leaves over 8 s in
                // which an unexpected extra step would still be recorded.
                rec.Run(35);
                break;
        }
        rec.AssertTimeline(t0, expected, until);
        // The timeline compares only recorded changes, so errors raised along the way need their
        // own check.
        Assert.Empty(f.World.Errors);
    }
}
