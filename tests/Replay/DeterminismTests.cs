using FieldDay.Game.Bots;
using FieldDay.Game.Replay;
using FieldDay.Platform;
using FieldDay.Tests.Support;
using Xunit.Abstractions;

namespace FieldDay.Tests.Replay;

/// <summary>A recorded run played again ends on the same frame, with the same outcome and every
/// vehicle where it stood, to the bit: what replays, the ghost and records stand on.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class DeterminismTests(ITestOutputHelper output)
{
    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 10));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_levels_bot_run_replays_bit_identically(int level)
    {
        var run = BotRunner.Play(level, new MemoryPreferences());
        AssertReplaysTheSame(run);
    }

    /// <summary>A run recorded in an engine that has played before (as the game's does: the menu,
    /// then a level, then the next) replays the same in a fresh one: nothing that outlives a scene
    /// (the clock's base, held keys, statics) may steer play.</summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(5, 10)]
    [InlineData(8, 3)]
    public void A_run_recorded_after_another_replays_the_same_in_a_fresh_engine(int first, int second)
    {
        BotRunner.ResetStatics();
        var engine = new Engine(new Log(), new MemoryPreferences());
        FieldDay.Game.Scenes.GameScenes.Register(engine);
        var runner = new HeadlessRunner(engine);
        engine.Scenes.Load("MainMenu");
        runner.Step(90);
        Assert.True(BotRunner.PlayIn(runner, first).Won);
        var run = BotRunner.PlayIn(runner, second);
        BotRunner.ResetStatics();
        AssertReplaysTheSame(run);
    }

    private void AssertReplaysTheSame(BotResult run)
    {
        Assert.True(run.Won, run.Line);
        var tape = Assert.IsType<RunTape>(run.Tape);
        Assert.True(tape.Info.Won);
        // The recording covers the run from the scene's load to the win panel, frame for frame.
        Assert.Equal(run.Frames, tape.Info.Frames);

        // Through the file's bytes, as a saved best run is watched.
        var again = ReplayRunner.Play(RunTape.FromBytes(tape.ToBytes(), "test replay"));
        output.WriteLine(again.Line);
        output.WriteLine(again.Poses);
        Assert.True(again.Won, again.Line);
        Assert.Equal(tape.Info.Frames, again.Frames);
        Assert.Equal(tape.Info.Stars, again.Stars);
        Assert.Equal(tape.Info.Pose, again.Pose);
        Assert.True(again.Matches, again.Line);
    }
}
