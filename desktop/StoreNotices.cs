using FieldDay.Platform;

namespace FieldDay.Desktop;

/// <summary>Hands the saved files' notices (progress restored from the backup or reset, settings
/// likewise, a disk that cannot be written) to the screen, each once: taking one clears it in its
/// store, and a store raises a failing save's notice only once per run of failures.</summary>
internal sealed class StoreNotices(FilePreferences progress, SettingsStore settings, Log log, FilePreferences? records = null)
{
    /// <summary>The notices not yet shown, progress first.</summary>
    public List<string> Take()
    {
        var taken = new List<string>(2);
        if (progress.Notice is { } p)
        {
            progress.ClearNotice();
            taken.Add(p);
        }
        if (settings.Notice is { } s)
        {
            settings.ClearNotice();
            taken.Add(s);
        }
        if (records?.Notice is { } r)
        {
            records.ClearNotice();
            taken.Add(r);
        }
        foreach (var text in taken) log.Info($"told the player: {text}");
        return taken;
    }
}
