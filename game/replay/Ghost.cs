using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;

namespace FieldDay.Game.Replay;

/// <summary>Where the best run's vehicle stood <see cref="Seconds"/> of game time after Start;
/// <see cref="Vehicle"/> is its garage index (0 to 3), or -1 while the run had none out (the
/// contest swaps it for the contest tractor).</summary>
public readonly record struct GhostPose(double Seconds, int Vehicle, Vector3 Position, Quaternion Rotation);

/// <summary>
/// The best run's vehicle against game time from Start, one pose a frame, got by playing the
/// replay headless in an engine of its own. The live run reads it at its own time from Start, so
/// the two race on the same clock whatever their frame times.
/// </summary>
public sealed class GhostTrack
{
    private readonly GhostPose[] _poses;
    private int _hint;

    public GhostTrack(int level, IReadOnlyList<GhostPose> poses)
    {
        Level = level;
        _poses = poses.ToArray();
    }

    public int Level { get; }
    public IReadOnlyList<GhostPose> Poses => _poses;

    /// <summary>The ghost's pose <paramref name="seconds"/> after Start, between the two frames
    /// about it; after the run's last frame it stays where the run ended.</summary>
    /// <returns>False before Start and while the run had no vehicle out.</returns>
    public bool At(double seconds, out int vehicle, out Vector3 position, out Quaternion rotation)
    {
        vehicle = -1;
        position = default;
        rotation = Quaternion.Identity;
        if (_poses.Length == 0 || seconds < _poses[0].Seconds) return false;
        int i = Before(seconds);
        var a = _poses[i];
        vehicle = a.Vehicle;
        position = a.Position;
        rotation = a.Rotation;
        // On a frame's own time the pose is that frame's, to the bit.
        if (seconds > a.Seconds && i + 1 < _poses.Length && _poses[i + 1] is var b && b.Vehicle == a.Vehicle)
        {
            float f = (float)((seconds - a.Seconds) / (b.Seconds - a.Seconds));
            position = Vector3.Lerp(a.Position, b.Position, f);
            rotation = Quaternion.Slerp(a.Rotation, b.Rotation, f);
        }
        return vehicle >= 0;
    }

    /// <summary>The last pose at or before <paramref name="seconds"/>. Play reads forward a frame at
    /// a time, so the last answer is tried first; anything else is a binary search.</summary>
    private int Before(double seconds)
    {
        int h = Math.Min(_hint, _poses.Length - 1);
        if (_poses[h].Seconds <= seconds && (h + 1 == _poses.Length || _poses[h + 1].Seconds > seconds)) return h;
        if (h + 2 < _poses.Length && _poses[h + 1].Seconds <= seconds && _poses[h + 2].Seconds > seconds) return _hint = h + 1;
        int lo = 0, hi = _poses.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_poses[mid].Seconds <= seconds) lo = mid;
            else hi = mid - 1;
        }
        return _hint = lo;
    }

    /// <summary>Plays <paramref name="tape"/> headless and keeps its vehicle's pose each frame from
    /// Start. The statics the replay's scene registers are put back as they were, so a live run
    /// loading around it keeps its own.</summary>
    /// <exception cref="ReplayRefusedException">The replay does not end as it was recorded.</exception>
    public static GhostTrack Record(RunTape tape)
    {
        var statics = SceneStatics.Capture();
        try
        {
            var poses = new List<GhostPose>(Math.Max(16, tape.Info.Frames - tape.Info.StartFrame + 1));
            double? startedAt = null;
            var outcome = ReplayRunner.Play(tape, afterFrame: e =>
            {
                if (GameManager.ins is not { IsLive: true } gm || gm.Engine != e) return;
                if (startedAt == null && gm.Stages.Has(Stage.Started)) startedAt = e.Time.Now;
                if (startedAt is not { } start) return;
                int v = PlayerVehicle(gm);
                var t = v >= 0 ? gm.Vehicles[v].Transform : null;
                poses.Add(new GhostPose(e.Time.Now - start, v, t?.Position ?? default, t?.Rotation ?? Quaternion.Identity));
            });
            if (!outcome.Matches)
                throw new ReplayRefusedException($"{RunKeeper.ReplayName(tape.Info.Level)} does not play as it was recorded: refused");
            return new GhostTrack(tape.Info.Level, poses);
        }
        finally
        {
            statics.Restore();
        }
    }

    /// <summary>The vehicle the player has out: the one driven, else the one standing ready
    /// (before the walker gets in, or when a level hands over another).</summary>
    public static int PlayerVehicle(GameManager gm)
    {
        int ready = -1;
        for (int i = 0; i < gm.Vehicles.Length; i++)
        {
            var v = gm.Vehicles[i];
            if (v is not { IsLive: true, ActiveInHierarchy: true }) continue;
            if (v.GetComponent<VehicleController>() is { PlayerControlled: true }) return i;
            if (ready < 0) ready = i;
        }
        return ready;
    }

    /// <summary>The track for the level the engine is about to play, or null for no ghost: none
    /// kept, the setting off, a replay being watched, or a best run that cannot be played (one
    /// line says why, and the level plays on without it).</summary>
    public static GhostTrack? ForLevel(Engine engine)
    {
        var keeper = RunKeeper.Of(engine);
        if (keeper.Watching || !SettingsService.Of(engine).Current.Ghost) return null;
        int level = engine.Prefs.GetInt(SaveKeys.Level_No);
        if (level is < 1 or > Progress.LevelCount) return null;
        string name = RunKeeper.ReplayName(level);
        try
        {
            if (keeper.Replays.Load(name) is not { } bytes) return null;
            var cache = GhostCache.Of(engine);
            ulong hash = GhostCache.Hash(bytes);
            if (cache.Find(level, hash) is { } known) return known;
            var tape = RunTape.FromBytes(bytes, name);
            if (tape.Info.Level != level) throw new ReplayRefusedException($"{name} is damaged (it holds level {tape.Info.Level}): refused");
            var track = Record(tape);
            cache.Keep(level, hash, track);
            return track;
        }
        catch (ReplayRefusedException e)
        {
            engine.Log.Warning($"no ghost this run: {e.Message}");
            return null;
        }
    }
}

/// <summary>The last track made for each level, by the replay's bytes, so playing a level again
/// does not play its best run again until a new one is kept.</summary>
internal sealed class GhostCache
{
    private readonly Dictionary<int, (ulong Hash, GhostTrack Track)> _tracks = new();

    public static GhostCache Of(Engine engine)
    {
        var c = engine.GetService<GhostCache>();
        if (c != null) return c;
        c = new GhostCache();
        engine.SetService(c);
        return c;
    }

    public GhostTrack? Find(int level, ulong hash) => _tracks.TryGetValue(level, out var t) && t.Hash == hash ? t.Track : null;

    public void Keep(int level, ulong hash, GhostTrack track) => _tracks[level] = (hash, track);

    public static ulong Hash(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
