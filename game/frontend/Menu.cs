using System.Globalization;
using FieldDay.Game.Content;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Frontend;

/// <summary>
/// The menu scene's hub: the main menu, the garage carousels and purchases, the mode panel and
/// the level selection. On creation it writes the first-run defaults and finishes the win
/// panel's "Next" handshake, so "Next" lands straight in the following level's loading panel.
/// Panels are scene objects; every operation here switches them on and off.
/// </summary>
/// <remarks><see cref="levelnum"/> is the one piece of game state that crosses from the menu into
/// the gameplay scene: the number of the level last started here, which the level completion
/// unlocks after.</remarks>
public partial class Menu : Behaviour
{
    public GameObject Menu_Panel = null!;
    public GameObject Vehicle_Selection = null!;
    public GameObject Level_Selection = null!;
    public GameObject Driver_Selection = null!;
    public GameObject Loading = null!;
    public GameObject Exit = null!;
    public GameObject Garage = null!;
    public GameObject Garage2 = null!;
    public GameObject VehicleBuyPanel = null!;
    public GameObject nocash = null!;
    public GameObject DriverBuyPanel = null!;
    public GameObject Driver_nocash = null!;
    public GameObject Driver_Selection_Garge = null!;
    public GameObject Mood_Selection = null!;

    /// <summary>1-based number of the level last started from the menu.</summary>
    public static int levelnum;

    public GameObject[] VehicleSel = [];
    public GameObject[] DriverSel = [];
    public GameObject[] Features = [];
    public GameObject[] DriverFeatures = [];
    public GameObject button2 = null!, button3 = null!, button4 = null!;
    public GameObject D_button2 = null!, D_button3 = null!, D_button4 = null!;
    public Button[] VehicleSelButton = [];
    public Button[] DriverSelButton = [];
    public int VehicleIndex;
    public int DriverIndex;
    public int Loading_Count;
    private int orignalVehicleindex;
    private int orignalDriverindex;
    public GameObject PlayerPos = null!;
    private int localindex;
    private int Driverlocalindex;
    /// <summary>Prices of vehicles 2, 3 and 4.</summary>
    public int[] price = [];
    /// <summary>Prices of drivers 2, 3 and 4.</summary>
    public int[] Driver_price = [];
    /// <summary>"Cash" as read on creation, then the price of the purchase waiting for "Yes".</summary>
    public static int cash;
    public Label cashtext = null!;
    public Label Loading_text = null!;
    public static Menu? instance;
    /// <summary>Stands in for a level button when the "Next" handshake starts a level.</summary>
    public GameObject temp = null!;
    public AudioClip? Click;
    public bool Count;

    /// <summary>Seconds of game time from a level button to loading "GamePlay".</summary>
    public const float LoadingSeconds = 2.5f;
    /// <summary>When the loading counter started; the counter follows the time since, so it reaches
    /// 99 as the level loads whatever the frame rate.</summary>
    private double _loadingStart;

    /// <summary>Lines on the purchase panels that name the price being confirmed.</summary>
    public Label? VehiclePriceText, DriverPriceText;
    /// <summary>The first-start consent question, answered once.</summary>
    public ConsentDialog? Consent;

    public override void Awake()
    {
        // The gameplay scene may have been left paused.
        Time.Scale = 1f;
        AudioSystem.Of(Engine).Paused = false;
        if (instance == null || !instance.IsLive) instance = this;

        var prefs = Engine.Prefs;
        cash = prefs.GetInt(SaveKeys.Cash);
        cashtext.Text = CashText(cash);

        var next = Progress.ApplyMenuDefaults(prefs);
        HideBoughtVehicleButtons();
        // Bought drivers' buy buttons stay hidden too, so a driver is never paid for twice.
        HideBoughtDriverButtons();

        switch (next.Action)
        {
            case NextAction.StartLevel:
                temp.Name = next.Level.ToString(CultureInfo.InvariantCulture);
                Level_Function(temp);
                break;
            case NextAction.ShowModePanel:
                // The mode panel takes the main menu's place, as it does when reached from the garage.
                Menu_Panel.SetActive(false);
                Mood_Selection.SetActive(true);
                Garage2.SetActive(true);
                break;
        }
    }

    public override void Start()
    {
        var ads = RecordingAdsService.Of(Engine);
        ads.Request(AdRequest.ShowTopLeftBanner);
        ads.Request(AdRequest.ShowTopRightBanner);
        // Each carousel opens on its first entry.
        VehicleSelect();
        DriverSelect();
    }

    public override void Update()
    {
        if (Count)
        {
            int shown = LoadingCountAt(Time.Now - _loadingStart);
            if (shown != Loading_Count)
            {
                Loading_Count = shown;
                Loading_text.Text = Loading_Count.ToString(CultureInfo.InvariantCulture);
            }
            if (Loading_Count > 98) Count = false;
        }
        // While the settings screen is up, Esc and B are its own.
        if (Input.Pressed(GameAction.Back) && !SettingsService.Of(Engine).HoldsInput) Back();
    }

    /// <summary>The loading counter after <paramref name="elapsed"/> seconds: 1 at once, 99 when the
    /// load is due. The small allowance matches the engine's, which runs a call due within a
    /// microsecond of now.</summary>
    public static int LoadingCountAt(double elapsed)
        => Math.Clamp((int)Math.Ceiling(99 * elapsed / LoadingSeconds - 1e-3), 1, 99);

    /// <summary>The cash label's text: the amount in decimal followed by "$".</summary>
    public static string CashText(int amount) => amount.ToString(CultureInfo.InvariantCulture) + "$";

    /// <summary>Shows the stored balance at once (after a purchase).</summary>
    private void RefreshCash() => cashtext.Text = CashText(Engine.Prefs.GetInt(SaveKeys.Cash));

    private void PlayClick()
    {
        if (Click != null) GetComponent<AudioSource>()?.PlayOneShot(Click);
    }

    // ------------------------------------------------------------------ main menu

    public void Menu_Funtion(string btn)
    {
        switch (btn)
        {
            case "Play":
                Menu_Panel.SetActive(false);
                Garage2.SetActive(false);
                Garage.SetActive(true);
                Vehicle_Selection.SetActive(true);
                break;
            case "Exit":
                Menu_Panel.SetActive(false);
                Garage2.SetActive(false);
                Exit.SetActive(true);
                break;
            case "Farming":
                Mood_Selection.SetActive(false);
                Level_Selection.SetActive(true);
                StartRoutine(lvl_animation());
                break;
            case "Yes":
                Engine.Prefs.Save();
                Engine.Quit();
                break;
            case "No":
                Exit.SetActive(false);
                Menu_Panel.SetActive(true);
                Garage2.SetActive(true);
                break;
            case "SelectionBack":
                Vehicle_Selection.SetActive(false);
                Garage.SetActive(false);
                Menu_Panel.SetActive(true);
                Garage2.SetActive(true);
                break;
            case "Driver_SelectionBack":
                Vehicle_Selection.SetActive(true);
                Garage.SetActive(true);
                Driver_Selection.SetActive(false);
                Driver_Selection_Garge.SetActive(false);
                break;
            case "Level_Back":
                Mood_Selection.SetActive(true);
                Level_Selection.SetActive(false);
                break;
            case "Back_Mood":
                Mood_Selection.SetActive(false);
                Vehicle_Selection.SetActive(true);
                Garage.SetActive(true);
                break;
            case "More_Games":
                PlayClick();
                ExternalLinks.Open(Engine, LinkTargets.Of(Engine).Developer);
                return;
            case "Privacy":
                PlayClick();
                ExternalLinks.Open(Engine, LinkTargets.Of(Engine).Privacy);
                return;
            case "Rate_Us":
                PlayClick();
                ExternalLinks.Open(Engine, LinkTargets.Of(Engine).Rate);
                return;
            default:
                return;
        }
        PlayClick();
    }

    /// <summary>The level panel's opening: its animation controller runs for 1.5 s.</summary>
    public IEnumerator<Wait?> lvl_animation()
    {
        yield return Wait.Seconds(0);
        Level_Selection.GetComponent<Animator>()!.Enabled = true;
        yield return Wait.Seconds(1.5f);
        Level_Selection.GetComponent<Animator>()!.Enabled = false;
    }

    /// <summary>The settings screen comes up over the menu (the desktop's; headless it is only recorded).</summary>
    public void OpenSettings()
    {
        SettingsService.Of(Engine).Open();
        PlayClick();
    }

    // ------------------------------------------------------------------ levels

    /// <summary>A level button (or <see cref="temp"/>): its object's name is the level's number.</summary>
    public void Level_Function(GameObject obj)
    {
        if (!TryNumber(obj, out int n)) return;
        levelnum = n;
        Engine.Prefs.SetInt(SaveKeys.Level_No, n);
        Level_Selection.SetActive(false);
        Loading.SetActive(true);
        Count = true;
        _loadingStart = Time.Now;
        Sounds.PrepareGameplay();
        Invoke(nameof(Loading_Panel), LoadingSeconds);
        PlayClick();
    }

    public void Loading_Panel() => Engine.Scenes.Load("GamePlay");

    /// <summary>Opens the profile setup.</summary>
    public void Scene() => Engine.Scenes.Load("SampleScene");

    // ------------------------------------------------------------------ back

    /// <summary>Esc or the pad's B: closes the topmost panel, as its own back or cancel button would.</summary>
    public void Back()
    {
        if (Consent != null && Consent.IsOpen) { Consent.Answer(false); return; }
        if (nocash.ActiveSelf) { TruckbuyFunction("Ok"); return; }
        if (Driver_nocash.ActiveSelf) { DriverbuyFunction("Ok"); return; }
        if (VehicleBuyPanel.ActiveSelf) { TruckbuyFunction("No"); return; }
        if (DriverBuyPanel.ActiveSelf) { DriverbuyFunction("No"); return; }
        if (Exit.ActiveSelf) { Menu_Funtion("No"); return; }
        if (Loading.ActiveSelf) return; // the level is on its way
        if (Level_Selection.ActiveSelf) { Menu_Funtion("Level_Back"); return; }
        if (Mood_Selection.ActiveSelf) { Menu_Funtion("Back_Mood"); return; }
        if (Driver_Selection.ActiveSelf) { Menu_Funtion("Driver_SelectionBack"); return; }
        if (Vehicle_Selection.ActiveSelf) { Menu_Funtion("SelectionBack"); return; }
        if (Menu_Panel.ActiveSelf) Menu_Funtion("Exit");
    }

    /// <summary>The number a numbered button carries in its object's name; a name that is not a
    /// number stops the handler.</summary>
    internal bool TryNumber(GameObject obj, out int n)
    {
        if (int.TryParse(obj.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n)) return true;
        Log.Warning($"menu: the button '{obj.Name}' does not carry a number");
        return false;
    }
}
