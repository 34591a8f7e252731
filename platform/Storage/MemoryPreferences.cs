namespace FieldDay.Platform;

/// <summary>Preferences that live for the process only: tests, tools, and the fallback when the data
/// directory cannot be written.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly PreferenceTable _table;

    public MemoryPreferences(Log? log = null) => _table = new PreferenceTable(log);

    public int GetInt(string key) => _table.GetInt(key);
    public void SetInt(string key, int value) => _table.SetInt(key, value);
    public string GetString(string key) => _table.GetString(key);
    public void SetString(string key, string value) => _table.SetString(key, value);
    public bool HasKey(string key) => _table.HasKey(key);
    public void DeleteKey(string key) => _table.DeleteKey(key);

    /// <summary>Nothing to commit: the values are already where they will stay.</summary>
    public void Save() { }
}
