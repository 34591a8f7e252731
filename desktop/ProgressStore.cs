using FieldDay.Game.Gameplay;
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
}
