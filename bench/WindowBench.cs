using System.Globalization;
using System.Text.RegularExpressions;

namespace FieldDay.Bench;

/// <summary>The figures that need the game's window: frame times of every level (the desktop
/// build's hidden --bench-render, one child process per level), our renderer against bare
/// raylib on the heaviest level, and the time from starting the game to its first menu frame.
/// Without a display they are reported as skipped, with the reason.</summary>
public static partial class WindowBench
{
    public const int Frames = 600;
    private const int StartUpRuns = 5;
    private const string Xvfb = "run under xvfb-run -a -s \"-screen 0 1280x720x24\"";

    /// <summary>What the render children said about the machine's GL driver.</summary>
    public static string? GlRenderer { get; private set; }

    public static string? WhyNot()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                      && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display (DISPLAY and WAYLAND_DISPLAY unset): " + Xvfb;
        if (Children.GameDll() == null)
            return "the desktop build was not found (build the bench, which builds it, or set FIELD_DAY_GAME)";
        return null;
    }

    // ------------------------------------------------------------------ render

    public static void Render(Results r)
    {
        if (WhyNot() is { } why)
        {
            r.Note("render", "render figures skipped: " + why);
            for (int level = 1; level <= 10; level++)
            {
                r.Skip("render", $"render.level{level}.median", "ms", Bound.AtMost, 16.7, why);
                r.Skip("render", $"render.level{level}.p99", "ms", Bound.AtMost, 25, why);
            }
            r.Skip("render", "render.ratio", "", Bound.AtMost, 1.2, why);
            return;
        }
        r.Note("render", $"the desktop build, one process per level, 1280x720, vsync off: {Frames} frames after 120 warm-up while the bot works the level's task (the opening and the walk are run undrawn first); the ratio is the same frozen frame drawn by our renderer and by bare raylib calls, taking turns frame by frame, on the heaviest level");
        var dll = Children.GameDll()!;
        double peak = 0;
        int peakLevel = 0;

        // The heaviest level first: the child chooses it and also draws the comparison.
        var heaviest = Child(dll, null, r);
        if (heaviest == null) return;
        int chosen = (int)heaviest.GetValueOrDefault("measuring level", 0);
        Take(heaviest, chosen, r, ref peak, ref peakLevel);
        if (heaviest.TryGetValue("ours / bare raylib", out var ratio))
            r.Target("render", "render.ratio", ratio, "", Bound.AtMost, 1.2,
                $"level {chosen}: ours {heaviest.GetValueOrDefault("frozen frame median ours"):0.00} ms, bare raylib {heaviest.GetValueOrDefault("frozen frame median bare"):0.00} ms, medians of {Frames} frozen frames");
        for (int level = 1; level <= 10; level++)
        {
            if (level == chosen) continue;
            if (Child(dll, level, r) is { } figures) Take(figures, level, r, ref peak, ref peakLevel);
        }
        r.Target("render", "render.peak_rss", peak, "MB", Bound.AtMost, 300, $"the largest of the window processes (level {peakLevel})");
    }

    private static void Take(Dictionary<string, double> f, int level, Results r, ref double peak, ref int peakLevel)
    {
        string id = $"render.level{level}";
        string? context = f.TryGetValue("meshes", out var meshes) ? $"{meshes:0} meshes a frame" : null;
        r.Target("render", id + ".median", f.GetValueOrDefault("frame median", double.NaN), "ms", Bound.AtMost, 16.7, context);
        r.Figure("render", id + ".p95", f.GetValueOrDefault("frame p95", double.NaN), "ms");
        r.Target("render", id + ".p99", f.GetValueOrDefault("frame p99", double.NaN), "ms", Bound.AtMost, 25);
        r.Target("render", id + ".bytes_per_frame", f.GetValueOrDefault("bytes per frame", double.NaN), "B", Bound.AtMost, 1024, "tick and drawing, all on the main thread");
        if (f.TryGetValue("peak resident memory", out var mb) && mb > peak) { peak = mb; peakLevel = level; }
    }

    [GeneratedRegex(@"^(?<key>[a-z0-9 /]+): (?<value>-?\d+(\.\d+)?)")]
    private static partial Regex FigureLine();

    [GeneratedRegex(@"(?<n>\d+) meshes a frame")]
    private static partial Regex MeshCount();

    /// <summary>Runs one --bench-render child; its figure lines by name, or null when it failed (noted).</summary>
    private static Dictionary<string, double>? Child(string dll, int? level, Results r)
    {
        var args = new List<string> { "--bench-render", Frames.ToString(CultureInfo.InvariantCulture) };
        if (level is { } l) args.AddRange(["--level", l.ToString(CultureInfo.InvariantCulture)]);
        var outcome = Children.Run(Children.App(dll, args), TimeSpan.FromMinutes(level == null ? 6 : 4));
        if (outcome.ExitCode != 0)
        {
            r.Note("render", $"level {(level?.ToString(CultureInfo.InvariantCulture) ?? "heaviest")}: the window process failed ({(outcome.TimedOut ? "timed out" : "exit " + outcome.ExitCode)}): {Children.Last(outcome.Errors)}");
            return null;
        }
        var figures = ParseFigures(outcome.Lines, out var gl);
        GlRenderer ??= gl;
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
            if (line.StartsWith("gl renderer: ", StringComparison.Ordinal)) glRenderer ??= line["gl renderer: ".Length..];
            if (MeshCount().Match(line) is { Success: true } m) figures["meshes"] = double.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture);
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
        var shipped = Children.PublishedGame(r) is { } published ? FirstFrameSeconds(published, r) : null;
        if (plain is { } p)
            r.Figure("startup", "startup.jit.first_menu_frame", p.Median, "s", $"the plain build: {p.Spread}");
        if ((shipped ?? plain) is { } s)
            r.Target("startup", "startup.first_menu_frame", s.Median, "s", Bound.AtMost, 1.5,
                $"{(shipped != null ? "the ReadyToRun publish" : "the plain build (no publish)")}: {s.Spread}");
    }

    private sealed record StartUp(double Median, string Spread);

    private static StartUp? FirstFrameSeconds(string dll, Results r)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fieldday-bench-startup-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var seconds = new List<double>();
        try
        {
            for (int run = 0; run <= StartUpRuns; run++) // the first run only warms the disk cache
            {
                double at = double.NaN;
                var outcome = Children.Run(
                    Children.App(dll, ["--scene", "MainMenu", "--frames", "3", "--report-first-frame", "--data-dir", dir]),
                    TimeSpan.FromMinutes(1),
                    (line, time) => { if (line == "first frame drawn" && double.IsNaN(at)) at = time.TotalSeconds; });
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
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        seconds.Sort();
        return new StartUp(seconds[seconds.Count / 2],
            $"median of {seconds.Count} fresh processes ({seconds[0]:0.00}–{seconds[^1]:0.00} s), started with its own launcher after one run that is not counted, one fresh data folder for all");
    }
}
