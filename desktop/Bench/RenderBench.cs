using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using FieldDay.Desktop.Rendering;
using FieldDay.Desktop.UiDrawing;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using Raylib_cs;

namespace FieldDay.Desktop;

/// <summary>
/// The window's benchmark (<c>--bench-render N [--level L]</c>): frame times of a gameplay level
/// at 1280×720 while the bot works the level's task, and, for the heaviest level (no --level),
/// the same frozen frame drawn by our renderer and by bare raylib calls (the same meshes, matrices
/// and camera, raylib's default material) for the overhead ratio. Vsync is off so frames are not
/// held to the display. The bench project starts it once per level and reads the lines back.
/// Figures only: nothing here fails a build.
/// </summary>
internal static class RenderBench
{
    private const int Width = 1280, Height = 720;
    private const int WarmUpFrames = 120;
    private const float Dt = 1f / 60f;

    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        int frames = Math.Max(options.BenchRenderFrames ?? 600, 1);
#if DEBUG
        stdout.WriteLine("warning: Debug build; run with -c Release for real figures");
#endif
        // --level N measures that level; without it the heaviest one, with the bare raylib comparison.
        int level;
        bool compare = options.Level == null;
        if (options.Level is { } asked) level = asked;
        else
        {
            level = HeaviestLevel(new Log(new MemoryLogSink()), out var counts);
            stdout.WriteLine($"renderers per level after load: {string.Join(", ", counts.Select((n, i) => $"{i + 1}:{n}"))}; heaviest");
        }
        stdout.WriteLine($"measuring level: {level}");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window opens as the game's would at this quality (multisampled or not).
        var preset = options.Quality ?? QualityPreset.Auto;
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

        double[] full, tickTimes, ours = [], bare = [];
        long fullBytes;
        int meshes, skipped;
        string phase;
        RenderQuality quality;
        string qualityNote;
        double measuredRatio = double.NaN, audioMs = double.NaN;
        var log = new Log(new ConsoleLogSink(stderr));
        var fonts = new UiFonts(log);
        try
        {
            var engine = GameplayEngine(log, level);
            var ui = UiSystem.Of(engine);
            ui.TextMeasurer = new RaylibTextMeasurer(fonts.Regular);
            // The bot plays, as in the headless figures; the frames measured are of the level's task,
            // not its opening, so the field, the implement and the chase camera are all in view.
            var bot = engine.CreateObject("Bot").AddComponent<LevelBot>();
            skipped = 0;
            for (int max = (int)(BotRunner.DefaultMaxSeconds / Dt); !bot.AtTask && !bot.Done && skipped < max; skipped++) engine.Tick(Dt);
            using var renderer = new SceneRenderer(log);
            var uiRenderer = new UiRenderer(fonts, SpriteRegistry.WithBuiltins());
            var items = new List<UiDrawItem>();

            var ticks = new double[WarmUpFrames + frames];
            int tickCount = 0;
            var tickClock = new Stopwatch();
            void OurFrame(bool tick)
            {
                if (tick)
                {
                    tickClock.Restart();
                    engine.Tick(Dt);
                    if (tickCount < ticks.Length) ticks[tickCount++] = tickClock.Elapsed.TotalMilliseconds;
                }
                renderer.Draw(engine.GetService<RenderWorld>(), engine.GetService<ParticleWorld>(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                ui.Collect(items);
                uiRenderer.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                uiRenderer.Draw(items);
                uiRenderer.End();
                EndFrame();
            }

            for (int i = 0; i < WarmUpFrames; i++) OurFrame(tick: true);
            // Settled on frames of play; Auto keeps working while the frames are measured, as in the game.
            var auto = ChooseQuality(preset, renderer, () => OurFrame(tick: true), out qualityNote);
            tickCount = 0;
            full = new double[frames];
            int changes = 0;
            var sw = new Stopwatch();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long audio0 = AudioSystem.Of(engine).MixTicks;
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                OurFrame(tick: true);
                full[i] = sw.Elapsed.TotalMilliseconds;
                if (auto != null && auto.Feed(full[i] / 1000))
                {
                    changes++;
                    renderer.Quality = QualityLadder.Steps[auto.Step];
                }
            }
            fullBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            audioMs = (AudioSystem.Of(engine).MixTicks - audio0) * 1000.0 / Stopwatch.Frequency / frames;
            quality = renderer.Quality;
            if (auto != null) qualityNote += $", {changes} change{(changes == 1 ? "" : "s")} while measuring, ending on {QualityLadder.Names[auto.Step]}";
            tickTimes = ticks[..tickCount];
            phase = bot.Phase;
            meshes = renderer.LastDrawCount;
            if (compare)
            {
                // The same frame over and over, for the comparison with bare raylib. The two take turns
                // frame by frame, so whatever else the machine is doing weighs on both alike. Like for
                // like: the same meshes at the same size, no shadow pass, every plant.
                using var baseline = new Baseline(log, engine.GetService<RenderWorld>()!);
                var sameWork = new RenderQuality(100, ShadowQuality.Off, ViewDistance.Far, 100);
                (ours, bare) = Compare(sameWork);
                // And at the quality measured above, for what a player's frame costs against bare drawing.
                if (quality != sameWork)
                {
                    var (o, b) = Compare(quality);
                    measuredRatio = Percentile(o, 0.5) / Math.Max(Percentile(b, 0.5), 1e-6);
                }

                (double[] Ours, double[] Bare) Compare(RenderQuality q)
                {
                    renderer.Quality = q;
                    for (int i = 0; i < 30; i++)
                    {
                        OurFrame(tick: false);
                        baseline.Draw();
                    }
                    var o = new double[frames];
                    var b = new double[frames];
                    for (int i = 0; i < frames; i++)
                    {
                        sw.Restart();
                        OurFrame(tick: false);
                        o[i] = sw.Elapsed.TotalMilliseconds;
                        sw.Restart();
                        baseline.Draw();
                        b[i] = sw.Elapsed.TotalMilliseconds;
                    }
                    return (o, b);
                }
            }
        }
        finally
        {
            fonts.Dispose();
            Raylib.CloseWindow();
        }

        double Median(double[] a) => Percentile(a, 0.5);
        stdout.WriteLine($"graphics: {qualityNote}; {Describe(quality)}{(start.Multisampled ? ", multisampled" : "")}{(compare ? "; ours / bare at 100% scale, shadows off, every plant" : "")}");
        stdout.WriteLine($"frames measured: {frames} after {WarmUpFrames} warm-up and {skipped} undrawn frames to the task, {meshes} meshes a frame, {Width}x{Height}, vsync off, bot {phase}");
        Report(stdout, "frame median", Median(full), "ms", 16.7);
        Report(stdout, "frame p95", Percentile(full, 0.95), "ms", null);
        Report(stdout, "frame p99", Percentile(full, 0.99), "ms", 25);
        Report(stdout, "engine tick median", Median(tickTimes), "ms", null);
        Report(stdout, "bytes per frame", (double)fullBytes / frames, "B", 1024);
        Report(stdout, "audio mixing a frame", audioMs, "ms", 0.3);
        if (compare)
        {
            Report(stdout, "frozen frame median ours", Median(ours), "ms", null);
            Report(stdout, "frozen frame median bare", Median(bare), "ms", null);
            Report(stdout, "ours / bare raylib", Median(ours) / Math.Max(Median(bare), 1e-6), "", 1.2);
            if (!double.IsNaN(measuredRatio)) Report(stdout, "ours / bare raylib at the measured quality", measuredRatio, "", null);
        }
        using (var self = Process.GetCurrentProcess()) // on Linux the peak is the kernel's VmHWM
            Report(stdout, "peak resident memory", self.PeakWorkingSet64 / (1024.0 * 1024.0), "MB", null);
        return 0;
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

    private static void Report(TextWriter w, string metric, double value, string unit, double? limit)
    {
        string v = value.ToString(unit == "" ? "0.000" : "0.00", CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : "");
        if (limit is not { } l)
        {
            w.WriteLine($"{metric}: {v}");
            return;
        }
        string limitText = l.ToString("0.##", CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : "");
        w.WriteLine($"{metric}: {v} (target: <= {limitText}) {(value <= l ? "ok" : "MISSED")}");
    }

    /// <summary>Milliseconds of each call, swap included.</summary>
    private static double[] Time(int frames, Action frame)
    {
        var result = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            result[i] = sw.Elapsed.TotalMilliseconds;
        }
        return result;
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

    /// <summary>The level whose scene has the most renderers switched on a moment after it loads.</summary>
    private static int HeaviestLevel(Log log, out int[] counts)
    {
        counts = new int[10];
        for (int level = 1; level <= counts.Length; level++)
        {
            var e = GameplayEngine(log, level);
            for (int i = 0; i < WarmUpFrames; i++) e.Tick(Dt);
            counts[level - 1] = RenderWorld.Of(e).Renderers.Count;
            // Take the scene down, so its static instances stop counting as live for the next one.
            e.Scenes.Load(GameScenes.Placeholder);
            e.Tick(Dt);
        }
        int best = 0;
        for (int i = 1; i < counts.Length; i++) if (counts[i] > counts[best]) best = i;
        return best + 1;
    }

    private static Engine GameplayEngine(Log log, int level)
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

    /// <summary>The scene as bare raylib would draw it: every live renderer's mesh at its world
    /// matrix from the same camera, with raylib's default material (no sky, fog, particles or UI).</summary>
    private sealed class Baseline : IDisposable
    {
        private readonly MeshCache _meshes;
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 World, Color Color)> _items = new();
        private readonly Raylib_cs.Material _material = Raylib.LoadMaterialDefault();
        private readonly Matrix4x4 _view, _projection;

        public Baseline(Log log, RenderWorld world)
        {
            _meshes = new MeshCache(log);
            foreach (var r in world.Renderers)
            {
                if (r.Mesh is not { } mesh || !r.IsLive) continue;
                var c = r.Material?.Color ?? new Rgba(200, 200, 200);
                _items.Add((_meshes.Get(mesh, 0), ViewMath.ToRaylib(r.Transform.WorldMatrix), new Color(c.R, c.G, c.B, c.A)));
            }
            var cam = world.ActiveCamera!;
            _view = ViewMath.ToRaylib(ViewMath.View(cam.Transform.Position, cam.Transform.Rotation));
            _projection = ViewMath.ToRaylib(ViewMath.Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f), (float)Width / Height, MathF.Max(cam.Near, 0.001f), cam.Far));
        }

        public void Draw()
        {
            Raylib.ClearBackground(new Color(200, 222, 240, 255));
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(_projection);
            Rlgl.SetMatrixModelView(_view);
            Rlgl.SetCullFace(0); // the Z mirror flips winding, as in the game's renderer
            foreach (ref var item in CollectionsMarshal.AsSpan(_items))
            {
                unsafe { _material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color; }
                Raylib.DrawMesh(item.Mesh, _material, item.World);
            }
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            EndFrame();
        }

        public void Dispose()
        {
            _meshes.Dispose();
            Raylib.UnloadMaterial(_material);
        }
    }
}
