/*
 * Checks the table that gives each game action its list of inputs. Most tests build one with
 * Bindings.Defaults() or Bindings.FromJson, edit it, then read it back through For or
 * ConflictsWith. AssertSame compares whole tables, which is how round trips, resets and rejected
 * JSON are judged. One test also steps a TestWorld, because the effect of a rebind on an axis
 * shows only once a frame has run. Each test makes its own table, so the order of the tests does
 * not matter.
 */
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Input;

public class BindingsTests
{
    /// <summary>
    /// Compares slot by slot in order, so two tables holding the same inputs in a different slot
    /// order count as different.
    /// </summary>
    private static void AssertSame(Bindings expected, Bindings actual)
    {
        foreach (var a in Bindings.Actions) Assert.Equal(expected.For(a), actual.For(a));
    }

    [Fact]
    public void Rebound_table_survives_a_json_round_trip()
    {
        // Each edit leaves a different mark for the JSON to carry: a replaced slot, an appended
        // one, a direction of -1 with two modifiers, a shortened list and an empty list.
        var b = Bindings.Defaults();
        b.Rebind(GameAction.Horn, 0, Binding.OfKey(Key.J));
        b.Rebind(GameAction.Camera, 5, Binding.OfMouse(MouseButton.Right)); // past the end: appended
        b.Add(GameAction.CameraX, Binding.OfKey(Key.L));
        b.Add(GameAction.CameraX, Binding.OfKey(Key.J, -1, KeyModifiers.Control | KeyModifiers.Alt));
        b.RemoveAt(GameAction.Interact, 1);
        b.Clear(GameAction.Screenshot);

        var back = Bindings.FromJson(b.ToJson());

        AssertSame(b, back);
        Assert.Empty(back.For(GameAction.Screenshot)); // cleared stays cleared, not back to defaults
        Assert.Equal(Binding.OfMouse(MouseButton.Right), back.For(GameAction.Camera)[^1]);
    }

    [Fact]
    public void Every_default_binding_reads_back_from_its_text()
    {
        foreach (var a in Bindings.Actions)
            foreach (var binding in Bindings.Defaults().For(a))
            {
                // The binding's text doubles as the failure message, so a failed parse names the
                // default that broke.
                Assert.True(Binding.TryParse(binding.ToString(), out var back), binding.ToString());
                Assert.Equal(binding, back);
            }
    }

    [Fact]
    public void Rebinding_a_slot_keeps_the_way_it_pushes_the_axis()
    {
        var w = new TestWorld();
        var input = InputSystem.Of(w.Engine);
        var v = input.UseVirtual();
        // Slot 1 of MoveX is "A, to the left"; the player puts J there.
        input.Bindings.Rebind(GameAction.MoveX, 1, Binding.OfKey(Key.J));
        // J was given without a direction, yet it must read -1: the slot's leftward push outlives
        // the key that was in it. J stays down through the second step as well, while A now
        // reaches Steer through an entry the rebind did not touch.
        v.Press(Key.J);
        w.Step();
        Assert.Equal(-1f, input.Axis(GameAction.MoveX));
        v.Press(Key.A);
        w.Step();
        Assert.Equal(-1f, input.Axis(GameAction.MoveX)); // A is no longer bound there
        Assert.Equal(-1f, input.Axis(GameAction.Steer)); // but still steers
    }

    /// <summary>
    /// The comparison is ordered, so expected actions stand in the order ConflictsWith returns
    /// them. Modifiers and the side of an axis tell inputs apart: Tab with Shift finds only UiPrev,
    /// and LeftX pushed right finds UiRight but not UiLeft.
    /// </summary>
    public static TheoryData<Binding, GameAction[]> ConflictCases => new()
    {
        { Binding.OfKey(Key.E), new[] { GameAction.Interact } },
        { Binding.OfKey(Key.Escape), new[] { GameAction.Pause, GameAction.Back } },
        { Binding.OfKey(Key.Tab), new[] { GameAction.UiNext } },
        { Binding.OfKey(Key.Tab, 1, KeyModifiers.Shift), new[] { GameAction.UiPrev } },
        { Binding.OfKey(Key.A, -1), new[] { GameAction.MoveX, GameAction.Steer } }, // direction does not matter
        { Binding.OfAxis(GamepadAxis.LeftX, +1), new[] { GameAction.MoveX, GameAction.Steer, GameAction.UiRight } },
        { Binding.OfAxis(GamepadAxis.LeftX, -1), new[] { GameAction.MoveX, GameAction.Steer, GameAction.UiLeft } },
        { Binding.OfPad(GamepadButton.A), new[] { GameAction.Interact, GameAction.Confirm, GameAction.Skip } },
        { Binding.OfKey(Key.F5), Array.Empty<GameAction>() },
    };

    [Theory]
    [MemberData(nameof(ConflictCases))]
    public void Conflicts_name_every_action_reading_the_same_input(Binding input, GameAction[] expected)
    {
        Assert.Equal(expected, Bindings.Defaults().ConflictsWith(input));
    }

    [Fact]
    public void Conflicts_can_leave_out_the_action_being_rebound_and_follow_rebinds()
    {
        var b = Bindings.Defaults();
        // E now belongs to both Horn and Interact, so leaving out Horn must give Interact alone,
        // and H, which Horn gave up, must be free.
        b.Rebind(GameAction.Horn, 0, Binding.OfKey(Key.E));
        Assert.Equal(new[] { GameAction.Interact }, b.ConflictsWith(Binding.OfKey(Key.E), except: GameAction.Horn));
        Assert.Empty(b.ConflictsWith(Binding.OfKey(Key.H)));
    }

    [Fact]
    public void Reset_restores_all_or_one_action()
    {
        var b = Bindings.Defaults();
        b.Rebind(GameAction.Horn, 0, Binding.OfKey(Key.J));
        // Horn's J has to survive the reset of Pause alone; the reset without an argument then
        // takes it away.
        b.Clear(GameAction.Pause);
        b.ResetToDefaults(GameAction.Pause);
        Assert.Equal(Bindings.Defaults().For(GameAction.Pause), b.For(GameAction.Pause));
        Assert.Equal(Binding.OfKey(Key.J), b.For(GameAction.Horn)[0]);
        b.ResetToDefaults();
        AssertSame(Bindings.Defaults(), b);
    }

    public static TheoryData<string?> Garbage => new()
    {
        null, "", "   ", "null", "42", "\"text\"", "[]", "{", "}{", "{\"bindings\":5}", "{\"bindings\":[]}",
        "{\"bindings\":{\"Horn\":\"Key:H\"}}",          // not a list: that action keeps its defaults
        "{\"bindings\":{\"Horn\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}}",
        "\u0000\u0001\u00ff binary",
        new string('[', 100_000),
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Unreadable_input_never_throws_and_gives_the_defaults(string? json)
    {
        // An exception would fail the test by itself, so the comparison only has to show that
        // nothing from the input got into the table.
        var log = new MemoryLogSink();
        var b = Bindings.FromJson(json, new Log(log));
        AssertSame(Bindings.Defaults(), b);
    }

    [Fact]
    public void Unknown_actions_and_inputs_are_skipped_with_a_log_line_and_the_rest_is_kept()
    {
        // Three of the ten Horn entries survive, in their order. Enum.TryParse accepts numbers and
        // comma lists, so "Key:7", "Key:A, B" and the action "3" check that such text is refused.
        // "Axis:LeftX" lacks a side, while "Axis:LeftX+:-" reads the positive side and pushes -1.
        var log = new MemoryLogSink();
        const string json = """
            {"version":1,"bindings":{
              "Teleport":["Key:T"],
              "Horn":["Key:NotAKey","Key:J",42,null,"Key:7","Key:A, B","Pad:Q","Axis:LeftX","Axis:LeftX+:-","Mouse:Left"],
              "3":["Key:K"]
            }}
            """;
        var b = Bindings.FromJson(json, new Log(log));
        Assert.Equal(new[] { Binding.OfKey(Key.J), Binding.OfAxis(GamepadAxis.LeftX, +1, -1), Binding.OfMouse(MouseButton.Left) },
            b.For(GameAction.Horn));
        Assert.Equal(Bindings.Defaults().For(GameAction.Interact), b.For(GameAction.Interact)); // not mentioned: default
        Assert.Equal(Bindings.Defaults().For((GameAction)3), b.For((GameAction)3));             // "3" is not a name
        Assert.True(log.Contains(LogLevel.Warning, "Teleport"));
        Assert.True(log.Contains(LogLevel.Warning, "NotAKey"));
    }

    [Fact]
    public void A_flood_of_bad_entries_is_capped_and_logged_briefly()
    {
        var items = string.Join(",", Enumerable.Range(0, 5000).Select(i => $"\"Key:Nope{i}\""));
        // i = 0 to 11 gives F1 to F12; i = 12 to 19 repeats F1 to F8, each followed by Pad:A. That
        // makes 28 entries from 13 distinct inputs, enough to run into the slot limit.
        var good = string.Join(",", Enumerable.Range(0, 20).Select(i => $"\"Key:F{i % 12 + 1}\"" + (i >= 12 ? ",\"Pad:A\"" : "")));
        var log = new MemoryLogSink();
        var b = Bindings.FromJson($"{{\"bindings\":{{\"Horn\":[{items}],\"Camera\":[{good}]}}}}", new Log(log));
        // A list with only bad entries leaves the action with no inputs, unlike a value that is
        // not a list, which keeps the defaults.
        Assert.Empty(b.For(GameAction.Horn));
        Assert.Equal(Bindings.MaxSlotsPerAction, b.For(GameAction.Camera).Count);
        Assert.InRange(log.Lines.Count, 1, 12);
    }

    [Fact]
    public void Loading_over_a_table_that_fails_leaves_it_as_it_was()
    {
        var b = Bindings.Defaults();
        b.Rebind(GameAction.Horn, 0, Binding.OfKey(Key.J));
        // Finding J rather than the default H shows that a failed load neither resets the table
        // nor applies part of the text.
        Assert.False(b.LoadJson("{ broken"));
        Assert.Equal(Binding.OfKey(Key.J), b.For(GameAction.Horn)[0]);
    }
}
