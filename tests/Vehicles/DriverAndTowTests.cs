/*
 * Runs the AI driver round fixed routes and a tow rope behind a player-driven tractor, judging
 * both by the positions they pass through and not only by where they end. SquareRun builds the
 * shared route scene and DistanceToPolyline measures how far a vehicle strays from its line. The
 * AI tests cover finishing, repeatability, stopping and resuming, and looping. The rope test drags
 * a load through a turn and then releases it.
 */
using System.Numerics;
using FieldDay.Platform;
using static FieldDay.Tests.Vehicles.VehicleScene;

namespace FieldDay.Tests.Vehicles;

public class DriverAndTowTests
{
    /// <summary>
    /// Three full corners, then a last leg that ends 6 m short of the start, so arriving at the end
    /// cannot be confused with standing at the beginning.
    /// </summary>
    private static readonly Vector3[] Square =
    [
        new(0, 0, 0), new(0, 0, 30), new(30, 0, 30), new(30, 0, 0), new(6, 0, 0),
    ];

    /// <summary>
    /// Shortest ground distance from a point to a chain of segments. The points must lie at height
    /// zero, as p is flattened, and neighbours must differ, or the division by the squared length
    /// fails.
    /// </summary>
    private static float DistanceToPolyline(Vector3 p, IReadOnlyList<Vector3> points)
    {
        float best = float.MaxValue;
        p.Y = 0;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            // Projects the point onto the segment and clamps to its ends. For p (5, 0, 10) and the
            // leg from (0, 0, 0) to (0, 0, 30), t is 300 / 900, the nearest point is (0, 0, 10)
            // and the distance is 5.
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    private static (VehicleController Vehicle, AiDriver Driver, Support.TestWorld World) SquareRun(bool useScenePath)
    {
        VehicleController v = null!;
        AiDriver ai = null!;
        var (w, _) = World(e =>
        {
            // Starts half a metre to the side and a metre behind the first point, so the driver
            // has to find the line by itself.
            v = Vehicle(e, "showcase", new Vector3(0.5f, 0, -1f));
            ai = v.GameObject.AddComponent<AiDriver>();
            ai.CruiseSpeedKmh = 25f;
            if (useScenePath)
            {
                var path = e.CreateObject("route").AddComponent<WaypointPath>();
                // The markers are created in driving order under the path object, so both ways of
                // giving the route describe the same line.
                foreach (var p in Square) e.CreateObject("marker", path.Transform).Transform.Position = p;
                ai.Path = path;
            }
            else ai.Waypoints.AddRange(Square);
        });
        return (v, ai, w);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ai_driver_drives_a_square_route_round_its_corners_and_stops_at_the_end(bool useScenePath)
    {
        var (v, ai, w) = SquareRun(useScenePath);
        int ends = 0;
        ai.ReachedEnd += _ => ends++;
        float worst = 0f, fastest = 0f;
        // One entry for each of the corners Square[1] to Square[3], starting at the largest float
        // so the first sample replaces it.
        var nearestCorner = new float[] { float.MaxValue, float.MaxValue, float.MaxValue };
        // The condition also takes the measurements, so the worst, fastest and nearest values
        // cover the drive up to the finish.
        bool done = w.StepUntil(() =>
        {
            var p = v.Transform.Position;
            worst = MathF.Max(worst, DistanceToPolyline(p, Square));
            fastest = MathF.Max(fastest, v.Speed);
            for (int c = 0; c < 3; c++)
                nearestCorner[c] = MathF.Min(nearestCorner[c], Vector3.Distance(new Vector3(p.X, 0, p.Z), Square[c + 1]));
            return ai.Finished;
        }, 60 * 60);

        Assert.True(done, $"not finished; at {v.Transform.Position}, progress {ai.Progress} of {ai.Curve!.Length}");
        Assert.Equal(1, ends);
        var end = v.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(end.X, 0, end.Z), Square[^1]) < 2.5f, $"stopped at {end}");
        Assert.InRange(MathF.Abs(v.Speed), 0f, 0.2f);
        Assert.True(worst < 3.5f, $"strayed {worst} m off the route");
        // Staying near the line is not enough, as a rounded corner can do that too. Each corner
        // must also be passed within 4 m.
        Assert.All(nearestCorner, d => Assert.True(d < 4f, $"cut a corner by {d} m"));
        // 25 km/h is 6.94 m/s, so the top speed reached must lie between about 5.56 and 7.14 m/s.
        Assert.InRange(fastest, 25f / 3.6f * 0.8f, 25f / 3.6f + 0.2f);

        // Finished means held: it stays where it stopped.
        w.Step(120);
        Assert.True(Vector3.Distance(end, v.Transform.Position) < 0.01f);
    }

    [Fact]
    public void The_ai_driver_is_deterministic()
    {
        Vector3 Run()
        {
            var (v, _, w) = SquareRun(false);
            w.Step(900);
            return v.Transform.Position;
        }
        // Each run builds its own world, and the positions are compared exactly, with no
        // tolerance. Any state carried over or unseeded randomness in the drive would show.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Stop_halts_the_ai_driver_where_it_is_and_go_drives_on_to_the_end()
    {
        var (v, ai, w) = SquareRun(false);
        w.Step(300);
        // The vehicle must be moving first, or the halt below would prove nothing.
        Assert.True(v.Speed > 3f);
        ai.Stop();
        Assert.True(w.StepUntil(() => v.Speed == 0f, 300));
        var held = v.Transform.Position;
        w.Step(180);
        Assert.True(Vector3.Distance(held, v.Transform.Position) < 0.01f);
        Assert.True(ai.IsStopped);

        ai.Go();
        Assert.True(w.StepUntil(() => ai.Finished, 60 * 60));
        Assert.True(Vector3.Distance(v.Transform.Position with { Y = 0 }, Square[^1]) < 2.5f);
    }

    [Fact]
    public void A_looping_ai_driver_goes_round_a_ring_again_and_a_disabled_one_lets_the_vehicle_stop()
    {
        VehicleController v = null!;
        AiDriver ai = null!;
        var (w, _) = World(e =>
        {
            v = Vehicle(e, "showcase", Vector3.Zero);
            ai = v.GameObject.AddComponent<AiDriver>();
            ai.Loop = true;
            // The list does not repeat its first point, since Loop closes the ring. The distance
            // check further down adds that point again to measure the closing leg too.
            ai.Waypoints.AddRange([new(0, 0, 0), new(0, 0, 25), new(25, 0, 25), new(25, 0, 0)]);
        });
        int laps = 0;
        ai.ReachedEnd += _ => laps++;
        Assert.True(w.StepUntil(() => laps >= 2, 60 * 90), $"laps {laps}");
        // Reaching the end raises the event each lap but must not mark a looping driver as
        // finished.
        Assert.False(ai.Finished);
        Assert.True(DistanceToPolyline(v.Transform.Position, [new(0, 0, 0), new(0, 0, 25), new(25, 0, 25), new(25, 0, 0), new(0, 0, 0)]) < 3.5f);

        ai.Enabled = false; // what the menu does when the showcase leaves its "Stop" volume
        Assert.True(w.StepUntil(() => v.Speed == 0f, 60 * 30));
    }

    /// <summary>
    /// Picks what hangs on the rope: a second vehicle with its own controller, or a plain box with
    /// only a rigid body.
    /// </summary>
    public enum Load { Vehicle, Crate }

    [Theory]
    [InlineData(Load.Vehicle)]
    [InlineData(Load.Crate)]
    public void A_tow_rope_drags_the_load_along_and_never_lets_it_fall_further_behind_than_its_length(Load load)
    {
        VehicleController tower = null!;
        TowLink rope = null!;
        Rigidbody towed = null!;
        var (w, input) = World(e =>
        {
            tower = Vehicle(e, "tractor", Vector3.Zero);
            tower.PlayerControlled = true;
            // A strong puller, so ten seconds cover the distance this needs whatever the garage tuning.
            tower.MaxAcceleration = 4.5f;
            tower.EnginePower = 30f;
            tower.TopSpeedKmh = 40f;
            if (load == Load.Vehicle) towed = Vehicle(e, "broken", new Vector3(0, 0, -8f)).GetComponent<Rigidbody>()!;
            else
            {
                var crate = Solid(e, "crate", new Vector3(0, 0.5f, -7f), new Vector3(1.5f, 1f, 1.5f));
                towed = crate.GameObject.AddComponent<Rigidbody>();
                towed.Mass = 500f;
            }
            rope = tower.GameObject.AddComponent<TowLink>();
            rope.Towed = towed;
            rope.RopeLength = 5f;
            // Offsets in the load's own space, towards its front. The crate is 1.5 m deep, so 0.75
            // is its front face, and its centre at 0.5 m plus 0.3 puts the hitch 0.8 m up, as on
            // the vehicle.
            rope.TowedHitch = load == Load.Vehicle ? new Vector3(0, 0.8f, 2.2f) : new Vector3(0, 0.3f, 0.75f);
        });
        var start = towed.Transform.Position;
        // The rope must begin slack, so that the test also covers the moment it snaps tight.
        Assert.True(rope.CurrentLength < rope.RopeLength);
        input.Press(Key.W);
        float longest = 0f;
        bool everTaut = false;
        for (int i = 0; i < 600; i++)
        {
            // Straight for 200 frames, a right turn for 180, then straight again, so the rope is
            // pulled at an angle as well as in line.
            if (i == 200) input.Press(Key.D);
            if (i == 380) input.Release(Key.D);
            w.Step();
            everTaut |= rope.IsTaut;
            longest = MathF.Max(longest, rope.CurrentLength);
        }
        Assert.True(everTaut);
        // The rope may overrun its 5 m by 0.35 m at most in any frame, including the jerk when it
        // tightens.
        Assert.True(longest <= rope.RopeLength + 0.35f, $"rope stretched to {longest} m");
        Assert.True(Vector3.Distance(start, towed.Transform.Position) > 25f, $"load only moved to {towed.Transform.Position}");
        Assert.True(tower.Speed > 1f);
        if (load == Load.Vehicle)
        {
            // The towed vehicle follows the rope's line rather than skidding sideways behind it.
            var toHitch = rope.HitchPoint - towed.Transform.Position;
            toHitch.Y = 0;
            // Atan2 with X first gives a heading measured from +Z, so (1, 0, 1) is 45 degrees.
            // DeltaAngle takes the shorter way round, which keeps 359 and 1 degrees 2 apart.
            float off = MathF.Abs(ChaseCamera.DeltaAngle(Heading(towed.Transform), MathF.Atan2(toHitch.X, toHitch.Z) * MathX.Rad2Deg));
            Assert.True(off < 20f, $"towed vehicle points {off}° off the rope");
        }

        // Let go: the load rolls out to a stop on its own while the tower drives on.
        rope.Towed = null;
        Assert.True(w.StepUntil(() => towed.Velocity.Length() < 0.05f, 60 * 40), $"load still at {towed.Velocity.Length()} m/s");
        Assert.False(rope.IsTaut);
        Assert.True(Vector3.Distance(tower.Transform.Position, towed.Transform.Position) > 2f * rope.RopeLength);
    }
}
