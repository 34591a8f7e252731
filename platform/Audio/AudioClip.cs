namespace FieldDay.Platform;

/// <summary>Which volume slider a sound answers to, besides the master volume.</summary>
public enum AudioBus { Effects, Music, Voice }

/// <summary>How a spatial sound fades between its minimum and maximum distance.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
    /// <summary>Minimum distance over distance (natural falloff), cut to silence beyond the maximum.</summary>
    Inverse,
}

/// <summary>A sound the game can play: a file the window's audio device decodes, or mono samples
/// synthesized in code. Platform never decodes files itself; it only needs a clip's name and
/// duration to keep the playing state of every voice identical with and without a device.</summary>
public sealed class AudioClip
{
    private static int _nextId;
    private readonly float[]? _samples;

    private AudioClip(string name, string? filePath, float[]? samples, int sampleRate, int channels, float duration, bool silent)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an audio clip needs a name", nameof(name));
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        FilePath = filePath;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        IsSilent = silent;
    }

    /// <summary>Unique per clip in this process, so a backend can key its decoded sounds by it.</summary>
    public int Id { get; }

    /// <summary>Clips made in this process so far (each a separate decode on the device).</summary>
    public static int CreatedCount => Volatile.Read(ref _nextId);

    public string Name { get; }

    /// <summary>The file the device decodes, for file clips; null for synthesized and silent clips.</summary>
    public string? FilePath { get; }

    /// <summary>Mono samples in [-1, 1] for synthesized clips; empty otherwise.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    public bool HasSamples => _samples is { Length: > 0 };
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Duration { get; }

    /// <summary>A stand-in for a clip that could not be found or read: it plays for its duration and makes no sound.</summary>
    public bool IsSilent { get; }

    /// <summary>A synthesized mono clip. The array is kept, not copied; values are clamped to [-1, 1]
    /// and non-finite values become 0, so a bad generator cannot blow up the mixer.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
        return new AudioClip(name, null, samples, sampleRate, 1, samples.Length / (float)sampleRate, silent: false);
    }

    /// <summary>A mono clip from signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> samples, int sampleRate)
    {
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return FromSamples(name, f, sampleRate);
    }

    /// <summary>A clip the device decodes from <paramref name="path"/>; the duration comes from the file's header.</summary>
    public static AudioClip FromFile(string name, string path, float duration, int sampleRate = 0, int channels = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new AudioClip(name, path, null, sampleRate, channels, duration, silent: false);
    }

    /// <summary>A clip that makes no sound, standing in for one that is missing.</summary>
    public static AudioClip Silent(string name, float duration = 0f) => new(name, null, null, 0, 1, duration, silent: true);

    /// <summary>The samples as signed 16-bit PCM, for devices that take integer audio.</summary>
    public short[] ToPcm16()
    {
        var src = Samples;
        var pcm = new short[src.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(src[i] * 32767f), -32768, 32767);
        return pcm;
    }

    public override string ToString() => IsSilent ? $"{Name} (silent)" : Name;
}
