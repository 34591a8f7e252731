using System.Numerics;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Missions;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Monkey;

/// <summary>What the monkey and the soak found, each pinned by a direct test of its cause.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class MonkeyFindingsTests
{
    /// <summary>Found by seed 1: Esc during the get-in cover paused the clock under the cover,
    /// whose lifting waits on that clock, and the pause panel's buttons lay under the cover.</summary>
    [Fact]
    public void Pausing_under_the_get_in_cover_leaves_the_pause_panel_on_top_and_clickable()
    {
        BotRunner.ResetStatics();
        var world = new TestWorld();
        var keys = InputSystem.Of(world.Engine).UseVirtual();
        GameScenes.Register(world.Engine);
        world.Engine.Prefs.SetInt(SaveKeys.Level_No, 1);
        world.Engine.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
        Menu.levelnum = 1;
        world.Engine.Scenes.Load(GamePlayScene.Name);
        world.Step();
        var gm = GameManager.ins!;
        Assert.True(world.StepUntil(() => gm.Players[0].ActiveInHierarchy && !gm.Black_Panel!.ActiveSelf, 60 * 90));

        var truck = Truck_Control.ins!.Transform;
        var door = truck.Position - truck.Right * 2.6f;
        gm.Players[0].GetComponent<Walker>()!.Teleport(new Vector3(door.X, 0, door.Z), ChaseCamera.HeadingOf(truck) + 90f);
        world.Step(2);
        keys.Tap(Key.E);
        world.Step();
        Assert.True(gm.Black_Panel2!.ActiveSelf);

        keys.Tap(Key.Escape);
        world.Step(2);
        Assert.True(gm.Pause_Panel!.ActiveSelf);
        Assert.True(gm.Black_Panel2.ActiveSelf);
        var ui = UiSystem.Of(world.Engine);
        var resume = gm.Pause_Panel.GetComponentInChildren<Button>()!;
        Assert.Equal("Resume", resume.Name);
        Assert.Same(resume, ui.SelectableAt(ui.CenterOf(resume)));

        keys.Click(ui.CenterOf(resume));
        world.Step(2);
        Assert.False(gm.Pause_Panel.ActiveSelf);
        Assert.True(world.StepUntil(() => !gm.Black_Panel2.ActiveSelf, 120), "the cover never lifted after Resume");
    }

    public static TheoryData<string, Func<AudioClip>> Synthesized => new()
    {
        { "engine hum", () => ClipSynth.EngineHum(2f, 70f, 1) },
        { "horn", () => ClipSynth.Horn() },
        { "click", () => ClipSynth.UiClick() },
        { "chime", () => ClipSynth.CheckpointChime() },
        { "thump", () => ClipSynth.BaleThump() },
    };

    /// <summary>Found by the soak: each scene load made its sounds afresh, and the audio device
    /// decodes and keeps every new clip, so it grew by a level's worth of clips per load.</summary>
    [Theory]
    [MemberData(nameof(Synthesized))]
    public void A_synthesized_sound_is_one_clip_however_often_a_scene_asks(string what, Func<AudioClip> make)
        => Assert.True(ReferenceEquals(make(), make()), what);

    [Fact]
    public void Different_arguments_still_make_different_sounds()
    {
        Assert.NotSame(ClipSynth.EngineHum(2f, 70f, 1), ClipSynth.EngineHum(2f, 42f, 2));
        Assert.NotEqual(ClipSynth.EngineHum(2f, 70f, 1).Samples.ToArray(), ClipSynth.EngineHum(2f, 42f, 2).Samples.ToArray());
    }

    [Fact]
    public void A_levels_silent_voices_are_the_same_clips_on_every_load()
    {
        var a = MissionVoices.Silent(3);
        var b = MissionVoices.Silent(3);
        Assert.NotSame(a, b); // each controller gets its own array
        Assert.Equal(a.Select(c => c.Id), b.Select(c => c.Id));
        Assert.NotEqual(a[0].Id, MissionVoices.Silent(4)[0].Id);
    }

    /// <summary>Found by the soak: the recording stand-ins (a game without an audio device plays on
    /// the silent backend) kept every request of the session.</summary>
    [Theory]
    [InlineData("sounds played")]
    [InlineData("clips loaded")]
    [InlineData("ad requests")]
    public void A_recorded_history_stays_bounded_and_keeps_the_latest(string history)
    {
        var audio = new SilentAudioBackend();
        var ads = new RecordingAdsService();
        var clip = ClipSynth.UiClick();
        int limit = history == "ad requests" ? RecordingAdsService.HistoryLimit : SilentAudioBackend.HistoryLimit;
        for (int i = 0; i < limit * 3; i++)
        {
            switch (history)
            {
                case "sounds played": audio.Play(new VoiceStart(i, clip, new VoiceParams(1, 0, 1), false, false, AudioBus.Effects, true, "src", i, i)); break;
                case "clips loaded": audio.Load(clip); break;
                default: ads.Request(i % 2 == 0 ? AdRequest.ShowTopLeftBanner : AdRequest.HideTopLeftBanner); break;
            }
        }
        int count = history switch { "sounds played" => audio.Played.Count, "clips loaded" => audio.Loaded.Count, _ => ads.Requests.Count };
        Assert.InRange(count, limit / 2, limit);
        if (history == "sounds played") Assert.Equal(limit * 3 - 1, audio.Played[^1].Time);
        if (history == "ad requests") Assert.Equal(AdRequest.HideTopLeftBanner, ads.Requests[^1].Request);
    }
}
