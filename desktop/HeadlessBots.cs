using FieldDay.Game.Bots;
using FieldDay.Platform;

namespace FieldDay.Desktop;

/// <summary>`--headless --bot LEVELS`: the bot plays each level in a fresh engine without a
/// window and prints one line per level. Progress goes to a temporary data directory, or to the
/// one --data-dir names so the saved keys can be inspected afterwards. A level passes when it is
/// won through exactly the stages of its story.</summary>
internal static class HeadlessBots
{
    public static int Run(Startup startup)
    {
        var (options, log, stdout) = (startup.Options, startup.Log, startup.Stdout);
        string dir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "field-day-bot-" + Guid.NewGuid().ToString("N")[..8]);
        using var directoryLock = DataDirectoryLock.Acquire(dir, log);
        using var prefs = ProgressStore.Open(dir, log, directoryLock);
        // Best runs are kept as the window keeps them, so a bot's replay can be watched or verified.
        using var records = ProgressStore.OpenRecords(dir, log, directoryLock);
        var replays = new FileReplayStore(dir, log, directoryLock);
        void Compose(Engine e) => ProgressStore.Keep(e, records, replays);
        // One vehicle as chosen (or as saved), or each of the four in turn.
        int?[] vehicles = options.AllVehicles ? [1, 2, 3, 4] : [options.Vehicle];
        int passed = 0, failed = 0;
        using var recorder = options.RecordAudioPath is { } wav ? new Audio.AudioRecorder(new SilentAudioBackend(), wav, log) : null;
        Action<Engine>? prepare = recorder == null ? null : engine => Audio.AudioRecording.Plug(engine, recorder);
        foreach (var vehicle in vehicles)
            foreach (var level in options.BotLevels)
            {
                var result = BotRunner.Play(level, prefs, log: log, vehicle: vehicle, prepare: prepare, compose: Compose, guided: options.Guided);
                stdout.WriteLine(result.Line);
                log.Info(result.Line);
                // A win that skipped part of the level's story is not a pass.
                if (result.Passed) passed++; else failed++;
            }
        prefs.Flush();
        if (recorder != null) stdout.WriteLine($"audio recorded to {recorder.FilePath} ({recorder.Frames / (double)Audio.AudioRecorder.SampleRate:0.0} s)");
        records.Flush();
        stdout.WriteLine($"{passed} passed, {failed} failed");
        log.Info($"bots: {passed} passed, {failed} failed");
        if (options.DataDir == null)
        {
            TryDelete(dir);
            return failed == 0 ? 0 : 1;
        }
        // Asked to keep the progress: say so only when it is on disk.
        if (prefs.SaveProblem is { } problem)
        {
            startup.LogFile.Write(LogLevel.Error, $"progress was not saved in {Path.GetFullPath(dir)}: {problem}");
            return Launcher.Error(startup.Stderr, $"progress was not saved in {Path.GetFullPath(dir)}: {problem}", 1);
        }
        stdout.WriteLine($"progress saved in {Path.GetFullPath(dir)}");
        return failed == 0 ? 0 : 1;
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
