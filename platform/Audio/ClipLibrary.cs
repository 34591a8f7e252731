namespace FieldDay.Platform;

/// <summary>Named clips: files found in one folder (WAV or Ogg) and clips synthesized in code.
/// A clip that is missing or unreadable is reported once and replaced by a silent clip of the same
/// name, so a lost voice file costs a line of dialogue its sound, never the level.</summary>
public sealed class ClipLibrary
{
    private static readonly string[] Extensions = [".ogg", ".wav", ".opus", ".oga"];
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Log _log;

    public ClipLibrary(string folder, Log log)
    {
        Folder = folder;
        _log = log;
    }

    public string Folder { get; }

    public IReadOnlyCollection<string> Names => _clips.Keys;

    /// <summary>Registers a clip made in code under its own name, replacing any earlier one.</summary>
    public AudioClip Add(AudioClip clip)
    {
        _clips[clip.Name] = clip;
        return clip;
    }

    public bool Contains(string name) => _clips.ContainsKey(name);

    /// <summary>The clip of that name: a registered one, or the file "name", "name.ogg" or
    /// "name.wav" under <see cref="Folder"/>. The result is cached, including the silent stand-in.</summary>
    public AudioClip Get(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        clip = Load(name);
        _clips[name] = clip;
        return clip;
    }

    private AudioClip Load(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || System.IO.Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
        {
            _log.Error($"audio clip name '{name}' must be a plain name inside the clip folder; it stays silent");
            return AudioClip.Silent(string.IsNullOrWhiteSpace(name) ? "(unnamed)" : name);
        }
        string? path = null;
        var direct = System.IO.Path.Combine(Folder, name);
        if (System.IO.Path.HasExtension(name) && File.Exists(direct)) path = direct;
        else
        {
            foreach (var ext in Extensions)
            {
                var candidate = direct + ext;
                if (File.Exists(candidate)) { path = candidate; break; }
            }
        }
        if (path == null)
        {
            _log.Error($"audio clip '{name}' was not found in '{Folder}'; it stays silent");
            return AudioClip.Silent(name);
        }
        if (!AudioFiles.TryReadInfo(path, out var info, out var why))
        {
            _log.Error($"audio clip '{name}' ({path}) cannot be read: {why}; it stays silent");
            return AudioClip.Silent(name);
        }
        return AudioClip.FromFile(name, path, info.Duration, info.SampleRate, info.Channels);
    }
}
