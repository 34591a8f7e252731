using FieldDay.Bench;
using FieldDay.Desktop;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>The progress file as the shipped game opens it: under the folder's lock, values held to
/// their ranges, and a headless run that says "progress saved" only when it is on disk. The headless
/// runs play in this process, so they share the game's statics with the other bot tests.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public sealed class ProgressFileTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private sealed record Run(int ExitCode, string Stdout, string Stderr);

    private Run Headless(params string[] extra)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Launcher.Run(["--headless", "--bot", "1", "--data-dir", _dir.Path, .. extra], _ => null, stdout, stderr);
        return new Run(code, stdout.ToString(), stderr.ToString());
    }

    private void SaveCash(int cash)
    {
        using var prefs = new FilePreferences(_dir.Path, new Log(), () => DateTime.UtcNow);
        prefs.SetInt(SaveKeys.Cash, cash);
        prefs.Save();
    }

    [Theory]
    // what is put in the way of saving, what the error line says
    [InlineData("prefs.json.tmp as a folder", "prefs.json.tmp is in the way: it is a folder")]
    [InlineData("prefs.json.bak as a folder", "prefs.json.bak is in the way: it is a folder")]
    [InlineData("prefs.json as a pipe", "prefs.json could not be read (it is a pipe or device")]
    [InlineData("another copy running", "another copy of Field Day is using")]
    public void A_headless_run_whose_progress_did_not_reach_the_disk_says_so_and_fails(string obstacle, string says)
    {
        if (obstacle.Contains("pipe") && !NamedPipes.Supported) return;
        SaveCash(123);
        var before = File.ReadAllBytes(_dir.File("prefs.json"));
        DataDirectoryLock? otherCopy = null;
        string? pipe = null;
        switch (obstacle)
        {
            case "prefs.json.tmp as a folder": Directory.CreateDirectory(_dir.File("prefs.json.tmp")); break;
            case "prefs.json.bak as a folder":
                File.Delete(_dir.File("prefs.json.bak"));
                Directory.CreateDirectory(_dir.File("prefs.json.bak"));
                break;
            case "prefs.json as a pipe":
                pipe = _dir.File("prefs.json");
                File.Delete(pipe);
                NamedPipes.Fifo(pipe);
                break;
            default: otherCopy = DataDirectoryLock.Acquire(_dir.Path, new Log()); break;
        }

        Run? r = null;
        using (otherCopy)
            Assert.True(NamedPipes.FinishesWithoutWaitingOnPipes(() => r = Headless(), pipe is null ? [] : [pipe]), "start-up waited on the pipe");

        Assert.True(r!.ExitCode != 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("1 passed, 0 failed", r.Stdout); // the bot played; only the saving failed
        Assert.DoesNotContain("progress saved", r.Stdout);
        var line = Assert.Single(r.Stderr.Split('\n'), l => l.StartsWith("field-day: error: ", StringComparison.Ordinal));
        Assert.Contains($"progress was not saved in {_dir.Path}: ", line);
        Assert.Contains(says, line);
        if (pipe != null) Assert.True(NamedPipes.IsFifo(pipe), "the pipe was replaced");
        // The other copy's file is as it left it.
        if (otherCopy != null) Assert.Equal(before, File.ReadAllBytes(_dir.File("prefs.json")));
    }

    [Fact]
    public void A_headless_run_that_saved_says_where()
    {
        var r = Headless();
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.EndsWith($"progress saved in {_dir.Path}", r.Stdout.Trim());
    }

    [Theory]
    // key, value in the file, value the game plays with
    [InlineData(SaveKeys.Cash, -5000, 0)]
    [InlineData(SaveKeys.Cash, 250, 250)]
    [InlineData(SaveKeys.Level_No, 11, 10)]
    [InlineData(SaveKeys.Vehicle_No, 7, 4)]
    [InlineData(SaveKeys.Vehicle_No, -1, 0)]
    [InlineData(SaveKeys.Driver_No, 9, 4)]
    [InlineData(SaveKeys.IsNext, 2, 1)]
    [InlineData(SaveKeys.VehicleUnlocked, 0, 1)]
    [InlineData(SaveKeys.Icon_No, 12, 8)]
    [InlineData(SaveKeys.Company_Icon_No, -3, 0)]
    [InlineData("isVehiclepurchased3", 5, 1)]
    [InlineData("isDriverpurchased2", -1, 0)]
    public void Progress_out_of_range_is_brought_into_range_as_it_loads_and_logged(string key, int stored, int expected)
    {
        using (var raw = new FilePreferences(_dir.Path, new Log(), () => DateTime.UtcNow))
        {
            raw.SetInt(key, stored);
            raw.Save();
        }
        var sink = new MemoryLogSink();
        var log = new Log(sink);

        using (var directoryLock = DataDirectoryLock.Acquire(_dir.Path, log))
        using (var prefs = ProgressStore.Open(_dir.Path, log, directoryLock))
            Assert.Equal(expected, prefs.GetInt(key));

        Assert.Equal(stored != expected, sink.Contains(LogLevel.Warning, $"progress: \"{key}\" was {stored}, out of range; using {expected}"));
        using var again = new FilePreferences(_dir.Path, new Log(), () => DateTime.UtcNow);
        Assert.Equal(expected, again.GetInt(key)); // written back, so it is said once
    }

    [Fact]
    public void A_level_won_on_debt_from_a_hand_edited_file_pays_from_zero()
    {
        SaveCash(-5000);
        var r = Headless();
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var prefs = new FilePreferences(_dir.Path, new Log(), () => DateTime.UtcNow);
        Assert.Equal(1000, prefs.GetInt(SaveKeys.Cash));
    }

    /// <summary>Level 2's loader arm reports each move; that is for whoever debugs it, not for every run's log.</summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--log-level", "debug" }, true)]
    public void The_loader_arm_s_lines_are_written_only_at_the_debug_level(string[] extra, bool written)
    {
        var stdout = new StringWriter();
        int code = Launcher.Run(["--headless", "--bot", "2", "--data-dir", _dir.Path, .. extra], _ => null, stdout, new StringWriter());
        Assert.True(code == 0, stdout.ToString());

        var lines = File.ReadAllLines(Path.Combine(_dir.Path, "logs", FileLogSink.FileName));
        int arm = lines.Count(l => l.EndsWith("] hand1", StringComparison.Ordinal) || l.EndsWith("] Up", StringComparison.Ordinal));
        Assert.Equal(written, arm > 0);
        Assert.Contains(lines, l => l.Contains("[info] level 2 (vehicle 1): won", StringComparison.Ordinal)); // the rest of the log is as before
    }

    /// <summary>The lock is the system's, not a marker file: a copy killed outright leaves the
    /// folder free for the next start.</summary>
    [Fact]
    public async Task The_folder_s_lock_is_held_while_the_game_runs_and_freed_when_it_is_killed()
    {
        if (OperatingSystem.IsWindows()) return; // SIGKILL is Unix's
        using var child = SaveChildProcess.Start("play", _dir.Path, "7");
        _ = child.StandardError.ReadToEndAsync();
        // The game takes the lock before it builds the menu, and says "ready" once the menu is up.
        string? line;
        while ((line = await child.StandardOutput.ReadLineAsync()) != null && line != SaveReport.Ready) { }
        Assert.True(line == SaveReport.Ready, "the game ended before its menu was up");
        var drain = child.StandardOutput.ReadToEndAsync();

        using (var whileRunning = DataDirectoryLock.Acquire(_dir.Path, new Log()))
        {
            Assert.False(whileRunning.IsHeld);
            Assert.True(whileRunning.HeldElsewhere);
        }

        child.Kill(); // SIGKILL: nothing of the child's own runs
        await child.WaitForExitAsync();
        await drain;
        using var afterKill = DataDirectoryLock.Acquire(_dir.Path, new Log());
        Assert.True(afterKill.IsHeld, afterKill.Problem);
    }
}
