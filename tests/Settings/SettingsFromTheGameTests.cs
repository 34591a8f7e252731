/*
 * Runs the real gameplay scene and menu to check how the settings screen, opened from their
 * buttons, shares pausing and the Esc key with what lies under it. The gameplay tests start from
 * Gameplay(), which loads a level with virtual input, and then watch the time scale, the audio
 * pause and the pause panel together. The menu test uses MenuFixture and watches which panels are
 * open. The class sits in the GameStatics collection because the game keeps state in statics, such
 * as Menu.levelnum and GameManager.ins.
 */
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.Settings;
using FieldDay.Platform.UI;
using FieldDay.Tests.Frontend;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Settings;

/// <summary>The settings screen reached from the game's own buttons: the menu's and the pause panel's.</summary>
[Collection(GameStatics.Name)]
public class SettingsFromTheGameTests
{
    /// <summary>
    /// The display size is a fixed 1920 × 1080, so the sizes on offer don't depend on the machine
    /// running the tests.
    /// </summary>
    private static void UseDesktopScreen(Engine e)
        => SettingsService.Of(e).Screen = new SettingsScreen(e, () => new DisplaySize(1920, 1080));

    private static (TestWorld World, VirtualInput Keys, GameManager Gm) Gameplay()
    {
        // Statics outlive a TestWorld, so what an earlier test left in them is cleared before the
        // new world is built.
        FieldDay.Game.Bots.BotRunner.ResetStatics();
        var w = new TestWorld();
        var keys = InputSystem.Of(w.Engine).UseVirtual();
        UseDesktopScreen(w.Engine);
        GameScenes.Register(w.Engine);
        // The level, the vehicle and Menu.levelnum are set before the load, so the scene already
        // finds its choices when it is built.
        w.Engine.Prefs.SetInt(SaveKeys.Level_No, 1);
        w.Engine.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
        Menu.levelnum = 1;
        w.Engine.Scenes.Load(GamePlayScene.Name);
        w.Step(3);
        return (w, keys, GameManager.ins!);
    }

    private static Button PauseSettingsButton(GameManager gm)
    {
        // Inactive children are included so that the button is found even while the panel is
        // hidden. Single makes the test fail if no button, or more than one, is named "Settings".
        var buttons = new List<Button>();
        gm.Pause_Panel!.GetComponentsInChildren(buttons, includeInactive: true);
        return buttons.Single(b => b.GameObject.Name == "Settings");
    }

    [Fact]
    public void From_the_pause_panel_the_level_stays_paused_under_the_screen_and_after_it_closes()
    {
        var (w, keys, gm) = Gameplay();
        var settings = SettingsService.Of(w.Engine);
        var audio = AudioSystem.Of(w.Engine);

        keys.Tap(Key.Escape);
        w.Step(2);
        Assert.True(gm.Pause_Panel!.ActiveSelf);

        PauseSettingsButton(gm).Click();
        w.Step();
        Assert.True(settings.IsOpen);
        // Paused means a scale of 0.001, not zero, so a check for exactly 0 would miss it.
        Assert.Equal(0.001f, w.Engine.Time.Scale);
        Assert.True(audio.Paused);

        // Esc closes the screen only: the pause panel's own Esc (resume) must not fire with it.
        keys.Tap(Key.Escape);
        w.Step(2);
        Assert.False(settings.IsOpen);
        Assert.True(gm.Pause_Panel.ActiveSelf);
        Assert.Equal(0.001f, w.Engine.Time.Scale);
        Assert.True(audio.Paused);

        keys.Tap(Key.Escape);
        w.Step(2);
        Assert.False(gm.Pause_Panel.ActiveSelf);
        Assert.Equal(1f, w.Engine.Time.Scale);
        Assert.False(audio.Paused);
    }

    [Fact]
    public void Opened_while_the_level_runs_the_settings_pause_it_and_closing_gives_the_time_back()
    {
        var (w, _, gm) = Gameplay();
        var settings = SettingsService.Of(w.Engine);

        // Opened without Esc first, so no pause panel is up. Closing must therefore bring the
        // scale back to 1 and must not leave the panel showing.
        PauseSettings.Open(gm);
        Assert.Equal(0.001f, w.Engine.Time.Scale);
        Assert.True(AudioSystem.Of(w.Engine).Paused);
        settings.Close();
        Assert.Equal(1f, w.Engine.Time.Scale);
        Assert.False(AudioSystem.Of(w.Engine).Paused);
        Assert.False(gm.Pause_Panel!.ActiveSelf);
    }

    [Fact]
    public void The_menus_settings_button_opens_the_screen_and_its_Esc_does_not_reach_the_menu()
    {
        var f = new MenuFixture();
        UseDesktopScreen(f.Engine);
        var settings = SettingsService.Of(f.Engine);

        f.ClickAt(f.Scene.Settings);
        Assert.True(settings.IsOpen);
        var screen = (SettingsScreen)settings.Screen!;
        Assert.Equal(SettingsScreen.SortOrder, screen.View!.Canvas.SortOrder);
        Assert.Same(screen.View.Tabs[0], f.Ui.Selected);

        f.Tap(Key.Escape);
        Assert.False(settings.IsOpen);
        Assert.Equal(["Menu_Panel"], f.OpenPanels()); // not the exit question
        // The second Esc does reach the menu, which shows that the first was used up by the screen
        // and that the menu still listens.
        f.Tap(Key.Escape);
        Assert.Equal(["Exit"], f.OpenPanels());
    }
}
