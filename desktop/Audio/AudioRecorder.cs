using System.Buffers.Binary;
using FieldDay.Platform;

namespace FieldDay.Desktop.Audio;

/// <summary>
/// `--record-audio PATH`: mixes what the engine plays into a 16-bit stereo WAV file, in managed
/// code, from the same voice starts, mix values and pauses the device is given (it passes every
/// call on to the device it wraps). Time comes from the engine's unscaled clock, so a headless bot
/// run, which goes faster than real time, still gives a recording at the game's own pace.
/// Synthesized clips are mixed from their samples; files are decoded once (Ogg with NVorbis).
/// </summary>
internal sealed class AudioRecorder : IAudioBackend, IDisposable
{
    public const int SampleRate = 44100;

    private readonly IAudioBackend _inner;
    private readonly Log _log;
    private readonly FileStream? _file;
    private readonly Dictionary<int, Pcm?> _pcm = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _order = new();
    private readonly Stack<Voice> _free = new();
    private float[] _mix = new float[2 * 4096];
    private byte[] _bytes = new byte[4 * 4096];
    private Func<double> _clock = () => 0;
    private double _clockStart;
    private long _framesDone;
    private long _clockFramesBefore;
    private bool _disposed;

    /// <param name="path">The WAV file to write, or null to mix in memory only (tests read <see cref="Tracks"/>).</param>
    public AudioRecorder(IAudioBackend inner, string? path, Log log)
    {
        _inner = inner;
        _log = log;
        if (path != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            _file.Write(new byte[44]); // the header is written with its sizes when the recording ends
            FilePath = Path.GetFullPath(path);
        }
    }

    public string? FilePath { get; }

    /// <summary>The device the recorder passes everything on to.</summary>
    public IAudioBackend Inner => _inner;

    /// <summary>Frames mixed so far (at <see cref="SampleRate"/>).</summary>
    public long Frames => _framesDone;

    /// <summary>When set before recording, each bus is also kept as its own mono track in memory
    /// (after its volumes, before the master clip), so a test can listen to one bus at a time.</summary>
    public bool KeepTracks { get; init; }

    /// <summary>Mono tracks per bus (index by <see cref="AudioBus"/>), filled when <see cref="KeepTracks"/> is set.</summary>
    public List<float>[] Tracks { get; } = [new(), new(), new()];

    /// <summary>Sources (by object name) whose voices are also kept, each on its own mono track in
    /// memory (<see cref="SourceTracks"/>), so a test can listen to one layer of the mix.</summary>
    public IReadOnlySet<string> KeepSources { get; init; } = new HashSet<string>();

    /// <summary>Mono tracks per source named in <see cref="KeepSources"/>, all its voices summed.</summary>
    public Dictionary<string, List<float>> SourceTracks { get; } = new();

    /// <summary>When set before recording, the final mix is also kept in memory (<see cref="Mixed"/>).</summary>
    public bool KeepMix { get; init; }

    /// <summary>The final stereo mix, interleaved, as it goes to the file (after the limiter), kept
    /// when <see cref="KeepMix"/> is set.</summary>
    public List<float> Mixed { get; } = new();

    /// <summary>The limiter's ceiling: about -1 dB below full scale, so the 16-bit file never clips.</summary>
    public const float Ceiling = 0.89f;

    // How fast the limiter's gain recovers once a loud stretch has passed (per second, as a time constant).
    private const float ReleaseSeconds = 0.25f;
    private const int HoldFrames = SampleRate / 20;
    private const float HoldNear = 0.97f;
    private float _gain = 1f;
    private int _hold;

    /// <summary>Follows a new engine's clock: its voices start from nothing, and the recording goes
    /// on from where the last engine left it (the headless bots play each level in a fresh engine).</summary>
    public void Attach(Func<double> unscaledClock)
    {
        foreach (var v in _order) _free.Push(v);
        _order.Clear();
        _voices.Clear();
        _clock = unscaledClock;
        _clockStart = unscaledClock();
        _clockFramesBefore = _framesDone;
    }

    public bool Load(AudioClip clip)
    {
        bool ok = _inner.Load(clip);
        if (!_pcm.ContainsKey(clip.Id)) _pcm[clip.Id] = Decode(clip);
        return ok || _pcm[clip.Id] != null;
    }

    public void Play(in VoiceStart start)
    {
        _inner.Play(start);
        if (!_pcm.TryGetValue(start.Clip.Id, out var pcm)) _pcm[start.Clip.Id] = pcm = Decode(start.Clip);
        if (pcm == null) return;
        Stop(start.Id, passOn: false);
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.Pcm = pcm;
        v.Position = 0;
        v.Loop = start.Loop;
        v.Paused = start.Paused;
        v.Bus = start.Bus;
        v.Track = null;
        if (KeepSources.Contains(start.Source))
        {
            if (!SourceTracks.TryGetValue(start.Source, out var track)) SourceTracks[start.Source] = track = new List<float>();
            v.Track = track;
        }
        v.Params = start.Params;
        v.Started = false;
        _voices[start.Id] = v;
        _order.Add(v);
    }

    public void SetParams(int voiceId, in VoiceParams p)
    {
        _inner.SetParams(voiceId, p);
        if (_voices.TryGetValue(voiceId, out var v)) v.Params = p;
    }

    public void SetPaused(int voiceId, bool paused)
    {
        _inner.SetPaused(voiceId, paused);
        if (_voices.TryGetValue(voiceId, out var v)) v.Paused = paused;
    }

    public void Stop(int voiceId) => Stop(voiceId, passOn: true);

    private void Stop(int voiceId, bool passOn)
    {
        if (passOn) _inner.Stop(voiceId);
        if (!_voices.Remove(voiceId, out var v)) return;
        _order.Remove(v);
        _free.Push(v);
    }

    public void EndFrame()
    {
        _inner.EndFrame();
        if (_disposed) return;
        long target = _clockFramesBefore + (long)Math.Round((_clock() - _clockStart) * SampleRate);
        int frames = (int)Math.Clamp(target - _framesDone, 0, SampleRate); // a second at most: a stall is not replayed
        if (frames > 0) Mix(frames);
    }

    private void Mix(int frames)
    {
        if (_mix.Length < frames * 2) _mix = new float[frames * 2];
        var mix = _mix.AsSpan(0, frames * 2);
        mix.Clear();
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var v = _order[i];
            if (v.Paused) continue;
            if (!MixVoice(v, mix, frames))
            {
                // A one-shot that ran out: the engine stops it itself a frame later; it is silent until then.
                v.Paused = true;
            }
        }
        Limit(mix, frames);
        if (KeepMix) foreach (float s in mix) Mixed.Add(s);
        if (_file != null)
        {
            if (_bytes.Length < frames * 4) _bytes = new byte[frames * 4];
            for (int i = 0; i < frames * 2; i++)
            {
                float s = Math.Clamp(mix[i], -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), (short)(s * 32767f));
            }
            _file.Write(_bytes, 0, frames * 4);
        }
        _framesDone += frames;
    }

    /// <summary>Dialogue over music and a working engine can sum past full scale. Rather than clip
    /// (which squares the peaks off), the whole stereo frame is turned down just enough to sit under
    /// <see cref="Ceiling"/>, at once, and the gain comes back smoothly afterwards: loud stretches
    /// keep their shape and quiet ones are untouched.</summary>
    private void Limit(Span<float> mix, int frames)
    {
        float recover = 1f - MathF.Exp(-1f / (ReleaseSeconds * SampleRate));
        float gain = _gain;
        int hold = _hold;
        for (int i = 0; i < frames; i++)
        {
            float l = mix[2 * i], r = mix[2 * i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (hold > 0) hold--;
            else gain += (1f - gain) * recover;
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            // Held while the peaks keep coming near the ceiling, so a steady loud passage gets one
            // gain, not a new dip at every cycle.
            if (peak * gain >= HoldNear * Ceiling) hold = HoldFrames;
            mix[2 * i] = l * gain;
            mix[2 * i + 1] = r * gain;
        }
        _gain = float.IsFinite(gain) ? gain : 1f;
        _hold = hold;
    }

    /// <summary>Adds one voice's next <paramref name="frames"/> to the mix, with the volume eased from
    /// last frame's to this frame's so a fade is a ramp, not a staircase. False when a voice that does
    /// not loop has run out.</summary>
    private bool MixVoice(Voice v, Span<float> mix, int frames)
    {
        var pcm = v.Pcm!;
        var p = v.Params;
        float pitch = float.IsFinite(p.Pitch) && p.Pitch > 0 ? p.Pitch : 1f;
        double step = pcm.Rate / (double)SampleRate * pitch;
        float pan = Math.Clamp(p.Pan, -1f, 1f);
        float gainL = p.Volume * MathF.Min(1f, 1f - pan), gainR = p.Volume * MathF.Min(1f, 1f + pan);
        if (!v.Started) { v.LastL = gainL; v.LastR = gainR; v.Started = true; }
        float l0 = v.LastL, r0 = v.LastR;
        v.LastL = gainL;
        v.LastR = gainR;
        var data = pcm.Data;
        int length = pcm.Frames;
        int ch = pcm.Channels;
        List<float>? track = KeepTracks ? Tracks[(int)v.Bus] : null;
        double pos = v.Position;
        bool alive = true;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= length)
            {
                if (!v.Loop || length == 0) { alive = false; break; }
                pos %= length;
            }
            int a = (int)pos;
            int b = a + 1 >= length ? (v.Loop ? 0 : a) : a + 1;
            float f = (float)(pos - a);
            float sl, sr;
            if (ch == 1)
            {
                sl = sr = data[a] + (data[b] - data[a]) * f;
            }
            else
            {
                sl = data[a * ch] + (data[b * ch] - data[a * ch]) * f;
                sr = data[a * ch + 1] + (data[b * ch + 1] - data[a * ch + 1]) * f;
            }
            float t = (i + 1) / (float)frames;
            float gl = l0 + (gainL - l0) * t, gr = r0 + (gainR - r0) * t;
            mix[2 * i] += sl * gl;
            mix[2 * i + 1] += sr * gr;
            if (track != null) AddTo(track, _framesDone + i, 0.5f * (sl * gl + sr * gr));
            if (v.Track != null) AddTo(v.Track, _framesDone + i, 0.5f * (sl * gl + sr * gr));
            pos += step;
        }
        v.Position = pos;
        return alive;
    }

    private static void AddTo(List<float> track, long at, float value)
    {
        int i = (int)at;
        while (track.Count <= i) track.Add(0f);
        track[i] += value;
    }

    private Pcm? Decode(AudioClip clip)
    {
        try
        {
            if (clip.IsSilent) return null;
            if (clip.HasSamples) return new Pcm(clip.Samples.ToArray(), 1, clip.SampleRate);
            if (clip.FilePath is not { } path) return null;
            if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return DecodeWav(path);
            using var reader = new NVorbis.VorbisReader(path);
            var all = new List<float>((int)Math.Min(int.MaxValue / 2, reader.TotalSamples * reader.Channels));
            var buffer = new float[4096 * reader.Channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, n));
            return new Pcm(all.ToArray(), reader.Channels, reader.SampleRate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            _log.Warning($"recording: '{clip.Name}' could not be decoded ({e.Message}); the recording leaves it out");
            return null;
        }
    }

    private static Pcm DecodeWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int pos = 12, channels = 1, rate = 22050, bits = 16;
        while (pos + 8 <= bytes.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            string tag = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            if (tag == "fmt ")
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pos + 22));
            }
            else if (tag == "data")
            {
                if (bits != 16) throw new InvalidDataException($"only 16-bit WAV is mixed, not {bits}-bit");
                int count = Math.Min(size, bytes.Length - pos - 8) / 2;
                var data = new float[count];
                for (int i = 0; i < count; i++) data[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 8 + 2 * i)) / 32768f;
                return new Pcm(data, channels, rate);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>Writes the WAV header's sizes and closes the file; the inner device is the caller's.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_file == null) return;
        long dataBytes = _framesDone * 4;
        var h = new byte[44];
        var s = h.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)Math.Min(uint.MaxValue, dataBytes));
        _file.Seek(0, SeekOrigin.Begin);
        _file.Write(h);
        _file.Dispose();
        _log.Info($"recording: {_framesDone / (double)SampleRate:0.0} s of audio written to {FilePath}");
    }

    private sealed class Pcm(float[] data, int channels, int rate)
    {
        public readonly float[] Data = data;
        public readonly int Channels = Math.Max(1, channels);
        public readonly int Rate = rate > 0 ? rate : 22050;
        public int Frames => Data.Length / Channels;
    }

    private sealed class Voice
    {
        public Pcm? Pcm;
        public double Position;
        public bool Loop, Paused, Started;
        public AudioBus Bus;
        public List<float>? Track;
        public VoiceParams Params;
        public float LastL, LastR;
    }
}
