/*
 * Checks the rotation helpers of MathX and the way transforms combine poses through their parents.
 * The convention the tests fix is +Z forward, +Y up, positive yaw towards +X and positive pitch
 * downwards. Rotations are mostly judged by where they send an axis, because different angles or
 * quaternions can stand for the same turn. The later tests build small hierarchies and check world
 * and local values, re-parenting and refused writes.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// A NaN distance compares as false, so a broken result fails here instead of slipping through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right turns forward to +X
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch down
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]    // roll leaves forward alone
    public void Euler_angles_turn_the_forward_axis_as_expected(float x, float y, float z, float fx, float fy, float fz)
    {
        var q = MathX.Euler(x, y, z);
        Near(new Vector3(fx, fy, fz), Vector3.Transform(MathX.Forward, q));
    }

    [Fact]
    public void Euler_round_trip_holds_over_random_rotations_and_reports_0_to_360()
    {
        // The fixed seed repeats the same 2000 rotations in each run, so a failure can be
        // reproduced.
        var rng = new Random(1234);
        for (int i = 0; i < 2000; i++)
        {
            // NextSingle lies in 0 up to 1, so each angle falls between -360 and 360: 0.25 gives
            // -180.
            var e = new Vector3(rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360);
            var q = MathX.Euler(e);
            var back = MathX.ToEuler(q);
            Assert.InRange(back.X, 0f, 360f); Assert.InRange(back.Y, 0f, 360f); Assert.InRange(back.Z, 0f, 360f);
            // Angles cannot be compared directly, as (180, 180, 180) is the same turn as (0, 0,
            // 0). Two axes at right angles that land in the same place fix the whole rotation.
            var q2 = MathX.Euler(back);
            foreach (var axis in new[] { MathX.Forward, MathX.Up })
                Assert.True(Vector3.Distance(Vector3.Transform(axis, q), Vector3.Transform(axis, q2)) < 1e-3f, $"{e} → {back}");
        }
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up()
    {
        var dir = Vector3.Normalize(new Vector3(3, 1, -2));
        var q = MathX.LookRotation(dir, MathX.Up);
        Near(dir, Vector3.Transform(MathX.Forward, q));
        Assert.True(Vector3.Transform(MathX.Up, q).Y > 0);
        // A zero vector has no direction to normalise, so the answer is defined as no rotation.
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero, MathX.Up));
        Near(MathX.Up, Vector3.Transform(MathX.Forward, MathX.LookRotation(MathX.Up, MathX.Up))); // degenerate up
    }

    [Fact]
    public void World_and_local_poses_compose_through_parents()
    {
        var w = new TestWorld();
        GameObject parent = null!, child = null!;
        w.LoadScene("s", e =>
        {
            parent = e.CreateObject("p");
            child = e.CreateObject("c", parent.Transform);
        });
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local offset of 1 along Z is doubled by the scale, turned onto +X by the yaw and
        // added to 10, which gives 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 90, 0), child.Transform.EulerAngles, 1e-3f);

        child.Transform.Position = new Vector3(10, 4, 0);
        // The world offset of 4 upwards is divided by the parent's scale of 2, and the yaw leaves
        // the vertical alone.
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        // Re-parenting keeps the world pose.
        child.Transform.SetParent(null);
        Near(new Vector3(10, 4, 0), child.Transform.Position);
        Near(new Vector3(0, 90, 0), child.Transform.EulerAngles, 1e-3f);
        // The old parent must forget the child as well, so asking for its first child is now out
        // of range.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.Transform.GetChild(0));
    }

    [Fact]
    public void Non_finite_writes_are_refused_once_with_a_warning()
    {
        var w = new TestWorld();
        GameObject go = null!;
        w.LoadScene("s", e => go = e.CreateObject("runaway"));
        // A valid value goes in first, so it is plain that the refused write left the old position
        // in place.
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.Position = new Vector3(float.NaN, 0, 0);
        go.Transform.Rotation = new Quaternion(float.PositiveInfinity, 0, 0, 1);
        go.Transform.LocalScale = new Vector3(1, float.NegativeInfinity, 1);
        Near(new Vector3(1, 2, 3), go.Transform.Position);
        Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
        // Three bad writes to position, rotation and scale give a single warning, so a runaway
        // object cannot flood the log.
        Assert.Single(w.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'runaway'"));
    }

    [Fact]
    public void Parenting_an_object_under_its_own_child_is_rejected()
    {
        var w = new TestWorld();
        GameObject a = null!, b = null!;
        w.LoadScene("s", e => { a = e.CreateObject("a"); b = e.CreateObject("b", a.Transform); });
        // In a loop of parents no transform would be the root, and a world pose could not be
        // worked out.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
