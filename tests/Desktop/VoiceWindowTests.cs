using System.Runtime.InteropServices;
using FieldDay.Desktop;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;
using Raylib_cs;

namespace FieldDay.Tests.Desktop;

/// <summary>A window test that also needs raylib's audio device, opened on ALSA's null sink as
/// <see cref="AudioDeviceTests"/> does; skipped, saying why, without a display or libasound.</summary>
public sealed class WindowAudioFactAttribute : FactAttribute
{
    public WindowAudioFactAttribute()
    {
        if (!WindowFactAttribute.HasDisplay) Skip = WindowFactAttribute.NoDisplayReason;
        else if (!OperatingSystem.IsLinux()) Skip = "the silent audio device is ALSA's null sink, which only Linux has";
        else if (!NativeLibrary.TryLoad("libasound.so.2", out _)) Skip = "libasound is not installed";
    }
}

[Collection(WindowCollection.Name)]
public class VoiceWindowTests
{
    [WindowAudioFact]
    public void The_first_line_of_level_1_reaches_the_audio_device_when_it_is_said()
    {
        using var tmp = new TempDir();
        // ALSA reads its configuration from HOME when the device opens: a null default sink, and
        // no PulseAudio server to prefer over it, so the real backend opens and stays silent.
        File.WriteAllText(tmp.File(".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var env = new Dictionary<string, string?> { ["HOME"] = tmp.Path, ["PULSE_SERVER"] = "unix:/nonexistent/pulse" };

        // Level 1's first line is said 4.5 s in; 420 frames at the scripted 1/60 s are 7 s, before its second.
        var r = GameProcess.Run(["--level", "1", "--frames", "420", "--quality", "low", "--data-dir", tmp.File("data")], env);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("no audio device could be opened", r.Stderr);
        Assert.DoesNotContain("[error]", r.Stderr);
        Assert.DoesNotContain("'lvl1_0' cannot be played", r.Stderr);
        // The device decodes a clip when its first voice starts; its line gives what it decoded.
        var decoded = r.Stderr.Split('\n').Where(l => l.Contains("decoded for the device", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(decoded, l => l.Contains("audio: lvl1_0.ogg ", StringComparison.Ordinal));
        Assert.DoesNotContain(decoded, l => l.Contains("lvl1_1.ogg", StringComparison.Ordinal)); // not yet said

        var wave = Raylib.LoadWave(Assets.File("voices", "lvl1_0.ogg"));
        try
        {
            Assert.True(Raylib.IsWaveValid(wave));
            Assert.Contains($"({wave.SampleCount} frames at {wave.SampleRate} Hz)", line);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
