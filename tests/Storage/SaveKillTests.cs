using FieldDay.Bench;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Storage;

/// <summary>The game killed mid-play (the same harness as `bench stress`, fewer kills), and the
/// harness's own judgement on states it must accept or reject.</summary>
public sealed class SaveKillTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task Killing_the_game_mid_play_never_loses_a_completed_save()
    {
        // The first kill of each career waits for a paid win and the save after it, so what the run
        // checked does not depend on how fast a loaded machine plays.
        var r = await SaveKillHarness.RunAsync(new KillRunOptions(Kills: 30, Seed: 20240506, Jobs: 3, KillsPerCareer: 10, WinFirst: true), _dir.Path);

        Assert.True(r.Failures.Count == 0, string.Join("\n", r.Failures.Take(10)));
        Assert.Equal(30, r.Kills);
        Assert.Equal(3, r.Careers);
        // The run played for real: at least one paid win and its save in each career.
        Assert.True(r.SavesCompleted >= r.Careers && r.Wins >= r.Careers, $"{r.SavesCompleted} saves, {r.Wins} wins in {r.Careers} careers");
    }

    // ------------------------------------------------------------------ the judgement

    private static readonly (string Key, int Value)[] Older = [(SaveKeys.Cash, 1000), (SaveKeys.LevelUnlocked(2), 1)];
    private static readonly (string Key, int Value)[] Newer = [(SaveKeys.Cash, 2000), (SaveKeys.LevelUnlocked(2), 1), (SaveKeys.LevelUnlocked(3), 1)];

    /// <summary>
    /// Encodes through SaveReport itself, so the reports below need no hand-written copy of the
    /// state format.
    /// </summary>
    private static string State(params (string Key, int Value)[] ints)
    {
        var prefs = new MemoryPreferences();
        foreach (var (k, v) in ints) prefs.SetInt(k, v);
        return SaveReport.Encode(SaveReport.Snapshot(prefs));
    }

    private void SaveToDisk(params (string Key, int Value)[] ints)
    {
        using var p = new FilePreferences(_dir.Path, new Log(), () => DateTime.UtcNow);
        foreach (var (k, v) in ints) p.SetInt(k, v);
        p.Save();
    }

    private static readonly (string Key, int Value)[] Middle = [(SaveKeys.Cash, 1500), (SaveKeys.LevelUnlocked(2), 1)];

    public static TheoryData<string, string, (string, int)[], string?> Judgements => new()
    {
        // case, the child's report, the state on disk, the problem expected (null: accepted)
        { "the last completed save", $"P 1 {State(Older)}\nC 1\nP 2 {State(Newer)}\nX 2\n", Older, null },
        { "the save under way when killed", $"P 1 {State(Older)}\nC 1\nQ 2 {State(Newer)}\n", Newer, null },
        { "a save cut off mid-line never started", $"P 1 {State(Older)}\nC 1\nQ 2 {State(Newer)[..10]}", Older, null },
        { "a completed save lost", $"P 1 {State(Older)}\nC 1\nQ 2 {State(Newer)}\nC 2\n", Older, "cash fell from the saved 2000 to 1000" },
        { "a state that was never saved", $"P 1 {State(Older)}\nC 1\nP 2 {State(Newer)}\nX 2\n", Newer, "neither the last completed save nor the one under way" },
        // Saves asked for while one is being written: any snapshot after the last completed one may be under way.
        { "an earlier snapshot still in flight", $"P 1 {State(Older)}\nP 2 {State(Middle)}\nQ 3 {State(Newer)}\n", Middle, null },
        { "the latest snapshot, the one before it superseded", $"P 1 {State(Older)}\nP 2 {State(Middle)}\nC 1\nQ 3 {State(Newer)}\nC 3\n", Newer, null },
        { "a snapshot older than the last completed one", $"P 1 {State(Older)}\nP 2 {State(Middle)}\nQ 3 {State(Newer)}\nC 3\n", Middle, "neither the last completed save nor the one under way" },
        { "a failed write is not under way", $"P 1 {State(Older)}\nC 1\nQ 2 {State(Newer)}\nF 2\n", Newer, "neither the last completed save nor the one under way" },
    };

    [Theory, MemberData(nameof(Judgements))]
    public void The_harness_accepts_only_the_last_completed_save_or_one_under_way(string _, string report, (string, int)[] onDisk, string? problem)
    {
        // The fields merge, so the newer state's keys are a superset of the older's; write from scratch each time.
        SaveToDisk(onDisk);
        File.Delete(_dir.File("prefs.json.bak"));

        var verdict = SaveKillHarness.Check(_dir.Path, SaveKillHarness.Replay(report, new KnownSaves()));

        if (problem == null) Assert.Empty(verdict.Problems);
        else Assert.Contains(verdict.Problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_torn_file_and_a_lost_setting_are_reported()
    {
        SaveToDisk(Newer);
        var bytes = File.ReadAllBytes(_dir.File("prefs.json"));
        File.WriteAllBytes(_dir.File("prefs.json"), bytes[..(bytes.Length / 2)]);
        using (var settings = new SettingsStore(_dir.Path, new Log(), () => DateTime.UtcNow))
            settings.Save(GameSettings.Defaults with { MasterVolume = 0.3f });

        var report = $"Q 1 {State(Newer)}\nC 1\nT 40\nU\n";
        var verdict = SaveKillHarness.Check(_dir.Path, SaveKillHarness.Replay(report, new KnownSaves()));

        Assert.Contains(verdict.Problems, p => p.Contains("does not parse", StringComparison.Ordinal));
        Assert.Contains(verdict.Problems, p => p.Contains("moved aside as damaged", StringComparison.Ordinal));
        Assert.Contains(verdict.Problems, p => p.Contains("master volume is 30%, saved 40%", StringComparison.Ordinal));
    }
}
