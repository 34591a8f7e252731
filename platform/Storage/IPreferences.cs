namespace FieldDay.Platform;

/// <summary>
/// The game's only persistent memory: 32-bit ints and strings by key.
/// </summary>
/// <remarks>
/// A key holds one value at a time and the last write decides its kind: <see cref="SetInt"/> on a key
/// that held a string replaces the string, and the other way round. <see cref="HasKey"/> is true for
/// either kind. Reading a key as the kind it does not hold yields the default (0 or ""), exactly as if
/// it had never been written; the game never stores two kinds under one key, so a mismatch is a bug
/// or a damaged file and the quiet default keeps play going. No operation throws.
/// </remarks>
public interface IPreferences
{
    /// <summary>The stored int, or 0 when the key is absent or holds a string.</summary>
    int GetInt(string key);

    void SetInt(string key, int value);

    /// <summary>The stored string, or "" when the key is absent or holds an int.</summary>
    string GetString(string key);

    void SetString(string key, string value);

    /// <summary>True when the key holds a value of either kind (which is not the same as reading 0).</summary>
    bool HasKey(string key);

    /// <summary>Removes the key and its value, if any (a key a later build no longer keeps here).</summary>
    void DeleteKey(string key);

    /// <summary>Commits every pending write to persistent storage. The file store takes a snapshot now and
    /// writes it off the calling thread; an orderly exit waits for that write.</summary>
    void Save();
}
