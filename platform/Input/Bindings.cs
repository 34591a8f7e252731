/*
 * Keeps, for each game action, an ordered list of the inputs that drive it, and turns that table
 * into JSON and back. The lists sit in one array indexed by the action's number, and public calls
 * that take an action reach it through the range check in Slots. Edits raise Version, which an
 * owner can compare with the value it last saved. Loading works on a clone and copies it over the
 * live table only once the whole text has been read, so a failure halfway changes nothing. Default
 * tables come from FillDefaults, which is also the base that stored JSON is laid over.
 */
using System.Text;
using System.Text.Json;

namespace FieldDay.Platform;

/// <summary>
/// Which inputs drive each <see cref="GameAction"/>: an ordered list of slots per action. The
/// settings screen rebinds slots; the desktop keeps the JSON form in its settings file (apart
/// from the game's progress).
/// </summary>
public sealed class Bindings
{
    /// <summary>More slots than any settings screen offers; a stored file cannot grow a list beyond it.</summary>
    public const int MaxSlotsPerAction = 8;

    /// <summary>
    /// ToJson writes this number; LoadJson notes a higher one as a problem but still reads the
    /// entries it knows.
    /// </summary>
    private const int FormatVersion = 1;
    private static readonly GameAction[] AllActions = Enum.GetValues<GameAction>();
    /// <summary>
    /// Indexed by (int)GameAction, so the enum must stay numbered 0, 1, 2 and so on without gaps;
    /// an explicit value that leaves a hole would put some action past the end of the array.
    /// </summary>
    private readonly List<Binding>[] _slots;

    /// <summary>
    /// A new table has a list for every action but no bindings in them; Defaults fills them, and
    /// Clone copies another table's into them.
    /// </summary>
    public Bindings()
    {
        _slots = new List<Binding>[AllActions.Length];
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new List<Binding>(4);
    }

    /// <summary>Goes up on every change, so an owner can tell it needs saving.</summary>
    public int Version { get; private set; }

    public static IReadOnlyList<GameAction> Actions => AllActions;

    /// <summary>
    /// Returns the live list as a read-only view, not a copy: later edits show through it, and
    /// changing the action's bindings while enumerating it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Binding> For(GameAction action) => Slots(action);

    public IReadOnlyList<Binding> this[GameAction action] => Slots(action);

    private List<Binding> Slots(GameAction a)
    {
        int i = (int)a;
        // The cast to uint turns a negative number into a very large one, so this single
        // comparison rejects both ends of the range.
        if ((uint)i >= (uint)_slots.Length) throw new ArgumentOutOfRangeException(nameof(a), a, "not a game action");
        return _slots[i];
    }

    /// <summary>Puts <paramref name="input"/> in a slot. Replacing a slot keeps the way it pushes
    /// its axis (the slot is "steer left", whatever key now fills it); a slot past the end appends.</summary>
    public void Rebind(GameAction action, int slot, Binding input)
    {
        var list = Slots(action);
        if (slot < 0) throw new ArgumentOutOfRangeException(nameof(slot), slot, "slots start at 0");
        // Only the input and its modifiers are taken from the caller here. With the defaults, slot
        // 1 of Steer is A with direction -1, so rebinding it to J given as +1 stores J with -1 and
        // it still steers left.
        if (slot < list.Count) list[slot] = input.WithDirection(list[slot].Direction);
        else if (list.Count < MaxSlotsPerAction) list.Add(input);
        else return;
        // Reached only when something was stored: a full list returns above, so an ignored request
        // does not look like a change to save. An append lands at the next free position, so
        // asking for slot 7 of a two-slot list fills slot 2.
        Version++;
    }

    /// <summary>
    /// Appends with the binding's own direction and does not look for duplicates or conflicts; a
    /// full list is left alone and Version stays put.
    /// </summary>
    public void Add(GameAction action, Binding binding)
    {
        var list = Slots(action);
        if (list.Count >= MaxSlotsPerAction) return;
        list.Add(binding);
        Version++;
    }

    public bool RemoveAt(GameAction action, int slot)
    {
        var list = Slots(action);
        if ((uint)slot >= (uint)list.Count) return false;
        // Later slots move down by one, so slot numbers a caller holds for this action are out of
        // date after a removal.
        list.RemoveAt(slot);
        Version++;
        return true;
    }

    /// <summary>
    /// Leaves the action unbound. ToJson writes that as an empty array, and LoadJson reads it back
    /// as unbound instead of restoring the defaults.
    /// </summary>
    public void Clear(GameAction action)
    {
        Slots(action).Clear();
        Version++;
    }

    /// <summary>The other actions that already read this input (same key and modifiers, button or axis half).</summary>
    public List<GameAction> ConflictsWith(Binding input, GameAction? except = null)
    {
        // Results come in enum order, each action at most once because the inner loop stops at its
        // first match. Defaults already overlap: asking about D with MoveX excepted returns Steer.
        var result = new List<GameAction>();
        foreach (var a in AllActions)
        {
            // With except left null this comparison is false for every action, so none is skipped.
            if (a == except) continue;
            foreach (var b in _slots[(int)a])
                if (b.SameInput(input)) { result.Add(a); break; }
        }
        return result;
    }

    public void ResetToDefaults()
    {
        foreach (var a in AllActions) FillDefaults(a, _slots[(int)a]);
        Version++;
    }

    public void ResetToDefaults(GameAction action)
    {
        FillDefaults(action, Slots(action));
        Version++;
    }

    public static Bindings Defaults()
    {
        var b = new Bindings();
        b.ResetToDefaults();
        // The reset above raised Version to 1; setting it back to 0 makes a fresh default table
        // count as unchanged.
        b.Version = 0;
        return b;
    }

    public Bindings Clone()
    {
        var c = new Bindings();
        // Binding is a value type, so AddRange copies the entries themselves and later edits to
        // either table do not reach the other. Version is not carried over; the clone starts at 0.
        for (int i = 0; i < _slots.Length; i++) c._slots[i].AddRange(_slots[i]);
        return c;
    }

    public void CopyFrom(Bindings other)
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i].Clear();
            _slots[i].AddRange(other._slots[i]);
        }
        // One step for the whole copy, even if the contents turn out equal. That is why FromJson
        // gives a table at Version 1 after a successful read and at 0 when it fell back to the
        // defaults.
        Version++;
    }

    // ------------------------------------------------------------------ defaults

    private static void FillDefaults(GameAction a, List<Binding> s)
    {
        // Clearing first lets the same method fill a new list or reset an edited one. An action
        // without a case below ends up unbound, so a new action that needs defaults needs a case.
        // The order of the Add calls is the slot order that Rebind and RemoveAt refer to.
        s.Clear();
        switch (a)
        {
            case GameAction.MoveX:
            case GameAction.Steer:
                s.Add(Binding.OfKey(Key.D)); s.Add(Binding.OfKey(Key.A, -1));
                s.Add(Binding.OfKey(Key.Right)); s.Add(Binding.OfKey(Key.Left, -1));
                // In OfAxis the second argument picks the half of the stick to read and the third
                // the way it pushes, so the left half needs -1 for both.
                s.Add(Binding.OfAxis(GamepadAxis.LeftX, +1)); s.Add(Binding.OfAxis(GamepadAxis.LeftX, -1, -1));
                break;
            case GameAction.MoveY:
                s.Add(Binding.OfKey(Key.W)); s.Add(Binding.OfKey(Key.S, -1));
                s.Add(Binding.OfKey(Key.Up)); s.Add(Binding.OfKey(Key.Down, -1));
                s.Add(Binding.OfAxis(GamepadAxis.LeftY, +1)); s.Add(Binding.OfAxis(GamepadAxis.LeftY, -1, -1));
                break;
            case GameAction.Throttle:
                s.Add(Binding.OfKey(Key.W)); s.Add(Binding.OfKey(Key.S, -1));
                s.Add(Binding.OfKey(Key.Up)); s.Add(Binding.OfKey(Key.Down, -1));
                // Triggers run only from 0 to 1, so both use the positive half, and the left one
                // gets direction -1 to push the throttle backwards.
                s.Add(Binding.OfAxis(GamepadAxis.RightTrigger, +1)); s.Add(Binding.OfAxis(GamepadAxis.LeftTrigger, +1, -1));
                break;
            case GameAction.Brake: s.Add(Binding.OfKey(Key.Space)); s.Add(Binding.OfPad(GamepadButton.RightShoulder)); break;
            case GameAction.Handbrake: s.Add(Binding.OfKey(Key.Q)); s.Add(Binding.OfPad(GamepadButton.LeftShoulder)); break;
            case GameAction.Interact: s.Add(Binding.OfKey(Key.E)); s.Add(Binding.OfPad(GamepadButton.A)); break;
            case GameAction.Horn: s.Add(Binding.OfKey(Key.H)); s.Add(Binding.OfPad(GamepadButton.X)); break;
            case GameAction.Camera: s.Add(Binding.OfKey(Key.C)); s.Add(Binding.OfPad(GamepadButton.Y)); break;
            case GameAction.CameraX:
                s.Add(Binding.OfAxis(GamepadAxis.RightX, +1)); s.Add(Binding.OfAxis(GamepadAxis.RightX, -1, -1));
                break;
            case GameAction.CameraY:
                s.Add(Binding.OfAxis(GamepadAxis.RightY, +1)); s.Add(Binding.OfAxis(GamepadAxis.RightY, -1, -1));
                break;
            case GameAction.ResetVehicle: s.Add(Binding.OfKey(Key.R)); s.Add(Binding.OfPad(GamepadButton.Back)); break;
            case GameAction.Pause: s.Add(Binding.OfKey(Key.Escape)); s.Add(Binding.OfPad(GamepadButton.Start)); break;
            case GameAction.Screenshot: s.Add(Binding.OfKey(Key.F12)); break;
            case GameAction.Fullscreen: s.Add(Binding.OfKey(Key.F11)); break;
            case GameAction.Confirm:
                s.Add(Binding.OfKey(Key.Enter)); s.Add(Binding.OfKey(Key.KeypadEnter)); s.Add(Binding.OfPad(GamepadButton.A));
                break;
            case GameAction.Back: s.Add(Binding.OfKey(Key.Escape)); s.Add(Binding.OfPad(GamepadButton.B)); break;
            case GameAction.UiUp:
                s.Add(Binding.OfKey(Key.Up)); s.Add(Binding.OfPad(GamepadButton.DPadUp)); s.Add(Binding.OfAxis(GamepadAxis.LeftY, +1));
                break;
            case GameAction.UiDown:
                // The -1 here selects the lower half of the stick; direction keeps its default of
                // +1, since button actions ignore it.
                s.Add(Binding.OfKey(Key.Down)); s.Add(Binding.OfPad(GamepadButton.DPadDown)); s.Add(Binding.OfAxis(GamepadAxis.LeftY, -1));
                break;
            case GameAction.UiLeft:
                s.Add(Binding.OfKey(Key.Left)); s.Add(Binding.OfPad(GamepadButton.DPadLeft)); s.Add(Binding.OfAxis(GamepadAxis.LeftX, -1));
                break;
            case GameAction.UiRight:
                s.Add(Binding.OfKey(Key.Right)); s.Add(Binding.OfPad(GamepadButton.DPadRight)); s.Add(Binding.OfAxis(GamepadAxis.LeftX, +1));
                break;
            case GameAction.UiNext: s.Add(Binding.OfKey(Key.Tab)); break;
            // Tab is also bound to UiNext, yet the two do not conflict, because SameInput compares
            // modifiers for keys.
            case GameAction.UiPrev: s.Add(Binding.OfKey(Key.Tab, 1, KeyModifiers.Shift)); break;
            case GameAction.RigEnable: s.Add(Binding.OfKey(Key.F)); break;
            case GameAction.RigForward: s.Add(Binding.OfKey(Key.T)); break;
            case GameAction.RigBack: s.Add(Binding.OfKey(Key.G)); break;
            case GameAction.BucketTilt: s.Add(Binding.OfKey(Key.B)); break;
            case GameAction.ArmUp: s.Add(Binding.OfKey(Key.U)); break;
            case GameAction.ArmDown: s.Add(Binding.OfKey(Key.J)); break;
            case GameAction.Skip:
                s.Add(Binding.OfKey(Key.Enter)); s.Add(Binding.OfKey(Key.KeypadEnter)); s.Add(Binding.OfPad(GamepadButton.A));
                break;
        }
    }

    // ------------------------------------------------------------------ JSON

    /// <summary>The whole table as JSON: <c>{"version":1,"bindings":{"MoveX":["Key:D","Key:A:-",...],...}}</c>.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so this inner block must close and flush it before the
        // stream is read below.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("bindings");
            foreach (var a in AllActions)
            {
                w.WriteStartArray(a.ToString());
                foreach (var b in _slots[(int)a]) w.WriteStringValue(b.ToString());
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads a stored table. Never throws: an unreadable string gives the defaults, an
    /// unknown action or input name is skipped, and an action the string does not mention keeps
    /// its default (so actions added in later versions arrive bound). Each problem is logged.</summary>
    public static Bindings FromJson(string? json, Log? log = null)
    {
        // Starting from the defaults is what leaves actions missing from the text bound.
        var b = Defaults();
        b.LoadJson(json, log);
        return b;
    }

    /// <summary>Applies a stored table over the current one; returns false, leaving the table as
    /// it was, when nothing could be read.</summary>
    public bool LoadJson(string? json, Log? log = null)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            log?.Info("no stored key bindings; using the defaults");
            return false;
        }
        var problems = new ProblemLog(log);
        var work = Clone();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("bindings", out var table) || table.ValueKind != JsonValueKind.Object)
            {
                log?.Warning("stored key bindings have no \"bindings\" table; keeping the current ones");
                return false;
            }
            // A missing version, or one no higher than the current format, passes without a note.
            if (root.TryGetProperty("version", out var v) && (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int ver) || ver > FormatVersion))
                problems.Note($"stored key bindings have version {v}, newer than {FormatVersion}; reading what is known");

            foreach (var prop in table.EnumerateObject())
            {
                // Names must match the enum exactly, so "movex" or "3" is skipped.
                if (!Binding.TryName(prop.Name, out GameAction action))
                {
                    problems.Note($"unknown action '{Clip(prop.Name)}' in stored key bindings skipped");
                    continue;
                }
                if (prop.Value.ValueKind != JsonValueKind.Array)
                {
                    problems.Note($"bindings of {action} are not a list; keeping its defaults");
                    continue;
                }
                var fresh = new List<Binding>();
                foreach (var item in prop.Value.EnumerateArray())
                {
                    string? text = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
                    if (!Binding.TryParse(text, out var binding))
                    {
                        problems.Note($"unknown input '{Clip(text ?? item.ToString())}' for {action} skipped");
                        continue;
                    }
                    // Checked before the limit, so repeats use up no slot and log nothing.
                    // Direction counts as well: Key:A and Key:A:- are both kept.
                    if (fresh.Exists(x => x.SameInput(binding) && x.Direction == binding.Direction)) continue;
                    if (fresh.Count >= MaxSlotsPerAction)
                    {
                        problems.Note($"more than {MaxSlotsPerAction} bindings for {action}; the rest skipped");
                        break;
                    }
                    fresh.Add(binding);
                }
                var list = work._slots[(int)action];
                // A stored array replaces the action's whole list instead of adding to it, and if
                // an action name appears twice the last array wins.
                list.Clear();
                list.AddRange(fresh);
            }
            CopyFrom(work);
            problems.Flush();
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            log?.Warning($"stored key bindings cannot be read ({e.GetType().Name}: {Clip(e.Message)}); keeping the current ones");
            return false;
        }
    }

    /// <summary>
    /// Keeps text from a damaged file from flooding the log: at most 40 characters plus the
    /// ellipsis.
    /// </summary>
    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>A damaged file can hold thousands of bad entries; the log gets the first few and a count.</summary>
    private sealed class ProblemLog(Log? log)
    {
        private const int Shown = 8;
        private int _count;

        public void Note(string message)
        {
            // The count goes on rising past the limit so that Flush can report the rest: 11
            // problems give 8 warnings and then "3 more".
            if (++_count <= Shown) log?.Warning(message);
        }

        public void Flush()
        {
            if (_count > Shown) log?.Warning($"{_count - Shown} more problems in stored key bindings not shown");
        }
    }
}
