using System.Numerics;

namespace FieldDay.Platform;

/// <summary>Whether a clip stops on its last key or starts over.</summary>
public enum ClipWrap { Once, Loop }

/// <summary>One keyframe of a track. A channel left null is not animated by this key; within a
/// track every key must animate the same channels.</summary>
public readonly record struct TransformKey(float Time, Vector3? Position = null, Quaternion? Rotation = null, Vector3? Scale = null)
{
    /// <summary>A key with its rotation given as Euler degrees.</summary>
    public static TransformKey Euler(float time, Vector3 eulerDegrees, Vector3? position = null, Vector3? scale = null)
        => new(time, position, MathX.Euler(eulerDegrees), scale);
}

/// <summary>The keys of one transform of a model, addressed by its child path from the player's object.</summary>
public sealed class ClipTrack
{
    private readonly TransformKey[] _keys;

    public ClipTrack(string path, params TransformKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException($"track '{path}' has no keys", nameof(keys));
        Path = path ?? "";
        _keys = keys.OrderBy(k => k.Time).ToArray(); // stable, so equal times keep their order (a step)
        foreach (var k in _keys)
        {
            if (!float.IsFinite(k.Time) || k.Time < 0) throw new ArgumentException($"track '{Path}' has a key at an invalid time {k.Time}", nameof(keys));
            if (k.Position is { } p && !MathX.IsFinite(p) || k.Scale is { } s && !MathX.IsFinite(s) || k.Rotation is { } r && !MathX.IsFinite(r))
                throw new ArgumentException($"track '{Path}' has a non-finite key at {k.Time}", nameof(keys));
        }
        AnimatesPosition = Channel(k => k.Position.HasValue, "position");
        AnimatesRotation = Channel(k => k.Rotation.HasValue, "rotation");
        AnimatesScale = Channel(k => k.Scale.HasValue, "scale");
    }

    private bool Channel(Func<TransformKey, bool> has, string what)
    {
        int n = _keys.Count(has);
        if (n != 0 && n != _keys.Length)
            throw new ArgumentException($"track '{Path}': {n} of {_keys.Length} keys set a {what}; a channel must be keyed in every key or in none");
        return n != 0;
    }

    /// <summary>Child path from the player's object ("" = the object itself).</summary>
    public string Path { get; }

    public IReadOnlyList<TransformKey> Keys => _keys;
    public bool AnimatesPosition { get; }
    public bool AnimatesRotation { get; }
    public bool AnimatesScale { get; }
    public float Length => _keys[^1].Time;

    /// <summary>The interpolated pose at <paramref name="time"/>: linear for position and scale,
    /// spherical for rotation; held at the first and last keys outside their range.</summary>
    public void Sample(float time, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        int hi = 0;
        while (hi < _keys.Length && _keys[hi].Time <= time) hi++;
        ref readonly var a = ref _keys[Math.Max(0, hi - 1)];
        ref readonly var b = ref _keys[Math.Min(_keys.Length - 1, hi)];
        float span = b.Time - a.Time;
        float f = span > 1e-9f ? MathX.Clamp01((time - a.Time) / span) : 0f;
        position = AnimatesPosition ? Vector3.Lerp(a.Position!.Value, b.Position!.Value, f) : default;
        rotation = AnimatesRotation ? MathX.Slerp(a.Rotation!.Value, b.Rotation!.Value, f) : Quaternion.Identity;
        scale = AnimatesScale ? Vector3.Lerp(a.Scale!.Value, b.Scale!.Value, f) : Vector3.One;
    }

    internal void Apply(float time, Transform target)
    {
        Sample(time, out var p, out var r, out var s);
        if (AnimatesPosition) target.LocalPosition = p;
        if (AnimatesRotation) target.LocalRotation = r;
        if (AnimatesScale) target.LocalScale = s;
    }
}

/// <summary>A named keyframed animation of a model's transforms. Clips hold only data, so many
/// players (and copies of a model) can share one.</summary>
public sealed class TransformClip
{
    public TransformClip(string name, ClipWrap wrap, params ClipTrack[] tracks)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(tracks);
        Name = name;
        Wrap = wrap;
        Tracks = tracks.ToArray();
        Length = Tracks.Count == 0 ? 0f : Tracks.Max(t => t.Length);
    }

    public string Name { get; }
    public ClipWrap Wrap { get; }
    public IReadOnlyList<ClipTrack> Tracks { get; }

    /// <summary>Seconds from the start to the last key of any track.</summary>
    public float Length { get; }
}

/// <summary>Plays named keyframed clips on a model without an animation controller (a crop that
/// bends and drops when harvested). Sampled in LateUpdate with scaled time; one clip at a time.
/// Stopping leaves the model where the clip left it.</summary>
public sealed class ClipPlayer : Behaviour, ICopyAware
{
    private List<TransformClip> _clips = new();
    private TransformClip? _current;
    private Transform?[] _targets = [];
    private float _time;
    private bool _playing;
    private long _startFrame;

    /// <summary>The clip <see cref="Play()"/> plays; null means the first clip added.</summary>
    public string? DefaultClip;

    /// <summary>Plays the default clip whenever the object becomes active.</summary>
    public bool PlayOnAwake;

    public float Speed = 1f;

    public IReadOnlyList<TransformClip> Clips => _clips;

    /// <summary>Adds a clip, replacing one of the same name.</summary>
    public TransformClip AddClip(TransformClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int i = _clips.FindIndex(c => c.Name == clip.Name);
        if (i >= 0) _clips[i] = clip;
        else _clips.Add(clip);
        return clip;
    }

    public TransformClip? GetClip(string name) => _clips.Find(c => c.Name == name);

    public bool IsPlaying => _playing;

    public bool IsPlayingClip(string name) => _playing && _current?.Name == name;

    /// <summary>The clip playing or last played.</summary>
    public TransformClip? CurrentClip => _current;

    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime => _time;

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play()
    {
        var name = DefaultClip ?? (_clips.Count > 0 ? _clips[0].Name : null);
        if (name == null)
        {
            Log.Limited(LogLevel.Warning, $"clips:none@{Name}", $"the clip player of '{Name}' has no clips to play");
            return false;
        }
        return Play(name);
    }

    /// <summary>Plays a clip from its start, replacing whatever was playing. The first pose is
    /// shown this frame; time starts to run the next.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            Log.Limited(LogLevel.Warning, $"clips:missing:{name}@{Name}", $"the clip player of '{Name}' has no clip '{name}'");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Limited(LogLevel.Warning, $"clips:inactive@{Name}", $"clip '{name}' not played: the clip player of '{Name}' is not active");
            return false;
        }
        _current = clip;
        ResolveTargets(clip);
        _time = 0f;
        _playing = true;
        _startFrame = Engine.Time.FrameCount;
        return true;
    }

    public void Stop() => _playing = false;

    /// <summary>Poses the model as clip <paramref name="name"/> is at <paramref name="time"/>, without playing it.</summary>
    public bool Sample(string name, float time)
    {
        var clip = GetClip(name);
        if (clip == null) return false;
        if (clip != _current)
        {
            _current = clip;
            _playing = false;
            ResolveTargets(clip);
        }
        _time = time;
        Apply(clip, WrapTime(clip, time));
        return true;
    }

    public override void OnEnable()
    {
        if (PlayOnAwake && _clips.Count > 0) Play();
    }

    public override void OnDisable() => _playing = false;

    public override void LateUpdate()
    {
        if (!_playing || _current == null) return;
        if (_startFrame != Engine.Time.FrameCount) _time += Time.DeltaTime * (float.IsFinite(Speed) ? MathF.Max(0, Speed) : 1f);
        var clip = _current;
        if (clip.Wrap == ClipWrap.Once && _time >= clip.Length)
        {
            _time = clip.Length;
            _playing = false;
        }
        Apply(clip, WrapTime(clip, _time));
    }

    private static float WrapTime(TransformClip clip, float t)
        => clip.Wrap == ClipWrap.Loop && clip.Length > 0 ? t % clip.Length : Math.Clamp(t, 0f, clip.Length);

    private void Apply(TransformClip clip, float t)
    {
        for (int i = 0; i < clip.Tracks.Count; i++)
        {
            var target = _targets[i];
            if (target == null || !target.GameObject.IsLive) continue;
            clip.Tracks[i].Apply(t, target);
        }
    }

    private void ResolveTargets(TransformClip clip)
    {
        if (_targets.Length < clip.Tracks.Count) _targets = new Transform?[clip.Tracks.Count];
        for (int i = 0; i < clip.Tracks.Count; i++)
        {
            var path = clip.Tracks[i].Path;
            _targets[i] = TransformPaths.Resolve(Transform, path);
            if (_targets[i] == null)
                Log.Limited(LogLevel.Warning, $"clips:path:{clip.Name}:{path}@{Name}", $"clip '{clip.Name}' animates '{path}', which '{Name}' does not have");
        }
    }

    void ICopyAware.OnCopied(Component original)
    {
        _clips = new List<TransformClip>(((ClipPlayer)original)._clips);
        _targets = [];
        _current = null;
        _playing = false;
        _time = 0f;
    }
}
