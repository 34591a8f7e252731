/*
 * Lists the bindings by group and runs the wait for a new one. Build makes a slot per row and
 * kind, and a click on it enters BeginCapture, which sets Capturing. From then on Update, called
 * each frame, looks for an answer, hands it to ControlRows.Assign and leaves through EndCapture.
 * RefreshSlots repaints the slots from the input system's live bindings, so it has to follow a
 * change to the bindings or to Capturing. While a slot waits, settings.CapturingInput is true, and
 * it must be lowered however the wait ends.
 */
using FieldDay.Platform.UI;
using static FieldDay.Platform.Settings.SettingsRows;
using static FieldDay.Platform.UI.UiTheme;

namespace FieldDay.Platform.Settings;

/// <summary>One key or pad slot of a row on the controls page.</summary>
internal sealed class BindingSlot
{
    public required ControlRow Row;
    public required SlotKind Kind;
    public required Button Button;
    public required Label Caption;
    /// <summary>
    /// The button's own background image, which RefreshSlots turns gold while the slot waits.
    /// </summary>
    public required Image Fill;
}

/// <summary>
/// The bindings, a group (driving, on foot, menus) at a time: two key slots and a pad slot per
/// row, clashes in red beside the row, and the wait for the next key or button once a slot is
/// chosen. Bindings change at once and are saved when the screen closes.
/// </summary>
internal sealed class ControlsPage(SettingsService settings, Engine engine) : ISettingsPage
{
    public string Title => "Controls";

    public Button[] GroupButtons = null!;
    public GameObject[] GroupPages = null!;
    public readonly List<BindingSlot> Slots = new();
    /// <summary>
    /// The red clash label of each row, shared by its three slots.
    /// </summary>
    private readonly Dictionary<ControlRow, Label> _rowNotes = new();
    public Button ResetControls = null!;
    public Label Status = null!;

    public ControlGroup Group { get; private set; }

    /// <summary>The slot waiting for a key or button, if any.</summary>
    public BindingSlot? Capturing { get; private set; }
    /// <summary>
    /// The frame in which the wait began; Update accepts no answer during it.
    /// </summary>
    private long _captureFrame;

    private Bindings Bindings => InputSystem.Of(engine).Bindings;

    public void Build(UiRect s, Canvas screen)
    {
        var groups = Enum.GetValues<ControlGroup>();
        // Matched to the groups by position, so a new ControlGroup value needs a caption at the
        // same index here; with too few, the loop below throws.
        string[] names = ["Driving", "Machines", "On foot", "Menus"];
        GroupButtons = new Button[groups.Length];
        GroupPages = new GameObject[groups.Length];
        for (int i = 0; i < groups.Length; i++)
        {
            // A copy for the click handler: the loop has a single i, which equals groups.Length by
            // the time a button is clicked.
            var g = groups[i];
            GroupButtons[i] = Choice(s, "Group " + names[i], names[i], r => r.Place(UiAnchor.TopLeft, new(28 + (int)g * 196, 20), new(184, 44)));
            GroupButtons[i].OnClick += () => ShowGroup(g);
        }

        var header = Ui.CreateRect(s, "Header");
        Head(header, "Action", 28, 230);
        Head(header, "Key", 266, 150);
        Head(header, "Other key", 424, 150);
        Head(header, "Gamepad", 582, 190);

        for (int i = 0; i < groups.Length; i++)
        {
            var page = Ui.CreateRect(s, "Page " + names[i]);
            GroupPages[i] = page;
            var pr = page.GetComponent<UiRect>()!;
            int n = 0;
            foreach (var row in ControlRows.In(groups[i]))
            {
                // Rows are 34 apart, so the third is at 184. Eleven fit above the status line at
                // 490: the eleventh starts at 456 and ends at 486.
                float y = 116 + n++ * 34;
                var name = Ui.CreateLabel(pr, row.Label, row.Label, 20, r => r.Place(UiAnchor.TopLeft, new(28, y), new(230, 30)));
                name.Alignment = TextAlign.Left;
                AddSlot(pr, row, SlotKind.Key, 266, 150, y);
                AddSlot(pr, row, SlotKind.AltKey, 424, 150, y);
                AddSlot(pr, row, SlotKind.Pad, 582, 190, y);
                var note = Ui.CreateLabel(pr, row.Label + " Clash", "", 16, r => r.Place(UiAnchor.TopLeft, new(780, y), new(130, 30)));
                note.Color = Red;
                note.Alignment = TextAlign.Left;
                note.Wrap = false;
                note.ClipToRect = true;
                _rowNotes[row] = note;
            }
        }

        Status = Note(s, "Status", "", 20, r => r.Place(UiAnchor.TopLeft, new(28, 490), new(880, 30)));

        // Placed on the screen rather than the page's area, so hiding the area doesn't hide it;
        // Shown switches it instead.
        ResetControls = Ui.CreateButton(screen, "Reset Controls", "Reset to defaults", r => r.Place(UiAnchor.BottomRight, new(-48, -24), new(280, 60)), Gold, Ink, 24);
        ResetControls.OnClick += ResetBindings;

        // Comes last because it indexes GroupPages and GroupButtons, and it hides the pages of the
        // other groups.
        ShowGroup(ControlGroup.Driving);

        static void Head(GameObject parent, string text, float x, float w)
            => Note(parent.GetComponent<UiRect>()!, "Head " + text, text, 18, r => r.Place(UiAnchor.TopLeft, new(x, 80), new(w, 28)));
    }

    private void AddSlot(UiRect page, ControlRow row, SlotKind kind, float x, float width, float y)
    {
        // The button is 8 narrower than its column: the key button covers 266 to 408, leaving 16
        // before the next column at 424.
        var b = Ui.CreateButton(page, $"{row.Label} {kind}", "", r => r.Place(UiAnchor.TopLeft, new(x, y), new(width - 8, 30)), Slot);
        var img = b.GetComponent<Image>()!;
        img.CornerRadius = 6;
        var caption = Ui.CreateLabel(b, "Text", "", 18, r => r.Stretch(8, 0, 8, 0));
        caption.Wrap = false;
        caption.ClipToRect = true;
        var slot = new BindingSlot { Row = row, Kind = kind, Button = b, Caption = caption, Fill = img };
        b.OnClick += () => BeginCapture(slot);
        Slots.Add(slot);
    }

    public void ShowGroup(ControlGroup group)
    {
        // A wait belongs to a slot on the page being left, so it ends before the pages switch.
        EndCapture(null);
        Group = group;
        for (int i = 0; i < GroupPages.Length; i++)
        {
            // Compares an array position with an enum value, which works only while ControlGroup's
            // values run 0, 1, 2 and so on without gaps.
            GroupPages[i].SetActive(i == (int)group);
            Highlight(GroupButtons[i], i == (int)group);
        }
    }

    public void Shown(bool shown)
    {
        // Ends a wait both on arriving and on leaving, so a hidden page can't go on taking input.
        EndCapture(null);
        ResetControls.GameObject.SetActive(shown);
    }

    /// <summary>
    /// The settings passed in are not used: the bindings are read from the input system.
    /// </summary>
    public void Refresh(GameSettings current) => RefreshSlots();

    private void RefreshSlots()
    {
        var bindings = Bindings;
        // Cleared first because a note is filled below only while empty; otherwise an old clash
        // would stay and block a new one.
        foreach (var note in _rowNotes.Values) note.Text = "";
        // Covers the slots on hidden group pages too, so ShowGroup has only to switch pages.
        foreach (var slot in Slots)
        {
            if (slot == Capturing)
            {
                slot.Caption.Text = slot.Kind == SlotKind.Pad ? "press a button…" : "press a key…";
                slot.Caption.Color = Ink;
                slot.Fill.Color = Gold;
                continue;
            }
            slot.Fill.Color = Slot;
            var b = ControlRows.BindingAt(bindings, slot.Row, slot.Kind);
            if (b == null)
            {
                slot.Caption.Text = "—";
                slot.Caption.Color = Muted;
                continue;
            }
            slot.Caption.Text = BindingNames.Of(b.Value);
            var clashes = ControlRows.ConflictsOf(bindings, slot.Row, b.Value);
            slot.Caption.Color = clashes.Count > 0 ? Red : Rgba.White;
            // A row has one note for three slots, so the first clashing slot, in the order key,
            // other key, pad, fills it. Three clashes show the first one's label followed by "+2".
            if (clashes.Count > 0 && _rowNotes.TryGetValue(slot.Row, out var note) && note.Text.Length == 0)
                note.Text = "= " + clashes[0].Label + (clashes.Count > 1 ? $" +{clashes.Count - 1}" : "");
        }
    }

    private void ResetBindings()
    {
        // The wait ends before the bindings change, and with null, since this method writes its
        // own status below.
        EndCapture(null);
        Bindings.ResetToDefaults();
        settings.CommitBindings();
        Status.Text = "Every control is back to its default.";
        Status.Color = Muted;
        RefreshSlots();
    }

    // ------------------------------------------------------------------ waiting for a key

    public void BeginCapture(BindingSlot slot)
    {
        if (Capturing != null) return; // the Enter that binds must not restart the wait
        Capturing = slot;
        _captureFrame = engine.Time.FrameCount;
        settings.CapturingInput = true;
        Status.Text = slot.Kind == SlotKind.Pad
            ? $"Press a gamepad button or push a stick for \"{slot.Row.Label}\".   Esc cancels."
            : $"Press a key for \"{slot.Row.Label}\".   Esc cancels.";
        Status.Color = Cream;
        RefreshSlots();
    }

    private void EndCapture(string? status, bool clash = false)
    {
        // Makes the call harmless when nothing waits, as in ShowGroup and Shown.
        if (Capturing == null) return;
        // Cleared before RefreshSlots runs, or the slot would be painted as still waiting.
        Capturing = null;
        settings.CapturingInput = false;
        if (status != null)
        {
            Status.Text = status;
            Status.Color = clash ? Red : Muted;
        }
        RefreshSlots();
    }

    public bool Update()
    {
        // False leaves Esc and pad B to the screen. The paths below return true, even in the frame
        // that ends the wait, so the Esc that cancels does not also close the screen.
        if (Capturing is not { } slot) return false;
        var input = InputSystem.Of(engine);
        // An arrow key pressed as the answer has already moved the selection at frame start; it stays on the slot.
        UiSystem.Of(engine).Select(slot.Button);
        // The press that started the wait (Enter on the slot) is not the answer.
        if (engine.Time.FrameCount == _captureFrame) return true;
        // Tested before TryCaptureBinding, so Esc cancels and can't become a binding here.
        if (input.KeyPressed(Key.Escape))
        {
            EndCapture("Cancelled; the binding is unchanged.");
            return true;
        }
        if (!input.TryCaptureBinding(out var got)) return true;
        // Pad B cancels only when a key is awaited; for a pad slot it is a valid answer.
        bool padCancel = slot.Kind != SlotKind.Pad && got is { Kind: BindingKind.PadButton, Code: (int)GamepadButton.B };
        // A left click cancels the wait for either kind of slot.
        bool clickAway = got is { Kind: BindingKind.Mouse, Code: (int)MouseButton.Left };
        if (padCancel || clickAway)
        {
            EndCapture("Cancelled; the binding is unchanged.");
            return true;
        }
        if (!ControlRows.Assign(Bindings, slot.Row, slot.Kind, got)) return true; // wrong kind of input: keep waiting
        settings.CommitBindings();
        // Looked up after Assign, so a clash is reported but not refused: the new binding stays,
        // with a red status.
        var clashes = ControlRows.ConflictsOf(Bindings, slot.Row, got);
        EndCapture(clashes.Count == 0
                ? $"\"{slot.Row.Label}\" is now {BindingNames.Of(got)}."
                : $"{BindingNames.Of(got)} is also used for {string.Join(", ", clashes.Select(c => $"\"{c.Label}\""))}.",
            clash: clashes.Count > 0);
        return true;
    }

    public void Closing()
    {
        // Lowers only the shared flag; EndCapture would also repaint the slots of a screen that is
        // going away.
        if (Capturing != null) settings.CapturingInput = false;
    }
}
