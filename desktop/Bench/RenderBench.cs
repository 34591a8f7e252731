using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using FieldDay.Desktop.Rendering;
using FieldDay.Desktop.UiDrawing;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using Raylib_cs;

namespace FieldDay.Desktop;

/// <summary>
/// The window's benchmark (<c>--bench-render N</c>): frame times of the heaviest gameplay level
/// at 1280×720, the same frozen frame drawn by our renderer and by bare raylib calls (the same
/// meshes, matrices and camera, raylib's default material) for the overhead ratio, and the time
/// from starting the game to its first drawn menu frame. Vsync is off so frames are not held to
/// the display. Figures only: nothing here fails a build.
/// </summary>
internal static class RenderBench
{
    private const int Width = 1280, Height = 720;
    private const int WarmUpFrames = 120;
    private const int StartUpRuns = 5;
    private const float Dt = 1f / 60f;

    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        int frames = Math.Max(options.BenchRenderFrames ?? 600, 1);
#if DEBUG
        stdout.WriteLine("warning: Debug build; run with -c Release for real figures");
#endif
        var quiet = new Log(new MemoryLogSink());
        int level = HeaviestLevel(quiet, out var counts);
        if (options.Level is { } asked) level = asked; // --level N measures that one instead
        stdout.WriteLine($"renderers per level after load: {string.Join(", ", counts.Select((n, i) => $"{i + 1}:{n}"))}; measuring level {level}");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window opens as the game's would at this quality (multisampled or not).
        var preset = options.Quality ?? QualityPreset.Auto;
        var start = GameWindow.StartQuality(GameSettings.Defaults, options with { Quality = preset });
        Raylib.SetConfigFlags((start.Multisampled ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(Width, Height, GameWindow.Title + " (bench)");
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("FieldDay: could not open a window for the benchmark");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);

        double[] full, ours, bare, tickTimes;
        int meshes;
        RenderQuality quality;
        string qualityNote;
        double measuredRatio;
        var log = new Log(new ConsoleLogSink(stderr));
        var fonts = new UiFonts(log);
        try
        {
            var engine = GameplayEngine(log, level);
            var ui = UiSystem.Of(engine);
            ui.TextMeasurer = new RaylibTextMeasurer(fonts.Regular);
            using var renderer = new SceneRenderer(log);
            var uiRenderer = new UiRenderer(fonts, SpriteRegistry.WithBuiltins());
            var items = new List<UiDrawItem>();

            var ticks = new List<double>();
            var tickClock = new Stopwatch();
            void OurFrame(bool tick)
            {
                if (tick)
                {
                    tickClock.Restart();
                    engine.Tick(Dt);
                    ticks.Add(tickClock.Elapsed.TotalMilliseconds);
                }
                renderer.Draw(engine.GetService<RenderWorld>(), engine.GetService<ParticleWorld>(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                ui.Collect(items);
                uiRenderer.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                uiRenderer.Draw(items);
                uiRenderer.End();
                EndFrame();
            }

            for (int i = 0; i < WarmUpFrames; i++) OurFrame(tick: true);
            ticks.Clear();
            // Settled on frames of play, as the level goes on.
            var auto = ChooseQuality(preset, renderer, () => OurFrame(tick: true), out qualityNote);
            ticks.Clear();
            // Auto keeps working while the frames are measured, as it would in play.
            full = new double[frames];
            int changes = 0;
            var sw = new Stopwatch();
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
            quality = renderer.Quality;
            if (auto != null) qualityNote += $", {changes} change{(changes == 1 ? "" : "s")} while measuring, ending on {QualityLadder.Names[auto.Step]}";
            tickTimes = ticks.ToArray();
            // The same frame over and over, for the comparison with bare raylib. The two take turns
            // frame by frame, so whatever else the machine is doing weighs on both alike. Like for
            // like: the same meshes at the same size, no shadow pass, every plant.
            using var baseline = new Baseline(log, engine.GetService<RenderWorld>()!);
            var sameWork = new RenderQuality(100, ShadowQuality.Off, ViewDistance.Far, 100);
            (ours, bare) = Compare(sameWork);
            meshes = renderer.LastDrawCount;
            // And at the quality measured above, for what a player's frame costs against bare drawing.
            measuredRatio = double.NaN;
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
        finally
        {
            fonts.Dispose();
            Raylib.CloseWindow();
        }

        double Median(double[] a) => Percentile(a, 0.5);
        stdout.WriteLine($"graphics: {qualityNote}; {Describe(quality)}{(start.Multisampled ? ", multisampled" : "")}; ours / bare at 100% scale, shadows off, every plant");
        stdout.WriteLine($"frames measured: {frames} after {WarmUpFrames} warm-up, {meshes} meshes a frame, {Width}x{Height}, vsync off");
        Report(stdout, "frame median", Median(full), "ms", 16.7);
        Report(stdout, "frame p95", Percentile(full, 0.95), "ms", null);
        Report(stdout, "frame p99", Percentile(full, 0.99), "ms", 25);
        Report(stdout, "engine tick median (simulation, no drawing)", Median(tickTimes), "ms", null);
        Report(stdout, "frozen frame median (ours)", Median(ours), "ms", null);
        Report(stdout, "frozen frame median (bare raylib)", Median(bare), "ms", null);
        Report(stdout, "ours / bare raylib", Median(ours) / Math.Max(Median(bare), 1e-6), "", 1.2);
        if (!double.IsNaN(measuredRatio)) Report(stdout, "ours / bare raylib at the measured quality", measuredRatio, "", null);

        var startUp = StartUpSeconds(stderr);
        if (startUp.Count == 0) stdout.WriteLine("start-up to first menu frame: not measured (the game could not be started)");
        else Report(stdout, $"start-up to first menu frame (median of {startUp.Count})", Percentile(startUp.ToArray(), 0.5), "s", 1.5);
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
        GameManager.ins = null;
        Truck_Control.ins = null;
        OnFootManager._ins = null;
        var e = new Engine(log, new MemoryPreferences());
        GameScenes.Register(e);
        e.Prefs.SetInt(SaveKeys.Level_No, level);
        e.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
        Menu.levelnum = level;
        e.Scenes.Load(GamePlayScene.Name);
        e.Tick(Dt);
        return e;
    }

    /// <summary>The first drawn menu frame of fresh game processes (runtime start, window, scene build), as a player waits for it.</summary>
    private static List<double> StartUpSeconds(TextWriter stderr)
    {
        var result = new List<double>();
        var dll = typeof(RenderBench).Assembly.Location;
        var host = Environment.ProcessPath;
        if (string.IsNullOrEmpty(host) || string.IsNullOrEmpty(dll)) return result;
        bool viaMuxer = Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var dir = Path.Combine(Path.GetTempPath(), "field-day-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            for (int run = 0; run < StartUpRuns; run++)
            {
                var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                if (viaMuxer) psi.ArgumentList.Add(dll);
                foreach (var a in new[] { "--scene", "MainMenu", "--frames", "3", "--report-first-frame", "--data-dir", dir }) psi.ArgumentList.Add(a);
                var sw = Stopwatch.StartNew();
                using var p = Process.Start(psi);
                if (p == null) break;
                var err = p.StandardError.ReadToEndAsync();
                string? line;
                double at = double.NaN;
                while ((line = p.StandardOutput.ReadLine()) != null)
                    if (line == GameWindow.FirstFrameLine && double.IsNaN(at)) at = sw.Elapsed.TotalSeconds;
                p.WaitForExit();
                if (double.IsNaN(at))
                {
                    stderr.WriteLine($"bench: the game did not report a first frame (exit {p.ExitCode}): {err.Result.Trim()}");
                    break;
                }
                result.Add(at);
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return result;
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
