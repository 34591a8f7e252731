using System.Runtime.InteropServices;
using FieldDay.Desktop.Audio;
using FieldDay.Platform;
using FieldDay.Tests.Support;
using Raylib_cs;

namespace FieldDay.Tests.Desktop;

/// <summary>A test that needs raylib's audio device running. It opens one on ALSA's "null" sink
/// (a private ALSA config, and no PulseAudio server), so it is silent even on a machine with
/// speakers, and it is skipped where libasound is missing.</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the silent audio device is ALSA's null sink, which only Linux has";
        else if (!NativeLibrary.TryLoad("libasound.so.2", out _)) Skip = "libasound is not installed";
    }
}

/// <summary>Collects what raylib's mixer sends to the device (interleaved stereo floats): the energy of each channel.</summary>
internal static class MixTap
{
    private static double _left, _right;
    private static long _frames;
    private static readonly object Gate = new();

    public static void Reset()
    {
        lock (Gate) { _left = _right = 0; _frames = 0; }
    }

    public static (double Left, double Right, long Frames) Read()
    {
        lock (Gate) return (_left, _right, _frames);
    }

    public static readonly AudioCallback<float> Callback = Process;

    private static void Process(Span<float> s)
    {
        int frames = s.Length / 2;
        double l = 0, r = 0;
        for (int i = 0; i < frames; i++)
        {
            l += s[i * 2] * s[i * 2];
            r += s[i * 2 + 1] * s[i * 2 + 1];
        }
        lock (Gate)
        {
            _left += l;
            _right += r;
            _frames += frames;
        }
    }
}

[Collection(AudioDeviceCollection.Name)]
public class AudioDeviceTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    private static AudioClip Tone(string name, float seconds, float hz = 440f, int rate = 22050)
    {
        var s = new float[(int)(rate * seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.6f * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return AudioClip.FromSamples(name, s, rate);
    }

    private static VoiceStart Start(int id, AudioClip clip, float pan = 0f, bool loop = false, bool paused = false)
        => new(id, clip, new VoiceParams(1f, pan, 1f), loop, paused, AudioBus.Effects, !loop, "test", 0, 0);

    /// <summary>Opens the real backend on a null sink: ALSA reads its config from the native
    /// environment when the device opens, so HOME points at a folder with a null default.</summary>
    private static RaylibAudioBackend OpenSilentDevice(string home)
    {
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var oldHome = Environment.GetEnvironmentVariable("HOME") ?? "/root";
        SetEnv("HOME", home, 1);
        SetEnv("PULSE_SERVER", "unix:/nonexistent/pulse", 1);
        try
        {
            var backend = RaylibAudioBackend.Open(new Log(new MemoryLogSink()), out var device);
            Assert.True(device != null, $"no device opened on the null sink (got {backend.GetType().Name})");
            return device!;
        }
        finally
        {
            SetEnv("HOME", oldHome, 1);
            UnsetEnv("PULSE_SERVER");
        }
    }

    /// <summary>Waits (bounded) until the mixer has sent at least <paramref name="frames"/> more frames.</summary>
    private static (double Left, double Right) Mix(RaylibAudioBackend device, long frames)
    {
        MixTap.Reset();
        var deadline = Environment.TickCount64 + 10_000;
        while (MixTap.Read().Frames < frames && Environment.TickCount64 < deadline)
        {
            device.EndFrame();
            Thread.Sleep(5);
        }
        var (l, r, n) = MixTap.Read();
        Assert.True(n >= frames, $"the mixer sent only {n} frames");
        return (l, r);
    }

    [AudioDeviceFact]
    public void Voices_pan_overlap_loop_pause_and_unload_on_the_real_device()
    {
        using var tmp = new FieldDay.Tests.Support.TempDir();
        var device = OpenSilentDevice(tmp.Path);
        Raylib.AttachAudioMixedProcessor(MixTap.Callback);
        try
        {
            var tone = Tone("tone", 1.0f);
            Assert.True(device.Load(tone));
            Assert.False(device.Load(AudioClip.Silent("nothing", 1f)), "a silent stand-in is not for the device");
            Assert.False(device.Load(AudioClip.FromFile("gone", Path.Combine(tmp.Path, "missing.wav"), 1f)));

            // Our +1 is the right ear.
            device.Play(Start(1, tone, pan: 1f));
            var right = Mix(device, 4000);
            Assert.True(right.Right > 20 * right.Left, $"panned right, but left {right.Left:0.0} vs right {right.Right:0.0}");
            device.Stop(1);

            device.Play(Start(2, tone, pan: -1f));
            var left = Mix(device, 4000);
            Assert.True(left.Left > 20 * left.Right, $"panned left, but left {left.Left:0.0} vs right {left.Right:0.0}");

            device.Stop(2);

            // A second voice of the same clip is a voice of its own: starting and stopping it
            // leaves the first where it was. (The null sink drains far faster than real time, so
            // nothing here waits on the sound itself, and the clip is long.)
            var drone = Tone("drone", 60f, 110f, rate: 8000);
            Assert.True(device.Load(drone));
            device.Play(Start(2, drone));
            device.SetPaused(2, true);
            device.Play(Start(3, drone));
            Assert.False(device.IsSounding(2), "starting a second voice restarted the first");
            Assert.True(device.IsSounding(3));
            Assert.Equal(2, device.VoiceCount);
            device.Stop(3);
            device.SetPaused(2, false);
            Assert.True(device.IsSounding(2), "stopping the second voice stopped the first");
            device.Stop(2);
            var quiet = Mix(device, 2000);
            Assert.True(quiet.Left + quiet.Right < 1e-6, "stopped voices still sound");

            // A short loop keeps going long past its length; pausing silences it where it is.
            var blip = Tone("blip", 0.05f, 880f);
            Assert.True(device.Load(blip));
            device.Play(Start(4, blip, loop: true));
            Mix(device, 48000 / 2); // ten times the clip's length
            var later = Mix(device, 4800);
            Assert.True(device.IsSounding(4), "the loop ended");
            Assert.True(later.Left > 50, $"the loop went quiet after its first pass ({later.Left:0.0})");
            device.SetPaused(4, true);
            Assert.False(device.IsSounding(4));
            Mix(device, 2000); // let the buffer in flight drain
            var paused = Mix(device, 4000);
            Assert.True(paused.Left + paused.Right < 1e-6, "a paused loop still sounds");
            device.SetPaused(4, false);
            Assert.True(device.IsSounding(4));

            // Starting paused sounds nothing until resumed.
            device.Play(Start(5, drone, paused: true));
            Assert.False(device.IsSounding(5));

            Assert.Equal(3, device.ClipCount);
        }
        finally
        {
            Raylib.DetachAudioMixedProcessor(MixTap.Callback);
            device.Dispose();
        }
        Assert.Equal(0, device.VoiceCount);
        Assert.Equal(0, device.ClipCount);
        Assert.False(Raylib.IsAudioDeviceReady());
    }
}

/// <summary>raylib has one audio device per process: its tests never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioDeviceCollection
{
    public const string Name = "raylib audio device";
}
