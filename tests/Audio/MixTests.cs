/*
 * Loads real levels without a bot, steps them at a fixed frame rate and checks how the mixer
 * treats music, effects and voices. Each test builds a Level, plays to a chosen time, triggers
 * something such as a pause, a stage or an outcome, and then looks two ways: at the recorded track
 * of a bus, and at the volume the mixer has set on a live voice. Times are counted in recorded
 * samples, so they index the tracks directly. Level resets the game's statics when built and when
 * disposed, since the game keeps state there that would leak between tests.
 */
using FieldDay.Desktop;
using FieldDay.Desktop.Audio;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Audio;

/// <summary>The mixing rules heard in a level as the game loads it: its build list, its shipped
/// music and voices, its settings, and the recorder listening to the mix. Time is game time; each
/// bus is listened to on its own track.</summary>
[Collection(GameStatics.Name)]
public class MixTests
{
    /// <summary>
    /// Also turns seconds into frame limits for StepUntil: 10 / Dt is about 600 frames.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A level loaded through the game's own build list with the recorder plugged in as
    /// `--record-audio` plugs it.</summary>
    private sealed class Level
    {
        public readonly Engine Engine;
        public readonly HeadlessRunner Runner;
        public readonly AudioRecorder Recorder;
        public readonly SilentAudioBackend Device = new();
        public readonly GameManager Gm;

        /// <param name="settings">The player's settings, in place before the level loads as they are in the game.</param>
        public Level(int level, Func<GameSettings, GameSettings>? settings = null)
        {
            // The order matters: statics are cleared first, then the level number goes into both
            // the preferences and Menu.levelnum, and the recorder and settings are in place before
            // the scene loads, so its first sounds are recorded under those settings.
            BotRunner.ResetStatics();
            var prefs = new MemoryPreferences();
            prefs.SetInt(SaveKeys.Level_No, level);
            prefs.SetInt(SaveKeys.Vehicle_No, 1);
            Menu.levelnum = level;
            Engine = new Engine(new Log(), prefs);
            GameScenes.Register(Engine);
            // No path is given; the tests listen to the tracks and the mix kept in memory, which
            // can be read while the level is still running.
            Recorder = new AudioRecorder(Device, null, Engine.Log) { KeepTracks = true, KeepMix = true };
            AudioRecording.Plug(Engine, Recorder);
            if (settings != null) SettingsService.Of(Engine).Update(settings);
            Runner = new HeadlessRunner(Engine, Dt);
            Engine.Scenes.Load(GamePlayScene.Name);
            // GameManager.ins is read only after the load has had a frame to run.
            Runner.Step();
            Gm = GameManager.ins!;
        }

        public AudioSystem Audio => AudioSystem.Of(Engine);
        public MusicPlayer Music => Engine.Objects.Select(o => o.GetComponent<MusicPlayer>()).First(m => m != null)!;
        /// <summary>
        /// The clock is the number of frames recorded, so a time taken from it lands on the
        /// matching sample of every track.
        /// </summary>
        public double Now => Recorder.Frames / (double)AudioRecorder.SampleRate;

        /// <summary>Plays on to <paramref name="seconds"/> into the recording.</summary>
        public void PlayTo(double seconds) => Runner.StepSeconds((float)(seconds - Now));

        /// <summary>Plays on for <paramref name="seconds"/> and gives how loud the bus was on its track meanwhile.</summary>
        public double Listen(AudioBus bus, double seconds)
        {
            // The start is taken before stepping, so only the sound added by this call is
            // measured.
            double from = Now;
            Runner.StepSeconds((float)seconds);
            return Rms(Recorder.Tracks[(int)bus], from, Now);
        }

        /// <summary>
        /// Measures what is already recorded and does not advance the game, unlike Listen.
        /// </summary>
        public double Heard(AudioBus bus, double from, double to) => Rms(Recorder.Tracks[(int)bus], from, to);

        /// <summary>
        /// A voice whose source is null matches no bus and is left out.
        /// </summary>
        public IEnumerable<AudioVoice> VoicesOn(AudioBus bus) => Audio.Voices.Where(v => v.Source?.Bus == bus);

        /// <summary>How far the mixer has turned a voice down from what its source, bus and master ask
        /// (1 = not at all): the duck and the pause dip, for sounds that are not placed in the world.</summary>
        public float Dip(AudioVoice v)
        {
            var s = v.Source!;
            // With source 0.8, scale 1, bus 0.5 and master 1 the sound asks for 0.4; if the mixer
            // has set 0.2, the dip is 0.5. The product must not be zero, so this is meant for
            // sources that are turned up.
            return v.Params.Volume / (s.Volume * v.VolumeScale * Audio.GetBusVolume(s.Bus) * Audio.MasterVolume);
        }

        public AudioVoice Wind => Audio.Voices.First(v => v.Source?.GameObject.Name == "Wind");

        /// <summary>
        /// One-shots are left out, so a sting is not taken for the loop. Tests hold on to the
        /// returned voice to follow its position and volume over later steps.
        /// </summary>
        public AudioVoice MusicLoop(string clip) => VoicesOn(AudioBus.Music).First(v => v.Clip.Name == clip && !v.OneShot);

        public void Dispose()
        {
            Recorder.Dispose();
            BotRunner.ResetStatics();
        }
    }

    // Level 1 opens on the calm piece and says its first line at about 4.5 s, for some three seconds.
    private static AudioVoice FirstLine(Level l) => l.VoicesOn(AudioBus.Voice).First(v => v.Clip.Name == "lvl1_0");

    /// <summary>Plays on past level 1's opening lines (they follow each other closely) into the quiet after them.</summary>
    private static void AfterTheOpeningLines(Level l)
    {
        // Both conditions are needed: silence alone would also match a gap between two lines. The
        // extra second then lets the duck release, and the check after it shows that no further
        // line has begun.
        Assert.True(l.Runner.StepUntil(() => l.Device.Played.Any(p => p.Clip == "lvl1_3") && !l.VoicesOn(AudioBus.Voice).Any(), (int)(30 / Dt)));
        l.PlayTo(l.Now + 1.0);
        Assert.Empty(l.VoicesOn(AudioBus.Voice));
    }

    [Fact]
    public void Under_the_pause_effects_and_voices_hold_while_the_music_plays_on_lowered_and_resuming_brings_them_back()
    {
        var l = new Level(1);
        l.Runner.StepUntil(() => l.VoicesOn(AudioBus.Voice).Any(), (int)(10 / Dt));
        // One second in, the line is well under way, so a held position can be told from a
        // restart.
        l.PlayTo(l.Now + 1.0);
        var line = FirstLine(l);
        var music = l.MusicLoop(MusicLibrary.FieldCalm);
        Assert.True(l.Heard(AudioBus.Effects, l.Now - 0.5, l.Now) > 1e-3, "no effects before the pause");

        l.Gm.Game_Fun("Pause");
        double held = line.Position, musicAt = music.Position;
        double effects = l.Listen(AudioBus.Effects, 2.0);
        // Listen has just played two seconds, so this is one second after the pause. The whole
        // stretch may hold a short fade, under 1e-3, but its second half must be exactly zero.
        double afterDip = l.Now - 1.0;
        Assert.True(effects < 1e-3 && l.Heard(AudioBus.Effects, afterDip, l.Now) == 0, $"effects sound under the pause: {effects}");
        Assert.Equal(0, l.Heard(AudioBus.Voice, afterDip, l.Now));
        Assert.Equal(held, line.Position, 6);
        Assert.True(l.Heard(AudioBus.Music, afterDip, l.Now) > 0.01, "the music stopped under the pause");
        Assert.InRange(music.Position - musicAt, 1.9, 2.1);
        // The line is held, not finished, yet the music must sit at the paused level alone,
        // without the dialogue duck multiplied in.
        Assert.Equal(l.Audio.PausedMusicLevel, l.Dip(music), 2);

        l.Gm.Game_Fun("Resume");
        Assert.True(l.Listen(AudioBus.Effects, 0.5) > 1e-3, "the effects did not come back");
        Assert.True(l.Heard(AudioBus.Voice, l.Now - 0.5, l.Now) > 0.01, "the line did not go on");
        Assert.InRange(line.Position, held + 0.3, held + 0.6); // from where it was held, not from the start
        // Music stays ducked while lines are being said, so its full level can be checked only
        // after them. The range below leaves room for the last of the recovery.
        AfterTheOpeningLines(l);
        Assert.InRange(l.Dip(music), 0.97f, 1.001f);
        l.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_the_window_s_focus_holds_the_effects_only_when_the_setting_says_so(bool pauseOnFocusLoss)
    {
        var l = new Level(1, s => s with { PauseOnFocusLoss = pauseOnFocusLoss });
        // Both windows, 2.5 to 3.0 s and 3.5 to 4.0 s, come before the first line at about 4.5 s,
        // so no duck disturbs the comparison.
        l.PlayTo(3.0);
        double before = l.Heard(AudioBus.Effects, 2.5, 3.0);
        Assert.True(before > 1e-3);

        FocusPause.Apply(l.Engine, wasFocused: true, focused: false);
        // Listening starts half a second after focus is lost, which leaves the hold time to take
        // effect.
        l.PlayTo(4.0);
        double away = l.Heard(AudioBus.Effects, 3.5, 4.0);

        Assert.Equal(pauseOnFocusLoss, l.Audio.Paused);
        if (pauseOnFocusLoss) Assert.Equal(0, away);
        else Assert.True(away > 0.5 * before, $"the effects dropped from {before} to {away} with the setting off");
        Assert.True(l.Heard(AudioBus.Music, 3.5, 4.0) > 0.01);
        l.Dispose();
    }

    [Theory]
    [InlineData(3, Stage.Checkpoints)]
    [InlineData(10, Stage.Contest)]
    public void The_music_crossfades_from_calm_to_lively_when_the_race_or_contest_begins(int level, Stage stage)
    {
        var l = new Level(level);
        l.PlayTo(4.0);
        var calm = l.MusicLoop(MusicLibrary.FieldCalm);
        float full = l.Music.Volume;
        Assert.Equal(full, calm.Source!.Volume, 3);
        Assert.DoesNotContain(l.Device.Played, p => p.Clip == MusicLibrary.ContestLively);
        double loud = l.Heard(AudioBus.Music, 3.0, 4.0);

        // The stage is passed by hand, since nobody drives; the fade starts from here, at 4.0 s.
        l.Gm.PassStage(stage);
        float fade = l.Music.FadeSeconds;
        l.PlayTo(l.Now + fade / 2);
        // The lively loop can be looked up only now, because it does not exist until the stage has
        // passed.
        var lively = l.MusicLoop(MusicLibrary.ContestLively);
        // Half way both are heard, at about equal power.
        Assert.InRange(calm.Source!.Volume, 0.5f * full, 0.85f * full);
        // An equal-power fade stands at about 0.71 of full (the square root of one half) at its
        // middle, well inside this range.
        Assert.InRange(lively.Source!.Volume, 0.5f * full, 0.85f * full);
        // No gap in the music as one piece gives way to the other.
        for (double t = l.Now; t < 4.0 + fade + 0.5; t += 0.25)
            Assert.True(l.Listen(AudioBus.Music, 0.25) > 0.2 * loud, $"the music falls silent at {l.Now:0.00} s");
        // Either ending is accepted: the calm voice turned down to nothing, or already dropped by
        // the mixer.
        Assert.True(calm.Params.Volume < 1e-3 || !l.Audio.Voices.Contains(calm), "the calm piece is still heard");
        Assert.Equal(full, lively.Source!.Volume, 2);
        Assert.Equal(MusicLibrary.ContestLively, l.Music.Playing);
        l.Dispose();
    }

    public static TheoryData<string, string> Outcomes => new()
    {
        { "won", MusicLibrary.WinSting },
        { "failed", MusicLibrary.FailSting },
        { "failed and frozen", MusicLibrary.FailSting },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_outcome_plays_its_sting_once_over_the_loop_fading_out_and_nothing_follows(string outcome, string sting)
    {
        var l = new Level(1);
        l.PlayTo(4.0);
        var calm = l.MusicLoop(MusicLibrary.FieldCalm);
        // The music started so far is counted, so that Skip below leaves just what the outcome set
        // off.
        int musicBefore = l.Device.Played.Count(p => p.Bus == AudioBus.Music);
        switch (outcome)
        {
            case "won": l.Gm.DecideWin(); break;
            case "failed": l.Gm.Failed_Fun(FailReason.OutOfTime); break;
            default: l.Gm.Failed(); break; // time stops and the game's audio pause holds the rest
        }
        l.PlayTo(4.5);
        var started = l.Device.Played.Where(p => p.Bus == AudioBus.Music).Skip(musicBefore).ToList();
        // Exactly one new piece of music may start in the half second after the outcome.
        Assert.Equal([sting], started.Select(p => p.Clip));
        Assert.True(started[0].OneShot);
        Assert.True(l.Listen(AudioBus.Music, 1.0) > 0.01, "the sting is not heard");

        // The outcome fell at 4.0 s, so this is the end of the fade plus half a second.
        l.PlayTo(4.0 + l.Music.FadeSeconds + 0.5);
        Assert.Equal(0f, calm.Source!.Volume, 3);
        l.PlayTo(20.0);
        // Still one more than before at 20 s: the sting has not repeated and no loop has
        // restarted.
        Assert.Equal(musicBefore + 1, l.Device.Played.Count(p => p.Bus == AudioBus.Music));
        Assert.True(l.Heard(AudioBus.Music, 19.0, 20.0) < 1e-3, "something plays on after the sting");
        l.Dispose();
    }

    [Fact]
    public void A_line_of_dialogue_ducks_the_music_and_the_effects_and_they_come_back_after_it()
    {
        var l = new Level(1);
        l.PlayTo(4.0);
        var music = l.MusicLoop(MusicLibrary.FieldCalm);
        // Before the first line nothing is turned down, which gives the baseline of 1.
        Assert.Equal(1f, l.Dip(music), 2);
        Assert.Equal(1f, l.Dip(l.Wind), 2);
        double windBefore = l.Wind.Params.Volume;

        l.Runner.StepUntil(() => l.VoicesOn(AudioBus.Voice).Any(), (int)(10 / Dt));
        l.PlayTo(l.Now + 1.0);
        Assert.Equal(l.Audio.MusicDuck, l.Dip(music), 2);
        Assert.Equal(l.Audio.EffectsDuck, l.Dip(l.Wind), 2);
        // Dip is a ratio, so this checks separately that the volume sent to the device has really
        // fallen.
        Assert.True(l.Wind.Params.Volume < windBefore);

        AfterTheOpeningLines(l);
        Assert.InRange(l.Dip(music), 0.97f, 1.001f);
        Assert.InRange(l.Dip(l.Wind), 0.97f, 1.001f);
        l.Dispose();
    }

    /// <summary>
    /// Music, Effects and Voice must be spelled as in AudioBus, because the test below matches the
    /// two enums by name.
    /// </summary>
    public enum Knob { Master, Music, Effects, Voice }

    [Theory]
    [InlineData(Knob.Master)]
    [InlineData(Knob.Music)]
    [InlineData(Knob.Effects)]
    [InlineData(Knob.Voice)]
    public void A_volume_at_zero_silences_its_own_sounds_in_the_recording_and_no_others(Knob knob)
    {
        var l = new Level(1, s => knob switch
        {
            Knob.Master => s with { MasterVolume = 0 },
            Knob.Music => s with { MusicVolume = 0 },
            Knob.Effects => s with { EffectsVolume = 0 },
            _ => s with { VoiceVolume = 0 },
        });
        // Through the first line of dialogue, so every bus has something to say.
        l.PlayTo(7.0);
        Assert.Contains(l.Device.Played, p => p.Clip == "lvl1_0");

        foreach (var bus in new[] { AudioBus.Music, AudioBus.Effects, AudioBus.Voice })
        {
            // The first line starts at about 4.5 s, so the voice is measured from 5.0 s; the
            // silence before it would only pull its level down.
            double heard = l.Heard(bus, bus == AudioBus.Voice ? 5.0 : 3.0, 7.0);
            // With Knob.Music only the Music bus must be silent; Knob.Master matches no bus name
            // and silences all three.
            bool silenced = knob == Knob.Master || knob.ToString() == bus.ToString();
            if (silenced) Assert.True(heard == 0, $"{bus} is heard at {heard} with {knob} at 0");
            else Assert.True(heard > 0.005, $"{bus} is silent with only {knob} at 0: {heard}");
        }
        // Integer arguments pick the overload that counts samples, not seconds. Count covers both
        // channels of the interleaved mix.
        double mix = Rms(l.Recorder.Mixed, 0, l.Recorder.Mixed.Count);
        if (knob == Knob.Master) Assert.Equal(0, mix);
        else Assert.True(mix > 0.005);
        l.Dispose();
    }

    // ------------------------------------------------------------------ listening

    private static double Rms(IReadOnlyList<float> s, double from, double to)
        => Rms(s, (int)(from * AudioRecorder.SampleRate), (int)(to * AudioRecorder.SampleRate));

    /// <summary>
    /// Takes sample indices, clamped to the list; an empty range counts as silence.
    /// </summary>
    private static double Rms(IReadOnlyList<float> s, int a, int b)
    {
        a = Math.Max(0, a);
        b = Math.Min(s.Count, b);
        if (b <= a) return 0;
        double sum = 0;
        for (int i = a; i < b; i++) sum += s[i] * s[i];
        return Math.Sqrt(sum / (b - a));
    }
}
