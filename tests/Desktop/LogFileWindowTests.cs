using FieldDay.Desktop;
using FieldDay.Platform;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>The real game writes its log file: the header, the settings it runs with, raylib's
/// report on the driver, and the missing sound card as a warning it plays on through.</summary>
[Collection(WindowCollection.Name)]
public class LogFileWindowTests
{
    [WindowFact]
    public void A_run_without_a_sound_card_plays_on_and_its_log_has_the_header_the_settings_the_driver_and_the_warning()
    {
        using var tmp = new TempDir();
        using (var store = new SettingsStore(tmp.Path, new Log(), () => DateTime.UtcNow)) store.Save(new GameSettings { MusicVolume = 0.3f });
        // ALSA's default points at a card nobody has, and there is no sound server to fall back to.
        File.WriteAllText(tmp.File(".asoundrc"), "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        var env = new Dictionary<string, string?> { ["HOME"] = tmp.Path, ["PULSE_SERVER"] = "unix:/nonexistent/pulse", ["XDG_RUNTIME_DIR"] = tmp.Path };

        var r = GameProcess.Run(["--frames", "3", "--data-dir", tmp.Path], env);

        Assert.True(r.ExitCode == 0, r.ToString());
        var log = File.ReadAllLines(Path.Combine(tmp.Path, "logs", FileLogSink.FileName));
        Assert.StartsWith($"Field Day {Launcher.BuildVersion} started ", log[0]);
        Assert.Contains($"command line: --frames 3 --data-dir {tmp.Path}", log[0]);
        var settings = Assert.Single(log, l => l.StartsWith("settings: ", StringComparison.Ordinal));
        Assert.Contains("\"MusicVolume\":0.3", settings);
        Assert.Contains(log, l => l.EndsWith("[info] saved progress: " + Path.Combine(tmp.Path, FilePreferences.FileName), StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("[warn] no audio device could be opened; the game plays without sound"));
        Assert.DoesNotContain(log, l => l.Contains("[error]"));
        if (RaylibTrace.Supported)
        {
            // raylib's own lines, the driver among them, are in the file and off the console.
            Assert.Contains(log, l => l.Contains("[info] raylib: GL: OpenGL device information"));
            Assert.Contains(log, l => l.Contains("[warn] raylib: AUDIO:"));
            Assert.DoesNotContain("WARNING:", r.Stdout);
        }
    }
}
