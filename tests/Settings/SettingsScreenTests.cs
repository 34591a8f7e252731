/*
 * Drives the whole settings screen through virtual mouse, keys and gamepad, and checks both the
 * live values and what ends up stored. The nested Screen class opens the screen over an empty
 * scene and offers Click and Tap, which also step the world so that the input is handled before a
 * test looks at the result. Edits go to SettingsService.Current and the engine's Bindings at once,
 * while the stored copy is read back through a second SettingsStore over the same
 * MemoryPreferences. Tests that check saving close the screen first, because closing is what
 * writes the bindings.
 */
using FieldDay.Platform;
using FieldDay.Platform.Settings;
using FieldDay.Platform.UI;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Settings;

/// <summary>The settings screen, driven headless through the virtual pointer and keys.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// Holds one opened settings screen with all it needs. World comes first because the
    /// constructor and the Engine property work through it.
    /// </summary>
    private sealed class Screen
    {
        public readonly TestWorld World = new();
        public readonly VirtualInput Input;
        public readonly MemoryPreferences Saved = new();
        public readonly SettingsService Settings;
        public readonly SettingsScreen Desktop;

        public Screen()
        {
            // The virtual input, window and gamepad are in place before the screen is built and
            // opened, and the store and screen are handed to the service before Open uses them.
            Input = InputSystem.Of(Engine).UseVirtual();
            Input.SetWindow(1280, 720);
            // The pointer waits outside the window so that it doesn't hover over a control while a
            // test works with keys.
            Input.MoveMouse(-100, -100);
            Input.ConnectGamepad();
            Settings = SettingsService.Of(Engine);
            Settings.Store = new SettingsStore(Saved, new Log());
            Desktop = new SettingsScreen(Engine, () => new DisplaySize(1920, 1080));
            Settings.Screen = Desktop;
            World.LoadScene("under", _ => { });
            Settings.Open();
            World.Step();
        }

        public Engine Engine => World.Engine;
        /// <summary>
        /// View is there only while the screen has been built, hence the null-forgiving operator;
        /// after closing, tests go through Desktop.View instead.
        /// </summary>
        public SettingsView View => Desktop.View!;
        public UiSystem Ui => UiSystem.Of(Engine);
        public Bindings Bindings => InputSystem.Of(Engine).Bindings;

        /// <summary>
        /// Clicks the middle of the control, steps twice to let the click take effect, then parks
        /// the pointer outside the window again and steps once more so that no hover is left over.
        /// </summary>
        public void Click(Component c)
        {
            Input.Click(Ui.CenterOf(c));
            World.Step(2);
            Input.MoveMouse(-100, -100);
            World.Step();
        }

        public void Tap(Key k)
        {
            Input.Tap(k);
            World.Step(2);
        }

        /// <summary>
        /// Finds the one slot for an action, a direction and a kind. Direction is needed because an
        /// action such as Steer has two rows, -1 for left and 1 for right. Single throws if the
        /// page lacks the slot or has it twice.
        /// </summary>
        public BindingSlot Slot(GameAction action, int direction, SlotKind kind)
            => View.ControlsPage.Slots.Single(s => s.Row.Action == action && s.Row.Direction == direction && s.Kind == kind);

        /// <summary>
        /// Loads afresh on each read through a new store, so it shows what was saved and not what
        /// the open screen holds in memory.
        /// </summary>
        public GameSettings Stored => new SettingsStore(Saved, new Log()).Load();
    }

    [Fact]
    public void Clicking_a_slot_and_pressing_a_key_rebinds_it_and_closing_saves_it()
    {
        var s = new Screen();
        s.Click(s.View.Tabs[SettingsView.Controls]);
        Assert.Equal(SettingsView.Controls, s.View.Section);

        var slot = s.Slot(GameAction.Steer, -1, SlotKind.Key);
        s.Click(slot.Button);
        Assert.Same(slot, s.View.ControlsPage.Capturing);
        Assert.Equal("press a key…", slot.Caption.Text);
        // The service reports the capture too, so code outside the page can tell that the next key
        // is an answer and not a command.
        Assert.True(s.Settings.CapturingInput);

        s.Tap(Key.K);
        Assert.Null(s.View.ControlsPage.Capturing);
        Assert.Equal("K", slot.Caption.Text);
        // The slot kept its row's direction: K was pressed plain, yet is bound with -1 because it
        // sits on the steer left row. The stored form below carries the same sign, as "Key:K:-".
        Assert.Equal(Binding.OfKey(Key.K, -1), ControlRows.BindingAt(s.Bindings, slot.Row, SlotKind.Key));
        Assert.DoesNotContain("Key:K", s.Stored.BindingsJson); // not saved until the screen closes

        s.Tap(Key.Escape);
        Assert.False(s.Settings.IsOpen);
        Assert.False(s.Desktop.View?.IsLive ?? false);
        Assert.Contains("\"Key:K:-\"", s.Stored.BindingsJson);
    }

    [Fact]
    public void With_the_keyboard_alone_Enter_waits_for_a_key_the_answer_may_be_an_arrow_or_Enter_and_Esc_cancels_first()
    {
        var s = new Screen();
        // The section is opened by a call and the slot by Select, so the pointer plays no part in
        // this test.
        s.View.ShowSection(SettingsView.Controls);
        var brake = s.Slot(GameAction.Brake, 1, SlotKind.AltKey);
        s.Ui.Select(brake.Button);

        s.Tap(Key.Enter);
        Assert.Same(brake, s.View.ControlsPage.Capturing); // the Enter that asked is not the answer
        s.Tap(Key.Escape);
        Assert.Null(s.View.ControlsPage.Capturing);
        Assert.True(s.Settings.IsOpen); // Esc cancelled the wait, it did not close the screen
        // The slot was empty before and still is, so Esc was neither bound nor did it leave a
        // half-made binding.
        Assert.Null(ControlRows.BindingAt(s.Bindings, brake.Row, SlotKind.AltKey));

        s.Tap(Key.Enter);
        s.Tap(Key.Enter); // this time Enter is the answer, not a second request
        Assert.Equal(Binding.OfKey(Key.Enter), ControlRows.BindingAt(s.Bindings, brake.Row, SlotKind.AltKey));

        var steer = s.Slot(GameAction.Steer, -1, SlotKind.Key);
        s.Ui.Select(steer.Button);
        s.Tap(Key.Enter);
        s.Tap(Key.Down);
        Assert.Same(steer.Button, s.Ui.Selected); // the arrow was the answer, not a move
        Assert.Equal(Binding.OfKey(Key.Down, -1), ControlRows.BindingAt(s.Bindings, steer.Row, SlotKind.Key));

        // No capture is waiting any more, so the same key that cancelled before now closes the
        // screen.
        s.Tap(Key.Escape);
        Assert.False(s.Settings.IsOpen);
    }

    [Fact]
    public void A_clash_shows_in_red_with_the_other_actions_name_and_reset_clears_it()
    {
        var s = new Screen();
        s.View.ShowSection(SettingsView.Controls);
        // Space is a default key of Brake, and both actions are used while driving, so giving it
        // to Handbrake makes a clash. The binding is still accepted: the screen warns on both rows
        // and does not refuse.
        var handbrake = s.Slot(GameAction.Handbrake, 1, SlotKind.Key);
        s.Click(handbrake.Button);
        s.Tap(Key.Space);

        var brake = s.Slot(GameAction.Brake, 1, SlotKind.Key);
        Assert.Equal("Space", handbrake.Caption.Text);
        // Red is tested as a range, R above 200 and G below 120, so a slightly different shade
        // doesn't break the test.
        Assert.True(handbrake.Caption.Color.R > 200 && handbrake.Caption.Color.G < 120, $"not red: {handbrake.Caption.Color}");
        Assert.True(brake.Caption.Color.R > 200 && brake.Caption.Color.G < 120, "the other side of the clash is not red");
        Assert.Contains("Brake", s.View.ControlsPage.Status.Text);
        var note = s.Engine.Objects.Single(o => o.Name == "Handbrake Clash").GetComponent<Label>()!;
        Assert.Equal("= Brake", note.Text);

        s.Click(s.View.ControlsPage.ResetControls);
        // Reset brings back Q as the handbrake key, and with the clash gone the colour and the
        // note must be refreshed as well.
        Assert.Equal(Binding.OfKey(Key.Q), ControlRows.BindingAt(s.Bindings, handbrake.Row, SlotKind.Key));
        Assert.Equal(Rgba.White, handbrake.Caption.Color);
        Assert.Equal("", note.Text);
    }

    [Fact]
    public void The_other_pages_change_the_settings_live_and_the_pad_closes_the_screen()
    {
        var s = new Screen();
        var audio = AudioSystem.Of(s.Engine);

        s.Ui.Select(s.View.AudioPage.Master);
        s.Tap(Key.Left);
        s.Tap(Key.Left);
        Assert.Equal(0.9f, s.Settings.Current.MasterVolume, 3);
        // The same value has to be in the settings and in the audio system, which shows that a
        // slider move is applied while the screen is still open.
        Assert.Equal(0.9f, audio.MasterVolume, 3);

        s.Click(s.View.Tabs[SettingsView.Display]);
        s.Click(s.View.DisplayPage.SizeUp);
        // 1366 × 768 follows 1280 × 720 in the list of offered sizes. Width and height change as a
        // pair.
        Assert.Equal((1366, 768), (s.Settings.Current.WindowWidth, s.Settings.Current.WindowHeight));
        Assert.Equal("1366 × 768", s.View.DisplayPage.SizeValue.Text);
        s.Click(s.View.DisplayPage.Fullscreen);
        Assert.True(s.Settings.Current.Fullscreen);
        s.Click(s.View.DisplayPage.FpsButtons[2]);
        Assert.Equal(60, s.Settings.Current.FpsCap);

        s.Click(s.View.Tabs[SettingsView.CameraSection]);
        s.Click(s.View.CameraPage.InvertY);
        Assert.True(CameraLook.Of(s.Engine).InvertY);

        s.Click(s.View.Tabs[SettingsView.GameSection]);
        s.Click(s.View.GamePage.SubtitleButtons[0]);
        Assert.Equal(SubtitleSize.Small, s.Settings.Current.SubtitleSize);
        s.Click(s.View.GamePage.PauseOnFocusLoss);
        Assert.False(s.Settings.Current.PauseOnFocusLoss);
        Assert.True(s.View.GamePage.Ghost.IsOn);
        s.Click(s.View.GamePage.Ghost);
        Assert.False(s.Settings.Current.Ghost);

        s.Input.Tap(GamepadButton.B);
        s.World.Step(2);
        Assert.False(s.Settings.IsOpen);
        var stored = s.Stored;
        // One comparison covers a value from each page visited, in the order of the tuple below,
        // after the gamepad's B has closed the screen.
        Assert.Equal((0.9f, 1366, true, 60, true, SubtitleSize.Small, false, false),
            (stored.MasterVolume, stored.WindowWidth, stored.Fullscreen, stored.FpsCap, stored.InvertCameraY, stored.SubtitleSize, stored.PauseOnFocusLoss, stored.Ghost));
    }

    [Fact]
    public void The_graphics_page_shows_the_auto_step_and_a_change_by_hand_starts_from_the_values_in_force()
    {
        var s = new Screen();
        s.Click(s.View.Tabs[SettingsView.Graphics]);
        Assert.Equal(QualityPreset.Auto, s.Settings.Current.Quality);
        Assert.Contains("Medium", s.View.GraphicsPage.QualityNow.Text);

        // Auto settling elsewhere shows at once.
        s.Settings.Update(x => x with { AutoStep = 0 });
        Assert.Contains("Lowest", s.View.GraphicsPage.QualityNow.Text);

        // The preset buttons are in the order of the enum, so its number serves as the index; the
        // shadow buttons work the same way.
        s.Click(s.View.GraphicsPage.PresetButtons[(int)QualityPreset.Medium]);
        Assert.Equal(QualityPreset.Medium, s.Settings.Current.Quality);

        // Shadows off by hand: Custom, keeping Medium's other values.
        s.Click(s.View.GraphicsPage.ShadowButtons[(int)ShadowQuality.Off]);
        // Taken before closing, so the stored values can be compared with what was in force on the
        // screen.
        var now = s.Settings.Current;
        Assert.Equal(QualityPreset.Custom, now.Quality);
        var medium = QualityLadder.Steps[QualityLadder.StepOf(QualityPreset.Medium)];
        // Only Shadows differs from the Medium step. Had Custom started from its own older values,
        // the other fields would not match.
        Assert.Equal(medium with { Shadows = ShadowQuality.Off }, now.CustomQuality);

        s.Input.Tap(Key.Escape);
        s.World.Step(2);
        Assert.Equal(now.CustomQuality, s.Stored.CustomQuality);
        Assert.Equal(QualityPreset.Custom, s.Stored.Quality);
    }

    [Fact]
    public void The_window_sizes_offered_fit_the_monitor_and_keep_the_current_size()
    {
        // 1111 × 777 is no standard size but is the current one, so it is slotted in by width.
        // Sizes beyond the 1600 × 900 monitor are left out.
        var sizes = SettingsScreen.WindowSizes(new DisplaySize(1600, 900), 1111, 777);
        Assert.Equal([(960, 540), (1024, 576), (1111, 777), (1280, 720), (1366, 768), (1600, 900)], sizes);
        // Even the smallest listed size, 960 wide, doesn't fit an 800 wide monitor, yet the
        // current size stays so that the list is never empty here.
        Assert.Equal([(960, 540)], SettingsScreen.WindowSizes(new DisplaySize(800, 600), 960, 540));
    }
}
