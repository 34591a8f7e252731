using System.Diagnostics;

namespace FieldDay.Platform;

/// <summary>Steps an engine without a window: at a fixed dt for tests and bots (faster than real
/// time), or paced to the wall clock.</summary>
public sealed class HeadlessRunner
{
    public HeadlessRunner(Engine engine, float fixedDt = 1f / 60f)
    {
        Engine = engine;
        Dt = fixedDt;
    }

    public Engine Engine { get; }
    public float Dt { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames at the runner's dt.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) Engine.Tick(Dt);
    }

    /// <summary>Runs frames until the condition holds (checked after each frame) or the limit is
    /// reached; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !Engine.QuitRequested; i++)
        {
            Engine.Tick(Dt);
            if (condition()) return true;
        }
        return condition();
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of real (unscaled) time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt - 1e-4f));

    /// <summary>Runs in real time until the engine asks to quit or the token is cancelled,
    /// measuring each frame's duration from a monotonic clock.</summary>
    public void RunRealtime(CancellationToken token, float maxFps = 60f)
    {
        var clock = Stopwatch.StartNew();
        double last = 0, budget = 1.0 / maxFps;
        while (!token.IsCancellationRequested && !Engine.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            Engine.Tick((float)(now - last));
            last = now;
            double spare = budget - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
    }
}
