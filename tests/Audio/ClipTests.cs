/*
 * Covers how clips get from disk into the engine and back: ClipLibrary's lookup by bare name, with
 * its caching and silent fallback, the durations read from WAV and Ogg files, the 16-bit WAV
 * encoder and the synthesized effects. File tests write small files into a temporary folder and
 * ask a new library for them. xUnit makes a new instance of the class per test case, so each gets
 * its own folder, made in the constructor and removed in Dispose.
 */
using System.Buffers.Binary;
using System.Text;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Audio;

public sealed class ClipTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fieldday-tests", "clips-" + Guid.NewGuid().ToString("N"));

    public ClipTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open or a denied delete must not fail a test that has already passed,
        // so those two errors are swallowed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Missing_or_unreadable_clip_files_are_reported_once_and_play_silently()
    {
        File.WriteAllBytes(Path.Combine(_dir, "garbled.wav"), Encoding.ASCII.GetBytes("this is not audio at all"));
        var sink = new MemoryLogSink();
        var lib = new ClipLibrary(_dir, new Log(sink));

        var missing = lib.Get("lvl1_line0");
        Assert.True(missing.IsSilent);
        Assert.Equal("lvl1_line0", missing.Name);
        Assert.Same(missing, lib.Get("lvl1_line0"));
        // Single demands exactly one match, so the second Get has to return the cached clip
        // without logging again.
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("lvl1_line0"));

        Assert.True(lib.Get("garbled").IsSilent);
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("garbled"));
        Assert.True(lib.Get("../outside").IsSilent);

        // Playing a silent stand-in is harmless: it runs its (zero) length and ends.
        var w = new TestWorld();
        AudioSource src = null!;
        w.LoadScene("s", e => src = e.CreateObject("gm").AddComponent<AudioSource>());
        src.PlayOneShot(missing);
        w.Step(2);
        Assert.False(src.IsPlaying);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Wav_files_are_found_without_their_extension_and_timed_from_their_header()
    {
        var hum = ClipSynth.EngineHum(seconds: 1.5f);
        File.WriteAllBytes(Path.Combine(_dir, "engine.wav"), AudioFiles.EncodeWav(hum));
        var lib = new ClipLibrary(_dir, new Log());

        var clip = lib.Get("engine");
        Assert.False(clip.IsSilent);
        Assert.Equal(Path.Combine(_dir, "engine.wav"), clip.FilePath);
        Assert.Equal(hum.Duration, clip.Duration, 4);
        Assert.Equal(ClipSynth.DefaultSampleRate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Same(clip, lib.Get("engine"));
    }

    [Fact]
    public void Ogg_duration_comes_from_the_last_page_of_the_same_stream()
    {
        var bytes = new List<byte>();
        // A Vorbis identification header in miniature: type byte 1, the word vorbis, the channel
        // count at offset 11 and the sample rate at 12.
        var ident = new byte[30];
        ident[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(ident, 1);
        ident[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), 44100);
        bytes.AddRange(Page(serial: 77, granule: 0, ident));
        bytes.AddRange(new byte[5000]);
        // The granule position counts samples, so 44100 × 3 at 44100 Hz is 3 s; taking the other
        // stream's later page would give 50 s.
        bytes.AddRange(Page(serial: 77, granule: 44100 * 3, []));
        bytes.AddRange(Page(serial: 99, granule: 44100 * 50, [])); // another stream's page must not count
        File.WriteAllBytes(Path.Combine(_dir, "voice.ogg"), bytes.ToArray());

        var clip = new ClipLibrary(_dir, new Log()).Get("voice");
        Assert.False(clip.IsSilent);
        Assert.Equal(3f, clip.Duration, 4);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(2, clip.Channels);

        // Fills in just the Ogg fields the test needs; the rest, checksum included, stay zero. The
        // single length byte at 27 limits a packet to 254 bytes, since 255 would mean that it
        // continues in another segment.
        static byte[] Page(uint serial, long granule, byte[] packet)
        {
            var p = new byte[27 + (packet.Length > 0 ? 1 : 0) + packet.Length];
            Encoding.ASCII.GetBytes("OggS").CopyTo(p, 0);
            BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), granule);
            BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(14), serial);
            p[26] = (byte)(packet.Length > 0 ? 1 : 0);
            if (packet.Length > 0)
            {
                p[27] = (byte)packet.Length;
                packet.CopyTo(p, 28);
            }
            return p;
        }
    }

    [Fact]
    public void Encoded_wav_round_trips_its_samples_as_16_bit()
    {
        var clip = AudioClip.FromSamples("ramp", [0f, 0.5f, -0.5f, 1f, -1f, 2f, float.NaN], 8000);
        var wav = AudioFiles.EncodeWav(clip);
        Assert.True(AudioFiles.TryReadWav(wav, wav.Length, out var info, out _));
        Assert.Equal(8000, info.SampleRate);
        Assert.Equal(7 / 8000f, info.Duration, 6);
        var pcm = Enumerable.Range(0, 7).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i))).ToArray();
        // Full scale is 32767 both ways, so 0.5 gives 16383.5, rounded to 16384. The out-of-range
        // 2 is clamped to 32767 and NaN becomes silence.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, 0 }, pcm);
    }

    public static TheoryData<string> Effects => new() { "engine_hum", "horn", "ui_click", "checkpoint_chime", "bale_thump" };

    /// <summary>
    /// The last arm catches any other name, so an effect added to the list without an arm here
    /// would yield the bale thump and fail the name check.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "engine_hum" => ClipSynth.EngineHum(),
        "horn" => ClipSynth.Horn(),
        "ui_click" => ClipSynth.UiClick(),
        "checkpoint_chime" => ClipSynth.CheckpointChime(),
        _ => ClipSynth.BaleThump(),
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Synthesized_effects_are_audible_in_range_and_identical_on_every_build(string name)
    {
        var a = Make(name);
        var b = Make(name);
        Assert.Equal(name, a.Name);
        Assert.True(a.Samples.SequenceEqual(b.Samples));
        Assert.Equal(a.Samples.Length / (float)a.SampleRate, a.Duration, 5);
        // MathF.Max passes NaN on, so a NaN sample fails the range check, as does a peak that is
        // too quiet or over full scale.
        float peak = 0;
        foreach (var s in a.Samples) peak = MathF.Max(peak, MathF.Abs(s));
        Assert.InRange(peak, 0.3f, 1f);
    }

    [Fact]
    public void Engine_hum_loops_without_a_click_at_the_seam()
    {
        // 1.37 s × 51.3 Hz is about 70.3 cycles, so a plain cut would stop mid-cycle; with these
        // arguments the synthesizer has to make the ends meet.
        var hum = ClipSynth.EngineHum(seconds: 1.37f, baseHz: 51.3f);
        var s = hum.Samples;
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        // Running off the end into the start must look like any other step of the waveform.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, $"seam {MathF.Abs(s[0] - s[^1])} vs largest step {largestStep}");
        // And the loop must actually carry a tone, not be a flat line that trivially passes.
        Assert.True(largestStep > 0.01f);
    }
}
