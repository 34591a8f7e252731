using FieldDay.Game.Gameplay;
using FieldDay.Game.Replay;
using FieldDay.Platform;

namespace FieldDay.Desktop;

/// <summary>How every run opens saved progress: under the data directory's lock, with the
/// loaded values held to the ranges the game can write.</summary>
internal static class ProgressStore
{
    public static FilePreferences Open(string dataDir, Log log, DataDirectoryLock directoryLock)
    {
        var prefs = new FilePreferences(dataDir, log, () => DateTime.UtcNow, directoryLock: directoryLock);
        Progress.ClampLoaded(prefs, log);
        return prefs;
    }

    /// <summary>The best times, in their own file beside the progress with the same saving rules.</summary>
    public static FilePreferences OpenRecords(string dataDir, Log log, DataDirectoryLock directoryLock)
        => new(dataDir, log, () => DateTime.UtcNow, RecordBook.FileName, RecordBook.Wording, directoryLock);

    /// <summary>Hands the run keeper where records and best runs are kept.</summary>
    public static void Keep(Engine engine, FilePreferences records, IReplayStore replays)
    {
        var keeper = RunKeeper.Of(engine);
        keeper.Records = new RecordBook(records);
        keeper.Replays = replays;
    }
}
