using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Missions;
using FieldDay.Platform;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Missions;

/// <summary>Whole levels played through their scripts on the scene the set pieces dress.</summary>
[Collection(GameStatics.Name)]
public class MissionPlayTests
{
    /// <summary>Runs a level's scripts to the end, as play would trigger them, calling
    /// <paramref name="atShot"/> one second into each cut-scene.</summary>
    private static void PlayThrough(GameplayFixture f, int level, Action? atShot = null)
    {
        var w = f.World;
        // Level 4 does not open by itself: after a second of idle play the walker is put into the
        // arrival volume, and the two extra frames let physics report the entry before the wait
        // for the cut-scene begins.
        if (level == 4)
        {
            w.Step(50);
            MissionScene.WalkIntoArrival(f);
            w.Step(2);
        }
        w.StepUntil(() => f.Gm.CutScenePlaying, 10);
        w.Step(50); // one second in: the first shot is up
        atShot?.Invoke();
        w.StepUntil(() => !f.Gm.CutScenePlaying, 3000);
        if (level == 8)
        {
            // The hitch's hand-off: cover up, then the towing scene.
            f.Gm.Black_Panel!.SetActive(true);
            f.Gm.lvl8_Fun();
            w.Step(50);
            atShot?.Invoke();
        }
        w.Step(1500); // the scripts' later steps and anything left running
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Every_level_plays_its_scripts_on_the_least_arrays_without_a_fault_and_hands_the_walker_over(int level)
    {
        var f = MissionScene.Build(level);
        var cameras = RenderWorld.Of(f.Engine);
        int shots = 0;
        PlayThrough(f, level, () =>
        {
            Assert.Equal(FieldDay.Game.Scenes.MissionSetPieces.OpeningCameraPriority, cameras.ActiveCamera?.Priority);
            shots++;
        });
        Assert.Equal(level == 8 ? 2 : 1, shots);

        Assert.Empty(f.World.Errors);
        Assert.DoesNotContain(f.World.LogSink.Lines, l => l.Message.Contains("scripted scene needs"));
        var gm = f.Gm;
        Assert.False(gm.CutScenePlaying);
        Assert.True(gm.Players[0].ActiveSelf, "the walker is the player's");
        Assert.True(gm.Hopin_Canvas!.ActiveSelf, "with its controls");
        Assert.False(gm.Black_Panel!.ActiveSelf);
        Assert.False(gm.Text_Panel!.ActiveSelf);
        Assert.Equal(1f, f.Engine.Time.Scale);
        // No cut-scene camera is left to steal the view from the play cameras.
        Assert.DoesNotContain(cameras.Cameras, c => c.Priority >= FieldDay.Game.Scenes.MissionSetPieces.OpeningCameraPriority);
    }

    [Fact]
    public void Level_four_opens_once_and_only_at_the_arrival_volume()
    {
        var f = MissionScene.Build(4);
        var gm = f.Gm;
        var walker = gm.Players[0];
        var played = ((SilentAudioBackend)AudioSystem.Of(f.Engine).Backend).Played;

        // Another tagged volume where the walker stands changes nothing.
        var other = f.Engine.CreateObject("elsewhere");
        // The walker already stands inside this trigger, and the 100 frames give it two seconds to
        // have an effect. Its tag must differ from the arrival tag, because ArrivalVolume expects
        // exactly one object carrying that.
        other.Tag = "Finish";
        other.Transform.Position = walker.Transform.Position;
        var box = other.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 4, 4);
        f.World.Step(100);
        Assert.False(gm.Black_Panel!.ActiveSelf);
        Assert.False(gm.CutScenePlaying);
        Assert.True(other.ActiveSelf);

        var volume = MissionScene.ArrivalVolume(f);
        MissionScene.WalkIntoArrival(f);
        f.World.Step(2);
        Assert.False(volume.ActiveSelf);
        Assert.True(gm.CutScenePlaying);
        // A second report of the same entry (another handler, another touch) finds the volume gone.
        PlayerEnterHook.Arrive(volume);
        // Forty seconds leave room for a second opening to start; if one did, the clip of the
        // first line would be counted twice.
        f.World.Step(2000);
        Assert.Equal(1, played.Count(p => p.Clip == DialogueLines.ClipName(4, 0)));
        Assert.True(gm.Truck_Goats().ActiveSelf);
    }

    [Fact]
    public void The_cow_stops_where_its_cue_caught_it_and_walks_on_from_there_once()
    {
        var f = MissionScene.Build(7);
        var cow = f.Gm.lvl7_Object[Level7.Cow];
        var mover = cow.GetComponent<PathMover>()!;
        var cue = cow.GetComponent<CowTalkCue>()!;
        Assert.True(mover.IsMoving, "the cow walks from the start of the level");
        Assert.True(f.World.StepUntil(() => cue.Fired, 2000));
        Assert.InRange(mover.Distance, cue.Distance, cue.Distance + mover.Speed * 2 * MissionScene.Dt + 1e-3f);
        f.World.Step(1);
        var stoppedAt = cow.Transform.Position;
        f.World.Step(440); // 8.8 s into the talk
        Assert.True(mover.IsPaused);
        Assert.Equal(stoppedAt, cow.Transform.Position);
        f.World.Step(25); // 9.3 s: on again, from the same spot
        Assert.True(mover.IsMoving);
        float moved = Vector3.Distance(stoppedAt, cow.Transform.Position);
        Assert.InRange(moved, 0.05f, mover.Speed * 0.5f);
        Assert.True(f.World.StepUntil(() => !f.Gm.CutScenePlaying, 1000));
        Assert.Equal(1, ((SilentAudioBackend)AudioSystem.Of(f.Engine).Backend).Played.Count(p => p.Clip == DialogueLines.ClipName(7, 0)));
    }

    [Fact]
    public void The_cow_cue_starts_nothing_outside_level_seven()
    {
        // Level 1's scene, with level 7's set pieces dressed into it as well: a cow left standing in another level's scene.
        var f = new GameplayFixture(1, dt: MissionScene.Dt, dressing: true,
            scene: s => LevelRecords.Of(7).Dress(new SetPieceKit(s.Engine, s.Gm)));
        f.World.StepUntil(() => !f.Gm.CutScenePlaying, 2000);
        var cow = f.Gm.lvl7_Object[Level7.Cow];
        cow.Transform.SetParent(null, worldPositionStays: true);
        cow.SetActive(true);
        var mover = cow.GetComponent<PathMover>()!;
        mover.StartMoving();
        var cue = cow.GetComponent<CowTalkCue>()!;
        f.World.Step(1500);
        Assert.True(mover.Distance > cue.Distance);
        Assert.False(cue.Fired);
        Assert.False(f.Gm.Text_Panel!.ActiveSelf);
        Assert.False(f.Gm.CutScenePlaying);
    }

    [Theory]
    [InlineData(1, 9.0, "Farmer-:Can you Cut my fields?", "")] // the name is in the line already
    [InlineData(1, 5.0, "Ringing....", "")]
    [InlineData(2, 1.0, "Hey brother you have harvested the fields.?", "Neighbour")]
    [InlineData(2, 5.0, "Yes, brother, I cut the fields yesterday.", "Driver")]
    [InlineData(3, 7.0, "Ok sir", "Johnson")]
    [InlineData(10, 12.0, "We are all with you in Tractor Thugs of War.", "Villagers")]
    public void The_panel_names_the_speaker_beside_the_exact_line(int level, double at, string line, string speaker)
    {
        var f = MissionScene.Build(level);
        f.World.Step((int)Math.Round(at / MissionScene.Dt));
        Assert.True(f.Gm.Text_Panel!.ActiveSelf);
        Assert.Equal(line, f.Gm.Changed_text!.Text);
        Assert.Equal(speaker, f.Gm.Speaker_text!.Text);
        // In the size the player's subtitle setting gives it.
        Assert.Equal(34f * SettingsService.Of(f.Engine).SubtitleScale, f.Gm.Changed_text.FontSize);
    }
}

internal static class TruckFields
{
    /// <summary>
    /// Reaches the goat through the vehicle in use, with Vehicle_num as a plain index into
    /// Vehicles. The null-forgiving marks check nothing at run time: a vehicle without
    /// Truck_Control throws here and fails the test.
    /// </summary>
    public static GameObject Truck_Goats(this GameManager gm)
        => gm.Vehicles[gm.Vehicle_num].GetComponent<FieldDay.Game.Vehicle.Truck_Control>()!.Goat!;
}
