using System.Globalization;
using System.Text.Json;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;

/// <summary>
/// What the playing child tells its parent, one line each, so the parent knows what was on its way
/// to the disk when the kill came. Both sides compile this file, so the two cannot drift apart.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item><c>ready</c>: the game is up (menu built), the kill window opens.</item>
/// <item><c>P n {json}</c>: snapshot n of the progress may be taken now, with this state (<c>P n =</c>: the
/// same state as the last one announced); <c>Q</c> the same when a save is expected (an explicit save, or
/// the auto-save's delay is up), which the parent uses to time some kills into the write itself;
/// <c>X n</c>: no snapshot was taken after all (nothing due yet). Then, from the writer's thread,
/// <c>C n</c>: snapshot n is on disk, or <c>F n</c>: its write failed. A snapshot announced while
/// another is being written may be superseded by a later one and never be written itself.</item>
/// <item><c>W level before after</c>: a level's reward was paid; <c>B item before after</c>: a purchase.</item>
/// <item><c>N</c>: the profile was written; <c>A level why</c>: a level was given up (the bot did not get there).</item>
/// <item><c>T volume</c>: a settings save with this master volume starts; <c>U</c>: it completed.</item>
/// </list>
/// </remarks>
public static class SaveReport
{
    public const string Ready = "ready";

    /// <summary>Every key the game writes to the progress file, so a snapshot covers the whole of it.</summary>
    public static IReadOnlyList<string> Keys { get; } = BuildKeys();

    private static string[] BuildKeys()
    {
        var keys = new List<string>(SaveKeys.Plain);
        for (int n = 1; n <= Progress.LevelCount + 1; n++) keys.Add(SaveKeys.LevelUnlocked(n));
        for (int k = 1; k <= 4; k++)
        {
            keys.Add(SaveKeys.isVehiclepurchased(k));
            keys.Add(SaveKeys.isDriverpurchased(k));
        }
        return keys.Distinct(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The stored state as "i:123" / "s:text" by key; absent keys are left out, so a lost key shows.</summary>
    public static SortedDictionary<string, string> Snapshot(IPreferences prefs)
    {
        var state = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in Keys)
        {
            if (!prefs.HasKey(key)) continue;
            // A key holds one kind: a string key reads 0 as an int, an int key "" as a string.
            string s = prefs.GetString(key);
            int i = prefs.GetInt(key);
            state[key] = s.Length > 0 || i == 0 && IsStringKey(key) ? "s:" + s : "i:" + i.ToString(CultureInfo.InvariantCulture);
        }
        return state;
    }

    private static bool IsStringKey(string key) => key is SaveKeys.theName or SaveKeys.theCompany;

    public static string Encode(SortedDictionary<string, string> state) => JsonSerializer.Serialize(state);

    public static SortedDictionary<string, string> Decode(string json) =>
        new(JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? new(), StringComparer.Ordinal);

    public static int Cash(IReadOnlyDictionary<string, string>? state) =>
        state != null && state.TryGetValue(SaveKeys.Cash, out var v) && v.StartsWith("i:", StringComparison.Ordinal)
            ? int.Parse(v.AsSpan(2), CultureInfo.InvariantCulture)
            : 0;

    /// <summary>Null when the two states are the same, else the first few differences, readably.</summary>
    public static string? Difference(IReadOnlyDictionary<string, string> expected, IReadOnlyDictionary<string, string> actual)
    {
        var lines = new List<string>();
        foreach (var (key, value) in expected)
        {
            if (!actual.TryGetValue(key, out var got)) lines.Add($"{key} missing (was {value})");
            else if (got != value) lines.Add($"{key} = {got} (was {value})");
        }
        foreach (var key in actual.Keys)
            if (!expected.ContainsKey(key)) lines.Add($"{key} = {actual[key]} (not written)");
        return lines.Count == 0 ? null : string.Join("; ", lines.Take(6)) + (lines.Count > 6 ? $"; {lines.Count - 6} more" : "");
    }
}
