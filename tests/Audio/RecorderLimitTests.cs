using FieldDay.Desktop.Audio;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Audio;

/// <summary>Dialogue over music can sum past full scale: the recording turns the mix down under its
/// ceiling rather than squaring the peaks off, and leaves quiet stretches as they are.</summary>
public class RecorderLimitTests
{
    private const int Rate = AudioRecorder.SampleRate;

    // 180 Hz repeats every 245 samples, so a voice started on a later frame (735 samples each) is near in phase with the first.
    private static AudioClip Sine(string name, float amplitude)
    {
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * 180 * i / Rate);
        return AudioClip.FromSamples(name, s, Rate);
    }

    [Fact]
    public void A_loud_stretch_is_turned_down_under_full_scale_keeping_its_shape_and_quiet_ones_are_untouched()
    {
        var w = new TestWorld(1f / 60f);
        var recorder = new AudioRecorder(new SilentAudioBackend(), null, w.Engine.Log) { KeepTracks = true, KeepMix = true };
        AudioRecording.Plug(w.Engine, recorder);
        AudioSource line = null!, music = null!;
        w.LoadScene("loud", e =>
        {
            line = e.CreateObject("line").AddComponent<AudioSource>();
            line.Bus = AudioBus.Voice;
            music = e.CreateObject("music").AddComponent<AudioSource>();
            music.Bus = AudioBus.Music;
            line.Clip = Sine("line", 1f);
            music.Clip = Sine("music", 0.7f);
            line.Loop = music.Loop = true;
        });
        line.Volume = 0.5f;
        line.Play();
        w.Runner.StepSeconds(0.5f);
        long quietEnd = recorder.Frames;
        Assert.True(Difference(recorder, Rate / 20, (int)quietEnd, 1f) < 1e-5, "a quiet stretch is changed");

        line.Volume = 1f;
        music.Play();
        w.Runner.StepSeconds(1f);
        int loudFrom = (int)quietEnd + Rate / 10, loudTo = (int)recorder.Frames;
        float before = 0, after = 0;
        for (int i = loudFrom; i < loudTo; i++)
        {
            before = MathF.Max(before, MathF.Abs(Unlimited(recorder, i)));
            after = MathF.Max(after, MathF.Abs(recorder.Mixed[2 * i]));
        }
        Assert.True(before > 1.15f, $"the fixture is not loud: {before}");
        Assert.InRange(after, 0.8f * AudioRecorder.Ceiling, AudioRecorder.Ceiling + 1e-5f);
        Assert.InRange(recorder.Mixed.Max(MathF.Abs), 0f, AudioRecorder.Ceiling + 1e-5f);
        // The same wave, only quieter: nothing is flattened at the top.
        float gain = after / before;
        Assert.True(Difference(recorder, loudFrom, loudTo, gain) < 0.01f * after, "the loud stretch is not the same wave turned down");

        // Once it is quiet again the gain comes back.
        music.Stop();
        line.Volume = 0.5f;
        w.Runner.StepSeconds(1.5f);
        int end = (int)recorder.Frames;
        Assert.True(Difference(recorder, end - Rate / 4, end, 1f) < 0.01f, "the gain does not recover");
        recorder.Dispose();
    }

    /// <summary>The mix before the limiter: the buses' own tracks added up.</summary>
    private static float Unlimited(AudioRecorder r, int frame)
    {
        float sum = 0;
        foreach (var t in r.Tracks) if (frame < t.Count) sum += t[frame];
        return sum;
    }

    /// <summary>The largest gap between the recorded mix and the unlimited one scaled by <paramref name="gain"/>.</summary>
    private static float Difference(AudioRecorder r, int from, int to, float gain)
    {
        float worst = 0;
        for (int i = from; i < to; i++)
            worst = MathF.Max(worst, MathF.Abs(0.5f * (r.Mixed[2 * i] + r.Mixed[2 * i + 1]) - gain * Unlimited(r, i)));
        return worst;
    }
}
