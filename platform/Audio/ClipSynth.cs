namespace FieldDay.Platform;

/// <summary>The game's sound effects made in code from oscillators and noise envelopes, so the
/// build ships no effect recordings. Every builder is deterministic: the same arguments give the
/// same samples on every run.</summary>
public static partial class ClipSynth
{
    public const int DefaultSampleRate = 22050;

    // One clip per set of arguments for the whole process: every scene load asks again, and a
    // new clip each time would be decoded again by the window's audio device and kept there.
    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);

    private static AudioClip Once(string key, Func<AudioClip> make)
    {
        lock (Made)
        {
            if (Made.TryGetValue(key, out var clip)) return clip;
            clip = make();
            Made[key] = clip;
            return clip;
        }
    }

    private static string Key(string kind, params object[] args)
        => kind + "|" + string.Join("|", args.Select(a => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>A tractor engine's idle drone that loops without a click: every partial and the
    /// slow lope complete a whole number of cycles over the clip, so the last sample runs on into
    /// the first.</summary>
    public static AudioClip EngineHum(float seconds = 2f, float baseHz = 48f, int seed = 1, int sampleRate = DefaultSampleRate, string name = "engine_hum")
        => Once(Key(nameof(EngineHum), seconds, baseHz, seed, sampleRate, name), () => MakeEngineHum(seconds, baseHz, seed, sampleRate, name));

    private static AudioClip MakeEngineHum(float seconds, float baseHz, int seed, int sampleRate, string name)
    {
        int n = SampleCount(seconds, sampleRate);
        float length = n / (float)sampleRate;
        int k = Math.Max(1, (int)MathF.Round(baseHz * length)); // cycles of the fundamental in the loop
        int lope = Math.Max(1, k / 6);
        var rng = new RandomStream(RandomStream.SeedFrom(name, seed));
        // Rumble: random-phase partials, each a whole number of cycles, so the "noise" loops too.
        const int partials = 24;
        Span<int> cycles = stackalloc int[partials];
        Span<float> phases = stackalloc float[partials];
        Span<float> gains = stackalloc float[partials];
        for (int p = 0; p < partials; p++)
        {
            cycles[p] = (int)MathF.Round((150f + 1400f * rng.NextFloat()) * length);
            phases[p] = rng.NextFloat() * MathF.Tau;
            gains[p] = 0.03f * (0.4f + rng.NextFloat()) * 150f / (cycles[p] / length);
        }
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float u = MathF.Tau * i / n; // one turn over the whole loop
            float v = MathF.Sin(k * u) + 0.6f * MathF.Sin(2 * k * u + 0.5f) + 0.35f * MathF.Sin(3 * k * u + 1.1f)
                      + 0.2f * MathF.Sin(4 * k * u + 2.0f);
            v *= 1f + 0.18f * MathF.Sin(lope * u);
            for (int p = 0; p < partials; p++) v += gains[p] * MathF.Sin(cycles[p] * u + phases[p]);
            s[i] = v;
        }
        Normalize(s, 0.7f);
        return AudioClip.FromSamples(name, s, sampleRate);
    }

    /// <summary>A two-tone vehicle horn: soft-clipped tones a third apart with short attack and release.</summary>
    public static AudioClip Horn(float seconds = 0.6f, int sampleRate = DefaultSampleRate, string name = "horn")
        => Once(Key(nameof(Horn), seconds, sampleRate, name), () => MakeHorn(seconds, sampleRate, name));

    private static AudioClip MakeHorn(float seconds, int sampleRate, string name)
    {
        int n = SampleCount(seconds, sampleRate);
        var s = new float[n];
        float dur = n / (float)sampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float a = MathF.Tanh(3f * MathF.Sin(MathF.Tau * 392f * t));
            float b = MathF.Tanh(3f * MathF.Sin(MathF.Tau * 494f * t));
            s[i] = (a + 0.8f * b) * Attack(t, 0.015f) * Release(t, dur, 0.08f);
        }
        Normalize(s, 0.8f);
        return AudioClip.FromSamples(name, s, sampleRate);
    }

    /// <summary>A short tick for buttons: a fast-decaying high tone over a tiny burst of noise.</summary>
    public static AudioClip UiClick(int sampleRate = DefaultSampleRate, string name = "ui_click")
        => Once(Key(nameof(UiClick), sampleRate, name), () => MakeUiClick(sampleRate, name));

    private static AudioClip MakeUiClick(int sampleRate, string name)
    {
        int n = SampleCount(0.04f, sampleRate);
        var s = new float[n];
        var rng = new RandomStream(RandomStream.SeedFrom(name));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            s[i] = MathF.Sin(MathF.Tau * 1500f * t) * MathF.Exp(-t / 0.006f) + 0.4f * rng.NextSigned() * MathF.Exp(-t / 0.002f);
        }
        Normalize(s, 0.6f);
        return AudioClip.FromSamples(name, s, sampleRate);
    }

    /// <summary>A bright two-note bell for a checkpoint reached: the second note a fifth above, a moment later.</summary>
    public static AudioClip CheckpointChime(int sampleRate = DefaultSampleRate, string name = "checkpoint_chime")
        => Once(Key(nameof(CheckpointChime), sampleRate, name), () => MakeCheckpointChime(sampleRate, name));

    private static AudioClip MakeCheckpointChime(int sampleRate, string name)
    {
        int n = SampleCount(0.9f, sampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            s[i] = Bell(t, 880f) + Bell(t - 0.12f, 1318.5f);
        }
        Normalize(s, 0.7f);
        return AudioClip.FromSamples(name, s, sampleRate);

        static float Bell(float t, float hz)
        {
            if (t < 0) return 0;
            float x = MathF.Tau * hz * t;
            return (MathF.Sin(x) + 0.3f * MathF.Sin(2 * x) + 0.1f * MathF.Sin(3 * x)) * MathF.Exp(-t / 0.25f) * Attack(t, 0.005f);
        }
    }

    /// <summary>A bale landing: a low tone dropping in pitch with a dull burst of filtered noise.</summary>
    public static AudioClip BaleThump(int sampleRate = DefaultSampleRate, string name = "bale_thump")
        => Once(Key(nameof(BaleThump), sampleRate, name), () => MakeBaleThump(sampleRate, name));

    private static AudioClip MakeBaleThump(int sampleRate, string name)
    {
        int n = SampleCount(0.4f, sampleRate);
        var s = new float[n];
        var rng = new RandomStream(RandomStream.SeedFrom(name));
        float phase = 0, lowpassed = 0;
        float dt = 1f / sampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i * dt;
            float hz = 45f + 75f * MathF.Exp(-t / 0.05f);
            phase += MathF.Tau * hz * dt; // integrate so the sweep stays continuous
            lowpassed += (rng.NextSigned() - lowpassed) * 0.08f;
            s[i] = (MathF.Sin(phase) * MathF.Exp(-t / 0.09f) + 2.5f * lowpassed * MathF.Exp(-t / 0.03f)) * Attack(t, 0.002f);
        }
        Normalize(s, 0.9f);
        return AudioClip.FromSamples(name, s, sampleRate);
    }

    private static int SampleCount(float seconds, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        if (!float.IsFinite(seconds) || seconds <= 0) throw new ArgumentOutOfRangeException(nameof(seconds), "a clip needs a positive length");
        return Math.Max(1, (int)MathF.Round(seconds * sampleRate));
    }

    private static float Attack(float t, float time) => t >= time ? 1f : MathF.Max(0, t / time);

    private static float Release(float t, float duration, float time) => MathX.Clamp01((duration - t) / time);

    private static void Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float g = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }
}
