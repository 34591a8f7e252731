using FieldDay.Platform;

namespace FieldDay.Tests.Settings;

public class ControlRowsTests
{
    [Fact]
    public void Every_default_binding_is_on_some_row_and_the_defaults_clash_nowhere()
    {
        var b = Bindings.Defaults();
        foreach (var action in Bindings.Actions)
            foreach (var binding in b.For(action))
            {
                var row = ControlRows.RowOf(action, binding.Direction);
                Assert.True(row != null, $"{action} {binding} has no row on the controls screen");
                var clashes = ControlRows.ConflictsOf(b, row!.Value, binding);
                Assert.True(clashes.Count == 0, $"{row} {binding.DisplayName} clashes by default with {string.Join(", ", clashes)}");
            }
    }

    [Theory]
    // Same situation: a clash, named by the other rows.
    [InlineData(GameAction.Handbrake, 1, "Key:Space", "Brake")]
    [InlineData(GameAction.Steer, -1, "Key:D", "Steer right")]
    [InlineData(GameAction.Interact, 1, "Key:H", "Horn")]
    [InlineData(GameAction.Skip, 1, "Key:Escape", "Pause")]
    [InlineData(GameAction.Confirm, 1, "Key:F12", "Screenshot")]
    [InlineData(GameAction.Horn, 1, "Axis:LeftX+", "Walk right|Steer right")]
    // Different situations share inputs on purpose: walking and driving, menus and pausing.
    [InlineData(GameAction.MoveY, 1, "Key:Up", null)]
    [InlineData(GameAction.Back, 1, "Key:Escape", null)]
    [InlineData(GameAction.UiLeft, 1, "Key:A", null)]
    [InlineData(GameAction.Skip, 1, "Pad:A", null)]
    // A key with a modifier is another input.
    [InlineData(GameAction.UiNext, 1, "Key:Shift+Tab", "Previous control")]
    [InlineData(GameAction.Horn, 1, "Key:Shift+H", null)]
    public void A_clash_is_the_same_input_on_another_row_used_in_the_same_situation(GameAction action, int direction, string input, string? clashesWith)
    {
        var b = Bindings.Defaults();
        Assert.True(Binding.TryParse(input, out var binding));
        var row = ControlRows.RowOf(action, direction)!.Value;
        var clashes = ControlRows.ConflictsOf(b, row, binding).Select(r => r.Label).ToList();
        if (clashesWith == null) Assert.Empty(clashes);
        else Assert.Equal(clashesWith.Split('|'), clashes);
    }

    [Fact]
    public void Assigning_fills_the_chosen_slot_pushing_the_rows_way_and_never_one_key_twice()
    {
        var b = Bindings.Defaults();
        var left = ControlRows.RowOf(GameAction.Steer, -1)!.Value;

        // The other key slot takes J; the first key slot and the pad slot keep theirs.
        Assert.True(ControlRows.Assign(b, left, SlotKind.AltKey, Binding.OfKey(Key.J)));
        Assert.Equal(Binding.OfKey(Key.A, -1), ControlRows.BindingAt(b, left, SlotKind.Key));
        Assert.Equal(Binding.OfKey(Key.J, -1), ControlRows.BindingAt(b, left, SlotKind.AltKey));
        Assert.Equal(Binding.OfAxis(GamepadAxis.LeftX, -1, -1), ControlRows.BindingAt(b, left, SlotKind.Pad));

        // J again in the first slot: it moves there, the second slot empties.
        Assert.True(ControlRows.Assign(b, left, SlotKind.Key, Binding.OfKey(Key.J)));
        Assert.Equal(Binding.OfKey(Key.J, -1), ControlRows.BindingAt(b, left, SlotKind.Key));
        Assert.Null(ControlRows.BindingAt(b, left, SlotKind.AltKey));
        Assert.Single(b.For(GameAction.Steer), x => x.SameInput(Binding.OfKey(Key.J)));

        // The right-hand row is untouched, and a key slot does not take a pad button.
        var right = ControlRows.RowOf(GameAction.Steer, 1)!.Value;
        Assert.Equal(Binding.OfKey(Key.D), ControlRows.BindingAt(b, right, SlotKind.Key));
        Assert.False(ControlRows.Assign(b, right, SlotKind.Key, Binding.OfPad(GamepadButton.A)));

        // An empty slot appends.
        var shot = ControlRows.RowOf(GameAction.Screenshot, 1)!.Value;
        Assert.Null(ControlRows.BindingAt(b, shot, SlotKind.Pad));
        Assert.True(ControlRows.Assign(b, shot, SlotKind.Pad, Binding.OfPad(GamepadButton.Guide)));
        Assert.Equal(Binding.OfPad(GamepadButton.Guide), ControlRows.BindingAt(b, shot, SlotKind.Pad));
        Assert.True(ControlRows.Clear(b, shot, SlotKind.Pad));
        Assert.Null(ControlRows.BindingAt(b, shot, SlotKind.Pad));
    }
}
