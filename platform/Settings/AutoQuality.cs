namespace FieldDay.Platform;

/// <summary>
/// Picks a step of <see cref="QualityLadder"/> from frame times. Frames are gathered into windows
/// of <see cref="WindowSeconds"/>; at the end of each the median decides, so one long frame (a
/// scene load, a save) changes nothing — but so do the long ones: a window whose slowest twentieth
/// of frames runs past <see cref="StutterFactor"/> × the budget stutters, and steps down like a
/// slow one. A slow window steps down at once. Going up takes longer:
/// a run of fast windows (<see cref="RaiseAfterSeconds"/>) when there is clear headroom, or, when
/// frames sit right at the budget and headroom cannot be seen (vsync holds them there), a much
/// longer run before trying one step up. A raise that is followed by a step down soon after
/// doubles both waits, so a machine on the edge between two steps settles instead of swapping
/// back and forth.
/// </summary>
/// <remarks>Pure and allocation-free per frame: the desktop feeds it the time each frame took
/// (its work, not a frame-cap wait) and applies <see cref="Step"/>.</remarks>
public sealed class AutoQuality
{
    private const int MaxSamples = 2048;
    private readonly double[] _samples = new double[MaxSamples];
    private readonly double[] _sorted = new double[MaxSamples];
    private int _count;
    private double _windowTime, _fastTime, _steadyTime, _now, _lastRaise = double.NegativeInfinity;

    public AutoQuality(int startStep, double budgetSeconds = 1.0 / 60.0)
    {
        Step = QualityLadder.ClampStep(startStep);
        Budget = budgetSeconds;
    }

    /// <summary>The current step (0 = cheapest).</summary>
    public int Step { get; private set; }

    public double Budget { get; }

    public double WindowSeconds { get; init; } = 2.0;

    /// <summary>A window whose median is over the budget by this factor steps down.</summary>
    public double SlowFactor { get; init; } = 1.1;

    /// <summary>A window whose 95th percentile is over the budget by this factor stutters.</summary>
    public double StutterFactor { get; init; } = 1.5;

    /// <summary>A window whose median is under the budget by this factor shows headroom.</summary>
    public double FastFactor { get; init; } = 0.7;

    public double RaiseAfterSeconds { get; init; } = 4.0;

    /// <summary>Frames at the budget, without visible headroom, for this long before trying a step up.</summary>
    public double ProbeAfterSeconds { get; init; } = 30.0;

    /// <summary>A step down this soon after a raise means the raise was too much.</summary>
    public double FailedRaiseSeconds { get; init; } = 8.0;

    public const double MaxBackoff = 32.0;

    /// <summary>What the waits before a raise are multiplied by (1, doubling per failed raise, up to <see cref="MaxBackoff"/>).</summary>
    public double Backoff { get; private set; } = 1.0;

    /// <summary>The median of the last finished window, in seconds (NaN before the first).</summary>
    public double LastMedian { get; private set; } = double.NaN;

    /// <summary>Takes one frame's time in seconds; true when <see cref="Step"/> changed.</summary>
    public bool Feed(double frameSeconds)
    {
        if (!double.IsFinite(frameSeconds) || frameSeconds < 0) return false;
        _now += frameSeconds;
        _windowTime += frameSeconds;
        _samples[_count++] = frameSeconds;
        if (_windowTime < WindowSeconds && _count < MaxSamples) return false;

        double window = _windowTime;
        Array.Copy(_samples, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        double median = Percentile(0.5), p95 = Percentile(0.95);
        LastMedian = median;
        _count = 0;
        _windowTime = 0;

        if (median > Budget * SlowFactor || p95 > Budget * StutterFactor)
        {
            _fastTime = _steadyTime = 0;
            if (Step == 0) return false;
            Step--;
            if (_now - _lastRaise <= FailedRaiseSeconds) Backoff = Math.Min(Backoff * 2, MaxBackoff);
            _lastRaise = double.NegativeInfinity;
            return true;
        }
        if (Step == QualityLadder.Top)
        {
            _fastTime = _steadyTime = 0;
            return false;
        }
        if (median < Budget * FastFactor && p95 <= Budget) _fastTime += window;
        else _fastTime = 0;
        _steadyTime += window;
        if (_fastTime >= RaiseAfterSeconds * Backoff || _steadyTime >= ProbeAfterSeconds * Backoff)
        {
            Step++;
            _fastTime = _steadyTime = 0;
            _lastRaise = _now;
            return true;
        }
        return false;
    }

    /// <summary>Starts over at <paramref name="step"/> (the player chose Auto again): no window, no back-off.</summary>
    public void Reset(int step)
    {
        Step = QualityLadder.ClampStep(step);
        _count = 0;
        _windowTime = _fastTime = _steadyTime = 0;
        _lastRaise = double.NegativeInfinity;
        Backoff = 1.0;
        LastMedian = double.NaN;
    }

    /// <summary>Of the finished window, sorted; nearest rank, the median of an even count being the mean of the middle two.</summary>
    private double Percentile(double p)
    {
        if (p == 0.5 && _count % 2 == 0) return (_sorted[_count / 2 - 1] + _sorted[_count / 2]) * 0.5;
        return _sorted[Math.Min(_count - 1, (int)(p * _count))];
    }
}
