using FieldDay.Game.Bots;
using FieldDay.Game.Scenes;
using FieldDay.Platform;

namespace FieldDay.Game.Monkey;

/// <summary>One soak: rounds of every level played by the bot in one engine, the menu loaded
/// between levels, and the engine's counts taken in the menu after each round.</summary>
public sealed class SoakReport
{
    public List<EngineCounts> Rounds { get; } = new();
    public List<BotResult> Lost { get; } = new();
    public List<string> Errors { get; } = new();
    public int Warnings { get; set; }
    public string? Failure { get; set; }
    public bool Passed => Failure == null;
}

/// <summary>Plays all ten levels with the bot, round after round, in one process and one engine,
/// as a long session would: level, menu, next level. After each round, back in the menu, it
/// counts what the engine holds. The menu reached the same way must hold the same parts every
/// time; a count that grows is something a scene load leaves behind.</summary>
public static class Soak
{
    public const int Levels = 10;

    /// <summary>Heap growth after the second round that counts as a leak (or a quarter of the heap,
    /// if more): a whole scene left behind each round is well beyond it, a full collection's
    /// noise well below.</summary>
    public const long HeapGrowthLimit = 4L * 1024 * 1024;

    public static SoakReport Run(int rounds, TextWriter? output = null, float dt = 1f / 60f)
    {
        var report = new SoakReport();
        var sink = new ErrorSink(report);
        BotRunner.ResetStatics();
        var engine = new Engine(new Log(sink), new MemoryPreferences());
        GameScenes.Register(engine);
        var runner = new HeadlessRunner(engine, dt);
        try
        {
            for (int round = 1; round <= rounds; round++)
            {
                for (int level = 1; level <= Levels; level++)
                {
                    var result = BotRunner.PlayIn(runner, level);
                    if (!result.Won)
                    {
                        report.Lost.Add(result);
                        output?.WriteLine($"  round {round}: {result.Line}");
                    }
                    engine.Scenes.Load("MainMenu");
                    runner.Step(30);
                }
                var counts = EngineCounts.Of(engine);
                report.Rounds.Add(counts);
                output?.WriteLine($"round {round}: {counts.Line}");
            }
        }
        finally { BotRunner.ResetStatics(); }
        report.Failure = Judge(report);
        return report;
    }

    /// <summary>The verdict on a finished soak: every scene part the same from round to round,
    /// no level lost, no fault logged, and the heap after the second round not rising past the limit.</summary>
    public static string? Judge(SoakReport report)
    {
        var rounds = report.Rounds;
        for (int r = 1; r < rounds.Count; r++)
            foreach (var ((name, before), (_, after)) in rounds[r - 1].SceneParts().Zip(rounds[r].SceneParts()))
                if (after > before) return $"{name} grew from {before} to {after} between round {r} and round {r + 1}";
        if (rounds.Count >= 3)
        {
            // From the second round on: the first warms the process's caches up.
            long baseline = rounds[1].HeapBytes, growth = rounds[^1].HeapBytes - baseline;
            if (growth > Math.Max(HeapGrowthLimit, baseline / 4))
                return $"the heap rose from {EngineCounts.Mb(baseline)} MB after round 2 to {EngineCounts.Mb(rounds[^1].HeapBytes)} MB after round {rounds.Count}";
        }
        if (report.Lost.Count > 0) return $"{report.Lost.Count} levels were not won, first: {report.Lost[0].Line}";
        if (report.Errors.Count > 0) return $"{report.Errors.Count} errors were logged, first: {report.Errors[0]}";
        return null;
    }
}

/// <summary>Keeps the errors of a long run and counts the rest, so the log's own lines do not
/// read as growth of the heap.</summary>
internal sealed class ErrorSink(SoakReport report) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) { if (report.Errors.Count < 100) report.Errors.Add(message); }
        else if (level == LogLevel.Warning) report.Warnings++;
    }
}
