/*
 * Feeds Launcher.Run rows of arguments and environment text and checks the exit code, both output
 * streams and the log file. Fixture turns a row's text into real arguments and a variable lookup;
 * Launch passes them on with a start callback and gathers the results in an Outcome. Tests that
 * expect the launcher to get as far as starting pass a callback that logs, throws or returns 0.
 * The last test runs the built game through GameProcess, to show that a real process reports
 * errors the same way.
 */
using FieldDay.Desktop;
using FieldDay.Platform;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>Every way start-up can go wrong ends in one "field-day: error:" line and an exit code,
/// before the window is touched. The launcher runs in-process with a stand-in for the window.</summary>
public class StartupErrorTests
{
    /// <summary>The arguments and environment of one run, with {tmp}, {file} and {readonly}
    /// standing for a fresh directory, a file in the way and a directory that refuses writes.</summary>
    private sealed class Fixture : IDisposable
    {
        private readonly TempDir _tmp = new();
        /// <summary>
        /// Lazy, so the obstacle is made only for a row that names it, and each later use gets the
        /// same path. Arguments and expected text therefore agree.
        /// </summary>
        private readonly Lazy<string> _file, _readOnly;

        public Fixture()
        {
            // Set here and not in field initialisers, because the lambdas read _tmp and an
            // initialiser cannot refer to another instance field.
            _file = new(() => Unwritable.File(_tmp));
            _readOnly = new(() => Unwritable.ReadOnlyDir(_tmp));
        }

        public string Tmp => _tmp.Path;

        /// <summary>
        /// Replace evaluates its second argument even when nothing matches, so the Contains checks
        /// are what keep the lazy paths from being created for rows without them. "{file}/sub"
        /// becomes the file's path followed by "/sub".
        /// </summary>
        public string Expand(string text) => text
            .Replace("{tmp}", _tmp.Path)
            .Replace("{file}", text.Contains("{file}") ? _file.Value : "")
            .Replace("{readonly}", text.Contains("{readonly}") ? _readOnly.Value : "");

        /// <summary>
        /// Splits before expanding, so a temporary path with a space in it stays one argument. An
        /// empty row gives an empty array.
        /// </summary>
        public string[] Args(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Expand).ToArray();

        /// <summary>A display and a home inside the fixture unless the row says otherwise.</summary>
        public Func<string, string?> Environment(string env)
        {
            // The defaults let a row fail for its own reason only: a display is present, and a
            // data directory derived from HOME lands inside the fixture.
            var vars = new Dictionary<string, string?> { ["DISPLAY"] = ":0", ["HOME"] = _tmp.Path };
            // Pairs are separated by semicolons and each needs an equals sign. An empty value
            // unsets the variable: "DISPLAY=;WAYLAND_DISPLAY=wayland-0" overrides the default
            // display with null and sets the other. Only the first equals sign splits, so a value
            // may contain more.
            foreach (var kv in env.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)))
                vars[kv[0]] = kv[1].Length == 0 ? null : Expand(kv[1]);
            // A name not in the dictionary gives null, so this lookup never falls back to the
            // variables of the machine running the tests.
            return name => vars.GetValueOrDefault(name);
        }

        public void Dispose() => _tmp.Dispose();
    }

    /// <summary>
    /// Started is null when the launcher returned without calling the start callback, which is how
    /// a test tells a refusal from a run that failed.
    /// </summary>
    private sealed record Outcome(int ExitCode, string Stdout, string Stderr, Startup? Started)
    {
        /// <summary>
        /// Trimming also removes the carriage return of a Windows line end, and blank lines do not
        /// count.
        /// </summary>
        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// Records the Startup before invoking start, so a callback that throws still leaves Started
    /// set if the launcher handles the exception. Without a callback the run counts as a success
    /// with code 0.
    /// </summary>
    private static Outcome Launch(string[] args, Func<string, string?> env, Func<Startup, int>? start = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Startup? started = null;
        int code = Launcher.Run(args, env, stdout, stderr, s =>
        {
            started = s;
            return start?.Invoke(s) ?? 0;
        });
        return new Outcome(code, stdout.ToString(), stderr.ToString(), started);
    }

    [Theory]
    // args, environment, what the line says, whether it points at --help
    [InlineData("--bogus", "", "unknown option '--bogus'", true)]
    [InlineData("stray", "", "unexpected argument 'stray'", true)]
    [InlineData("--frames", "", "--frames needs a value", true)]
    [InlineData("--data-dir --level 2", "", "--data-dir needs a value", true)]
    [InlineData("--frames lots", "", "--frames needs a whole number", true)]
    [InlineData("--level ten", "", "--level needs a level number from 1 to 10, not 'ten'", true)]
    [InlineData("--level 11", "", "--level needs a level number", true)]
    [InlineData("--vehicle 0", "", "--vehicle needs a vehicle number from 1 to 4", true)]
    [InlineData("--windowed 10x10", "", "--windowed needs a size", true)]
    [InlineData("--bot 1,,2", "", "--bot needs \"all\" or level numbers", true)]
    [InlineData("--scene Nowhere", "", "unknown scene 'Nowhere'", true)]
    [InlineData("--data-dir=", "", "--data-dir needs a directory", true)]
    [InlineData("--data-dir {file}", "", "the data directory {file} is a file, not a directory", false)]
    [InlineData("--data-dir {file}/sub", "", "cannot create the data directory {file}/sub: {file} is a file", false)]
    [InlineData("--data-dir {readonly}/sub", "", "cannot create the data directory {readonly}/sub", false)]
    [InlineData("--data-dir {readonly}", "", "cannot write to the data directory {readonly}", false)]
    [InlineData("--headless --bot 1 --data-dir {file}", "", "is a file, not a directory", false)]
    [InlineData("", "FIELD_DAY_DATA_DIR={file}", "the data directory {file} is a file", false)]
    [InlineData("--data-dir {tmp}/fine", "DISPLAY=;WAYLAND_DISPLAY=", Launcher.NoDisplayMessage, false)]
    [InlineData("--data-dir {tmp}/fine", "DISPLAY=;WAYLAND_DISPLAY=wayland-0", Launcher.WaylandOnlyMessage, false)]
    [InlineData("--data-dir {tmp}/fine --screenshot {tmp}", "", "--screenshot: {tmp} is a folder", false)]
    [InlineData("--data-dir {tmp}/fine --screenshot /dev/null", "", "--screenshot: /dev/null exists and is not a regular file", false)]
    [InlineData("--data-dir {tmp}/fine", "FIELD_DAY_SCREENSHOT=/dev/null", "refusing to replace it", false)]
    [InlineData("--data-dir {tmp}/fine --headless --bot 1 --record-audio /dev/null", "", "--record-audio: /dev/null exists and is not a regular file", false)]
    public void Each_start_up_error_is_one_line_and_exit_code_2_without_starting(string args, string env, string says, bool pointsAtHelp)
    {
        using var f = new Fixture();
        // Only Linux can lack a display, or have Wayland without X11; only Unix has /dev/null.
        if (!OperatingSystem.IsLinux() && (says == Launcher.NoDisplayMessage || says == Launcher.WaylandOnlyMessage || (args + env).Contains("/dev/"))) return;

        var r = Launch(f.Args(args), f.Environment(env));

        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Null(r.Started);
        Assert.Equal("", r.Stdout);
        // Single fails on no line as well as on two, so a second complaint about the same mistake
        // breaks the test.
        var line = Assert.Single(r.StderrLines);
        Assert.StartsWith("field-day: error: ", line);
        // The expected text goes through the same fixture as the arguments, so {file} here is the
        // very path the launcher was given.
        Assert.Contains(f.Expand(says), line);
        Assert.Equal(pointsAtHelp, line.EndsWith("(see --help)", StringComparison.Ordinal));
        Assert.Empty(Directory.GetDirectories(f.Tmp, "logs", SearchOption.AllDirectories)); // a typo leaves no files behind
    }

    /// <summary>
    /// The two rows separate the exit codes: 1 for an exception nobody foresaw, 2 for a library
    /// that cannot be loaded, which is grouped with the start-up errors.
    /// </summary>
    [Theory]
    [InlineData(typeof(InvalidOperationException), 1, "unexpected InvalidOperationException: the scene broke")]
    [InlineData(typeof(DllNotFoundException), 2, "a library the game needs could not be loaded (the scene broke)")]
    public void An_exception_from_the_run_is_one_line_pointing_at_the_log_which_has_the_stack_trace(Type type, int exitCode, string says)
    {
        using var f = new Fixture();

        var r = Launch(f.Args("--data-dir {tmp}/data"), f.Environment(""), s =>
        {
            // Logged before the failure, so the test can show that the log keeps earlier lines as
            // well as the stack trace.
            s.Log.Info("the window is opening");
            return Fail(type);
        });

        Assert.True(r.ExitCode == exitCode, $"exit {r.ExitCode}: {r.Stderr}");
        var logPath = Path.Combine(f.Tmp, "data", "logs", FileLogSink.FileName);
        // The predicate allows other lines on stderr; only the error line must be unique.
        var line = Assert.Single(r.StderrLines, l => l.StartsWith("field-day: error: ", StringComparison.Ordinal));
        Assert.Contains(says, line);
        Assert.EndsWith($"details in {logPath}", line);
        // The error line is taken out first, so that only the remaining output is searched for the
        // " at " of a stack frame.
        Assert.DoesNotContain(" at ", r.Stderr.Replace(line, ""));
        Assert.DoesNotContain(nameof(Fail), r.Stderr);

        var log = File.ReadAllText(logPath);
        Assert.Contains("[info] the window is opening", log);
        Assert.Contains(type.FullName!, log);
        Assert.Contains($"    at {typeof(StartupErrorTests).FullName}.{nameof(Fail)}", log);
    }

    /// <summary>
    /// A named method, so that its name can be looked for in the log's stack trace and be shown
    /// absent from stderr. The type needs a constructor that takes one string.
    /// </summary>
    private static int Fail(Type type) => throw (Exception)Activator.CreateInstance(type, "the scene broke")!;

    /// <summary>
    /// The rows go down the order of precedence: the option beats the variable, the variable beats
    /// the platform's default, and a null expectation stands for that default.
    /// </summary>
    [Theory]
    [InlineData("--data-dir {tmp}/flag", "FIELD_DAY_DATA_DIR={tmp}/env", "{tmp}/flag")]
    [InlineData("--level 3", "FIELD_DAY_DATA_DIR={tmp}/env", "{tmp}/env")]
    [InlineData("--level 3", "XDG_CONFIG_HOME=;HOME={tmp}/home", null)]
    public void A_good_start_gets_the_data_directory_and_a_log_file_headed_with_the_run(string args, string env, string? expected)
    {
        using var f = new Fixture();
        var environment = f.Environment(env);
        // The default is worked out with HOME alone, and each other variable answers null, to
        // match the row that unsets XDG_CONFIG_HOME.
        expected = expected == null
            ? DataDirectory.PlatformDefault(n => n == "HOME" ? f.Expand("{tmp}/home") : null, DataDirectory.CurrentOs)
            : f.Expand(expected);

        var r = Launch(f.Args(args), environment, s =>
        {
            s.Log.Warning("something to report");
            return 0;
        });

        Assert.Equal(0, r.ExitCode);
        Assert.Equal(expected, r.Started!.DataDir);
        // The header must stay a single line and come first, because the tests below take log[0]
        // as the header and log[1] as the first message.
        var log = File.ReadAllLines(Path.Combine(expected, "logs", FileLogSink.FileName));
        Assert.StartsWith($"Field Day {Launcher.BuildVersion} started ", log[0]);
        Assert.Contains($"command line: {string.Join(' ', f.Args(args))}", log[0]);
        Assert.Contains($"data directory: {expected}", log[0]);
        Assert.EndsWith("[warn] something to report", log[1]);
        Assert.Equal("[warn] something to report", r.Stderr.Trim()); // the console sees the line, not the header
    }

    [Fact]
    public void A_default_data_directory_that_cannot_hold_the_log_costs_one_warning_and_the_game_starts()
    {
        // HOME is an ordinary file here, so no directory can be created under it.
        using var f = new Fixture();
        // Nobody chose this folder, so it is not checked; the log is the first to find it unusable.
        var r = Launch([], f.Environment("HOME={file}"), s =>
        {
            // Fifty messages show that the warning comes once and not once per line that fails to
            // reach the file.
            for (int i = 0; i < 50; i++) s.Log.Error($"error {i}");
            return 0;
        });

        Assert.Equal(0, r.ExitCode);
        Assert.NotNull(r.Started);
        Assert.False(r.Started!.LogFile.IsWriting);
        var warning = Assert.Single(r.StderrLines, l => l.StartsWith("field-day: warning:", StringComparison.Ordinal));
        Assert.Contains("cannot write the log file", warning);
        // Losing the file must not lose the messages: each of the fifty still reaches the console.
        Assert.Equal(50, r.StderrLines.Count(l => l.StartsWith("[error] error ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With no display named either, these rows also show that a bad argument or data directory is
    /// what gets reported, not the missing display.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData("--data-dir {file}", "is a file, not a directory")]
    [InlineData("--data-dir {file}/sub --level 2", "{file} is a file")]
    [InlineData("--headless --bot 1 --vehicle 9", "--vehicle needs a vehicle number")]
    public void The_built_game_prints_the_same_single_line_and_no_stack_trace(string args, string says)
    {
        using var f = new Fixture();

        var r = GameProcess.Run(f.Args(args), NoDisplay);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Equal("", r.Stdout);
        // Lines are not trimmed here, so one may end in a carriage return on Windows; the checks
        // below look only at its start and contents.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("field-day: error: ", line);
        Assert.Contains(f.Expand(says), line);
        Assert.DoesNotContain("   at ", r.Stderr);
    }
}
