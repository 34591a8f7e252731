using System.Globalization;
using FieldDay.Platform;

namespace FieldDay.Game.Replay;

/// <summary>One finished run's result: more stars is better, then less time (game seconds from
/// Start to the win, to the millisecond), then less damage.</summary>
public readonly record struct RunResult(int Stars, int Milliseconds, int Damage)
{
    public float Seconds => Milliseconds / 1000f;

    public static RunResult Of(int stars, double seconds, int damage)
        => new(stars, (int)Math.Clamp(Math.Round(seconds * 1000), 0, int.MaxValue), damage);

    public bool IsBetterThan(RunResult other)
    {
        if (Stars != other.Stars) return Stars > other.Stars;
        if (Milliseconds != other.Milliseconds) return Milliseconds < other.Milliseconds;
        return Damage < other.Damage;
    }

    /// <summary>"1:42.3" (minutes, seconds and tenths); the tenth is cut, never rounded up, so a
    /// shown time is one the run did reach.</summary>
    public static string TimeText(int milliseconds)
    {
        int tenths = milliseconds / 100;
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    public string TimeText() => TimeText(Milliseconds);
}

/// <summary>
/// The best result of each level, kept in their own store beside the progress (records.json on the
/// desktop: the same atomic saving and the same handling of a damaged file), so nothing is added
/// to the progress file. A level without a record reads as none.
/// </summary>
public sealed class RecordBook
{
    public const string FileName = "records.json";

    public static readonly NoticeWording Wording = new("The records file", "Some best times", "Best times");

    public RecordBook(IPreferences store) => Store = store;

    public IPreferences Store { get; }

    private static string Key(int level, string what) => string.Create(CultureInfo.InvariantCulture, $"Level{level}.{what}");

    /// <summary>The level's best run, or null when none has been won (or the stored one is nonsense).</summary>
    public RunResult? Best(int level)
    {
        if (!Store.HasKey(Key(level, "Time"))) return null;
        int stars = Store.GetInt(Key(level, "Stars")), ms = Store.GetInt(Key(level, "Time")), damage = Store.GetInt(Key(level, "Damage"));
        if (stars is < 0 or > 3 || ms < 0 || damage < 0) return null;
        return new RunResult(stars, ms, damage);
    }

    /// <summary>Keeps <paramref name="result"/> when it beats the level's record (or there is none).</summary>
    /// <returns>Whether it is the new best, and the record it replaced (null for the first).</returns>
    public (bool IsBest, RunResult? Previous) Offer(int level, RunResult result)
    {
        var previous = Best(level);
        if (previous is { } p && !result.IsBetterThan(p)) return (false, previous);
        Store.SetInt(Key(level, "Stars"), result.Stars);
        Store.SetInt(Key(level, "Damage"), result.Damage);
        Store.SetInt(Key(level, "Time"), result.Milliseconds);
        Store.Save();
        return (true, previous);
    }
}
