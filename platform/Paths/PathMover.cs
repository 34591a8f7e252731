using System.Numerics;

namespace FieldDay.Platform;

public enum PathMoverState
{
    /// <summary>Never started: stands where it was placed.</summary>
    Idle,
    Moving,
    /// <summary>Stopped part way; <see cref="PathMover.Resume"/> goes on from exactly there.</summary>
    Paused,
    /// <summary>Reached the end of an open route without looping.</summary>
    Finished,
}

/// <summary>Carries its object along a prepared route at a steady speed in scaled time: the
/// characters and animals of the cut-scenes. It writes the object's world position (and facing),
/// so a kinematic body on the same object is carried along and still meets trigger volumes.
/// A delayed pause is exact to the moment, not the frame: a mover told to pause after 1.5 s stops
/// at speed × 1.5 s along the route whatever the frame rate.</summary>
public sealed class PathMover : Behaviour, ICopyAware
{
    /// <summary>The route to follow; <see cref="SetWaypoints"/> replaces it with a private one.</summary>
    public WaypointPath? Path;

    /// <summary>Metres per second of scaled time.</summary>
    public float Speed = 2f;

    /// <summary>At the end, go round again (a closed route continues smoothly; an open one starts over from its first point).</summary>
    public bool Loop;

    /// <summary>Start moving on the first frame unless something paused the mover before then.</summary>
    public bool MoveOnStart;

    /// <summary>Turn to face the direction of travel.</summary>
    public bool FaceTravel = true;

    /// <summary>Face by turning about the vertical only, so animals do not tip on slopes.</summary>
    public bool YawOnly = true;

    /// <summary>Greatest turn rate in degrees per second; 0 turns at once.</summary>
    public float TurnSpeed;

    /// <summary>Optional ground height at (x, z); the object is kept at that height plus <see cref="GroundOffset"/>.</summary>
    public Func<float, float, float>? GroundHeight;

    public float GroundOffset;

    /// <summary>Raised each time the end is reached (every lap when looping).</summary>
    public event Action<PathMover>? OnReachedEnd;

    private PathCurve? _ownCurve;
    private float _distance;
    private PathMoverState _state;
    private float _pauseIn = -1f;

    public PathCurve? Curve => Path is { IsLive: true } p ? p.Curve : _ownCurve;

    /// <summary>Metres travelled along the route (within the current lap).</summary>
    public float Distance => _distance;

    public float Length => Curve?.Length ?? 0f;

    public float Progress => Length > 0f ? _distance / Length : (_state == PathMoverState.Finished ? 1f : 0f);

    public PathMoverState State => _state;
    public bool IsMoving => _state == PathMoverState.Moving;
    public bool IsPaused => _state == PathMoverState.Paused;
    public bool Finished => _state == PathMoverState.Finished;

    /// <summary>A delayed pause is waiting to take effect.</summary>
    public bool PausePending => _pauseIn >= 0f;

    /// <summary>Follows these world points instead of <see cref="Path"/>.</summary>
    public void SetWaypoints(IReadOnlyList<Vector3> worldPoints, bool smooth = false, bool closed = false, int samplesPerSegment = 12)
    {
        _ownCurve = new PathCurve(worldPoints, smooth, closed, samplesPerSegment);
        Path = null;
        _distance = Math.Min(_distance, _ownCurve.Length);
    }

    /// <summary>Sets off from the start of the route (placing the object there), whatever state it was in.</summary>
    public void StartMoving()
    {
        _pauseIn = -1f;
        _distance = 0f;
        _state = PathMoverState.Moving;
        if (Curve is { } c && IsLive) Place(c, 0f, snapFacing: true);
    }

    /// <summary>Pauses after <paramref name="delaySeconds"/> of scaled time (0 or less: at once,
    /// where it stands). Pausing before the mover ever started keeps it from starting on its own.</summary>
    public void PauseAfter(float delaySeconds)
    {
        if (delaySeconds > 0f && float.IsFinite(delaySeconds))
        {
            _pauseIn = delaySeconds;
            return;
        }
        _pauseIn = -1f;
        if (_state is PathMoverState.Moving or PathMoverState.Idle) _state = PathMoverState.Paused;
    }

    /// <summary>Goes on from exactly where it paused (from the start if it never moved); cancels a pending pause.</summary>
    public void Resume()
    {
        _pauseIn = -1f;
        if (_state is not (PathMoverState.Paused or PathMoverState.Idle)) return;
        bool fresh = _state == PathMoverState.Idle;
        _state = PathMoverState.Moving;
        if (fresh && Curve is { } c && IsLive) Place(c, 0f, snapFacing: true);
    }

    public override void Start()
    {
        if (MoveOnStart && _state == PathMoverState.Idle && _pauseIn < 0f) StartMoving();
    }

    public override void Update()
    {
        var curve = Curve;
        if (curve == null) return;
        float dt = Time.DeltaTime;
        if (_pauseIn >= 0f)
        {
            if (_pauseIn <= dt)
            {
                float part = _pauseIn;
                _pauseIn = -1f;
                if (_state == PathMoverState.Moving)
                {
                    Advance(curve, part);
                    if (_state == PathMoverState.Moving) _state = PathMoverState.Paused;
                }
                return;
            }
            _pauseIn -= dt;
        }
        if (_state == PathMoverState.Moving) Advance(curve, dt);
    }

    private void Advance(PathCurve curve, float dt)
    {
        float len = curve.Length;
        _distance += MathF.Max(0f, float.IsFinite(Speed) ? Speed : 0f) * dt;
        bool reachedEnd = false;
        if (_distance >= len)
        {
            reachedEnd = true;
            if (Loop && len > 1e-5f) _distance %= len;
            else
            {
                _distance = len;
                _state = PathMoverState.Finished;
            }
        }
        Place(curve, dt, snapFacing: false);
        if (!reachedEnd) return;
        try { OnReachedEnd?.Invoke(this); }
        catch (Exception e) { Engine.Fault(this, nameof(OnReachedEnd), e); }
    }

    private void Place(PathCurve curve, float dt, bool snapFacing)
    {
        curve.Sample(_distance, out var pos, out var dir);
        if (GroundHeight != null)
        {
            float y = GroundHeight(pos.X, pos.Z);
            if (float.IsFinite(y)) pos.Y = y + GroundOffset;
        }
        Transform.Position = pos;
        if (!FaceTravel) return;
        if (YawOnly) dir.Y = 0f;
        if (dir.LengthSquared() < 1e-10f) return;
        var goal = MathX.LookRotation(dir, MathX.Up);
        if (snapFacing || TurnSpeed <= 0f) Transform.Rotation = goal;
        else Transform.Rotation = RotateTowards(Transform.Rotation, goal, TurnSpeed * dt);
    }

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = MathX.Angle(from, to);
        return angle <= maxDegrees || angle < 1e-4f ? to : MathX.Slerp(from, to, maxDegrees / angle);
    }

    void ICopyAware.OnCopied(Component original)
    {
        // Handlers were wired to the template by its builder; a copy starts with none.
        OnReachedEnd = null;
    }
}
