using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using FieldDay.Desktop.Rendering;
using FieldDay.Desktop.UiDrawing;
using FieldDay.Game.Bots;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using Raylib_cs;

namespace FieldDay.Desktop;

/// <summary>
/// The window's benchmark (<c>--bench-render N [--level L] [--quality Q] [--bench-mode M]</c>),
/// at 1280×720 with vsync off so frames are not held to the display:
/// <list type="bullet">
/// <item><c>play</c>: N frames of level L (1 by default) at preset Q (High by default) while the
/// bot works the level's task, each frame checked to be play (the bot at its task, the level
/// undecided, a live camera); at Auto, the step it settles on.</item>
/// <item><c>compare</c>: the same frozen frame of level L drawn by our renderer at Q and by bare
/// raylib calls drawing exactly our culled list (the same uploaded meshes, matrices, camera and
/// order, raylib's default material), taking turns; and an empty frame (clear and swap).</item>
/// <item><c>session</c>: one window, one engine: the menu, then all ten levels played by the bot
/// at Q (every frame ticked, one in <see cref="SessionDrawEvery"/> drawn), each level's load timed
/// through its first drawn frame (GPU upload included), then the peak resident set.</item>
/// </list>
/// The bench project starts it once per level and mode and reads the lines back. Figures only:
/// the targets are judged there.
/// </summary>
internal static class RenderBench
{
    private const int Width = 1280, Height = 720;
    private const int WarmUpFrames = 120;
    private const float Dt = 1f / 60f;
    public const int SessionDrawEvery = 30;

    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        int frames = Math.Max(options.BenchRenderFrames ?? 600, 1);
#if DEBUG
        stdout.WriteLine("warning: Debug build; run with -c Release for real figures");
#endif
        int level = options.Level ?? 1;
        string mode = options.BenchMode;
        if (mode != "session") stdout.WriteLine($"measuring level: {level}");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A fixed preset unless Auto is asked for: the targets are judged at a named quality.
        var preset = options.Quality ?? QualityPreset.High;
        // The window opens as the game's would at this quality (multisampled or not).
        var start = GameWindow.StartQuality(GameSettings.Defaults, options with { Quality = preset });
        Raylib.SetConfigFlags((start.Multisampled ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.HighDpiWindow);
        if (DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY")) is { } noGl) return Launcher.Error(stderr, noGl, 2);
        Raylib.InitWindow(Width, Height, GameWindow.Title + " (bench)");
        if (!Raylib.IsWindowReady())
        {
            return Launcher.Error(stderr, "could not open a window for the benchmark", 2);
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        stdout.WriteLine($"gl renderer: {GlRenderer()}");
        stdout.WriteLine($"multisampled: {(start.Multisampled ? 1 : 0)}");

        var log = new Log(new ConsoleLogSink(stderr));
        var fonts = new UiFonts(log);
        try
        {
            using var renderer = new SceneRenderer(log);
            var uiRenderer = new UiRenderer(fonts, SpriteRegistry.WithBuiltins());
            var frame = new Frame(renderer, uiRenderer, fonts);
            if (mode == "session") return Session(frame, preset, log, stdout);
            var engine = GameplayEngine(log, level);
            if (options.BenchWithout == "ui")
            {
                // The HUD, the minimap and the overlay: their share of the frame.
                frame.DrawUi = false;
                stdout.WriteLine("left undrawn: ui");
            }
            else if (options.BenchWithout == "sky")
            {
                // The sky's shader over the pixels the meshes left open (the clear colour stays).
                renderer.DrawsSky = false;
                stdout.WriteLine("left undrawn: sky");
            }
            else if (options.BenchWithout is { } part) stdout.WriteLine($"left undrawn: {part} ({Hide(engine, part)} renderers)");
            frame.Attach(engine);
            // The bot plays, as in the headless figures; the frames measured are of the level's task,
            // not its opening, so the field, the implement and the chase camera are all in view.
            var bot = engine.CreateObject("Bot").AddComponent<LevelBot>();
            int skipped = 0;
            for (int max = (int)(BotRunner.DefaultMaxSeconds / Dt); !bot.AtTask && !bot.Done && skipped < max; skipped++) engine.Tick(Dt);
            stdout.WriteLine($"undrawn frames to the task: {skipped}, bot {bot.Phase}");
            return mode == "compare"
                ? Compare(frame, engine, bot, preset, frames, log, stdout)
                : Play(frame, engine, bot, preset, frames, stdout);
        }
        finally
        {
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>One frame as the game draws it: the tick (or not, for a frozen frame), the scene,
    /// the UI, the swap.</summary>
    private sealed class Frame(SceneRenderer renderer, UiRenderer uiRenderer, UiFonts fonts)
    {
        private readonly List<UiDrawItem> _items = new();
        private Engine? _engine;
        private UiSystem? _ui;
        public SceneRenderer Renderer => renderer;
        public UiRenderer Ui => uiRenderer;
        public readonly Stopwatch TickClock = new();
        public double LastTickMs;
        public bool DrawUi = true;

        public void Attach(Engine engine)
        {
            _engine = engine;
            _ui = UiSystem.Of(engine);
            _ui.TextMeasurer = new RaylibTextMeasurer(fonts.Regular);
        }

        public void Draw(bool tick)
        {
            var engine = _engine!;
            if (tick)
            {
                TickClock.Restart();
                engine.Tick(Dt);
                LastTickMs = TickClock.Elapsed.TotalMilliseconds;
            }
            DrawOnly();
        }

        public void DrawOnly()
        {
            var engine = _engine!;
            renderer.Draw(engine.GetService<RenderWorld>(), engine.GetService<ParticleWorld>(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (DrawUi)
            {
                _ui!.Collect(_items);
                uiRenderer.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                uiRenderer.Draw(_items);
                uiRenderer.End();
            }
            EndFrame();
        }
    }

    /// <summary>Whether the frame about to be measured is play: the bot at the level's task, the
    /// level not yet decided, a live camera to draw from.</summary>
    private static bool InPlay(Engine engine, LevelBot bot) =>
        bot.AtTask && !bot.Done
        && GameManager.ins is { IsLive: true } gm && gm.Outcome == LevelOutcome.Undecided && gm.Win_Panel is not { ActiveSelf: true }
        && RenderWorld.Of(engine).ActiveCamera is { IsLive: true };

    private static int Play(Frame frame, Engine engine, LevelBot bot, QualityPreset preset, int frames, TextWriter stdout)
    {
        var renderer = frame.Renderer;
        renderer.Quality = GameSettings.Defaults.ResolveQuality(preset == QualityPreset.Auto ? QualityPreset.High : preset, QualityLadder.Top);
        for (int i = 0; i < WarmUpFrames; i++) frame.Draw(tick: true);
        // Auto settles on frozen frames of play: settling must not run the level on past its task.
        var auto = ChooseQuality(preset, renderer, () => frame.Draw(tick: false), out var qualityNote);
        var full = new double[frames];
        var ticks = new double[frames];
        var meshes = new double[frames];
        var calls = new double[frames];
        var triangles = new double[frames];
        var redrew = new bool[frames];
        int changes = 0, offPlay = 0, staticShadows = 0;
        string? firstOff = null;
        var sw = new Stopwatch();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long audio0 = AudioSystem.Of(engine).MixTicks;
        long map0 = frame.Ui.Minimap.DrawTicks;
        // Every thread's CPU time (the GL driver's drawing threads too): the work a frame takes,
        // which moves less than the wall clock when other processes share the cores.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < frames; i++)
        {
            if (!InPlay(engine, bot))
            {
                offPlay++;
                firstOff ??= $"frame {i + 1}, bot {bot.Phase}";
            }
            sw.Restart();
            frame.Draw(tick: true);
            full[i] = sw.Elapsed.TotalMilliseconds;
            ticks[i] = frame.LastTickMs;
            meshes[i] = renderer.LastDrawCount;
            calls[i] = renderer.LastDrawCalls;
            triangles[i] = Triangles(renderer.LastOpaque) + Triangles(renderer.LastTranslucent);
            if (redrew[i] = renderer.LastDrewStaticShadows) staticShadows++;
            if (auto != null && auto.Feed(full[i] / 1000))
            {
                changes++;
                renderer.Quality = QualityLadder.Steps[auto.Step];
            }
        }
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        long fullBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double audioMs = (AudioSystem.Of(engine).MixTicks - audio0) * 1000.0 / Stopwatch.Frequency / frames;
        double mapMs = (frame.Ui.Minimap.DrawTicks - map0) * 1000.0 / Stopwatch.Frequency / frames;
        if (auto != null) qualityNote += $", {changes} change{(changes == 1 ? "" : "s")} while measuring, ending on {QualityLadder.Names[auto.Step]}";

        stdout.WriteLine($"graphics: {qualityNote}; {Describe(renderer.Quality)}");
        stdout.WriteLine($"frames measured: {frames} after {WarmUpFrames} warm-up, {Median(meshes):0} meshes a frame (median; {meshes.Min():0}–{meshes.Max():0}), {Width}x{Height}, vsync off, bot {bot.Phase} at the end");
        // The slowest frames and what they had in common, for whoever hunts the p99.
        var slowest = Enumerable.Range(0, frames).OrderByDescending(i => full[i]).Take(5)
            .Select(i => $"{full[i]:0.0} ms (frame {i + 1}{(redrew[i] ? ", static shadows drawn" : "")}, tick {ticks[i]:0.00} ms, {meshes[i]:0} meshes)");
        stdout.WriteLine("slowest frames: " + string.Join("; ", slowest));
        Report(stdout, "frame median", Median(full), "ms");
        Report(stdout, "frame p95", Percentile(full, 0.95), "ms");
        Report(stdout, "frame p99", Percentile(full, 0.99), "ms");
        Report(stdout, "engine tick median", Median(ticks), "ms");
        Report(stdout, "bytes per frame", (double)fullBytes / frames, "B");
        Report(stdout, "audio mixing a frame", audioMs, "ms");
        Report(stdout, "minimap a frame", mapMs, "ms");
        Report(stdout, "meshes median", Median(meshes), "");
        Report(stdout, "draw calls median", Median(calls), "");
        Report(stdout, "triangles median", Median(triangles), "");
        Report(stdout, "cpu a frame", cpuMs, "ms");
        Report(stdout, "static shadow redraws", staticShadows, "");
        Report(stdout, "frames off play", offPlay, "");
        if (firstOff != null) stdout.WriteLine($"first frame off play: {firstOff}");
        if (auto != null) Report(stdout, "auto step", auto.Step, "");
        Report(stdout, "shadow caster triangles", Triangles(renderer.LastQueue.DynamicCasters), "");
        ReportPeak(stdout);
        Breakdown(renderer.LastQueue, stdout);
        return 0;
    }

    /// <summary>Where the last frame's triangles went, by mesh: the drawn list and the casters
    /// redrawn into the sun's map that frame, the heaviest first, for whoever trims them.</summary>
    private static void Breakdown(DrawQueue queue, TextWriter stdout)
    {
        Print("drawn", queue.Opaque.Concat(queue.Translucent));
        Print("moving shadow casters", queue.DynamicCasters);
        Print("static shadow casters", queue.StaticCasters);

        void Print(string what, IEnumerable<DrawItem> items)
        {
            var rows = items.GroupBy(i => i.Mesh.Name)
                .Select(g => (Name: g.Key, Copies: g.Count(), Triangles: g.Sum(i => (long)i.Mesh.Indices.Length / 3),
                    Near: g.Min(i => MathF.Sqrt(i.DistanceSq)), Far: g.Max(i => MathF.Sqrt(i.DistanceSq))))
                .OrderByDescending(r => r.Triangles).ToList();
            stdout.WriteLine($"triangles by mesh, {what}: {rows.Sum(r => r.Triangles)} in {rows.Sum(r => r.Copies)} copies");
            foreach (var r in rows.Take(60)) stdout.WriteLine($"  {r.Triangles,7} {r.Copies,4} x {r.Name} ({r.Near:0}–{r.Far:0} m)");
        }
    }

    private static int Compare(Frame frame, Engine engine, LevelBot bot, QualityPreset preset, int frames, Log log, TextWriter stdout)
    {
        var renderer = frame.Renderer;
        var measured = GameSettings.Defaults.ResolveQuality(preset == QualityPreset.Auto ? QualityPreset.High : preset, QualityLadder.Top);
        renderer.Quality = measured;
        // Before the first frame: see KeepFreedPages.
        bool kept = ProcessMemory.KeepFreedPages(256 << 20);
        for (int i = 0; i < WarmUpFrames; i++) frame.Draw(tick: true);
        bool inPlay = InPlay(engine, bot);
        var sw = new Stopwatch();

        // The same frame over and over. Ours and bare take turns frame by frame, so whatever else
        // the machine is doing weighs on both alike; bare draws the list ours just drew, in one
        // part as raylib sends it, and (printed beside it, not judged) flushed where ours was.
        using var baseline = new Baseline(renderer, engine.GetService<RenderWorld>()!);
        var (ours, bare, bareParts, meshes) = Turns(measured);
        // Without shadows too: the shading's share of the difference, apart from the shadow pass.
        var noShadows = measured with { Shadows = ShadowQuality.Off };
        var (oursFlat, bareFlat, _, _) = Turns(noShadows);
        var empty = new double[frames];
        for (int i = 0; i < 30; i++) EmptyFrame();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            EmptyFrame();
            empty[i] = sw.Elapsed.TotalMilliseconds;
        }

        stdout.WriteLine($"graphics: {Describe(measured)}; bare raylib draws the same {meshes} meshes of our culled list, in our order, from our uploaded copies, with raylib's default material");
        Report(stdout, "frames off play", inPlay ? 0 : 1, "");
        Report(stdout, "frozen frame median ours", Median(ours), "ms");
        Report(stdout, "frozen frame median bare", Median(bare), "ms");
        stdout.WriteLine($"freed pages kept by the C allocator while measuring: {(kept ? "yes" : "no (not glibc)")}; ours hands its opaque draws to the driver in {renderer.LastFlushes + 1} parts");
        Report(stdout, "ours / bare raylib", Median(ours) / Math.Max(Median(bare), 1e-6), "");
        Report(stdout, "frozen frame median bare in our parts", Median(bareParts), "ms");
        Report(stdout, "ours / bare raylib in our parts", Median(ours) / Math.Max(Median(bareParts), 1e-6), "");
        Report(stdout, "ours / bare raylib without shadows", Median(oursFlat) / Math.Max(Median(bareFlat), 1e-6), "");
        Report(stdout, "empty frame median", Median(empty), "ms");
        Report(stdout, "frame / empty frame", Median(ours) / Math.Max(Median(empty), 1e-6), "");
        Report(stdout, "meshes median", meshes, "");
        ReportPeak(stdout);
        return 0;

        (double[] Ours, double[] Bare, double[] BareParts, int Meshes) Turns(RenderQuality q)
        {
            renderer.Quality = q;
            for (int i = 0; i < 30; i++)
            {
                frame.Draw(tick: false);
                baseline.Draw(inParts: false);
                baseline.Draw(inParts: true);
            }
            var o = new double[frames];
            var b = new double[frames];
            var p = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                frame.Draw(tick: false);
                o[i] = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                baseline.Draw(inParts: false);
                b[i] = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                baseline.Draw(inParts: true);
                p[i] = sw.Elapsed.TotalMilliseconds;
            }
            return (o, b, p, baseline.Count);
        }
    }

    /// <summary>The least a frame can cost in this window: a clear and the swap.</summary>
    private static void EmptyFrame()
    {
        Raylib.ClearBackground(new Color(200, 222, 240, 255));
        EndFrame();
    }

    /// <summary>All ten levels in one window as a player's session: the menu, each level loaded
    /// (timed through its first drawn frame, so the meshes' upload counts), played to its outcome
    /// by the bot, and back to the menu.</summary>
    private static int Session(Frame frame, QualityPreset preset, Log log, TextWriter stdout)
    {
        var renderer = frame.Renderer;
        renderer.Quality = GameSettings.Defaults.ResolveQuality(preset == QualityPreset.Auto ? QualityPreset.High : preset, QualityLadder.Top);
        BotRunner.ResetStatics();
        var engine = new Engine(log, new MemoryPreferences());
        GameScenes.Register(engine);
        engine.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
        frame.Attach(engine);
        var runner = new HeadlessRunner(engine, Dt);
        engine.Scenes.Load(1);
        for (int i = 0; i < 30; i++) frame.Draw(tick: true);
        stdout.WriteLine($"graphics: {Describe(renderer.Quality)}; one frame in {SessionDrawEvery} drawn while the bot plays");
        stdout.WriteLine(MemoryLine("the menu", renderer));
        int won = 0;
        var sw = new Stopwatch();
        try
        {
            for (int level = 1; level <= Progress.LevelCount; level++)
            {
                GC.Collect();
                int n = 0;
                double load = double.NaN;
                sw.Restart();
                // The frame that builds the level, one tick as the bot joins, and the first draw.
                var result = BotRunner.PlayIn(runner, level, afterFrame: () =>
                {
                    if (n++ % SessionDrawEvery != 0) return;
                    frame.DrawOnly();
                    if (!double.IsNaN(load)) return;
                    load = sw.Elapsed.TotalMilliseconds;
                    stdout.WriteLine(MemoryLine($"the first frame of level {level}", renderer));
                });
                if (result.Won) won++;
                stdout.WriteLine($"session level {level}: {result.Line}, {n / SessionDrawEvery + 1} frames drawn");
                Report(stdout, $"session level{level} load", load, "ms");
                stdout.WriteLine(MemoryLine($"the end of level {level}", renderer));
                engine.Scenes.Load(1);
                for (int i = 0; i < 30; i++) frame.Draw(tick: true);
            }
            stdout.WriteLine(MemoryLine("the menu after the levels", renderer));
        }
        finally { BotRunner.ResetStatics(); }
        Report(stdout, "session levels won", won, "");
        using (var self = Process.GetCurrentProcess())
            Report(stdout, "session peak resident memory", self.PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
        return 0;
    }

    private static double Median(double[] a) => Percentile(a, 0.5);

    /// <summary>Where the memory is at one point of a session, for whoever hunts the peak: the
    /// resident set (anonymous and file-backed: the GL driver's code counts once touched), the
    /// managed heap, the native allocator (the driver's buffers and compiled shaders live there)
    /// and the meshes uploaded.</summary>
    private static string MemoryLine(string stage, SceneRenderer renderer)
    {
        const double Mb = 1024 * 1024;
        var gc = GC.GetGCMemoryInfo();
        string line = $"memory at {stage}:";
        if (ProcStatus() is { } st)
            line += $" rss {st.Rss / 1024.0:0.0} MB (anonymous {st.Anon / 1024.0:0.0}, file {st.File / 1024.0:0.0}, peak {st.Peak / 1024.0:0.0})";
        line += $", managed {GC.GetTotalMemory(false) / Mb:0.0} MB (heap {gc.HeapSizeBytes / Mb:0.0}, committed {gc.TotalCommittedBytes / Mb:0.0})";
        if (Malloc() is { } m) line += $", malloc in use {m.InUse / Mb:0.0} MB (free in its arenas {m.Free / Mb:0.0})";
        line += $", {renderer.CachedMeshes} meshes uploaded ({renderer.CachedMeshBytes / Mb:0.0} MB), {renderer.ShaderBuilds} shader builds";
        if (ProcessMemory.LastReleaseMs > 0) line += $", the last release after a load {ProcessMemory.LastReleaseMs:0.00} ms";
        return line;
    }

    private static (long Rss, long Anon, long File, long Peak)? ProcStatus()
    {
        if (!OperatingSystem.IsLinux()) return null;
        long Field(string[] lines, string name)
        {
            foreach (var l in lines)
                if (l.StartsWith(name, StringComparison.Ordinal))
                    return long.Parse(l[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            return 0;
        }
        var lines = File.ReadAllLines("/proc/self/status");
        return (Field(lines, "VmRSS:"), Field(lines, "RssAnon:"), Field(lines, "RssFile:"), Field(lines, "VmHWM:"));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo();

    private static (long InUse, long Free)? Malloc()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var m = MallInfo();
            return ((long)(m.Uordblks + m.Hblkhd), (long)m.Fordblks);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null; // not glibc
        }
    }

    private static void ReportPeak(TextWriter stdout)
    {
        using var self = Process.GetCurrentProcess(); // on Linux the peak is the kernel's VmHWM
        Report(stdout, "peak resident memory", self.PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
    }

    private const double SettleSeconds = 8, MaxSettleSeconds = 40;

    /// <summary>The quality to measure: a fixed preset as it is, or for Auto the step the automatic
    /// quality settles on for this frame on this machine, from where a first run starts, once no
    /// change has come for a while.</summary>
    private static AutoQuality? ChooseQuality(QualityPreset preset, SceneRenderer renderer, Action frame, out string note)
    {
        if (preset != QualityPreset.Auto)
        {
            renderer.Quality = GameSettings.Defaults.ResolveQuality(preset, QualityLadder.Top);
            note = preset.ToString();
            return null;
        }
        var auto = new AutoQuality(GameSettings.Defaults.AutoStep);
        var sw = new Stopwatch();
        double total = 0, sinceChange = 0;
        while (sinceChange < SettleSeconds && total < MaxSettleSeconds)
        {
            renderer.Quality = QualityLadder.Steps[auto.Step];
            sw.Restart();
            frame();
            double t = sw.Elapsed.TotalSeconds;
            total += t;
            sinceChange = auto.Feed(t) ? 0 : sinceChange + t;
        }
        renderer.Quality = QualityLadder.Steps[auto.Step];
        note = $"Auto settled on {QualityLadder.Names[auto.Step]} after {total:0} s";
        return auto;
    }

    private static string Describe(RenderQuality q)
        => $"{q.RenderScalePercent}% scale, shadows {q.Shadows}, view {q.ViewDistance}, crops {q.CropDensityPercent}%";

    private static void Report(TextWriter w, string metric, double value, string unit)
    {
        string v = value.ToString(unit == "" ? "0.000" : "0.00", CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : "");
        w.WriteLine($"{metric}: {v}");
    }

    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    internal static Engine GameplayEngine(Log log, int level)
    {
        BotRunner.ResetStatics();
        var e = new Engine(log, new MemoryPreferences());
        GameScenes.Register(e);
        e.Prefs.SetInt(SaveKeys.Level_No, level);
        e.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
        Menu.levelnum = level;
        e.Scenes.Load(GamePlayScene.Name);
        e.Tick(Dt);
        return e;
    }

    private static double Triangles(List<DrawItem> items)
    {
        long n = 0;
        foreach (var item in items) n += item.Mesh.Indices.Length / 3;
        return n;
    }

    /// <summary>Turns off the countryside's terrain chunks or its dressing, so a run can measure
    /// what they cost, or (<c>countryside</c>) the whole world around the missions, back to the
    /// scene the game drew before it: the land, its dressing, the pens and the birds gone, the
    /// bare grass plane under the yard's roads in their place, the fog where it was and a clear
    /// sky. Returns how many renderers' objects it turned off.</summary>
    internal static int Hide(Engine engine, string part)
    {
        var root = engine.FindObjectOfType<CountrysideLayout>()?.GameObject;
        if (root == null) return 0;
        int hidden = 0;
        foreach (var child in root.Transform.Children.ToList())
        {
            bool terrain = child.GameObject.Name.StartsWith("Ground", StringComparison.Ordinal);
            if (part == "countryside" || (part == "terrain") == terrain)
            {
                child.GameObject.SetActive(false);
                hidden++;
            }
        }
        if (part != "countryside") return hidden;
        // Each turned off as found, so the next search finds the next one.
        while (engine.FindObjectOfType<Paddock>() is { } pen) { pen.GameObject.SetActive(false); hidden++; }
        while (engine.FindObjectOfType<Birds>() is { } birds) { birds.GameObject.SetActive(false); hidden++; }
        BarePlane(engine);
        return hidden;
    }

    /// <summary>The ground as the gameplay scene had it before the countryside: one flat grass
    /// plane 800 m square under the roads, casting no shadow, and its fog.</summary>
    private static void BarePlane(Engine engine)
    {
        var world = RenderWorld.Of(engine);
        world.FogStart = 140f;
        world.FogEnd = 520f;
        world.CloudCover = 0f;
        var ground = engine.CreateObject("Ground");
        ground.Tag = "Ground";
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Get("ground 800", () => Shapes.Plane(800, 800, 40));
        r.Material = Palette.Grass;
        r.CastShadow = false;
    }

    /// <summary>The GL driver's own name for itself ("llvmpipe ..." is software), so the figures say what drew them.</summary>
    private static unsafe string GlRenderer()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle)) return "unknown";
        try
        {
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var address)) return "unknown";
            const uint GlRendererName = 0x1F01;
            var text = ((delegate* unmanaged<uint, byte*>)address)(GlRendererName);
            return text == null ? "unknown" : Marshal.PtrToStringUTF8((nint)text) ?? "unknown";
        }
        finally
        {
            NativeLibrary.Free(handle);
        }
    }

    private static void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
    }

    /// <summary>Our last frame's culled list as bare raylib draws it: the same uploaded meshes
    /// at the same matrices, in the same order and the same draw calls (a batch of copies drawn
    /// instanced, with raylib's default shader given the per-copy matrix it needs for that), from
    /// the same camera, with raylib's default material and nothing else (no shadow pass, sky, fog,
    /// particles or UI). Taken from the renderer after it drew, so whatever it leaves out, swaps for
    /// a coarse stand-in or batches, this does too.</summary>
    private sealed unsafe class Baseline : IDisposable
    {
        private readonly List<(Raylib_cs.Mesh Mesh, int Start, int Count, Color Color)> _opaque = new();
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 World, Color Color)> _translucent = new();
        private readonly Matrix4x4[] _instances;
        private readonly int[] _partEnds;
        private Raylib_cs.Material _material = Raylib.LoadMaterialDefault();
        private readonly Shader _default, _instanced;
        private readonly Matrix4x4 _view, _projection;

        public Baseline(SceneRenderer renderer, RenderWorld world)
        {
            var batches = renderer.LastOpaqueBatches;
            _instances = batches.Instances.ToArray();
            foreach (var b in batches.Batches)
                _opaque.Add((renderer.Uploaded(b.Mesh), b.Start, b.Count, ColorOf(b.Material)));
            _partEnds = renderer.LastQueue.OpaqueParts.ToArray();
            foreach (var item in renderer.LastTranslucent)
                _translucent.Add((renderer.Uploaded(item.Mesh), ViewMath.ToRaylib(item.World), ColorOf(item.Material)));
            Count = _instances.Length + _translucent.Count;
            _default = _material.Shader;
            _instanced = Raylib.LoadShaderFromMemory(ShaderSources.BareVertexInstanced, ShaderSources.BareFragment);
            _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
            var cam = world.ActiveCamera!;
            _view = ViewMath.ToRaylib(ViewMath.View(cam.Transform.Position, cam.Transform.Rotation));
            _projection = ViewMath.ToRaylib(ViewMath.Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f), (float)Width / Height, MathF.Max(cam.Near, 0.001f), MathF.Max(cam.Far, MathF.Max(cam.Near, 0.001f) * 2f)));
        }

        private static Color ColorOf(FieldDay.Platform.Material m) => new(m.Color.R, m.Color.G, m.Color.B, m.Color.A);

        public int Count { get; }

        /// <summary>One frame; <paramref name="inParts"/> flushes after the batches ours flushed
        /// after, to show what handing the frame over in parts buys bare raylib too.</summary>
        public void Draw(bool inParts)
        {
            Raylib.ClearBackground(new Color(200, 222, 240, 255));
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(_projection);
            Rlgl.SetMatrixModelView(_view);
            Rlgl.SetCullFace(0); // the Z mirror flips winding, as in the game's renderer
            fixed (Matrix4x4* at = _instances)
            {
                int part = 0;
                for (int n = 0; n < _opaque.Count; n++)
                {
                    var (mesh, start, count, color) = _opaque[n];
                    _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                    if (count == 1)
                    {
                        _material.Shader = _default;
                        Raylib.DrawMesh(mesh, _material, at[start]);
                    }
                    else
                    {
                        _material.Shader = _instanced;
                        Raylib.DrawMeshInstanced(mesh, _material, at + start, count);
                    }
                    if (inParts && part < _partEnds.Length && _partEnds[part] == n && Gl.Flush != null)
                    {
                        part++;
                        Gl.Flush();
                    }
                }
            }
            _material.Shader = _default;
            if (_translucent.Count > 0)
            {
                Rlgl.DisableDepthMask();
                foreach (var (mesh, world, color) in _translucent)
                {
                    _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                    Raylib.DrawMesh(mesh, _material, world);
                }
                Rlgl.EnableDepthMask();
            }
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            EndFrame();
        }

        public void Dispose()
        {
            _material.Shader = _default;
            Raylib.UnloadMaterial(_material);
            if (_instanced.Id != 0 && _instanced.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_instanced);
        }
    }
}
