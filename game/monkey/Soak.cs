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

    /// <summary>Heap growth from the first round to the last that counts as a leak when every round
    /// also grew on the one before: a few MB of caches warming up is not one.</summary>
    public const long HeapGrowthLimit = 24L * 1024 * 1024;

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
    /// no level lost, no fault logged, and the heap not rising round on round past the limit.</summary>
    public static string? Judge(SoakReport report)
    {
        var rounds = report.Rounds;
        for (int r = 1; r < rounds.Count; r++)
            foreach (var ((name, before), (_, after)) in rounds[r - 1].SceneParts().Zip(rounds[r].SceneParts()))
                if (after > before) return $"{name} grew from {before} to {after} between round {r} and round {r + 1}";
        if (rounds.Count >= 3)
        {
            bool rising = true;
            for (int r = 1; r < rounds.Count; r++) rising &= rounds[r].HeapBytes > rounds[r - 1].HeapBytes;
            long growth = rounds[^1].HeapBytes - rounds[0].HeapBytes;
            if (rising && growth > HeapGrowthLimit)
                return $"the heap rose every round, {EngineCounts.Mb(growth)} MB in all";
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
