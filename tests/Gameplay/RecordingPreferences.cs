using FieldDay.Platform;

namespace FieldDay.Tests.Gameplay;

/// <summary>An in-memory store that remembers every write in order, and can script successive reads of one key.</summary>
public sealed class RecordingPreferences : IPreferences
{
    private readonly MemoryPreferences _inner = new();
    private readonly Dictionary<string, Queue<int>> _scripted = new();

    public List<(string Key, object Value)> Writes { get; } = new();
    public int Saves { get; private set; }

    /// <summary>The next reads of <paramref name="key"/> return these values, one each, then the stored value again.</summary>
    public void ScriptReads(string key, params int[] values) => _scripted[key] = new Queue<int>(values);

    public int GetInt(string key) =>
        _scripted.TryGetValue(key, out var q) && q.Count > 0 ? q.Dequeue() : _inner.GetInt(key);

    public void SetInt(string key, int value) { Writes.Add((key, value)); _inner.SetInt(key, value); }
    public string GetString(string key) => _inner.GetString(key);
    public void SetString(string key, string value) { Writes.Add((key, value)); _inner.SetString(key, value); }
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) { Writes.Add((key, "(deleted)")); _inner.DeleteKey(key); }
    public void Save() => Saves++;
}
