/*
 * Tests the settings service apart from the desktop screen: clamping and pushing values into the
 * engine, saving and restoring bindings, and holding the game's input while the settings are open.
 * Most tests leave Screen unset, because opening, closing and the input hold work without one; the
 * scene-change test attaches RecordingScreen to log the show and hide calls. The hold on input is
 * released by stepping the world, so the place of each Step between Open, Close and the checks
 * matters.
 */
using FieldDay.Platform;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Settings;

public class SettingsServiceTests
{
    [Fact]
    public void Setting_values_pushes_them_into_the_mixer_the_cameras_and_the_ads_and_clamps_them()
    {
        var w = new TestWorld();
        var settings = SettingsService.Of(w.Engine);
        var seen = new List<GameSettings>();
        settings.Changed += seen.Add;

        // Some values are deliberately bad: a volume of 1.7 must become 1, a sensitivity of 9 must
        // become the maximum of 3, and NaN, which no range comparison can clamp, must fall back to
        // the default.
        settings.Set(new GameSettings
        {
            MasterVolume = 1.7f, MusicVolume = 0.25f, EffectsVolume = 0.5f, VoiceVolume = float.NaN,
            CameraSensitivity = 9f, InvertCameraY = true, ShowAdPlaceholders = true,
        });

        var audio = AudioSystem.Of(w.Engine);
        Assert.Equal(1f, audio.MasterVolume);
        Assert.Equal(0.25f, audio.GetBusVolume(AudioBus.Music));
        Assert.Equal(0.5f, audio.GetBusVolume(AudioBus.Effects));
        Assert.Equal(GameSettings.Defaults.VoiceVolume, audio.GetBusVolume(AudioBus.Voice));
        var look = CameraLook.Of(w.Engine);
        Assert.Equal(GameSettings.MaxCameraSensitivity, look.Horizontal);
        // Inverting the camera flips the sign of the vertical factor only: sensitivity 3 gives 3
        // across and -3 up and down.
        Assert.Equal(-GameSettings.MaxCameraSensitivity, look.Vertical);
        Assert.True(((RecordingAdsService)RecordingAdsService.Of(w.Engine)).DrawPlaceholders);
        // Listeners get the clamped settings, 3 rather than the 9 passed in, and one Set raises
        // one event however many values changed.
        Assert.Equal(3f, Assert.Single(seen).CameraSensitivity);

        settings.Set(settings.Current); // no change, no event
        Assert.Single(seen);
        settings.Update(s => s with { SubtitleSize = SubtitleSize.Large });
        Assert.Equal(GameSettings.ScaleOf(SubtitleSize.Large), settings.SubtitleScale);
        Assert.True(settings.SubtitleScale > 1f);
    }

    [Fact]
    public void A_rebinding_is_saved_with_the_settings_and_restored_into_a_new_run()
    {
        using var dir = new TempDir();
        var now = () => new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // RowOf can return null, so Value throws here if the action has no row in that direction.
        var steerLeft = ControlRows.RowOf(GameAction.Steer, -1)!.Value;
        var horn = ControlRows.RowOf(GameAction.Horn, 1)!.Value;

        // Two worlds over one directory act as two runs of the game. The first store is disposed
        // before the second opens the same file.
        var first = new TestWorld();
        using (var store = new SettingsStore(dir.Path, new Log(), now))
        {
            var settings = SettingsService.Of(first.Engine);
            settings.Store = store;
            settings.Load();
            var bindings = InputSystem.Of(first.Engine).Bindings;
            // The binding is given without a direction. Assign takes it from the row, which is why
            // the second run expects J with -1.
            Assert.True(ControlRows.Assign(bindings, steerLeft, SlotKind.Key, Binding.OfKey(Key.J)));
            Assert.True(ControlRows.Assign(bindings, horn, SlotKind.Pad, Binding.OfPad(GamepadButton.LeftStick)));
            // Assign works on the live Bindings object, so the bindings are committed to the
            // settings before the close that saves them.
            settings.CommitBindings();
            settings.Open();
            settings.Close(); // closing saves
            Assert.False(settings.HasUnsavedChanges);
        }

        var second = new TestWorld();
        var input = InputSystem.Of(second.Engine);
        var keys = input.UseVirtual();
        using (var store = new SettingsStore(dir.Path, new Log(), now))
        {
            var settings = SettingsService.Of(second.Engine);
            settings.Store = store;
            settings.Load();
        }
        Assert.Equal(Binding.OfKey(Key.J, -1), ControlRows.BindingAt(input.Bindings, steerLeft, SlotKind.Key));
        Assert.Equal(Binding.OfPad(GamepadButton.LeftStick), ControlRows.BindingAt(input.Bindings, horn, SlotKind.Pad));
        // A was the default key for this direction. It has to be replaced by J, not kept beside
        // it.
        Assert.DoesNotContain(Binding.OfKey(Key.A, -1), input.Bindings.For(GameAction.Steer));

        // And the restored binding drives the action.
        keys.Press(Key.J);
        second.Step();
        Assert.Equal(-1f, input.Axis(GameAction.Steer));
        keys.Release(Key.J);
        keys.Press(Key.A);
        second.Step();
        Assert.Equal(0f, input.Axis(GameAction.Steer));
    }

    [Fact]
    public void Opening_and_closing_are_recorded_without_a_screen_and_the_closing_frame_still_holds_the_keys()
    {
        var w = new TestWorld();
        var settings = SettingsService.Of(w.Engine);
        int closed = 0;

        settings.Open(() => closed++);
        // The two callbacks add different amounts, so a total of 1 after closing proves that only
        // the first one ran.
        settings.Open(() => closed += 100); // already up: ignored
        Assert.True(settings.IsOpen);
        Assert.True(settings.HoldsInput);
        Assert.Equal(1, settings.TimesOpened);

        w.Step();
        settings.Close();
        Assert.False(settings.IsOpen);
        Assert.True(settings.HoldsInput); // the Esc that closed it is not also the menu's
        Assert.Equal(1, closed);
        w.Step();
        Assert.False(settings.HoldsInput);
        // Closing what is already closed does nothing, so the callback is not run a second time.
        settings.Close();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void While_the_screen_is_up_only_the_menu_actions_work_and_a_key_held_through_closing_waits_for_release()
    {
        var w = new TestWorld();
        var input = InputSystem.Of(w.Engine);
        var keys = input.UseVirtual();
        var settings = SettingsService.Of(w.Engine);

        settings.Open();
        keys.Press(Key.E);
        keys.Press(Key.W);
        keys.Press(Key.Enter);
        w.Step();
        Assert.False(input.Pressed(GameAction.Interact)); // a key pressed on the screen does not get the player in
        Assert.Equal(0f, input.Axis(GameAction.Throttle));
        // Confirm belongs to the menu actions, so it passes while Interact and Throttle, pressed
        // in the same frame, are held back.
        Assert.True(input.Pressed(GameAction.Confirm));
        Assert.True(input.KeyHeld(Key.E)); // the screen itself still reads the raw keys

        settings.Close();
        w.Step();
        Assert.False(input.Held(GameAction.Interact));
        Assert.Equal(0f, input.Axis(GameAction.Throttle));
        // W was down when the screen closed, so throttle stays at 0 until the key goes up. The
        // release gets a frame of its own so that it is seen before the new press.
        keys.Release(Key.W);
        w.Step();
        keys.Press(Key.W);
        w.Step();
        Assert.Equal(1f, input.Axis(GameAction.Throttle));
    }

    [Fact]
    public void A_scene_change_takes_the_screen_down_without_calling_back_into_the_old_scene()
    {
        var w = new TestWorld();
        var screen = new RecordingScreen();
        var settings = SettingsService.Of(w.Engine);
        settings.Screen = screen;
        w.LoadScene("a", _ => { });
        bool calledBack = false;
        settings.Open(() => calledBack = true);
        Assert.Equal(["show"], screen.Calls);

        // The service hides the screen but drops the callback, since the scene that supplied it
        // has been replaced.
        w.LoadScene("b", _ => { });
        Assert.False(settings.IsOpen);
        Assert.False(calledBack);
        Assert.Equal(["show", "hide"], screen.Calls);
    }

    private sealed class RecordingScreen : ISettingsScreen
    {
        public List<string> Calls { get; } = new();
        public void Show(SettingsService settings) => Calls.Add("show");
        public void Hide() => Calls.Add("hide");
    }
}
