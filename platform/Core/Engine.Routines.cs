/*
 * Steps iterators by the waits they yield. StartRoutine runs the first step at once through
 * Advance, which stores the yielded wait as Kind and ResumeAt; RunRoutines calls Advance again
 * once that wait is over. A routine is listed both here and in its owner's OwnRoutines, and
 * RunRoutines sweeps ended ones from this list after its loop.
 */
namespace FieldDay.Platform;

// Routines: iterator steps resumed after Update, never twice in a frame, dropped with their owner.
public sealed partial class Engine
{
    private readonly List<Routine> _routines = new();

    private static readonly Predicate<Routine> DeadRoutine = r => !r.IsRunning;

    public int RoutineCount
    {
        get { int n = 0; foreach (var r in _routines) if (r.IsRunning) n++; return n; }
    }

    internal Routine StartRoutine(Behaviour owner, IEnumerator<Wait?> steps)
    {
        var r = new Routine();
        if (owner.Destroyed || owner.GameObjectOrNull is not { } go || !go.ActiveInHierarchy)
        {
            // The caller still gets a Routine, not null, but no step has run and the iterator is
            // disposed.
            Log.Warning($"{owner.GetType().Name} on '{owner.Name}' cannot start a routine while its object is inactive");
            steps.Dispose();
            return r;
        }
        r.Owner = owner;
        r.Steps = steps;
        (owner.OwnRoutines ??= new List<Routine>()).Add(r);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    private void Advance(Routine r)
    {
        var owner = r.Owner!;
        // Set before the step runs, so RunRoutines skips a routine that was started earlier in the
        // same frame.
        r.LastStepFrame = Time.FrameCount;
        bool more;
        try { more = r.Steps!.MoveNext(); }
        catch (Exception e)
        {
            Fault(owner, "routine", e);
            more = false;
        }
        // A step that threw ends the routine like a finished one. Steps is read again because the
        // step itself may have cleared it.
        if (!more || r.Steps == null)
        {
            r.Kill();
            owner.OwnRoutines?.Remove(r);
            return;
        }
        var w = r.Steps.Current ?? Wait.NextFrame;
        r.Kind = w.Kind;
        // The unit follows the kind: seconds on either clock, or a frame number. Waiting 3 frames
        // from frame 10 gives 13.
        r.ResumeAt = w.Kind switch
        {
            Wait.WaitKind.Scaled => Time.Now + w.Amount,
            Wait.WaitKind.Unscaled => Time.UnscaledNow + w.Amount,
            Wait.WaitKind.Frames => Time.FrameCount + w.Amount,
            _ => 0,
        };
    }

    private void RunRoutines()
    {
        // Routines started during the loop have already taken their first step, so they are left
        // for a later pass.
        int n = _routines.Count;
        if (n == 0) return;
        double now = Time.Now, unscaled = Time.UnscaledNow;
        long frame = Time.FrameCount;
        bool anyDead = false;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) { anyDead = true; continue; }
            if (r.LastStepFrame == frame) continue; // never two steps in one frame
            bool ready = r.Kind switch
            {
                Wait.WaitKind.Scaled => now + 1e-6 >= r.ResumeAt,
                Wait.WaitKind.Unscaled => unscaled + 1e-6 >= r.ResumeAt,
                Wait.WaitKind.Frames => frame >= r.ResumeAt,
                _ => true,
            };
            if (ready) Advance(r);
            if (!r.IsRunning) anyDead = true;
        }
        if (anyDead) _routines.RemoveAll(DeadRoutine);
    }
}
