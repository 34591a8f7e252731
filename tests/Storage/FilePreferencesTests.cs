/*
 * Tests the preference store against real files in a temporary directory: loading damaged or
 * missing files, running without a writable disk, timed saves and the background writer. Most
 * tests open a store, change values, advance its time by hand through Tick, then read the file
 * directly to see what landed. Snapshots are taken on the calling thread but written on another,
 * so a test calls WaitForWrites, Flush or Dispose before it looks at the disk. Reopening the same
 * directory plays the part of the next start of the game.
 */
using System.Text;
using System.Text.Json;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Storage;

public sealed class FilePreferencesTests : IDisposable
{
    /// <summary>
    /// Fixed, so the name of a file moved aside can be predicted: 07:08:09 UTC on 6 May 2024
    /// becomes 20240506T070809Z.
    /// </summary>
    private static readonly DateTime Clock = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    private const string CorruptName = "prefs.json.corrupt-20240506T070809Z";

    private readonly TempDir _dir = new();
    /// <summary>
    /// Replaced during some tests so that later checks see just the lines logged from then on. A
    /// store already open keeps logging to the sink it was opened with.
    /// </summary>
    private MemoryLogSink _sink = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call builds a new store that reads the directory afresh, and it logs to whichever sink
    /// is current, so swap the sink before opening.
    /// </summary>
    private FilePreferences Open(string? dir = null) => new(dir ?? _dir.Path, new Log(_sink), () => Clock);

    private string Main => _dir.File("prefs.json");
    private string Backup => _dir.File("prefs.json.bak");

    /// <summary>Two real saves: the older state ends up in the backup, the newer one in prefs.json.</summary>
    private byte[] SaveOldThenNew()
    {
        using (var p = Open())
        {
            p.SetInt("Cash", 4000);
            p.SetInt("Level_No", 3);
            p.SetString("theName", "Old");
            p.Flush(); // on disk before the newer state, so it becomes the backup
            p.SetInt("Cash", 5000);
            p.SetInt("Level_No", 4);
            p.SetString("theName", "New");
            p.Save();
        }
        // Lines logged by these setup saves must not count in the checks of the test that follows.
        _sink = new MemoryLogSink();
        return File.ReadAllBytes(Main);
    }

    /// <summary>
    /// Reads the JSON without the store, so a value held merely in memory cannot pass for a saved
    /// one. A missing file or key gives null.
    /// </summary>
    private static int? OnDisk(string path, string key)
    {
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : null;
    }

    // ------------------------------------------------------------------------------------ damage

    public static TheoryData<string, bool> DamagedFiles()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in new[] { "truncated half", "last brace cut", "empty", "zero bytes", "binary garbage", "plain text",
                     "array root", "ints not an object", "no version", "oversize" })
        {
            // Ten kinds of damage, each with and without a backup, make twenty cases.
            data.Add(name, true);
            data.Add(name, false);
        }
        return data;
    }

    /// <summary>
    /// The two cut files are made from bytes the store really saved; the others are fixed contents.
    /// The oversize text is plain ASCII, so padding it to MaxFileBytes + 1 characters makes it
    /// exactly one byte too long. A name listed above but given no arm here throws.
    /// </summary>
    private static byte[] Damage(string name, byte[] good) => name switch
    {
        "truncated half" => good[..(good.Length / 2)],
        "last brace cut" => good[..^2],
        "empty" => [],
        "zero bytes" => new byte[4096],
        "binary garbage" => Enumerable.Range(0, 3000).Select(i => (byte)(i * 167 + 13)).ToArray(),
        "plain text" => "Cash=5000\nLevel_No=4\n"u8.ToArray(),
        "array root" => "[1, 2, 3]"u8.ToArray(),
        "ints not an object" => """{"version":1,"ints":[5000],"strings":{}}"""u8.ToArray(),
        "no version" => """{"ints":{"Cash":5000},"strings":{}}"""u8.ToArray(),
        // Valid JSON: only the size cap can reject it.
        "oversize" => Encoding.UTF8.GetBytes("""{"version":1,"ints":{"Cash":5000},"strings":{}}""".PadRight((int)FilePreferences.MaxFileBytes + 1)),
        _ => throw new ArgumentException(name),
    };

    [Theory, MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_backup_or_defaults_loaded(string damage, bool backupExists)
    {
        var bad = Damage(damage, SaveOldThenNew());
        File.WriteAllBytes(Main, bad);
        if (!backupExists) File.Delete(Backup);

        using (var p = Open())
        {
            Assert.True(p.IsPersistent);
            // The bad file has been moved, not copied, and the values now in use have not yet been
            // written in its place.
            Assert.False(File.Exists(Main));
            var aside = _dir.File(CorruptName);
            Assert.True(File.Exists(aside));
            Assert.Equal(bad.Length, new FileInfo(aside).Length);
            Assert.True(_sink.Contains(LogLevel.Warning, "is damaged"));

            if (backupExists)
            {
                Assert.Equal((4000, 3, "Old"), (p.GetInt("Cash"), p.GetInt("Level_No"), p.GetString("theName")));
                Assert.Equal("Saved progress was damaged and has been restored from the backup.", p.Notice);
            }
            else
            {
                // GetInt gives 0 for a missing key, so HasKey is needed to tell a reset store from
                // one holding a saved 0.
                Assert.Equal((0, false, ""), (p.GetInt("Cash"), p.HasKey("Cash"), p.GetString("theName")));
                Assert.Equal("Saved progress was damaged and has been reset.", p.Notice);
            }
        }

        // The next start finds a sound file (or a fresh install) and has nothing to report.
        _sink = new MemoryLogSink();
        // With a backup, this passes because closing the first store wrote the restored values to
        // prefs.json. Were the file still missing, the backup would be used again and bring its
        // notice back.
        using var again = Open();
        Assert.Null(again.Notice);
        Assert.DoesNotContain(_sink.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(backupExists ? 4000 : 0, again.GetInt("Cash"));
    }

    /// <summary>
    /// Each row spoils one entry in JSON that is otherwise well formed. The range rows use
    /// 3000000000, above the int maximum of 2147483647, and -2147483649, one below the minimum. A
    /// key present in both sections must load from neither. Where the last column is null, the test
    /// relies on the logged warning alone.
    /// </summary>
    public static TheoryData<string, string, string, string?> DamagedEntries => new()
    {
        // name, extra "ints" entries, extra "strings" entries, the key that must be gone
        { "string in ints", "\"Level_No\": \"three\"", "", "Level_No" },
        { "above int range", "\"Level_No\": 3000000000", "", "Level_No" },
        { "below int range", "\"Level_No\": -2147483649", "", "Level_No" },
        { "fraction", "\"Level_No\": 1.5", "", "Level_No" },
        { "boolean", "\"Level_No\": true", "", "Level_No" },
        { "null", "\"Level_No\": null", "", "Level_No" },
        { "object", "\"Level_No\": {\"n\": 3}", "", "Level_No" },
        { "number in strings", "", "\"theCompany\": 5", "theCompany" },
        { "lone surrogate", "", "\"theCompany\": \"\\uD800\"", "theCompany" },
        { "control character in key", "\"Level\\u0001No\": 3", "", null },
        { "oversized key", $"\"{new string('k', 300)}\": 3", "", null },
        { "same key in both sections", "\"Level_No\": 3", "\"Level_No\": \"3\"", "Level_No" },
    };

    [Theory, MemberData(nameof(DamagedEntries))]
    public void A_damaged_entry_drops_that_key_only(string _, string extraInts, string extraStrings, string? gone)
    {
        // Adds the comma only when there is an entry to follow it. A stray comma would break the
        // whole JSON and test file damage instead of entry damage.
        string Sep(string s) => s.Length == 0 ? "" : ", " + s;
        File.WriteAllText(Main,
            "{\"version\": 1, \"ints\": {\"Cash\": 4000" + Sep(extraInts) + "}, \"strings\": {\"theName\": \"Old\"" + Sep(extraStrings) + "}}");

        using (var p = Open())
        {
            // Both keys share a section with the entries under test, so their survival shows that
            // a bad entry does not cost its neighbours.
            Assert.Equal((4000, "Old"), (p.GetInt("Cash"), p.GetString("theName")));
            if (gone != null) Assert.False(p.HasKey(gone));
            Assert.True(_sink.Contains(LogLevel.Warning, "dropped an entry"));
            Assert.True(File.Exists(Main));                       // the rest of the file is still the truth
            Assert.True(File.Exists(_dir.File(CorruptName)));     // and the original is kept for a look
            Assert.NotNull(p.Notice);
        }

        _sink = new MemoryLogSink();
        using var again = Open();
        // The bad entry would be dropped with a warning again if it were still there, so silence
        // shows the cleaned file was written back.
        Assert.DoesNotContain(_sink.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(4000, again.GetInt("Cash"));
    }

    [Fact]
    public void A_missing_file_is_restored_from_the_backup()
    {
        SaveOldThenNew();
        File.Delete(Main);

        using var p = Open();
        Assert.Equal((4000, "Old"), (p.GetInt("Cash"), p.GetString("theName")));
        Assert.Equal("Saved progress was damaged and has been restored from the backup.", p.Notice);
        // A missing file gets the same notice as a damaged one, but there was nothing to move
        // aside.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void When_the_backup_is_damaged_too_both_are_moved_aside_and_defaults_loaded()
    {
        SaveOldThenNew();
        // The two files get different contents so that the checks below can tell which one ended
        // up under which name.
        File.WriteAllText(Main, "{");
        File.WriteAllText(Backup, "}");

        using var p = Open();
        Assert.False(p.HasKey("Cash"));
        Assert.Equal("Saved progress was damaged and has been reset.", p.Notice);
        Assert.Equal("{", File.ReadAllText(_dir.File(CorruptName)));
        Assert.Equal("}", File.ReadAllText(_dir.File("prefs.json.bak.corrupt-20240506T070809Z")));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_overwrite_the_first()
    {
        // Neither text is JSON, and the fixed clock gives both the same stamp, so the second must
        // take the "-2" suffix to leave the first intact.
        File.WriteAllText(Main, "first");
        Open().Dispose();
        File.WriteAllText(Main, "second");
        Open().Dispose();

        Assert.Equal("first", File.ReadAllText(_dir.File(CorruptName)));
        Assert.Equal("second", File.ReadAllText(_dir.File(CorruptName + "-2")));
    }

    // ------------------------------------------------------------------------------------ unwritable

    [Fact]
    public void An_uncreatable_directory_falls_back_to_memory_with_one_log_line()
    {
        File.WriteAllText(_dir.File("file"), "a regular file, so nothing can be created below it, even as root");
        var dir = Path.Combine(_dir.Path, "file", "sub");

        using (var p = Open(dir))
        {
            Assert.False(p.IsPersistent);
            Assert.StartsWith("Progress could not be saved: ", p.Notice);
            p.SetInt("Cash", 100);
            p.SetString("theName", "Anna");
            p.Save();
            // These ticks lie far enough apart to make an automatic save due, which must neither
            // throw nor log again.
            p.Tick(0);
            p.Tick(100);
            p.Flush();
            Assert.Equal((100, "Anna"), (p.GetInt("Cash"), p.GetString("theName")));
        }
        // Checked after the store has closed, so the one line covers opening, saving, ticking,
        // flushing and disposal together.
        Assert.Single(_sink.Lines);
        Assert.Equal(LogLevel.Warning, _sink.Lines[0].Level);
    }

    [Fact]
    public void A_save_that_fails_later_is_reported_and_retried_without_throwing()
    {
        var dir = Path.Combine(_dir.Path, "data");
        using var p = Open(dir);
        p.SetInt("Cash", 100);
        // This first save succeeds, so the failure below hits a store that was working and not one
        // that fell back to memory at opening.
        p.Flush();

        // The directory disappears under the running game and a file takes its place.
        Directory.Delete(dir, recursive: true);
        File.WriteAllText(dir, "");
        p.SetInt("Cash", 200);
        p.Save();
        p.WaitForWrites();
        // A second attempt while the directory is still blocked must fail as quietly as the first.
        p.Save();
        p.WaitForWrites();

        Assert.True(p.HasPendingWrites);
        Assert.StartsWith("Progress could not be saved: ", p.Notice);
        Assert.True(_sink.Contains(LogLevel.Warning, "could not save"));
        Assert.Equal(200, p.GetInt("Cash"));

        File.Delete(dir);
        Directory.CreateDirectory(dir);
        // No value changes before this save: the 200 left over from the failed attempts is still
        // pending and must now reach the disk.
        p.Save();
        p.WaitForWrites();

        Assert.False(p.HasPendingWrites);
        Assert.Null(p.Notice);
        Assert.Equal(200, OnDisk(Path.Combine(dir, "prefs.json"), "Cash"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_never_overwritten()
    {
        // Unreadable is treated differently from damaged: the store cannot tell what is there, so
        // it neither moves it aside nor writes in its place.
        Directory.CreateDirectory(Main); // unreadable as a file, whoever runs the test

        using (var p = Open())
        {
            Assert.False(p.IsPersistent);
            Assert.Equal("Saved progress could not be read and has been reset for this run; changes will not be saved.", p.Notice);
            p.SetInt("Cash", 1);
            p.Save();
        }
        // Checked after disposal, so neither the explicit save nor the closing one replaced the
        // directory.
        Assert.True(Directory.Exists(Main));
    }

    // ------------------------------------------------------------------------------------ auto-save

    [Fact]
    public void Pending_writes_are_saved_two_seconds_after_the_first_of_them()
    {
        using var p = Open();
        p.Tick(10.0);
        p.SetInt("Cash", 1);
        p.Tick(10.5);
        p.SetInt("Cash", 2);   // a later write does not push the save back
        // The first write came at 10.0, so the save is due at 12.0 and 1.99 seconds is still too
        // early. Had the write at 10.5 restarted the wait, the save would come at 12.5 and the
        // check at 12.0 would fail.
        p.Tick(11.99);
        Assert.Equal(0, p.SnapshotsTaken);

        p.Tick(12.0);
        Assert.Equal(1, p.SnapshotsTaken);
        // Tick has taken the snapshot, but another thread writes it, so the file can be read
        // reliably after this wait.
        p.WaitForWrites();
        Assert.Equal(2, OnDisk(Main, "Cash"));
        Assert.False(p.HasPendingWrites);
        Assert.False(File.Exists(_dir.File("prefs.json.tmp")));
    }

    [Fact]
    public void Writes_before_the_first_tick_start_their_wait_at_that_tick()
    {
        using var p = Open();
        p.SetInt("Cash", 1);
        // The store learns the time from Tick alone. The earlier write therefore counts from 50.0,
        // is not yet due at 51.9 and is saved at 52.0.
        p.Tick(50.0);
        p.Tick(51.9);
        Assert.Equal(0, p.SnapshotsTaken);
        p.Tick(52.0);
        p.WaitForWrites();
        Assert.Equal(1, OnDisk(Main, "Cash"));
    }

    [Fact]
    public void A_write_every_frame_still_saves_every_two_seconds_and_not_every_frame()
    {
        using var p = Open();
        var saveTimes = new List<double>();
        long taken = 0;
        // Seven seconds at 60 frames a second. Saves two seconds apart give three or four; a wait
        // restarted by each write would give none, and saving each frame would give hundreds.
        for (int frame = 0; frame <= 7 * 60; frame++)
        {
            double t = frame / 60.0;
            p.SetInt("Frame", frame);
            p.Tick(t);
            if (p.SnapshotsTaken != taken) { saveTimes.Add(t); taken = p.SnapshotsTaken; }
        }
        p.WaitForWrites();
        // Each frame stores its own number, so a last save at 6.0 seconds must leave 360 in the
        // file.
        Assert.Equal((int)Math.Round(saveTimes[^1] * 60), OnDisk(Main, "Frame")); // the last snapshot is what landed

        Assert.InRange(saveTimes.Count, 3, 4);
        // Time moves in steps of 1/60 second, so a save may come one frame late; the tiny extra
        // term absorbs floating-point rounding.
        Assert.InRange(saveTimes[0], 1.99, 2.0 + 1 / 60.0 + 1e-9);
        for (int i = 1; i < saveTimes.Count; i++)
            Assert.InRange(saveTimes[i] - saveTimes[i - 1], 1.99, 2.0 + 1 / 60.0 + 1e-9);
    }

    [Fact]
    public void Dispose_saves_pending_writes_and_a_clean_store_writes_nothing()
    {
        // Reading a missing key must not mark the store as changed, or closing it would create a
        // file.
        using (var clean = Open()) { clean.GetInt("Cash"); }
        Assert.False(File.Exists(Main));

        var p = Open();
        p.SetInt("Cash", 7);
        // Starts the two-second wait, which no later tick completes, so the value can reach the
        // disk through Dispose alone.
        p.Tick(0);
        p.Dispose();
        Assert.Equal(7, OnDisk(Main, "Cash"));
    }

    // ------------------------------------------------------------------------------------ off the frame thread

    /// <summary>A store whose writer stops inside its first write to the temp file until let go, so a
    /// test can ask for saves while one is under way. Records which threads touched the disk.</summary>
    private sealed class HeldWriter : IDisposable
    {
        /// <summary>
        /// The writer sets Entered once it is inside the first write, and the test sets Release to
        /// let it go on. Between the two, the test knows that a write is under way.
        /// </summary>
        public readonly ManualResetEventSlim Entered = new(), Release = new();
        public readonly List<int> Threads = new();
        public readonly List<SaveResult> Results = new();
        public readonly FilePreferences Prefs;
        /// <summary>
        /// Set at the first stop, so later writes pass straight through.
        /// </summary>
        private bool _held;

        public HeldWriter(string dir, Log log)
        {
            // The store calls this with a path before writing to it, on the thread doing the
            // write. Blocking here holds the write up, and throwing makes it fail.
            Prefs = new FilePreferences(dir, log, () => Clock, FilePreferences.FileName, null, path =>
            {
                if (!path.EndsWith(".tmp", StringComparison.Ordinal)) return;
                lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
                if (_held) return;
                _held = true;
                Entered.Set();
                // A guard against hanging the run, not a timing: the test lets go as soon as it has asked.
                if (!Release.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("never let go");
            });
            Prefs.Written += r => { lock (Results) Results.Add(r); };
        }

        /// <summary>
        /// Set Release before this when a write is held, since closing the store waits for that
        /// write.
        /// </summary>
        public void Dispose() => Prefs.Dispose();
    }

    [Fact]
    public void Saves_asked_for_during_a_write_fold_into_one_and_the_latest_values_win()
    {
        using var held = new HeldWriter(_dir.Path, new Log(_sink));
        var p = held.Prefs;
        p.SetInt("Cash", 1);
        p.Save();
        // Without this wait, the saves below might overtake snapshot 1 before the writer picked it
        // up, and the expected results would depend on timing.
        Assert.True(held.Entered.Wait(TimeSpan.FromSeconds(30)), "the first write never started");

        // The first write is stuck on the disk; the frame goes on saving.
        p.SetInt("Cash", 2);
        p.Save();
        p.SetInt("Cash", 3);
        p.Save();
        Assert.True(p.HasPendingWrites);
        // Counts saves asked for, not writes: each Save takes its snapshot at once, even while the
        // writer is stuck.
        Assert.Equal(3, p.SnapshotsTaken);
        held.Release.Set();
        p.WaitForWrites();

        // Snapshot 2 was overtaken before the writer came back for it: two writes, not three.
        Assert.Equal([new SaveResult(1, null), new SaveResult(3, null)], held.Results);
        Assert.Equal(3, OnDisk(Main, "Cash"));
        // Each write turns the file before it into the backup. The backup holds 1 because the
        // value 2 was folded away and never became prefs.json.
        Assert.Equal(1, OnDisk(Backup, "Cash"));
        Assert.False(p.HasPendingWrites);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, held.Threads);
    }

    [Fact]
    public async Task Closing_the_store_waits_for_the_write_under_way_and_then_writes_the_last_values()
    {
        var held = new HeldWriter(_dir.Path, new Log(_sink));
        held.Prefs.SetInt("Cash", 1);
        held.Prefs.Save();
        Assert.True(held.Entered.Wait(TimeSpan.FromSeconds(30)), "the first write never started");
        held.Prefs.SetInt("Cash", 2); // not saved yet: closing must take it

        // Closing blocks until the held write ends. Called directly, it would keep this test from
        // reaching the line that releases the writer.
        var closing = Task.Run(held.Dispose);
        held.Release.Set();
        await closing;

        Assert.Equal(2, OnDisk(Main, "Cash"));
        // One result for the held write of 1 and one for the write of 2 that closing added.
        Assert.Equal(2, held.Results.Count);
        Assert.All(held.Results, r => Assert.True(r.Succeeded));
    }

    [Fact]
    public void A_failed_write_is_reported_to_its_listener_and_the_log_and_is_retried_with_the_latest_values()
    {
        // Captured by the callback below, so changing it lets the same store meet a full disk
        // first and a working one later.
        bool refuse = true;
        var results = new List<SaveResult>();
        using var p = new FilePreferences(_dir.Path, new Log(_sink), () => Clock, FilePreferences.FileName, null,
            path => { if (refuse && path.EndsWith(".tmp", StringComparison.Ordinal)) throw new IOException("No space left on device"); });
        p.Written += r => { lock (results) results.Add(r); };
        // Sets the store's time to 0, the point from which the retry delay below is measured.
        p.Tick(0);
        p.SetInt("Cash", 1);
        p.Save();
        p.WaitForWrites();

        // A result carries the snapshot's number and the error text, which is null on success.
        Assert.Equal([new SaveResult(1, "No space left on device")], results);
        Assert.Equal("No space left on device", p.SaveProblem);
        Assert.True(_sink.Contains(LogLevel.Warning, "could not save"));
        Assert.True(p.HasPendingWrites); // the values still have to go

        refuse = false;
        p.SetInt("Cash", 2);
        p.Tick(FilePreferences.RetryDelaySeconds); // the retry, with what the table holds now
        p.WaitForWrites();
        // The retry takes a new snapshot, number 2, instead of resending the first, which is how
        // the value 2 gets to the disk.
        Assert.Equal(new SaveResult(2, null), results[^1]);
        Assert.Null(p.SaveProblem);
        Assert.Equal(2, OnDisk(Main, "Cash"));
    }
}
