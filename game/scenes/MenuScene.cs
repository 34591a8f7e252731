/*
 * Assembles the menu from a 3D world, one Menu component and a stack of canvas layers, and joins
 * them together. BuildAll makes the world and Menu first, because the builders after it store
 * their panels, labels and buttons in Menu's fields. A click mostly goes from a button's handler
 * to a Menu method, often with a text command such as "Play" or "Left", so those strings must
 * match what Menu expects. Layers stack by number: main panels 10, mode and level choice 12, cash
 * bar 20, loading 30, purchase and exit dialogs 40 and 41, consent 60.
 */
using System.Globalization;
using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using static FieldDay.Game.Scenes.FrontendUi;
using static FieldDay.Platform.UI.UiTheme;

namespace FieldDay.Game.Scenes;

/// <summary>
/// Build index 1, the menu: the 3D sets of <see cref="MenuWorld"/> and one layer per panel, wired
/// to <see cref="Menu"/>. The main menu and its backdrop are shown at first; everything else
/// opens from there. The builder keeps what it made, so tests can press the same buttons.
/// </summary>
public sealed class MenuScene
{
    /// <summary>Prices of vehicles 2 to 4 and drivers 2 to 4; the first of each comes with the farm.</summary>
    public static readonly int[] VehiclePrices = [2000, 5000, 9000];
    /// <summary>
    /// Both price lists skip the free first entry, so number n is found at index n - 2. Driver 3
    /// costs DriverPrices[1], which is 2500.
    /// </summary>
    public static readonly int[] DriverPrices = [1000, 2500, 4000];

    /// <summary>
    /// Names and blurbs do include the first entry, so they are one longer than the prices and are
    /// read with the plain loop index.
    /// </summary>
    public static readonly string[] VehicleNames = ["Small tractor", "Medium tractor", "Big tractor", "Harvester"];
    public static readonly string[] VehicleBlurbs =
    [
        "Light and nimble: the farm's first tractor.",
        "More pull for the heavy implements.",
        "Top power for the toughest fields.",
        "Cuts and threshes in a single pass.",
    ];
    public static readonly string[] DriverNames = ["Ravi", "Ellie", "Kofi", "Mina"];
    public static readonly string[] DriverBlurbs =
    [
        "Knows every corner of the farm.",
        "Never late for the harvest.",
        "Steady hands on the wheel.",
        "Fast, careful and always smiling.",
    ];

    /// <summary>
    /// The field has the same name as its type. In the instance methods "Menu.price" reaches this
    /// component, while "Menu.CashText" is the static method of the type.
    /// </summary>
    public Menu Menu = null!;
    public MenuWorld World = null!;
    public Button Play = null!, Profile = null!, Settings = null!, ExitButton = null!, MoreGames = null!, RateUs = null!, Privacy = null!;
    public Button VehicleLeft = null!, VehicleRight = null!, Drivers = null!, DriverLeft = null!, DriverRight = null!, Farming = null!;
    /// <summary>
    /// Index 0 stays null in both arrays, because the first vehicle and the first driver have
    /// nothing to buy. Start at 1 when walking them.
    /// </summary>
    public Button[] BuyVehicle = null!, BuyDriver = null!;
    public Button[] LevelButtons = null!;
    public Button ExitYes = null!, ExitNo = null!, BuyYes = null!, BuyNo = null!, NoCashOk = null!;
    public Button DriverBuyYes = null!, DriverBuyNo = null!, DriverNoCashOk = null!, Allow = null!, Deny = null!;
    public Label ProfileName = null!, ProfileCompany = null!;
    public Label VersionLabel = null!;
    public ConsentDialog Consent = null!;

    public static string VersionText => "v" + BuildInfo.Version;

    /// <summary>
    /// The entry used by the scene list, which has no use for the built object. The buttons'
    /// handlers capture it, so it lives on; call Create to get hold of it.
    /// </summary>
    public static void Build(Engine e) => Create(e);

    public static MenuScene Create(Engine e)
    {
        var s = new MenuScene();
        s.BuildAll(e);
        return s;
    }

    /// <summary>
    /// The world comes first because Menu's set and position fields are copied from it, and Menu
    /// comes before the builders because they write into it. The builders do not read each other's
    /// results, and handlers look panels up only when pressed.
    /// </summary>
    private void BuildAll(Engine e)
    {
        int selected = e.Prefs.GetInt(SaveKeys.Vehicle_No);
        World = MenuWorld.Build(e, selected);
        // The land every level stands on takes a few hundred milliseconds to build, and the
        // gameplay's clips about 60 ms to make: both started here on workers, so they are ready by
        // the time a level is picked, however the gameplay scene is reached.
        _ = Countryside.Prepare();
        _ = Sounds.PrepareGameplay();

        var root = e.CreateObject("Menu");
        Menu = root.AddComponent<Menu>();
        root.AddComponent<AudioSource>();
        root.AddComponent<PanelNavigator>();
        MusicPlayer.Build(e, static () => MusicLibrary.MenuTheme);
        var m = Menu;
        m.Click = Sounds.UiClick;
        m.Garage = World.Garage;
        m.Garage2 = World.Garage2;
        m.Driver_Selection_Garge = World.DriverSet;
        m.PlayerPos = World.PlayerPos;
        m.VehicleSel = World.VehicleSel;
        m.DriverSel = World.DriverSel;
        // A readonly array can still have its elements changed. The clones give Menu its own
        // lists, so a write there cannot alter the static prices that the card texts and buy
        // buttons are made from.
        m.price = (int[])VehiclePrices.Clone();
        m.Driver_price = (int[])DriverPrices.Clone();
        m.temp = e.CreateObject("temp", root.Transform);

        BuildCashBar(e);
        BuildMainMenu(e);
        BuildVehicleSelection(e);
        BuildDriverSelection(e);
        BuildModeAndLevels(e);
        BuildLoading(e);
        BuildDialogs(e);
    }

    private void BuildCashBar(Engine e)
    {
        // Shown from the start at sort order 20, so the balance stays visible over the vehicle,
        // driver, mode and level panels, and the loading layer at 30 covers it. Neither the layer
        // nor the pill takes the pointer.
        var bar = Layer(e, "CashBar", 20, active: true);
        bar.Interactive = false;
        var pill = CardPanel(bar, "Cash", r => r.Place(UiAnchor.TopRight, new(-28, 22), new(250, 60)));
        pill.BlocksPointer = false;
        pill.CornerRadius = 30;
        var coin = Ui.CreateImage(pill, "Coin", Gold, r => r.Place(UiAnchor.Left, new(12, 0), new(40, 40)), CoinSprite);
        coin.CornerRadius = 20;
        Menu.cashtext = Text(pill, "cashtext", "0$", 32, r => r.Stretch(62, 4, 20, 4), Gold, TextAlign.Right);
    }

    private void BuildMainMenu(Engine e)
    {
        var panel = Layer(e, "Menu_Panel", 10, active: true);
        Menu.Menu_Panel = panel.GameObject;

        var title = Title(panel, "Field Day", r => r.Place(UiAnchor.TopLeft, new(48, 34), new(460, 100)), 84);
        title.Alignment = TextAlign.Left;
        var tag = Text(panel, "Tagline", "Ten missions on the farm", 26, r => r.Place(UiAnchor.TopLeft, new(52, 128), new(460, 36)), Rgba.White, TextAlign.Left);
        tag.Shadow = UiTheme.Shadow;

        // Inside the card the buttons cover 28 to 120, 140 to 204, 220 to 284 and 304 to 368 of
        // its 400 units, so another entry needs a taller card.
        var column = CardPanel(panel, "Buttons", r => r.Place(UiAnchor.TopLeft, new(40, 190), new(360, 400)));
        Play = Primary(column, "Play", "Play", r => r.Place(UiAnchor.Top, new(0, 28), new(300, 92)), 42);
        // Menu acts on the text passed here, not on the button's name or caption, so a caption can
        // be changed freely but the command cannot.
        Play.OnClick += () => m.Menu_Funtion("Play");
        Profile = Secondary(column, "Profile", "Profile", r => r.Place(UiAnchor.Top, new(0, 140), new(300, 64)));
        Profile.OnClick += () => m.Scene();
        Settings = Secondary(column, "Settings", "Settings", r => r.Place(UiAnchor.Top, new(0, 220), new(300, 64)));
        Settings.OnClick += () => m.OpenSettings();
        ExitButton = Quiet(column, "Exit", "Exit", r => r.Place(UiAnchor.Top, new(0, 304), new(300, 64)), 26);
        ExitButton.OnClick += () => m.Menu_Funtion("Exit");

        // The three small buttons run along the bottom from x = 40 with gaps of 12: 40 to 210, 222
        // to 352 and 364 to 494. A wider one pushes those after it.
        MoreGames = Quiet(panel, "More_Games", "More games", r => r.Place(UiAnchor.BottomLeft, new(40, -28), new(170, 48)), 20);
        MoreGames.OnClick += () => m.Menu_Funtion("More_Games");
        RateUs = Quiet(panel, "Rate_Us", "Rate us", r => r.Place(UiAnchor.BottomLeft, new(222, -28), new(130, 48)), 20);
        RateUs.OnClick += () => m.Menu_Funtion("Rate_Us");
        Privacy = Quiet(panel, "Privacy", "Privacy", r => r.Place(UiAnchor.BottomLeft, new(364, -28), new(130, 48)), 20);
        Privacy.OnClick += () => m.Menu_Funtion("Privacy");
        // Small in the corner, so a screenshot attached to a bug report says which build it was.
        VersionLabel = Text(panel, "Version", VersionText, 16, r => r.Place(UiAnchor.BottomRight, new(-18, -12), new(220, 22)), Muted, TextAlign.Right);
        VersionLabel.Shadow = UiTheme.Shadow;
        VersionLabel.Wrap = false;

        // The profile card: the chosen face and badge, the name and the company.
        var card = CardPanel(panel, "Profile_Card", r => r.Place(UiAnchor.TopRight, new(-28, 100), new(380, 150)));
        var company = card.GameObject.AddComponent<Company>();
        // The face covers x from 16 to 128, and the texts beside it start at 142.
        company.AvatarLogo = PictureSlot(card, "Avatar", Face, r => r.Place(UiAnchor.Left, new(16, 0), new(112, 112)), "No face");
        company.CompanyLogo = PictureSlot(card, "Logo", Badge, r => r.Place(UiAnchor.BottomRight, new(-14, -14), new(56, 56)), "");
        var names = card.GameObject.AddComponent<Name_Input>();
        ProfileName = Text(card, "textDisplay_Name_Menu", "", 30, r => r.Stretch(142, 24, 16, 78), Rgba.White, TextAlign.Left);
        // Keeps 80 free on the right for the badge, which needs 56 + 14 = 70. The name above
        // reserves only 16: it ends 72 down the card, and the badge starts at 150 - 14 - 56 = 80.
        ProfileCompany = Text(card, "textDisplay_Company_Menu", "", 22, r => r.Stretch(142, 68, 80, 44), Muted, TextAlign.Left);
        var hint = Text(card, "Hint", "Your farm", 16, r => r.Stretch(142, 104, 80, 16), Gold, TextAlign.Left);
        hint.Wrap = false;
        // The labels are made empty and handed over here, so their text comes from this component
        // and not from the builder.
        names.textDisplay_Name_Menu = ProfileName;
        names.textDisplay_Company_Menu = ProfileCompany;
        // A long name shrinks a little to fit, and what still does not fit ends in "…".
        ProfileName.Wrap = ProfileCompany.Wrap = false;
        ProfileName.ClipToRect = ProfileCompany.ClipToRect = true;
        ProfileName.Ellipsis = ProfileCompany.Ellipsis = true;
        // These are the floors for shrinking: the name may go from 30 down to 20 and the company
        // from 22 down to 16.
        ProfileName.MinFontSize = 20;
        ProfileCompany.MinFontSize = 16;

        panel.FirstSelected = Play;
    }

    /// <summary>
    /// Short name for the handlers. It reads the field at the moment of the click, not when the
    /// handler is added.
    /// </summary>
    private Menu m => Menu;

    /// <summary>
    /// Makes a card and a select button for each vehicle, stacked in the same two places with only
    /// the first of each active. Moving through the carousel is left to Menu, which gets the arrays
    /// filled here.
    /// </summary>
    private void BuildVehicleSelection(Engine e)
    {
        var panel = Layer(e, "Vehicle_Selection", 10, active: false);
        Menu.Vehicle_Selection = panel.GameObject;
        Title(panel, "Garage", r => r.Place(UiAnchor.Top, new(0, 18), new(500, 64)));
        Text(panel, "Hint", "Choose your vehicle", 24, r => r.Place(UiAnchor.Top, new(0, 80), new(500, 34))).Shadow = UiTheme.Shadow;
        BackButton(panel, () => m.Menu_Funtion("SelectionBack"));

        // The carousel control sits in one row along the bottom: < Select >.
        VehicleLeft = Secondary(panel, "Left", "<", r => r.Place(UiAnchor.Bottom, new(-214, -40), new(84, 84)), 52);
        VehicleLeft.OnClick += () => m.VehicleSelFun("Left");
        VehicleRight = Secondary(panel, "Right", ">", r => r.Place(UiAnchor.Bottom, new(214, -40), new(84, 84)), 52);
        VehicleRight.OnClick += () => m.VehicleSelFun("Right");

        Drivers = Secondary(panel, "Drivers", "Drivers", r => r.Place(UiAnchor.BottomRight, new(-36, -40), new(220, 72)));
        Drivers.OnClick += OpenDrivers;

        // The count has to be 4. With fewer, the lookup of BuyVehicle[3] after the loop runs past
        // the array; with more, VehicleNames runs out of entries.
        int n = MenuWorld.VehicleCount;
        Menu.Features = new GameObject[n];
        Menu.VehicleCardPrice = new Label[n];
        Menu.VehicleSelButton = new Button[n];
        BuyVehicle = new Button[n];
        for (int i = 0; i < n; i++)
        {
            // Declared inside the loop, so each handler keeps its own value. It counts from 1: the
            // second pass, with i = 1, makes vehicle 2, whose price is VehiclePrices[0] = 2000.
            int number = i + 1;
            string price = i == 0 ? "Comes with the farm" : "Price " + Menu.CashText(VehiclePrices[i - 1]);
            (Menu.Features[i], Menu.VehicleCardPrice[i]) = FeatureCard(panel, $"Feature{number}", VehicleNames[i], VehicleBlurbs[i], price, i == 0);
            var select = SelectButton(panel, number, i == 0);
            // The handler passes the button's object, which SelectButton named after the vehicle
            // number, so that name is data and not just a label.
            select.OnClick += () => m.Vehicle_Function(select.GameObject);
            Menu.VehicleSelButton[i] = select;
            // Vehicle 1 is free and gets no buy button; going on would also read
            // VehiclePrices[-1].
            if (i == 0) continue;
            // The buy button covers the select button until the vehicle is bought.
            var buy = BuyButton(select, "Buy", VehiclePrices[i - 1]);
            buy.OnClick += () => m.Truckpriceinfo(number);
            BuyVehicle[i] = buy;
        }
        // Menu's fields count from 2 while the array counts from 0, so button2 takes index 1. Only
        // the objects are passed, which is enough to switch a buy button off.
        Menu.button2 = BuyVehicle[1].GameObject;
        Menu.button3 = BuyVehicle[2].GameObject;
        Menu.button4 = BuyVehicle[3].GameObject;
        panel.FirstSelected = VehicleRight;
    }

    /// <summary>
    /// Swaps the flat panel and the 3D set together. Changing only one pair would leave the driver
    /// cards in front of the vehicle garage, or the other way round.
    /// </summary>
    private void OpenDrivers()
    {
        Menu.Vehicle_Selection.SetActive(false);
        Menu.Garage.SetActive(false);
        Menu.Driver_Selection.SetActive(true);
        Menu.Driver_Selection_Garge.SetActive(true);
    }

    /// <summary>
    /// Follows the vehicle panel step by step, with the driver arrays, prices and Menu methods in
    /// place of the vehicle ones. A change to the carousel or the buy buttons usually belongs in
    /// both.
    /// </summary>
    private void BuildDriverSelection(Engine e)
    {
        var panel = Layer(e, "Driver_Selection", 10, active: false);
        Menu.Driver_Selection = panel.GameObject;
        Title(panel, "Drivers", r => r.Place(UiAnchor.Top, new(0, 18), new(500, 64)));
        Text(panel, "Hint", "Choose who drives", 24, r => r.Place(UiAnchor.Top, new(0, 80), new(500, 34))).Shadow = UiTheme.Shadow;
        BackButton(panel, () => m.Menu_Funtion("Driver_SelectionBack"));

        // The driver carousel turns the other way: the arrow that points left moves on.
        DriverLeft = Secondary(panel, "Left", "<", r => r.Place(UiAnchor.Bottom, new(-214, -40), new(84, 84)), 52);
        DriverLeft.OnClick += () => m.DriverSelFun("Right");
        DriverRight = Secondary(panel, "Right", ">", r => r.Place(UiAnchor.Bottom, new(214, -40), new(84, 84)), 52);
        DriverRight.OnClick += () => m.DriverSelFun("Left");

        // Must be 4 as well, for the same reason: four names, three prices, and BuyDriver[3] read
        // after the loop.
        int n = MenuWorld.DriverCount;
        Menu.DriverFeatures = new GameObject[n];
        Menu.DriverCardPrice = new Label[n];
        Menu.DriverSelButton = new Button[n];
        BuyDriver = new Button[n];
        for (int i = 0; i < n; i++)
        {
            int number = i + 1;
            string price = i == 0 ? "Works for free" : "Hire for " + Menu.CashText(DriverPrices[i - 1]);
            (Menu.DriverFeatures[i], Menu.DriverCardPrice[i]) = FeatureCard(panel, $"DriverFeature{number}", DriverNames[i], DriverBlurbs[i], price, i == 0);
            var select = SelectButton(panel, number, i == 0);
            select.OnClick += () => m.Driver_Function(select.GameObject);
            Menu.DriverSelButton[i] = select;
            if (i == 0) continue;
            var buy = BuyButton(select, "Hire", DriverPrices[i - 1]);
            // Passes the one-based driver number, so "Hire" on Ellie's button sends 2.
            buy.OnClick += () => m.Driverpriceinfo(number);
            BuyDriver[i] = buy;
        }
        Menu.D_button2 = BuyDriver[1].GameObject;
        Menu.D_button3 = BuyDriver[2].GameObject;
        Menu.D_button4 = BuyDriver[3].GameObject;
        panel.FirstSelected = DriverRight;
    }

    /// <summary>
    /// All cards of a panel lie in the same spot, so just one may be active at a time, and the
    /// caller passes true for index 0 only. The price label is returned as well, so that Menu can
    /// change its text later.
    /// </summary>
    private static (GameObject Card, Label Price) FeatureCard(Canvas panel, string name, string title, string blurb, string price, bool active)
    {
        var card = CardPanel(panel, name, r => r.Place(UiAnchor.Left, new(36, 10), new(400, 190)));
        Text(card, "Name", title, 34, r => r.Stretch(24, 18, 24, 124), Cream, TextAlign.Left);
        Text(card, "Blurb", blurb, 22, r => r.Stretch(24, 68, 24, 56), Rgba.White, TextAlign.TopLeft);
        var priceLine = Text(card, "Price", price, 22, r => r.Stretch(24, 140, 24, 16), Gold, TextAlign.Left);
        card.GameObject.SetActive(active);
        return (card.GameObject, priceLine);
    }

    /// <summary>
    /// The object's name is the number, formatted without regard to the system language, because
    /// the click handlers pass this object on to Menu.
    /// </summary>
    private static Button SelectButton(Canvas panel, int number, bool active)
    {
        var b = Primary(panel, number.ToString(CultureInfo.InvariantCulture), "Select",
            r => r.Place(UiAnchor.Bottom, new(0, -40), new(300, 84)), 36);
        b.GameObject.SetActive(active);
        return b;
    }

    /// <summary>
    /// A child of the select button that fills it completely, so it takes the clicks and also
    /// disappears when its select button is switched off. The object is named "Buy" even where the
    /// verb shown is "Hire".
    /// </summary>
    private static Button BuyButton(Button select, string verb, int price)
        => Secondary(select, "Buy", verb + "  " + Menu.CashText(price), r => r.Stretch(), 32);

    private void BuildModeAndLevels(Engine e)
    {
        var (mode, modeCard) = Modal(e, "Mood_Selection", 12, new(620, 380), "Choose a mode");
        Menu.Mood_Selection = mode.GameObject;
        BackButton(mode, () => m.Menu_Funtion("Back_Mood"));
        Farming = Primary(modeCard, "Farming", "Farming", r => r.Place(UiAnchor.Center, new(0, 10), new(440, 130)), 46);
        Farming.OnClick += () => m.Menu_Funtion("Farming");
        Text(modeCard, "About", "Ten story missions: cut, bale, haul, plough, sow, water, tow and harvest.", 22,
            r => r.Place(UiAnchor.Bottom, new(0, -28), new(540, 70)), Muted);
        mode.FirstSelected = Farming;

        var levels = Layer(e, "Level_Selection", 12, active: false);
        Menu.Level_Selection = levels.GameObject;
        Ui.CreatePanel(levels, "Dim", Dim);
        BackButton(levels, () => m.Menu_Funtion("Level_Back"));
        var card = CardPanel(levels, "Card", r => r.Place(UiAnchor.Center, new(0, 20), new(1080, 520)));
        Title(card, "Choose a level", r => r.Place(UiAnchor.Top, new(0, 20), new(600, 60)), 44);
        var animator = levels.GameObject.AddComponent<Animator>();
        // The animator starts disabled, so adding the pose does not play it yet. The pose targets
        // only the card; the dimmer and the Back button are left out of it.
        animator.Enabled = false;
        animator.AddPose(new PopInPose { Target = card.GameObject.GetComponent<UiRect>()! });

        var replayNote = Text(card, "Replay_Note", "", 20, r => r.Place(UiAnchor.Bottom, new(0, -6), new(1040, 28)), Muted);
        LevelButtons = new Button[Progress.LevelCount];
        for (int i = 0; i < LevelButtons.Length; i++)
        {
            int n = i + 1;
            // Five to a row, centred on the card. Level 7 has i = 6, so x = (1 - 2) * 204 = -204
            // and y = 104 + 1 * 196 = 300. The second row ends at 476 of the card's 520 units, so
            // more than ten levels need a new layout.
            float x = (i % 5 - 2) * 204f, y = 104 + (i / 5) * 196f;
            var b = Ui.CreateButton(card, n.ToString(CultureInfo.InvariantCulture), "", r => r.Place(UiAnchor.Top, new(x, y), new(184, 176)),
                Gold, Ink);
            Text(b, "Number", n.ToString(CultureInfo.InvariantCulture), 64, r => r.Stretch(6, 10, 6, 70), Ink);
            Text(b, "Task", LevelRecords.Of(i + 1).Task, 18, r => r.Stretch(10, 104, 10, 10), Ink);
            // As with the vehicles, the object's name carries the level number to Menu.
            b.OnClick += () => m.Level_Function(b.GameObject);
            // Level 1 gets neither a lock nor a LevelUnlocked component, so it can be played from
            // the very first start.
            if (n > 1)
            {
                // Locked until the level before it is won; the stored key decides on the first frame.
                b.Interactable = false;
                var lockImage = Ui.CreateImage(b, "Lock", LockShade, r => r.Place(UiAnchor.TopRight, new(-8, 8), new(40, 40)), LockSprite);
                lockImage.CornerRadius = 8;
                b.GameObject.AddComponent<LevelUnlocked>().Lock = lockImage.GameObject;
            }
            LevelButtons[i] = b;
            // The record under the number, and the best run over the button's corner (a sibling, so it takes its own clicks).
            var record = b.GameObject.AddComponent<LevelBest>();
            record.Level = n;
            record.Line = Text(b, "Best", "", 16, r => r.Place(UiAnchor.Top, new(0, 84), new(176, 20)), Ink);
            // The centre is 46 right of the button's, so it covers 4 to 88 of the 92 units on that
            // side and stays within the button's edge. It is made after the button, which draws it
            // on top.
            record.Watch = Quiet(card, $"Watch{n}", "Watch", r => r.Place(UiAnchor.Top, new(x + 46, y + 6), new(84, 30)), 16);
            // Every level shares this one line at the foot of the card, so a new note replaces the
            // one before.
            record.Note = replayNote;
        }
        // The one level button that is not made locked, so keyboard and gamepad users start on
        // something they can press.
        levels.FirstSelected = LevelButtons[0];
    }

    private void BuildLoading(Engine e)
    {
        var loading = Layer(e, "Loading", 30, active: false);
        Menu.Loading = loading.GameObject;
        loading.GameObject.AddComponent<LoadingAds>();
        Ui.CreatePanel(loading, "Background", TitleCard);
        Title(loading, "Field Day", r => r.Place(UiAnchor.Center, new(0, -120), new(800, 110)), 88);
        Text(loading, "Caption", "Loading", 34, r => r.Place(UiAnchor.Center, new(0, 10), new(400, 50)), Rgba.White);
        // The number is right-aligned in a box that ends at x = 23, exactly where the percent
        // sign's box begins. Going from 9 to 10 to 100 therefore grows to the left, and the sign
        // stays still.
        Menu.Loading_text = Text(loading, "Loading_text", "0", 72, r => r.Place(UiAnchor.Center, new(-77, 100), new(200, 90)), Gold, TextAlign.Right);
        Text(loading, "Percent", "%", 48, r => r.Place(UiAnchor.Center, new(53, 106), new(60, 90)), Gold, TextAlign.Left);
    }

    private void BuildDialogs(Engine e)
    {
        var (exit, exitCard) = Modal(e, "Exit", 40, new(560, 280), "Leave Field Day?");
        Menu.Exit = exit.GameObject;
        exit.GameObject.AddComponent<Panel_Ads>();
        Text(exitCard, "Body", "Your progress is saved.", 24, r => r.Place(UiAnchor.Center, new(0, -10), new(480, 40)), Muted);
        ExitYes = Ui.CreateButton(exitCard, "Yes", "Yes", r => r.Place(UiAnchor.Bottom, new(-110, -30), new(190, 70)), Red, Rgba.White, 30);
        ExitYes.OnClick += () => m.Menu_Funtion("Yes");
        ExitNo = Primary(exitCard, "No", "No", r => r.Place(UiAnchor.Bottom, new(110, -30), new(190, 70)));
        ExitNo.OnClick += () => m.Menu_Funtion("No");
        // Focus starts on "No", so pressing confirm straight away does not leave the game.
        exit.FirstSelected = ExitNo;

        (BuyYes, BuyNo, Menu.VehiclePriceText, Menu.VehicleBuyPanel) = Confirm(e, "VehicleBuyPanel", "Buy this vehicle?",
            () => m.TruckbuyFunction("Yes"), () => m.TruckbuyFunction("No"));
        (NoCashOk, Menu.nocash) = Notice(e, "nocash", () => m.TruckbuyFunction("Ok"));
        (DriverBuyYes, DriverBuyNo, Menu.DriverPriceText, Menu.DriverBuyPanel) = Confirm(e, "DriverBuyPanel", "Hire this driver?",
            () => m.DriverbuyFunction("Yes"), () => m.DriverbuyFunction("No"));
        (DriverNoCashOk, Menu.Driver_nocash) = Notice(e, "Driver_nocash", () => m.DriverbuyFunction("Ok"));

        // Sort order 60 puts the question above every other layer, including the loading screen
        // and the purchase dialogs.
        var (consent, consentCard) = Modal(e, "Consent", 60, new(680, 330), "Statistics");
        var dialog = consent.GameObject.AddComponent<ConsentDialog>();
        // The dialog's own object is its panel; it starts active so its first frame can decide.
        dialog.Panel = consent.GameObject;
        dialog.Text = Text(consentCard, "Question", ConsentDialog.Question, 26, r => r.Place(UiAnchor.Center, new(0, -8), new(600, 120)), Rgba.White);
        Allow = Primary(consentCard, "Allow", "Allow", r => r.Place(UiAnchor.Bottom, new(-130, -30), new(230, 70)));
        Allow.OnClick += () => dialog.Answer(true);
        Deny = Quiet(consentCard, "Deny", "Don't allow", r => r.Place(UiAnchor.Bottom, new(130, -30), new(230, 70)), 26);
        Deny.OnClick += () => dialog.Answer(false);
        // The focused button is the refusal, so statistics are allowed only when the player moves
        // to "Allow" or clicks it.
        consent.FirstSelected = Deny;
        // Switched on last, once the panel, the text and both answers are in place, so the
        // dialog's first frame finds everything it needs.
        consent.GameObject.SetActive(true);
        Consent = dialog;
        Menu.Consent = dialog;
    }

    /// <summary>
    /// Shared by the vehicle and driver purchases. The price label is left empty and returned,
    /// because one dialog serves all the prices and Menu fills in the current one. Closing is up to
    /// the handlers passed in; focus starts on "No", so a hasty confirm spends nothing.
    /// </summary>
    private static (Button Yes, Button No, Label Price, GameObject Panel) Confirm(Engine e, string name, string title, Action yes, Action no)
    {
        var (layer, card) = Modal(e, name, 40, new(560, 300), title);
        var price = Text(card, "Price", "", 44, r => r.Place(UiAnchor.Center, new(0, -14), new(480, 60)), Gold);
        var y = Primary(card, "Yes", "Yes", r => r.Place(UiAnchor.Bottom, new(-110, -30), new(190, 70)));
        y.OnClick += yes;
        var n = Quiet(card, "No", "No", r => r.Place(UiAnchor.Bottom, new(110, -30), new(190, 70)), 28);
        n.OnClick += no;
        layer.FirstSelected = n;
        return (y, n, price, layer.GameObject);
    }

    /// <summary>
    /// Sits at 41, one above the purchase dialogs at 40, so it can appear over a question that is
    /// still open. As there, the handler passed in has to do the closing.
    /// </summary>
    private static (Button Ok, GameObject Panel) Notice(Engine e, string name, Action ok)
    {
        var (layer, card) = Modal(e, name, 41, new(560, 280), "Not enough cash");
        Text(card, "Body", "Win more levels to earn it.", 24, r => r.Place(UiAnchor.Center, new(0, -10), new(480, 40)), Muted);
        var b = Primary(card, "Ok", "Ok", r => r.Place(UiAnchor.Bottom, new(0, -30), new(200, 70)));
        b.OnClick += ok;
        layer.FirstSelected = b;
        return (b, layer.GameObject);
    }
}
