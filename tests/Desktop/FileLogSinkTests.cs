/*
 * Exercises the rolling log file on real temporary directories: size cap, headers, line format,
 * unwritable folders, fault traces and writes from several threads. Most tests open a sink through
 * Open, write to it directly or through a Log, and then read back the file and its numbered
 * predecessors. The clock is fixed, so whole lines can be compared exactly. The last test needs no
 * sink and checks the text of the two header lines that Launcher and GameWindow build.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using FieldDay.Desktop;
using FieldDay.Platform;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

public class FileLogSinkTests
{
    private static readonly DateTime Noon = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Matches a whole numbered entry: a stamp ending in Z, the info tag, the number, then a space.
    /// That last space matters, since a line cut off inside its number does not match.
    /// </summary>
    private static readonly Regex Numbered = new(@"^\S+Z \[info\] line (\d+) ", RegexOptions.Compiled);

    /// <summary>
    /// The single header text becomes a one-line header list. Without a console argument, warnings
    /// go to a writer that nobody reads.
    /// </summary>
    private static FileLogSink Open(string dir, TextWriter? console = null, long maxBytes = FileLogSink.DefaultMaxBytes, int keep = FileLogSink.DefaultKeep, string header = "HEADER")
        => new(dir, [header], console ?? new StringWriter(), maxBytes, keep, utcNow: () => Noon);

    private static string[] Lines(string path) => File.ReadAllLines(path);

    [Fact]
    public void Rolls_at_the_cap_keeping_the_newest_files_each_headed_and_none_lost_between_them()
    {
        using var tmp = new TempDir();
        const long cap = 2048;
        // The block disposes the sink before the files are measured and read.
        using (var sink = Open(tmp.Path, maxBytes: cap, keep: 3))
        {
            // Added after opening, yet it must head the rolled files too, hence the two header
            // lines checked in each one below.
            sink.AddHeader("settings: {\"MasterVolume\":0.5}");
            // An entry takes about 65 bytes with its stamp, so 400 make some 26,000 bytes. Four
            // files of at most 2,048 bytes cannot hold that, which forces the oldest out.
            for (int i = 0; i < 400; i++) sink.Write(LogLevel.Info, $"line {i:D4} padding padding padding");
        }

        var current = Path.Combine(tmp.Path, FileLogSink.FileName);
        // Oldest first: a higher suffix is an older file, and the plain name is the one being
        // written. Keeping 3 means three rolled files besides the current one.
        var files = new[] { current + ".3", current + ".2", current + ".1", current };
        Assert.False(File.Exists(current + ".4"));
        var numbers = new List<int>();
        foreach (var file in files)
        {
            Assert.True(new FileInfo(file).Length <= cap, $"{file} is {new FileInfo(file).Length} bytes");
            var lines = Lines(file);
            Assert.Equal(["HEADER", "settings: {\"MasterVolume\":0.5}"], lines[..2]);
            numbers.AddRange(lines.Skip(2).Select(l => int.Parse(Numbered.Match(l).Groups[1].Value)));
        }
        // Oldest to newest across the files, one after another, ending with the last line written.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.Equal(399, numbers[^1]);
        Assert.True(numbers[0] > 0, "the oldest lines should have been dropped");
    }

    [Fact]
    public void A_new_run_appends_under_its_own_header_and_a_full_file_rolls_as_it_opens()
    {
        using var tmp = new TempDir();
        var current = Path.Combine(tmp.Path, FileLogSink.FileName);
        using (var first = Open(tmp.Path, header: "run 1")) first.Write(LogLevel.Warning, "from the first run");
        using (var second = Open(tmp.Path, header: "run 2")) second.Write(LogLevel.Info, "from the second run");

        // The second run appends rather than replaces, with a blank line before its header.
        Assert.Equal(["run 1", "2026-05-04T12:00:00.000Z [warn] from the first run", "", "run 2",
            "2026-05-04T12:00:00.000Z [info] from the second run"], Lines(current));

        // The cap equals the file's present length, so a file exactly at the cap counts as full.
        // Nothing is written here, so opening alone must roll it.
        using (var third = Open(tmp.Path, maxBytes: new FileInfo(current).Length, header: "run 3")) { }
        Assert.Equal("run 1", Lines(current + ".1")[0]);
        Assert.Equal(["run 3"], Lines(current));
    }

    [Fact]
    public void Entries_are_single_timed_lines_below_the_minimum_level_are_dropped_and_a_runaway_one_is_cut()
    {
        using var tmp = new TempDir();
        using (var sink = Open(tmp.Path, maxBytes: 4096))
        {
            sink.Write(LogLevel.Debug, "too chatty for the file");
            sink.Write(LogLevel.Error, "two\nlines");
            sink.Write(LogLevel.Warning, new string('x', 10_000));
        }

        var lines = Lines(Path.Combine(tmp.Path, FileLogSink.FileName));
        // Index 0 is the header. The error sits at 1 because the debug entry took no line, and its
        // line break has become a space.
        Assert.Equal("2026-05-04T12:00:00.000Z [error] two lines", lines[1]);
        Assert.DoesNotContain(lines, l => l.Contains("too chatty"));
        Assert.EndsWith("(cut)", lines[2]);
        Assert.True(new FileInfo(Path.Combine(tmp.Path, FileLogSink.FileName)).Length <= 4096);
    }

    public static TheoryData<string> UnwritableDirs => new() { "a file in the way", "under a file", "a read-only directory" };

    [Theory, MemberData(nameof(UnwritableDirs))]
    public void An_unwritable_log_directory_warns_once_on_the_console_and_never_throws(string kind)
    {
        using var tmp = new TempDir();
        // Three ways to fail: the log directory's path is already a file, its parent is a file, or
        // its parent cannot be written to.
        var dir = kind switch
        {
            "a file in the way" => Unwritable.File(tmp),
            "under a file" => Path.Combine(Unwritable.File(tmp), "logs"),
            _ => Path.Combine(Unwritable.ReadOnlyDir(tmp), "logs"),
        };
        var console = new StringWriter();

        using var sink = Open(dir, console);
        var log = new Log(sink);
        // Twenty errors with exceptions, then a late header, all go to a sink that cannot write.
        // None may throw or repeat the warning.
        for (int i = 0; i < 20; i++) log.Error($"error {i}", new InvalidOperationException("boom"));
        sink.AddHeader("settings: {}");

        Assert.False(sink.IsWriting);
        var warning = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"field-day: warning: cannot write the log file {Path.Combine(dir, FileLogSink.FileName)}", warning);
    }

    /// <summary>
    /// Fails on every update. Its type name is expected in both the message and the stack trace.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_contained_fault_reaches_the_file_with_its_stack_trace_while_the_console_keeps_one_line()
    {
        using var tmp = new TempDir();
        var world = new TestWorld();
        var console = new StringWriter();
        using var sink = Open(tmp.Path);
        world.Engine.Log.AddSink(sink);
        world.Engine.Log.AddSink(new ConsoleLogSink(console));

        world.LoadScene("s", e => e.CreateObject("bad").AddComponent<Thrower>());
        world.Step(3);

        // The sink is still open here, so entries must reach the file as they are written and the
        // file must allow other readers.
        var text = File.ReadAllText(Path.Combine(tmp.Path, FileLogSink.FileName));
        Assert.Contains("[error] Thrower.Update on 'bad' failed: InvalidOperationException: boom", text);
        Assert.Contains($"    System.InvalidOperationException: boom", text);
        // Reflection joins a nested type's name with '+', but a stack trace prints '.', so the
        // name is converted before comparing.
        Assert.Contains($"    at {typeof(Thrower).FullName!.Replace('+', '.')}.Update()", text);
        Assert.Contains("[error] Thrower.Update on 'bad' failed", console.ToString());
        Assert.DoesNotContain(" at ", console.ToString());
    }

    [Fact]
    public void Lines_written_from_several_threads_at_once_all_arrive_whole()
    {
        using var tmp = new TempDir();
        const int threads = 4, each = 250;
        using (var sink = Open(tmp.Path))
        {
            var log = new Log(sink);
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = 0; i < each; i++) log.Limited(LogLevel.Info, $"key {t}:{i}", $"line {t * each + i} from thread {t}");
            });
        }

        // Threads interleave, so the numbers are sorted first. A torn line becomes -1, which the
        // expected range from 0 to 999 lacks, so it fails the comparison.
        var numbers = Lines(Path.Combine(tmp.Path, FileLogSink.FileName)).Skip(1)
            .Select(l => Numbered.Match(l)).Select(m => m.Success ? int.Parse(m.Groups[1].Value) : -1).Order();
        Assert.Equal(Enumerable.Range(0, threads * each), numbers);
    }

    [Fact]
    public void The_header_says_which_build_on_what_started_how_and_the_settings_line_holds_the_values()
    {
        // The argument with a space must come back quoted, so that the logged command line shows
        // where each argument ends.
        var line = Launcher.HeaderLine(["--data-dir", "/my games/fd", "--level", "3"], "/my games/fd");

        Assert.StartsWith($"Field Day {Launcher.BuildVersion} started ", line);
        Assert.Contains(Launcher.Version, Launcher.BuildVersion);
        Assert.Contains(RuntimeInformation.OSDescription, line);
        Assert.Contains(RuntimeInformation.FrameworkDescription, line);
        Assert.Contains("command line: --data-dir \"/my games/fd\" --level 3 |", line);
        Assert.EndsWith("data directory: /my games/fd", line);

        var settings = GameWindow.SettingsLine(new GameSettings { MusicVolume = 0.25f, SubtitleSize = SubtitleSize.Large, BindingsJson = "{\"Horn\":[\"Key:J\"]}" });
        Assert.DoesNotContain('\n', settings);
        // Parsing the whole line proves it is bare JSON with no prefix. The bindings are
        // themselves JSON, carried as an escaped string that must come back unchanged.
        var json = JsonDocument.Parse(settings).RootElement;
        Assert.Equal(0.25, json.GetProperty("MusicVolume").GetDouble());
        Assert.Equal("Large", json.GetProperty("SubtitleSize").GetString());
        Assert.Equal("{\"Horn\":[\"Key:J\"]}", json.GetProperty("BindingsJson").GetString());
    }
}
