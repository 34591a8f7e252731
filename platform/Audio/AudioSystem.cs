using System.Numerics;

namespace FieldDay.Platform;

/// <summary>One sound in progress. The objects are reused once a voice ends, so hold one only
/// while it plays.</summary>
public sealed class AudioVoice
{
    public int Id { get; internal set; }
    public AudioSource? Source { get; internal set; }
    public AudioClip Clip { get; internal set; } = null!;
    public bool OneShot { get; internal set; }
    public bool Loop { get; internal set; }

    /// <summary>The one-shot volume factor given when it started (1 for the main voice).</summary>
    public float VolumeScale { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }

    /// <summary>Held by the game's pause or by its source's own pause.</summary>
    public bool Paused { get; internal set; }

    /// <summary>The mix last sent to the device.</summary>
    public VoiceParams Params { get; internal set; }

    /// <summary>False when the device could not load the clip; the voice still keeps time.</summary>
    public bool Audible { get; internal set; }

    internal long StartFrame;
}

/// <summary>The mixer model: every voice's timing, the global pause, the master and bus volumes,
/// and the listener (the active camera unless set). Each frame it advances voices in real time,
/// ends finished ones, and sends the device only the values that changed. The window supplies the
/// device through <see cref="SetBackend"/>; headless it is a <see cref="SilentAudioBackend"/>.</summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly Engine _engine;
    private readonly List<AudioVoice> _voices = new();
    private readonly Stack<AudioVoice> _free = new();
    private readonly Dictionary<int, bool> _loaded = new();
    private readonly float[] _busVolume = [1f, 1f, 1f];
    private float _master = 1f;
    private float _duck, _pauseDip;

    /// <summary>What music and effects are turned down to while a line of dialogue plays, so it is heard.</summary>
    public float MusicDuck { get; set; } = 0.35f;
    public float EffectsDuck { get; set; } = 0.6f;

    /// <summary>The music's level under the game's pause (effects and voices hold instead).</summary>
    public float PausedMusicLevel { get; set; } = 0.35f;

    /// <summary>0 to 1: how far music and effects are ducked now (eases in and out over a few tenths of a second).</summary>
    public float Duck => _duck;

    // How fast the duck and the pause dip ease, per second.
    private const float DuckRate = 6f;
    private bool _paused;
    private int _nextVoiceId;

    private AudioSystem(Engine engine, IAudioBackend backend)
    {
        _engine = engine;
        Backend = backend;
    }

    public static AudioSystem Of(Engine engine)
    {
        var a = engine.GetService<AudioSystem>();
        if (a != null) return a;
        a = new AudioSystem(engine, new SilentAudioBackend());
        engine.SetService(a);
        engine.AddSystem(a);
        return a;
    }

    public IAudioBackend Backend { get; private set; }

    /// <summary>Switches to another device. Voices in progress are stopped on the old one; clips
    /// are loaded again on the new one when next played.</summary>
    public void SetBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        StopAll();
        Backend = backend;
        _loaded.Clear();
    }

    /// <summary>The game's global audio pause. Voices hold where they are (except sources with
    /// <see cref="AudioSource.IgnorePause"/>) and go on from there when it is lifted. It survives
    /// scene loads, like the time scale.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            foreach (var v in _voices) RefreshPause(v);
        }
    }

    public float MasterVolume
    {
        get => _master;
        set => _master = Volume01(value, _master);
    }

    public float GetBusVolume(AudioBus bus) => _busVolume[(int)bus];

    public void SetBusVolume(AudioBus bus, float volume) => _busVolume[(int)bus] = Volume01(volume, _busVolume[(int)bus]);

    /// <summary>Where the player hears from; null means the active camera.</summary>
    public Transform? Listener { get; set; }

    public Transform? CurrentListener
        => Listener is { GameObject.IsLive: true } l ? l : RenderWorld.Of(_engine).ActiveCamera?.Transform;

    /// <summary>Voices in progress, in the order they started.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Distinct clips handed to the device so far; each stays decoded there.</summary>
    public int LoadedClipCount => _loaded.Count;

    public void StopAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) Release(_voices[i]);
        _voices.Clear();
    }

    /// <summary>Volume factor for a sound <paramref name="distance"/> metres from the listener.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloff rolloff)
    {
        float min = MathF.Max(1e-3f, minDistance);
        float max = MathF.Max(min, maxDistance);
        if (!float.IsFinite(distance)) return 0f;
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        return rolloff == AudioRolloff.Inverse ? min / distance : 1f - (distance - min) / (max - min);
    }

    // ---------------------------------------------------------------- sources

    internal void StartMain(AudioSource src, AudioClip clip)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source == src && !v.OneShot)
            {
                _voices.RemoveAt(i);
                Release(v);
            }
        }
        Start(src, clip, 1f, src.Loop, oneShot: false);
    }

    /// <summary>Hands a clip to the device now rather than on its first play, so a sound the scene
    /// plays later (a bird, a moo) is not decoded in the middle of a frame; whether it can sound.</summary>
    public bool Preload(AudioClip clip)
    {
        if (_loaded.TryGetValue(clip.Id, out bool audible)) return audible;
        try { audible = Backend.Load(clip); }
        catch (Exception e)
        {
            audible = false;
            _engine.Log.Error($"the audio device failed to load '{clip.Name}': {e.Message}", e);
        }
        if (!audible) _engine.Log.Limited(LogLevel.Warning, $"audio:load:{clip.Id}", $"audio clip '{clip.Name}' cannot be played by the device; it stays silent");
        _loaded[clip.Id] = audible;
        return audible;
    }

    internal void Start(AudioSource src, AudioClip clip, float scale, bool loop, bool oneShot)
    {
        bool audible = Preload(clip);
        var v = _free.Count > 0 ? _free.Pop() : new AudioVoice();
        v.Id = ++_nextVoiceId;
        v.Source = src;
        v.Clip = clip;
        v.OneShot = oneShot;
        v.Loop = loop;
        v.VolumeScale = scale;
        v.Position = 0;
        v.Audible = audible;
        v.Paused = PausedFor(v);
        v.Params = Mix(v, CurrentListener);
        v.StartFrame = _engine.Time.FrameCount;
        _voices.Add(v);
        if (!audible) return;
        try
        {
            Backend.Play(new VoiceStart(v.Id, clip, v.Params, loop, v.Paused, src.Bus, oneShot, src.Name,
                _engine.Time.Now, _engine.Time.UnscaledNow));
        }
        catch (Exception e)
        {
            v.Audible = false;
            _engine.Log.Limited(LogLevel.Error, "audio:play", $"the audio device failed to play '{clip.Name}': {e.Message}");
        }
    }

    internal void StopSource(AudioSource src)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source != src) continue;
            _voices.RemoveAt(i);
            Release(v);
        }
    }

    internal bool IsPlaying(AudioSource src)
    {
        foreach (var v in _voices) if (v.Source == src) return true;
        return false;
    }

    internal double MainPosition(AudioSource src)
    {
        foreach (var v in _voices) if (v.Source == src && !v.OneShot) return v.Position;
        return 0;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Stopwatch ticks spent mixing, over the engine's life (the render bench prints a frame's share).</summary>
    public long MixTicks { get; private set; }

    void IEngineSystem.OnLateUpdate()
    {
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        LateUpdateVoices();
        MixTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
    }

    private void LateUpdateVoices()
    {
        var time = _engine.Time;
        float dt = time.UnscaledDeltaTime;
        var listener = CurrentListener;
        bool speaking = false;
        foreach (var voice in _voices)
            if (voice.Source is { Bus: AudioBus.Voice } && !voice.Paused) { speaking = true; break; }
        float ease = MathX.Clamp01(DuckRate * dt);
        _duck += ((speaking ? 1f : 0f) - _duck) * ease;
        _pauseDip += ((_paused ? 1f : 0f) - _pauseDip) * ease;
        int keep = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            var src = v.Source;
            if (src == null || !src.IsLive || !src.IsActiveAndEnabled)
            {
                Release(v);
                continue;
            }
            if (!v.OneShot) v.Loop = src.Loop;
            RefreshPause(v);
            float pitch = PitchOf(src);
            // A voice started this frame has not sounded yet; it starts counting next frame.
            if (!v.Paused && v.StartFrame != time.FrameCount) v.Position += dt * pitch;
            double length = v.Clip.Duration;
            if (v.Position >= length)
            {
                if (!v.Loop)
                {
                    Release(v);
                    continue;
                }
                v.Position = length > 0 ? v.Position % length : 0;
            }
            var p = Mix(v, listener);
            if (Changed(p, v.Params))
            {
                v.Params = p;
                if (v.Audible)
                {
                    try { Backend.SetParams(v.Id, p); }
                    catch (Exception e) { _engine.Log.Limited(LogLevel.Error, "audio:params", $"the audio device failed to mix '{v.Clip.Name}': {e.Message}"); }
                }
            }
            _voices[keep++] = v;
        }
        _voices.RemoveRange(keep, _voices.Count - keep);
        try { Backend.EndFrame(); }
        catch (Exception e) { _engine.Log.Limited(LogLevel.Error, "audio:frame", $"the audio device failed: {e.Message}"); }
    }

    void IEngineSystem.OnSceneUnloaded() => StopAll();

    // ---------------------------------------------------------------- mixing

    private VoiceParams Mix(AudioVoice v, Transform? listener)
    {
        var s = v.Source!;
        float volume = s.Mute ? 0f : Volume01(s.Volume, 0f) * v.VolumeScale * _busVolume[(int)s.Bus] * _master;
        if (s.Bus == AudioBus.Music) volume *= (1f - _duck * (1f - MusicDuck)) * (1f - _pauseDip * (1f - PausedMusicLevel));
        else if (s.Bus == AudioBus.Effects) volume *= 1f - _duck * (1f - EffectsDuck);
        float pan = 0f;
        if (s.Spatial && listener != null)
        {
            var d = s.Transform.Position - listener.Position;
            float dist = d.Length();
            volume *= Attenuation(dist, s.MinDistance, s.MaxDistance, s.Rolloff);
            if (dist > 1e-4f)
            {
                // Pan eases to the centre inside the near radius, so a sound passing through the
                // listener does not flip from ear to ear.
                float side = Vector3.Dot(d / dist, listener.Right);
                pan = Math.Clamp(side, -1f, 1f) * MathX.Clamp01(dist / MathF.Max(1e-3f, s.MinDistance));
            }
        }
        return new VoiceParams(Math.Clamp(volume, 0f, 1f), pan, PitchOf(s));
    }

    private static float PitchOf(AudioSource s) => float.IsFinite(s.Pitch) ? Math.Clamp(s.Pitch, 0.05f, 3f) : 1f;

    private static bool Changed(in VoiceParams a, in VoiceParams b)
        => MathF.Abs(a.Volume - b.Volume) > 1e-4f || MathF.Abs(a.Pan - b.Pan) > 1e-4f || MathF.Abs(a.Pitch - b.Pitch) > 1e-4f;

    // The game's pause holds effects and voices where they are; music plays on, lowered.
    private bool PausedFor(AudioVoice v) => v.Source is { } s && (s.SelfPaused || (_paused && !s.IgnorePause && s.Bus != AudioBus.Music));

    private void RefreshPause(AudioVoice v)
    {
        bool paused = PausedFor(v);
        if (paused == v.Paused) return;
        v.Paused = paused;
        if (!v.Audible) return;
        try { Backend.SetPaused(v.Id, paused); }
        catch (Exception e) { _engine.Log.Limited(LogLevel.Error, "audio:pause", $"the audio device failed to pause '{v.Clip.Name}': {e.Message}"); }
    }

    private void Release(AudioVoice v)
    {
        if (v.Audible)
        {
            try { Backend.Stop(v.Id); }
            catch (Exception e) { _engine.Log.Limited(LogLevel.Error, "audio:stop", $"the audio device failed to stop '{v.Clip.Name}': {e.Message}"); }
        }
        v.Source = null;
        v.Clip = null!;
        v.Audible = false;
        _free.Push(v);
    }

    private static float Volume01(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
}
