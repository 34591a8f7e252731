/*
 * Checks the mover that carries an object along a route, and the curve it follows. Goat loads a
 * scene with one mover at 2 m/s, and tests start it, step the world and compare distance,
 * position, heading or state with values worked out from speed times time. Most use the 10 m
 * L-shaped route, whose corner is reached after 3 s and whose end after 5 s. The default frame is
 * 0.02 s, so 50 steps are one second.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Paths;

public class PathMoverTests
{
    // An L-shaped walk: 6 m along +X, then 4 m along +Z; 10 m in all.
    private static readonly Vector3[] Ell = [Vector3.Zero, new(6, 0, 0), new(6, 0, 4)];

    private static (TestWorld World, PathMover Mover) Goat(IReadOnlyList<Vector3> points, float dt = 0.02f,
        Action<PathMover>? setup = null, bool smooth = false, bool closed = false)
    {
        var w = new TestWorld(dt);
        PathMover m = null!;
        w.LoadScene("s", e =>
        {
            m = e.CreateObject("goat").AddComponent<PathMover>();
            m.Speed = 2f;
            m.SetWaypoints(points, smooth, closed);
            // Runs after the defaults, so a test can override speed or route behaviour, and before
            // the first frame, which matters for MoveOnStart.
            setup?.Invoke(m);
        });
        return (w, m);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    public void Reaches_the_end_after_length_over_speed_at_any_frame_rate(float dt)
    {
        var (w, m) = Goat(Ell, dt);
        int ends = 0;
        m.OnReachedEnd += _ => ends++;
        m.StartMoving();
        // StartMoving puts the mover at the start of the route at once, without a step.
        Near(Vector3.Zero, m.Transform.Position);

        // The nearest whole number of frames: at 0.3 s that is 7, so 2.1 s and 4.2 m, still on the
        // first leg. The expected position therefore uses the frame count, not 2 s.
        int twoSeconds = (int)MathF.Round(2f / dt);
        w.Step(twoSeconds);
        Near(new Vector3(2f * twoSeconds * dt, 0, 0), m.Transform.Position);

        int frames = twoSeconds;
        // The frame cap ends the loop if the mover never finishes, and the range check below then
        // fails.
        while (!m.Finished && frames < 10_000) { w.Step(); frames++; }
        // The end may be noticed up to one frame late: 0.3 s frames finish at 17 × 0.3 = 5.1 s.
        Assert.InRange(frames * dt, 5f - 1e-3f, 5f + dt + 1e-3f);
        // Compared exactly: the last step must be cut off at the end of the route, not overshoot
        // it.
        Assert.Equal(new Vector3(6, 0, 4), m.Transform.Position);
        Assert.Equal(1f, m.Progress);
        w.Step(20);
        // The further 20 frames make sure that standing at the end does not raise the event again.
        Assert.Equal(1, ends);
        Assert.Equal(new Vector3(6, 0, 4), m.Transform.Position);
    }

    [Fact]
    public void Resume_goes_on_from_exactly_where_it_paused_and_the_pause_adds_to_the_trip()
    {
        var (w, m) = Goat(Ell);
        m.StartMoving();
        w.Step(75); // 1.5 s: 3 m
        // A delay of zero pauses immediately, so the position can be read without another step.
        m.PauseAfter(0f);
        var atPause = m.Transform.Position;
        Near(new Vector3(3, 0, 0), atPause);

        w.Step(100); // 2 s standing
        Assert.True(m.IsPaused);
        Assert.Equal(atPause, m.Transform.Position);

        m.Resume();
        Assert.Equal(atPause, m.Transform.Position);
        w.Step();
        // One frame's travel, 2 × 0.02 = 0.04 m. The time spent paused must not be caught up.
        Near(atPause + new Vector3(0.04f, 0, 0), m.Transform.Position);

        int frames = 75 + 100 + 1;
        while (!m.Finished && frames < 10_000) { w.Step(); frames++; }
        // 10 m at 2 m/s plus 2 s paused.
        Assert.InRange(frames, 349, 351);
    }

    [Theory]
    [InlineData(0.75f)]
    [InlineData(1.234f)]
    [InlineData(3.01f)]
    public void A_delayed_pause_stops_at_speed_times_delay_not_at_the_next_frame(float delay)
    {
        var (w, m) = Goat(Ell, dt: 0.1f);
        m.StartMoving();
        m.PauseAfter(delay);
        Assert.True(m.PausePending);
        // Rounded up to pass the pause moment, then five more frames to show that the mover stays
        // there.
        w.Step((int)MathF.Ceiling(delay / 0.1f) + 5);

        Assert.True(m.IsPaused);
        Assert.False(m.PausePending);
        // With 0.1 s frames a delay of 1.234 s falls inside a frame. The mover must stop at 2.468
        // m, not at 2.6 m where that frame ends. The 3.01 s row stops at 6.02 m, just round the
        // corner.
        Assert.Equal(2f * delay, m.Distance, 3);
        Near(m.Curve!.PositionAt(2f * delay), m.Transform.Position);
    }

    [Fact]
    public void Resume_or_a_restart_cancels_a_pending_pause()
    {
        var (w, m) = Goat(Ell);
        m.StartMoving();
        m.PauseAfter(1f);
        w.Step(25);
        m.Resume();
        w.Step(50);
        Assert.True(m.IsMoving);
        // 75 frames are 1.5 s and 3 m; had the pause still been pending, the mover would stand at
        // 2 m.
        Assert.Equal(3f, m.Distance, 2);
    }

    [Fact]
    public void A_pause_before_the_first_frame_keeps_an_auto_start_mover_standing_until_told()
    {
        // The goats of level 4: movers that would set off on their own, paused when the scene is made.
        var (w, m) = Goat(Ell, setup: g => { g.MoveOnStart = true; g.PauseAfter(0f); g.Transform.Position = new Vector3(0, 0, -1); });
        w.Step(50);
        Assert.Equal(PathMoverState.Paused, m.State);
        Assert.Equal(new Vector3(0, 0, -1), m.Transform.Position);

        m.StartMoving();
        w.Step(50);
        // Starting takes it to the first waypoint, and one second at 2 m/s leads to x = 2, with
        // the old z of -1 gone.
        Near(new Vector3(2, 0, 0), m.Transform.Position);

        // The cow of level 7: moving from the start of the level with nobody starting it.
        var (w2, cow) = Goat(Ell, setup: g => g.MoveOnStart = true);
        w2.Step(50);
        Assert.True(cow.IsMoving);
        Assert.True(cow.Distance > 1.9f);
    }

    [Fact]
    public void Looping_wraps_round_a_closed_route_and_starts_an_open_one_over()
    {
        Vector3[] square = [Vector3.Zero, new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)];
        var (w, m) = Goat(square, closed: true, setup: g => { g.Loop = true; g.Speed = 10f; });
        int laps = 0;
        m.OnReachedEnd += _ => laps++;
        m.StartMoving();
        // Four sides of 10 m: closing the route adds the leg from the last waypoint back to the
        // first.
        Assert.Equal(40f, m.Length, 3);
        w.Step(250); // 50 m
        Assert.Equal(1, laps);
        Assert.True(m.IsMoving);
        // 50 m on a 40 m lap leaves 10 m. The surplus carries over, so no distance is lost at the
        // wrap.
        Assert.Equal(10f, m.Distance, 2);
        Near(new Vector3(10, 0, 0), m.Transform.Position, 0.01f);

        var (w2, line) = Goat([Vector3.Zero, new(10, 0, 0)], setup: g => { g.Loop = true; g.Speed = 4f; });
        line.StartMoving();
        w2.Step(150); // 12 m on a 10 m line
        // An open route has no leg back, so the mover jumps to the start and spends the remaining
        // 2 m from there.
        Near(new Vector3(2, 0, 0), line.Transform.Position, 0.01f);
    }

    public static TheoryData<Vector3, bool, Vector3> Headings => new()
    {
        // end of a straight path from the origin, yaw only, expected forward
        { new Vector3(10, 0, 0), true, new Vector3(1, 0, 0) },
        { new Vector3(0, 0, -10), true, new Vector3(0, 0, -1) },
        { new Vector3(10, 5, 0), true, new Vector3(1, 0, 0) },
        { new Vector3(10, 5, 0), false, Vector3.Normalize(new Vector3(10, 5, 0)) },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void Faces_its_direction_of_travel(Vector3 end, bool yawOnly, Vector3 forward)
    {
        var (w, m) = Goat([Vector3.Zero, end], setup: g => g.YawOnly = yawOnly);
        m.StartMoving();
        w.Step(5);
        Near(forward, m.Transform.Forward);
        // Without yaw only, the mover pitches up about 27 degrees on the climb, which moves its up
        // vector about 0.46 from vertical; hence the wider tolerance.
        Near(Vector3.UnitY, m.Transform.Up, yawOnly ? 1e-3f : 0.5f);
    }

    [Fact]
    public void A_turn_rate_limit_rounds_the_corner_instead_of_snapping()
    {
        var (w, m) = Goat(Ell, setup: g => g.TurnSpeed = 90f);
        m.StartMoving();
        // 3.04 s: 0.04 s past the corner at 90 degrees a second is a turn of 3.6, so the heading
        // should be near 86.
        w.Step(152); // just past the corner at 3 s
        float heading = MathF.Atan2(m.Transform.Forward.X, m.Transform.Forward.Z) * MathX.Rad2Deg;
        Assert.InRange(heading, 80f, 89f); // still turning from +X (90°) toward +Z (0°)
        // Another 1.2 s allows 108 degrees of turning, more than the 90 needed.
        w.Step(60);
        Near(Vector3.UnitZ, m.Transform.Forward);
    }

    [Fact]
    public void A_smooth_route_passes_through_every_waypoint_without_corners()
    {
        Vector3[] pts = [Vector3.Zero, new(1, 0, 0), new(8, 0, 3), new(9, 0, 10), new(2, 0, 12)];
        var smooth = new PathCurve(pts, smooth: true);
        var sharp = new PathCurve(pts);
        // Waypoint distances are asked of the curve itself, since a smoothed route is longer than
        // the straight one and its waypoints lie at other distances.
        for (int i = 0; i < pts.Length; i++) Near(pts[i], smooth.PositionAt(smooth.WaypointDistance(i)), 1e-4f);
        Assert.True(smooth.Length >= sharp.Length);

        // At an inner waypoint the straight route turns sharply; the smooth one barely bends.
        float Turn(PathCurve c, int i)
        {
            var a = c.DirectionAt(c.WaypointDistance(i) - 0.05f);
            var b = c.DirectionAt(c.WaypointDistance(i) + 0.05f);
            return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * MathX.Rad2Deg;
        }
        // The straight route turns by about 59 degrees here, from direction (7, 0, 3) to (1, 0,
        // 7).
        Assert.True(Turn(sharp, 2) > 40f);
        Assert.True(Turn(smooth, 2) < 10f, $"{Turn(smooth, 2)}");
    }

    [Fact]
    public void A_route_of_child_markers_follows_them_when_they_move()
    {
        var w = new TestWorld(0.02f);
        PathMover m = null!;
        Transform second = null!;
        w.LoadScene("s", e =>
        {
            var route = e.CreateObject("route");
            route.Transform.Position = new Vector3(100, 0, 0);
            route.AddComponent<WaypointPath>();
            e.CreateObject("p0", route.Transform);
            second = e.CreateObject("p1", route.Transform).Transform;
            // Markers are placed relative to the route object at x = 100, so the route runs from
            // (100, 0, 0) to (100, 0, 10).
            second.LocalPosition = new Vector3(0, 0, 10);
            m = e.CreateObject("farmer").AddComponent<PathMover>();
            m.Path = route.GetComponent<WaypointPath>();
            m.Speed = 2f;
        });
        m.StartMoving();
        w.Step(50);
        Near(new Vector3(100, 0, 2), m.Transform.Position);

        second.LocalPosition = new Vector3(10, 0, 0);
        w.Step();
        // The mover keeps its distance, not its place: 2 m plus one frame's 0.04 m, now measured
        // along the new +X direction.
        Near(new Vector3(102.04f, 0, 0), m.Transform.Position);
    }

    [Fact]
    public void Keeps_to_the_ground_height_when_given_one()
    {
        var (w, m) = Goat(Ell, setup: g => { g.GroundHeight = (x, z) => 0.5f * x + 1f; g.GroundOffset = 0.2f; });
        m.StartMoving();
        w.Step(50);
        // At x = 2 the ground is 0.5 × 2 + 1 = 2, and the offset adds 0.2. The route's own height
        // of 0 is replaced.
        Near(new Vector3(2, 2.2f, 0), m.Transform.Position);
        Near(Vector3.UnitX, m.Transform.Forward); // yaw only: no pitch on the slope
    }
}
