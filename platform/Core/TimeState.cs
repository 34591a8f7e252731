namespace FieldDay.Platform;

/// <summary>The one simulation clock. Scripts read it through their engine, never a static
/// clock, so a test or a bot can run a level faster than real time.</summary>
public sealed class TimeState
{
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float FixedStep = 0.02f;

    private float _scale = 1f;

    /// <summary>Global time scale; 1 is normal speed, the pause uses 0.001.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) && value >= 0 ? value : _scale;
    }

    /// <summary>Scaled duration of this frame; inside a physics step, the step's length.</summary>
    public float DeltaTime => InFixedStep ? FixedStep : FrameDeltaTime;

    /// <summary>Scaled duration of this frame, whatever phase is running.</summary>
    public float FrameDeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime => FixedStep;

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Now { get; internal set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledNow { get; internal set; }

    /// <summary>Scaled seconds at the start of the current physics step (advances by <see cref="FixedStep"/>).</summary>
    public double FixedNow { get; internal set; }

    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>A frame longer than this (a stall, a breakpoint) is clamped so physics does not explode.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
}
