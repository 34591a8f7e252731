/*
 * Runs small scenes through the engine and compares the trigger enter, stay and exit events it
 * reports with exact expected lists. A test builds its scene in the LoadScene callback, attaches
 * an EventLog to the objects it watches, advances the TestWorld at 0.02 s per step and then checks
 * the logs. Loading already runs physics step 1, so Step(n) straight after it ends at step n + 1,
 * and the expected numbers rely on that. EventLog.Overlap builds an expected run from the other
 * object's name, the enter step, the last step of contact and the exit step, or null for no exit.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Support;
using static FieldDay.Tests.Physics.PhysicsScene;

namespace FieldDay.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Moves its object by PerStep along one of two routes: through the physics body in
    /// FixedUpdate, or by writing the transform in Update. UseMovePosition picks the route, so a
    /// step never moves the object twice. Body must be set before the first step when the flag is
    /// on.
    /// </summary>
    private sealed class StepMover : Behaviour
    {
        public Vector3 PerStep;
        public bool UseMovePosition;
        public Rigidbody? Body;

        public override void FixedUpdate()
        {
            if (UseMovePosition) Body!.MovePosition(Body.Position + PerStep);
        }

        public override void Update()
        {
            if (!UseMovePosition) Transform.Position += PerStep; // one frame = one step in these tests
        }
    }

    /// <summary>
    /// The wording is the test's input, not just a label: the test picks the scene setup by
    /// searching these strings for phrases such as "falling" or "trigger with". Rewording a row can
    /// silently change what it builds.
    /// </summary>
    public static TheoryData<string> MotionKinds => new()
    {
        "kinematic body moved with MovePosition into a static trigger",
        "dynamic body sliding along the ground through a static trigger",
        "dynamic body falling through a static trigger",
        "kinematic body moved by transform writes (path mover, walker)",
        "trigger with a kinematic body moved over a static solid without a body",
        "trigger with a body moved through a static trigger",
    };

    /// <summary>
    /// The zone and mover must log the same overlap, however the motion is produced. The enter and
    /// exit steps are taken from the zone's log, since they differ between kinds of motion, and
    /// then both full logs are held to them.
    /// </summary>
    [Theory]
    [MemberData(nameof(MotionKinds))]
    public void Enter_stay_every_step_and_exit_reach_both_sides_whatever_moves_the_body(string motion)
    {
        var w = new TestWorld(dt: 0.02f);
        EventLog zoneLog = null!, moverLog = null!;
        w.LoadScene("s", e =>
        {
            // Only the "over a static solid" row makes the zone solid. There the mover is the
            // trigger, so the pair still has one trigger side.
            bool zoneTrigger = !motion.Contains("over a static solid");
            bool moverTrigger = motion.StartsWith("trigger with");
            var zonePos = motion.Contains("falling") ? new Vector3(0, 6, 0) : new Vector3(0, 1, 0);
            var zone = Box(e, "zone", zonePos, new Vector3(2, 2, 2), trigger: zoneTrigger);
            zoneLog = Log(zone.GameObject);

            bool dynamic = motion.StartsWith("dynamic");
            // The zone is 2 wide and the mover 1, so they overlap while the centres are less than
            // 1.5 apart. Starting at x = -4.03 keeps load free of contact, and the odd 0.03 keeps
            // steps of 0.1 off the exact edge: -1.53 is outside, -1.43 inside.
            var start = motion.Contains("falling") ? new Vector3(0.2f, 10, 0) : new Vector3(-4.03f, 0.5f, 0);
            var mover = Body(e, "mover", start, Vector3.One, kinematic: !dynamic, trigger: moverTrigger);
            moverLog = Log(mover.GameObject);
            if (motion.Contains("sliding"))
            {
                mover.Friction = 0;
                // 5 m/s times 0.02 s is 0.1 m per step, the same pace as StepMover below; zero
                // friction keeps the ground from slowing it.
                mover.Velocity = new Vector3(5, 0, 0);
            }
            else if (!dynamic)
            {
                var m = mover.GameObject.AddComponent<StepMover>();
                m.PerStep = new Vector3(0.1f, 0, 0);
                m.Body = mover;
                // True for the first row only; the other kinematic rows, both "trigger with" ones
                // included, move by transform writes.
                m.UseMovePosition = motion.Contains("MovePosition");
            }
        });
        w.Step(150);

        var enter = zoneLog.Events.Find(x => x.Kind == "Enter");
        var exit = zoneLog.Events.Find(x => x.Kind == "Exit");
        Assert.True(enter.Step > 1, $"no enter (or one at load) in: {string.Join(", ", zoneLog.Events)}");
        // Asks for at least one step between enter and exit, so an overlap that ends in the step
        // after it began does not pass.
        Assert.True(exit.Step > enter.Step + 1, $"no exit after stays in: {string.Join(", ", zoneLog.Events)}");
        Assert.Equal(EventLog.Overlap("mover", enter.Step, exit.Step - 1, exit.Step), zoneLog.Events);
        Assert.Equal(EventLog.Overlap("zone", enter.Step, exit.Step - 1, exit.Step), moverLog.Events);
    }

    /// <summary>
    /// Pins the exact first and last step of contact. The start at -2.05 puts the nearest positions
    /// 0.05 m either side of the 1.5 m limit (-1.55 at step 5, -1.45 at step 6), so float rounding
    /// cannot shift the result by a step.
    /// </summary>
    [Fact]
    public void Stay_runs_for_exactly_the_steps_the_shapes_overlap()
    {
        var w = new TestWorld(dt: 0.02f);
        EventLog zoneLog = null!;
        w.LoadScene("s", e =>
        {
            zoneLog = Log(Box(e, "zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true).GameObject);
            var mover = Body(e, "mover", new Vector3(-2.05f, 1, 0), Vector3.One, kinematic: true);
            var m = mover.GameObject.AddComponent<StepMover>();
            m.PerStep = new Vector3(0.1f, 0, 0);
            m.Body = mover;
            m.UseMovePosition = true;
        });
        w.Step(60);
        // Step k puts the mover's centre at -2.05 + 0.1 k; it overlaps while |x| < 1.5, that is
        // from step 6 (x = -1.45) to step 35 (x = 1.45); step 36 (x = 1.55) is the exit.
        Assert.Equal(EventLog.Overlap("mover", 6, 35, 36), zoneLog.Events);
    }

    /// <summary>
    /// A side whose own object is deactivated or destroyed hears no exit, while its partner does.
    /// Disabling just a collider or the body leaves both objects active, so both hear it.
    /// </summary>
    public static TheoryData<string, bool, bool, long> SwitchOffs => new()
    {
        // action, does the zone see the exit, does the mover see it, physics step of the exit
        { "deactivate zone object", false, true, 6 },
        { "deactivate mover object", true, false, 6 },
        { "deactivate mover's parent", true, false, 6 },
        { "disable zone collider", true, true, 6 },
        { "disable mover collider", true, true, 6 },
        { "disable mover body", true, true, 6 },
        { "destroy zone", false, true, 7 },   // Destroy lands at the end of the frame
        { "destroy mover", true, false, 7 },
    };

    /// <summary>
    /// Zone and mover share a centre, so the overlap starts at step 1 during load. The action then
    /// falls between steps 5 and 6, and the exit is expected in the first step that finds the pair
    /// gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwitchOffs))]
    public void Switching_either_side_off_ends_the_overlap_with_an_exit(string action, bool zoneSeesExit, bool moverSeesExit, long exitStep)
    {
        var w = new TestWorld(dt: 0.02f);
        BoxCollider zone = null!, mover = null!;
        GameObject rig = null!;
        EventLog zoneLog = null!, moverLog = null!;
        w.LoadScene("s", e =>
        {
            zone = Box(e, "zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
            zoneLog = Log(zone.GameObject);
            // The mover hangs under this object so that one row can switch it off through its
            // parent.
            rig = e.CreateObject("rig");
            mover = Box(e, "mover", new Vector3(0, 1, 0), Vector3.One, parent: rig.Transform);
            mover.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
            moverLog = Log(mover.GameObject);
        });
        w.Step(4); // steps 1..5: the enter, then stays
        switch (action)
        {
            case "deactivate zone object": zone.GameObject.SetActive(false); break;
            case "deactivate mover object": mover.GameObject.SetActive(false); break;
            case "deactivate mover's parent": rig.SetActive(false); break;
            case "disable zone collider": zone.Enabled = false; break;
            case "disable mover collider": mover.Enabled = false; break;
            case "disable mover body": mover.GetComponent<Rigidbody>()!.Enabled = false; break;
            case "destroy zone": w.Engine.Destroy(zone.GameObject); break;
            case "destroy mover": w.Engine.Destroy(mover.GameObject); break;
        }
        // Runs on to step 10, past the latest expected exit at step 7, so a stray event after the
        // exit would also break the equality below.
        w.Step(5);
        // For "destroy zone" this expects contact in steps 1 to 6 with no exit in the zone's log,
        // while the mover's log has contact to step 6 and an exit at 7.
        Assert.Equal(EventLog.Overlap("mover", 1, exitStep - 1, zoneSeesExit ? exitStep : null), zoneLog.Events);
        Assert.Equal(EventLog.Overlap("zone", 1, exitStep - 1, moverSeesExit ? exitStep : null), moverLog.Events);
    }

    /// <summary>
    /// The collider goes off and on with no step in between, so comparing its state at step ends
    /// would show no change. The mover must still be told that the old overlap ended.
    /// </summary>
    [Fact]
    public void Re_enabling_a_collider_between_steps_gives_exit_then_a_fresh_enter_in_that_order()
    {
        var w = new TestWorld(dt: 0.02f);
        BoxCollider zone = null!;
        EventLog moverLog = null!;
        w.LoadScene("s", e =>
        {
            zone = Box(e, "zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
            moverLog = Log(Body(e, "mover", new Vector3(0, 1, 0), Vector3.One, kinematic: true).GameObject);
        });
        w.Step(2);
        zone.Enabled = false;
        zone.Enabled = true;
        w.Step(2);
        // Steps 1 to 3 belong to the first overlap. Step 4 carries its exit and then the new
        // enter, and step 5 is still in contact; list equality also checks that order.
        var expected = EventLog.Overlap("zone", 1, 3, 4);
        expected.AddRange(EventLog.Overlap("zone", 4, 5, null));
        Assert.Equal(expected, moverLog.Events);
    }

    /// <summary>
    /// The body sits on the root and the only collider on its child. The zone names the child as
    /// the other side, while both the child and the root hear of the zone.
    /// </summary>
    [Fact]
    public void A_body_s_child_collider_reports_to_its_own_object_and_to_the_body_s_object()
    {
        var w = new TestWorld(dt: 0.02f);
        EventLog tractor = null!, bumper = null!, zone = null!;
        w.LoadScene("s", e =>
        {
            zone = Log(Box(e, "zone", new Vector3(0, 1, 3), new Vector3(4, 2, 2), trigger: true).GameObject);
            var root = e.CreateObject("tractor");
            root.Transform.Position = new Vector3(0, 1, 0);
            var rb = root.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Friction = 0;
            // The bumper's front face starts at z = 1 and the zone's near face is at z = 2. At
            // 0.04 m per step that takes about 25 steps, well inside the limit of 100.
            rb.Velocity = new Vector3(0, 0, 2);
            tractor = Log(root);
            var b = Box(e, "bumper", new Vector3(0, 1, 0.9f), new Vector3(2, 0.5f, 0.2f), parent: root.Transform);
            bumper = Log(b.GameObject);
        });
        w.StepUntil(() => zone.Events.Count > 0, 100);
        long at = zone.Events[0].Step;
        Assert.Equal(new PhysicsEvent("Enter", "bumper", at), zone.Events[0]);
        Assert.Equal(new PhysicsEvent("Enter", "zone", at), bumper.Events[0]);
        Assert.Equal(new PhysicsEvent("Enter", "zone", at), tractor.Events[0]);
    }

    /// <summary>
    /// With no Rigidbody on either side no events are due, even though b travels from x = 3 through
    /// a at 0 to the solid at -3.
    /// </summary>
    [Fact]
    public void Triggers_without_any_body_report_nothing_to_each_other()
    {
        var w = new TestWorld(dt: 0.02f);
        EventLog a = null!, b = null!;
        BoxCollider moving = null!;
        w.LoadScene("s", e =>
        {
            a = Log(Box(e, "a", new Vector3(0, 1, 0), Vector3.One, trigger: true).GameObject);
            moving = Box(e, "b", new Vector3(3, 1, 0), Vector3.One, trigger: true);
            b = Log(moving.GameObject);
            Log(Box(e, "solid", new Vector3(-3, 1, 0), Vector3.One).GameObject);
        });
        for (int i = 0; i < 60; i++)
        {
            moving.Transform.Position -= new Vector3(0.1f, 0, 0); // sweeps over the trigger and the solid
            w.Step();
        }
        Assert.Empty(a.Events);
        Assert.Empty(b.Events);
    }

    /// <summary>
    /// Sits on the body's root object, so it hears the events of the body's child colliders. It
    /// switches the checkpoint off from inside the handler, while the other collider's enter for
    /// the same step may still be waiting.
    /// </summary>
    private sealed class CheckpointCounter : Behaviour
    {
        public int Passed;
        public readonly List<string> Seen = new();

        public override void OnTriggerEnter(Collider other)
        {
            Seen.Add("Enter:" + other.Name);
            if (other.CompareTag("Checkpoint"))
            {
                Passed++;
                other.GameObject.SetActive(false); // the next checkpoint takes over
            }
        }

        public override void OnTriggerExit(Collider other) => Seen.Add("Exit:" + other.Name);
    }

    [Fact]
    public void A_handler_that_switches_the_other_side_off_stops_its_pending_events_and_iteration_goes_on()
    {
        var w = new TestWorld(dt: 0.02f);
        CheckpointCounter counter = null!;
        EventLog other = null!;
        w.LoadScene("s", e =>
        {
            var cp = Box(e, "checkpoint", new Vector3(0, 1, 2), new Vector3(4, 2, 1), trigger: true);
            cp.GameObject.Tag = "Checkpoint";
            // Fills the same space as the checkpoint, so its events fall due in the same step and
            // show whether dispatch carries on after the handler's change.
            other = Log(Box(e, "flag", new Vector3(0, 1, 2), new Vector3(4, 2, 1), trigger: true).GameObject);
            var root = e.CreateObject("vehicle");
            root.Transform.Position = new Vector3(0, 1, 0);
            var rb = root.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Velocity = new Vector3(0, 0, 3);
            counter = root.AddComponent<CheckpointCounter>();
            // Two colliders of one body reach the checkpoint in the same step.
            Box(e, "left", new Vector3(-1, 1, 0.5f), Vector3.One, parent: root.Transform);
            Box(e, "right", new Vector3(1, 1, 0.5f), Vector3.One, parent: root.Transform);
        });
        w.Step(60);
        Assert.Equal(1, counter.Passed);
        // Two colliders touch the checkpoint, but the first enter deactivates it and the second
        // must be dropped. One exit has to match the one enter that was delivered.
        Assert.Equal(1, counter.Seen.Count(s => s == "Enter:checkpoint"));
        Assert.Equal(1, counter.Seen.Count(s => s == "Exit:checkpoint"));
        // Events later in the same dispatch still arrived: both colliders entered the flag too.
        Assert.Equal(2, other.Events.Count(x => x.Kind == "Enter"));
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Copies are taken from a body that has already been simulated for five steps. They must fall
    /// and enter the zone by themselves without moving the template, which rests outside the zone
    /// at x = -5.
    /// </summary>
    [Fact]
    public void Copies_of_a_live_template_are_bodies_of_their_own()
    {
        var w = new TestWorld(dt: 0.02f);
        Rigidbody seed = null!;
        EventLog zone = null!;
        w.LoadScene("s", e =>
        {
            zone = Log(Box(e, "zone", new Vector3(1, 1, 0), new Vector3(3, 2, 2), trigger: true).GameObject);
            seed = Body(e, "seed", new Vector3(-5, 0.25f, 0), new Vector3(0.5f));
        });
        w.Step(5);
        var copies = new[] { 0f, 1f, 2f }
            .Select(x => w.Engine.Instantiate(seed.GameObject, new Vector3(x, 3, 0), Quaternion.Identity).GetComponent<Rigidbody>()!)
            .ToList();
        w.Step(100);
        Assert.Equal(3, zone.Events.Count(x => x.Kind == "Enter" && x.Other == "seed(Clone)"));
        Assert.DoesNotContain(zone.Events, x => x.Other == "seed");
        // A 0.5 m cube resting on the ground has its centre at 0.25. The copies stand 1 m apart,
        // so they do not touch and their x values stay as given.
        Assert.All(copies, c => Assert.Equal(0.25f, c.Position.Y, 2));
        Assert.Equal(new[] { 0f, 1f, 2f }, copies.Select(c => MathF.Round(c.Position.X, 3)));
        Assert.True(Vector3.Distance(new Vector3(-5, 0.25f, 0), seed.Position) < 1e-4f, $"template moved to {seed.Position}");
        // The zone, the seed and three copies make five; a copy registered twice or not at all
        // would change the count.
        Assert.Equal(5, PhysicsWorld.Of(w.Engine).ColliderCount);
    }

    private sealed class Faulty : Behaviour
    {
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_handler_is_logged_with_script_and_object_and_the_rest_still_hear_the_event()
    {
        var w = new TestWorld(dt: 0.02f);
        EventLog sameObject = null!, otherSide = null!;
        w.LoadScene("s", e =>
        {
            var zone = Box(e, "gate", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
            // Added before the log on the same object, so the log also shows that a throw does not
            // cut off the scripts after it.
            zone.GameObject.AddComponent<Faulty>();
            sameObject = Log(zone.GameObject);
            otherSide = Log(Body(e, "cart", new Vector3(0, 1, 0), Vector3.One, kinematic: true).GameObject);
        });
        w.Step(3);
        Assert.Contains(w.Errors, m => m.Contains("Faulty.OnTriggerEnter") && m.Contains("'gate'") && m.Contains("boom"));
        Assert.Equal(EventLog.Overlap("cart", 1, 4, null), sameObject.Events);
        Assert.Equal(EventLog.Overlap("gate", 1, 4, null), otherSide.Events);
    }

    /// <summary>
    /// The sizes run from smaller than the 2 m deep sweeper to larger than the whole patch, so
    /// colliders span many cells in one case and share very few in another.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(4f)]
    [InlineData(64f)]
    public void The_broad_phase_cell_size_changes_nothing_that_is_reported(float cellSize)
    {
        var w = new TestWorld(dt: 0.02f);
        EventLog sweeper = null!;
        w.LoadScene("s", e =>
        {
            PhysicsWorld.Of(e).CellSize = cellSize;
            // A 10 x 10 patch of crop pieces 1.5 m apart; the sweeper crosses rows 4 and 5 only.
            for (int i = 0; i < 10; i++)
                for (int j = 0; j < 10; j++)
                    Box(e, $"crop{i}_{j}", new Vector3(i * 1.5f, 0.5f, j * 1.5f), new Vector3(0.4f, 1, 0.4f), trigger: true);
            // Covers z from 5.75 to 7.75. Rows 4 and 5 (z = 6 and 7.5) lie inside, while row 3
            // ends at 4.7 and row 6 begins at 8.8.
            var s = Body(e, "sweeper", new Vector3(-3, 0.5f, 6.75f), new Vector3(0.5f, 1, 2), kinematic: true, trigger: true);
            sweeper = Log(s.GameObject);
            var m = s.GameObject.AddComponent<StepMover>();
            m.PerStep = new Vector3(0.2f, 0, 0);
            m.Body = s;
            m.UseMovePosition = true;
        });
        w.Step(120);
        // Sorting both lists ignores the order of entry but keeps duplicates, so a piece reported
        // twice would fail.
        var entered = sweeper.Events.Where(x => x.Kind == "Enter").Select(x => x.Other).OrderBy(x => x).ToList();
        var expected = Enumerable.Range(0, 10).SelectMany(i => new[] { $"crop{i}_4", $"crop{i}_5" }).OrderBy(x => x).ToList();
        Assert.Equal(expected, entered);
        Assert.Equal(20, sweeper.Events.Count(x => x.Kind == "Exit"));
    }
}
