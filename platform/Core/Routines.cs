namespace FieldDay.Platform;

/// <summary>What a routine waits for before its next step. A routine yields <c>null</c> for
/// "next frame" or one of these; a struct, so steady routines allocate nothing per step.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte { NextFrame, Scaled, Unscaled, Frames }

    internal readonly WaitKind Kind;
    internal readonly double Amount;

    private Wait(WaitKind kind, double amount) { Kind = kind; Amount = amount; }

    /// <summary>Waits this many seconds of scaled game time; 0 resumes on the next frame.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Scaled, Math.Max(0, seconds));

    /// <summary>Waits real seconds, unaffected by the time scale (menus while paused).</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.Unscaled, Math.Max(0, seconds));

    public static Wait Frames(int frames) => new(WaitKind.Frames, Math.Max(1, frames));

    public static Wait NextFrame => default;

    public override string ToString() => Kind switch
    {
        WaitKind.Scaled => $"Wait {Amount}s",
        WaitKind.Unscaled => $"Wait {Amount}s (real)",
        WaitKind.Frames => $"Wait {Amount} frames",
        _ => "Wait next frame",
    };
}

/// <summary>A running timed routine. Handles let a script stop one routine it started.</summary>
public sealed class Routine
{
    internal Behaviour? Owner;
    internal IEnumerator<Wait?>? Steps;
    internal Wait.WaitKind Kind;
    internal double ResumeAt;
    internal long LastStepFrame;

    /// <summary>True until the routine finishes, faults or is stopped.</summary>
    public bool IsRunning => Steps != null;

    internal void Kill()
    {
        if (Steps == null) return;
        try { Steps.Dispose(); } catch { /* finally blocks of a dropped routine must not break the frame */ }
        Steps = null;
        Owner = null;
    }
}
