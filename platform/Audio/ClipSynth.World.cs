namespace FieldDay.Platform;

/// <summary>The sounds of the work and of the farm around it: implements at work (loops), knocks
/// and clanks (one-shots), footsteps, animals and the outdoors. Loops are crossfaded end into start,
/// so they wrap without a click.</summary>
public static partial class ClipSynth
{
    /// <summary>A mower's cutter bar: a fast buzzing chop over a hiss of cut stalks.</summary>
    public static AudioClip CutterWhirr(int sampleRate = DefaultSampleRate, string name = "cutter_whirr")
        => Once(Key(nameof(CutterWhirr), sampleRate, name), () =>
        {
            var s = Noise(name, 2.2f, sampleRate, out var rng);
            var bp = new Biquad(Biquad.Kind.BandPass, 2400f, 1.2f, sampleRate);
            float phase = 0;
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)sampleRate;
                phase += 38f / sampleRate; // knife strokes a second
                float stroke = 0.55f + 0.45f * MathF.Abs(MathF.Sin(MathF.PI * phase));
                float buzz = MathF.Tanh(2.5f * MathF.Sin(MathF.Tau * 152f * t)) * 0.35f;
                s[i] = (bp.Next(s[i]) * 1.4f + buzz) * stroke;
            }
            return Looped(name, s, sampleRate, 0.7f);
        });

    /// <summary>A plough through soil: a low, grinding rumble of earth and the odd stone.</summary>
    public static AudioClip PloughSoil(int sampleRate = DefaultSampleRate, string name = "plough_soil")
        => Once(Key(nameof(PloughSoil), sampleRate, name), () =>
        {
            var s = Noise(name, 2.6f, sampleRate, out var rng);
            var lp = new Biquad(Biquad.Kind.LowPass, 420f, 0.9f, sampleRate);
            var bp = new Biquad(Biquad.Kind.BandPass, 1800f, 3f, sampleRate);
            float slow = 0;
            for (int i = 0; i < s.Length; i++)
            {
                slow += (rng.NextSigned() - slow) * 0.0008f; // clods: a slow wander in loudness
                float grit = rng.NextFloat() < 0.0009f ? 1f : 0f; // a stone scraping the share
                s[i] = lp.Next(s[i]) * (1.2f + 6f * MathF.Abs(slow)) + bp.Next(grit * 8f);
            }
            return Looped(name, s, sampleRate, 0.75f);
        });

    /// <summary>A seed drill: a steady airy hiss with the patter of seed in the tubes.</summary>
    public static AudioClip SeederHiss(int sampleRate = DefaultSampleRate, string name = "seeder_hiss")
        => Once(Key(nameof(SeederHiss), sampleRate, name), () =>
        {
            var s = Noise(name, 2f, sampleRate, out var rng);
            var hp = new Biquad(Biquad.Kind.HighPass, 3500f, 0.7f, sampleRate);
            var tick = new Biquad(Biquad.Kind.BandPass, 5200f, 6f, sampleRate);
            for (int i = 0; i < s.Length; i++)
            {
                float seed = rng.NextFloat() < 0.006f ? rng.NextSigned() * 6f : 0f;
                s[i] = hp.Next(s[i]) * 0.6f + tick.Next(seed);
            }
            return Looped(name, s, sampleRate, 0.55f);
        });

    /// <summary>A combine's threshing drum: a deep churning beat and the rush of straw and grain.</summary>
    public static AudioClip HarvesterThresh(int sampleRate = DefaultSampleRate, string name = "harvester_thresh")
        => Once(Key(nameof(HarvesterThresh), sampleRate, name), () =>
        {
            var s = Noise(name, 3f, sampleRate, out var rng);
            var bp = new Biquad(Biquad.Kind.BandPass, 900f, 0.8f, sampleRate);
            var low = new Biquad(Biquad.Kind.LowPass, 160f, 1.5f, sampleRate);
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)sampleRate;
                float drum = 0.6f + 0.4f * MathF.Sin(MathF.Tau * 11f * t); // beater bars passing
                float rush = bp.Next(s[i]);
                s[i] = rush * drum + 1.8f * low.Next(s[i]) + 0.25f * MathF.Sin(MathF.Tau * 66f * t) * drum;
            }
            return Looped(name, s, sampleRate, 0.75f);
        });

    /// <summary>A hitch pin dropping home: two metallic knocks, the second a touch lower.</summary>
    public static AudioClip CouplingClank(int sampleRate = DefaultSampleRate, string name = "coupling_clank")
        => Once(Key(nameof(CouplingClank), sampleRate, name), () => Knocks(name, sampleRate, 0.7f,
            [(0f, 620f, 1f), (0.09f, 470f, 0.8f)], metal: true, peak: 0.85f));

    /// <summary>A cab door shutting: a dull thud with a short latch click.</summary>
    public static AudioClip DoorShut(int sampleRate = DefaultSampleRate, string name = "door_shut")
        => Once(Key(nameof(DoorShut), sampleRate, name), () => Knocks(name, sampleRate, 0.45f,
            [(0f, 95f, 1f), (0.012f, 2600f, 0.25f)], metal: false, peak: 0.8f));

    /// <summary>The vehicle hitting something: a heavy crunch of metal and noise.</summary>
    public static AudioClip CollisionBang(int sampleRate = DefaultSampleRate, string name = "collision_bang")
        => Once(Key(nameof(CollisionBang), sampleRate, name), () =>
        {
            int n = SampleCount(0.8f, sampleRate);
            var s = new float[n];
            var rng = new RandomStream(RandomStream.SeedFrom(name));
            var lp = new Biquad(Biquad.Kind.LowPass, 1400f, 0.7f, sampleRate);
            float phase = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)sampleRate;
                phase += MathF.Tau * (60f + 90f * MathF.Exp(-t / 0.04f)) / sampleRate;
                float ring = MathF.Sin(MathF.Tau * 310f * t) * 0.4f + MathF.Sin(MathF.Tau * 733f * t) * 0.25f;
                s[i] = (lp.Next(rng.NextSigned()) * 2.5f * MathF.Exp(-t / 0.07f) + MathF.Sin(phase) * MathF.Exp(-t / 0.12f)
                        + ring * MathF.Exp(-t / 0.18f)) * Attack(t, 0.001f);
            }
            Normalize(s, 0.95f);
            return AudioClip.FromSamples(name, s, sampleRate);
        });

    /// <summary>A boot on grass: a soft brushed swish.</summary>
    public static AudioClip FootstepGrass(int variant = 0, int sampleRate = DefaultSampleRate, string name = "footstep_grass")
        => Once(Key(nameof(FootstepGrass), variant, sampleRate, name), () =>
        {
            int n = SampleCount(0.22f, sampleRate);
            var s = new float[n];
            var rng = new RandomStream(RandomStream.SeedFrom(name, variant));
            var bp = new Biquad(Biquad.Kind.BandPass, 2800f + 500f * variant, 0.9f, sampleRate);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)sampleRate;
                s[i] = bp.Next(rng.NextSigned()) * Attack(t, 0.02f) * MathF.Exp(-t / 0.06f);
            }
            Normalize(s, 0.5f);
            return AudioClip.FromSamples($"{name}_{variant}", s, sampleRate);
        });

    /// <summary>A boot on a hard road: a short heel knock and a gritty scuff.</summary>
    public static AudioClip FootstepRoad(int variant = 0, int sampleRate = DefaultSampleRate, string name = "footstep_road")
        => Once(Key(nameof(FootstepRoad), variant, sampleRate, name), () =>
        {
            int n = SampleCount(0.16f, sampleRate);
            var s = new float[n];
            var rng = new RandomStream(RandomStream.SeedFrom(name, variant));
            var bp = new Biquad(Biquad.Kind.BandPass, 1500f + 300f * variant, 1.5f, sampleRate);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)sampleRate;
                float knock = MathF.Sin(MathF.Tau * (180f + 40f * variant) * t) * MathF.Exp(-t / 0.015f);
                s[i] = (knock + bp.Next(rng.NextSigned()) * 1.5f * MathF.Exp(-t / 0.03f)) * Attack(t, 0.002f);
            }
            Normalize(s, 0.55f);
            return AudioClip.FromSamples($"{name}_{variant}", s, sampleRate);
        });

    /// <summary>A goat's bleat: a nasal buzz with a quick vibrato, rising then falling.</summary>
    public static AudioClip GoatBleat(int variant = 0, int sampleRate = DefaultSampleRate, string name = "goat_bleat")
        => Once(Key(nameof(GoatBleat), variant, sampleRate, name), () =>
            Call($"{name}_{variant}", sampleRate, 0.7f + 0.1f * variant, 420f + 45f * variant, 9f, vibrato: 0.06f, formant: 1300f));

    /// <summary>A ewe's bleat: lower and longer than a goat's, an open "baa" that wavers slowly.</summary>
    public static AudioClip SheepBleat(int variant = 0, int sampleRate = DefaultSampleRate, string name = "sheep_bleat")
        => Once(Key(nameof(SheepBleat), variant, sampleRate, name), () =>
            Call($"{name}_{variant}", sampleRate, 0.85f + 0.12f * variant, 235f + 30f * variant, 6.5f, vibrato: 0.05f, formant: 850f));

    /// <summary>A cow's moo: a long low call that swells and falls away.</summary>
    public static AudioClip CowMoo(int sampleRate = DefaultSampleRate, string name = "cow_moo")
        => Once(Key(nameof(CowMoo), sampleRate, name), () =>
            Call(name, sampleRate, 1.6f, 120f, 4f, vibrato: 0.015f, formant: 520f));

    /// <summary>Wind over open fields: slow gusts of soft, low noise (a loop).</summary>
    public static AudioClip WindBed(int sampleRate = DefaultSampleRate, string name = "wind_bed")
        => Once(Key(nameof(WindBed), sampleRate, name), () =>
        {
            var s = Noise(name, 8f, sampleRate, out _);
            var lp = new Biquad(Biquad.Kind.BandPass, 500f, 0.6f, sampleRate);
            int n = s.Length;
            for (int i = 0; i < n; i++)
            {
                float u = MathF.Tau * i / n;
                float gust = 0.55f + 0.3f * MathF.Sin(2 * u) + 0.15f * MathF.Sin(5 * u + 1f);
                s[i] = lp.Next(s[i]) * gust;
            }
            return Looped(name, s, sampleRate, 0.5f);
        });

    /// <summary>Wind through standing crops: a higher, papery rustle that swells and falls with the
    /// gusts (a loop, laid over <see cref="WindBed"/> out on a field).</summary>
    public static AudioClip CropRustle(int sampleRate = DefaultSampleRate, string name = "crop_rustle")
        => Once(Key(nameof(CropRustle), sampleRate, name), () =>
        {
            var s = Noise(name, 7f, sampleRate, out var rng);
            var bp = new Biquad(Biquad.Kind.BandPass, 3200f, 0.8f, sampleRate);
            var hp = new Biquad(Biquad.Kind.HighPass, 1400f, 0.7f, sampleRate);
            int n = s.Length;
            float flutter = 0;
            for (int i = 0; i < n; i++)
            {
                float u = MathF.Tau * i / n;
                // Whole cycles of the loop's length, so the swell wraps with the loop.
                float swell = 0.5f + 0.3f * MathF.Sin(3 * u + 0.5f) + 0.2f * MathF.Sin(7 * u);
                flutter += (rng.NextSigned() - flutter) * 0.02f; // stalks knocking: a fast wobble in loudness
                s[i] = hp.Next(bp.Next(s[i])) * swell * (0.8f + 1.5f * MathF.Abs(flutter));
            }
            return Looped(name, s, sampleRate, 0.5f);
        });

    /// <summary>A skylark high over open ground: a long run of fast warbled notes that never quite
    /// repeats, with short breaths between runs (a loop).</summary>
    public static AudioClip SkylarkSong(int sampleRate = DefaultSampleRate, string name = "skylark_song")
        => Once(Key(nameof(SkylarkSong), sampleRate, name), () =>
        {
            int n = SampleCount(9f, sampleRate);
            var s = new float[n];
            var rng = new RandomStream(RandomStream.SeedFrom(name));
            float phase = 0;
            int at = (int)(0.2f * sampleRate);
            while (at < n)
            {
                // A run of notes, then a breath.
                int notes = 8 + (int)(rng.NextFloat() * 14);
                for (int k = 0; k < notes && at < n; k++)
                {
                    int len = (int)((0.035f + 0.05f * rng.NextFloat()) * sampleRate);
                    float f0 = 3000f + 2200f * rng.NextFloat(), f1 = f0 + (rng.NextFloat() - 0.5f) * 1800f;
                    float trill = rng.NextFloat() < 0.3f ? 60f : 0f;
                    float gain = 0.5f + 0.5f * rng.NextFloat();
                    for (int i = 0; i < len && at + i < n; i++)
                    {
                        float x = i / (float)len;
                        float f = f0 + (f1 - f0) * x + 300f * MathF.Sin(MathF.Tau * trill * i / sampleRate);
                        phase += MathF.Tau * f / sampleRate;
                        s[at + i] += MathF.Sin(phase) * MathF.Sin(MathF.PI * x) * gain;
                    }
                    at += len + (int)(0.008f * sampleRate);
                }
                at += (int)((0.25f + 0.6f * rng.NextFloat()) * sampleRate);
            }
            return Looped(name, s, sampleRate, 0.4f);
        });

    /// <summary>A farmyard at work: now and then a bucket or a gate knocking somewhere, over a
    /// faint hum (a loop). The hens are not in it: they cluck from where they peck.</summary>
    public static AudioClip YardBed(int sampleRate = DefaultSampleRate, string name = "yard_bed")
        => Once(Key(nameof(YardBed), sampleRate, name), () =>
        {
            int n = SampleCount(10f, sampleRate);
            var s = new float[n];
            var rng = new RandomStream(RandomStream.SeedFrom(name));
            var hum = new Biquad(Biquad.Kind.LowPass, 180f, 0.7f, sampleRate);
            for (int i = 0; i < n; i++) s[i] = hum.Next(rng.NextSigned()) * 0.6f;
            var knock = new Biquad(Biquad.Kind.BandPass, 700f, 5f, sampleRate);
            var hits = new float[n];
            foreach (float t0 in (float[])[2.6f, 6.9f])
                hits[(int)(t0 * sampleRate)] = 30f;
            for (int i = 0; i < n; i++) s[i] += knock.Next(hits[i]) * 0.5f;
            return Looped(name, s, sampleRate, 0.5f);
        });

    /// <summary>A hen's few clucks: short nasal pulses through a formant, the last often drawn
    /// out and rising, as a hen's is.</summary>
    public static AudioClip HenClucks(int variant = 0, int sampleRate = DefaultSampleRate, string name = "hen_clucks")
        => Once(Key(nameof(HenClucks), variant, sampleRate, name), () =>
        {
            int n = SampleCount(1.4f + 0.2f * variant, sampleRate);
            var cluck = new float[n];
            var rng = new RandomStream(RandomStream.SeedFrom($"{name}_{variant}"));
            int burst = 3 + variant + (int)(rng.NextFloat() * 2);
            float hz = 330f + 60f * variant + 60f * rng.NextFloat();
            float at = 0.02f;
            for (int k = 0; k < burst; k++)
            {
                float len = 0.05f + 0.04f * rng.NextFloat();
                if (k == burst - 1 && (variant != 1 || rng.NextFloat() < 0.5f)) len = 0.22f;
                int start = (int)(at * sampleRate), count = (int)(len * sampleRate);
                float ph = 0;
                for (int i = 0; i < count && start + i < n; i++)
                {
                    float t = i / (float)sampleRate, x = i / (float)count;
                    ph += hz * (1f + 0.25f * x) / sampleRate;
                    float saw = 2f * (ph - MathF.Floor(ph)) - 1f;
                    cluck[start + i] += saw * MathF.Sin(MathF.PI * x) * Attack(t, 0.004f);
                }
                at += len + 0.04f + 0.08f * rng.NextFloat();
            }
            var f1 = new Biquad(Biquad.Kind.BandPass, 1100f, 3f, sampleRate);
            var f2 = new Biquad(Biquad.Kind.BandPass, 2500f, 4f, sampleRate);
            var s = new float[n];
            for (int i = 0; i < n; i++) s[i] = f1.Next(cluck[i]) + 0.5f * f2.Next(cluck[i]);
            Normalize(s, 0.6f);
            return AudioClip.FromSamples($"{name}_{variant}", s, sampleRate);
        });

    /// <summary>Traffic far off: a tractor or a lorry somewhere down the road, a low engine drone
    /// that comes and goes as it passes behind hedges (a loop).</summary>
    public static AudioClip DistantTractor(int sampleRate = DefaultSampleRate, string name = "distant_tractor")
        => Once(Key(nameof(DistantTractor), sampleRate, name), () =>
        {
            var s = Noise(name, 12f, sampleRate, out _);
            var lp = new Biquad(Biquad.Kind.LowPass, 260f, 0.8f, sampleRate);
            var body = new Biquad(Biquad.Kind.LowPass, 400f, 1.2f, sampleRate);
            int n = s.Length;
            float phase = 0;
            for (int i = 0; i < n; i++)
            {
                float u = MathF.Tau * i / n;
                float near = 0.35f + 0.65f * MathF.Pow(0.5f + 0.5f * MathF.Sin(u - 1.2f), 2f);
                // The engine's firing note drifts with the swell: a faint pass-by.
                phase += (38f + 4f * MathF.Sin(u - 2f)) / sampleRate;
                float pulse = MathF.Tanh(3f * MathF.Sin(MathF.Tau * phase)) * 0.5f;
                s[i] = (body.Next(pulse) * 1.4f + lp.Next(s[i]) * 0.8f) * near;
            }
            return Looped(name, s, sampleRate, 0.5f);
        });

    /// <summary>A songbird's short phrase: quick chirps gliding up and down.</summary>
    public static AudioClip BirdChirp(int variant = 0, int sampleRate = DefaultSampleRate, string name = "bird_chirp")
        => Once(Key(nameof(BirdChirp), variant, sampleRate, name), () =>
        {
            var rng = new RandomStream(RandomStream.SeedFrom(name, variant));
            int notes = 3 + variant % 3;
            float noteLen = 0.07f + 0.03f * (variant % 2);
            int n = SampleCount(notes * (noteLen + 0.05f) + 0.1f, sampleRate);
            var s = new float[n];
            float phase = 0;
            for (int k = 0; k < notes; k++)
            {
                float f0 = 2600f + 1800f * rng.NextFloat(), f1 = f0 + (rng.NextFloat() - 0.4f) * 2000f;
                int start = (int)(k * (noteLen + 0.05f) * sampleRate);
                int len = (int)(noteLen * sampleRate);
                for (int i = 0; i < len && start + i < n; i++)
                {
                    float x = i / (float)len;
                    phase += MathF.Tau * (f0 + (f1 - f0) * x) / sampleRate;
                    s[start + i] += MathF.Sin(phase) * MathF.Sin(MathF.PI * x);
                }
            }
            Normalize(s, 0.45f);
            return AudioClip.FromSamples($"{name}_{variant}", s, sampleRate);
        });

    // ---------------------------------------------------------------- building blocks

    private static float[] Noise(string name, float seconds, int sampleRate, out RandomStream rng)
    {
        rng = new RandomStream(RandomStream.SeedFrom(name));
        var s = new float[SampleCount(seconds, sampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = rng.NextSigned();
        return s;
    }

    /// <summary>Crossfades the last quarter second into the start and drops it, so the clip loops
    /// without a seam, then normalizes.</summary>
    private static AudioClip Looped(string name, float[] s, int sampleRate, float peak)
    {
        int fade = Math.Min(s.Length / 3, sampleRate / 4);
        int n = s.Length - fade;
        var o = new float[n];
        Array.Copy(s, o, n);
        for (int i = 0; i < fade; i++)
        {
            float a = i / (float)fade;
            // Equal-power: uncorrelated noise keeps its loudness through the join.
            o[i] = s[n + i] * MathF.Cos(a * MathF.PI / 2) + s[i] * MathF.Sin(a * MathF.PI / 2);
        }
        Normalize(o, peak);
        return AudioClip.FromSamples(name, o, sampleRate);
    }

    private static AudioClip Knocks(string name, int sampleRate, float seconds, (float At, float Hz, float Gain)[] hits, bool metal, float peak)
    {
        int n = SampleCount(seconds, sampleRate);
        var s = new float[n];
        var rng = new RandomStream(RandomStream.SeedFrom(name));
        foreach (var (at, hz, gain) in hits)
        {
            int start = (int)(at * sampleRate);
            float decay = metal ? 0.12f : 0.05f;
            for (int i = start; i < n; i++)
            {
                float t = (i - start) / (float)sampleRate;
                float tone = metal
                    ? MathF.Sin(MathF.Tau * hz * t) + 0.6f * MathF.Sin(MathF.Tau * hz * 2.76f * t) + 0.3f * MathF.Sin(MathF.Tau * hz * 5.4f * t)
                    : MathF.Sin(MathF.Tau * hz * t);
                s[i] += gain * (tone * MathF.Exp(-t / decay) + 0.8f * rng.NextSigned() * MathF.Exp(-t / 0.006f)) * Attack(t, 0.001f);
            }
        }
        Normalize(s, peak);
        return AudioClip.FromSamples(name, s, sampleRate);
    }

    /// <summary>An animal call: a buzzy source (a clipped saw) through one vowel formant, with a
    /// pitch that rises into the call and falls at its end.</summary>
    private static AudioClip Call(string name, int sampleRate, float seconds, float hz, float vibratoHz, float vibrato, float formant)
    {
        int n = SampleCount(seconds, sampleRate);
        var s = new float[n];
        var f1 = new Biquad(Biquad.Kind.BandPass, formant, 2.5f, sampleRate);
        var f2 = new Biquad(Biquad.Kind.BandPass, formant * 2.3f, 4f, sampleRate);
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate, x = t / seconds;
            float glide = 1f + 0.12f * MathF.Sin(MathF.PI * MathF.Min(1f, x * 1.4f)) - 0.15f * x * x;
            phase += hz * glide * (1f + vibrato * MathF.Sin(MathF.Tau * vibratoHz * t)) / sampleRate;
            float saw = 2f * (phase - MathF.Floor(phase)) - 1f;
            float env = Attack(t, 0.06f) * Release(t, seconds, 0.25f);
            s[i] = (f1.Next(saw) + 0.5f * f2.Next(saw) + 0.08f * saw) * env;
        }
        Normalize(s, 0.7f);
        return AudioClip.FromSamples(name, s, sampleRate);
    }

    /// <summary>A two-pole filter (the usual cookbook forms), enough for shaping noise.</summary>
    private struct Biquad
    {
        public enum Kind { LowPass, HighPass, BandPass }
        private readonly float _b0, _b1, _b2, _a1, _a2;
        private float _x1, _x2, _y1, _y2;

        public Biquad(Kind kind, float hz, float q, int sampleRate)
        {
            float w = MathF.Tau * MathF.Min(hz, sampleRate * 0.45f) / sampleRate;
            float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
            float b0, b1, b2;
            switch (kind)
            {
                case Kind.LowPass: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2; break;
                case Kind.HighPass: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2; break;
                default: b0 = alpha; b1 = 0; b2 = -alpha; break;
            }
            float a0 = 1 + alpha;
            _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
            _x1 = _x2 = _y1 = _y2 = 0;
        }

        public float Next(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
