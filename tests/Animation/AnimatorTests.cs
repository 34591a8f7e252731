/*
 * Checks the Animator through small scenes stepped in fixed time: poses added with AddPose are
 * driven by named bool or float parameters, and the tests read the limbs' local rotation and
 * position afterwards. Each test builds its own TestWorld, creates its objects inside the
 * LoadScene callback, sets parameters, steps the world long enough for the blend to end, then
 * measures. Figure supplies a jointed body with known rest poses, Director runs a timed routine in
 * the scene, and Deg turns two rotations into an angle that can be held to tight limits.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Seconds per step, which turns step counts into time: 10 steps are 0.2 s, 20 are 0.4 s and 50
    /// are 1 s. Changing it shifts every wait below relative to the blend times.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>Runs a scripted routine, the way the cut-scenes drive characters.</summary>
    private sealed class Director : Behaviour
    {
        public Func<IEnumerator<Wait?>>? Script;
        /// <summary>
        /// The script is read here and not on creation because the test assigns it after
        /// AddComponent has returned.
        /// </summary>
        public override void Start() { if (Script != null) StartRoutine(Script()); }
    }

    /// <summary>A figure: a root with an animator and an arm and a leg, both with non-trivial rest poses.</summary>
    private sealed class Figure
    {
        public GameObject Root = null!;
        public Transform Arm = null!, Leg = null!;
        public Animator Animator = null!;
        /// <summary>
        /// Neither rest pose is identity, so an animator that wrote its swing as an absolute
        /// rotation, or eased back to zero, would miss these angles.
        /// </summary>
        public static readonly Quaternion ArmRest = MathX.Euler(0, 0, 15);
        public static readonly Quaternion LegRest = MathX.Euler(5, 20, 0);

        public static Figure Build(Engine e, string name = "farmer")
        {
            var f = new Figure { Root = e.CreateObject(name) };
            f.Arm = e.CreateObject("ArmL", f.Root.Transform).Transform;
            f.Arm.LocalRotation = ArmRest;
            f.Arm.LocalPosition = new Vector3(0.3f, 1.4f, 0);
            // The leg hangs one level deeper than the arm, so a copied figure must have a nested
            // limb matched up, not just a direct child.
            var hip = e.CreateObject("Hip", f.Root.Transform).Transform;
            f.Leg = e.CreateObject("LegL", hip).Transform;
            f.Leg.LocalRotation = LegRest;
            f.Animator = f.Root.AddComponent<Animator>();
            return f;
        }
    }

    private static float Off(Transform t, Quaternion rest) => Deg(t.LocalRotation, rest);

    /// <summary>Angle between two rotations in degrees, precise near zero (acos of a dot is not).</summary>
    internal static float Deg(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        // The relative rotation holds sin and cos of half the angle: for 30 degrees, 0.259 and
        // 0.966 give atan2 = 15, doubled to 30. Abs on W makes q and -q, which are the same
        // rotation, measure as 0 and not 360.
        return 2f * MathF.Atan2(new Vector3(d.X, d.Y, d.Z).Length(), MathF.Abs(d.W)) * MathX.Rad2Deg;
    }

    [Fact]
    public void A_routine_toggling_Walk_swings_the_leg_and_switching_it_off_eases_back_to_rest()
    {
        var w = new TestWorld(Dt);
        Figure f = null!;
        var angles = new List<(double Time, float Angle)>();
        w.LoadScene("s", e =>
        {
            f = Figure.Build(e);
            f.Animator.AddPose(new LimbSwing(f.Leg, "Walk", MathX.Right, amplitudeDegrees: 30f, frequency: 1f, blendTime: 0.2f));
            var d = e.CreateObject("gm").AddComponent<Director>();
            d.Script = () => Steps(f.Animator);
        });
        static IEnumerator<Wait?> Steps(Animator a)
        {
            yield return Wait.Seconds(0.5f);
            a.SetBool("Idle", false);
            a.SetBool("Walk", true);
            yield return Wait.Seconds(2f);
            a.SetBool("Walk", false);
            a.SetBool("Idle", true);
        }
        for (int i = 0; i < 200; i++)
        {
            w.Step();
            angles.Add((w.Engine.Time.Now, Off(f.Leg, Figure.LegRest)));
        }

        Assert.All(angles.Where(a => a.Time < 0.5), a => Assert.True(a.Angle < 1e-3f));
        // Walk goes on at about 0.5 s and its 0.2 s blend is over by 0.7, so this window sees only
        // the full swing, and its 1.6 s hold more than one whole 1 Hz cycle.
        float peak = angles.Where(a => a.Time > 0.9 && a.Time < 2.5).Max(a => a.Angle);
        Assert.InRange(peak, 28f, 30.5f);
        // It really swings: it crosses back through rest while walking, not just holds an offset.
        Assert.Contains(angles, a => a.Time > 1 && a.Time < 2.5 && a.Angle < 3f);
        // Walk goes off at about 2.5 s and has blended out by 2.7; the extra 0.1 s absorbs step
        // rounding.
        Assert.All(angles.Where(a => a.Time > 2.8), a => Assert.True(a.Angle < 1e-3f, $"{a.Angle} at {a.Time}"));
    }

    [Fact]
    public void Unset_parameters_read_false_and_zero_and_spring_into_being_when_set()
    {
        var w = new TestWorld(Dt);
        Animator a = null!;
        w.LoadScene("s", e => a = e.CreateObject("cow").AddComponent<Animator>());
        Assert.False(a.GetBool("Cow_Walk"));
        Assert.Equal(0f, a.GetFloat("HandDown"));
        Assert.False(a.HasBool("Cow_Walk"));
        a.SetBool("Cow_Walk", true);
        // A NaN must not be stored as such: the read below expects 0.
        a.SetFloat("HandDown", float.NaN);
        Assert.True(a.GetBool("Cow_Walk"));
        Assert.True(a.HasBool("Cow_Walk"));
        Assert.False(a.GetBool("cow_walk")); // names are exact
        Assert.Equal(0f, a.GetFloat("HandDown"));
        w.Step(3);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Layers_on_one_limb_add_up_and_leave_it_exactly_at_rest_when_all_are_off()
    {
        var w = new TestWorld(Dt);
        Figure f = null!;
        var up = Figure.ArmRest * MathX.Euler(-90, 0, 0);
        w.LoadScene("s", e =>
        {
            f = Figure.Build(e);
            f.Animator.AddPose(new BlendToPose(f.Arm, "Call", up, blendTime: 0.3f));
            f.Animator.AddPose(new LimbSwing(f.Arm, "Hit", MathX.Forward, 20f, 2f, blendTime: 0.1f));
        });
        var a = f.Animator;

        a.SetBool("Call", true);
        // 0.4 s outlasts the 0.3 s blend, so the arm should have fully arrived.
        w.Step(20);
        Assert.True(Deg(f.Arm.LocalRotation, up) < 0.01f);

        a.SetBool("Hit", true); // swinging while raised: the swing rides on the raised arm
        var seen = new List<float>();
        // Measured from the raised pose, not from rest, so only the swing shows. Were the raise
        // lost while swinging, the angle would be near 90 and break the 20.5 limit. One second
        // covers two cycles at 2 Hz.
        for (int i = 0; i < 50; i++) { w.Step(); seen.Add(Deg(f.Arm.LocalRotation, up)); }
        Assert.InRange(seen.Max(), 18f, 20.5f);
        Assert.All(seen, s => Assert.True(s < 20.5f, $"{s}"));

        a.SetBool("Hit", false);
        a.SetBool("Call", false);
        w.Step(20);
        Assert.True(Off(f.Arm, Figure.ArmRest) < 1e-3f);
        // Both layers only rotate, so the position must come back exactly, with no tolerance.
        Assert.Equal(new Vector3(0.3f, 1.4f, 0), f.Arm.LocalPosition);
    }

    [Fact]
    public void A_disabled_animator_freezes_the_pose_and_picks_up_parameters_when_enabled()
    {
        var w = new TestWorld(Dt);
        Figure f = null!;
        w.LoadScene("s", e =>
        {
            f = Figure.Build(e);
            // With no blend time the swing is at full strength at once, so the short runs below
            // need no allowance for easing in.
            f.Animator.AddPose(new LimbSwing(f.Leg, "Work", MathX.Right, 25f, 1f, blendTime: 0f));
            f.Animator.Enabled = false;
        });
        f.Animator.SetBool("Work", true);
        var before = f.Leg.LocalRotation;
        w.Step(30);
        Assert.Equal(before, f.Leg.LocalRotation);

        f.Animator.Enabled = true;
        w.Step(10);
        var moving = f.Leg.LocalRotation;
        // Work was set while the animator was disabled, so leaving rest shows the value was kept.
        Assert.True(Off(f.Leg, Figure.LegRest) > 1f);
        f.Animator.Enabled = false;
        w.Step(10);
        // Disabling in mid-swing must hold the limb where it is, not send it back to rest.
        Assert.Equal(moving, f.Leg.LocalRotation);
    }

    [Fact]
    public void Float_driven_pose_follows_its_parameter_for_rotation_and_position()
    {
        var w = new TestWorld(Dt);
        Transform arm = null!;
        Animator a = null!;
        var down = MathX.Euler(60, 0, 0);
        w.LoadScene("s", e =>
        {
            var loader = e.CreateObject("loader");
            arm = e.CreateObject("Arm", loader.Transform).Transform;
            a = loader.AddComponent<Animator>();
            a.AddPose(BlendToPose.FollowFloat(arm, "HandDown", down, new Vector3(0, -2, 0), blendTime: 0.1f));
        });
        a.SetFloat("HandDown", 0.5f);
        w.Step(10);
        // Half of the 60 degree pose is 30, and half of the -2 offset is -1; the 0.2 s run
        // outlasts the 0.1 s blend.
        Assert.Equal(30f, Deg(arm.LocalRotation, Quaternion.Identity), 1);
        Assert.Equal(-1f, arm.LocalPosition.Y, 3);
        a.SetFloat("HandDown", 7f); // clamped to the full pose
        w.Step(10);
        Assert.Equal(0f, Deg(arm.LocalRotation, down), 1);
        Assert.Equal(-2f, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_copy_of_a_figure_animates_its_own_limbs_with_its_own_parameters()
    {
        var w = new TestWorld(Dt);
        Figure f = null!;
        w.LoadScene("s", e =>
        {
            f = Figure.Build(e, "goat");
            f.Animator.AddPose(new LimbSwing(f.Leg, "Walk", MathX.Right, 30f, 1f, blendTime: 0f));
        });
        var copy = w.Engine.Instantiate(f.Root, new Vector3(5, 0, 0), Quaternion.Identity);
        var copyAnimator = copy.GetComponent<Animator>()!;
        // The copy's leg is looked up through the copy's own hierarchy, since f.Leg still points
        // at the source figure.
        var copyLeg = copy.Transform.Find("Hip")!.Find("LegL")!;

        copyAnimator.SetBool("Walk", true);
        // 0.26 s is about a quarter of the 1 Hz cycle, where a swing that starts from rest is far
        // out, well beyond the 5 degrees asked for.
        w.Step(13);
        Assert.True(Deg(copyLeg.LocalRotation, Figure.LegRest) > 5f);
        Assert.True(Off(f.Leg, Figure.LegRest) < 1e-3f);
        Assert.False(f.Animator.GetBool("Walk"));
    }
}
