/*
 * Shows the desktop settings screen and keeps its controls in step with the settings and key
 * bindings. SettingsScreen holds at most one SettingsView at a time: Show takes down the old view
 * and has Build create the canvas, all six sections and their handlers, while Hide removes it.
 * Control handlers do not repaint what they change; they send new values to the SettingsService,
 * whose Changed event brings the view back through Refresh. Rebinding is a small state machine
 * around Capturing: BeginCapture starts the wait, Update looks for the answer each frame, and
 * EndCapture finishes it and clears the service's CapturingInput flag.
 */
using FieldDay.Platform;
using FieldDay.Platform.UI;
using static FieldDay.Platform.UI.UiTheme;

namespace FieldDay.Desktop.Settings;

/// <summary>The size of the monitor the window is on, in screen coordinates.</summary>
public readonly record struct DisplaySize(int Width, int Height);

/// <summary>
/// The desktop's settings screen: a full-window layer (sort order 50) built over whatever scene
/// is current when the game opens it, and taken down when it closes. It is made of the platform's
/// UI controls only, so it runs headless too; the window tells it the monitor size.
/// </summary>
internal sealed class SettingsScreen : ISettingsScreen
{
    public const int SortOrder = 50;

    private readonly Engine _engine;
    /// <summary>
    /// Asked again at each Show rather than stored as a size, so a window moved to another monitor
    /// gets the right list the next time the screen opens.
    /// </summary>
    private readonly Func<DisplaySize> _monitor;

    public SettingsScreen(Engine engine, Func<DisplaySize> monitor)
    {
        _engine = engine;
        _monitor = monitor;
    }

    /// <summary>The screen while it is up.</summary>
    public SettingsView? View { get; private set; }

    /// <summary>
    /// Takes down a view that is still up first; otherwise two canvases would be stacked at the
    /// same sort order and both would listen to the settings.
    /// </summary>
    public void Show(SettingsService settings)
    {
        View?.TakeDown();
        View = SettingsView.Build(_engine, settings, _monitor());
    }

    /// <summary>
    /// Does nothing harmful when no view is up. Dropping the reference matters because a view that
    /// was taken down cannot be shown again; Show builds a new one.
    /// </summary>
    public void Hide()
    {
        View?.TakeDown();
        View = null;
    }

    /// <summary>Window sizes to offer: the common ones that fit on the monitor, and the current
    /// size if it is not one of them, smallest first.</summary>
    public static List<(int Width, int Height)> WindowSizes(DisplaySize monitor, int currentWidth, int currentHeight)
    {
        (int, int)[] common =
        [
            (960, 540), (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3200, 1800), (3840, 2160),
        ];
        // With a 1366 × 768 monitor the first four common sizes pass. A current size of 1100 × 700
        // is then added and sorted between 1024 × 576 and 1280 × 720.
        var list = new List<(int Width, int Height)>();
        // A monitor width or height of zero or less counts as unknown, and then no common size is
        // filtered out. A size equal to the monitor's still fits.
        foreach (var (w, h) in common)
            if (monitor.Width <= 0 || monitor.Height <= 0 || (w <= monitor.Width && h <= monitor.Height)) list.Add((w, h));
        // On a monitor smaller than 960 × 540 nothing passes the filter, so the smallest common
        // size is offered anyway.
        if (list.Count == 0) list.Add(common[0]);
        // The current size is added even when it is larger than the monitor. Refresh and StepSize
        // depend on this: they look it up with IndexOf and never get -1.
        if (!list.Contains((currentWidth, currentHeight))) list.Add((currentWidth, currentHeight));
        // Ordered by area, not by width, so "smaller" and "larger" mean fewer and more pixels. Two
        // different sizes of equal area may come out in either order.
        list.Sort((a, b) => (a.Width * a.Height).CompareTo(b.Width * b.Height));
        return list;
    }
}

/// <summary>One key or pad slot of a row on the controls page.</summary>
internal sealed class BindingSlot
{
    /// <summary>
    /// Row and Kind together name the place in the bindings that this slot reads and writes; the
    /// remaining fields are the controls that RefreshSlots repaints.
    /// </summary>
    public required ControlRow Row;
    public required SlotKind Kind;
    public required Button Button;
    public required Label Caption;
    public required Image Fill;
}

/// <summary>The settings screen's controls and its per-frame work: Back, and waiting for a key to bind.</summary>
internal sealed class SettingsView : Behaviour
{
    public static readonly string[] SectionNames = ["Audio", "Controls", "Display", "Camera", "Game", "Graphics"];
    /// <summary>
    /// Indexes into SectionNames, Tabs and Sections alike. Each constant must equal its name's
    /// position in SectionNames, or a section would be built under another one's tab; a new section
    /// needs a name, a constant and a Build call in BuildAll.
    /// </summary>
    public const int Audio = 0, Controls = 1, Display = 2, CameraSection = 3, GameSection = 4, Graphics = 5;

    private SettingsService _settings = null!;
    /// <summary>
    /// The delegate given to Changed, kept because unsubscribing needs the same instance. Null
    /// means the view is not subscribed.
    /// </summary>
    private Action<GameSettings>? _onChanged;
    /// <summary>
    /// Fixed for the life of the view, so the sizes that Refresh and StepSize work out agree with
    /// each other.
    /// </summary>
    private DisplaySize _monitor;

    public Canvas Canvas = null!;
    public Button[] Tabs = null!;
    public GameObject[] Sections = null!;
    public Button Back = null!;
    public Button ResetControls = null!;
    public Label Status = null!;

    public Slider Master = null!, Music = null!, Effects = null!, Voice = null!;
    private Label _masterValue = null!, _musicValue = null!, _effectsValue = null!, _voiceValue = null!;

    public Button[] GroupButtons = null!;
    public GameObject[] GroupPages = null!;
    /// <summary>
    /// Holds the slots of all groups, hidden ones included, so RefreshSlots repaints pages that are
    /// not showing and ShowGroup only has to switch them on.
    /// </summary>
    public readonly List<BindingSlot> Slots = new();
    /// <summary>
    /// The clash label at the end of each row, shared by the row's three slots.
    /// </summary>
    private readonly Dictionary<ControlRow, Label> _rowNotes = new();

    public Button SizeDown = null!, SizeUp = null!;
    public Label SizeValue = null!;
    public Toggle Fullscreen = null!, Vsync = null!;
    public Button[] FpsButtons = null!;

    public Slider Sensitivity = null!;
    private Label _sensitivityValue = null!;
    public Toggle InvertY = null!;

    public Button[] SubtitleButtons = null!;
    public Label SubtitleSample = null!;
    public Toggle PauseOnFocusLoss = null!, AdPlaceholders = null!;

    public Button[] PresetButtons = null!, ShadowButtons = null!, ViewButtons = null!;
    public Slider RenderScale = null!, CropDensity = null!;
    private Label _renderScaleValue = null!, _cropDensityValue = null!;
    public Label QualityNow = null!;

    public int Section { get; private set; }
    public ControlGroup Group { get; private set; }

    /// <summary>The slot waiting for a key or button, if any.</summary>
    public BindingSlot? Capturing { get; private set; }
    /// <summary>
    /// The frame in which BeginCapture ran; Update accepts no answer during that frame.
    /// </summary>
    private long _captureFrame;

    private Bindings Bindings => InputSystem.Of(Engine).Bindings;

    // ------------------------------------------------------------------ building

    public static SettingsView Build(Engine e, SettingsService settings, DisplaySize monitor)
    {
        SettingsView view;
        using (e.Batch())
        {
            // The view is a component on the canvas's own object, so destroying that object
            // removes the view and its controls together.
            var canvas = Ui.CreateCanvas(e, "Settings Screen", SettingsScreen.SortOrder);
            view = canvas.GameObject.AddComponent<SettingsView>();
            // The settings and monitor must be in place before BuildAll and Refresh, since
            // AddComponent creates the view without them.
            view._settings = settings;
            view._monitor = monitor;
            view.Canvas = canvas;
            view.BuildAll();
        }
        // Subscribed only once the controls exist, because Refresh touches nearly all of them and
        // would fail on a null field.
        view._onChanged = _ => view.Refresh();
        settings.Changed += view._onChanged;
        // All sections and group pages are created on top of one another; these two calls leave
        // one of each active. Refresh then replaces the placeholder values the controls were
        // created with.
        view.ShowSection(Audio);
        view.ShowGroup(ControlGroup.Driving);
        view.Refresh();
        UiSystem.Of(e).Select(view.Tabs[Audio]);
        return view;
    }

    private void BuildAll()
    {
        var c = Canvas;
        Ui.CreatePanel(c, "Backdrop", Backdrop);
        var title = Ui.CreateLabel(c, "Title", "Settings", 44, r => r.Place(UiAnchor.TopLeft, new(48, 26), new(400, 60)));
        title.Color = Cream;
        title.Alignment = TextAlign.Left;

        Tabs = new Button[SectionNames.Length];
        for (int i = 0; i < Tabs.Length; i++)
        {
            // A for loop shares one i among all its lambdas. Without this copy each tab would call
            // ShowSection(6) after the loop, which is out of range and does nothing.
            int k = i;
            Tabs[i] = Ui.CreateButton(c, "Tab " + SectionNames[i], SectionNames[i], r => r.Place(UiAnchor.TopLeft, new(48, 110 + k * 64), new(220, 52)), Slate, Rgba.White, 24);
            Tabs[i].OnClick += () => ShowSection(k);
        }
        c.FirstSelected = Tabs[0];

        var card = Ui.CreatePanel(c, "Card", ScreenCard, r => r.Place(UiAnchor.TopLeft, new(300, 100), new(932, 530)));
        card.CornerRadius = 18;
        Sections = new GameObject[SectionNames.Length];
        // The section rectangles share the card as parent and overlap, so ShowSection must keep
        // exactly one of them active.
        for (int i = 0; i < Sections.Length; i++) Sections[i] = Ui.CreateRect(card, SectionNames[i]);

        BuildAudio(Sections[Audio].GetComponent<UiRect>()!);
        BuildControls(Sections[Controls].GetComponent<UiRect>()!);
        BuildDisplay(Sections[Display].GetComponent<UiRect>()!);
        BuildCamera(Sections[CameraSection].GetComponent<UiRect>()!);
        BuildGame(Sections[GameSection].GetComponent<UiRect>()!);
        BuildGraphics(Sections[Graphics].GetComponent<UiRect>()!);

        Back = Ui.CreateButton(c, "Back", "Back", r => r.Place(UiAnchor.BottomLeft, new(48, -24), new(220, 60)), Green, Rgba.White, 28);
        // Only asks the service to close; the view does not take itself down here.
        Back.OnClick += () => _settings.Close();
        var hint = Ui.CreateLabel(c, "Hint", "Esc or B: back      Arrows: move      Enter or A: choose", 20,
            r => r.Place(UiAnchor.BottomLeft, new(300, -38), new(620, 30)));
        hint.Color = Muted;
        hint.Alignment = TextAlign.Left;
        ResetControls = Ui.CreateButton(c, "Reset Controls", "Reset to defaults", r => r.Place(UiAnchor.BottomRight, new(-48, -24), new(280, 60)), Gold, Ink, 24);
        ResetControls.OnClick += ResetBindings;
    }

    private static Label RowLabel(Component parent, string name, string text, float x, float y, float width = 260)
    {
        var l = Ui.CreateLabel(parent, name, text, 26, r => r.Place(UiAnchor.TopLeft, new(x, y), new(width, 44)));
        l.Alignment = TextAlign.Left;
        return l;
    }

    private static Label ValueLabel(Component parent, string name, float y)
    {
        var l = Ui.CreateLabel(parent, name, "", 26, r => r.Place(UiAnchor.TopLeft, new(760, y), new(130, 44)));
        l.Alignment = TextAlign.Right;
        l.Color = Cream;
        return l;
    }

    /// <summary>
    /// The extra 8 centres the 28-high slider in a 44-high row. The slider starts at min and shows
    /// the real value only after Refresh. The step applies to keyboard changes, so a drag can
    /// produce values in between, and callers that need round numbers round them in their handlers.
    /// </summary>
    private static Slider RowSlider(Component parent, string name, float y, float min, float max, float step)
    {
        var s = Ui.CreateSlider(parent, name, min, max, min, r => r.Place(UiAnchor.TopLeft, new(300, y + 8), new(440, 28)));
        s.KeyboardStep = step;
        return s;
    }

    /// <summary>
    /// Starts off whatever the setting is; Refresh puts in the real state without raising the
    /// change event.
    /// </summary>
    private static Toggle RowToggle(Component parent, string name, string caption, float y)
    {
        var t = Ui.CreateToggle(parent, name, caption, false, r => r.Place(UiAnchor.TopLeft, new(28, y), new(620, 40)));
        return t;
    }

    /// <summary>
    /// Each handler replaces one field of the current settings through Update and leaves the others
    /// as they are. The percentage beside the slider is not written here; it follows when Changed
    /// leads to Refresh.
    /// </summary>
    private void BuildAudio(UiRect s)
    {
        (Master, _masterValue) = Volume(s, "Master volume", 0, v => _settings.Update(x => x with { MasterVolume = v }));
        (Music, _musicValue) = Volume(s, "Music", 1, v => _settings.Update(x => x with { MusicVolume = v }));
        (Effects, _effectsValue) = Volume(s, "Effects", 2, v => _settings.Update(x => x with { EffectsVolume = v }));
        (Voice, _voiceValue) = Volume(s, "Voices", 3, v => _settings.Update(x => x with { VoiceVolume = v }));
    }

    private static (Slider, Label) Volume(UiRect s, string caption, int row, Action<float> set)
    {
        // Rows are 84 apart, so Music (row 1) sits at 124 and Voices (row 3) at 292.
        float y = 40 + row * 84;
        RowLabel(s, caption + " Label", caption, 28, y);
        var slider = RowSlider(s, caption, y, 0f, 1f, 0.05f);
        var value = ValueLabel(s, caption + " Value", y);
        slider.OnValueChanged += set;
        return (slider, value);
    }

    private void BuildControls(UiRect s)
    {
        var groups = Enum.GetValues<ControlGroup>();
        // Matched to the enum values by position, so it needs a name for each ControlGroup in the
        // same order; a group without one would throw an index error here.
        string[] names = ["Driving", "On foot", "Menus"];
        GroupButtons = new Button[groups.Length];
        GroupPages = new GameObject[groups.Length];
        for (int i = 0; i < groups.Length; i++)
        {
            var g = groups[i];
            // Placed by the enum's number, giving x = 28, 224 and 420 for values 0, 1 and 2.
            // ShowGroup also compares that number with the array index, so the ControlGroup values
            // must run from 0 without gaps.
            GroupButtons[i] = Ui.CreateButton(s, "Group " + names[i], names[i], r => r.Place(UiAnchor.TopLeft, new(28 + (int)g * 196, 20), new(184, 44)), Slate, Rgba.White, 22);
            GroupButtons[i].OnClick += () => ShowGroup(g);
        }

        // The column heads belong to the section and not to a page, so they stay in place when the
        // group changes.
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
                // Rows start at 116 and are 34 apart. Eleven fit: the last is at 456 and ends at
                // 486, just above the status line at 490. A twelfth would be drawn over that line.
                float y = 116 + n++ * 34;
                var name = Ui.CreateLabel(pr, row.Label, row.Label, 20, r => r.Place(UiAnchor.TopLeft, new(28, y), new(230, 30)));
                name.Alignment = TextAlign.Left;
                AddSlot(pr, row, SlotKind.Key, 266, 150, y);
                AddSlot(pr, row, SlotKind.AltKey, 424, 150, y);
                AddSlot(pr, row, SlotKind.Pad, 582, 190, y);
                var note = Ui.CreateLabel(pr, row.Label + " Clash", "", 16, r => r.Place(UiAnchor.TopLeft, new(780, y), new(130, 30)));
                note.Color = Red;
                note.Alignment = TextAlign.Left;
                // The note has only 130 units at the right edge of the card, so a long clash text
                // is cut off instead of wrapping into the next row.
                note.Wrap = false;
                note.ClipToRect = true;
                _rowNotes[row] = note;
            }
        }

        Status = Ui.CreateLabel(s, "Status", "", 20, r => r.Place(UiAnchor.TopLeft, new(28, 490), new(880, 30)));
        Status.Alignment = TextAlign.Left;
        Status.Color = Muted;

        static void Head(GameObject parent, string text, float x, float w)
        {
            var l = Ui.CreateLabel(parent.GetComponent<UiRect>()!, "Head " + text, text, 18, r => r.Place(UiAnchor.TopLeft, new(x, 80), new(w, 28)));
            l.Alignment = TextAlign.Left;
            l.Color = Muted;
        }
    }

    private void AddSlot(UiRect page, ControlRow row, SlotKind kind, float x, float width, float y)
    {
        // The button is 8 narrower than its column. With the columns used here that leaves 16
        // between buttons: the Key button runs from 266 to 408 and the next one starts at 424.
        var b = Ui.CreateButton(page, $"{row.Label} {kind}", "", r => r.Place(UiAnchor.TopLeft, new(x, y), new(width - 8, 30)), Slot);
        var img = b.GetComponent<Image>()!;
        img.CornerRadius = 6;
        var caption = Ui.CreateLabel(b, "Text", "", 18, r => r.Stretch(8, 0, 8, 0));
        caption.Wrap = false;
        caption.ClipToRect = true;
        // One object is shared by the click handler and the Slots list; RefreshSlots finds the
        // waiting slot by comparing it with Capturing by reference, so it must not be rebuilt for
        // each click.
        var slot = new BindingSlot { Row = row, Kind = kind, Button = b, Caption = caption, Fill = img };
        b.OnClick += () => BeginCapture(slot);
        Slots.Add(slot);
    }

    private void BuildDisplay(UiRect s)
    {
        RowLabel(s, "Window size Label", "Window size", 28, 36);
        SizeDown = Ui.CreateButton(s, "Smaller", "<", r => r.Place(UiAnchor.TopLeft, new(300, 36), new(52, 44)), Slate, Rgba.White, 26);
        SizeValue = Ui.CreateLabel(s, "Window size", "", 26, r => r.Place(UiAnchor.TopLeft, new(360, 36), new(190, 44)));
        SizeValue.Color = Cream;
        SizeUp = Ui.CreateButton(s, "Larger", ">", r => r.Place(UiAnchor.TopLeft, new(558, 36), new(52, 44)), Slate, Rgba.White, 26);
        SizeDown.OnClick += () => StepSize(-1);
        SizeUp.OnClick += () => StepSize(+1);
        var note = Ui.CreateLabel(s, "Window size Note", "used when not fullscreen", 18, r => r.Place(UiAnchor.TopLeft, new(628, 40), new(280, 36)));
        note.Color = Muted;
        note.Alignment = TextAlign.Left;

        Fullscreen = RowToggle(s, "Fullscreen", "Fullscreen (F11)", 112);
        Fullscreen.OnValueChanged += on => _settings.Update(x => x with { Fullscreen = on });
        Vsync = RowToggle(s, "Vsync", "Vertical sync (no tearing)", 172);
        Vsync.OnValueChanged += on => _settings.Update(x => x with { Vsync = on });

        RowLabel(s, "Frame cap Label", "Frame-rate cap", 28, 244);
        // The buttons follow the order of FpsCaps, and Refresh compares by the same index when it
        // highlights the chosen one. A cap of 0 is shown as "None".
        var caps = GameSettings.FpsCaps;
        FpsButtons = new Button[caps.Count];
        for (int i = 0; i < caps.Count; i++)
        {
            int cap = caps[i], k = i;
            FpsButtons[i] = Ui.CreateButton(s, "Cap " + cap, cap == 0 ? "None" : cap.ToString(System.Globalization.CultureInfo.InvariantCulture),
                r => r.Place(UiAnchor.TopLeft, new(300 + k * 104, 244), new(96, 44)), Slate, Rgba.White, 22);
            FpsButtons[i].OnClick += () => _settings.Update(x => x with { FpsCap = cap });
        }
    }

    private void BuildCamera(UiRect s)
    {
        RowLabel(s, "Sensitivity Label", "Look sensitivity", 28, 40);
        Sensitivity = RowSlider(s, "Sensitivity", 40, GameSettings.MinCameraSensitivity, GameSettings.MaxCameraSensitivity, 0.05f);
        _sensitivityValue = ValueLabel(s, "Sensitivity Value", 40);
        // Rounds to the nearest 0.05 so that dragging gives the same kind of values as the
        // keyboard step: 1.13 × 20 = 22.6, which rounds to 23 and gives 1.15.
        Sensitivity.OnValueChanged += v => _settings.Update(x => x with { CameraSensitivity = MathF.Round(v * 20f) / 20f });
        InvertY = RowToggle(s, "Invert", "Invert vertical look", 124);
        InvertY.OnValueChanged += on => _settings.Update(x => x with { InvertCameraY = on });
        var note = Ui.CreateLabel(s, "Camera Note", "For the right stick, and the mouse while its right button is held.", 20,
            r => r.Place(UiAnchor.TopLeft, new(28, 190), new(860, 32)));
        note.Color = Muted;
        note.Alignment = TextAlign.Left;
    }

    private void BuildGame(UiRect s)
    {
        RowLabel(s, "Subtitles Label", "Subtitle size", 28, 36);
        // Refresh calls Enum.GetValues again and pairs the result with the buttons by index, so
        // the buttons must stay in that order.
        var sizes = Enum.GetValues<SubtitleSize>();
        SubtitleButtons = new Button[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            var size = sizes[i];
            int k = i;
            SubtitleButtons[i] = Ui.CreateButton(s, "Subtitles " + size, size.ToString(), r => r.Place(UiAnchor.TopLeft, new(300 + k * 150, 36), new(140, 44)), Slate, Rgba.White, 22);
            SubtitleButtons[i].OnClick += () => _settings.Update(x => x with { SubtitleSize = size });
        }
        var sample = Ui.CreatePanel(s, "Subtitle Sample Panel", SubtitlePanel, r => r.Place(UiAnchor.TopLeft, new(28, 96), new(876, 76)));
        sample.CornerRadius = 14;
        sample.BlocksPointer = false;
        // 34 is the size at a subtitle scale of 1. Refresh multiplies the same number by the
        // current scale, so the two must be changed together.
        SubtitleSample = Ui.CreateLabel(sample, "Subtitle Sample", "\"The hay will not bale itself!\"", 34, r => r.Stretch(16, 6, 16, 6));

        PauseOnFocusLoss = RowToggle(s, "Pause on focus loss", "Pause when the window loses focus", 204);
        PauseOnFocusLoss.OnValueChanged += on => _settings.Update(x => x with { PauseOnFocusLoss = on });
        AdPlaceholders = RowToggle(s, "Ad placeholders", "Show ad placeholders (debug)", 264);
        AdPlaceholders.OnValueChanged += on => _settings.Update(x => x with { ShowAdPlaceholders = on });
    }

    private void BuildGraphics(UiRect s)
    {
        RowLabel(s, "Quality Label", "Quality", 28, 28);
        var presets = Enum.GetValues<QualityPreset>();
        PresetButtons = new Button[presets.Length];
        for (int i = 0; i < presets.Length; i++)
        {
            var preset = presets[i];
            int k = i;
            PresetButtons[i] = Ui.CreateButton(s, "Quality " + preset, preset.ToString(), r => r.Place(UiAnchor.TopLeft, new(300 + k * 118, 28), new(110, 44)), Slate, Rgba.White, 22);
            PresetButtons[i].OnClick += () => _settings.Update(x => x with { Quality = preset });
        }
        QualityNow = Ui.CreateLabel(s, "Quality Now", "", 20, r => r.Place(UiAnchor.TopLeft, new(300, 80), new(600, 30)));
        QualityNow.Alignment = TextAlign.Left;
        QualityNow.Color = Muted;

        RowLabel(s, "Render scale Label", "Render scale", 28, 128);
        RenderScale = RowSlider(s, "Render scale", 128, RenderQuality.MinRenderScale, RenderQuality.MaxRenderScale, 5);
        _renderScaleValue = ValueLabel(s, "Render scale Value", 128);
        // Moving this slider, like any of the graphics controls below it, goes through SetCustom
        // and so switches the preset to Custom.
        RenderScale.OnValueChanged += v => SetCustom(q => q with { RenderScalePercent = Step5(v) });

        ShadowButtons = Choices<ShadowQuality>(s, "Shadows", 196, v => SetCustom(q => q with { Shadows = v }));
        ViewButtons = Choices<ViewDistance>(s, "View distance", 264, v => SetCustom(q => q with { ViewDistance = v }));

        RowLabel(s, "Crop density Label", "Crop density", 28, 332);
        CropDensity = RowSlider(s, "Crop density", 332, RenderQuality.MinCropDensity, RenderQuality.MaxCropDensity, 5);
        _cropDensityValue = ValueLabel(s, "Crop density Value", 332);
        CropDensity.OnValueChanged += v => SetCustom(q => q with { CropDensityPercent = Step5(v) });

        var note = Ui.CreateLabel(s, "Graphics Note",
            "Crop density only thins the plants drawn; the field work is the same. Auto lowers the quality when frames run long and raises it again when there is room. Smooth edges come with a 100% render scale, from the next start.",
            18, r => r.Place(UiAnchor.TopLeft, new(28, 404), new(876, 90)));
        note.Color = Muted;
        note.Alignment = TextAlign.Left;

        // Rounds to a multiple of 5: 87 / 5 = 17.4 becomes 17 and gives 85, while 88 gives 90. An
        // exact half goes to the even multiple, so 82.5 gives 80.
        static int Step5(float v) => (int)MathF.Round(v / 5f) * 5;
    }

    /// <summary>
    /// Builds a labelled row with one button for each value of T, in Enum.GetValues order.
    /// RefreshGraphics relies on that order when it matches the returned buttons to values.
    /// </summary>
    private Button[] Choices<T>(UiRect s, string caption, float y, Action<T> choose) where T : struct, Enum
    {
        RowLabel(s, caption + " Label", caption, 28, y);
        var values = Enum.GetValues<T>();
        var buttons = new Button[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            var v = values[i];
            int k = i;
            buttons[i] = Ui.CreateButton(s, caption + " " + v, v.ToString(), r => r.Place(UiAnchor.TopLeft, new(300 + k * 150, y), new(140, 44)), Slate, Rgba.White, 22);
            buttons[i].OnClick += () => choose(v);
        }
        return buttons;
    }

    /// <summary>A change to one graphics value: from the values in force, now set by hand.</summary>
    private void SetCustom(Func<RenderQuality, RenderQuality> change)
    {
        var s = _settings.Current;
        // Starts from the resolved quality, not from the stored custom fields. Changing only the
        // shadows while Auto is on therefore keeps the render scale, view distance and crop
        // density that Auto was using at that moment. Clamped is applied before the values are
        // stored.
        var q = change(s.ResolveQuality(s.AutoStep)).Clamped();
        _settings.Set(s with
        {
            Quality = QualityPreset.Custom,
            RenderScale = q.RenderScalePercent,
            Shadows = q.Shadows,
            ViewDistance = q.ViewDistance,
            CropDensity = q.CropDensityPercent,
        });
    }

    /// <summary>
    /// Shows the quality in force rather than the stored custom fields, so choosing a preset moves
    /// the sliders and highlights to what that preset resolves to.
    /// </summary>
    private void RefreshGraphics(GameSettings s)
    {
        var presets = Enum.GetValues<QualityPreset>();
        for (int i = 0; i < PresetButtons.Length; i++) Highlight(PresetButtons[i], presets[i] == s.Quality);
        var q = s.ResolveQuality(s.AutoStep);
        QualityNow.Text = s.Quality switch
        {
            QualityPreset.Auto => $"Auto is using {QualityLadder.Names[QualityLadder.ClampStep(s.AutoStep)]} now",
            QualityPreset.Custom => "Set by hand",
            _ => "Change a value below to set it by hand",
        };
        // Must not notify: a change event here would call SetCustom and turn the chosen preset
        // into Custom each time the screen refreshed.
        RenderScale.SetValueWithoutNotify(q.RenderScalePercent);
        _renderScaleValue.Text = q.RenderScalePercent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        CropDensity.SetValueWithoutNotify(q.CropDensityPercent);
        _cropDensityValue.Text = q.CropDensityPercent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        var shadows = Enum.GetValues<ShadowQuality>();
        for (int i = 0; i < ShadowButtons.Length; i++) Highlight(ShadowButtons[i], shadows[i] == q.Shadows);
        var views = Enum.GetValues<ViewDistance>();
        for (int i = 0; i < ViewButtons.Length; i++) Highlight(ViewButtons[i], views[i] == q.ViewDistance);
    }

    // ------------------------------------------------------------------ state

    public void ShowSection(int index)
    {
        // The cast turns a negative index into a very large number, so one comparison rejects both
        // -1 and anything past the end.
        if ((uint)index >= (uint)Sections.Length) return;
        // A slot must not go on waiting for a key once its page is hidden, so leaving the section
        // drops the wait without a message.
        EndCapture(null);
        Section = index;
        for (int i = 0; i < Sections.Length; i++)
        {
            Sections[i].SetActive(i == index);
            Highlight(Tabs[i], i == index);
        }
        // The button hangs on the canvas, not on the Controls section, so it has to be hidden
        // separately on the other sections.
        ResetControls.GameObject.SetActive(index == Controls);
    }

    public void ShowGroup(ControlGroup group)
    {
        EndCapture(null);
        Group = group;
        for (int i = 0; i < GroupPages.Length; i++)
        {
            GroupPages[i].SetActive(i == (int)group);
            Highlight(GroupButtons[i], i == (int)group);
        }
    }

    private static void Highlight(Button b, bool on)
    {
        if (b.GetComponent<Image>() is { } img) img.Color = on ? Gold : Slate;
        // Inactive labels are included because Refresh also recolours buttons on sections that are
        // hidden at the time; they must already be right when their tab opens.
        if (b.GetComponentInChildren<Label>(includeInactive: true) is { } l) l.Color = on ? Ink : Rgba.White;
    }

    /// <summary>Puts every control in line with the settings and the bindings (without raising their change events).</summary>
    public void Refresh()
    {
        // A change may be reported when the view's object is no longer live, and then there are no
        // controls to write to.
        if (!IsLive) return;
        var s = _settings.Current;
        // Values go in through the setters that do not notify. Ordinary ones would call the
        // handlers, which update the settings, which would bring control back here.
        SetVolume(Master, _masterValue, s.MasterVolume);
        SetVolume(Music, _musicValue, s.MusicVolume);
        SetVolume(Effects, _effectsValue, s.EffectsVolume);
        SetVolume(Voice, _voiceValue, s.VoiceVolume);

        SizeValue.Text = $"{s.WindowWidth} × {s.WindowHeight}";
        var sizes = SettingsScreen.WindowSizes(_monitor, s.WindowWidth, s.WindowHeight);
        // Always found, since WindowSizes adds the current size. At index 0 only the larger button
        // works, and at the last index only the smaller one.
        int at = sizes.IndexOf((s.WindowWidth, s.WindowHeight));
        SizeDown.Interactable = at > 0;
        SizeUp.Interactable = at < sizes.Count - 1;
        Fullscreen.SetIsOnWithoutNotify(s.Fullscreen);
        Vsync.SetIsOnWithoutNotify(s.Vsync);
        for (int i = 0; i < FpsButtons.Length; i++) Highlight(FpsButtons[i], GameSettings.FpsCaps[i] == s.FpsCap);

        Sensitivity.SetValueWithoutNotify(s.CameraSensitivity);
        _sensitivityValue.Text = s.CameraSensitivity.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "×";
        InvertY.SetIsOnWithoutNotify(s.InvertCameraY);

        var subtitleSizes = Enum.GetValues<SubtitleSize>();
        for (int i = 0; i < SubtitleButtons.Length; i++) Highlight(SubtitleButtons[i], subtitleSizes[i] == s.SubtitleSize);
        SubtitleSample.FontSize = 34 * s.SubtitleScale;
        PauseOnFocusLoss.SetIsOnWithoutNotify(s.PauseOnFocusLoss);
        AdPlaceholders.SetIsOnWithoutNotify(s.ShowAdPlaceholders);
        RefreshGraphics(s);

        RefreshSlots();
    }

    /// <summary>
    /// Only the text is rounded, so a volume of 0.347 reads 35% while the slider keeps the exact
    /// value.
    /// </summary>
    private static void SetVolume(Slider slider, Label value, float v)
    {
        slider.SetValueWithoutNotify(v);
        value.Text = MathF.Round(v * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// Repaints slots from the bindings in three cases: waiting for input, empty, or bound, with
    /// red for a clash. It also runs straight from the capture and reset code, so those do not
    /// depend on a settings change to be seen.
    /// </summary>
    private void RefreshSlots()
    {
        var bindings = Bindings;
        // Cleared first because a note is written only while still empty; old text would otherwise
        // remain after its clash was resolved.
        foreach (var note in _rowNotes.Values) note.Text = "";
        foreach (var slot in Slots)
        {
            // The waiting slot shows its prompt in place of its binding and adds no clash note
            // until the wait ends.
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
            // The first clashing slot in a row supplies the note and later ones leave it alone.
            // With three clashes the text is "= ", the first row's label and " +2".
            if (clashes.Count > 0 && _rowNotes.TryGetValue(slot.Row, out var note) && note.Text.Length == 0)
                note.Text = "= " + clashes[0].Label + (clashes.Count > 1 ? $" +{clashes.Count - 1}" : "");
        }
    }

    private void StepSize(int step)
    {
        var s = _settings.Current;
        var sizes = SettingsScreen.WindowSizes(_monitor, s.WindowWidth, s.WindowHeight);
        // The clamp keeps a step at either end on the same size. A current size outside the common
        // ones steps to its neighbour by area: from 1100 × 700, larger gives 1280 × 720.
        int at = Math.Clamp(sizes.IndexOf((s.WindowWidth, s.WindowHeight)) + step, 0, sizes.Count - 1);
        var (w, h) = sizes[at];
        _settings.Update(x => x with { WindowWidth = w, WindowHeight = h });
    }

    private void ResetBindings()
    {
        // Ends a wait first, so a key pressed afterwards cannot overwrite one of the restored
        // defaults.
        EndCapture(null);
        Bindings.ResetToDefaults();
        // ResetToDefaults changes the live bindings; the service is then told to commit them, as
        // it is after a captured key.
        _settings.CommitBindings();
        Status.Text = "Every control is back to its default.";
        Status.Color = Muted;
        RefreshSlots();
    }

    // ------------------------------------------------------------------ capturing a key

    public void BeginCapture(BindingSlot slot)
    {
        if (Capturing != null) return; // the Enter that binds must not restart the wait
        Capturing = slot;
        _captureFrame = Time.FrameCount;
        _settings.CapturingInput = true;
        Status.Text = slot.Kind == SlotKind.Pad
            ? $"Press a gamepad button or push a stick for \"{slot.Row.Label}\".   Esc cancels."
            : $"Press a key for \"{slot.Row.Label}\".   Esc cancels.";
        Status.Color = Cream;
        RefreshSlots();
    }

    /// <summary>
    /// Does nothing when no slot is waiting, so callers need not check. A null status leaves the
    /// status line as it was, which suits leaving the page. Capturing is cleared before
    /// RefreshSlots, so the slot goes back to showing its binding.
    /// </summary>
    private void EndCapture(string? status, bool clash = false)
    {
        if (Capturing == null) return;
        Capturing = null;
        _settings.CapturingInput = false;
        if (status != null)
        {
            Status.Text = status;
            Status.Color = clash ? Red : Muted;
        }
        RefreshSlots();
    }

    /// <summary>
    /// Each path through the waiting branch returns, so the keys that close the screen are not
    /// looked at while a slot is waiting.
    /// </summary>
    public override void Update()
    {
        var input = Input;
        if (Capturing is { } slot)
        {
            // An arrow key pressed as the answer has already moved the selection at frame start; it stays on the slot.
            UiSystem.Of(Engine).Select(slot.Button);
            // The press that started the wait (Enter on the slot) is not the answer.
            if (Time.FrameCount == _captureFrame) return;
            // Tested before the general capture, so Escape cancels for each kind of slot and
            // cannot be bound here.
            if (input.KeyPressed(Key.Escape))
            {
                EndCapture("Cancelled; the binding is unchanged.");
                return;
            }
            if (!input.TryCaptureBinding(out var got)) return;
            // Pad B cancels a wait for a key but is a valid answer in a pad slot. The left mouse
            // button cancels in any slot, so it cannot be bound here either.
            bool padCancel = slot.Kind != SlotKind.Pad && got is { Kind: BindingKind.PadButton, Code: (int)GamepadButton.B };
            bool clickAway = got is { Kind: BindingKind.Mouse, Code: (int)MouseButton.Left };
            if (padCancel || clickAway)
            {
                EndCapture("Cancelled; the binding is unchanged.");
                return;
            }
            if (!ControlRows.Assign(Bindings, slot.Row, slot.Kind, got)) return; // wrong kind of input: keep waiting
            _settings.CommitBindings();
            // A clash does not stop the binding: it is already assigned and committed by now. The
            // result only decides between the plain message and the red one that names the other
            // rows.
            var clashes = ControlRows.ConflictsOf(Bindings, slot.Row, got);
            EndCapture(clashes.Count == 0
                    ? $"\"{slot.Row.Label}\" is now {BindingNames.Of(got)}."
                    : $"{BindingNames.Of(got)} is also used for {string.Join(", ", clashes.Select(c => $"\"{c.Label}\""))}.",
                clash: clashes.Count > 0);
            // Without this return, a B just bound to a pad slot would also count as pressed below
            // and close the screen in the same frame.
            return;
        }

        // Escape and pad B are tested directly as well as through the Back action, so they close
        // the screen whatever Back is bound to.
        if (input.Pressed(GameAction.Back) || input.KeyPressed(Key.Escape) || input.PadPressed(GamepadButton.B))
            _settings.Close();
    }

    public override void OnDestroy()
    {
        if (_onChanged != null) _settings.Changed -= _onChanged;
        _onChanged = null;
        // TakeDown does not end a wait, so the service's flag is cleared here if the view goes
        // away with a slot still waiting.
        if (Capturing != null) _settings.CapturingInput = false;
    }

    /// <summary>Removes the screen from the scene at once (it stops drawing and taking input this frame).</summary>
    public void TakeDown()
    {
        // Unsubscribes before the IsLive test, so a view whose object is already gone lets go of
        // the service too. Setting the field to null makes a second call, and the later OnDestroy,
        // skip this step.
        if (_onChanged != null) _settings.Changed -= _onChanged;
        _onChanged = null;
        if (!IsLive) return;
        GameObject.SetActive(false);
        Engine.Destroy(GameObject);
    }
}
