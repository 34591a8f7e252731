using System.Buffers;
using System.Text.Json;

namespace FieldDay.Platform;

/// <summary>How one write of a snapshot ended.</summary>
/// <param name="Snapshot">Which snapshot (the value of <see cref="FilePreferences.SnapshotsTaken"/> when it was taken).</param>
/// <param name="Problem">Why it did not reach the disk, or null when it did.</param>
public readonly record struct SaveResult(long Snapshot, string? Problem)
{
    public bool Succeeded => Problem == null;
}

// Saving: the frame thread serialises the table into a snapshot buffer (a few microseconds); one
// writer at a time, on the thread pool, puts the latest snapshot on disk. Two buffers change hands
// under the gate, so neither side ever reads a buffer the other is filling.
public sealed partial class FilePreferences
{
    private ArrayBufferWriter<byte> _snapshot = new(4096);
    private ArrayBufferWriter<byte> _writing = new(4096);
    private Utf8JsonWriter? _writer;
    private bool _snapshotPending;
    private long _snapshotsTaken;
    private bool _writerActive;

    /// <summary>The store whose writer this thread is running, if any.</summary>
    [ThreadStatic] private static FilePreferences? _writerOf;

    /// <summary>Stores with a write under way. The writer runs on a background thread, which the runtime
    /// would not wait for, so an orderly exit (Main returning, Environment.Exit) waits for them here, even
    /// when the store was never disposed.</summary>
    private static readonly HashSet<FilePreferences> Writing = new();
    private static bool _exitHooked;

    private static void WaitAtExit(object? sender, EventArgs e)
    {
        FilePreferences[] stores;
        lock (Writing) stores = Writing.ToArray();
        foreach (var store in stores) store.WaitForWrites();
    }

    /// <summary>Raised on the writer's thread after each write, successful or not. Handlers must be
    /// quick and must not wait on the frame thread.</summary>
    public event Action<SaveResult>? Written;

    /// <summary>How many snapshots have been handed to the writer so far; a save that found nothing to
    /// write (or a memory-only store) takes none.</summary>
    public long SnapshotsTaken { get { lock (_gate) return _snapshotsTaken; } }

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        _saveDueAt = double.IsNaN(_now) ? double.NaN : _now + AutoSaveDelaySeconds;
    }

    /// <summary>Under the gate: the snapshot, and the writer started if it is not running.</summary>
    private void SaveCore()
    {
        if (!_dirty) return;
        if (!_persistent)
        {
            // Memory-only run: the values already live where they will stay.
            _dirty = false;
            return;
        }

        // A snapshot not yet picked up is simply overwritten: the latest values win.
        PreferencesFile.Serialize(_table, _snapshot, ref _writer);
        if (_snapshot.WrittenCount > MaxFileBytes)
        {
            _snapshotPending = false;
            Failed($"the preferences would take {_snapshot.WrittenCount} bytes, over the {MaxFileBytes}-byte limit")?.Invoke();
            return;
        }
        _snapshotPending = true;
        _snapshotsTaken++;
        _dirty = false;
        _saveDueAt = double.NaN;
        if (_writerActive) return;
        _writerActive = true;
        lock (Writing)
        {
            Writing.Add(this);
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += WaitAtExit;
            }
        }
        ThreadPool.UnsafeQueueUserWorkItem(static self => self.WriteLoop(), this, preferLocal: false);
    }

    private void WriteLoop()
    {
        _writerOf = this;
        try
        {
            while (true)
            {
                long snapshot;
                lock (_gate)
                {
                    if (!_snapshotPending)
                    {
                        _writerActive = false;
                        lock (Writing) Writing.Remove(this);
                        Monitor.PulseAll(_gate);
                        return;
                    }
                    (_snapshot, _writing) = (_writing, _snapshot);
                    _snapshotPending = false;
                    snapshot = _snapshotsTaken;
                }

                string? problem = null;
                try
                {
                    _file.Replace(_writing.WrittenSpan);
                }
                catch (Exception e)
                {
                    problem = e.Message;
                }

                Action? report;
                lock (_gate) report = problem == null ? Succeeded() : Failed(problem);
                // Outside the gate: the log's sinks write files, and the frame must not wait on them.
                report?.Invoke();
                try { Written?.Invoke(new SaveResult(snapshot, problem)); }
                catch (Exception e) { _log.Limited(LogLevel.Error, "prefs-written-handler", $"Preferences: a save listener failed: {e.Message}", e); }
            }
        }
        finally
        {
            _writerOf = null;
        }
    }

    /// <summary>Under the gate; returns what to log once it is released.</summary>
    private Action? Succeeded()
    {
        _saveProblem = null;
        if (!_saveFailing) return null;
        _saveFailing = false;
        if (_noticeIsSaveFailure) { _notice = null; _noticeIsSaveFailure = false; }
        return () => _log.Info($"Preferences: saving to \"{FilePath}\" works again.");
    }

    /// <summary>Under the gate; returns what to log once it is released.</summary>
    private Action? Failed(string problem)
    {
        _saveProblem = problem;
        bool firstFailure = !_saveFailing;
        _saveFailing = true;
        // Those values still have to reach the disk; a newer snapshot already waiting holds them too.
        if (!_snapshotPending)
        {
            _dirty = true;
            _saveDueAt = double.IsNaN(_now) ? double.NaN : _now + RetryDelaySeconds;
        }
        // Once per run of failures: the retries every few seconds must not repeat it on screen.
        if (firstFailure && _notice == null)
        {
            SetNotice($"{_words.Changes} could not be saved: {problem}", overrideExisting: false);
            _noticeIsSaveFailure = true;
        }
        return () => _log.Limited(LogLevel.Warning, "prefs-save-failed", $"Preferences: could not save \"{FilePath}\": {problem}");
    }
}
