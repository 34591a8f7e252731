/*
 * Pins down the order and timing of behaviour callbacks, along with fixed stepping, fault
 * handling, tag lookup and delayed destruction. Most tests attach a Recorder, whose journal holds
 * entries such as "r.Update@2", a label, a callback and a frame number, and compare the journal
 * with an expected list. LoadScene plays the first frame itself, so a test's own Step calls start
 * at frame 2. Changes made between steps show which callbacks run at once and which wait for a
 * frame.
 */
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Cuts the frame number off, so "r.Awake@1" becomes "r.Awake". An entry without '@' makes the
    /// slice throw.
    /// </summary>
    private static List<string> Strip(IEnumerable<string> journal) => journal.Select(j => j[..j.IndexOf('@')]).ToList();

    [Fact]
    public void Callbacks_run_in_frame_order_with_awake_and_enable_at_creation_and_start_before_first_update()
    {
        var w = new TestWorld(dt: 0.02f); // exactly one physics step per frame
        Recorder rec = null!;
        w.LoadScene("s", e => { rec = e.CreateObject("a").AddComponent<Recorder>(); });
        // Loading already played frame 1, so this one step adds just the three entries of frame 2.
        w.Step();
        // Awake and OnEnable at creation, Start, then fixed step, Update, LateUpdate — frame after frame.
        Assert.Equal(new[]
        {
            "r.Awake@1", "r.OnEnable@1", "r.Start@1", "r.FixedUpdate@1", "r.Update@1", "r.LateUpdate@1",
            "r.FixedUpdate@2", "r.Update@2", "r.LateUpdate@2",
        }, rec.Journal);
    }

    [Fact]
    public void Scene_builder_fills_fields_before_awake_reads_them()
    {
        var w = new TestWorld();
        FieldReader reader = null!;
        w.LoadScene("s", e =>
        {
            reader = e.CreateObject("a").AddComponent<FieldReader>();
            // The value is set after AddComponent has returned, so the test passes only if Awake
            // is held back until the builder is done.
            reader.Value = 42;
        });
        Assert.Equal(42, reader.SeenInAwake);
    }

    private sealed class FieldReader : Behaviour
    {
        public int Value;
        /// <summary>
        /// Starting at -1 tells an Awake that never ran apart from one that read the default 0.
        /// </summary>
        public int SeenInAwake = -1;
        public override void Awake() => SeenInAwake = Value;
    }

    public static TheoryData<string, string[]> Transitions => new()
    {
        // What happens to a running behaviour, and the callbacks that follow in order.
        { "disable", new[] { "OnDisable" } },
        { "deactivate-object", new[] { "OnDisable" } },
        { "deactivate-parent", new[] { "OnDisable" } },
        { "disable-enable", new[] { "OnDisable", "OnEnable" } },
        { "deactivate-reactivate", new[] { "OnDisable", "OnEnable" } },
        { "destroy", new[] { "OnDisable", "OnDestroy" } },
        { "destroy-parent", new[] { "OnDisable", "OnDestroy" } },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Enable_disable_and_destroy_callbacks(string action, string[] expected)
    {
        var w = new TestWorld();
        Recorder rec = null!;
        GameObject parent = null!;
        w.LoadScene("s", e =>
        {
            parent = e.CreateObject("p");
            rec = e.CreateObject("c", parent.Transform).AddComponent<Recorder>();
        });
        w.Step();
        // Creation and start-up entries are dropped here, so the journal holds only what the
        // action causes.
        rec.Journal.Clear();
        switch (action)
        {
            case "disable": rec.Enabled = false; break;
            case "deactivate-object": rec.GameObject.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            case "disable-enable": rec.Enabled = false; rec.Enabled = true; break;
            case "deactivate-reactivate": parent.SetActive(false); parent.SetActive(true); break;
            case "destroy": w.Engine.Destroy(rec.GameObject); break;
            case "destroy-parent": w.Engine.Destroy(parent); break;
        }
        // "FixedUpdate" and "LateUpdate" contain "Update" as well, so one filter removes all the
        // per-frame entries.
        var callbacksNow = Strip(rec.Journal.Where(j => !j.Contains("Update")));
        if (action.StartsWith("destroy"))
        {
            Assert.Empty(callbacksNow); // destruction waits for the end of the frame
            Assert.True(rec.IsLive);
            // The object still takes part in this frame and dies at its end, so the journal has to
            // be read again afterwards.
            w.Step();
            Assert.False(rec.IsLive);
            Assert.False(rec.GameObject.IsLive);
            callbacksNow = Strip(rec.Journal.Where(j => !j.Contains("Update")));
        }
        Assert.Equal(expected.Select(x => "r." + x), callbacksNow);
        // Nothing runs per frame once it stopped.
        if (expected[^1] != "OnEnable")
        {
            // Only the two cases ending in OnEnable leave the behaviour running; in the others
            // three more frames must add nothing.
            rec.Journal.Clear();
            w.Step(3);
            Assert.Empty(rec.Journal);
        }
    }

    [Fact]
    public void Object_created_inactive_awakes_only_when_activated_and_start_follows_next_frame()
    {
        var w = new TestWorld();
        GameObject go = null!;
        Recorder rec = null!;
        w.LoadScene("s", e =>
        {
            go = e.CreateObject("late");
            go.SetActive(false);
            rec = go.AddComponent<Recorder>();
        });
        w.Step(2);
        Assert.Empty(rec.Journal);
        go.SetActive(true);
        // Both callbacks run inside SetActive itself, as no frame has passed since. Start has to
        // wait for the next step, which puts it at index 2.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Strip(rec.Journal));
        w.Step();
        Assert.Equal("r.Start", Strip(rec.Journal)[2]);
    }

    [Fact]
    public void Disabled_behaviour_awakes_but_does_not_start_until_enabled()
    {
        var w = new TestWorld();
        Recorder rec = null!;
        w.LoadScene("s", e =>
        {
            rec = e.CreateObject("a").AddComponent<Recorder>();
            rec.Enabled = false;
        });
        w.Step(2);
        // Awake needs only an active object, while OnEnable and Start also need the behaviour to
        // be enabled.
        Assert.Equal(new[] { "r.Awake" }, Strip(rec.Journal));
        rec.Enabled = true;
        w.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start" }, Strip(rec.Journal).Take(3));
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_are_bounded_per_frame()
    {
        var w = new TestWorld(dt: 0.05f);
        // The array is shared with the behaviour by reference, so the test can zero and read the
        // count from outside.
        var counter = new int[1];
        w.LoadScene("s", e => e.CreateObject("a").AddComponent<FixedCounter>().Count = counter);
        // Loading ran a frame of its own, whose fixed steps must not be counted.
        counter[0] = 0;
        // Each frame holds 2.5 steps, so the odd half must be carried over to the next; dropping
        // it would give 20 steps.
        w.Step(10); // 0.5 s → 25 steps of 0.02 s
        Assert.Equal(25, counter[0]);

        counter[0] = 0;
        w.Engine.Time.Scale = 0.001f; // paused: 0.05 ms per frame
        // A hundred such frames add up to 5 ms, a quarter of one step.
        w.Step(100);
        Assert.Equal(0, counter[0]);

        counter[0] = 0;
        w.Engine.Time.Scale = 100f; // 5 s per frame would be 250 steps; the engine caps it
        w.Step();
        // Comparing with the engine's constant lets the cap change as long as it stays below the
        // 250 steps due.
        Assert.Equal(Engine.MaxFixedStepsPerFrame, counter[0]);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int[] Count = new int[1];
        public override void FixedUpdate()
        {
            // Inside a fixed step the delta is the step length and not the frame's. A wrong value
            // throws before the increment, so that step is not counted.
            Assert.Equal(0.02f, Time.DeltaTime);
            Count[0]++;
        }
    }

    [Fact]
    public void A_throwing_handler_stops_only_itself_and_is_logged_rate_limited()
    {
        var w = new TestWorld();
        Recorder rec = null!;
        w.LoadScene("s", e =>
        {
            e.CreateObject("bad").AddComponent<Thrower>();
            rec = e.CreateObject("good").AddComponent<Recorder>();
        });
        w.Step(200);
        // An entry for frame 200 proves the good object kept updating while its neighbour threw in
        // frame after frame.
        Assert.Contains(rec.Journal, j => j.StartsWith("r.Update@200"));
        var faults = w.Errors.Where(m => m.Contains("Thrower.Update on 'bad' failed")).ToList();
        Assert.InRange(faults.Count, 1, 10); // logged, but not 200 times
    }

    private sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Find_with_tag_returns_an_active_object_only()
    {
        var w = new TestWorld();
        GameObject a = null!, b = null!;
        w.LoadScene("s", e =>
        {
            a = e.CreateObject("a"); a.Tag = "Player";
            b = e.CreateObject("b"); b.Tag = "Player";
        });
        // Both objects carry the tag and the one created first is returned; once it is inactive
        // the search moves on to the other.
        Assert.Same(a, w.Engine.FindWithTag("Player"));
        a.SetActive(false);
        Assert.Same(b, w.Engine.FindWithTag("Player"));
        b.Tag = "Untagged";
        Assert.Null(w.Engine.FindWithTag("Player"));
        Assert.Null(w.Engine.FindWithTag("Nothing"));
    }

    [Fact]
    public void Destroy_after_a_delay_counts_scaled_time()
    {
        var w = new TestWorld(dt: 0.1f);
        GameObject go = null!;
        w.LoadScene("s", e => go = e.CreateObject("x"));
        w.Engine.Destroy(go, 1f);
        w.Step(9);
        Assert.True(go.IsLive);
        // Nine frames make 0.9 s and eleven make 1.1 s. Frame ten is left unchecked because sums
        // of 0.1 may land just below or above 1.
        w.Step(2);
        Assert.False(go.IsLive);
        // The engine must also let go of the object, or its list would grow with each destroyed
        // one.
        Assert.DoesNotContain(go, w.Engine.Objects);
    }
}
