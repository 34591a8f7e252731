namespace FieldDay.Platform;

/// <summary>The mix values of one voice, already multiplied out: source volume, one-shot scale,
/// bus, master and distance attenuation in <see cref="Volume"/>; <see cref="Pan"/> from -1 (left)
/// to 1 (right); <see cref="Pitch"/> as a playback-rate factor.</summary>
public readonly record struct VoiceParams(float Volume, float Pan, float Pitch);

/// <summary>Everything a device needs to start a voice, plus who asked for it (for logs and tests).</summary>
public readonly record struct VoiceStart(
    int Id, AudioClip Clip, VoiceParams Params, bool Loop, bool Paused,
    AudioBus Bus, bool OneShot, string Source, double Time, double RealTime);

/// <summary>What the window's audio device does for the engine. Platform keeps every voice's
/// state and timing itself and only tells the device what to start, change and stop, once per
/// change; the device never decides when a sound has ended.</summary>
public interface IAudioBackend
{
    /// <summary>Prepares a clip (decode its file or upload its samples) before its first voice.
    /// Called once per clip; false means the device cannot play it and its voices stay silent.</summary>
    bool Load(AudioClip clip);

    /// <summary>Starts a voice from the beginning of its clip, paused when <see cref="VoiceStart.Paused"/> is set.</summary>
    void Play(in VoiceStart voice);

    /// <summary>New volume, pan or pitch for a playing voice.</summary>
    void SetParams(int voiceId, in VoiceParams p);

    /// <summary>Holds or releases a voice where it is (the game's pause, or its source's own pause).</summary>
    void SetPaused(int voiceId, bool paused);

    void Stop(int voiceId);

    /// <summary>Called once per frame after all changes, for devices that feed streams.</summary>
    void EndFrame() { }
}

/// <summary>One sound the silent backend was asked to play, with its mix at the moment it started.</summary>
public readonly record struct PlayedSound(
    string Clip, double Time, double RealTime, float Volume, float Pan, float Pitch,
    AudioBus Bus, bool Loop, bool OneShot, bool StartedPaused, string Source);

/// <summary>The state the silent backend keeps of a voice that is still sounding; reused once it
/// stops, so hold one only while it plays.</summary>
public sealed class SilentVoice
{
    internal SilentVoice Reset(string clip, VoiceParams p, bool paused, AudioBus bus)
    {
        Clip = clip;
        Params = p;
        Paused = paused;
        Bus = bus;
        return this;
    }

    public string Clip { get; private set; } = "";
    public AudioBus Bus { get; private set; }
    public VoiceParams Params { get; internal set; }
    public bool Paused { get; internal set; }
    public float Volume => Params.Volume;
    public float Pan => Params.Pan;
}

/// <summary>An audio device that makes no sound and records what it was asked to do: the
/// headless engine's default, and what tests assert on.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, SilentVoice> _active = new();
    // Stopped voices, reused: a bot plays for hours on this backend, and a bird or a moo every
    // few seconds must not leave garbage behind in a frame that is otherwise allocation-free.
    private readonly Stack<SilentVoice> _free = new();

    /// <summary>How many entries each history keeps: a game without an audio device runs on
    /// this backend for hours, so the oldest quarter goes once the limit is reached.</summary>
    public const int HistoryLimit = 4096;

    /// <summary>Every voice started, in order (the latest <see cref="HistoryLimit"/>).</summary>
    public List<PlayedSound> Played { get; } = new();

    /// <summary>Names of the clips loaded, in order (the latest <see cref="HistoryLimit"/>).</summary>
    public List<string> Loaded { get; } = new();

    private static void Keep<T>(List<T> history, T item)
    {
        if (history.Count >= HistoryLimit) history.RemoveRange(0, HistoryLimit / 4);
        // Its whole size the first time it fills: doubling on the way up left a copy behind in
        // frames of play that otherwise allocate nothing.
        else if (history.Count == history.Capacity) history.Capacity = HistoryLimit;
        history.Add(item);
    }

    /// <summary>Voices started and not yet stopped, by id.</summary>
    public IReadOnlyDictionary<int, SilentVoice> Active => _active;

    public int StopCount { get; private set; }

    public bool Load(AudioClip clip)
    {
        Keep(Loaded, clip.Name);
        return true;
    }

    public void Play(in VoiceStart v)
    {
        Keep(Played, new PlayedSound(v.Clip.Name, v.Time, v.RealTime, v.Params.Volume, v.Params.Pan, v.Params.Pitch,
            v.Bus, v.Loop, v.OneShot, v.Paused, v.Source));
        if (_active.Remove(v.Id, out var stale)) _free.Push(stale);
        var voice = _free.Count > 0 ? _free.Pop() : new SilentVoice();
        _active[v.Id] = voice.Reset(v.Clip.Name, v.Params, v.Paused, v.Bus);
    }

    public void SetParams(int voiceId, in VoiceParams p)
    {
        if (_active.TryGetValue(voiceId, out var v)) v.Params = p;
    }

    public void SetPaused(int voiceId, bool paused)
    {
        if (_active.TryGetValue(voiceId, out var v)) v.Paused = paused;
    }

    public void Stop(int voiceId)
    {
        if (!_active.Remove(voiceId, out var v)) return;
        _free.Push(v);
        StopCount++;
    }

    /// <summary>The active voices of one clip, for assertions.</summary>
    public IEnumerable<SilentVoice> ActiveOf(string clip) => _active.Values.Where(v => v.Clip == clip);
}
