/*
 * Measures how fast the engine ticks without a window and how much each frame allocates, using a
 * synthetic scene. Run gets the engine from BuildScene, ticks it through a warm-up, then times a
 * second loop and hands the frame rate and bytes per frame to Results as targets. Spinner and
 * Looper supply the load: transform changes in both update steps, and routines that keep waiting
 * and resuming.
 */
using System.Diagnostics;
using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Bench;

/// <summary>Headless frame rate of a scene at the scale of a busy level: 1,000 objects,
/// 300 scripts with per-frame work and 50 routines cycling through waits.</summary>
public static class EngineBench
{
    private sealed class Spinner : Behaviour
    {
        public float Speed = 30f;
        public override void Update() => Transform.LocalRotation *= MathX.AngleAxis(Speed * Time.DeltaTime, MathX.Up);
        public override void FixedUpdate() => Transform.LocalPosition += new Vector3(0, 0, 0.0001f);
    }

    private sealed class Looper : Behaviour
    {
        public int Counter;
        public override void Start() => StartRoutine(Loop());

        private IEnumerator<Wait?> Loop()
        {
            while (true)
            {
                Counter++;
                yield return Wait.Seconds(0.05f);
                Counter++;
                yield return null;
            }
        }
    }

    public static Engine BuildScene()
    {
        var engine = new Engine();
        engine.Scenes.Add("bench", e =>
        {
            var roots = new List<GameObject>();
            for (int i = 0; i < 100; i++) roots.Add(e.CreateObject($"root{i}"));
            for (int i = 0; i < 900; i++)
            {
                // The remainder deals the 900 objects out evenly, nine to each root; local
                // positions repeat every 30 columns, so i = 31 lands at (1, 0, 1).
                var go = e.CreateObject($"obj{i}", roots[i % roots.Count].Transform);
                go.Transform.LocalPosition = new Vector3(i % 30, 0, i / 30);
            }
            var all = e.Objects;
            // Indexes start past the 100 roots and peak at 847 here and 444 below, within the
            // 1,000 objects. The strides sometimes meet: index 115 gets both behaviours.
            for (int i = 0; i < 250; i++) all[100 + i * 3].AddComponent<Spinner>();
            for (int i = 0; i < 50; i++) all[101 + i * 7].AddComponent<Looper>();
        });
        // The load takes effect at the start of a frame, so the scene is built by the caller's
        // first Tick, which in Run falls in the warm-up.
        engine.Scenes.Load("bench");
        return engine;
    }

    public static void Run(Results r, int frames = 200_000)
    {
        var engine = BuildScene();
        const float dt = 1f / 60f;
        for (int i = 0; i < 2_000; i++) engine.Tick(dt); // warm-up: JIT, lists at their size

        // This counter covers the calling thread only, so allocations made on other threads would
        // not show in the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) engine.Tick(dt);
        var elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        double fps = frames / elapsed.TotalSeconds;
        double perFrame = (double)bytes / frames;
        r.Note("engine", $"a synthetic scene of {engine.Objects.Count} objects, 300 behaviours, {engine.RoutineCount} routines, {frames} frames at 1/60 s");
        r.Target("engine", "engine.fps", fps, "frames/s", Bound.AtLeast, 20_000);
        // The total goes in the note because an average can hide it: 2,000 B over 200,000 frames
        // is only 0.01 B a frame.
        r.Target("engine", "engine.bytes_per_frame", perFrame, "B", Bound.Exactly, 0, $"{bytes} B in all");
    }
}
