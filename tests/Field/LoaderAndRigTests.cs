/*
 * Exercises the moving parts of the vehicles: the loader arm on its slider, the ramped wheels, the
 * linked rigs, the tilting lift, and the turning and sliding parts. The arm tests share a small
 * harness that builds a level 2 game around one UpDownHand, while the others add bare components
 * to a TestWorld. Each test sets a pose, a request or a virtual key, steps the world a counted
 * number of frames and compares the result. Several expected values are a rate times the frame
 * length times the frame count, so changing the world's frame length changes them too.
 */
using System.Numerics;
using FieldDay.Game.Frontend;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Field;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they clear
/// and read the statics UpDownHand._ins and CameraRotator._ins.
/// </summary>
[Collection(GameStatics.Name)]
public class LoaderAndRigTests
{
    private sealed class Loader
    {
        public readonly GameplayFixture F;
        public readonly UpDownHand Hand;
        public readonly Slider Slider;
        public readonly GameObject[] Arms;

        public Loader(int vehicle = 1)
        {
            F = new GameplayFixture(level: 2, vehicle: vehicle).Ready();
            var e = F.Engine;
            // Cleared before the component is added, so that a hand left from an earlier test
            // cannot keep the slot; the first test checks that the new hand takes it.
            UpDownHand._ins = null;
            Slider = Ui.CreateSlider(Ui.CreateCanvas(e, "hud"), "arm", 0f, 1f, 0f);
            Hand = e.CreateObject("loader").AddComponent<UpDownHand>();
            Hand.HandSlider = Slider;
            Arms = Enumerable.Range(0, 3).Select(i => { var a = e.CreateObject($"arm{i}"); a.AddComponent<Animator>(); return a; }).ToArray();
            (Hand.Hand, Hand.Hand2, Hand.Hand3) = (Arms[0], Arms[1], Arms[2]);
            // The hand moves only the slider; this handler carries a changed value on to the
            // animators, and without it HandDown would stay at 0 on every arm.
            Slider.OnValueChanged += _ => Hand.ApplyAnim();
            F.World.Step();
        }

        /// <summary>
        /// Runs the request first, then one frame, then reads the slider, so the value returned
        /// already includes that request.
        /// </summary>
        public float Step(Action? before = null)
        {
            before?.Invoke();
            F.World.Step();
            return Slider.Value;
        }
    }

    [Fact]
    public void Up_requests_lift_a_third_at_a_time_and_the_third_drops_the_arm()
    {
        var l = new Loader();
        Assert.Same(l.Hand, UpDownHand._ins);
        // Starting from 0, the three requests give 0.33, 0.66 and then 0 instead of 0.99. ToArray
        // forces the lazy steps to run here, before HandUp is checked.
        var seen = Enumerable.Range(0, 3).Select(_ => l.Step(l.Hand.PointUp_elbowanim)).ToArray();
        Assert.Equal([0.33f, 0.66f, 0f], seen);
        Assert.False(l.Hand.HandUp, "a request is spent by one frame");
        Assert.Equal(0f, l.Step());
    }

    [Fact]
    public void The_held_down_button_lowers_the_arm_a_hundredth_per_frame_to_the_bottom()
    {
        var l = new Loader();
        l.Step(l.Hand.PointUp_elbowanim);
        l.Hand.PointDown_elbowanim();
        // From 0.33 the first frame gives 0.32 and the tenth 0.23. The bottom is reached after 33
        // frames, and the remaining seven show that the value stays at 0.
        var values = Enumerable.Range(0, 40).Select(_ => l.Step()).ToArray();
        Assert.Equal(0.32f, values[0], 4);
        Assert.Equal(0.23f, values[9], 4);
        Assert.Equal(0f, values[^1]);
        l.Hand.PointDown_elbowReverseanim();
        // One request lifts the arm from 0 to 0.33. The idle frame after it proves the button was
        // released, since a held button would bring the value to 0.32.
        Assert.Equal(0.33f, l.Step(l.Hand.PointUp_elbowanim), 4);
        Assert.Equal(0.33f, l.Step(), 4);
    }

    [Fact]
    public void An_arm_set_high_by_other_means_drops_on_the_next_frame()
    {
        var l = new Loader();
        // Written straight to the slider with no up request, so the drop must come from the height
        // of the value alone.
        l.Slider.Value = 0.95f;
        Assert.Equal(0f, l.Step());
    }

    /// <summary>The slider drives the arm of the selected vehicle only; the fourth has none.</summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, -1)]
    public void The_selected_vehicles_arm_follows_the_slider(int vehicle, int arm)
    {
        var l = new Loader(vehicle);
        l.Step(l.Hand.PointUp_elbowanim);
        // All three arms are checked, so a wrong arm that moves fails as well. For vehicle 4 the
        // index -1 matches none, and every arm must stay at 0.
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == arm ? 0.33f : 0f, l.Arms[i].GetComponent<Animator>()!.GetFloat("HandDown"));
    }

    [Fact]
    public void The_wheel_commands_ramp_the_wheels_forward_then_back()
    {
        var w = new TestWorld();
        var e = w.Engine;
        // Emptied so that one of the wheels made below becomes the registered spinner, which the
        // later checks treat apart from the other seven.
        CameraRotator._ins = null;
        var rig = e.CreateObject("tractor").AddComponent<Tractor_SLider>();
        var wheels = Enumerable.Range(0, 8).Select(i => e.CreateObject($"w{i}").AddComponent<CameraRotator>()).ToArray();
        (rig.Wheel1, rig.Wheel2, rig.Wheel3, rig.Wheel4) = (wheels[0].GameObject, wheels[1].GameObject, wheels[2].GameObject, wheels[3].GameObject);
        (rig.Wheel2_1, rig.Wheel2_2, rig.Wheel2_3, rig.Wheel2_4) = (wheels[4].GameObject, wheels[5].GameObject, wheels[6].GameObject, wheels[7].GameObject);
        w.Step();
        rig.HandupFun();
        // The wheels turn by 1 a frame, so 40 frames are more than the 30 needed and show that the
        // ramp stops at its limit.
        w.Step(40);
        Assert.All(wheels, r => Assert.Equal(30f, r.X));
        Assert.True(rig.HandUp && rig.Failed);
        rig.HandDownFun();
        w.Step(10);
        // The registered spinner restarts from 0; the others turn back from where they were.
        Assert.Equal(-10f, CameraRotator._ins!.X);
        Assert.All(wheels.Where(r => r != CameraRotator._ins), r => Assert.Equal(20f, r.X));
        // With the ten frames before, this makes 90. The wheels that turn back from 30 need 60 to
        // reach -30 and the registered one needs 30, so all are held at the lower limit.
        w.Step(80);
        Assert.All(wheels, r => Assert.Equal(-30f, r.X));
        Assert.False(rig.HandUp);
    }

    /// <summary>Property: whatever poses the links' mounts are given, after the frame every
    /// facing pair of either rig points each end straight at the other.</summary>
    [Fact]
    public void Rigs_keep_their_links_facing_each_other_in_any_pose()
    {
        var w = new TestWorld(1f / 20f);
        var e = w.Engine;
        // The fixed seed gives the same poses on each run, so a failing trial can be repeated.
        var rng = new Random(8);
        Vector3 Any(float r) => new((float)rng.NextDouble() * 2 * r - r, (float)rng.NextDouble() * 2 * r - r, (float)rng.NextDouble() * 2 * r - r);
        Quaternion AnyTurn() => MathX.Euler(Any(180f));
        var mounts = new List<Transform>();
        // Makes a link as the child of its own mount, up to 0.5 off on each axis. Only the mounts
        // are posed later, so a link's turn relative to its mount is left to the rig.
        Transform Link(string name)
        {
            var mount = e.CreateObject(name + "_mount").Transform;
            mounts.Add(mount);
            var link = e.CreateObject(name, mount).Transform;
            link.LocalPosition = Any(0.5f);
            return link;
        }
        var lift = e.CreateObject("taillift").AddComponent<KinematicsTaillift>();
        // The check below pairs entries 0 and 1, 2 and 3 and so on, in the order reflection
        // returns them. The two ends of a link must therefore be neighbours, and the number of
        // Stan_ fields must be even.
        var lifts = typeof(KinematicsTaillift).GetFields().Where(f => f.Name.StartsWith("Stan_")).ToArray();
        foreach (var f in lifts) f.SetValue(lift, Link("t" + f.Name));
        foreach (var name in new[] { "suspensionFL", "suspensionFR", "wheelFL", "wheelFR", "susLook_FL", "susLook_FR", "wheelLook_FL", "wheelLook_FR" })
            typeof(KinematicsTaillift).GetField(name)!.SetValue(lift, Link(name));
        var arm = e.CreateObject("arm").AddComponent<miniexcavator>();
        var arms = typeof(miniexcavator).GetFields().Where(f => f.Name.StartsWith("Stan_")).ToArray();
        foreach (var f in arms) f.SetValue(arm, Link("m" + f.Name));

        for (int trial = 0; trial < 25; trial++)
        {
            // The links keep the local turn from the trial before, so the rig has to correct an
            // old pose rather than start from a fresh one.
            foreach (var m in mounts) m.SetPositionAndRotation(Any(6f), AnyTurn());
            w.Step();
            foreach (var (rig, fields) in new (object, System.Reflection.FieldInfo[])[] { (lift, lifts), (arm, arms) })
                for (int i = 0; i < fields.Length; i += 2)
                {
                    var a = (Transform)fields[i].GetValue(rig)!;
                    var b = (Transform)fields[i + 1].GetValue(rig)!;
                    var ab = Vector3.Normalize(b.Position - a.Position);
                    // A dot product above 0.9999 between unit vectors means the directions differ
                    // by less than about 0.8 degrees.
                    Assert.True(Vector3.Dot(a.Forward, ab) > 0.9999f, $"{fields[i].Name} does not face {fields[i + 1].Name}");
                    Assert.True(Vector3.Dot(b.Forward, -ab) > 0.9999f, $"{fields[i + 1].Name} does not face {fields[i].Name}");
                }
            // At this frame length the suspension sits on its wheels and the look parts turn fully away, level.
            Assert.True(Vector3.Distance(lift.wheelFL!.Position, lift.suspensionFL!.Position) < 1e-4f);
            // Points from the wheel's look part to the suspension's. Dropping the height leaves
            // the level heading that the look part should have.
            var away = lift.susLook_FR!.Position - lift.wheelLook_FR!.Position;
            away.Y = 0;
            Assert.True(Vector3.Dot(lift.susLook_FR.Forward, Vector3.Normalize(away)) > 0.999f);
        }
    }

    [Fact]
    public void The_lift_tilts_on_one_press_and_back_on_the_next()
    {
        var w = new TestWorld(1f / 10f);
        var keys = InputSystem.Of(w.Engine).UseVirtual();
        var part = w.Engine.CreateObject("bucket");
        // A start turned on two axes lets the test tell a tilt about the part's own axis from one
        // about its parent's.
        part.Transform.LocalRotation = MathX.Euler(10, 20, 0);
        var start = part.Transform.LocalRotation;
        var lift = part.AddComponent<liftequipment>();
        lift.key = GameAction.BucketTilt;
        lift.angelFB = 40f;
        // The tilt is a bound action: rebound, the new key works it and the old one does nothing.
        InputSystem.Of(w.Engine).Bindings.Rebind(GameAction.BucketTilt, 0, Binding.OfKey(Key.N));
        w.Step();
        keys.Tap(Key.B);
        w.Step(40);
        Assert.True(MathX.Angle(start, part.Transform.LocalRotation) < 0.5f, "the old key still tilts");
        keys.Tap(Key.N);
        w.Step(40);
        Assert.Equal(40f, MathX.Angle(start, part.Transform.LocalRotation), 0.5f);
        // Multiplying on the right applies the 40 degrees in the part's own frame. The check
        // before this measures only the size of the turn; this one fixes its axis and sense.
        var tilted = start * MathX.AngleAxis(40f, new Vector3(-1, 0, 0));
        Assert.True(MathX.Angle(tilted, part.Transform.LocalRotation) < 0.5f, "it tilts about its own −X");
        keys.Tap(Key.N);
        w.Step(40);
        Assert.True(MathX.Angle(start, part.Transform.LocalRotation) < 0.5f);
    }

    /// <summary>The turned angle stays within the limits (given either way round), starting from the
    /// angle read on the first frame; the slider moves only with the enabling key held.</summary>
    [Theory]
    [InlineData(350f, 30f, -30f, true, 30f)]
    [InlineData(10f, -30f, 30f, true, 30f)]
    [InlineData(10f, -30f, 30f, false, 10f)]
    public void The_turning_part_stays_within_its_limits(float startAngle, float min, float max, bool enabled, float expected)
    {
        var w = new TestWorld(1f / 10f);
        var keys = InputSystem.Of(w.Engine).UseVirtual();
        var part = w.Engine.CreateObject("auger");
        part.Transform.LocalEulerAngles = new Vector3(0, startAngle, 0);
        var rig = w.Engine.CreateObject("rig").AddComponent<RotateH_1>();
        rig.target = part.Transform;
        rig.myRotAxis = RotAxis.YAxis;
        (rig.minValue, rig.maxValue, rig.speed) = (min, max, 90f);
        (rig.KeyAB, rig.KeyFOR, rig.KeyBAK) = (GameAction.RigEnable, GameAction.RigForward, GameAction.RigBack);
        w.Step();
        // The first row passes 30 as the minimum and -30 as the maximum, so the first frame must
        // have put them in order.
        Assert.True(rig.minValue <= rig.maxValue);
        if (enabled) keys.Press(Key.F);
        keys.Press(Key.T);
        // Ten frames of 0.1 s are enough to go from 10 to the limit of 30 and be held there.
        // Without F the forward key alone must leave the angle at 10.
        w.Step(10);
        Assert.Equal(expected, rig.Angles.Y, 3);
        Assert.Equal(MathX.Wrap360(expected), part.Transform.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void The_sliding_part_moves_toward_its_ends_only_with_the_enabling_key()
    {
        var w = new TestWorld(1f / 10f);
        var keys = InputSystem.Of(w.Engine).UseVirtual();
        var spear = w.Engine.CreateObject("spear").Transform;
        var rig = w.Engine.CreateObject("rig").AddComponent<miniexcavator>();
        (rig.arron1, rig.forwardPos, rig.rearPos, rig.speed) = (spear, new Vector3(0, 0, 1), new Vector3(0, 0, -1), 2f);
        (rig.KeyAB, rig.KeyFOR, rig.KeyBAK) = (GameAction.RigEnable, GameAction.RigForward, GameAction.RigBack);
        keys.Press(Key.T);
        w.Step(3);
        Assert.Equal(Vector3.Zero, spear.LocalPosition);
        keys.Press(Key.F);
        // At speed 2 a frame of 0.1 s moves the part 0.2, so three frames take it from 0 to 0.6.
        w.Step(3);
        Assert.Equal(new Vector3(0, 0, 0.6f), spear.LocalPosition);
        // Both directions held: forward first, then back, in the same frame.
        keys.Press(Key.G);
        // Each frame adds 0.2 and takes 0.2 away, so ten frames leave the part at 0.6, still short
        // of the end at 1 where the forward step would be cut.
        w.Step(10);
        Assert.Equal(new Vector3(0, 0, 0.6f), spear.LocalPosition);
        keys.Release(Key.T);
        // The way from 0.6 to -1 takes eight frames at 0.2 each; the other twelve show that the
        // part stops at its end.
        w.Step(20);
        Assert.Equal(new Vector3(0, 0, -1f), spear.LocalPosition);
    }
}
