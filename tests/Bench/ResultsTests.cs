/*
 * Pins the text the bench prints and the text it reads back. Rows are checked as printed lines, as
 * wire lines passed from a child process to its parent, and as figures parsed from the window
 * build's output. The second class covers targets declared before they are measured: Expect
 * registers them, Target or Fail reports on them, and Close turns those still open into misses.
 * Its last test runs the bench as a real child process to see the miss reach the exit code.
 */
using FieldDay.Bench;

namespace FieldDay.Tests.Bench;

/// <summary>The bench's output is read by scripts and by the bench itself (child processes'
/// rows, the window build's figure lines), so its formats are a contract.</summary>
public class ResultsTests
{
    [Theory]
    [InlineData(12.34, Bound.AtMost, 16.7, "ms", "frame: 12.3 ms (target: <= 16.7 ms) ok")]
    [InlineData(16.7, Bound.AtMost, 16.7, "ms", "frame: 16.7 ms (target: <= 16.7 ms) ok")]
    [InlineData(25.01, Bound.AtMost, 25, "ms", "frame: 25.0 ms (target: <= 25 ms) MISSED")]
    [InlineData(1500, Bound.AtLeast, 2000, "frames/s", "frame: 1500 frames/s (target: >= 2000 frames/s) MISSED")]
    [InlineData(0.735, Bound.AtMost, 1.5, "s", "frame: 0.735 s (target: <= 1.5 s) ok")]
    [InlineData(40, Bound.Exactly, 0, "B", "frame: 40 B (target: 0 B) MISSED")]
    [InlineData(0.949, Bound.AtMost, 1.2, "", "frame: 0.949 (target: <= 1.2) ok")]
    public void A_target_line_reads_metric_value_target_and_verdict(double value, Bound bound, double limit, string unit, string line)
    {
        // The verdict uses the unrounded value: 25.01 prints as 25.0 yet misses a limit of 25,
        // while 16.7 against 16.7 is ok, as the limit itself is allowed. Decimals shrink as values
        // grow (0.735, 12.3, 1500), and an exact target is printed without a comparison sign.
        Assert.Equal(line, new Row("s", "frame", value, unit, bound, limit).Line);
    }

    [Fact]
    public void A_skipped_target_says_so_and_why_and_is_neither_ok_nor_missed()
    {
        // The value is NaN because nothing was measured. It prints as a dash, and Skipped decides
        // the verdict instead of a comparison with the limit.
        var row = new Row("render", "render.level1.median", double.NaN, "ms", Bound.AtMost, 16.7, "no display", Skipped: true);
        Assert.Equal(Verdict.Skipped, row.Verdict);
        Assert.Equal("render.level1.median: - (target: <= 16.7 ms) skipped (no display)", row.Line);
    }

    [Fact]
    public void Rows_and_notes_from_a_child_come_back_whole()
    {
        var sent = new[]
        {
            new Row("load.r2r", "load.r2r.gameplay.first", 132.6789, "ms", Bound.AtMost, 150, "level 1,\tfirst"),
            new Row("levels", "levels.peak_rss", 77.25, "MB"),
            new Row("render", "render.ratio", double.NaN, "", Bound.AtMost, 1.2, "no display", Skipped: true),
        };
        var parent = new Results(TextWriter.Null);
        foreach (var row in sent) Assert.True(parent.TryTake(Results.ToWire(row)));
        Assert.True(parent.TryTake(Results.NoteToWire("levels", "what it did")));
        Assert.False(parent.TryTake("levels.level1.fps: 5252 frames/s"), "a plain line is not a row");

        // The tab in the note comes back as a space; that is the one change the trip may make.
        Assert.Equal(sent[0] with { Note = "level 1, first" }, parent.Rows[0]);
        Assert.Equal(sent[1], parent.Rows[1]);
        Assert.True(parent.Rows[2].Skipped);
        Assert.Equal(("levels", "what it did"), parent.Notes.Single());
        // The levels row has no bound, so it is not a target; the skipped row still is, which
        // makes two.
        Assert.Equal(2, parent.Targets.Count());
    }

    [Fact]
    public void The_window_builds_figure_lines_are_read_by_name()
    {
        var lines = new[]
        {
            "measuring level: 5",
            "gl renderer: llvmpipe (LLVM 15.0.6, 256 bits)",
            "frames measured: 600 after 120 warm-up and 1403 undrawn frames to the task, 499 meshes a frame, 1280x720, vsync off, bot working the field",
            "frame median: 24.60 ms (target: <= 16.7 ms) MISSED",
            "frame p95: 29.55 ms",
            "frame p99: 35.47 ms (target: <= 25 ms) MISSED",
            "bytes per frame: 31.70 B (target: <= 1024 B) ok",
            "ours / bare raylib: 0.949 (target: <= 1.2) ok",
            "peak resident memory: 210.53 MB",
        };
        // Each figure is the number after the colon, without its unit, target or verdict. The
        // renderer is text and comes back through gl.
        var f = WindowBench.ParseFigures(lines, out var gl);
        Assert.Equal("llvmpipe (LLVM 15.0.6, 256 bits)", gl);
        Assert.Equal(5, f["measuring level"]);
        // This one is taken from the middle of the "frames measured" line, so the wording there
        // matters as well.
        Assert.Equal(499, f["meshes"]);
        Assert.Equal(24.60, f["frame median"]);
        Assert.Equal(29.55, f["frame p95"]);
        Assert.Equal(35.47, f["frame p99"]);
        Assert.Equal(31.70, f["bytes per frame"]);
        Assert.Equal(0.949, f["ours / bare raylib"]);
        Assert.Equal(210.53, f["peak resident memory"]);
    }
}

/// <summary>A target that never arrives must fail the run, not vanish from it.</summary>
public class DeclaredTargetTests
{
    [Fact]
    public void Declared_targets_that_never_arrive_are_missed_with_the_reason_of_what_measured_them()
    {
        // Three cases: level7 fails with a reason, level8 is measured, and the session is never
        // mentioned again. Fail finds its target by the first argument of Expect, Target by the
        // metric name.
        var r = new Results(TextWriter.Null);
        r.Expect("render.level7", "render", "render.level7.median", "ms", Bound.AtMost, 16.7);
        r.Expect("render.level8", "render", "render.level8.median", "ms", Bound.AtMost, 16.7);
        r.Expect("render.session", "render", "render.session.peak_rss", "MB", Bound.AtMost, 300);
        r.Fail("render.level7", "the window process failed (exit 139)");
        r.Target("render", "render.level8.median", 12.5, "ms", Bound.AtMost, 16.7);
        // A failure reported so far is not yet a miss; Close makes it one.
        Assert.False(r.AnyMissed);

        r.Close();

        // The measured row comes first, as it arrived before Close; the missing ones follow in the
        // order they were declared.
        Assert.Equal(
            [
                "render.level8.median: 12.5 ms (target: <= 16.7 ms) ok",
                "render.level7.median: - (target: <= 16.7 ms) MISSED (not measured: the window process failed (exit 139))",
                "render.session.peak_rss: - (target: <= 300 MB) MISSED (not measured: not reported: the scenario ended without this figure)",
            ],
            r.Targets.Select(t => t.Line));
        Assert.True(r.AnyMissed);
    }

    [Fact]
    public void A_child_told_to_fail_leaves_its_target_missed_and_the_bench_exits_non_zero()
    {
        var psi = Children.Self("memory");
        // The variable makes the memory child fail on purpose, so the path from a dead child to a
        // missed target is really run.
        psi.Environment["FIELD_DAY_BENCH_FAIL"] = "memory";
        var outcome = Children.Run(psi, TimeSpan.FromMinutes(3));

        Assert.False(outcome.TimedOut);
        // The bench itself ends with 1 for a missed target; the 139 in the line below is the exit
        // code of the child it started.
        Assert.Equal(1, outcome.ExitCode);
        Assert.Contains("memory.peak_rss: - (target: <= 300 MB) MISSED (not measured: the child process failed (exit 139): 'memory' child told to fail by FIELD_DAY_BENCH_FAIL)", outcome.Lines);
        Assert.Contains("1 target MISSED", outcome.Lines);
    }
}
