namespace FieldDay.Game.Levels;

/// <summary>The ten levels, numbered 1 to 10 as the player sees them. The level controller's
/// 0-based <c>levelnum</c> becomes this number in one place (<c>GameManager.Level</c>).</summary>
public static class LevelRecords
{
    public const int Count = 10;

    public static readonly IReadOnlyList<LevelRecord> All =
    [
        Level1.Record, Level2.Record, Level3.Record, Level4.Record, Level5.Record,
        Level6.Record, Level7.Record, Level8.Record, Level9.Record, Level10.Record,
    ];

    /// <summary>The record of level <paramref name="level"/> (1 to 10).</summary>
    public static LevelRecord Of(int level)
    {
        if (level < 1 || level > Count) throw new ArgumentOutOfRangeException(nameof(level), level, "levels are 1 to 10");
        return All[level - 1];
    }

    /// <summary>The levels with a field to work, in level order.</summary>
    public static IEnumerable<FieldPlan> FieldPlans => All.Where(l => l.Field != null).Select(l => l.Field!);
}
