using System.Numerics;

namespace FieldDay.Platform;

/// <summary>
/// Drives the <see cref="VehicleController"/> on its own object along a route at a cruise speed.
/// </summary>
/// <remarks>
/// How the game uses it: the menu's showcase vehicle and any scripted traffic carry one next to
/// their controller, with a <see cref="Path"/> (a <see cref="WaypointPath"/> in the scene) or a
/// list of world <see cref="Waypoints"/>. It steers by pure pursuit toward a point a little way
/// along the route ahead of the vehicle, slows in time for sharp corners and for the end of an
/// open route, and stops there (or goes round again with <see cref="Loop"/>). <see cref="Stop"/>
/// brakes to a standstill and holds; <see cref="Go"/> drives on. Disabling the component hands
/// the vehicle back: undriven, it coasts to a stop and holds. Nothing in it is random, so the
/// same scene drives the same way every time.
/// </remarks>
public sealed class AiDriver : Behaviour, IVehicleDriver, ICopyAware
{
    /// <summary>The route in the scene; when null, <see cref="Waypoints"/> is used.</summary>
    public WaypointPath? Path;

    /// <summary>World-space route points, used when <see cref="Path"/> is null.</summary>
    public List<Vector3> Waypoints = new();

    /// <summary>Go round again at the end (a list of three or more points closes into a ring).</summary>
    public bool Loop;

    public float CruiseSpeedKmh = 20f;

    /// <summary>How far ahead along the route the steering aims, metres, at a standstill…</summary>
    public float LookAhead = 4f;

    /// <summary>…plus this many seconds of travel at the current speed.</summary>
    public float LookAheadTime = 0.5f;

    /// <summary>Sideways acceleration it accepts in a corner, m/s²; sets the corner speeds.</summary>
    public float CornerAcceleration = 2.5f;

    /// <summary>Deceleration it plans with for corners and the end of the route, m/s².</summary>
    public float PlannedDeceleration = 2.5f;

    /// <summary>It counts as arrived within this distance of the route's end, metres.</summary>
    public float ArriveDistance = 1.5f;

    /// <summary>Throttle per m/s of speed error.</summary>
    public float SpeedGain = 0.6f;

    /// <summary>Raised when the end of the route is reached (every lap when looping).</summary>
    public event Action<AiDriver>? ReachedEnd;

    private float _progress;
    private bool _placed;
    private PathCurve? _ownCurve;
    private int _ownSignature;
    private PathCurve? _lastCurve;

    public VehicleController? Vehicle => GetComponent<VehicleController>();

    /// <summary>Told to stop and not yet told to go.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>Reached the end of an open route and stopped there.</summary>
    public bool Finished { get; private set; }

    /// <summary>Metres along the route of the point nearest the vehicle.</summary>
    public float Progress => _progress;

    /// <summary>The route being followed, in world space.</summary>
    public PathCurve? Curve
    {
        get
        {
            if (Path is { IsLive: true } p) return p.Curve;
            if (Waypoints.Count == 0) return null;
            int sig = Signature();
            if (_ownCurve == null || sig != _ownSignature)
            {
                _ownCurve = new PathCurve(Waypoints, smooth: false, closed: Loop && Waypoints.Count > 2);
                _ownSignature = sig;
            }
            return _ownCurve;
        }
    }

    /// <summary>Brakes to a standstill and holds until <see cref="Go"/>.</summary>
    public void Stop() => IsStopped = true;

    /// <summary>Drives on; after the end of an open route, starts it again from the beginning.</summary>
    public void Go()
    {
        IsStopped = false;
        if (Finished)
        {
            Finished = false;
            _progress = 0f;
            _placed = true;
        }
    }

    /// <summary>Replaces the route with world points and starts it from the point nearest the vehicle.</summary>
    public void SetWaypoints(IEnumerable<Vector3> points)
    {
        Waypoints = new List<Vector3>(points);
        Path = null;
        Restart();
    }

    /// <summary>Starts the route again from the point nearest the vehicle.</summary>
    public void Restart()
    {
        _placed = false;
        Finished = false;
    }

    public override void OnEnable() => _placed = false;

    bool IVehicleDriver.TryDrive(VehicleController vehicle, out VehicleInput input)
    {
        input = new VehicleInput(0f, 0f, brake: true);
        var curve = Curve;
        if (curve == null || curve.Length <= 0f) return true;
        if (!ReferenceEquals(curve, _lastCurve))
        {
            // The route changed (or moved): find the vehicle on it again, near where it was.
            if (_lastCurve == null || MathF.Abs(curve.Length - _lastCurve.Length) > 0.5f) _placed = false;
            _lastCurve = curve;
        }
        var t = vehicle.Transform;
        var pos = t.Position;
        float speed = vehicle.Speed;
        bool ring = curve.Closed;
        bool lapping = Loop && !ring;

        if (!_placed)
        {
            _progress = Nearest(curve, pos, 0f, curve.Length, 1f);
            _progress = Nearest(curve, pos, _progress - 1f, _progress + 1f, 0.1f);
            _placed = true;
        }
        else
        {
            float reach = 3f + MathF.Abs(speed) * Time.DeltaTime * 4f;
            _progress = Nearest(curve, pos, _progress - 0.5f, _progress + reach, 0.2f);
        }
        if (ring)
        {
            if (_progress >= curve.Length)
            {
                _progress -= curve.Length;
                Raise();
            }
            else if (_progress < 0f) _progress += curve.Length;
        }

        float remaining = ring ? float.PositiveInfinity : curve.Length - _progress;
        if (!ring && remaining <= ArriveDistance)
        {
            var end = curve.PositionAt(curve.Length);
            if (lapping)
            {
                _progress = 0f;
                Raise();
                remaining = curve.Length;
            }
            else if (!Finished && Horizontal(end - pos).Length() <= ArriveDistance * 1.5f)
            {
                if (MathF.Abs(speed) < 0.2f)
                {
                    Finished = true;
                    Raise();
                }
                return true; // brake on the spot
            }
        }
        if (IsStopped || Finished) return true;

        // Steering: pure pursuit of a point ahead on the route.
        float ahead = MathF.Max(1f, LookAhead + LookAheadTime * MathF.Abs(speed));
        var target = curve.PositionAt(Along(curve, _progress + ahead));
        var to = Horizontal(target - pos);
        var fwd = Horizontal(t.Forward);
        float steer = 0f;
        if (to.LengthSquared() > 1e-6f && fwd.LengthSquared() > 1e-6f)
        {
            to = Vector3.Normalize(to);
            fwd = Vector3.Normalize(fwd);
            float sinA = fwd.Z * to.X - fwd.X * to.Z; // positive when the target lies to the right
            float cosA = Vector3.Dot(fwd, to);
            float alpha = MathF.Atan2(sinA, cosA);
            float dist = MathF.Max(Horizontal(target - pos).Length(), 0.5f);
            float wheel = MathF.Atan2(2f * MathF.Max(vehicle.Wheelbase, 0.5f) * MathF.Sin(alpha), dist) * MathX.Rad2Deg;
            float limit = MathF.Max(vehicle.MaxSteerAt(speed), 1f);
            steer = Math.Clamp(wheel / limit, -1f, 1f);
        }

        float want = PlanSpeed(curve, ahead, remaining);
        float throttle = (want - speed) * SpeedGain + (want > 0.1f ? 0.1f : 0f);
        throttle = Math.Clamp(throttle, -1f, 1f);
        // Never reverse to correct a small overshoot: ease off or brake instead.
        if (throttle < 0f && speed < 0.5f) throttle = 0f;
        input = new VehicleInput(throttle, steer, brake: want < 0.05f && speed < 0.5f);
        return true;
    }

    /// <summary>The speed to hold now: cruise, but slow enough to take each corner ahead at the
    /// accepted sideways acceleration and to stop at the end, braking at the planned rate.</summary>
    private float PlanSpeed(PathCurve curve, float span, float remaining)
    {
        float cruise = MathF.Max(0f, CruiseSpeedKmh) / 3.6f;
        float decel = MathF.Max(0.1f, PlannedDeceleration);
        float want = cruise;
        if (!float.IsPositiveInfinity(remaining))
            want = MathF.Min(want, MathF.Sqrt(2f * decel * MathF.Max(0f, remaining - ArriveDistance * 0.5f)));
        float scan = MathF.Min(cruise * cruise / (2f * decel) + span, curve.Closed ? curve.Length : remaining);
        float half = MathF.Max(span, 2f);
        for (float s = 0f; s <= scan; s += 1f)
        {
            float at = _progress + s;
            var d0 = curve.DirectionAt(Along(curve, at - half));
            var d1 = curve.DirectionAt(Along(curve, at + half));
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Horizontal(d0), Horizontal(d1)) / MathF.Max(1e-6f, Horizontal(d0).Length() * Horizontal(d1).Length()), -1f, 1f));
            if (turn < 0.05f) continue;
            float radius = 2f * half / turn;
            float corner = MathF.Sqrt(MathF.Max(0.1f, CornerAcceleration) * radius);
            want = MathF.Min(want, MathF.Sqrt(corner * corner + 2f * decel * s));
        }
        return MathF.Max(want, 0f);
    }

    private static float Along(PathCurve curve, float distance)
        => curve.Closed ? distance : Math.Clamp(distance, 0f, curve.Length);

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Distance along the route of the point nearest <paramref name="p"/> between two
    /// distances, sampled at <paramref name="step"/> and refined once.</summary>
    private static float Nearest(PathCurve curve, Vector3 p, float from, float to, float step)
    {
        if (!curve.Closed)
        {
            from = Math.Clamp(from, 0f, curve.Length);
            to = Math.Clamp(to, 0f, curve.Length);
        }
        float best = from, bestD = float.MaxValue;
        for (float s = from; s <= to + 1e-4f; s += step)
        {
            float d = Horizontal(curve.PositionAt(s) - p).LengthSquared();
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    private void Raise()
    {
        var handler = ReachedEnd;
        if (handler == null) return;
        try { handler(this); }
        catch (Exception e) { Engine.Fault(this, nameof(ReachedEnd), e); }
    }

    private int Signature()
    {
        var h = new HashCode();
        h.Add(Loop);
        h.Add(Waypoints.Count);
        foreach (var p in Waypoints) h.Add(p);
        return h.ToHashCode();
    }

    void ICopyAware.OnCopied(Component original)
    {
        Waypoints = new List<Vector3>(((AiDriver)original).Waypoints);
        _ownCurve = null;
        _lastCurve = null;
        _placed = false;
        ReachedEnd = null;
    }
}
