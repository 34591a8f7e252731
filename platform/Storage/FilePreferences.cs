using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace FieldDay.Platform;

/// <summary>The desktop systems whose data-directory conventions we follow.</summary>
public enum HostOs { Linux, Windows, MacOS }

/// <summary>How a store's notices to the player name what it keeps.</summary>
/// <param name="Whole">The subject of "... was damaged and has been reset".</param>
/// <param name="Part">The subject when only some entries were unusable.</param>
/// <param name="Changes">The subject of "... could not be saved".</param>
public sealed record NoticeWording(string Whole, string Part, string Changes)
{
    public static readonly NoticeWording Progress = new("Saved progress", "Some saved progress", "Progress");
    public static readonly NoticeWording Settings = new("The settings file", "Part of the settings file", "Settings");
}

/// <summary>
/// Preferences kept in one JSON file, <c>prefs.json</c> unless another name is given, in the data directory.
/// </summary>
/// <remarks>
/// <para>Saving writes <c>prefs.json.tmp</c>, flushes it to disk, then replaces <c>prefs.json</c> with it
/// while the previous file becomes <c>prefs.json.bak</c>. On Unix that replace is "unlink the old backup,
/// hard-link the current file as the backup, rename the temp file over the current file"; on Windows it is
/// the system's replace call, which in its failure cases leaves the old file under the backup name. So a
/// crash at any instant leaves a complete file at <c>prefs.json</c>, or the previous complete file at
/// <c>prefs.json.bak</c> (which the loader falls back to); a half-written file only ever sits at the temp name.</para>
/// <para>A damaged file is moved aside as <c>prefs.json.corrupt-yyyyMMddTHHmmssZ</c> and the backup (or
/// nothing) is loaded; a file whose structure is sound but which has a few unusable entries is loaded without
/// them (a copy is kept aside under the same naming). Every problem is logged and summarised in
/// <see cref="Notice"/>. When the directory cannot be written the store keeps working in memory.</para>
/// <para>Writes persist without <see cref="Save"/>: <see cref="Tick"/> commits them two seconds after the first
/// unsaved write, and <see cref="Dispose"/> on orderly exit. No public member throws.</para>
/// </remarks>
public sealed class FilePreferences : IPreferences, IAutoSave, IDisposable
{
    public const string FileName = "prefs.json";
    public const int FormatVersion = 1;

    /// <summary>Real files are a few kilobytes; anything past this is damage and is not read at all.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Measured from the first unsaved write, so a stream of writes still saves this often.</summary>
    public const double AutoSaveDelaySeconds = 2.0;

    /// <summary>After a failed save, how long before the next attempt (keeps a full disk from being hammered every frame).</summary>
    public const double RetryDelaySeconds = 5.0;

    private const int MaxDroppedEntriesLogged = 10;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // A file, not a web page: keep names like "Ånna" readable. Quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;
    private readonly PreferenceTable _table;
    private readonly string _fileName;
    private readonly NoticeWording _words;
    /// <summary>Called with the path before every change to the file system; lets tests stand in for a
    /// read-only file system, which root (who runs CI) cannot be refused by permissions alone.</summary>
    private readonly Action<string>? _beforeWrite;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private Utf8JsonWriter? _writer;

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
        _beforeWrite = beforeWrite;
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

        bool otherCopy = problem == null && directoryLock is { IsHeld: false, HeldElsewhere: true };
        if (otherCopy) problem = directoryLock!.Problem;

        if (problem == null)
        {
            try
            {
                if (!Directory.Exists(DataDirectory)) Writing(DataDirectory);
                Directory.CreateDirectory(DataDirectory);
                // Finding out now, rather than at the first save, lets the first screen say so. A name of
                // our own, not the temp file's: without the lock, that may be another copy's save under way.
                string probe = $"{FilePath}.write-check-{Environment.ProcessId}";
                Writing(probe);
                using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
                File.Delete(probe);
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
    public string FilePath => Path.Combine(DataDirectory, _fileName);
    public string BackupPath => FilePath + ".bak";
    public string TempPath => FilePath + ".tmp";

    /// <summary>False when this run's changes cannot reach the disk (they are kept in memory instead).</summary>
    public bool IsPersistent { get { lock (_gate) return _persistent; } }

    /// <summary>One line for the player about a problem with saved progress, or null when there is none.</summary>
    public string? Notice { get; private set; }

    /// <summary>Why this run's changes are not on disk: the store is memory-only, or the last save
    /// failed. Null once a save has gone through (or nothing needed saving on a sound store).</summary>
    public string? SaveProblem { get { lock (_gate) return _saveProblem; } private set { lock (_gate) _saveProblem = value; } }
    private string? _saveProblem;

    /// <summary>Writes not yet committed to the file.</summary>
    public bool HasPendingWrites { get { lock (_gate) return _dirty; } }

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

    public void Save()
    {
        lock (_gate) SaveCore();
    }

    /// <summary>Saves pending writes now (orderly exit, scene changes).</summary>
    public void Flush() => Save();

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

    // ------------------------------------------------------------------------------------------ saving

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        _saveDueAt = double.IsNaN(_now) ? double.NaN : _now + AutoSaveDelaySeconds;
    }

    private void SaveCore()
    {
        if (!_dirty) return;
        if (!_persistent)
        {
            // Memory-only run: the values already live where they will stay.
            _dirty = false;
            return;
        }

        bool createdTemp = false;
        try
        {
            var bytes = Serialize();
            if (bytes.Length > MaxFileBytes)
                throw new IOException($"the preferences would take {bytes.Length} bytes, over the {MaxFileBytes}-byte limit");

            // A pipe at the temp name would block the open until something reads it; a pipe or folder
            // at the backup name would be replaced by our file. Neither is ours to touch.
            InTheWay(TempPath);
            InTheWay(BackupPath);
            Writing(TempPath);
            createdTemp = true;
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            Commit();

            _dirty = false;
            _saveDueAt = double.NaN;
            _saveProblem = null;
            if (_saveFailing)
            {
                _saveFailing = false;
                _log.Info($"Preferences: saving to \"{FilePath}\" works again.");
                if (_noticeIsSaveFailure) { Notice = null; _noticeIsSaveFailure = false; }
            }
        }
        catch (Exception e)
        {
            if (createdTemp) TryDelete(TempPath);
            _saveProblem = e.Message;
            bool firstFailure = !_saveFailing;
            _saveFailing = true;
            _saveDueAt = double.IsNaN(_now) ? double.NaN : _now + RetryDelaySeconds;
            _log.Limited(LogLevel.Warning, "prefs-save-failed", $"Preferences: could not save \"{FilePath}\": {e.Message}");
            // Once per run of failures: the retries every few seconds must not repeat it on screen.
            if (firstFailure && Notice == null)
            {
                SetNotice($"{_words.Changes} could not be saved: {e.Message}", overrideExisting: false);
                _noticeIsSaveFailure = true;
            }
        }
    }

    private static void InTheWay(string path)
    {
        if (FileKinds.Of(path) is FileKind.Directory or FileKind.Special)
            throw new IOException($"{Path.GetFileName(path)} is in the way: it is a {(FileKinds.Of(path) == FileKind.Directory ? "folder" : "pipe or device")}, not a regular file");
    }

    /// <summary>Puts the fsynced temp file in place, keeping the previous file as the backup.</summary>
    private void Commit()
    {
        Writing(FilePath);
        if (File.Exists(FilePath))
        {
            try
            {
                File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
                return;
            }
            catch (FileNotFoundException) when (!File.Exists(FilePath) && File.Exists(TempPath))
            {
                // The current file vanished between the check and the replace; a plain rename is all that is left to do.
            }
        }
        File.Move(TempPath, FilePath, overwrite: true);
    }

    private ReadOnlySpan<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_buffer, WriterOptions);
        else _writer.Reset(_buffer);

        var w = _writer;
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("ints");
        foreach (var (key, value) in _table.Ints) w.WriteNumber(key, value);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var (key, value) in _table.Strings) w.WriteString(key, value);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        _buffer.Write("\n"u8);
        return _buffer.WrittenSpan;
    }

    // ------------------------------------------------------------------------------------------ loading

    private enum ReadOutcome { Missing, Loaded, Corrupt, Unreadable }

    private sealed class FileContent
    {
        public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
        public readonly List<string> Dropped = new();
        public int Version;
    }

    private void Load(bool canRepair)
    {
        var main = Read(FilePath, out var content, out var reason);
        switch (main)
        {
            case ReadOutcome.Loaded:
                Apply(content!, FilePath);
                if (content!.Version > FormatVersion) KeepNewerCopy(FilePath, content.Version, canRepair);
                if (content.Dropped.Count > 0)
                {
                    if (canRepair) KeepCopyAside(FilePath);
                    SetNotice($"{_words.Part} was damaged and has been reset.", overrideExisting: false);
                    // Write the cleaned table back so the same damage is not reported on every start.
                    MarkDirty();
                }
                return;

            case ReadOutcome.Unreadable:
                // Never overwrite a file we could not read: it may be fine and only locked or mis-permissioned.
                _persistent = false;
                _saveProblem = $"{FilePath} could not be read ({reason})";
                _log.Warning($"Preferences: cannot read \"{FilePath}\" ({reason}); {_fileName} is kept in memory for this run only.");
                bool restored = Read(BackupPath, out var fromBackup, out _) == ReadOutcome.Loaded;
                if (restored) Apply(fromBackup!, BackupPath);
                SetNotice(restored
                    ? $"{_words.Whole} could not be read and has been restored from the backup for this run; changes will not be saved."
                    : $"{_words.Whole} could not be read and has been reset for this run; changes will not be saved.", overrideExisting: false);
                return;

            case ReadOutcome.Corrupt:
                _log.Warning($"Preferences: \"{FilePath}\" is damaged ({reason}).");
                if (canRepair) MoveAside(FilePath);
                LoadBackup(canRepair, mainWasDamaged: true);
                return;

            case ReadOutcome.Missing:
                LoadBackup(canRepair, mainWasDamaged: false);
                return;
        }
    }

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
                if (canRepair && outcome == ReadOutcome.Corrupt) MoveAside(BackupPath);
                SetNotice($"{_words.Whole} was damaged and has been reset.", overrideExisting: false);
                break;
        }
    }

    private void Apply(FileContent content, string path)
    {
        _table.Clear();
        foreach (var (key, value) in content.Ints) _table.Ints[key] = value;
        foreach (var (key, value) in content.Strings) _table.Strings[key] = value;

        if (content.Version > FormatVersion)
            _log.Warning($"Preferences: \"{path}\" is format {content.Version}, newer than this build's {FormatVersion}; only the sections it knows were read.");

        for (int i = 0; i < content.Dropped.Count && i < MaxDroppedEntriesLogged; i++)
            _log.Warning($"Preferences: dropped an entry of \"{path}\": {content.Dropped[i]}.");
        if (content.Dropped.Count > MaxDroppedEntriesLogged)
            _log.Warning($"Preferences: dropped {content.Dropped.Count - MaxDroppedEntriesLogged} more damaged entries of \"{path}\".");
    }

    private static ReadOutcome Read(string path, out FileContent? content, out string reason)
    {
        content = null;
        reason = "";
        // Opening a pipe waits for a writer, for ever; a device may be endless. Neither is read.
        if (FileKinds.Of(path) == FileKind.Special)
        {
            reason = "it is a pipe or device, not a regular file";
            return ReadOutcome.Unreadable;
        }
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            long length = fs.Length;
            if (length > MaxFileBytes)
            {
                reason = $"{length} bytes, over the {MaxFileBytes}-byte limit";
                return ReadOutcome.Corrupt;
            }
            bytes = new byte[length];
            int total = 0;
            while (total < bytes.Length)
            {
                int n = fs.Read(bytes, total, bytes.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total < bytes.Length) Array.Resize(ref bytes, total);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception e)
        {
            reason = e.Message;
            return ReadOutcome.Unreadable;
        }

        return Parse(bytes, out content, out reason);
    }

    private static ReadOutcome Parse(byte[] bytes, out FileContent? content, out string reason)
    {
        content = null;
        reason = "";
        var span = bytes.AsMemory();
        if (span.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..]; // hand-edited in a BOM-writing editor

        try
        {
            using var doc = JsonDocument.Parse(span, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "not a JSON object"; return ReadOutcome.Corrupt; }
            // Only the last copy of a repeated section would be read: the file was not written by us.
            var sections = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (p.NameEquals("version") || p.NameEquals("ints") || p.NameEquals("strings"))
                    if (!sections.Add(p.Name)) { reason = $"\"{p.Name}\" appears more than once"; return ReadOutcome.Corrupt; }
            }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v < 1)
            {
                reason = "no valid format version";
                return ReadOutcome.Corrupt;
            }

            JsonElement ints = default, strings = default;
            bool hasInts = root.TryGetProperty("ints", out ints);
            bool hasStrings = root.TryGetProperty("strings", out strings);
            if (hasInts && ints.ValueKind != JsonValueKind.Object) { reason = "\"ints\" is not an object"; return ReadOutcome.Corrupt; }
            if (hasStrings && strings.ValueKind != JsonValueKind.Object) { reason = "\"strings\" is not an object"; return ReadOutcome.Corrupt; }

            var c = new FileContent { Version = v };

            // A key written twice in one section: which copy is the real one cannot be told, so
            // neither is trusted, as with a key in both sections below.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var repeated = new HashSet<string>(StringComparer.Ordinal);

            if (hasInts)
            {
                foreach (var p in ints.EnumerateObject())
                {
                    if (!TryName(p, c, out var key)) continue;
                    if (!seen.Add(key)) { repeated.Add(key); continue; }
                    if (p.Value.ValueKind != JsonValueKind.Number)
                        c.Dropped.Add($"\"{PreferenceTable.Printable(key)}\" holds {Describe(p.Value)}, not a whole number");
                    else if (!p.Value.TryGetInt32(out int n))
                        c.Dropped.Add($"\"{PreferenceTable.Printable(key)}\" holds {Describe(p.Value)}, outside the 32-bit whole numbers");
                    else
                        c.Ints[key] = n;
                }
            }

            if (hasStrings)
            {
                seen.Clear();
                foreach (var p in strings.EnumerateObject())
                {
                    if (!TryName(p, c, out var key)) continue;
                    if (!seen.Add(key)) { repeated.Add(key); continue; }
                    string? s = null;
                    if (p.Value.ValueKind == JsonValueKind.String)
                    {
                        try { s = p.Value.GetString(); }
                        catch (InvalidOperationException) { }
                    }
                    if (s == null)
                        c.Dropped.Add($"\"{PreferenceTable.Printable(key)}\" holds {Describe(p.Value)}, not a valid string");
                    else if (s.Length > PreferenceTable.MaxStringLength)
                        c.Dropped.Add($"\"{PreferenceTable.Printable(key)}\" holds a string of {s.Length} characters");
                    else
                        c.Strings[key] = s;
                }
            }

            foreach (var key in repeated)
            {
                c.Ints.Remove(key);
                c.Strings.Remove(key);
                c.Dropped.Add($"\"{PreferenceTable.Printable(key)}\" appears more than once");
            }

            // One key, one kind: a key in both sections cannot be told apart, so neither copy is trusted.
            foreach (var key in c.Ints.Keys.Where(c.Strings.ContainsKey).ToList())
            {
                c.Ints.Remove(key);
                c.Strings.Remove(key);
                c.Dropped.Add($"\"{PreferenceTable.Printable(key)}\" is stored both as a number and as a string");
            }

            content = c;
            return ReadOutcome.Loaded;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            reason = bytes.Length == 0 ? "empty" : $"not valid JSON: {e.Message}";
            return ReadOutcome.Corrupt;
        }
    }

    private static bool TryName(JsonProperty p, FileContent c, out string key)
    {
        try
        {
            key = p.Name;
        }
        catch (InvalidOperationException)
        {
            key = "";
            c.Dropped.Add("a key that is not valid text");
            return false;
        }
        var problem = PreferenceTable.KeyProblem(key);
        if (problem == null) return true;
        c.Dropped.Add($"a key that {problem}");
        return false;
    }

    private static string Describe(JsonElement e)
    {
        string raw = e.GetRawText();
        if (raw.Length > 40) raw = raw[..40] + "…";
        return e.ValueKind switch
        {
            JsonValueKind.String => $"the string {raw}",
            JsonValueKind.Number => $"the number {raw}",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.True or JsonValueKind.False => $"the value {raw}",
            JsonValueKind.Null => "null",
            _ => "an unknown value",
        };
    }

    // ------------------------------------------------------------------------------------------ helpers

    private string CorruptName(string path)
    {
        var t = _utcNow();
        if (t.Kind == DateTimeKind.Local) t = t.ToUniversalTime();
        string stem = $"{path}.corrupt-{t.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        string name = stem;
        for (int i = 2; File.Exists(name) || Directory.Exists(name); i++) name = $"{stem}-{i}";
        return name;
    }

    private void MoveAside(string path)
    {
        try
        {
            string target = CorruptName(path);
            Writing(path);
            File.Move(path, target);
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
        string target = $"{FilePath}.v{version.ToString(CultureInfo.InvariantCulture)}";
        if (File.Exists(target) || Directory.Exists(target)) return; // kept on an earlier start, and told then
        try
        {
            Writing(target);
            File.Copy(path, target);
            _log.Warning($"Preferences: \"{path}\" was written by a newer version (format {version}); kept a copy as \"{target}\".");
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
            string target = CorruptName(path);
            Writing(target);
            File.Copy(path, target);
            _log.Warning($"Preferences: kept a copy of the damaged file as \"{target}\".");
        }
        catch (Exception e)
        {
            _log.Warning($"Preferences: could not keep a copy of the damaged file \"{path}\": {e.Message}");
        }
    }

    private void SetNotice(string message, bool overrideExisting)
    {
        if (Notice != null && !overrideExisting) return;
        Notice = message;
        _noticeIsSaveFailure = false;
    }

    private void TryDelete(string path)
    {
        try
        {
            Writing(path);
            File.Delete(path);
        }
        catch { /* best effort: a stale temp file is overwritten by the next save */ }
    }

    private void Writing(string path) => _beforeWrite?.Invoke(path);

    // ------------------------------------------------------------------------------------------ data directory

    /// <summary>
    /// Where preferences live: <c>--data-dir DIR</c> (or <c>--data-dir=DIR</c>) wins, then
    /// <c>FIELD_DAY_DATA_DIR</c>, then the platform's per-user configuration directory. Pure, so every
    /// platform's rule can be tested anywhere; with no usable home variable it answers a relative
    /// <c>field-day-data</c> (the working directory) rather than failing.
    /// </summary>
    public static string DefaultDataDirectory(IReadOnlyDictionary<string, string?> env, IReadOnlyList<string> args, HostOs os)
    {
        string? fromArgs = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "--data-dir" && i + 1 < args.Count) fromArgs = args[++i];
            else if (a.StartsWith("--data-dir=", StringComparison.Ordinal)) fromArgs = a["--data-dir=".Length..];
        }
        if (!string.IsNullOrEmpty(fromArgs)) return fromArgs;

        string? Env(string name) => env.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v) ? v : null;

        if (Env("FIELD_DAY_DATA_DIR") is { } explicitDir) return explicitDir;

        switch (os)
        {
            case HostOs.Windows:
                if (Env("APPDATA") is { } appData) return Join('\\', appData, "Field Day");
                if (Env("USERPROFILE") is { } profile) return Join('\\', profile, "AppData", "Roaming", "Field Day");
                break;
            case HostOs.MacOS:
                if (Env("HOME") is { } macHome) return Join('/', macHome, "Library", "Application Support", "Field Day");
                break;
            default:
                // XDG says a relative value is invalid and must be ignored.
                if (Env("XDG_CONFIG_HOME") is { } xdg && xdg.StartsWith('/')) return Join('/', xdg, "field-day");
                if (Env("HOME") is { } home) return Join('/', home, ".config", "field-day");
                break;
        }
        return "field-day-data";
    }

    /// <summary>The same rule for this process: its environment and operating system.</summary>
    public static string DefaultDataDirectory(IReadOnlyList<string> args) =>
        DefaultDataDirectory(CurrentEnvironment(), args, CurrentOs);

    public static HostOs CurrentOs =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;

    public static IReadOnlyDictionary<string, string?> CurrentEnvironment()
    {
        var result = new Dictionary<string, string?>(OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            result[(string)e.Key] = e.Value as string;
        return result;
    }

    private static string Join(char separator, string first, params string[] rest)
    {
        var path = first.TrimEnd('/', separator);
        if (path.Length == 0) path = first[..1]; // the root itself
        foreach (var part in rest) path = path.EndsWith(separator) ? path + part : path + separator + part;
        return path;
    }
}
