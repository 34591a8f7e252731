using System.Reflection;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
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

    private static GameManager BuiltScene(int level = 1, Action<GameManager>? built = null)
    {
        var world = new TestWorld();
        FieldDay.Game.Bots.BotRunner.ResetStatics();
        world.Engine.Prefs.SetInt(SaveKeys.Level_No, level);
        world.Engine.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
        world.LoadScene(GamePlayScene.Name, e =>
        {
            GamePlayScene.Build(e);
            // Inside the build's batch: the states as built, before the level controller wakes.
            built?.Invoke(e.FindObjectOfType<GameManager>()!);
        });
        return GameManager.ins!;
    }

    private static IEnumerable<GameObject> Within(Transform t)
    {
        yield return t.GameObject;
        foreach (var c in t.Children)
            foreach (var d in Within(c)) yield return d;
    }

    /// <summary>The entry hook arms a level's spot by the tag its layout names, so a tag no
    /// vehicle knows would leave the level with nothing to couple.</summary>
    [Fact]
    public void Every_spot_armed_by_entry_is_one_each_vehicle_knows_by_its_tag()
    {
        var gm = BuiltScene();
        foreach (var record in LevelRecords.All.Where(r => r.CouplingArmedByEntry))
        {
            var tag = record.Layout.CouplingTag!;
            foreach (var vehicle in gm.Vehicles)
            {
                var spot = vehicle.GetComponent<FieldDay.Game.Vehicle.Truck_Control>()!.CouplingSpot(tag);
                Assert.NotNull(spot);
                Assert.Equal(tag, spot.Tag);
                Assert.Same(gm.Levels[record.Number - 1].Transform, spot.Transform.Parent);
                Assert.False(spot.ActiveSelf); // until the player gets in
            }
        }
    }

    /// <summary>A level's scene builds its own set pieces and, for the others, only what their
    /// arrays need: as many elements as each record names, each a bare holder that is off.</summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_levels_scene_holds_its_own_set_pieces_and_bare_holders_for_the_others(int level)
    {
        int[]? asBuilt = null;
        var gm = BuiltScene(level, g =>
        {
            var own = g.ObjectsOf(level);
            asBuilt = Enumerable.Range(0, own.Length).Where(k => own[k].ActiveSelf).ToArray();
        });
        Assert.Equal(LevelRecords.Of(level).StartActive.Order(), asBuilt);
        Assert.Contains(Within(gm.Levels[level - 1].Transform), o => o.GetComponent<MeshRenderer>() != null);

        foreach (var record in LevelRecords.All.Where(r => r.Number != level))
        {
            var elements = gm.ObjectsOf(record.Number);
            Assert.Equal(record.Elements, elements.Length);
            Assert.All(elements, el => Assert.False(el.ActiveSelf, $"{el.Name} is on in level {level}'s scene"));
            var root = gm.Levels[record.Number - 1];
            Assert.False(root.ActiveSelf);
            Assert.All(Within(root.Transform), o => Assert.True(o.Components.Count == 0,
                $"level {record.Number}'s {o.Name} carries {string.Join(", ", o.Components.Select(c => c.GetType().Name))} in level {level}'s scene"));
        }
        // The towing and the contest copies of each vehicle are dressed only for their own level.
        Assert.Equal(level == 8, gm.lvl8_Tractor.Any(c => c.Transform.ChildCount > 0));
        Assert.Equal(level == 10, gm.lvl10_Tractor.Any(c => c.Transform.ChildCount > 0));
    }
}
