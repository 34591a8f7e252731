/*
 * Covers the main menu as a whole: what its creation writes to the saved preferences, how a won
 * level leads into the next one, and how panels, buttons, sound, input, consent and the showcase
 * behave. Tests fill the preferences first and then build a MenuFixture, because creation reads
 * them, writes defaults and may start loading a level at once. After that they call Menu_Funtion
 * with a literal, click controls or tap keys, and step frames wherever a result depends on time.
 * OpenPanels gives the panels that are up, which is the main evidence of where the menu went.
 */
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Frontend;

/// <summary>
/// The tests read and write the static Menu.instance and Menu.levelnum, so they must not run in
/// parallel with other classes that create a menu.
/// </summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class MenuTests
{
    /// <summary>
    /// The saved states a menu can be created from. The names starting with Next have IsNext set to
    /// 1, which asks creation to move on from the stored level.
    /// </summary>
    public enum Store { Fresh, Returning, NextFromLevel3, NextAfterLevel10, NextFromNegative }

    /// <summary>
    /// Runs before the menu exists. Fresh has no case, so its preferences stay empty and what is
    /// found afterwards was written by creation.
    /// </summary>
    private static void Prepare(Store store, IPreferences p)
    {
        switch (store)
        {
            case Store.Returning:
                p.SetInt(SaveKeys.LevelUnlockedMarker, 1);
                p.SetInt(SaveKeys.VehicleUnlocked, 2);
                p.SetInt(SaveKeys.Vehicle_No, 3);
                p.SetInt(SaveKeys.isVehiclepurchased(1), 1);
                p.SetInt(SaveKeys.isVehiclepurchased(3), 1);
                p.SetInt(SaveKeys.Level_No, 5);
                p.SetInt(SaveKeys.Cash, 1500);
                break;
            case Store.NextFromLevel3:
                p.SetInt(SaveKeys.Level_No, 3);
                p.SetInt(SaveKeys.IsNext, 1);
                p.SetInt(SaveKeys.Cash, 7);
                break;
            case Store.NextAfterLevel10:
                p.SetInt(SaveKeys.Level_No, 10);
                p.SetInt(SaveKeys.IsNext, 1);
                break;
            case Store.NextFromNegative:
                p.SetInt(SaveKeys.Level_No, -5);
                p.SetInt(SaveKeys.IsNext, 1);
                break;
        }
    }

    /// <summary>
    /// With IsNext set, Level_No goes up by one: 3 becomes 4, 10 becomes 11 and -5 becomes -4. Only
    /// the 4 starts loading; the other two open the mode panel instead. VehicleUnlocked is written
    /// by creation too, as the stored 2 of Returning comes out as 4.
    /// </summary>
    public static TheoryData<Store, string, int, string, int, int> Creations => new()
    {
        // store, cash label, Level_No after, the open panel on top, Vehicle_No, VehicleUnlocked
        { Store.Fresh, "0$", 0, "Menu_Panel", 1, 1 },
        { Store.Returning, "1500$", 5, "Menu_Panel", 3, 4 },
        { Store.NextFromLevel3, "7$", 4, "Loading", 1, 2 },
        { Store.NextAfterLevel10, "0$", 11, "Mood_Selection", 1, 1 },
        { Store.NextFromNegative, "0$", -4, "Mood_Selection", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Creations))]
    public void Creation_writes_the_defaults_and_completes_the_next_handshake(Store store, string cashLabel, int levelNo, string top, int vehicle, int tier)
    {
        var f = new MenuFixture(p => Prepare(store, p));
        var p = f.Prefs;

        Assert.Equal(cashLabel, f.Menu.cashtext.Text);
        Assert.Equal(levelNo, p.GetInt(SaveKeys.Level_No));
        // The request is used up by one creation, so opening the menu again does not advance the
        // level a second time.
        Assert.Equal(0, p.GetInt(SaveKeys.IsNext));
        Assert.Equal(1, p.GetInt(SaveKeys.LevelUnlockedMarker));
        Assert.Equal(vehicle, p.GetInt(SaveKeys.Vehicle_No));
        Assert.Equal(1, p.GetInt(SaveKeys.isVehiclepurchased(1)));
        Assert.Equal(tier, p.GetInt(SaveKeys.VehicleUnlocked));
        Assert.Same(f.Menu, Menu.instance);

        var open = f.OpenPanels();
        Assert.Contains(top, open);
        if (top == "Mood_Selection")
        {
            // The mode panel takes the main menu's place; no level starts.
            Assert.Equal(["Mood_Selection"], open);
            Assert.True(f.Menu.Garage2.ActiveSelf);
            // Longer than the 2.5 seconds a load takes, so a level started by mistake would have
            // replaced the menu by now.
            f.StepSeconds(3f);
            Assert.Equal("MainMenu", f.Engine.Scenes.ActiveName);
        }
        // Only a bought vehicle's buy button is gone.
        Assert.Equal(store != Store.Returning, f.Menu.button3.ActiveSelf);
        // None of the stores owns vehicle 2, so its button stays in every row.
        Assert.True(f.Menu.button2.ActiveSelf);
    }

    [Fact]
    public void Next_from_a_won_level_starts_the_following_one_and_loads_gameplay_two_and_a_half_seconds_later()
    {
        // Clears what an earlier test may have left in the static, so the 4 below must come from
        // this creation.
        Menu.levelnum = 0;
        var f = new MenuFixture(p => { p.SetInt(SaveKeys.Level_No, 3); p.SetInt(SaveKeys.IsNext, 1); });
        Assert.Equal(4, Menu.levelnum);
        Assert.Equal(4, f.Prefs.GetInt(SaveKeys.Level_No));
        Assert.True(f.Menu.Loading.ActiveSelf);
        Assert.True(f.Menu.Count);

        // Two seconds in; gameplay is asked for at 2.5 s and built the frame after.
        f.Step(119);
        // This brings the time to about 2.4 seconds, just short of the load, and the next 0.25
        // goes past it to about 2.65. The two checks hold the delay between those bounds.
        f.StepSeconds(0.4f);
        Assert.Equal("MainMenu", f.Engine.Scenes.ActiveName);
        f.StepSeconds(0.25f);
        Assert.Equal("GamePlay", f.Engine.Scenes.ActiveName);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_loading_counter_runs_from_1_to_99_by_the_time_gameplay_loads_whatever_the_frame_rate(int fps)
    {
        var f = new MenuFixture(p => { p.SetInt(SaveKeys.Level_No, 3); p.SetInt(SaveKeys.IsNext, 1); }, dt: 1f / fps);
        // What each drawn menu frame showed, until the gameplay scene replaces the menu.
        var shown = new List<int>();
        // The text is read before each step, so the last entry is what the menu showed just before
        // gameplay replaced it. The cap of four seconds of frames ends the loop if the load never
        // comes, and the scene check after it then fails.
        while (f.Engine.Scenes.ActiveName == "MainMenu" && shown.Count < fps * 4)
        {
            shown.Add(int.Parse(f.Menu.Loading_text.Text));
            f.Step();
        }
        Assert.Equal("GamePlay", f.Engine.Scenes.ActiveName);
        Assert.Equal(1, shown[0]);
        Assert.Equal(99, shown[^1]);
        // Compares the list with its sorted self, which allows repeated numbers at high frame
        // rates but no step down.
        Assert.Equal(shown.Order(), shown); // never counts back
        // It follows the time, not the frames: halfway to the load it is about halfway.
        Assert.InRange(shown[shown.Count / 2], 40, 60);
    }

    [Fact]
    public void Creation_undoes_a_pause_left_by_the_gameplay_scene()
    {
        // Uses a bare TestWorld because the time scale and the audio pause have to be set on the
        // engine before the menu scene is loaded.
        var world = new FieldDay.Tests.Support.TestWorld();
        world.Engine.Time.Scale = 0.001f;
        AudioSystem.Of(world.Engine).Paused = true;
        Menu.instance = null;
        world.LoadScene("MainMenu", e => FieldDay.Game.Scenes.MenuScene.Create(e));
        Assert.Equal(1f, world.Engine.Time.Scale);
        Assert.False(AudioSystem.Of(world.Engine).Paused);
    }

    /// <summary>
    /// Level 3 is tried with each stored value against a button the scene made locked or open. 0
    /// locks and 1 opens whatever the scene said, while other values leave the scene's state.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]
    [InlineData(7, false, false)] // neither 0 nor 1: the button stays as the scene made it, locked
    [InlineData(0, true, false)]
    [InlineData(1, true, true)]
    [InlineData(7, true, true)]   // ... or open, when the scene made it open
    [InlineData(-1, true, true)]
    [InlineData(-1, false, false)]
    public void Level_buttons_read_their_unlock_key_on_their_first_frame(int stored, bool openInScene, bool usable)
    {
        // The key counts levels from 1, so level 3 is LevelButtons[2] below.
        var f = new MenuFixture(p => p.SetInt(SaveKeys.LevelUnlocked(3), stored));
        // The buttons take their first frame when the level panel first opens; until then the
        // scene's state stands.
        if (openInScene) f.Scene.LevelButtons[2].Interactable = true;
        // The usual way to the level panel: garage, vehicle, mode. Opening it activates the
        // buttons, and their first frame then reads the keys.
        f.Menu.Menu_Funtion("Play");
        f.Menu.Vehicle_Function(f.Menu.VehicleSelButton[0].GameObject);
        f.Menu.Menu_Funtion("Farming");
        f.StepSeconds(1f); // past the opening animation, so the buttons stand still

        var buttons = f.Scene.LevelButtons;
        Assert.True(buttons[0].Interactable); // level 1 has no lock
        Assert.Equal(usable, buttons[2].Interactable);
        Assert.Equal(!usable, buttons[2].GameObject.GetComponent<LevelUnlocked>()!.Lock!.ActiveSelf);
        // Levels 4 and up have no stored key, which reads as locked.
        Assert.All(buttons.Skip(3), b => Assert.False(b.Interactable));

        // A locked button cannot be pressed; an open one starts its level.
        f.ClickAt(buttons[1]);
        // Level 2 has no key either, so the click must leave the panel open and start nothing.
        Assert.True(f.Menu.Level_Selection.ActiveSelf);
        f.ClickAt(buttons[0]);
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.Level_No));
        Assert.Equal(1, Menu.levelnum);
        Assert.True(f.Menu.Loading.ActiveSelf);
    }

    [Fact]
    public void The_menu_asks_for_both_top_banners_on_its_first_frame()
    {
        var f = new MenuFixture();
        var ads = (RecordingAdsService)RecordingAdsService.Of(f.Engine);
        var asked = ads.Requests.Select(r => r.Request).ToArray();
        Assert.Contains(AdRequest.ShowTopLeftBanner, asked);
        Assert.Contains(AdRequest.ShowTopRightBanner, asked);
        // Once, not every frame.
        f.Step(30);
        // Compares the total with the count from creation, so a request of any kind in the 30
        // later frames fails the test.
        Assert.Equal(asked.Length, ads.Requests.Count);
    }

    [Fact]
    public void The_level_panel_opens_with_its_animation_for_one_and_a_half_seconds()
    {
        var f = new MenuFixture();
        var animator = f.Menu.Level_Selection.GetComponent<Animator>()!;
        f.Menu.Menu_Funtion("Farming");
        Assert.False(animator.Enabled); // the routine waits a frame first
        f.Step();
        Assert.True(animator.Enabled);
        // The animation lasts 1.5 seconds, so it must still run after 1.4 and have ended after 0.2
        // more.
        f.StepSeconds(1.4f);
        Assert.True(animator.Enabled);
        f.StepSeconds(0.2f);
        Assert.False(animator.Enabled);
    }

    [Theory]
    [InlineData("No", 1)]
    [InlineData("Privacy", 1)]
    [InlineData("Farming", 1)]
    [InlineData("Bogus", 0)]
    [InlineData("play", 0)] // literals are exact
    public void Menu_literals_play_the_click_and_unknown_ones_do_nothing(string literal, int clicks)
    {
        var f = new MenuFixture();
        var before = f.OpenPanels();
        f.Menu.Menu_Funtion(literal);
        Assert.Equal(clicks, f.Clicks);
        // An unknown literal must leave the panels as they were, besides being silent.
        if (clicks == 0) Assert.Equal(before, f.OpenPanels());
    }

    [Fact]
    public void Exit_yes_saves_and_quits()
    {
        var store = new FieldDay.Tests.Gameplay.RecordingPreferences();
        var f = new MenuFixture(store: store);
        f.Menu.Menu_Funtion("Exit");
        Assert.Equal(["Exit"], f.OpenPanels());
        // Taken just before the click, so saves made by creation or by opening the exit panel are
        // not counted as the one made on quitting.
        int saves = store.Saves;
        f.ClickAt(f.Scene.ExitYes);
        Assert.True(f.Engine.QuitRequested);
        Assert.Equal(saves + 1, store.Saves);
    }

    [Fact]
    public void Back_closes_the_topmost_panel_by_keyboard_and_by_pad()
    {
        var f = new MenuFixture();
        f.Input.ConnectGamepad();
        f.Menu.Menu_Funtion("Play");
        // The store is empty, so the cash is 0 against a price of 2000 and the nocash panel opens
        // over the garage.
        f.Menu.Truckpriceinfo(2); // not enough cash
        Assert.Contains("nocash", f.OpenPanels());

        f.Tap(Key.Escape);
        Assert.Equal(["Vehicle_Selection"], f.OpenPanels());
        f.Tap(GamepadButton.B);
        Assert.Equal(["Menu_Panel"], f.OpenPanels());
        // With only the main menu left there is nothing to close, so Back opens the exit question,
        // and pressing it again takes that away.
        f.Tap(Key.Escape);
        Assert.Equal(["Exit"], f.OpenPanels());
        f.Tap(Key.Escape);
        Assert.Equal(["Menu_Panel"], f.OpenPanels());
        Assert.True(f.Menu.Garage2.ActiveSelf);
    }

    [Fact]
    public void The_keyboard_alone_reaches_a_level()
    {
        // No pointer is used, so each Enter acts on whatever the newly opened panel has selected.
        // A panel that failed to take the selection would break the chain at the next check.
        var f = new MenuFixture();
        // Each panel that comes up takes the selection: Play, then the garage's arrow.
        f.Tap(Key.Enter);
        Assert.Equal(["Vehicle_Selection"], f.OpenPanels());
        f.Tap(Key.Left); // from the arrow to the select button beside it
        Assert.Same(f.Menu.VehicleSelButton[0], f.Ui.Selected);
        f.Tap(Key.Enter);
        Assert.Equal(["Mood_Selection"], f.OpenPanels());
        f.Tap(Key.Enter);
        Assert.Equal(["Level_Selection"], f.OpenPanels());
        f.Tap(Key.Enter);
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.Level_No));
        Assert.True(f.Menu.Loading.ActiveSelf);
    }

    [Fact]
    public void Consent_is_asked_once_and_the_answer_kept()
    {
        // The flag leaves the consent question unanswered, so the panel is open when the menu
        // starts.
        var f = new MenuFixture(consentAnswered: false);
        Assert.True(f.Scene.Consent.IsOpen);
        Assert.Same(f.Scene.Deny, f.Ui.Selected); // the cautious answer is the default
        f.ClickAt(f.Scene.Allow);
        Assert.False(f.Scene.Consent.IsOpen);
        Assert.True(ConsentService.Of(f.Engine).Granted);

        f.Engine.Scenes.Load("Menu");
        f.Step();
        Assert.False(f.Scene.Consent.IsOpen);
    }

    [Fact]
    public void The_showcase_drives_in_and_stops_for_good_after_leaving_the_stop_volume()
    {
        var f = new MenuFixture();
        var showcase = f.Scene.World;
        // Allows 2,400 steps for the drive, and the message gives the position if the showcase
        // never stops.
        Assert.True(f.World.StepUntil(() => showcase.ShowcasePlayer.Stopped, 60 * 40), $"still driving at {showcase.Showcase.Transform.Position}");
        var at = showcase.Showcase.Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(at, FieldDay.Game.Scenes.MenuWorld.ShowcaseStop) < 4f, $"stopped at {at}");
        Assert.False(showcase.ShowcaseDriver.Enabled);
        Assert.True(showcase.Showcase.GetComponent<Rigidbody>()!.IsKinematic);
        f.StepSeconds(3f);
        // An exact match three seconds later: with its driver disabled and its body kinematic, the
        // showcase must not creep at all.
        Assert.Equal(at, showcase.Showcase.Transform.Position);
    }

    /// <summary>
    /// The second and third rows use 24 characters in each field. The letters of the third are
    /// wide, which tests width apart from length.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Green Acres")]
    [InlineData("Bartholomew Featherstone", "Featherstone Family Farm")] // as long as the fields take
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWW", "Mmmmmmmmmmmmmmmmmmmmmmmm")]
    public void The_profile_card_shows_a_long_name_whole_or_ending_in_an_ellipsis_never_clipped(string name, string company)
    {
        var f = new MenuFixture(p =>
        {
            p.SetString(SaveKeys.theName, name);
            p.SetString(SaveKeys.theCompany, company);
        });
        var items = new List<FieldDay.Platform.UI.UiDrawItem>();
        // Collects what would really be drawn, because the label's own text does not show whether
        // it was shortened or shrunk.
        f.Ui.Collect(items);
        foreach (var (label, full) in new[] { (f.Scene.ProfileName, name), (f.Scene.ProfileCompany, company) })
        {
            var text = Assert.Single(items, i => i.Source == label && i.Part == FieldDay.Platform.UI.UiDrawPart.LabelText);
            var room = label.ScreenRect;
            // The drawn text may pass the label's edges by 0.01 at most, which absorbs rounding.
            // In the check that follows, the last character is cut off before comparing, so
            // "Feather…" must be a true beginning of the full name.
            Assert.True(text.Rect.X >= room.X - 0.01f && text.Rect.Right <= room.Right + 0.01f,
                $"'{text.Text}' runs from {text.Rect.X} to {text.Rect.Right}, the card has {room.X} to {room.Right}");
            // Either all of it, or as much as fits and a sign that there is more.
            Assert.True(text.Text == full || (text.Text!.EndsWith('…') && full.StartsWith(text.Text[..^1], StringComparison.Ordinal)), text.Text);
            // Text may shrink to fit, but not below the label's minimum size times its scale;
            // beyond that it has to be shortened.
            Assert.True(text.FontSize >= label.MinFontSize * label.Scale, $"'{text.Text}' shrank to {text.FontSize} px");
        }
    }
}
