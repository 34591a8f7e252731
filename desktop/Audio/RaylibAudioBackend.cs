using System.Runtime.InteropServices;
using FieldDay.Platform;
using Raylib_cs;

namespace FieldDay.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on raylib's audio device. Each clip is decoded once into a Sound;
/// each one-shot voice is a Sound alias of it, so a clip can overlap itself (raylib plays one
/// Sound once at a time). Looping voices are Music streams with raylib's own looping, which wraps
/// round without the gap a restarted Sound would leave; they are fed in <see cref="EndFrame"/>.
/// The engine decides when voices end, so a finished one-shot is only unloaded when stopped.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Log _log;
    private readonly Dictionary<int, ClipData> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    // Stopped voices' holders, reused: a call or a bird every few seconds leaves no garbage.
    private readonly Stack<Voice> _free = new();
    private bool _disposed;

    private RaylibAudioBackend(Log log) => _log = log;

    /// <summary>Opens the default audio device. Without one (a server, CI) the game plays on in
    /// silence through the platform's silent backend, with one log line.</summary>
    public static IAudioBackend Open(Log log, out RaylibAudioBackend? device)
    {
        device = null;
        try
        {
            using (AlsaQuiet.Begin()) Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                // Looping streams are refilled once a frame; a tenth of a second per half-buffer
                // rides out a slow frame (a scene load) without a stutter.
                Raylib.SetAudioStreamBufferSizeDefault(4096);
                device = new RaylibAudioBackend(log);
                return device;
            }
            log.Warning("no audio device could be opened; the game plays without sound");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"the audio library is unavailable ({e.Message}); the game plays without sound");
        }
        return new SilentAudioBackend();
    }

    /// <summary>Voices the device holds now (started and not stopped).</summary>
    public int VoiceCount => _voices.Count;

    public int ClipCount => _clips.Count;

    /// <summary>Whether the device is sounding this voice now (false when paused or finished).</summary>
    public bool IsSounding(int voiceId)
        => _voices.TryGetValue(voiceId, out var v) && (v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound));

    public bool Load(AudioClip clip)
    {
        if (_disposed || clip.IsSilent) return false;
        if (_clips.ContainsKey(clip.Id)) return true;
        var data = ClipData.Decode(clip, out var error);
        if (data == null)
        {
            _log.Warning($"audio clip '{clip.Name}' could not be decoded: {error}");
            return false;
        }
        _clips[clip.Id] = data;
        // Files are the voices: a line a player says they never heard can be looked up here.
        if (clip.FilePath is { } path)
            _log.Info($"audio: {Path.GetFileName(path)} decoded for the device ({data.Frames} frames at {data.SampleRate} Hz)");
        return true;
    }

    public void Play(in VoiceStart start)
    {
        if (_disposed || !_clips.TryGetValue(start.Clip.Id, out var data)) return;
        Stop(start.Id); // ids are never reused, but a stale one must not leak
        Voice v;
        if (start.Loop && data.OpenStream(out var music))
        {
            music.Looping = true;
            v = Take();
            v.IsMusic = true;
            v.Music = music;
        }
        else
        {
            var alias = Raylib.LoadSoundAlias(data.Sound);
            if (alias.Stream.Buffer == IntPtr.Zero) return;
            v = Take();
            v.Sound = alias;
            v.RestartOnEnd = start.Loop;
        }
        _voices[start.Id] = v;
        Apply(v, start.Params);
        if (v.IsMusic) Raylib.PlayMusicStream(v.Music);
        else Raylib.PlaySound(v.Sound);
        if (start.Paused) SetPaused(start.Id, true);
    }

    public void SetParams(int voiceId, in VoiceParams p)
    {
        if (_voices.TryGetValue(voiceId, out var v)) Apply(v, p);
    }

    public void SetPaused(int voiceId, bool paused)
    {
        if (!_voices.TryGetValue(voiceId, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (v.IsMusic)
        {
            if (paused) Raylib.PauseMusicStream(v.Music); else Raylib.ResumeMusicStream(v.Music);
        }
        else if (paused) Raylib.PauseSound(v.Sound);
        else Raylib.ResumeSound(v.Sound);
    }

    public void Stop(int voiceId)
    {
        if (!_voices.Remove(voiceId, out var v)) return;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
        _free.Push(v);
    }

    private Voice Take()
    {
        if (!_free.TryPop(out var v)) return new Voice();
        v.IsMusic = false;
        v.Sound = default;
        v.Music = default;
        v.RestartOnEnd = false;
        v.Paused = false;
        return v;
    }

    public void EndFrame()
    {
        foreach (var v in _voices.Values)
        {
            if (v.Paused) continue;
            if (v.IsMusic) Raylib.UpdateMusicStream(v.Music);
            // A loop whose clip could not be streamed restarts the Sound as it runs out.
            else if (v.RestartOnEnd && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
        }
    }

    private static void Apply(Voice v, in VoiceParams p)
    {
        float volume = float.IsFinite(p.Volume) ? Math.Clamp(p.Volume, 0f, 1f) : 0f;
        float pan = AudioMath.ToRaylibPan(p.Pan);
        float pitch = float.IsFinite(p.Pitch) && p.Pitch > 0 ? p.Pitch : 1f;
        if (v.IsMusic)
        {
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPan(v.Music, pan);
            Raylib.SetMusicPitch(v.Music, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, volume);
            Raylib.SetSoundPan(v.Sound, pan);
            Raylib.SetSoundPitch(v.Sound, pitch);
        }
    }

    /// <summary>Stops every voice, frees every clip and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var c in _clips.Values) c.Dispose();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice
    {
        public bool IsMusic;
        public Sound Sound;
        public Music Music;
        public bool RestartOnEnd;
        public bool Paused;
    }

    /// <summary>A decoded clip, and what a looping voice needs to open a stream of it: the file's
    /// path, or the clip's WAV bytes in native memory (a memory stream reads them for as long as
    /// it plays, so they live as long as the clip).</summary>
    private sealed class ClipData : IDisposable
    {
        public Sound Sound;
        public uint Frames, SampleRate;
        private string? _path;
        private byte* _wav;
        private int _wavSize;

        public static ClipData? Decode(AudioClip clip, out string error)
        {
            error = "";
            var d = new ClipData();
            Wave wave;
            if (clip.FilePath is { } path)
            {
                if (!File.Exists(path)) { error = $"no file at {path}"; return null; }
                d._path = path;
                wave = Raylib.LoadWave(path);
            }
            else if (clip.HasSamples)
            {
                var bytes = AudioFiles.EncodeWav(clip);
                d._wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
                d._wavSize = bytes.Length;
                bytes.CopyTo(new Span<byte>(d._wav, bytes.Length));
                fixed (byte* type = ".wav\0"u8) wave = Raylib.LoadWaveFromMemory((sbyte*)type, d._wav, d._wavSize);
            }
            else
            {
                error = "it has neither a file nor samples";
                return null;
            }
            if (!Raylib.IsWaveValid(wave))
            {
                error = "the device's decoder rejected it";
                d.Dispose();
                return null;
            }
            d.Frames = wave.SampleCount; // raylib 5 counts frames here (a sample per channel)
            d.SampleRate = wave.SampleRate;
            d.Sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(d.Sound))
            {
                error = "the device could not take its samples";
                d.Dispose();
                return null;
            }
            return d;
        }

        public bool OpenStream(out Music music)
        {
            if (_path != null) music = Raylib.LoadMusicStream(_path);
            else
            {
                fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, _wav, _wavSize);
            }
            if (Raylib.IsMusicValid(music)) return true;
            if (music.CtxData != null) Raylib.UnloadMusicStream(music);
            return false;
        }

        public void Dispose()
        {
            if (Sound.Stream.Buffer != IntPtr.Zero) Raylib.UnloadSound(Sound);
            Sound = default;
            if (_wav != null) NativeMemory.Free(_wav);
            _wav = null;
        }
    }
}

/// <summary>Mix values between the engine's conventions and raylib's.</summary>
internal static class AudioMath
{
    /// <summary>The engine pans from -1 (left) to 1 (right). raylib 5.5 takes 0..1 with 0.5 in the
    /// centre, and its mixer feeds the left channel by the pan value itself: 1 is hard left.</summary>
    public static float ToRaylibPan(float pan)
    {
        float p = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        return (1f - p) * 0.5f;
    }
}

/// <summary>Keeps libasound from printing its configuration complaints while the device is
/// probed on a machine without a sound card; our own log line says what happened instead.</summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }

    public static IDisposable? Begin()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            SetHandler(&Ignore);
            return new Restore();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private sealed class Restore : IDisposable
    {
        public void Dispose() => SetHandler(null);
    }
}
