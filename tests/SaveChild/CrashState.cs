using FieldDay.Platform;

/// <summary>
/// The state the crash test's child saves for sequence number n. Every value depends on n and the file
/// size varies with it, so a torn or mixed file cannot pass <see cref="Mismatch"/>. The test project
/// compiles this same file, so writer and checker cannot drift apart.
/// </summary>
public static class CrashState
{
    public const int KeyCount = 24;

    public static string Blob(int n) => new((char)('a' + n % 26), 50 + n % 13 * 997);

    public static void Write(IPreferences prefs, int n)
    {
        for (int j = 0; j < KeyCount; j++) prefs.SetInt("K" + j, n * 7 + j);
        prefs.SetString("Blob", Blob(n));
        prefs.SetInt("Seq", n); // last, so an in-memory mix could never look finished
    }

    /// <summary>Null when the store holds exactly the state for its own "Seq", else what is wrong.</summary>
    public static string? Mismatch(IPreferences prefs)
    {
        int n = prefs.GetInt("Seq");
        for (int j = 0; j < KeyCount; j++)
            if (prefs.GetInt("K" + j) != n * 7 + j) return $"K{j} = {prefs.GetInt("K" + j)} for Seq {n}";
        if (prefs.GetString("Blob") != Blob(n)) return $"Blob of length {prefs.GetString("Blob").Length} for Seq {n}";
        return null;
    }
}
