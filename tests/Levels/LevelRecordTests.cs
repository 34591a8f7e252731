using System.Reflection;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Scenes;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Levels;

[Collection(GameStatics.Name)]
public class LevelRecordTests
{
    public static TheoryData<int> AllLevels => new(Enumerable.Range(1, LevelRecords.Count));

    /// <summary>The named slots of a level: every public int constant of its class but the count.</summary>
    private static Dictionary<string, int> Slots(int level)
    {
        var type = typeof(LevelRecord).Assembly.GetType($"FieldDay.Game.Levels.Level{level}")!;
        return type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(int) && f.Name != "Elements")
            .ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue()!);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_slot_a_record_names_lies_inside_its_array_and_names_one_element(int level)
    {
        var record = LevelRecords.Of(level);
        Assert.Equal(level, record.Number);
        var slots = Slots(level);
        Assert.NotEmpty(slots);
        Assert.All(slots, s => Assert.InRange(s.Value, 0, record.Elements - 1));
        Assert.Equal(slots.Count, slots.Values.Distinct().Count());
        // The highest named slot is the last element: the array is no longer than the scripts need.
        Assert.Equal(record.Elements - 1, slots.Values.Max());
        // Everything else the record points at is one of its named slots.
        int[] referenced = [.. record.StartActive, .. new[] { record.WorkSlot, record.Standing?.Slot, record.FinishUnder }.OfType<int>()];
        Assert.All(referenced, k => Assert.Contains(k, slots.Values));
        Assert.Equal(record.StartActive.Count, record.StartActive.Distinct().Count());
        Assert.Equal(record.Field != null, record.WorkSlot != null);
        if (record.Field is { } plan) Assert.Equal(level, plan.Level);
        Assert.Equal(Stage.Won, record.Story[^1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void A_level_number_outside_one_to_ten_has_no_record(int level)
        => Assert.Throws<ArgumentOutOfRangeException>(() => LevelRecords.Of(level));

    [Fact]
    public void The_built_scene_has_each_records_array_in_its_starting_states()
    {
        var world = new TestWorld();
        FieldDay.Game.Bots.BotRunner.ResetStatics();
        world.Engine.Prefs.SetInt(SaveKeys.Level_No, 1);
        world.Engine.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
        world.LoadScene(GamePlayScene.Name, GamePlayScene.Build);
        var gm = GameManager.ins!;
        foreach (var record in LevelRecords.All)
        {
            var elements = gm.ObjectsOf(record.Number);
            Assert.Equal(record.Elements, elements.Length);
            // Level 1 is being played, its opening already switching things; the others stand as built.
            if (record.Number == 1) continue;
            var active = Enumerable.Range(0, elements.Length).Where(k => elements[k].ActiveSelf);
            Assert.Equal(record.StartActive.Order(), active);
        }
    }
}
