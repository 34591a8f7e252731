using System.Text;
using System.Text.Json.Nodes;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Storage;

/// <summary>
/// Both saved files, progress and settings, against damaged and hostile contents: the stores always
/// come up, keep what can be kept, move the bad file aside (never delete it), and say once, in words
/// a player understands, whether the backup was used or the file was reset.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    private static readonly DateTime Clock = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    private const string Stamp = ".corrupt-20240506T070809Z";
    private const string Progress = "prefs.json", Settings = "settings.json";

    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _sink = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>Per file: a key every case leaves alone, its value in the backup and in the newer file,
    /// and a key the entry cases damage.</summary>
    private static (string Kept, int Old, int New, string Victim) KeysOf(string file) => file == Progress
        ? ("Cash", 4000, 5000, "Level_No")
        : ("display.width", 1400, 1600, "audio.music");

    /// <summary>Two real saves, so the backup holds the older state and the file the newer.</summary>
    private byte[] SaveOldThenNew(string file)
    {
        var (kept, old, @new, victim) = KeysOf(file);
        using (var p = Raw(file))
        {
            p.SetInt(kept, old);
            p.SetInt(victim, 20);
            p.Flush(); // on disk before the newer state, so it becomes the backup
            p.SetInt(kept, @new);
            p.SetInt(victim, 30);
            p.Save();
        }
        return File.ReadAllBytes(_dir.File(file));
    }

    private FilePreferences Raw(string file, Action<string>? beforeWrite = null) =>
        new(_dir.Path, new Log(_sink), () => Clock, file, file == Progress ? NoticeWording.Progress : NoticeWording.Settings, beforeWrite);

    /// <summary>The store the game opens for that file; for settings, also what it loads.</summary>
    private (FilePreferences Prefs, GameSettings? Loaded) Open(string file, Action<string>? beforeWrite = null)
    {
        var prefs = Raw(file, beforeWrite);
        GameSettings? loaded = file == Settings ? new SettingsStore(prefs, new Log(_sink)).Load() : null;
        return (prefs, loaded);
    }

    // ------------------------------------------------------------------ the whole file is bad

    private static string Nested(int depth) =>
        "{\"version\":1,\"ints\":{\"a\":" + new string('[', depth) + new string(']', depth) + "},\"strings\":{}}";

    private static byte[] WholeDamage(string name, byte[] good) => name switch
    {
        "truncated" => good[..(good.Length / 2)],
        "empty" => [],
        "binary garbage" => Enumerable.Range(0, 3000).Select(i => (byte)(i * 167 + 13)).ToArray(),
        "deeply nested" => Encoding.UTF8.GetBytes(Nested(100_000)),
        "nested just past the limit" => Encoding.UTF8.GetBytes(Nested(20)),
        "root is an array" => "[1, 2, 3]"u8.ToArray(),
        "section of the wrong type" => """{"version":1,"ints":[5000],"strings":{}}"""u8.ToArray(),
        "huge version" => """{"version":1e999,"ints":{},"strings":{}}"""u8.ToArray(),
        "section twice" => """{"version":1,"ints":{"Cash":1},"strings":{},"ints":{"Cash":2}}"""u8.ToArray(),
        _ => throw new ArgumentException(name),
    };

    public static TheoryData<string, string, bool> WholeFileCases()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var file in new[] { Progress, Settings })
            foreach (var name in new[] { "truncated", "empty", "binary garbage", "deeply nested", "nested just past the limit",
                         "root is an array", "section of the wrong type", "huge version", "section twice" })
            {
                data.Add(file, name, true);
                data.Add(file, name, false);
            }
        return data;
    }

    [Theory, MemberData(nameof(WholeFileCases))]
    public void A_bad_file_is_moved_aside_and_the_backup_or_the_defaults_come_up(string file, string damage, bool backup)
    {
        var bad = WholeDamage(damage, SaveOldThenNew(file));
        File.WriteAllBytes(_dir.File(file), bad);
        if (!backup) File.Delete(_dir.File(file + ".bak"));
        var (kept, old, _, _) = KeysOf(file);

        var (prefs, loaded) = Open(file);
        using (prefs)
        {
            Assert.True(prefs.IsPersistent);
            Assert.Equal(bad, File.ReadAllBytes(_dir.File(file + Stamp)));
            Assert.Equal(backup ? old : 0, prefs.GetInt(kept));
            Assert.Contains(backup ? "restored from the backup" : "has been reset", prefs.Notice);
            if (loaded != null) Assert.Equal(backup ? old : GameSettings.Defaults.WindowWidth, loaded.WindowWidth);
        }

        // Told once: the next start finds a sound file and says nothing.
        using var again = Raw(file);
        Assert.Null(again.Notice);
        Assert.Equal(backup ? old : 0, again.GetInt(kept));
    }

    [Theory]
    [InlineData(Progress)]
    [InlineData(Settings)]
    public void A_hundred_megabyte_file_is_refused_unread(string file)
    {
        SaveOldThenNew(file);
        // Sparse: a valid start, then zeros to 100 MB, without writing 100 MB to the disk.
        using (var fs = new FileStream(_dir.File(file), FileMode.Create))
        {
            fs.Write("{\"version\":1,\"ints\":{\"Cash\":1},\"strings\":{}}"u8);
            fs.SetLength(100L * 1024 * 1024);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        var (prefs, _) = Open(file);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        using (prefs)
        {
            Assert.True(allocated < 4 * 1024 * 1024, $"opening allocated {allocated} bytes");
            Assert.Equal(100L * 1024 * 1024, new FileInfo(_dir.File(file + Stamp)).Length);
            Assert.Equal(KeysOf(file).Old, prefs.GetInt(KeysOf(file).Kept));
            Assert.Contains("restored from the backup", prefs.Notice);
            Assert.True(_sink.Contains(LogLevel.Warning, "over the"));
        }
    }

    // ------------------------------------------------------------------ the format alone

    /// <summary>What the store writes, as bytes: a kept key, a victim key and an awkward name.</summary>
    private static byte[] Written(string file)
    {
        var (kept, _, @new, victim) = KeysOf(file);
        var table = new PreferenceTable(null);
        table.SetInt(kept, @new);
        table.SetInt(victim, 30);
        table.SetString("theName", "Ånna \"Q\" \u0001 😀");
        return PreferencesFile.Serialize(table);
    }

    [Theory, MemberData(nameof(WholeFileCases))]
    public void The_format_refuses_an_unsound_file_whole(string file, string damage, bool _)
    {
        var outcome = PreferencesFile.Parse(WholeDamage(damage, Written(file)), out var content, out var reason);

        Assert.Equal(ReadOutcome.Corrupt, outcome);
        Assert.Null(content);
        Assert.NotEqual("", reason);
    }

    [Theory, MemberData(nameof(EntryCases))]
    public void The_format_drops_only_the_entries_it_cannot_trust(string file, string entry, string gone)
    {
        var (kept, _, @new, victim) = KeysOf(file);
        var json = JsonNode.Parse(Written(file))!;
        json["ints"]!.AsObject().Remove(victim);
        var text = json.ToJsonString().Replace("\"ints\":{", "\"ints\":{" + entry + ",", StringComparison.Ordinal);

        var outcome = PreferencesFile.Parse(Encoding.UTF8.GetBytes(text), out var content, out _);

        Assert.Equal(ReadOutcome.Loaded, outcome);
        Assert.False(content!.Ints.ContainsKey(gone) || content.Strings.ContainsKey(gone));
        Assert.Equal(@new, content.Ints[kept]);
        Assert.Equal("Ånna \"Q\" \u0001 😀", content.Strings["theName"]);
        Assert.NotEmpty(content.Dropped);
    }

    [Fact]
    public void What_the_format_writes_it_reads_back_whole_with_a_byte_order_mark_or_without()
    {
        var bytes = Written(Progress);
        foreach (var form in new[] { bytes, [0xEF, 0xBB, 0xBF, .. bytes] })
        {
            Assert.Equal(ReadOutcome.Loaded, PreferencesFile.Parse(form, out var content, out _));
            Assert.Empty(content!.Dropped);
            Assert.Equal(PreferencesFile.FormatVersion, content.Version);
            Assert.Equal(new[] { ("Cash", 5000), ("Level_No", 30) }, content.Ints.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (kv.Key, kv.Value)));
            Assert.Equal("Ånna \"Q\" \u0001 😀", Assert.Single(content.Strings).Value);
        }
    }

    // ------------------------------------------------------------------ some entries are bad

    public static TheoryData<string, string, string> EntryCases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var file in new[] { Progress, Settings })
        {
            string v = KeysOf(file).Victim;
            // file, the entry added to the "ints" section (the victim's own entry is taken out first), the key that must not load
            data.Add(file, $"\"{v}\": \"loud\"", v);
            data.Add(file, $"\"{v}\": true", v);
            data.Add(file, $"\"{v}\": 1e400", v);
            data.Add(file, $"\"{v}\": 123456789012345678901234567890", v);
            data.Add(file, $"\"{v}\": -2147483649", v);
            data.Add(file, $"\"{v}\": 0.5", v);
            data.Add(file, $"\"{v}\\u0007\": 5", v + "\u0007");
            data.Add(file, $"\"{v}\\u0000x\": 5", v + "\u0000x");
            data.Add(file, $"\"{v}\\n\": 5", v + "\n");
            // Both copies distrusted, whether they agree or not: the file was not written by us.
            data.Add(file, $"\"{v}\": 40, \"{v}\": 41", v);
            data.Add(file, $"\"{v}\": 40, \"{v}\": 40", v);
        }
        return data;
    }

    [Theory, MemberData(nameof(EntryCases))]
    public void A_bad_entry_is_dropped_the_rest_kept_and_a_copy_put_aside(string file, string entry, string gone)
    {
        SaveOldThenNew(file);
        var (kept, _, @new, victim) = KeysOf(file);
        var json = JsonNode.Parse(File.ReadAllText(_dir.File(file)))!;
        json["ints"]!.AsObject().Remove(victim);
        var text = json.ToJsonString().Replace("\"ints\":{", "\"ints\":{" + entry + ",", StringComparison.Ordinal);
        File.WriteAllText(_dir.File(file), text);

        var (prefs, loaded) = Open(file);
        using (prefs)
        {
            Assert.False(prefs.HasKey(gone));
            Assert.Equal(@new, prefs.GetInt(kept));
            Assert.Equal(text, File.ReadAllText(_dir.File(file + Stamp)));
            Assert.Contains("was damaged and has been reset", prefs.Notice);
            if (loaded != null)
            {
                Assert.Equal(@new, loaded.WindowWidth);
                Assert.Equal(GameSettings.Defaults.MusicVolume, loaded.MusicVolume);
            }
        }

        // The cleaned file was written back: nothing more to report.
        using var again = Raw(file);
        Assert.Null(again.Notice);
        Assert.Equal(@new, again.GetInt(kept));
    }

    // ------------------------------------------------------------------ the file cannot be had

    [Theory]
    [InlineData(Progress, true)]
    [InlineData(Progress, false)]
    [InlineData(Settings, true)]
    [InlineData(Settings, false)]
    public void A_directory_where_the_file_should_be_is_left_alone_and_play_goes_on_in_memory(string file, bool backup)
    {
        SaveOldThenNew(file);
        File.Delete(_dir.File(file));
        if (!backup) File.Delete(_dir.File(file + ".bak"));
        Directory.CreateDirectory(_dir.File(file));
        File.WriteAllText(Path.Combine(_dir.File(file), "keep.txt"), "someone's");
        var (kept, old, _, _) = KeysOf(file);

        var (prefs, _) = Open(file);
        using (prefs)
        {
            Assert.False(prefs.IsPersistent);
            Assert.Equal(backup ? old : 0, prefs.GetInt(kept));
            Assert.Contains(backup ? "could not be read and has been restored from the backup" : "could not be read and has been reset", prefs.Notice);
            prefs.SetInt(kept, 7);
            prefs.Save();
            Assert.Equal(7, prefs.GetInt(kept));
        }
        Assert.Equal("someone's", File.ReadAllText(Path.Combine(_dir.File(file), "keep.txt")));
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path, "*" + Stamp + "*"));
    }

    /// <summary>A named pipe opened for reading waits for a writer, for ever: at any of the file's
    /// names it must be neither opened nor replaced, and start-up must not wait on it.</summary>
    [Theory]
    [InlineData(Progress, "")]
    [InlineData(Progress, ".bak")]
    [InlineData(Progress, ".tmp")]
    [InlineData(Settings, "")]
    [InlineData(Settings, ".bak")]
    [InlineData(Settings, ".tmp")]
    public void A_pipe_at_one_of_the_files_names_is_never_opened_and_play_goes_on(string file, string suffix)
    {
        if (!NamedPipes.Supported) return;
        SaveOldThenNew(file);
        var pipe = _dir.File(file + suffix);
        File.Delete(pipe);
        NamedPipes.Fifo(pipe);
        var (kept, old, @new, _) = KeysOf(file);

        FilePreferences? prefs = null;
        int loaded = -1;
        bool finished = NamedPipes.FinishesWithoutWaitingOnPipes(() =>
        {
            prefs = Open(file).Prefs;
            loaded = prefs.GetInt(kept);
            prefs.SetInt(kept, 7);
            prefs.Save();
            prefs.WaitForWrites(); // the write, on its own thread, must not wait on the pipe either
        }, pipe);
        Assert.True(finished, "the store waited on the pipe");

        Assert.Equal(suffix == "" ? old : @new, loaded);
        using (prefs)
        {
            if (suffix == "")
            {
                // Like a folder in its place: the backup for this run, and nothing written.
                Assert.False(prefs!.IsPersistent);
                Assert.Contains("could not be read and has been restored from the backup for this run; changes will not be saved", prefs.Notice);
            }
            else
            {
                // The file itself is sound, but saving would open or replace the pipe: the save fails and says why.
                Assert.True(prefs!.IsPersistent);
                Assert.Contains($"could not be saved: {file + suffix} is in the way", prefs.Notice);
                using var onDisk = new FilePreferences(_dir.Path, new Log(), () => Clock, file);
                Assert.Equal(@new, onDisk.GetInt(kept));
            }
            Assert.NotNull(prefs.SaveProblem);
            Assert.Equal(7, prefs.GetInt(kept));
        }
        Assert.True(NamedPipes.IsFifo(pipe), "the pipe was replaced");
    }

    /// <summary>A newer build's file keeps a copy of itself aside before this build writes only
    /// what it understands over it; the player hears of it once, and the copy is never replaced.</summary>
    [Theory]
    [InlineData(Progress, "Saved progress comes from a newer version of Field Day; a copy is kept as prefs.json.v99.")]
    [InlineData(Settings, "The settings file comes from a newer version of Field Day; a copy is kept as settings.json.v99.")]
    public void A_newer_format_file_is_kept_aside_once_before_it_is_rewritten(string file, string notice)
    {
        var (kept, _, _, _) = KeysOf(file);
        string Newer(int value) => "{\"version\": 99, \"ints\": {\"" + kept + "\": " + value + "}, \"strings\": {}, \"garden\": {\"beds\": 4}}";
        File.WriteAllText(_dir.File(file), Newer(5000));
        var copy = _dir.File(file + ".v99");

        var (prefs, _) = Open(file);
        using (prefs)
        {
            Assert.Equal(5000, prefs.GetInt(kept));
            Assert.Equal(notice, prefs.Notice);
            prefs.SetInt(kept, 5100);
        }
        Assert.Equal(Newer(5000), File.ReadAllText(copy));
        Assert.Contains("\"version\": 1,", File.ReadAllText(_dir.File(file)));
        Assert.True(_sink.Contains(LogLevel.Warning, "newer version (format 99)"));

        // Rewritten as this build's format: nothing more to say on the next start.
        using (var again = Raw(file)) Assert.Null(again.Notice);

        // A newer build writes again: the copy already kept is not replaced.
        File.WriteAllText(_dir.File(file), Newer(9000));
        using (var third = Raw(file)) Assert.Equal(9000, third.GetInt(kept));
        Assert.Equal(Newer(5000), File.ReadAllText(copy));
    }

    /// <summary>A second copy of the game on the same folder reads it but never writes, so neither
    /// the first copy's file nor its save under way (its temp file) is touched.</summary>
    [Theory]
    [InlineData(Progress, "Another copy of Field Day is using this data folder: progress will not be saved this run.")]
    [InlineData(Settings, "Another copy of Field Day is using this data folder: settings will not be saved this run.")]
    public void A_second_copy_on_the_folder_plays_from_it_and_writes_nothing(string file, string notice)
    {
        var onDisk = SaveOldThenNew(file);
        File.WriteAllText(_dir.File(file + ".tmp"), "the first copy's save under way");
        var (kept, _, @new, _) = KeysOf(file);
        using var first = DataDirectoryLock.Acquire(_dir.Path, new Log());
        Assert.True(first.IsHeld);

        using (var second = DataDirectoryLock.Acquire(_dir.Path, new Log(_sink)))
        using (var prefs = new FilePreferences(_dir.Path, new Log(_sink), () => Clock, file,
                   file == Progress ? NoticeWording.Progress : NoticeWording.Settings, second))
        {
            Assert.False(second.IsHeld);
            Assert.False(prefs.IsPersistent);
            Assert.Equal(notice, prefs.Notice);
            Assert.Equal(@new, prefs.GetInt(kept));
            prefs.SetInt(kept, 1);
            prefs.Save();
        }
        Assert.Equal(onDisk, File.ReadAllBytes(_dir.File(file)));
        Assert.Equal("the first copy's save under way", File.ReadAllText(_dir.File(file + ".tmp")));
        Assert.Equal(new[] { DataDirectoryLock.FileName, file, file + ".bak", file + ".tmp" }.Order(),
            Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName).Order());
    }

    /// <summary>Root ignores permissions, so a read-only file system is stood in for by refusing every write.</summary>
    private static void ReadOnlyFileSystem(string path) => throw new IOException("Read-only file system");

    [Theory]
    [InlineData(Progress, false)]
    [InlineData(Progress, true)]
    [InlineData(Settings, false)]
    [InlineData(Settings, true)]
    public void On_a_read_only_file_system_the_game_plays_from_what_it_can_read(string file, bool damaged)
    {
        var good = SaveOldThenNew(file);
        if (damaged) File.WriteAllBytes(_dir.File(file), good[..(good.Length / 2)]);
        var onDisk = File.ReadAllBytes(_dir.File(file));
        var (kept, old, @new, _) = KeysOf(file);

        var (prefs, _) = Open(file, ReadOnlyFileSystem);
        using (prefs)
        {
            Assert.False(prefs.IsPersistent);
            Assert.Equal(damaged ? old : @new, prefs.GetInt(kept));
            if (damaged) Assert.StartsWith(file == Progress ? "Saved progress was damaged and has been restored from the backup. Progress cannot be saved this run: Read-only file system"
                : "The settings file was damaged and has been restored from the backup. Settings cannot be saved this run: Read-only file system", prefs.Notice);
            else Assert.Equal($"{(file == Progress ? "Progress" : "Settings")} could not be saved: Read-only file system", prefs.Notice);
            prefs.SetInt(kept, 9);
            prefs.Save();
        }
        // Nothing was touched: not the file, not a copy of it.
        Assert.Equal(onDisk, File.ReadAllBytes(_dir.File(file)));
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path, "*" + Stamp + "*"));
    }

    [Fact]
    public void A_save_that_keeps_failing_tells_the_player_once()
    {
        bool refuse = false;
        using var prefs = Raw(Progress, path => { if (refuse) throw new IOException("No space left on device"); });
        prefs.SetInt("Cash", 1);
        prefs.Flush();

        refuse = true;
        prefs.SetInt("Cash", 2);
        prefs.Save();
        prefs.WaitForWrites();
        Assert.Equal("Progress could not be saved: No space left on device", prefs.Notice);
        prefs.ClearNotice(); // shown

        for (int i = 0; i < 5; i++)
        {
            prefs.Tick(100 + i * 10); // the retries
            prefs.WaitForWrites();
        }
        Assert.Null(prefs.Notice);
        Assert.True(prefs.HasPendingWrites);

        refuse = false;
        prefs.Tick(200);
        prefs.WaitForWrites();
        Assert.False(prefs.HasPendingWrites);
        refuse = true;
        prefs.SetInt("Cash", 3);
        prefs.Save();
        prefs.WaitForWrites();
        Assert.NotNull(prefs.Notice); // a new failure after a success is news again
    }
}
