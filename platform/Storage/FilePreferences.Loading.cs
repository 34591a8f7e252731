/*
 * Fills the preference table once, while the constructor holds the gate and before anyone else can
 * use the store. Load reads the main file and branches on the outcome: a sound file is applied, a
 * missing or corrupt one hands over to LoadBackup, and an unreadable one turns the run
 * memory-only. Repairs touch the disk only when canRepair is true, meaning the constructor's write
 * probe succeeded. The first notice set wins, so the order of the calls decides what the player
 * reads.
 */
using System.Globalization;

namespace FieldDay.Platform;

// Start-up: the file, else its backup, else the defaults; damage moved or copied aside and told once.
public sealed partial class FilePreferences
{
    private const int MaxDroppedEntriesLogged = 10;

    /// <summary>
    /// Two stages share one outcome: AtomicFile.Read fetches the bytes under the size limit, and
    /// only bytes that loaded go on to the parser, which can still turn the result into a failure.
    /// Callers may use content only after Loaded.
    /// </summary>
    private ReadOutcome Read(string path, out FileContent? content, out string reason)
    {
        content = null;
        var outcome = AtomicFile.Read(path, MaxFileBytes, out var bytes, out reason);
        return outcome == ReadOutcome.Loaded ? PreferencesFile.Parse(bytes, out content, out reason) : outcome;
    }

    /// <summary>
    /// MarkDirty is called here even when canRepair is false; the constructor then clears the dirty
    /// flag, so nothing is written. With no Tick yet the due time is NaN, and the first Tick starts
    /// the two-second wait.
    /// </summary>
    private void Load(bool canRepair)
    {
        var main = Read(FilePath, out var content, out var reason);
        switch (main)
        {
            case ReadOutcome.Loaded:
                Apply(content!, FilePath);
                // Must come before the damage notice below: if both apply, the newer-version
                // notice is set first and stays.
                if (content!.Version > FormatVersion) KeepNewerCopy(FilePath, content.Version, canRepair);
                if (content.Dropped.Count > 0)
                {
                    // A copy, not a move, because the file is still the sound main one; the copy
                    // preserves the dropped entries that the next save will leave out.
                    if (canRepair) KeepCopyAside(FilePath);
                    SetNotice($"{_words.Part} was damaged and has been reset.", overrideExisting: false);
                    // Write the cleaned table back so the same damage is not reported on every start.
                    MarkDirty();
                }
                return;

            case ReadOutcome.Unreadable:
                // Never overwrite a file we could not read: it may be fine and only locked or mis-permissioned.
                _persistent = false;
                // Stays for the whole run, since SaveCore on a non-persistent store returns before
                // any write could clear it. A problem found by the constructor itself replaces it
                // afterwards.
                _saveProblem = $"{FilePath} could not be read ({reason})";
                _log.Warning($"Preferences: cannot read \"{FilePath}\" ({reason}); {_fileName} is kept in memory for this run only.");
                // Any outcome but Loaded means defaults here. The store is not marked dirty and no
                // copies are made, as this run writes nothing.
                bool restored = Read(BackupPath, out var fromBackup, out _) == ReadOutcome.Loaded;
                if (restored) Apply(fromBackup!, BackupPath);
                SetNotice(restored
                    ? $"{_words.Whole} could not be read and has been restored from the backup for this run; changes will not be saved."
                    : $"{_words.Whole} could not be read and has been reset for this run; changes will not be saved.", overrideExisting: false);
                return;

            case ReadOutcome.Corrupt:
                _log.Warning($"Preferences: \"{FilePath}\" is damaged ({reason}).");
                // Moved before the backup is loaded, because that marks the store dirty and the
                // next save replaces whatever is at this path.
                if (canRepair) MoveAside(FilePath);
                LoadBackup(canRepair, mainWasDamaged: true);
                return;

            case ReadOutcome.Missing:
                LoadBackup(canRepair, mainWasDamaged: false);
                return;
        }
    }

    /// <summary>
    /// mainWasDamaged changes only the wording and whether a missing backup is worth a notice.
    /// Unless the backup loads, the table stays empty.
    /// </summary>
    private void LoadBackup(bool canRepair, bool mainWasDamaged)
    {
        var outcome = Read(BackupPath, out var content, out var reason);
        switch (outcome)
        {
            case ReadOutcome.Loaded:
                Apply(content!, BackupPath);
                if (content!.Version > FormatVersion) KeepNewerCopy(BackupPath, content.Version, canRepair);
                _log.Warning(mainWasDamaged
                    ? $"Preferences: loaded the backup \"{BackupPath}\" instead."
                    : $"Preferences: \"{FilePath}\" is missing; loaded the backup \"{BackupPath}\".");
                SetNotice($"{_words.Whole} was damaged and has been restored from the backup.", overrideExisting: false);
                // Put a sound main file back, so the next start does not depend on the backup.
                MarkDirty();
                break;

            // With neither file present and no damage, this is an ordinary first start, so nothing
            // is logged or shown.
            case ReadOutcome.Missing:
                if (mainWasDamaged)
                {
                    _log.Warning("Preferences: no backup to restore from; starting from defaults.");
                    SetNotice($"{_words.Whole} was damaged and has been reset.", overrideExisting: false);
                }
                break;

            case ReadOutcome.Corrupt:
            case ReadOutcome.Unreadable:
                _log.Warning($"Preferences: the backup \"{BackupPath}\" is unusable too ({reason}); starting from defaults.");
                // Only proven damage is moved; an unreadable backup may be intact and stays where
                // it is.
                if (canRepair && outcome == ReadOutcome.Corrupt) MoveAside(BackupPath);
                SetNotice($"{_words.Whole} was damaged and has been reset.", overrideExisting: false);
                break;
        }
    }

    private void Apply(FileContent content, string path)
    {
        // Values come from one file alone, never a mix of main and backup.
        _table.Clear();
        foreach (var (key, value) in content.Ints) _table.Ints[key] = value;
        foreach (var (key, value) in content.Strings) _table.Strings[key] = value;

        if (content.Version > FormatVersion)
            _log.Warning($"Preferences: \"{path}\" is format {content.Version}, newer than this build's {FormatVersion}; only the sections it knows were read.");

        // Caps the log: 13 dropped entries give ten lines and one saying 3 more, while exactly ten
        // give no summary.
        for (int i = 0; i < content.Dropped.Count && i < MaxDroppedEntriesLogged; i++)
            _log.Warning($"Preferences: dropped an entry of \"{path}\": {content.Dropped[i]}.");
        if (content.Dropped.Count > MaxDroppedEntriesLogged)
            _log.Warning($"Preferences: dropped {content.Dropped.Count - MaxDroppedEntriesLogged} more damaged entries of \"{path}\".");
    }

    /// <summary>
    /// A failed move is logged and swallowed, so loading still goes on to the backup or the
    /// defaults.
    /// </summary>
    private void MoveAside(string path)
    {
        try
        {
            string target = _file.MoveAside(path, _utcNow());
            _log.Warning($"Preferences: moved the damaged file to \"{target}\".");
        }
        catch (Exception e)
        {
            _log.Warning($"Preferences: could not move the damaged file \"{path}\" aside: {e.Message}");
        }
    }

    /// <summary>A file from a newer build may hold sections this one does not know; the next save
    /// writes only what this build understands, so the original is kept beside it, once, under a name
    /// that says its format (<c>prefs.json.v2</c>), and never overwritten.</summary>
    private void KeepNewerCopy(string path, int version, bool canRepair)
    {
        if (!canRepair) return; // nothing will be written over it this run
        // Built from FilePath even when the source is the backup, so both share one kept copy per
        // format number.
        string target = $"{FilePath}.v{version.ToString(CultureInfo.InvariantCulture)}";
        if (File.Exists(target) || Directory.Exists(target)) return; // kept on an earlier start, and told then
        try
        {
            _file.CopyTo(path, target);
            _log.Warning($"Preferences: \"{path}\" was written by a newer version (format {version}); kept a copy as \"{target}\".");
            // Reached only once the copy exists, so the player is never told of a file that was
            // not made.
            SetNotice($"{_words.Whole} comes from a newer version of Field Day; a copy is kept as {Path.GetFileName(target)}.", overrideExisting: false);
        }
        catch (Exception e)
        {
            _log.Warning($"Preferences: could not keep a copy of the newer-format file \"{path}\": {e.Message}");
        }
    }

    private void KeepCopyAside(string path)
    {
        try
        {
            string target = _file.CopyAside(path, _utcNow());
            _log.Warning($"Preferences: kept a copy of the damaged file as \"{target}\".");
        }
        catch (Exception e)
        {
            _log.Warning($"Preferences: could not keep a copy of the damaged file \"{path}\": {e.Message}");
        }
    }
}
