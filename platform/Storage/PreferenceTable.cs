using System.Text;

namespace FieldDay.Platform;

/// <summary>
/// The key/value table behind both stores, with the defensive key rules that keep a bad key from
/// ever reaching (or poisoning) the file.
/// </summary>
internal sealed class PreferenceTable
{
    /// <summary>The game's keys are under 30 characters; anything near this is a bug or damage.</summary>
    public const int MaxKeyLength = 256;

    /// <summary>Keeps one runaway string from pushing the file past the load cap, which would lose everything.</summary>
    public const int MaxStringLength = 1 << 20;

    private readonly Log? _log;

    public SortedDictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

    public PreferenceTable(Log? log) => _log = log;

    public int Count => Ints.Count + Strings.Count;

    public int GetInt(string key) => key != null && Ints.TryGetValue(key, out var v) ? v : 0;

    public string GetString(string key) => key != null && Strings.TryGetValue(key, out var v) ? v : "";

    public bool HasKey(string key) => key != null && (Ints.ContainsKey(key) || Strings.ContainsKey(key));

    /// <summary>Returns whether the table changed.</summary>
    public bool SetInt(string key, int value)
    {
        if (!CheckKey(key)) return false;
        bool removed = Strings.Remove(key);
        if (!removed && Ints.TryGetValue(key, out var old) && old == value) return false;
        Ints[key] = value;
        return true;
    }

    /// <summary>Returns whether the table changed.</summary>
    public bool SetString(string key, string value)
    {
        if (!CheckKey(key)) return false;
        value ??= "";
        if (value.Length > MaxStringLength)
        {
            _log?.Limited(LogLevel.Warning, "prefs-long-value",
                $"Preferences: value for \"{Printable(key)}\" is {value.Length} characters long; write ignored.");
            return false;
        }
        value = ReplaceLoneSurrogates(value);
        bool removed = Ints.Remove(key);
        if (!removed && Strings.TryGetValue(key, out var old) && old == value) return false;
        Strings[key] = value;
        return true;
    }

    /// <summary>Returns whether the table changed.</summary>
    public bool DeleteKey(string key) => key != null && (Ints.Remove(key) | Strings.Remove(key));

    public void Clear()
    {
        Ints.Clear();
        Strings.Clear();
    }

    private bool CheckKey(string key)
    {
        string? reason = KeyProblem(key);
        if (reason == null) return true;
        _log?.Limited(LogLevel.Warning, "prefs-bad-key", $"Preferences: write ignored, key {reason}.");
        return false;
    }

    /// <summary>Null when the key is acceptable, else a short description of what is wrong with it.</summary>
    public static string? KeyProblem(string? key)
    {
        if (key == null) return "is null";
        if (key.Length > MaxKeyLength) return $"is {key.Length} characters long (\"{Printable(key)}\")";
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsControl(c)) return $"contains a control character (\"{Printable(key)}\")";
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return $"contains a broken surrogate pair (\"{Printable(key)}\")";
        }
        return null;
    }

    /// <summary>A short, single-line rendering of a key for the log.</summary>
    public static string Printable(string key)
    {
        var sb = new StringBuilder();
        foreach (char c in key)
        {
            if (sb.Length >= 40) { sb.Append('…'); break; }
            if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>JSON cannot carry a lone surrogate, so one would make every later save fail; U+FFFD keeps
    /// memory and file in agreement.</summary>
    private static string ReplaceLoneSurrogates(string value)
    {
        int i = 0;
        for (; i < value.Length; i++)
        {
            char c = value[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])) { i++; continue; }
            break;
        }
        if (i == value.Length) return value;

        var chars = value.ToCharArray();
        for (int j = i; j < chars.Length; j++)
        {
            char c = chars[j];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && j + 1 < chars.Length && char.IsLowSurrogate(chars[j + 1])) { j++; continue; }
            chars[j] = '\uFFFD';
        }
        return new string(chars);
    }
}
