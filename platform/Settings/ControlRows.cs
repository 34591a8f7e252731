namespace FieldDay.Platform;

/// <summary>Where an action is in use. Two actions may share an input only when no situation
/// uses both: W is "accelerate" in a vehicle and "walk forward" on foot.</summary>
[Flags]
public enum ControlContext
{
    None = 0,
    Driving = 1,
    OnFoot = 2,
    Menus = 4,
    CutScene = 8,
    Everywhere = Driving | OnFoot | Menus | CutScene,
}

/// <summary>The page of the controls screen a row is listed on.</summary>
public enum ControlGroup { Driving, Machines, OnFoot, Menus }

/// <summary>One line of the controls screen: an action, pushed one way. An axis action has a row
/// per direction ("Steer right", "Steer left"); a button action has one.</summary>
public readonly record struct ControlRow(string Label, GameAction Action, int Direction, ControlGroup Group)
{
    public override string ToString() => Label;
}

/// <summary>Which slot of an action's bindings a control on the settings screen edits.</summary>
public enum SlotKind { Key, AltKey, Pad }

/// <summary>
/// The rows of the controls screen, and the rules for editing them: which of an action's
/// bindings each slot shows, how a captured input replaces it, and which other rows an input
/// would clash with.
/// </summary>
public static class ControlRows
{
    public static IReadOnlyList<ControlRow> All { get; } =
    [
        new("Steer right", GameAction.Steer, +1, ControlGroup.Driving),
        new("Steer left", GameAction.Steer, -1, ControlGroup.Driving),
        new("Accelerate", GameAction.Throttle, +1, ControlGroup.Driving),
        new("Slow down / reverse", GameAction.Throttle, -1, ControlGroup.Driving),
        new("Brake", GameAction.Brake, +1, ControlGroup.Driving),
        new("Handbrake", GameAction.Handbrake, +1, ControlGroup.Driving),
        new("Horn", GameAction.Horn, +1, ControlGroup.Driving),
        new("Change camera", GameAction.Camera, +1, ControlGroup.Driving),
        new("Reset vehicle", GameAction.ResetVehicle, +1, ControlGroup.Driving),
        new("Pause", GameAction.Pause, +1, ControlGroup.Driving),
        new("Skip the opening", GameAction.Skip, +1, ControlGroup.Driving),
        new("Machine: hold to work", GameAction.RigEnable, +1, ControlGroup.Machines),
        new("Machine: forward", GameAction.RigForward, +1, ControlGroup.Machines),
        new("Machine: back", GameAction.RigBack, +1, ControlGroup.Machines),
        new("Tip the bucket", GameAction.BucketTilt, +1, ControlGroup.Machines),
        new("Loader arm up", GameAction.ArmUp, +1, ControlGroup.Machines),
        new("Loader arm down", GameAction.ArmDown, +1, ControlGroup.Machines),

        new("Walk forward", GameAction.MoveY, +1, ControlGroup.OnFoot),
        new("Walk back", GameAction.MoveY, -1, ControlGroup.OnFoot),
        new("Walk right", GameAction.MoveX, +1, ControlGroup.OnFoot),
        new("Walk left", GameAction.MoveX, -1, ControlGroup.OnFoot),
        new("Get in / use", GameAction.Interact, +1, ControlGroup.OnFoot),
        new("Look right", GameAction.CameraX, +1, ControlGroup.OnFoot),
        new("Look left", GameAction.CameraX, -1, ControlGroup.OnFoot),
        new("Look up", GameAction.CameraY, +1, ControlGroup.OnFoot),
        new("Look down", GameAction.CameraY, -1, ControlGroup.OnFoot),

        new("Confirm", GameAction.Confirm, +1, ControlGroup.Menus),
        new("Back", GameAction.Back, +1, ControlGroup.Menus),
        new("Menu up", GameAction.UiUp, +1, ControlGroup.Menus),
        new("Menu down", GameAction.UiDown, +1, ControlGroup.Menus),
        new("Menu left", GameAction.UiLeft, +1, ControlGroup.Menus),
        new("Menu right", GameAction.UiRight, +1, ControlGroup.Menus),
        new("Next control", GameAction.UiNext, +1, ControlGroup.Menus),
        new("Previous control", GameAction.UiPrev, +1, ControlGroup.Menus),
        new("Screenshot", GameAction.Screenshot, +1, ControlGroup.Menus),
        new("Fullscreen", GameAction.Fullscreen, +1, ControlGroup.Menus),
    ];

    public static IEnumerable<ControlRow> In(ControlGroup group) => All.Where(r => r.Group == group);

    public static ControlContext ContextOf(GameAction action) => action switch
    {
        GameAction.Steer or GameAction.Throttle or GameAction.Brake or GameAction.Handbrake or GameAction.ResetVehicle
            or GameAction.RigEnable or GameAction.RigForward or GameAction.RigBack or GameAction.BucketTilt
            or GameAction.ArmUp or GameAction.ArmDown => ControlContext.Driving,
        GameAction.MoveX or GameAction.MoveY => ControlContext.OnFoot,
        GameAction.Interact or GameAction.Horn or GameAction.Camera or GameAction.CameraX or GameAction.CameraY => ControlContext.Driving | ControlContext.OnFoot,
        GameAction.Pause => ControlContext.Driving | ControlContext.OnFoot | ControlContext.CutScene,
        GameAction.Skip => ControlContext.CutScene,
        GameAction.Screenshot or GameAction.Fullscreen => ControlContext.Everywhere,
        _ => ControlContext.Menus,
    };

    /// <summary>The row an action's binding belongs to (by its direction).</summary>
    public static ControlRow? RowOf(GameAction action, int direction)
    {
        int d = direction < 0 ? -1 : 1;
        foreach (var r in All)
            if (r.Action == action && r.Direction == d) return r;
        return null;
    }

    public static bool Fits(SlotKind slot, Binding input)
        => slot == SlotKind.Pad ? input.Kind is BindingKind.PadButton or BindingKind.PadAxis : input.Kind is BindingKind.Key or BindingKind.Mouse;

    /// <summary>Where in <c>bindings.For(row.Action)</c> the slot's binding is, or −1 when the slot is empty.
    /// The key slots are the row's first and second keyboard (or mouse) bindings; the pad slot its first pad one.</summary>
    public static int IndexOf(Bindings bindings, ControlRow row, SlotKind slot)
    {
        var list = bindings.For(row.Action);
        int wanted = slot == SlotKind.AltKey ? 1 : 0, seen = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Direction != row.Direction || !Fits(slot, b)) continue;
            if (seen++ == wanted) return i;
        }
        return -1;
    }

    public static Binding? BindingAt(Bindings bindings, ControlRow row, SlotKind slot)
    {
        int i = IndexOf(bindings, row, slot);
        return i < 0 ? null : bindings.For(row.Action)[i];
    }

    /// <summary>Puts a captured input in a slot, pushing the row's way. The same input already in
    /// the row's other slot is dropped, so one key never fills both. Returns false when the input
    /// is not the slot's kind (a pad button for a key slot).</summary>
    public static bool Assign(Bindings bindings, ControlRow row, SlotKind slot, Binding input)
    {
        if (!Fits(slot, input)) return false;
        input = input.WithDirection(row.Direction);
        var list = bindings.For(row.Action);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var b = list[i];
            if (b.Direction == row.Direction && b.SameInput(input) && i != IndexOf(bindings, row, slot)) bindings.RemoveAt(row.Action, i);
        }
        int at = IndexOf(bindings, row, slot);
        if (at >= 0) bindings.Rebind(row.Action, at, input);
        else bindings.Add(row.Action, input);
        return true;
    }

    /// <summary>Empties a slot.</summary>
    public static bool Clear(Bindings bindings, ControlRow row, SlotKind slot)
    {
        int at = IndexOf(bindings, row, slot);
        return at >= 0 && bindings.RemoveAt(row.Action, at);
    }

    /// <summary>The other rows that read <paramref name="input"/> in a situation this row is used in.</summary>
    public static List<ControlRow> ConflictsOf(Bindings bindings, ControlRow row, Binding input)
    {
        var result = new List<ControlRow>();
        var context = ContextOf(row.Action);
        foreach (var action in Bindings.Actions)
        {
            if ((ContextOf(action) & context) == 0) continue;
            foreach (var b in bindings.For(action))
            {
                if (!b.SameInput(input)) continue;
                if (action == row.Action && b.Direction == row.Direction) continue;
                if (RowOf(action, b.Direction) is { } other && !result.Contains(other)) result.Add(other);
            }
        }
        return result;
    }
}
