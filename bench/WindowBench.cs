/*
 * Starts the desktop build as child processes and turns the "name: number" lines they print into
 * rows of a Results. Render and Startup are the two entry points, and both ask WhyNot first and
 * skip their rows when it gives a reason. Render registers its targets, then sends each run
 * through Child, which starts the process and has ParseFigures read its output into a dictionary.
 * The one-level runs must come first, because their slowest median picks the level that the
 * comparison, WorldCost and Auto runs use. A figure missing from the output mostly travels on as
 * NaN, so it cannot pass for a good zero.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace FieldDay.Bench;

/// <summary>The figures that need the game's window: frame times of every level (the desktop
/// build's hidden --bench-render, one child process per level), our renderer against bare
/// raylib on the heaviest level, and the time from starting the game to its first menu frame.
/// Without a display they are reported as skipped, with the reason.</summary>
public static partial class WindowBench
{
    /// <summary>
    /// Child passes this number to the game as the frame count, and the notes quote it, so the text
    /// and the run stay in step.
    /// </summary>
    public const int Frames = 600;
    /// <summary>
    /// Counted runs only; FirstFrameSeconds starts one more. An odd number gives its median a true
    /// middle value, since it takes the element at Count / 2 without averaging.
    /// </summary>
    private const int StartUpRuns = 5;
    private const string Xvfb = "run under xvfb-run -a -s \"-screen 0 1280x720x24\"";

    /// <summary>What the render children said about the machine's GL driver.</summary>
    public static string? GlRenderer { get; private set; }

    /// <summary>
    /// Null means the window scenarios can run; otherwise the text is the reason printed on the
    /// skipped rows. The display is checked first, so a Linux machine lacking both display and
    /// build hears only about the display.
    /// </summary>
    public static string? WhyNot()
    {
        // One of the two variables is enough, for X11 or Wayland, and an empty value counts as
        // unset. Other systems are not asked for a display.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                      && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display (DISPLAY and WAYLAND_DISPLAY unset): " + Xvfb;
        // Render and Startup use GameDll() with a null-forgiving mark after this check, so
        // removing it would let a null path through to them.
        if (Children.GameDll() == null)
            return "the desktop build was not found (build the bench, which builds it, or set FIELD_DAY_GAME)";
        return null;
    }

    // ------------------------------------------------------------------ render

    public const double FrameMedianLimit = 16.7, FrameP99Limit = 25, RatioLimit = 1.15, LoadLimit = 150, PeakLimit = 300, AudioLimit = 0.3, MinimapLimit = 0.5, WorldCostLimit = 3;
    /// <summary>Runs of the heaviest level with the world and without it, taking turns.</summary>
    public const int WorldPairs = 3;
    private const string Preset = "high";

    /// <summary>Every target the render scenario reports, with the part of it that measures each
    /// (a level's process, the comparison, the session), so a part that fails leaves its rows MISSED.</summary>
    public static IReadOnlyList<(string Source, string Metric, string Unit, Bound Bound, double Limit)> RenderTargets()
    {
        // Ten levels with six rows each, and five rows for the shared runs, make 65 targets.
        var list = new List<(string, string, string, Bound, double)>();
        for (int level = 1; level <= 10; level++)
        {
            // This must be the same string Render hands to Child and Fail for the level, because
            // failures are filed by source and not by metric.
            string source = $"render.level{level}";
            list.Add((source, source + ".median", "ms", Bound.AtMost, FrameMedianLimit));
            list.Add((source, source + ".p99", "ms", Bound.AtMost, FrameP99Limit));
            // Take reports this row with its own literal 1024, so a new limit has to be set in
            // both places.
            list.Add((source, source + ".bytes_per_frame", "B", Bound.AtMost, 1024));
            list.Add((source, source + ".audio_ms", "ms", Bound.AtMost, AudioLimit));
            list.Add((source, source + ".minimap_ms", "ms", Bound.AtMost, MinimapLimit));
            list.Add((source, source + ".frames_off_play", "", Bound.Exactly, 0));
        }
        list.Add(("render.compare", "render.ratio", "", Bound.AtMost, RatioLimit));
        list.Add(("render.compare", "render.compare.frames_off_play", "", Bound.Exactly, 0));
        // Source and metric differ here: a failure is filed under render.world, while the measured
        // value goes to render.world_cost.
        list.Add(("render.world", "render.world_cost", "ms", Bound.AtMost, WorldCostLimit));
        list.Add(("render.session", "render.load.worst", "ms", Bound.AtMost, LoadLimit));
        list.Add(("render.session", "render.session.peak_rss", "MB", Bound.AtMost, PeakLimit));
        return list;
    }

    public static void Render(Results r)
    {
        var targets = RenderTargets();
        if (WhyNot() is { } why)
        {
            r.Note("render", "render figures skipped: " + why);
            // Skipped rows keep the metric, unit, bound and limit of a real run, so the report has
            // the same rows with or without a display.
            foreach (var t in targets) r.Skip("render", t.Metric, t.Unit, t.Bound, t.Limit, why);
            return;
        }
        // Registered before any child starts, so a part that fails or is left out still has its
        // rows in the report.
        foreach (var t in targets) r.Expect(t.Source, "render", t.Metric, t.Unit, t.Bound, t.Limit);
        r.Note("render", $"the desktop build at the High preset (100% scale, 4x multisampling, soft shadows, every plant), 1280x720, vsync off, one process per level: the opening and the walk run undrawn, then 120 warm-up and {Frames} measured frames while the bot works the level's task, each checked to be play; the heaviest level (the slowest median) then draws one frozen frame of play by our renderer and by bare raylib drawing exactly our culled list, taking turns, and an empty frame (clear and swap); the world's cost there is the difference of {WorldPairs} pairs of runs with it and with the bare plane the scene had before it, taking turns; Auto's settled step on that level is printed, not judged; one more window plays all ten levels for the load (through the first drawn frame) and the peak memory");
        var dll = Children.GameDll()!;
        // Negative infinity lets the first real median win whatever its size. A heaviest of 0
        // means that no level gave a median, which is tested after the loop.
        double slowest = double.NegativeInfinity, peak = 0;
        int heaviest = 0, peakLevel = 0;
        var only = OnlyLevels();
        if (only != null) r.Note("render", $"{LevelsVariable} asks for level {string.Join(", ", only)} only: the other levels' rows, the session's and Auto's go MISSED, so this run cannot pass");
        for (int level = 1; level <= 10; level++)
        {
            if (only != null && !only.Contains(level))
            {
                // The level's rows are failed with the reason, and it takes no part in the search
                // for the heaviest level.
                r.Fail($"render.level{level}", $"left out by {LevelsVariable}");
                continue;
            }
            var f = Child(dll, $"render.level{level}", r, TimeSpan.FromMinutes(4), "--level", level.ToString(CultureInfo.InvariantCulture), "--quality", Preset);
            // Child has already recorded why it failed, so the loop just goes on and one broken
            // level does not cost the others their figures.
            if (f == null) continue;
            Take(f, level, r);
            double median = f.GetValueOrDefault("frame median", double.NaN);
            // A comparison with NaN is false, so a level that printed no median is never chosen.
            // On a tie the lower level stays.
            if (median > slowest) { slowest = median; heaviest = level; }
            // The "is var" pattern matches whatever the value is and only names it. A missing
            // figure reads as 0 here and cannot beat the starting peak of 0.
            if (f.GetValueOrDefault("peak resident memory") is var mb && mb > peak) { peak = mb; peakLevel = level; }
        }
        if (peakLevel > 0) r.Figure("render", "render.level_peak_rss", peak, "MB", $"the largest of the one-level window processes (level {peakLevel})");

        if (heaviest == 0)
        {
            r.Fail("render.compare", "no level was measured, so there is no heaviest level to compare on");
            r.Fail("render.world", "no level was measured, so there is no heaviest level to weigh the world on");
        }
        else
        {
            string lv = heaviest.ToString(CultureInfo.InvariantCulture);
            r.Figure("render", "render.heaviest", heaviest, "", $"the slowest median at High: {slowest:0.0} ms");
            if (Child(dll, "render.compare", r, TimeSpan.FromMinutes(8), "--level", lv, "--quality", Preset, "--bench-mode", "compare") is { } c)
            {
                // NaN stands in for a missing line because a default of 0 would meet an at-most
                // bound and look like a perfect result.
                r.Target("render", "render.ratio", c.GetValueOrDefault("ours / bare raylib", double.NaN), "", Bound.AtMost, RatioLimit,
                    $"level {heaviest} at High: ours {c.GetValueOrDefault("frozen frame median ours", double.NaN):0.00} ms, bare raylib drawing the same {c.GetValueOrDefault("meshes median"):0} meshes {c.GetValueOrDefault("frozen frame median bare", double.NaN):0.00} ms, medians of {Frames} frozen frames");
                r.Target("render", "render.compare.frames_off_play", c.GetValueOrDefault("frames off play", double.NaN), "", Bound.Exactly, 0, "the frozen frame is of play");
                r.Figure("render", "render.ratio_no_shadows", c.GetValueOrDefault("ours / bare raylib without shadows", double.NaN), "", "the same, both without the shadow pass");
                r.Figure("render", "render.ratio_in_parts", c.GetValueOrDefault("ours / bare raylib in our parts", double.NaN), "",
                    $"bare raylib handing the list to the driver where ours does, in parts ({c.GetValueOrDefault("frozen frame median bare in our parts", double.NaN):0.00} ms): what the parts buy bare too");
                r.Figure("render", "render.empty_frame", c.GetValueOrDefault("empty frame median", double.NaN), "ms", "clear and swap only, in the same window");
                r.Figure("render", "render.frame_over_empty", c.GetValueOrDefault("frame / empty frame", double.NaN), "", $"level {heaviest}'s frozen frame at High against the empty frame: the distance to the floor");
            }
            // Runs whether or not the comparison succeeded; the two depend only on the heaviest
            // level.
            WorldCost(dll, heaviest, r);
            // Printed to show where Auto lands on this machine; never judged.
            if (only == null && Child(dll, "render.auto", r, TimeSpan.FromMinutes(4), "--level", lv, "--quality", "auto") is { } a && a.TryGetValue("auto step", out var step))
            {
                // The child's figures are all doubles, so the step is cut to an int before it
                // indexes the ladder's names. A step outside the list is still reported, with "?"
                // for its name.
                int s = (int)step;
                string name = s >= 0 && s < FieldDay.Platform.QualityLadder.Names.Count ? FieldDay.Platform.QualityLadder.Names[s] : "?";
                r.Figure("render", "render.auto.step", s, "", $"{name}, level {heaviest}, settled on frozen frames of play");
                r.Figure("render", "render.auto.median", a.GetValueOrDefault("frame median", double.NaN), "ms", $"at {name}; p99 {a.GetValueOrDefault("frame p99", double.NaN):0.0} ms");
            }
        }

        if (only != null) r.Fail("render.session", $"left out by {LevelsVariable}");
        else if (Child(dll, "render.session", r, TimeSpan.FromMinutes(12), "--quality", Preset, "--bench-mode", "session") is { } session)
        {
            // Holds the largest load so far. It turns to NaN as soon as one level reports none, so
            // the target cannot be met on the strength of the remaining levels.
            double worst = double.NegativeInfinity;
            int worstLevel = 0;
            for (int level = 1; level <= 10; level++)
            {
                double ms = session.GetValueOrDefault($"session level{level} load", double.NaN);
                r.Figure("render", $"render.load.level{level}", ms, "ms", level == 1 ? "the first level of the process, after the menu was drawn" : null);
                // The explicit test is needed because NaN > worst is false and the gap would pass
                // unseen. If level 1 loads in 80 ms and level 2 prints nothing, worst becomes NaN,
                // worstLevel is 2 and levels 3 to 10 get no row.
                if (double.IsNaN(ms)) { worst = double.NaN; worstLevel = level; break; }
                if (ms > worst) { worst = ms; worstLevel = level; }
            }
            r.Target("render", "render.load.worst", worst, "ms", Bound.AtMost, LoadLimit,
                double.IsNaN(worst) ? $"level {worstLevel} reported no load" : $"level {worstLevel}: the frame that builds the level, one more tick and the first drawn frame (GPU upload included)");
            r.Target("render", "render.session.peak_rss", session.GetValueOrDefault("session peak resident memory", double.NaN), "MB", Bound.AtMost, PeakLimit,
                $"one window, the menu and all ten levels played by the bot at High ({session.GetValueOrDefault("session levels won", double.NaN):0} won), one frame in 30 drawn");
        }
    }

    /// <summary>What the world around the missions (the land, its dressing, the pens, the birds,
    /// the clouds) adds to the heaviest level's frame over the scene the game drew before it (a
    /// bare grass plane under the yard's roads): runs with and without it take turns, the order
    /// flipped every pair, so a load that comes and goes weighs on both; the median of the pairs'
    /// differences.</summary>
    private static void WorldCost(string dll, int level, Results r)
    {
        string lv = level.ToString(CultureInfo.InvariantCulture);
        var with = new List<double>();
        var without = new List<double>();
        var triangles = new List<double>();
        for (int pair = 0; pair < WorldPairs; pair++)
        {
            double w = double.NaN, wo = double.NaN, tw = double.NaN, two = double.NaN;
            for (int turn = 0; turn < 2; turn++)
            {
                // Pair 0 runs with the world first and the bare plane second; pair 1 is the other
                // way round, and pair 2 is like pair 0. Over three pairs the order is with, bare,
                // bare, with, with, bare.
                bool bare = (turn == 1) == (pair % 2 == 0);
                var f = bare
                    ? Child(dll, "render.world", r, TimeSpan.FromMinutes(4), "--level", lv, "--quality", Preset, "--bench-without", "countryside")
                    : Child(dll, "render.world", r, TimeSpan.FromMinutes(4), "--level", lv, "--quality", Preset);
                // One failed child gives up the whole measurement, pairs already finished
                // included. Child has filed the reason under render.world, so nothing more is
                // reported here.
                if (f == null) return;
                double median = f.GetValueOrDefault("frame median", double.NaN), tris = f.GetValueOrDefault("triangles median", double.NaN);
                if (bare) (wo, two) = (median, tris);
                else (w, tw) = (median, tris);
            }
            // A NaN must not reach MedianOf: it sorts before every number, so differences of NaN,
            // 2 and 3 would give 2 and hide the missing run.
            if (double.IsNaN(w) || double.IsNaN(wo))
            {
                r.Fail("render.world", $"a level {level} run {(double.IsNaN(w) ? "with" : "without")} the world printed no frame median");
                return;
            }
            with.Add(w);
            without.Add(wo);
            triangles.Add(tw - two);
        }
        // Subtracts within each pair before taking the median. With 12.0, 12.4 and 15.0 ms against
        // 10.0, 10.5 and 11.0 ms the costs are 2.0, 1.9 and 4.0, and the result is 2.0, so one
        // disturbed pair does not set the figure.
        var costs = with.Zip(without, (a, b) => a - b).ToList();
        string Ms(List<double> xs) => string.Join(", ", xs.Select(x => x.ToString("0.0", CultureInfo.InvariantCulture)));
        r.Target("render", "render.world_cost", MedianOf(costs), "ms", Bound.AtMost, WorldCostLimit,
            $"level {level} at High, the median of {WorldPairs} differences of frame medians, runs taking turns: with the world {Ms(with)} ms, with the bare plane as before it {Ms(without)} ms");
        r.Figure("render", "render.world_triangles", MedianOf(triangles), "", "the triangles a frame the world adds there (median)");
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count averages the two middle
    /// values, as in 1, 3, 4, 10 giving 3.5, and an empty list gives NaN.
    /// </summary>
    private static double MedianOf(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>For a quick look while working on one level's frame: the levels the render
    /// scenario measures, "4" or "3,4,9" (unset: all ten, as a run that counts needs).</summary>
    public const string LevelsVariable = "FIELD_DAY_BENCH_LEVELS";

    /// <summary>
    /// Null means no restriction, which is not the same as an empty set: text without a single
    /// valid level, such as "12", gives an empty set, and Render then leaves out all ten levels. A
    /// text passed in takes the place of the environment variable.
    /// </summary>
    public static HashSet<int>? OnlyLevels(string? text = null)
    {
        text ??= Environment.GetEnvironmentVariable(LevelsVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        var levels = new HashSet<int>();
        // NumberStyles.None accepts bare digits only, and parts that do not parse or lie outside 1
        // to 10 are dropped without a message. "3, 4,,12,x" gives levels 3 and 4.
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 10) levels.Add(n);
        return levels;
    }

    /// <summary>
    /// Turns one level's figures into its report rows. The keys are the exact names the child
    /// prints, so a name changed there shows up here as NaN.
    /// </summary>
    private static void Take(Dictionary<string, double> f, int level, Results r)
    {
        string id = $"render.level{level}";
        string? context = f.TryGetValue("meshes median", out var meshes) ? $"High, {meshes:0} meshes a frame (median)" : null;
        // Draw calls are only added to a context that already exists, so without a mesh median the
        // row has no context at all.
        if (context != null && f.TryGetValue("draw calls median", out var calls))
            context += $" in {calls:0} draw calls, the static shadows drawn {f.GetValueOrDefault("static shadow redraws"):0} times in {Frames} frames";
        r.Target("render", id + ".median", f.GetValueOrDefault("frame median", double.NaN), "ms", Bound.AtMost, FrameMedianLimit, context);
        r.Figure("render", id + ".p95", f.GetValueOrDefault("frame p95", double.NaN), "ms");
        r.Target("render", id + ".p99", f.GetValueOrDefault("frame p99", double.NaN), "ms", Bound.AtMost, FrameP99Limit);
        r.Target("render", id + ".bytes_per_frame", f.GetValueOrDefault("bytes per frame", double.NaN), "B", Bound.AtMost, 1024, "tick and drawing, all on the main thread");
        r.Target("render", id + ".audio_ms", f.GetValueOrDefault("audio mixing a frame", double.NaN), "ms", Bound.AtMost, AudioLimit,
            "mixing and decoding on the main thread, a frame");
        r.Target("render", id + ".minimap_ms", f.GetValueOrDefault("minimap a frame", double.NaN), "ms", Bound.AtMost, MinimapLimit,
            "the corner map's share of the UI pass (its texture drawn once a level), a frame");
        r.Target("render", id + ".frames_off_play", f.GetValueOrDefault("frames off play", double.NaN), "", Bound.Exactly, 0,
            "measured frames where the bot was not at its task or the level was decided");
    }

    /// <summary>
    /// The name must begin the line and use only lower-case letters, digits, spaces and slashes up
    /// to the first colon. "frame p99: 31.2 ms" gives "frame p99" and 31.2, and whatever follows
    /// the number is ignored. The child must print a point for decimals and no digit grouping:
    /// "1,234" would be read as 1.
    /// </summary>
    [GeneratedRegex(@"^(?<key>[a-z0-9 /]+): (?<value>-?\d+(\.\d+)?)")]
    private static partial Regex FigureLine();

    /// <summary>
    /// Not tied to the start of the line, so it finds the count in the middle of a sentence.
    /// ParseFigures stores it as "meshes", a different key from the "meshes median" that Take and
    /// the comparison read.
    /// </summary>
    [GeneratedRegex(@"(?<n>\d+) meshes a frame")]
    private static partial Regex MeshCount();

    /// <summary>Runs one --bench-render child; its figure lines by name, or null when it failed
    /// (the reason goes to <paramref name="source"/>'s rows).</summary>
    private static Dictionary<string, double>? Child(string dll, string source, Results r, TimeSpan limit, params string[] extra)
    {
        var args = new List<string> { "--bench-render", Frames.ToString(CultureInfo.InvariantCulture) };
        args.AddRange(extra);
        var outcome = Children.Run(Children.App(dll, args), limit);
        // With any exit code but 0 the output is not parsed, so figures printed before a crash
        // never reach the report.
        if (outcome.ExitCode != 0)
        {
            r.Fail(source, $"the window process ({string.Join(' ', extra)}) failed ({(outcome.TimedOut ? $"no end within {limit.TotalMinutes:0} min" : "exit " + outcome.ExitCode)}): {Children.Last(outcome.Errors, 200)}");
            return null;
        }
        var figures = ParseFigures(outcome.Lines, out var gl);
        // The first driver name found is kept for the rest of the process; later children do not
        // replace it.
        GlRenderer ??= gl;
        foreach (var line in outcome.Lines)
            if (line.StartsWith("first frame off play: ", StringComparison.Ordinal)) r.Note(source, line);
        return figures;
    }

    /// <summary>The figures a --bench-render child printed, by name ("frame p99" → 31.2), the
    /// meshes drawn a frame under "meshes", and the GL driver's name.</summary>
    public static Dictionary<string, double> ParseFigures(IEnumerable<string> lines, out string? glRenderer)
    {
        glRenderer = null;
        var figures = new Dictionary<string, double>();
        foreach (var line in lines)
        {
            // The first driver line wins, whereas a figure printed twice keeps its last value.
            if (line.StartsWith("gl renderer: ", StringComparison.Ordinal)) glRenderer ??= line["gl renderer: ".Length..];
            if (MeshCount().Match(line) is { Success: true } m) figures["meshes"] = double.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture);
            // Tested apart from the mesh count, so one line can give two figures: "frame median:
            // 9.8 ms, 412 meshes a frame" sets both "frame median" and "meshes".
            if (FigureLine().Match(line) is { Success: true } f)
                figures[f.Groups["key"].Value] = double.Parse(f.Groups["value"].Value, CultureInfo.InvariantCulture);
        }
        return figures;
    }

    // ------------------------------------------------------------------ startup

    /// <summary>From starting the game's process to its first drawn menu frame, as a player waits
    /// for it: runtime start, window, the menu's build and first draw.</summary>
    public static void Startup(Results r)
    {
        if (WhyNot() is { } why)
        {
            r.Note("startup", "start-up figures skipped: " + why);
            r.Skip("startup", "startup.first_menu_frame", "s", Bound.AtMost, 1.5, why);
            return;
        }
        // The plain build first (what `dotnet run` gives), then the ReadyToRun publish the target is judged on.
        var plain = FirstFrameSeconds(Children.GameDll()!, r);
        // Null when there is no publish or when it never reported a first frame; in both cases the
        // plain build's figure is judged below in its place.
        var shipped = Children.PublishedGame(r) is { } published ? FirstFrameSeconds(published, r) : null;
        if (plain is { } p)
            r.Figure("startup", "startup.jit.first_menu_frame", p.Median, "s", $"the plain build: {p.Spread}");
        // When neither build gave a time, no target row is written and the notes from
        // FirstFrameSeconds explain why.
        if ((shipped ?? plain) is { } s)
            r.Target("startup", "startup.first_menu_frame", s.Median, "s", Bound.AtMost, 1.5,
                $"{(shipped != null ? "the ReadyToRun publish" : "the plain build (no publish)")}: {s.Spread}");
    }

    private sealed record StartUp(double Median, string Spread);

    /// <summary>
    /// Times one build over several fresh processes. A single run without a first frame makes the
    /// whole result null, even after good runs, so a median never rests on fewer runs than stated.
    /// </summary>
    private static StartUp? FirstFrameSeconds(string dll, Results r)
    {
        // The process id keeps two benches running at once out of each other's folder. Both builds
        // use the same path in turn, and the clean-up after the first lets the second start fresh.
        var dir = Path.Combine(Path.GetTempPath(), "fieldday-bench-startup-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var seconds = new List<double>();
        try
        {
            // The "<=" is deliberate: runs 0 to 5 make six processes, of which five are counted.
            for (int run = 0; run <= StartUpRuns; run++) // the first run only warms the disk cache
            {
                double at = double.NaN;
                // The callback takes the time of the first line that is exactly "first frame
                // drawn"; the NaN test keeps a repeated line from overwriting it.
                var outcome = Children.Run(
                    Children.App(dll, ["--scene", "MainMenu", "--frames", "3", "--report-first-frame", "--data-dir", dir]),
                    TimeSpan.FromMinutes(1),
                    (line, time) => { if (line == "first frame drawn" && double.IsNaN(at)) at = time.TotalSeconds; });
                // Success is judged by the reported line and not by the exit code, which only
                // appears in the note.
                if (double.IsNaN(at))
                {
                    r.Note("startup", $"the game did not report a first frame (exit {outcome.ExitCode}): {Children.Last(outcome.Errors)}");
                    return null;
                }
                if (run > 0) seconds.Add(at);
            }
        }
        finally
        {
            // A folder that is locked or was never created must not cost the measurement, so these
            // two errors are swallowed. A missing directory raises a kind of IOException and is
            // covered too.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        // The median and both ends of the range are read by position, so the sort has to come
        // first. With five times the median is the element at index 2.
        seconds.Sort();
        return new StartUp(seconds[seconds.Count / 2],
            $"median of {seconds.Count} fresh processes ({seconds[0]:0.00}–{seconds[^1]:0.00} s), started with its own launcher after one run that is not counted, one fresh data folder for all");
    }
}
