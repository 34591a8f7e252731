namespace FieldDay.Platform;

/// <summary>Plays clips from a scene object. One main voice (<see cref="Play"/>, looped or not)
/// and any number of overlapping one-shots (<see cref="PlayOneShot"/>), all mixed through the
/// source's bus and, when <see cref="Spatial"/>, faded and panned by the distance to the listener.
/// Sound plays in real time, so a slowed-down game still speaks at normal speed; the game's pause
/// holds it through <see cref="AudioSystem.Paused"/>. Deactivating or destroying the object stops
/// everything the source plays; with <see cref="PlayOnAwake"/> set, activating it starts the main
/// clip again, which makes "object active = sounding" for engine and horn loops.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;

    /// <summary>0 to 1; changes apply to voices already playing.</summary>
    public float Volume = 1f;

    /// <summary>Playback-rate factor (0.05 to 3); also how fast the voice's clip runs out.</summary>
    public float Pitch = 1f;

    public bool Loop;

    /// <summary>Starts the main clip whenever the source becomes active and enabled.</summary>
    public bool PlayOnAwake;

    public bool Mute;
    public AudioBus Bus = AudioBus.Effects;

    /// <summary>Fade with distance between <see cref="MinDistance"/> and <see cref="MaxDistance"/> and pan by direction.</summary>
    public bool Spatial;

    public float MinDistance = 2f;
    public float MaxDistance = 60f;
    public AudioRolloff Rolloff = AudioRolloff.Linear;

    /// <summary>Keeps playing through the game's pause (menu clicks on the pause panel).</summary>
    public bool IgnorePause;

    internal bool SelfPaused;

    private AudioSystem Audio => AudioSystem.Of(Engine);

    /// <summary>True while any voice of this source is in progress, the main clip or a one-shot,
    /// including while held by a pause.</summary>
    public bool IsPlaying => IsLive && Audio.IsPlaying(this);

    /// <summary>Seconds into the main clip, 0 when it is not playing.</summary>
    public float PlaybackTime => IsLive ? (float)Audio.MainPosition(this) : 0f;

    /// <summary>Starts <see cref="Clip"/> from its beginning, replacing the main voice (one-shots go on).</summary>
    public void Play()
    {
        if (!CanPlay(Clip, nameof(Play))) return;
        Audio.StartMain(this, Clip!);
    }

    /// <summary>Plays a clip once on top of whatever the source already plays; nothing cuts it short
    /// but stopping the source or deactivating its object.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, nameof(PlayOneShot))) return;
        Audio.Start(this, clip!, float.IsFinite(volumeScale) ? MathF.Max(0, volumeScale) : 1f, loop: false, oneShot: true);
    }

    /// <summary>Stops the main voice and every one-shot of this source.</summary>
    public void Stop()
    {
        if (IsLive) Audio.StopSource(this);
    }

    /// <summary>Holds this source's voices where they are, independent of the game's pause.</summary>
    public void Pause() => SelfPaused = true;

    public void UnPause() => SelfPaused = false;

    public override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    public override void OnDisable()
    {
        Audio.StopSource(this);
        SelfPaused = false;
    }

    private bool CanPlay(AudioClip? clip, string what)
    {
        if (!IsLive) return false;
        if (clip == null)
        {
            Log.Limited(LogLevel.Warning, $"audio:{what}:noclip@{Name}", $"{what} on the audio source of '{Name}' has no clip");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Limited(LogLevel.Warning, $"audio:{what}:inactive@{Name}",
                $"{what} of '{clip.Name}' ignored: the audio source of '{Name}' is not active");
            return false;
        }
        return true;
    }
}
