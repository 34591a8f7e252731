using System.Diagnostics;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Platform;

namespace FieldDay.Bench;

/// <summary>The figures of whole levels played headless by the game's own bot, each scenario in a
/// fresh process (the bench starts itself again) so the JIT, the caches and the peak memory are a
/// player's and not left over from another scenario.</summary>
public static class PlayBench
{
    private const float Dt = 1f / 60f;
    private const int LevelCount = Progress.LevelCount;

    /// <summary>Frames at the start of each level that are not steady play: the scene settling,
    /// the first routines starting, lists growing to their size.</summary>
    private const int SettleFrames = 120;

    private const int LoadRepeats = 5;

    /// <summary>The targets a scenario run in its own process must report, declared before it
    /// starts so a child that dies leaves MISSED rows rather than none.</summary>
    public static void Declare(string scenario, Results r)
    {
        switch (scenario)
        {
            case "levels":
                r.Expect("levels", "levels", "levels.all.seconds", "s", Bound.AtMost, 20);
                r.Expect("levels", "levels", "levels.won", "", Bound.Exactly, LevelCount);
                for (int level = 1; level <= LevelCount; level++)
                    r.Expect("levels", "levels", $"levels.level{level}.bytes_per_frame", "B", Bound.AtMost, 1024);
                break;
            case "load":
                r.Expect("load", "load", "load.gameplay.from_menu", "ms", Bound.AtMost, 150);
                r.Expect("load", "load", "load.gameplay.worst", "ms", Bound.AtMost, 150);
                break;
            case "memory":
                r.Expect("memory", "memory", "memory.peak_rss", "MB", Bound.AtMost, 300);
                break;
            case "prefs":
                r.Expect("prefs", "prefs", "prefs.save_p99", "ms", Bound.AtMost, PrefsBench.FrameLimitMs);
                break;
            case "startup":
                r.Expect("startup", "startup", "startup.first_menu_frame", "s", Bound.AtMost, 1.5);
                break;
        }
    }

    // ------------------------------------------------------------------ levels

    /// <summary>All ten levels twice in one process: first for the time (what a check of every
    /// level costs from a cold start), then again, warm, counting each frame's allocations.</summary>
    public static void Levels(Results r)
    {
        r.Note("levels", $"the bot plays each level headless at 1/60 s frames through BotRunner, in a fresh process; bytes per frame from a second, warm pass, leaving out the first {SettleFrames} frames of each level");
        var dir = TempDir("levels");
        try
        {
            using var prefs = new FilePreferences(dir, new Log(), () => DateTime.UtcNow);
            double total = 0;
            int won = 0;
            long allFrames = 0;
            for (int level = 1; level <= LevelCount; level++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var result = BotRunner.Play(level, prefs);
                double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                total += seconds;
                allFrames += result.Frames;
                if (result.Won) won++;
                r.Figure("levels", $"levels.level{level}.fps", result.Frames / seconds, "frames/s",
                    $"{result.Frames} frames in {seconds:0.00} s, {(result.Won ? "won" : result.Line)}");
            }
            r.Target("levels", "levels.all.seconds", total, "s", Bound.AtMost, 20, $"{allFrames} frames, {allFrames / total:0} frames/s overall");
            r.Target("levels", "levels.won", won, "", Bound.Exactly, LevelCount);

            var perFrame = new long[(int)(BotRunner.DefaultMaxSeconds / Dt) + 2];
            double worst = 0;
            for (int level = 1; level <= LevelCount; level++)
            {
                int n = 0;
                long last = GC.GetAllocatedBytesForCurrentThread();
                BotRunner.Play(level, prefs, afterFrame: () =>
                {
                    long now = GC.GetAllocatedBytesForCurrentThread();
                    if (n < perFrame.Length) perFrame[n++] = now - last;
                    last = now;
                });
                var steady = perFrame.AsSpan(Math.Min(SettleFrames, n), Math.Max(0, n - SettleFrames)).ToArray();
                if (steady.Length == 0) continue;
                double mean = steady.Average();
                Array.Sort(steady);
                worst = Math.Max(worst, mean);
                r.Target("levels", $"levels.level{level}.bytes_per_frame", mean, "B", Bound.AtMost, 1024,
                    $"mean over {steady.Length} frames; median {steady[steady.Length / 2]} B, p99 {steady[(int)(steady.Length * 0.99)]} B, max {steady[^1]} B");
            }
            prefs.Flush();
        }
        finally
        {
            TryDelete(dir);
        }
        r.Figure("levels", "levels.peak_rss", PeakMegabytes(), "MB", "this process after both passes");
    }

    // ------------------------------------------------------------------ load

    /// <summary>Scene build times in a fresh process: the menu from nothing, and "GamePlay" for
    /// each level from the menu, as the menu's level buttons load it. The first load of a level
    /// pays for its code's JIT; the median of the repeats is the warm figure.</summary>
    public static void Load(Results r, string build)
    {
        bool shipped = build == "r2r";
        // The shipped build's figures carry the plain names; the plain build's are marked jit.
        string id = shipped ? "load" : "load.jit";
        r.Note(id, $"{(shipped ? "the ReadyToRun publish" : "the plain build, JIT-compiled as `dotnet run` runs it")}; in-process and headless (no GPU upload): Scenes.Load plus the frame that builds the scene and starts its scripts, earlier repeats' garbage collected before each; first load in a fresh process, then the median of {LoadRepeats} more");
        var menu = new double[LoadRepeats + 1];
        for (int i = 0; i < menu.Length; i++)
        {
            var e = NewEngine(1);
            menu[i] = TimedLoad(e, 1);
        }
        r.Figure(id, id + ".menu.first", menu[0], "ms", "the first scene build of the process");
        r.Figure(id, id + ".menu.median", Median(menu[1..]), "ms");

        // The first level of the process the way a player reaches it: the menu's level button,
        // then its loading panel in real time, then the frame that builds the level.
        var (viaMenu, panel) = FromTheMenu(level: 1);
        string viaNote = $"level 1 from the menu's level button in a fresh process; the loading panel ran {panel:0.0} s in real time first";
        if (shipped) r.Target(id, id + ".gameplay.from_menu", viaMenu, "ms", Bound.AtMost, 150, viaNote);
        else r.Figure(id, id + ".gameplay.from_menu", viaMenu, "ms", viaNote);

        double worstFirst = 0, worstWarm = 0;
        int worstFirstLevel = 0, worstWarmLevel = 0;
        var warm = new double[LoadRepeats];
        for (int level = 1; level <= LevelCount; level++)
        {
            double first = 0;
            for (int i = 0; i <= LoadRepeats; i++)
            {
                var e = NewEngine(level);
                e.Scenes.Load(1);
                e.Tick(Dt);
                double ms = TimedLoad(e, GamePlayScene.Name);
                if (i == 0) first = ms; else warm[i - 1] = ms;
            }
            double median = Median(warm);
            r.Figure(id, $"{id}.gameplay.level{level}", median, "ms", $"median of {LoadRepeats}; first {first:0.0} ms");
            if (first > worstFirst) { worstFirst = first; worstFirstLevel = level; }
            if (median > worstWarm) { worstWarm = median; worstWarmLevel = level; }
        }
        string warmNote = $"level {worstWarmLevel}, median of {LoadRepeats}";
        string firstNote = $"level {worstFirstLevel}, its first direct load in the process";
        // The targets are the shipped build's; the plain build's figures show what the JIT adds.
        if (shipped) r.Target(id, id + ".gameplay.worst", worstWarm, "ms", Bound.AtMost, 150, warmNote);
        else r.Figure(id, id + ".gameplay.worst", worstWarm, "ms", warmNote);
        r.Figure(id, id + ".gameplay.first", worstFirst, "ms", firstNote);
        BotRunner.ResetStatics();
    }

    /// <summary>The scenes of earlier repeats are garbage by now; collected here, they are not
    /// charged to the next load.</summary>
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Presses a level button of the menu and runs frames at 60 a second of real time
    /// until the gameplay scene is up; the milliseconds of the frame that built it, and the
    /// seconds from the press to that frame.</summary>
    private static (double Ms, double PanelSeconds) FromTheMenu(int level)
    {
        var e = NewEngine(level);
        e.Scenes.Load(1);
        e.Tick(Dt);
        Menu? menu = null;
        foreach (var o in e.Objects)
            if (o.GetComponent<Menu>() is { } m) { menu = m; break; }
        if (menu == null) return (double.NaN, 0);
        for (int i = 0; i < 30; i++) PacedTick(e);
        menu.temp.Name = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        long pressed = Stopwatch.GetTimestamp();
        menu.Level_Function(menu.temp);
        for (int i = 0; i < 60 * 10; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            e.Tick(Dt);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (e.Scenes.ActiveName == GamePlayScene.Name) return (ms, Stopwatch.GetElapsedTime(pressed).TotalSeconds - ms / 1000);
            Pace(t0);
        }
        return (double.NaN, 0);
    }

    private static void PacedTick(Engine e)
    {
        long t0 = Stopwatch.GetTimestamp();
        e.Tick(Dt);
        Pace(t0);
    }

    private static void Pace(long since)
    {
        double spare = Dt - Stopwatch.GetElapsedTime(since).TotalSeconds;
        if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
    }

    private static Engine NewEngine(int level)
    {
        BotRunner.ResetStatics();
        var e = new Engine(new Log(), new MemoryPreferences());
        GameScenes.Register(e);
        e.Prefs.SetInt(SaveKeys.Level_No, level);
        e.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
        Menu.levelnum = level;
        return e;
    }

    private static double TimedLoad(Engine e, int index)
    {
        Settle();
        long t0 = Stopwatch.GetTimestamp();
        e.Scenes.Load(index);
        e.Tick(Dt);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static double TimedLoad(Engine e, string name)
    {
        Settle();
        long t0 = Stopwatch.GetTimestamp();
        e.Scenes.Load(name);
        e.Tick(Dt);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    // ------------------------------------------------------------------ memory

    /// <summary>A player's session in one process: the menu, every level played to its end by
    /// the bot, the menu again; then the process's peak resident set.</summary>
    public static void Memory(Results r)
    {
        var dir = TempDir("memory");
        int won = 0;
        try
        {
            using var prefs = new FilePreferences(dir, new Log(), () => DateTime.UtcNow);
            var e = NewEngine(1);
            e.Scenes.Load(1);
            e.Tick(Dt);
            for (int level = 1; level <= LevelCount; level++)
                if (BotRunner.Play(level, prefs).Won) won++;
            e.Scenes.Load(1);
            e.Tick(Dt);
            prefs.Flush();
        }
        finally
        {
            TryDelete(dir);
        }
        GC.Collect();
        r.Target("memory", "memory.peak_rss", PeakMegabytes(), "MB", Bound.AtMost, 300,
            $"peak resident set (VmHWM) of a headless process after the menu and all ten levels ({won} won); {GC.GetTotalMemory(true) / 1048576.0:0.0} MB managed heap live at the end");
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>The kernel's high-water mark of this process's resident set (VmHWM on Linux).</summary>
    public static double PeakMegabytes()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string TempDir(string what) =>
        Path.Combine(Path.GetTempPath(), $"fieldday-bench-{what}-{Environment.ProcessId}");

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
