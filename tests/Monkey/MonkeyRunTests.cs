/*
 * Runs the monkey and the soak for real at small sizes, then checks the verdict logic on invented
 * counts. Seeded runs must pass, repeat exactly and stop when Saboteur, added through onBoot,
 * breaks something. The soak is run for two rounds, while Soak.Judge is also fed hand-built
 * EngineCounts from Counts to reach its failure messages without playing.
 */
using FieldDay.Game.Monkey;
using FieldDay.Platform;
using FieldDay.Tests.Support;
using Xunit.Abstractions;

namespace FieldDay.Tests.Monkey;

/// <summary>Short monkey runs and a two-round soak, headless; the long ones are bench commands.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class MonkeyRunTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, 8000)]
    [InlineData(20261223, 8000)]
    public void Random_play_from_a_seed_finds_nothing_wrong(int seed, int frames)
    {
        var report = MonkeyRunner.Run(frames, seed, memoryEvery: 0);
        output.WriteLine(report.Coverage);

        Assert.True(report.Passed, $"seed {seed}, frame {report.FailureFrame} in '{report.FailureScene}': {report.Failure}");
        // A full frame count shows the run was not cut short.
        Assert.Equal(frames, report.Frames);
        // It got about: the menu and at least one level, with clicks on real controls.
        Assert.Contains("MainMenu", report.SceneLoads.Keys);
        Assert.Contains("GamePlay", report.SceneLoads.Keys);
        Assert.True(report.ButtonClicks > 0, report.Coverage);
    }

    /// <summary>A system that does one bad thing at one frame of each engine the monkey starts.</summary>
    private sealed class Saboteur(Engine engine, string what) : IEngineSystem
    {
        public void OnLateUpdate()
        {
            // Acts on a single frame, so the failure can be traced to one known moment.
            if (engine.Time.FrameCount != 300) return;
            if (what == "throws") throw new InvalidOperationException("sabotage");
            engine.Objects[0].Transform.Position = new System.Numerics.Vector3(float.NaN, 0, 0);
        }
    }

    [Theory]
    [InlineData("throws", "an error was logged: Saboteur failed: InvalidOperationException: sabotage")]
    [InlineData("writes NaN", "a non-finite value reached a transform")]
    public void A_fault_fails_the_run_at_its_frame(string what, string failure)
    {
        var report = MonkeyRunner.Run(2000, 5, memoryEvery: 0, onBoot: e => e.AddSystem(new Saboteur(e, what)));

        Assert.False(report.Passed);
        // Only the beginning is compared, leaving the rest of the failure text free to vary.
        Assert.StartsWith(failure, report.Failure);
        Assert.InRange(report.FailureFrame, 300, 2000);
        // The run has to end at the failure instead of playing on to frame 2000.
        Assert.Equal(report.FailureFrame, report.Frames);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        var a = MonkeyRunner.Run(3000, 42, memoryEvery: 0);
        var b = MonkeyRunner.Run(3000, 42, memoryEvery: 0);
        // A different seed must differ, otherwise the equalities would also hold for a report that
        // ignores the seed.
        var c = MonkeyRunner.Run(3000, 43, memoryEvery: 0);

        Assert.Equal(a.Coverage, b.Coverage);
        Assert.Equal(a.Findings, b.Findings);
        Assert.NotEqual(a.Coverage, c.Coverage);
    }

    [Fact]
    public void Two_soak_rounds_leave_the_menu_holding_exactly_what_it_held()
    {
        var report = Soak.Run(2);
        foreach (var r in report.Rounds) output.WriteLine(r.Line);

        Assert.True(report.Passed, report.Failure);
        Assert.Equal(2, report.Rounds.Count);
        Assert.Equal(report.Rounds[0].SceneParts(), report.Rounds[1].SceneParts());
        // Pins how much loading took place, so equal parts cannot come from rounds that loaded
        // next to nothing.
        Assert.Equal(40, report.Rounds[1].SceneLoads);
    }

    /// <summary>
    /// Everything but the three parameters is constant, so a verdict can only come from what a row
    /// changes. The second count follows objects: 1001 also makes it 1101, yet the expected message
    /// names objects.
    /// </summary>
    private static EngineCounts Counts(int objects = 1000, long heapMb = 5, int clips = 40)
        => new(objects, objects + 100, 250, 2, 2, 1, 3, 0, 0, 0, clips, 231, 44, 210, heapMb * 1024 * 1024, 80L << 20, 0);

    /// <summary>
    /// A single extra object is a failure, while the heap has some slack: from round 2 on, 5 to 6
    /// MB passes and 5 to 12 does not.
    /// </summary>
    public static TheoryData<EngineCounts[], string?> Verdicts => new()
    {
        { [Counts(), Counts(), Counts()], null },
        { [Counts(), Counts(objects: 1001)], "objects grew from 1000 to 1001 between round 1 and round 2" },
        { [Counts(), Counts(), Counts(clips: 46)], "clips on the device grew from 40 to 46 between round 2 and round 3" },
        // The first round warms caches up; only what comes after the second counts.
        { [Counts(heapMb: 2), Counts(heapMb: 5), Counts(heapMb: 6)], null },
        { [Counts(), Counts(heapMb: 5), Counts(heapMb: 12)], "the heap rose from 5.0 MB after round 2 to 12.0 MB after round 3" },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_soak_fails_on_any_part_that_grows_from_round_to_round(EngineCounts[] rounds, string? failure)
    {
        var report = new SoakReport();
        report.Rounds.AddRange(rounds);
        // Null means the rounds pass; otherwise the whole message must match, including the part
        // and the rounds it names.
        Assert.Equal(failure, Soak.Judge(report));
    }
}
