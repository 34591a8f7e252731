namespace FieldDay.Platform;

/// <summary>
/// Preferences kept in one JSON file, <c>prefs.json</c> unless another name is given, in the data directory.
/// </summary>
/// <remarks>
/// <para>Saving replaces the file through an fsynced temp file and keeps the previous one as
/// <c>prefs.json.bak</c> (see <see cref="AtomicFile"/>), so a crash at any instant leaves a complete file
/// or the previous complete backup, which the loader falls back to. The bytes are <see cref="PreferencesFile"/>'s.</para>
/// <para>A damaged file is moved aside as <c>prefs.json.corrupt-yyyyMMddTHHmmssZ</c> and the backup (or
/// nothing) is loaded; a file whose structure is sound but which has a few unusable entries is loaded without
/// them (a copy is kept aside under the same naming). Every problem is logged and summarised in
/// <see cref="Notice"/>. When the directory cannot be written the store keeps working in memory.</para>
/// <para>The frame thread only takes a snapshot of the values (<see cref="Save"/>); a worker writes, fsyncs
/// and replaces the file, and <see cref="Flush"/> waits for the last write. Writes persist without
/// <see cref="Save"/>: <see cref="Tick"/> saves them two seconds after the first unsaved write, and
/// <see cref="Dispose"/> on orderly exit. No public member throws.</para>
/// </remarks>
public sealed partial class FilePreferences : IPreferences, IAutoSave, IDisposable
{
    public const string FileName = "prefs.json";
    public const int FormatVersion = PreferencesFile.FormatVersion;

    /// <summary>Real files are a few kilobytes; anything past this is damage and is not read at all.</summary>
    public const long MaxFileBytes = PreferencesFile.MaxFileBytes;

    /// <summary>Measured from the first unsaved write, so a stream of writes still saves this often.</summary>
    public const double AutoSaveDelaySeconds = 2.0;

    /// <summary>After a failed save, how long before the next attempt (keeps a full disk from being hammered every frame).</summary>
    public const double RetryDelaySeconds = 5.0;

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;
    private readonly PreferenceTable _table;
    private readonly string _fileName;
    private readonly NoticeWording _words;
    private readonly AtomicFile _file;

    private bool _persistent;
    private bool _dirty;
    private double _now = double.NaN;
    private double _saveDueAt = double.NaN;
    private bool _saveFailing;
    private bool _noticeIsSaveFailure;

    /// <param name="dataDirectory">Created when missing.</param>
    /// <param name="log">Where problems with the file are reported.</param>
    /// <param name="utcNow">Names files that are moved aside; injected so the store never reads the clock itself.</param>
    /// <param name="fileName">A plain file name inside the data directory, so a second store (the settings)
    /// can sit beside the progress with the same saving rules.</param>
    /// <param name="wording">How notices name the file's contents; progress unless told otherwise.</param>
    /// <exception cref="ArgumentException">The file name has a directory part or is empty: a programming error.</exception>
    /// <param name="directoryLock">This run's lock on the data directory; when another copy holds it, the
    /// store reads the file but never writes (not even a probe), so the other copy's saves are left alone.</param>
    public FilePreferences(string dataDirectory, Log log, Func<DateTime> utcNow, string fileName = FileName, NoticeWording? wording = null,
        DataDirectoryLock? directoryLock = null)
        : this(dataDirectory, log, utcNow, fileName, wording, beforeWrite: null, directoryLock) { }

    internal FilePreferences(string dataDirectory, Log log, Func<DateTime> utcNow, string fileName, NoticeWording? wording, Action<string>? beforeWrite,
        DataDirectoryLock? directoryLock = null)
    {
        if (string.IsNullOrWhiteSpace(fileName) || Path.GetFileName(fileName) != fileName || fileName is "." or "..")
            throw new ArgumentException($"'{fileName}' is not a plain file name", nameof(fileName));
        _fileName = fileName;
        _log = log;
        _utcNow = utcNow;
        _words = wording ?? NoticeWording.Progress;
        _table = new PreferenceTable(log);

        string? problem = null;
        try
        {
            DataDirectory = Path.GetFullPath(dataDirectory);
        }
        catch (Exception e)
        {
            DataDirectory = dataDirectory ?? "";
            problem = e.Message;
        }
        // Called with the path before every change to the file system (tests stand in a read-only one).
        _file = new AtomicFile(Path.Combine(DataDirectory, _fileName), beforeWrite);

        bool otherCopy = problem == null && directoryLock is { IsHeld: false, HeldElsewhere: true };
        if (otherCopy) problem = directoryLock!.Problem;

        if (problem == null)
        {
            try
            {
                // Finding out now, rather than at the first save, lets the first screen say so.
                _file.ProbeWritable();
                _persistent = true;
            }
            catch (Exception e)
            {
                problem = e.Message;
            }
        }

        lock (_gate) Load(canRepair: _persistent);

        if (problem != null)
        {
            _persistent = false;
            _dirty = false;
            SaveProblem = problem;
            _log.Warning($"Preferences: cannot write to \"{DataDirectory}\" ({problem}); {_fileName} is kept in memory for this run only.");
            // Keep what loading had to say (a restore, a reset): the player needs both.
            if (otherCopy)
                Notice = (Notice == null ? "" : Notice + " ")
                    + $"Another copy of Field Day is using this data folder: {_words.Changes.ToLowerInvariant()} will not be saved this run.";
            else Notice = Notice == null
                ? $"{_words.Changes} could not be saved: {problem}"
                : $"{Notice} {_words.Changes} cannot be saved this run: {problem}";
        }
    }

    public string DataDirectory { get; }
    public string FilePath => _file.FilePath;
    public string BackupPath => _file.BackupPath;
    public string TempPath => _file.TempPath;

    /// <summary>False when this run's changes cannot reach the disk (they are kept in memory instead).</summary>
    public bool IsPersistent { get { lock (_gate) return _persistent; } }

    /// <summary>One line for the player about a problem with saved progress, or null when there is none.</summary>
    public string? Notice { get { lock (_gate) return _notice; } private set { lock (_gate) _notice = value; } }
    private string? _notice;

    /// <summary>Why this run's changes are not on disk: the store is memory-only, or the last save
    /// failed. Null once a save has gone through (or nothing needed saving on a sound store).</summary>
    public string? SaveProblem { get { lock (_gate) return _saveProblem; } private set { lock (_gate) _saveProblem = value; } }
    private string? _saveProblem;

    /// <summary>Writes not yet committed to the file: changed since the last snapshot, or in a snapshot
    /// still on its way to the disk.</summary>
    public bool HasPendingWrites { get { lock (_gate) return _dirty || _snapshotPending || _writerActive; } }

    /// <summary>Called once the notice has been shown.</summary>
    public void ClearNotice()
    {
        lock (_gate)
        {
            Notice = null;
            _noticeIsSaveFailure = false;
        }
    }

    public int GetInt(string key) { lock (_gate) return _table.GetInt(key); }
    public string GetString(string key) { lock (_gate) return _table.GetString(key); }
    public bool HasKey(string key) { lock (_gate) return _table.HasKey(key); }

    public void SetInt(string key, int value)
    {
        lock (_gate) if (_table.SetInt(key, value)) MarkDirty();
    }

    public void SetString(string key, string value)
    {
        lock (_gate) if (_table.SetString(key, value)) MarkDirty();
    }

    public void DeleteKey(string key)
    {
        lock (_gate) if (_table.DeleteKey(key)) MarkDirty();
    }

    /// <summary>Hands the values as they are now to the writer and returns at once; the file is replaced
    /// off this thread (see <see cref="Written"/>). A save asked for while one is under way is folded
    /// into the next write: the latest values win.</summary>
    public void Save()
    {
        lock (_gate) SaveCore();
    }

    /// <summary>Saves pending writes and returns once they are on disk, or have failed (orderly exit).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            SaveCore();
            WaitForWritesCore();
        }
    }

    /// <summary>Returns once every snapshot taken so far has been written (or has failed); takes none itself.</summary>
    public void WaitForWrites()
    {
        lock (_gate) WaitForWritesCore();
    }

    private void WaitForWritesCore()
    {
        // A handler of Written that waits would otherwise wait for itself.
        if (_writerOf == this) return;
        while (_writerActive) Monitor.Wait(_gate);
    }

    /// <summary>Commits pending writes once <see cref="AutoSaveDelaySeconds"/> have passed since the first of them.</summary>
    /// <param name="unscaledSeconds">The running unscaled time of the engine.</param>
    public void Tick(double unscaledSeconds)
    {
        if (!double.IsFinite(unscaledSeconds)) return; // a broken clock must not stall saving for good
        lock (_gate)
        {
            _now = unscaledSeconds;
            if (!_dirty) return;
            // Unknown due time (written before the first tick) or a clock that jumped back: start the wait now.
            if (double.IsNaN(_saveDueAt) || _saveDueAt - unscaledSeconds > Math.Max(AutoSaveDelaySeconds, RetryDelaySeconds))
                _saveDueAt = unscaledSeconds + AutoSaveDelaySeconds;
            if (unscaledSeconds >= _saveDueAt) SaveCore();
        }
    }

    public void Dispose() => Flush();

    private void SetNotice(string message, bool overrideExisting)
    {
        if (Notice != null && !overrideExisting) return;
        Notice = message;
        _noticeIsSaveFailure = false;
    }
}
