/*
 * Exercises AudioSource and AudioSystem through a fixed-step test world and reads the results from
 * a recording backend, so no sound hardware takes part. Most tests call Speaker to build a scene
 * with one source, start sounds on it, step the world and compare the device's history (Played)
 * and its current voices (Active) with hand-worked numbers. Voices run out only as the world is
 * stepped, so clip lengths and step counts have to be read together. The last two tests swap in
 * small backends that count calls or refuse clips.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Seconds per world step, so 50 steps make one second. The step counts in the tests are worked
    /// out from this value, and changing it moves their sounds' ends to other steps.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// At a rate of 1000 samples a second the array length is the duration in milliseconds: 0.5 s
    /// gives 500 samples. They are all zero, because only a clip's name and length matter here.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => AudioClip.FromSamples(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>A scene with one speaker object; the builder may configure its source before it wakes.</summary>
    private static (TestWorld World, AudioSource Source, SilentAudioBackend Device, AudioSystem Audio) Speaker(Action<AudioSource>? setup = null)
    {
        // The scene builder assigns src while LoadScene runs, which is why it can be returned
        // straight afterwards. Setup has to run inside the builder for settings such as
        // PlayOnAwake to be in place when the source wakes.
        var w = new TestWorld(Dt);
        AudioSource src = null!;
        w.LoadScene("s", e =>
        {
            src = e.CreateObject("speaker").AddComponent<AudioSource>();
            setup?.Invoke(src);
        });
        var audio = AudioSystem.Of(w.Engine);
        return (w, src, (SilentAudioBackend)audio.Backend, audio);
    }

    /// <summary>
    /// Source volume and one-shot scale multiply: 0.8 × 0.5 = 0.4 for the first line, and 0.8 × 1
    /// for the second, which passes no scale.
    /// </summary>
    [Fact]
    public void One_shots_overlap_are_recorded_with_bus_and_volume_and_end_after_their_own_length()
    {
        var (w, src, device, _) = Speaker(s => { s.Bus = AudioBus.Voice; s.Volume = 0.8f; });
        var line0 = Tone("line0", 0.5f);
        var line1 = Tone("line1", 2f);

        src.PlayOneShot(line0, 0.5f);
        w.Step(5);
        src.PlayOneShot(line1); // the next line starts while the first still plays

        Assert.Equal(new[] { "line0", "line1" }, device.Played.Select(p => p.Clip));
        Assert.All(device.Played, p => Assert.Equal(AudioBus.Voice, p.Bus));
        Assert.All(device.Played, p => Assert.True(p.OneShot));
        Assert.Equal(0.4f, device.Played[0].Volume, 4);
        Assert.Equal(0.8f, device.Played[1].Volume, 4);
        Assert.Equal(2, device.Active.Count);

        w.Step(25); // 0.6 s after line0 started
        Assert.Equal(new[] { "line1" }, device.Active.Values.Select(v => v.Clip));
        Assert.True(src.IsPlaying);
        // 2.6 s have now passed since the start; line1 began at 0.1 s and lasts 2 s, so it ended
        // at about 2.1 s.
        w.Step(100);
        Assert.Empty(device.Active);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// The expected value is the product of the four factors, held to at most 1. The fourth row
    /// gives 0.5 × 0.5 × 0.8 × 0.5 = 0.1.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Mixes => new()
    {
        // master, voice bus, source volume, one-shot scale -> volume sent to the device
        { 1f, 1f, 1f, 1f, 1f },
        { 0.5f, 1f, 1f, 1f, 0.5f },
        { 1f, 0.25f, 1f, 1f, 0.25f },
        { 0.5f, 0.5f, 0.8f, 0.5f, 0.1f },
        { 1f, 1f, 1f, 3f, 1f }, // a loud one-shot is clamped, never over full scale
        { 0f, 1f, 1f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void Volume_buses_multiply_and_only_the_sources_own_bus_counts(float master, float bus, float volume, float scale, float expected)
    {
        var (w, src, device, audio) = Speaker(s => { s.Bus = AudioBus.Voice; s.Volume = volume; });
        audio.MasterVolume = master;
        audio.SetBusVolume(AudioBus.Voice, bus);
        audio.SetBusVolume(AudioBus.Music, 0f); // other buses leave this voice alone
        audio.SetBusVolume(AudioBus.Effects, 0f);

        src.PlayOneShot(Tone("line", 5f), scale);
        // The volume is checked twice: as the voice starts, and again after a step, so that the
        // per-step update must arrive at the same mix as the start did.
        Assert.Equal(expected, device.Played[0].Volume, 4);
        w.Step();
        Assert.Equal(expected, device.Active.Values.Single().Volume, 4);
    }

    [Fact]
    public void Moving_a_bus_slider_changes_voices_already_playing()
    {
        var (w, src, device, audio) = Speaker(s => { s.Bus = AudioBus.Music; s.Loop = true; s.Clip = Tone("theme", 3f); });
        src.Play();
        w.Step();
        audio.SetBusVolume(AudioBus.Music, 0.3f);
        w.Step();
        Assert.Equal(0.3f, device.Active.Values.Single().Volume, 4);
        // The source's own volume also reaches a voice that is already playing: 0.3 × 0.5 = 0.15.
        src.Volume = 0.5f;
        w.Step();
        Assert.Equal(0.15f, device.Active.Values.Single().Volume, 4);
    }

    [Fact]
    public void Global_pause_holds_voices_where_they_are_and_resumes_them_but_time_scale_does_not_slow_sound()
    {
        AudioSource click = null!;
        var (w, src, device, audio) = Speaker();
        using (w.Engine.Batch())
        {
            click = w.Engine.CreateObject("menu").AddComponent<AudioSource>();
            click.IgnorePause = true;
        }
        src.PlayOneShot(Tone("voice", 1f));
        w.Step(25); // 0.5 s in
        var voice = audio.Voices.Single();
        double before = voice.Position;

        // The game's pause: time crawls and audio is held.
        w.Engine.Time.Scale = 0.001f;
        audio.Paused = true;
        // Read without a step in between, so setting Paused must reach the device at once.
        Assert.True(device.Active.Values.Single().Paused);
        click.PlayOneShot(Tone("click", 0.1f)); // the pause menu's own sounds still play
        src.PlayOneShot(Tone("late", 0.2f));    // a sound asked for during the pause waits
        // Played is in start order: 0 is voice, 1 is click, 2 is late.
        Assert.False(device.Played[1].StartedPaused);
        Assert.True(device.Played[2].StartedPaused);
        // Ten seconds of real time, far longer than any of these clips. Click runs out, while the
        // two held voices must neither advance nor end.
        w.Step(500);
        Assert.Equal(before, voice.Position, 6);
        Assert.Equal(new[] { "late", "voice" }, device.Active.Values.Select(v => v.Clip).OrderBy(c => c, StringComparer.Ordinal));

        w.Engine.Time.Scale = 1f;
        audio.Paused = false;
        Assert.All(device.Active.Values, v => Assert.False(v.Paused));
        // Voice had played 0.5 s before the pause. These 24 steps bring it to 0.98 s and the next
        // two to 1.02 s, past its 1 s length.
        w.Step(24); // just short of the remaining half second
        Assert.Contains(device.Active.Values, v => v.Clip == "voice");
        w.Step(2);
        Assert.DoesNotContain(device.Active.Values, v => v.Clip == "voice");

        // Unpaused but slowed: sound still runs in real time.
        w.Engine.Time.Scale = 0.001f;
        src.PlayOneShot(Tone("slow", 1f));
        // 1.04 s of real time but only about 0.001 s of scaled time, so the clip can have ended
        // only if voices ignore the time scale.
        w.Step(52);
        Assert.Empty(device.Active);
    }

    [Fact]
    public void Looped_main_clip_keeps_playing_and_wraps_and_play_replaces_it_without_cutting_one_shots()
    {
        var (w, src, device, audio) = Speaker(s => { s.Loop = true; s.Clip = Tone("hum", 0.5f); });
        src.Play();
        src.PlayOneShot(Tone("horn", 5f));
        w.Step(80); // 1.6 s: three laps of the loop
        var main = audio.Voices.Single(v => !v.OneShot);
        Assert.InRange(main.Position, 0.0, 0.5);
        // 1.6 s less three laps of 0.5 s leaves about 0.1 s into the fourth.
        Assert.InRange(src.PlaybackTime, 0.05f, 0.15f);

        src.Play(); // restart the main voice
        // The new hum takes the old one's place beside the horn; a restart that left the old voice
        // running would give three.
        Assert.Equal(2, device.Active.Count);
        Assert.Equal(new[] { "hum", "horn", "hum" }, device.Played.Select(p => p.Clip));
        // Unlike Play, Stop also ends the source's one-shots: the horn still had more than 3 s to
        // run.
        src.Stop();
        Assert.Empty(device.Active);
    }

    /// <summary>
    /// Linear falls from 1 at the minimum to 0 at the maximum: at 7 m, 1 − (7 − 2) / 10 = 0.5.
    /// Inverse is minimum over distance, 2 / 8 = 0.25 at 8 m, and is cut to 0 past the maximum,
    /// where 2 / 13 would still be audible.
    /// </summary>
    public static TheoryData<AudioRolloff, float, float> Falloff => new()
    {
        // min 2 m, max 12 m
        { AudioRolloff.Linear, 0f, 1f },
        { AudioRolloff.Linear, 2f, 1f },
        { AudioRolloff.Linear, 7f, 0.5f },
        { AudioRolloff.Linear, 9.5f, 0.25f },
        { AudioRolloff.Linear, 12f, 0f },
        { AudioRolloff.Linear, 40f, 0f },
        { AudioRolloff.Inverse, 4f, 0.5f },
        { AudioRolloff.Inverse, 8f, 0.25f },
        { AudioRolloff.Inverse, 13f, 0f },
    };

    [Theory]
    [MemberData(nameof(Falloff))]
    public void Spatial_sound_falls_off_with_distance_from_the_active_camera(AudioRolloff rolloff, float distance, float expected)
    {
        var (w, src, device, _) = Speaker(s =>
        {
            s.Spatial = true;
            s.MinDistance = 2f;
            s.MaxDistance = 12f;
            s.Rolloff = rolloff;
            s.Transform.Position = new Vector3(0, 0, distance);
        });
        var cam = w.Engine.CreateObject("camera");
        cam.AddComponent<Camera>(); // faces +Z from the origin
        src.PlayOneShot(Tone("moo", 10f));
        // No step is taken before this, so distance must already count in the volume the voice
        // starts with.
        Assert.Equal(expected, device.Played[0].Volume, 3);
        Assert.Equal(0f, device.Played[0].Pan, 3); // straight ahead
    }

    [Fact]
    public void Spatial_voice_follows_the_source_and_pans_to_its_side()
    {
        var (w, src, device, audio) = Speaker(s => { s.Spatial = true; s.MinDistance = 1f; s.MaxDistance = 21f; });
        var cam = w.Engine.CreateObject("camera");
        cam.AddComponent<Camera>();
        src.Transform.Position = new Vector3(5, 0, 0);
        src.PlayOneShot(Tone("engine", 10f));
        var voice = device.Active.Values.Single();
        // With a range of 1 to 21 m, a distance of 5 m gives 1 − 4 / 20 = 0.8, and 15 m further
        // down gives 1 − 14 / 20 = 0.3.
        Assert.Equal(0.8f, voice.Volume, 3);
        Assert.True(voice.Pan > 0.9f, $"pan {voice.Pan}");

        src.Transform.Position = new Vector3(-15, 0, 0);
        w.Step();
        Assert.Equal(0.3f, voice.Volume, 3);
        Assert.True(voice.Pan < -0.9f, $"pan {voice.Pan}");

        // An explicit listener overrides the camera.
        var ear = w.Engine.CreateObject("ear");
        ear.Transform.Position = new Vector3(-15, 0, 0);
        audio.Listener = ear.Transform;
        w.Step();
        // The listener now stands on the source, inside the minimum distance, so the volume is
        // full although the camera is still 15 m away.
        Assert.Equal(1f, voice.Volume, 3);
    }

    [Fact]
    public void Deactivating_destroying_and_unloading_stop_sounds_and_reactivation_replays_the_loop()
    {
        var (w, src, device, _) = Speaker(s => { s.Loop = true; s.PlayOnAwake = true; s.Clip = Tone("tractor", 1f); });
        Assert.Single(device.Active);
        src.PlayOneShot(Tone("horn", 3f));

        src.GameObject.SetActive(false);
        Assert.Empty(device.Active);
        Assert.False(src.IsPlaying);
        w.Step();
        src.PlayOneShot(Tone("ignored", 1f)); // an inactive source plays nothing
        Assert.Empty(device.Active);
        Assert.Contains(w.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not active"));

        src.GameObject.SetActive(true);
        // Only the main clip comes back; the horn that deactivation cut off is not resumed.
        Assert.Equal(new[] { "tractor" }, device.Active.Values.Select(v => v.Clip));

        w.Engine.Destroy(src.GameObject);
        w.Step();
        Assert.Empty(device.Active);

        AudioSource other = null!;
        w.LoadScene("next", e =>
        {
            other = e.CreateObject("radio").AddComponent<AudioSource>();
            other.Loop = true;
            other.PlayOnAwake = true;
            other.Clip = Tone("song", 2f);
        });
        Assert.Single(device.Active);
        w.LoadScene("empty", _ => { });
        Assert.Empty(device.Active);
        // The system's own voice list must empty along with the device's, or voices would outlive
        // their scene.
        Assert.Empty(AudioSystem.Of(w.Engine).Voices);
    }

    [Fact]
    public void A_device_that_cannot_load_a_clip_leaves_it_silent_but_timed()
    {
        var (w, src, _, audio) = Speaker();
        var refusing = new RefusingBackend();
        audio.SetBackend(refusing);
        src.PlayOneShot(Tone("broken", 0.2f));
        Assert.True(src.IsPlaying);
        Assert.Equal(0, refusing.Plays);
        // 0.24 s, just over the clip's 0.2 s: the source reports playing for the clip's length
        // even though the device never received a Play.
        w.Step(12);
        Assert.False(src.IsPlaying);
        Assert.Contains(w.LogSink.Lines, l => l.Message.Contains("broken") && l.Message.Contains("silent"));
    }

    [Fact]
    public void A_preloaded_clip_is_handed_to_the_device_once_before_its_first_play()
    {
        var (w, src, _, audio) = Speaker();
        var counting = new CountingBackend();
        audio.SetBackend(counting);
        var chirp = Tone("chirp", 0.2f);

        Assert.True(audio.Preload(chirp));
        Assert.Equal(1, counting.Loads);
        src.PlayOneShot(chirp);
        // 0.4 s lets the first 0.2 s chirp end, so the second play shows that the clip stays
        // loaded after its voice is gone.
        w.Step(20);
        src.PlayOneShot(chirp);
        Assert.Equal(1, counting.Loads);
        Assert.Equal(2, counting.Plays);
    }

    /// <summary>
    /// Accepts every clip, so the system goes on to Play, and counts both calls to tell loading
    /// apart from playing.
    /// </summary>
    private sealed class CountingBackend : IAudioBackend
    {
        public int Loads, Plays;
        public bool Load(AudioClip clip) { Loads++; return true; }
        public void Play(in VoiceStart voice) => Plays++;
        public void SetParams(int voiceId, in VoiceParams p) { }
        public void SetPaused(int voiceId, bool paused) { }
        public void Stop(int voiceId) { }
    }

    /// <summary>
    /// Turns down every clip; Plays then shows whether the system still tries to start a voice the
    /// device cannot sound.
    /// </summary>
    private sealed class RefusingBackend : IAudioBackend
    {
        public int Plays;
        public bool Load(AudioClip clip) => false;
        public void Play(in VoiceStart voice) => Plays++;
        public void SetParams(int voiceId, in VoiceParams p) { }
        public void SetPaused(int voiceId, bool paused) { }
        public void Stop(int voiceId) { }
    }
}
