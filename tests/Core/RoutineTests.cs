/*
 * Checks how routines and delayed calls are timed, and what ends them. Run puts a Script into a
 * fresh world; its Start launches the given routine, and Mark notes time and frame at each step,
 * so a test reads the schedule from Steps. Timeline is the common routine, with five marks over 18
 * frames at 0.1 s each. LoadScene plays frame 1, so the first mark is already there when a test
 * begins to step.
 */
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Core;

public class RoutineTests
{
    /// <summary>Runs a scripted routine and notes the scaled time and frame at each step.</summary>
    private sealed class Script : Behaviour
    {
        public readonly List<(string Step, double Time, long Frame)> Steps = new();
        public Func<Script, IEnumerator<Wait?>>? OnStart;
        /// <summary>
        /// Stays null until Start has run, and is assigned only after the routine's first step,
        /// which StartRoutine runs before it returns.
        /// </summary>
        public Routine? Handle;

        public void Mark(string s) => Steps.Add((s, Time.Now, Time.FrameCount));
        public override void Start() { if (OnStart != null) Handle = StartRoutine(OnStart(this)); }
        /// <summary>
        /// Invoke finds this method by its name, and it must take no parameters.
        /// </summary>
        public void Later() => Mark("invoked");
    }

    private static (TestWorld, Script) Run(Func<Script, IEnumerator<Wait?>> routine, float dt = 0.1f)
    {
        var w = new TestWorld(dt);
        Script s = null!;
        // The routine is assigned inside the builder because Start reads it during the load; set
        // any later, nothing would be launched.
        w.LoadScene("s", e => { s = e.CreateObject("owner").AddComponent<Script>(); s.OnStart = routine; });
        return (w, s);
    }

    private static IEnumerator<Wait?> Timeline(Script s)
    {
        s.Mark("a");
        yield return Wait.Seconds(0.5f);
        s.Mark("b");
        yield return null;
        s.Mark("c");
        yield return Wait.Seconds(0f);
        s.Mark("d");
        yield return Wait.Seconds(1f);
        s.Mark("e");
    }

    [Fact]
    public void Waits_count_scaled_time_and_zero_or_null_resume_next_frame()
    {
        var (w, s) = Run(Timeline);
        // From t = 0.1 the first wait ends at 0.6, which is frame 6. The null and the zero wait
        // cost one frame each, and one second more leads from frame 8 to 18.
        w.Step(30);
        // The first step runs at once inside Start (frame 1, t = 0.1); waits resume after Update.
        Assert.Equal(new[] { ("a", 1L), ("b", 6L), ("c", 7L), ("d", 8L), ("e", 18L) },
            s.Steps.Select(x => (x.Step, x.Frame)));
        Assert.False(s.Handle!.IsRunning);
    }

    [Fact]
    public void Time_scale_slows_waits_and_real_waits_ignore_it()
    {
        var (w, s) = Run(Slow);
        // Frame 1 has already passed at full speed, so the whole 0.5 s wait falls under the slower
        // scale.
        w.Engine.Time.Scale = 0.5f;
        w.Step(15);
        // 0.5 s scaled at half speed and 0.1 s per frame → 10 frames; the real wait of 0.3 s → 3 more.
        Assert.Equal(new[] { ("a", 1L), ("b", 11L), ("c", 14L) }, s.Steps.Select(x => (x.Step, x.Frame)).Take(3));

        static IEnumerator<Wait?> Slow(Script s)
        {
            s.Mark("a");
            yield return Wait.Seconds(0.5f);
            s.Mark("b");
            yield return Wait.RealSeconds(0.3f);
            s.Mark("c");
        }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate-parent")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void Routine_is_dropped_when_its_owner_goes_away(string how)
    {
        var w = new TestWorld(0.1f);
        Script s = null!;
        GameObject parent = null!;
        w.LoadScene("s", e =>
        {
            parent = e.CreateObject("parent");
            s = e.CreateObject("owner", parent.Transform).AddComponent<Script>();
            s.OnStart = Timeline;
        });
        // Now at t = 0.3, the routine is still inside its first wait, which would end at 0.6.
        w.Step(2);
        switch (how)
        {
            case "deactivate": s.GameObject.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            case "destroy": w.Engine.Destroy(s.GameObject); break;
            case "stop": s.StopRoutine(s.Handle); break;
        }
        // Thirty frames would be enough to play the whole timeline, so a lone "a" shows it was
        // dropped and not merely delayed.
        w.Step(30);
        Assert.Equal(new[] { "a" }, s.Steps.Select(x => x.Step));
        Assert.False(s.Handle!.IsRunning);
        if (how.StartsWith("deactivate"))
        {
            // Reactivating does not bring the old routine back.
            (how == "deactivate" ? s.GameObject : parent).SetActive(true);
            // A second "a" would mean that Start had run again, and a "b" that the old routine had
            // resumed.
            w.Step(30);
            Assert.Equal(new[] { "a" }, s.Steps.Select(x => x.Step));
        }
    }

    [Fact]
    public void Disabling_the_script_keeps_its_routine_running()
    {
        var (w, s) = Run(Timeline);
        s.Enabled = false;
        w.Step(30);
        // Five marks are the complete timeline, so disabling the script neither stopped nor cut
        // short its routine.
        Assert.Equal(5, s.Steps.Count);
    }

    [Fact]
    public void A_step_that_throws_ends_only_that_routine()
    {
        var w = new TestWorld(0.1f);
        Script bad = null!, good = null!;
        w.LoadScene("s", e =>
        {
            var go = e.CreateObject("owner");
            bad = go.AddComponent<Script>();
            bad.OnStart = Faulty;
            good = go.AddComponent<Script>();
            good.OnStart = Timeline;
        });
        w.Step(30);
        Assert.Equal(new[] { "x" }, bad.Steps.Select(x => x.Step));
        Assert.False(bad.Handle!.IsRunning);
        // The good routine shares its object with the bad one, so the fault must be contained per
        // routine and not per object.
        Assert.Equal(5, good.Steps.Count);
        Assert.Contains(w.Errors, m => m.Contains("routine on 'owner' failed") && m.Contains("step failed"));

        static IEnumerator<Wait?> Faulty(Script s)
        {
            s.Mark("x");
            // The yield moves the throw to the next frame, so it happens when the engine resumes
            // the routine and not inside Start.
            yield return null;
            throw new InvalidOperationException("step failed");
        }
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused_with_a_warning()
    {
        var (w, s) = Run(Timeline);
        s.GameObject.SetActive(false);
        var r = s.StartRoutine(Timeline(s));
        // A refused start still returns a handle, one that is not running, so callers can query it
        // without a null check.
        Assert.False(r.IsRunning);
        Assert.True(w.LogSink.Contains(LogLevel.Warning, "cannot start a routine"));
    }

    [Fact]
    public void Invoke_calls_by_name_after_scaled_delay_and_survives_deactivation_but_not_destroy()
    {
        // The routine ends without a mark, so each entry in Steps comes from Later.
        var (w, s) = Run(_ => Empty());
        s.Invoke(nameof(Script.Later), 1f);
        Assert.True(s.IsInvoking(nameof(Script.Later)));
        s.GameObject.SetActive(false);
        // Nine frames lead to t = 1.0, one frame short of the due time.
        w.Step(9);
        Assert.Empty(s.Steps);
        w.Step(2);
        Assert.Single(s.Steps);
        Assert.Equal(1.1, s.Steps[0].Time, 3); // scheduled at t = 0.1, fires on the first frame at or past 1.1

        s.GameObject.SetActive(true);
        s.Invoke(nameof(Script.Later), 0.5f);
        w.Engine.Destroy(s.GameObject);
        // Two seconds pass, well beyond the 0.5 s delay, so the call was cancelled along with the
        // object.
        w.Step(20);
        Assert.Single(s.Steps);

        s.Invoke("NoSuchMethod", 0f);
        // No step lies between the call and this check, so the name is looked up when Invoke is
        // called, and a missing method is logged, not thrown.
        Assert.Contains(w.Errors, m => m.Contains("no parameterless method 'NoSuchMethod'"));

        static IEnumerator<Wait?> Empty() { yield break; }
    }
}
