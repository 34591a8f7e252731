/*
 * Tests the profile screens: the rule that shows one picture out of a set, storing a name, a
 * company and two picture choices, the alert for missing data, and the Back key. ProfileFixture
 * builds the scene on a recording preferences store and virtual input, so tests act by clicks,
 * keys or direct calls and then read the store, the panels and the pictures. Picture choices are
 * stored counting from 1, with 0 for none, while the picture arrays count from 0, so the expected
 * numbers differ by one. The store outlives a scene reload; the scene objects do not.
 */
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Frontend;

public class ProfileTests
{
    /// <summary>
    /// Store is filled by its property initializer, which runs before the constructor body, so it
    /// can replace the engine's preferences on the first lines. The order after that matters: the
    /// test's own values go in before the scene loads, so that the scene starts with them.
    /// </summary>
    private sealed class ProfileFixture
    {
        public ProfileFixture(Action<IPreferences>? prefs = null)
        {
            World = new TestWorld();
            World.Engine.Prefs = Store;
            Input = InputSystem.Of(World.Engine).UseVirtual();
            Input.SetWindow(1280, 720);
            // Parks the pointer outside the 1280 by 720 window, so it rests on no button until a
            // test moves it.
            Input.MoveMouse(-100, -100);
            prefs?.Invoke(Store);
            // An empty menu scene, there so that leaving the profile has somewhere to go.
            World.Engine.Scenes.Add("MainMenu", _ => { }, "Menu");
            // The builder assigns Scene each time it runs, so after a reload the property holds
            // the new scene and earlier references point at the old one.
            World.LoadScene("SampleScene", e => Scene = ProfileScene.Create(e));
            // Drops the writes made by the test's preset values and by scene start, so Writes
            // holds just what the test causes. The Saves counter is not reset here, which is why
            // tests take its value first and compare with that.
            Store.Writes.Clear();
        }

        public TestWorld World { get; }
        public RecordingPreferences Store { get; } = new();
        public VirtualInput Input { get; }
        public ProfileScene Scene { get; private set; } = null!;

        public void Click(FieldDay.Platform.UI.Button b)
        {
            // Clicks where the button lies on screen, through the input system, then runs two
            // frames for the click to be handled.
            Input.Click(FieldDay.Platform.UI.UiSystem.Of(World.Engine).CenterOf(b));
            World.Step(2);
        }
    }

    /// <summary>
    /// Gives the array indexes of the active pictures, counting from 0: stored choice 5 should
    /// appear here as 4.
    /// </summary>
    private static int[] Shown(GameObject[] pictures) => pictures.Select((g, i) => (g, i)).Where(p => p.g.ActiveSelf).Select(p => p.i).ToArray();

    /// <summary>
    /// Each choice in a row is applied in turn to the same pictures. For { 8, 3 }, 8 shows index 7,
    /// then 3 must hide it and show index 2. Numbers outside 1 to 8 must leave all eight hidden.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, new[] { 0 })]
    [InlineData(new[] { 1, 2 }, new[] { 1 })]
    [InlineData(new[] { 5, 6 }, new[] { 5 })]     // a later choice hides the earlier picture, whichever it was
    [InlineData(new[] { 8, 3 }, new[] { 2 })]
    [InlineData(new[] { 4, 0 }, new int[0])]      // nothing chosen: nothing shown
    [InlineData(new[] { 4, 9 }, new int[0])]      // a damaged number shows nothing and does not throw
    [InlineData(new[] { 4, -1 }, new int[0])]
    [InlineData(new[] { 4, int.MinValue }, new int[0])]
    public void The_display_rule_shows_exactly_the_chosen_picture(int[] choices, int[] shown)
    {
        var w = new TestWorld();
        // The objects are not switched off first, so even the single choice { 1 } checks that
        // Apply hides the other seven.
        var pictures = Enumerable.Range(0, 8).Select(i => w.Engine.CreateObject($"p{i}")).ToArray();
        foreach (var v in choices) PictureDisplay.Apply(pictures, v);
        Assert.Equal(shown, Shown(pictures));
    }

    /// <summary>
    /// Columns are icon, logo, name, company, and whether the profile counts as complete. The
    /// incomplete rows each spoil one value, so each requirement is tested alone.
    /// </summary>
    public static TheoryData<int, int, string, string, bool> Profiles => new()
    {
        { 1, 1, "Ann", "Green Acres", true },
        { 8, 3, " Ann ", "  ", true },            // stored as typed: spaces count and are kept
        { 1, 0, "Ann", "Green Acres", false },    // no logo chosen
        { 0, 2, "Ann", "Green Acres", false },
        { 1, 2, "", "Green Acres", false },
        { 1, 2, "Ann", "", false },
        { int.MinValue, 2, "Ann", "Green Acres", false },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Confirming_stores_a_complete_profile_and_alerts_otherwise(int icon, int logo, string name, string company, bool complete)
    {
        var f = new ProfileFixture(p => { p.SetInt(SaveKeys.Icon_No, icon); p.SetInt(SaveKeys.Company_Icon_No, logo); });
        var s = f.Scene;
        s.Names.inputField_Name!.Text = name;
        s.Names.inputField_Company!.Text = company;
        // Taken after set-up, so the difference counts the saves of StoreName alone.
        int saves = f.Store.Saves;

        s.Names.StoreName();

        if (complete)
        {
            Assert.Equal(name, f.Store.GetString(SaveKeys.theName));
            Assert.Equal(company, f.Store.GetString(SaveKeys.theCompany));
            // A complete profile costs two saves in one StoreName call.
            Assert.Equal(saves + 2, f.Store.Saves);
            Assert.Equal(name, s.Names.textDisplay_Name!.Text);
            Assert.Equal(company, s.Names.textDisplay_Company!.Text);
            Assert.Equal("", s.Alert.Text);
        }
        else
        {
            // Nothing at all may be written when one value is missing; a half-stored profile would
            // fail here.
            Assert.Empty(f.Store.Writes);
            Assert.Equal(saves, f.Store.Saves);
            Assert.Equal("Please Enter All Data", s.Alert.Text);
        }
    }

    [Fact]
    public void The_alert_clears_three_seconds_after_each_failure_that_scheduled_it()
    {
        var f = new ProfileFixture();
        var names = f.Scene.Names;
        names.StoreName();
        f.World.Runner.StepSeconds(1f);
        names.StoreName();
        // Now 2.9 s after the first failure and 1.9 s after the second, so neither clearing is due
        // and the text must still stand.
        f.World.Runner.StepSeconds(1.9f);
        Assert.Equal(Name_Input.AlertText, f.Scene.Alert.Text);
        f.World.Runner.StepSeconds(0.2f); // the first failure's clearing
        Assert.Equal("", f.Scene.Alert.Text);
        // At 3.1 s the first clearing has run, but the one scheduled by the failure at 1 s is due
        // at 4 s and must still be pending: a new failure does not cancel or replace the earlier
        // timer.
        Assert.True(names.IsInvoking(nameof(Name_Input.After_alert)));
        f.World.Runner.StepSeconds(1f);   // the second one's finds it empty
        Assert.Equal("", f.Scene.Alert.Text);
        Assert.False(names.IsInvoking(nameof(Name_Input.After_alert)));
        Assert.Empty(f.World.Errors);
    }

    [Fact]
    public void The_name_fields_take_at_most_24_characters_and_no_control_characters()
    {
        // Both pictures are preset because StoreName refuses a profile without them, and this test
        // needs it to store the name.
        var f = new ProfileFixture(p => { p.SetInt(SaveKeys.Icon_No, 2); p.SetInt(SaveKeys.Company_Icon_No, 2); });
        var s = f.Scene;
        f.Click(s.Edit);
        Assert.True(s.Data_Panel.ActiveSelf);

        // Typed through the keyboard into the focused field.
        f.Input.Click(FieldDay.Platform.UI.UiSystem.Of(f.World.Engine).CenterOf(s.Names.inputField_Name!));
        f.World.Step(2);
        // The tab and the bell character are dropped before the limit is counted: "AnnMarie of the
        // long val" is 24 characters without them. Cutting to 24 first would have left only 22.
        f.Input.TypeText("Ann\tMarie\u0007 of the long valley road farm");
        f.World.Step();
        Assert.Equal("AnnMarie of the long val", s.Names.inputField_Name!.Text);
        // Text set from code passes the same filter as typed text, here losing the line break.
        s.Names.inputField_Company!.Text = "Co\r\nop";
        Assert.Equal("Coop", s.Names.inputField_Company.Text);

        s.Names.StoreName();
        Assert.Equal("AnnMarie of the long val", f.Store.GetString(SaveKeys.theName));
        Assert.Equal(24, f.Store.GetString(SaveKeys.theName).Length);
    }

    [Fact]
    public void Choosing_pictures_stores_and_saves_at_once_and_every_screen_shows_them()
    {
        var f = new ProfileFixture();
        var s = f.Scene;
        // Nothing chosen yet: both screens show no picture.
        Assert.Empty(Shown(s.Company.AvatarLogo));
        Assert.Empty(Shown(s.Data.AvatarLogo));

        f.Click(s.Edit);
        f.Click(s.ChooseAvatar);
        Assert.True(s.AvatarLogo_panel.ActiveSelf);
        // Read after the chooser is open, so the one extra save below belongs to the picture
        // click.
        int saves = f.Store.Saves;
        f.Click(s.AvatarButtons[4]);
        // Button index 4 stores 5, and the picture shown further down is index 4 again.
        Assert.Equal(5, f.Store.GetInt(SaveKeys.Icon_No));
        Assert.Equal(saves + 1, f.Store.Saves);
        Assert.False(s.AvatarLogo_panel.ActiveSelf);
        f.World.Step();
        Assert.Equal([4], Shown(s.Data.AvatarLogo));
        Assert.Empty(Shown(s.Data.CompanyLogo));

        // Chooses a logo and then a second avatar: the new avatar must replace index 4 with 5
        // without touching the logo.
        f.Click(s.ChooseLogo);
        f.Click(s.LogoButtons[6]);
        f.Click(s.ChooseAvatar);
        f.Click(s.AvatarButtons[5]);
        f.World.Step();
        Assert.Equal([5], Shown(s.Data.AvatarLogo));
        Assert.Equal([6], Shown(s.Data.CompanyLogo));
        // The company screen must show the same two choices on return, though they were made in
        // the editor.
        f.Click(s.DataBack);
        Assert.True(s.Company_Panel.ActiveSelf);
        Assert.Equal([5], Shown(s.Company.AvatarLogo));
        Assert.Equal([6], Shown(s.Company.CompanyLogo));
    }

    [Fact]
    public void Reopened_the_editor_shows_the_saved_profile_and_saves_it_again_without_retyping()
    {
        var f = new ProfileFixture();
        var s = f.Scene;
        var ui = FieldDay.Platform.UI.UiSystem.Of(f.World.Engine);
        f.Click(s.Edit);
        // A field has to be clicked and given its frames to take focus before TypeText, since
        // typed characters go to the focused field.
        f.Input.Click(ui.CenterOf(s.Names.inputField_Name!));
        f.World.Step(2);
        f.Input.TypeText("Ann");
        f.World.Step();
        f.Input.Click(ui.CenterOf(s.Names.inputField_Company!));
        f.World.Step(2);
        f.Input.TypeText("Green Acres");
        f.World.Step();
        f.Click(s.ChooseAvatar);
        f.Click(s.AvatarButtons[2]);
        f.Click(s.ChooseLogo);
        f.Click(s.LogoButtons[3]);
        f.Click(s.Save);
        Assert.Equal("Ann", f.Store.GetString(SaveKeys.theName));

        // Back to the menu and in again: a fresh scene, nothing carried over but the store.
        f.Click(s.DataMenu);
        f.World.Step();
        f.World.Engine.Scenes.Load("SampleScene");
        f.World.Step();
        // The load has built a new scene, so s must be read again; the old reference would still
        // show the text typed before.
        s = f.Scene;
        f.Click(s.Edit);
        Assert.Equal("Ann", s.Names.inputField_Name!.Text);
        Assert.Equal("Green Acres", s.Names.inputField_Company!.Text);
        Assert.Equal([2], Shown(s.Data.AvatarLogo));
        Assert.Equal([3], Shown(s.Data.CompanyLogo));

        // Saving with nothing retyped proves that the reloaded values fill the fields and pass the
        // completeness check: no alert, and the usual two saves.
        int saves = f.Store.Saves;
        f.Click(s.Save);
        Assert.Equal("", s.Alert.Text);
        Assert.Equal(saves + 2, f.Store.Saves);
        Assert.Equal("Ann", f.Store.GetString(SaveKeys.theName));
        Assert.Equal("Green Acres", f.Store.GetString(SaveKeys.theCompany));
        // Avatar button 2 was clicked, so the stored number is 3.
        Assert.Equal(3, f.Store.GetInt(SaveKeys.Icon_No));
        Assert.Empty(f.World.Errors);
    }

    /// <summary>
    /// Stored 3 and 4 show indexes 2 and 3. 99 and -7 lie outside the range of pictures, and the
    /// editor must still open without an error.
    /// </summary>
    [Theory]
    [InlineData(3, 4, new[] { 2 }, new[] { 3 })]
    [InlineData(99, -7, new int[0], new int[0])] // damaged numbers: nothing shown, nothing thrown
    public void A_stored_choice_shows_when_the_editor_opens(int icon, int logo, int[] avatar, int[] badge)
    {
        var f = new ProfileFixture(p =>
        {
            p.SetInt(SaveKeys.Icon_No, icon);
            p.SetInt(SaveKeys.Company_Icon_No, logo);
        });
        // Opens the editor by calling the company screen's handler directly instead of clicking
        // its button.
        f.Scene.Company.Btn_fun();
        f.World.Step();
        Assert.Equal(avatar, Shown(f.Scene.Data.AvatarLogo));
        Assert.Equal(badge, Shown(f.Scene.Data.CompanyLogo));
        Assert.Empty(f.World.Errors);
    }

    [Fact]
    public void Back_closes_a_chooser_then_the_form_then_leaves_for_the_menu_but_not_while_typing()
    {
        var f = new ProfileFixture();
        var s = f.Scene;
        // Connected up front because the test goes back both with Escape and with the pad's B.
        f.Input.ConnectGamepad();
        f.Click(s.Edit);
        f.Click(s.ChooseAvatar);
        f.Input.Tap(Key.Escape);
        f.World.Step(2);
        Assert.False(s.AvatarLogo_panel.ActiveSelf);
        Assert.True(s.Data_Panel.ActiveSelf);

        // The pad's B that ends typing in a field only ends the typing.
        f.Input.Click(FieldDay.Platform.UI.UiSystem.Of(f.World.Engine).CenterOf(s.Names.inputField_Name!));
        f.World.Step(2);
        // Makes sure a field really has focus; without it the next B would close the form and the
        // test would check the wrong case.
        Assert.NotNull(FieldDay.Platform.UI.UiSystem.Of(f.World.Engine).FocusedField);
        f.Input.Tap(GamepadButton.B);
        f.World.Step(2);
        Assert.Null(FieldDay.Platform.UI.UiSystem.Of(f.World.Engine).FocusedField);
        Assert.True(s.Data_Panel.ActiveSelf);

        // The same button again, now with no focused field, so this time it closes the form and
        // returns to the company screen.
        f.Input.Tap(GamepadButton.B);
        f.World.Step(2);
        Assert.True(s.Company_Panel.ActiveSelf);
        Assert.False(s.Data_Panel.ActiveSelf);
        // With neither chooser nor form open, back leaves the scene.
        f.Input.Tap(Key.Escape);
        f.World.Step(2);
        Assert.Equal("MainMenu", f.World.Engine.Scenes.ActiveName);
    }
}
