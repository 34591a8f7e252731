using FieldDay.Game.Bots;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using Xunit.Abstractions;

namespace FieldDay.Tests.Bots;

/// <summary>The guidance is enough for someone who has never seen a level: a bot that knows
/// nothing of the layout and steers only by the HUD's target, bearing, distance and prompts wins
/// every level, through exactly the stages of its story.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class GuidedBotTests(ITestOutputHelper output)
{
    public static TheoryData<int> EveryLevel() => new(Enumerable.Range(1, 10));

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void A_bot_that_follows_only_the_guidance_wins_each_level_as_its_story_goes(int level)
    {
        var result = BotRunner.Play(level, new MemoryPreferences(), vehicle: 1, guided: true);
        output.WriteLine(result.Line);

        Assert.True(result.Won, result.Line);
        Assert.Equal(StageLog.Describe(LevelStories.Of(level)), StageLog.Describe(result.Stages));
        Assert.True(result.Passed, result.Line);
    }
}
