using System.Diagnostics;
using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Bench;

/// <summary>Physics step cost on a field level: one vehicle-like dynamic body with a cutter
/// trigger driving laps over a field of crop pieces (trigger colliders without bodies, as field
/// work is laid out), 40 solid boxes around it. Run at 3,000 pieces and at 30,000 on a field
/// ten times the area, so the vehicle meets the same density and the growth shows what the
/// piece count alone costs.</summary>
public static class PhysicsBench
{
    private const int WarmupSteps = 1_000;
    private const int MeasuredSteps = 2_500;

    private sealed class LapDriver : Behaviour
    {
        public Rigidbody Body = null!;
        public float Radius = 20f;
        public float Speed = 10f;
        private int _step;

        public override void FixedUpdate()
        {
            float a = ++_step * Speed * TimeState.FixedStep / Radius;
            var v = Body.Velocity;
            Body.Velocity = new Vector3(-MathF.Sin(a) * Speed, v.Y, MathF.Cos(a) * Speed);
            Body.AngularVelocity = new Vector3(0, -Speed / Radius, 0); // turning left, the way it drives
        }
    }

    private sealed class WorkCounter : Behaviour
    {
        public int Entered, Stayed, Left;
        public override void OnTriggerEnter(Collider other) => Entered++;
        public override void OnTriggerStay(Collider other) => Stayed++;
        public override void OnTriggerExit(Collider other) => Left++;
    }

    private static (Engine Engine, WorkCounter Counter) BuildScene(int pieces)
    {
        var engine = new Engine();
        WorkCounter counter = null!;
        engine.Scenes.Add("field", e =>
        {
            // Pieces 1 m apart on a field about 4:3, centred on the origin.
            int columns = (int)MathF.Round(MathF.Sqrt(pieces * 4f / 3f));
            int rows = (pieces + columns - 1) / columns;
            for (int n = 0; n < pieces; n++)
            {
                var go = e.CreateObject("crop");
                go.Tag = "Pull_Obj";
                go.Transform.Position = new Vector3(n % columns - columns / 2f, 0.3f, n / columns - rows / 2f);
                var box = go.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.3f, 0.6f, 0.3f);
                box.IsTrigger = true;
            }
            for (int i = 0; i < 40; i++)
            {
                float a = i * MathF.Tau / 40f;
                var go = e.CreateObject("bale");
                go.Transform.Position = new Vector3(MathF.Cos(a) * 30f, 0.75f, MathF.Sin(a) * 30f);
                go.Transform.Rotation = MathX.Euler(0, i * 9f, 0);
                go.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1.5f, 2.5f);
            }
            var vehicle = e.CreateObject("tractor");
            vehicle.Transform.Position = new Vector3(20f, 0.75f, 0f);
            var body = vehicle.AddComponent<Rigidbody>();
            body.Mass = 3000f;
            body.Friction = 0f;
            body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            vehicle.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 1.5f, 4f);
            vehicle.AddComponent<LapDriver>().Body = body;
            counter = vehicle.AddComponent<WorkCounter>();
            var cutter = e.CreateObject("cutter", vehicle.Transform);
            cutter.Transform.LocalPosition = new Vector3(0f, -0.4f, 2.4f);
            var blade = cutter.AddComponent<BoxCollider>();
            blade.Size = new Vector3(3f, 0.6f, 0.8f);
            blade.IsTrigger = true;
        });
        engine.Scenes.Load("field");
        engine.Tick(TimeState.FixedStep); // the load happens at the start of a frame
        return (engine, counter);
    }

    private readonly record struct Figures(double Median, double P99, double BytesPerStep, int Entered, double RayMs, double OverlapMs);

    private static Figures Measure(int pieces)
    {
        var (engine, counter) = BuildScene(pieces);
        // Warm up for long enough that the JIT has settled on optimised code, and the grid cells
        // and pooled records on the vehicle's lap all exist.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < WarmupSteps || warm.ElapsedMilliseconds < 1_000; i++) engine.Tick(TimeState.FixedStep);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int enteredBefore = counter.Entered;
        var samples = new double[MeasuredSteps];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredSteps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.Tick(TimeState.FixedStep); // one frame of exactly one physics step
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);

        // What a controller pays per query: a ray ahead of the vehicle and a box beside it, each
        // first catching up with whatever moved since the last step.
        var world = PhysicsWorld.Of(engine);
        var car = counter.Transform;
        var hits = new List<Collider>();
        const int queries = 2_000;
        long r0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < queries; i++) world.Raycast(car.Position + car.Up, car.Forward, 50f, out _, ignore: car);
        double rayMs = Stopwatch.GetElapsedTime(r0).TotalMilliseconds / queries;
        long o0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < queries; i++)
        {
            hits.Clear();
            world.OverlapBox(car.Position + car.Right * 3f, new Vector3(1f, 1f, 2f), car.Rotation, hits, ignore: car);
        }
        double overlapMs = Stopwatch.GetElapsedTime(o0).TotalMilliseconds / queries;
        return new Figures(samples[MeasuredSteps / 2], samples[(int)(MeasuredSteps * 0.99)], (double)bytes / MeasuredSteps,
            counter.Entered - enteredBefore, rayMs, overlapMs);
    }

    public static void Run(Results r)
    {
        var small = Measure(3_000);
        var large = Measure(30_000);
        r.Note("physics", $"1 vehicle, 40 solid boxes, crop pieces as triggers, {MeasuredSteps} steps after >= {WarmupSteps} warm-up; {small.Entered} and {large.Entered} pieces entered by the vehicle");
        r.Target("physics", "physics.step_p99", small.P99, "ms", Bound.AtMost, 0.3, $"3000 pieces, median {small.Median:0.###} ms");
        r.Figure("physics", "physics.step_30k_median", large.Median, "ms", $"30000 pieces, p99 {large.P99:0.###} ms");
        r.Target("physics", "physics.bytes_per_step", Math.Max(small.BytesPerStep, large.BytesPerStep), "B", Bound.Exactly, 0);
        r.Figure("physics", "physics.raycast", small.RayMs * 1000, "us", $"3000 pieces; {large.RayMs * 1000:0.##} us at 30000");
        r.Figure("physics", "physics.overlap_box", small.OverlapMs * 1000, "us", $"3000 pieces; {large.OverlapMs * 1000:0.##} us at 30000");
        r.Target("physics", "physics.growth", large.Median / Math.Max(small.Median, 1e-9), "x", Bound.AtMost, 12, "step cost at 10x the pieces, near linear");
    }
}
