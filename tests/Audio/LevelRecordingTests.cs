/*
 * Plays level 1 once with the bot while recording its sound to a WAV, then checks what can be
 * heard by measuring samples. LevelOne holds that single run, and the tests share its Recording:
 * the mix read back from the file, the recorder's track for each bus, the sounds the silent device
 * was asked to play, and a log of the tractor's speed. Tests take a moment from the log or the
 * play list and use it as an offset in seconds into the samples, so the engine's clock and the
 * recording must agree.
 */
using FieldDay.Desktop.Audio;
using FieldDay.Game.Bots;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Tests.Audio;

/// <summary>Level 1 played by its bot and recorded the way `--headless --bot 1 --record-audio`
/// records it, then listened to from the samples: music from the start, the first line of
/// dialogue when it is said, and an engine whose pitch climbs as the tractor speeds up.</summary>
public class LevelRecordingTests
{
    private sealed record Moment(double Time, float Speed, float TopSpeed, bool Driving);

    private sealed class Recording
    {
        public required AudioRecorder Recorder;
        public required SilentAudioBackend Device;
        public required List<Moment> Moments;
        public required string Path;
        public float[] Mix = [];
        /// <summary>
        /// Mix is interleaved stereo, so two floats make one frame: 2 * SampleRate floats last one
        /// second.
        /// </summary>
        public float Seconds => Mix.Length / 2f / AudioRecorder.SampleRate;
    }

    /// <summary>
    /// The first test to read Value plays the whole level and the rest reuse it. Lazy also keeps an
    /// exception, so if Record throws, later readers get the same failure without another run.
    /// </summary>
    private static readonly Lazy<Recording> LevelOne = new(Record);

    private static Recording Record()
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"field-day-level1-{Guid.NewGuid():N}.wav");
        var device = new SilentAudioBackend();
        var recorder = new AudioRecorder(device, path, new Log()) { KeepTracks = true };
        var moments = new List<Moment>();
        Engine? engine = null;
        // The prepare callback keeps the engine for afterFrame, which needs its clock, and plugs
        // the recorder in before play starts.
        var result = BotRunner.Play(1, new MemoryPreferences(), prepare: e =>
        {
            engine = e;
            AudioRecording.Plug(e, recorder);
        }, afterFrame: () =>
        {
            // Frames without a live tractor are left out, so the log covers only the time the
            // tractor exists and its last entry stands for the end of play.
            if (Truck_Control.ins is not { IsLive: true } t || t.GetComponent<VehicleController>() is not { } c) return;
            moments.Add(new Moment(engine!.Time.UnscaledNow, MathF.Abs(c.Speed), c.TopSpeed, c.PlayerControlled));
        });
        // Disposed before the file is read, because ReadWav checks the data length in the header
        // against the size on disk. Tracks and Frames are still read from the recorder after this.
        recorder.Dispose();
        Assert.True(result.Won, result.Line);
        var r = new Recording { Recorder = recorder, Device = device, Moments = moments, Path = path };
        r.Mix = ReadWav(path);
        File.Delete(path);
        return r;
    }

    [Fact]
    public void The_file_is_a_stereo_wav_as_long_as_the_level_played()
    {
        var r = LevelOne.Value;
        double played = r.Moments[^1].Time;
        // The log ends with the last frame that had a tractor, hence half a second of slack either
        // way.
        Assert.InRange(r.Seconds, played - 0.5, played + 0.5);
        Assert.Equal(r.Recorder.Frames, r.Mix.Length / 2);
    }

    [Fact]
    public void Music_plays_from_the_opening_on()
    {
        var r = LevelOne.Value;
        var music = r.Device.Played.First(p => p.Bus == AudioBus.Music);
        Assert.Equal(MusicLibrary.FieldCalm, music.Clip);
        Assert.InRange(music.RealTime, 0, 1.0);
        var track = r.Recorder.Tracks[(int)AudioBus.Music];
        Assert.True(Rms(track, 1.0, 4.0) > 0.02, $"the music track is silent: {Rms(track, 1.0, 4.0)}");
        // And it is in the mix itself, not only on its own track.
        Assert.True(Rms(MonoMix(r), 1.0, 1.5) > 0.02);
    }

    [Fact]
    public void The_first_voice_line_is_heard_when_it_is_said_and_ducks_the_music()
    {
        var r = LevelOne.Value;
        var line = r.Device.Played.First(p => p.Clip == "lvl1_0");
        Assert.Equal(AudioBus.Voice, line.Bus);
        double t0 = line.RealTime;
        var voice = r.Recorder.Tracks[(int)AudioBus.Voice];
        Assert.True(Rms(voice, t0 - 0.5, t0) < 1e-3, "the voice track sounds before the first line");
        Assert.True(Rms(voice, t0 + 0.2, t0 + 1.2) > 0.05, $"the first line is not heard: {Rms(voice, t0 + 0.2, t0 + 1.2)}");
        // The mix is louder while the line is said than the second before it.
        var mix = MonoMix(r);
        Assert.True(Rms(mix, t0 + 0.2, t0 + 1.2) > 1.5 * Rms(mix, t0 - 1.0, t0), "the line does not stand out of the mix");
        var music = r.Recorder.Tracks[(int)AudioBus.Music];
        // Both windows last half a second and keep away from the start of the line, 0.3 s before
        // it and 0.8 s after, so the slide into the duck is not measured.
        Assert.True(Rms(music, t0 + 0.8, t0 + 1.3) < 0.7 * Rms(music, t0 - 0.8, t0 - 0.3), "the music does not duck under the line");
    }

    [Fact]
    public void The_engine_is_heard_and_its_pitch_rises_with_speed()
    {
        var r = LevelOne.Value;
        var effects = r.Recorder.Tracks[(int)AudioBus.Effects];
        // Standing with the engine ticking over, and near top speed for a while.
        var idle = r.Moments.First(m => m.Driving && m.Speed < 0.2f && m.Time > 1.0);
        var fast = r.Moments.Where(m => m.Driving).MaxBy(m => m.Speed)!;
        Assert.True(fast.Speed > 0.5f * fast.TopSpeed, $"the bot never got going: {fast.Speed:0.0} of {fast.TopSpeed:0.0} m/s");
        Assert.True(Rms(effects, idle.Time, idle.Time + 0.5) > 0.01, "no engine is heard at idle");
        // Both windows are equally long, so the two centroids have the same resolution and can be
        // compared as a ratio.
        float low = Centroid(effects, idle.Time, 0.5), high = Centroid(effects, fast.Time, 0.5);
        Assert.True(high > 1.25f * low, $"engine pitch at speed {high:0} Hz is not above idle {low:0} Hz");
    }

    [Fact]
    public void Where_the_dialogue_peaks_the_recording_stays_under_full_scale()
    {
        var r = LevelOne.Value;
        float peak = r.Mix.Max(MathF.Abs);
        // One 16-bit step is about 0.00003, so the 1e-4 of slack covers rounding in the file but
        // no real overshoot.
        Assert.True(peak <= AudioRecorder.Ceiling + 1e-4f, $"the mix reaches {peak:0.000} of full scale");
        Assert.True(peak > 0.3f, $"the level is nearly silent: {peak:0.000}");
    }

    // ------------------------------------------------------------------ listening

    private static float[] MonoMix(Recording r)
    {
        var m = new float[r.Mix.Length / 2];
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (r.Mix[2 * i] + r.Mix[2 * i + 1]);
        return m;
    }

    private static double Rms(IReadOnlyList<float> s, double from, double to)
    {
        // Seconds become sample indices, clamped to the track, so a window reaching before the
        // start or past the end is shortened.
        int a = Math.Max(0, (int)(from * AudioRecorder.SampleRate)), b = Math.Min(s.Count, (int)(to * AudioRecorder.SampleRate));
        // An empty window counts as silence instead of dividing by zero.
        if (b <= a) return 0;
        double sum = 0;
        for (int i = a; i < b; i++) sum += s[i] * s[i];
        return Math.Sqrt(sum / (b - a));
    }

    /// <summary>The centre of mass of the spectrum between 20 and 600 Hz, where an engine's
    /// firing and its first harmonics sit (wind and birdsong lie mostly above).</summary>
    private static float Centroid(IReadOnlyList<float> s, double from, double seconds)
    {
        int a = (int)(from * AudioRecorder.SampleRate), n = (int)(seconds * AudioRecorder.SampleRate);
        double weighted = 0, total = 0;
        for (int hz = 20; hz <= 600; hz += 5)
        {
            // One Fourier sum is taken for each 5 Hz step; w is how far that frequency's phase
            // turns in one sample.
            double w = 2 * Math.PI * hz / AudioRecorder.SampleRate, re = 0, im = 0;
            for (int i = 0; i < n && a + i < s.Count; i++)
            {
                // The raised cosine fades the window to zero at both ends, so the cut edges do not
                // smear energy into other frequencies.
                double x = s[a + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
                re += x * Math.Cos(w * i);
                im -= x * Math.Sin(w * i);
            }
            double mag = re * re + im * im;
            // Frequencies are weighted by power: power 3 at 100 Hz and 1 at 200 Hz give 500 / 4 =
            // 125 Hz.
            weighted += hz * mag;
            total += mag;
        }
        // The floor under the total makes silence come out as 0 Hz instead of NaN.
        return (float)(weighted / Math.Max(1e-12, total));
    }

    private static float[] ReadWav(string path)
    {
        // Reads by fixed offsets: channels at 22, sample rate at 24, data length at 40, samples
        // from 44. An extra chunk in the header would break the length check below.
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(AudioRecorder.SampleRate, BitConverter.ToInt32(bytes, 24));
        int data = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, data);
        var s = new float[data / 2];
        // Dividing by 32768 maps 16-bit samples to -1 up to just under 1; 16384 becomes 0.5.
        for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(bytes, 44 + 2 * i) / 32768f;
        return s;
    }
}
