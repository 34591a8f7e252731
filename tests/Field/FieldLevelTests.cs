using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Tests.Gameplay;

namespace FieldDay.Tests.Field;

/// <summary>Each field level of the real scene can be won by working its field.</summary>
[Collection(GameStatics.Name)]
public class FieldLevelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(9)]
    public void Working_the_whole_field_wins_the_level(int level)
    {
        var s = new FieldScene(level);
        var plan = FieldSetPieces.PlanFor(level)!;
        s.Couple();
        s.Sweep(plan, stop: () => s.Gm.Outcome != LevelOutcome.Undecided);
        Assert.True(s.World.StepUntil(() => s.Gm.Outcome != LevelOutcome.Undecided, 120),
            $"level {level} not decided; bar at {s.Farm.Field_Slider!.Value} of {plan.Threshold}. " + string.Join(" | ", s.World.Errors.Take(6)));
        Assert.Equal(LevelOutcome.Won, s.Gm.Outcome);
    }
}
