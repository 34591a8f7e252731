using System.Globalization;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Frontend;

/// <summary>How a stored picture number shows on a screen: the picture it names and no other.</summary>
public static class PictureDisplay
{
    /// <summary>Shows entry <paramref name="number"/> − 1 and hides every other; a number that names
    /// no entry (0 = none chosen, or a damaged value) shows none.</summary>
    public static void Apply(GameObject[] pictures, int number)
    {
        for (int i = 0; i < pictures.Length; i++)
            pictures[i].SetActive(i == number - 1);
    }
}

/// <summary>The profile screen's picture choices: opens the avatar and logo panels, stores the
/// chosen numbers at once and shows the chosen pictures.</summary>
public sealed class Data_Enter : Behaviour
{
    public GameObject AvatarLogo_panel = null!;
    public GameObject CompanyLogo_panel = null!;
    public GameObject[] AvatarLogo = [];
    public GameObject[] CompanyLogo = [];
    public bool Avatar_Ok;
    public bool Company_Ok;

    /// <summary>The editor opens on the stored choice, so a saved profile can be saved again as it
    /// is. (Nothing writes "Game_Start", so waiting for it would never show the choice.)</summary>
    public override void Start()
    {
        var prefs = Engine.Prefs;
        PictureDisplay.Apply(AvatarLogo, prefs.GetInt(SaveKeys.Icon_No));
        PictureDisplay.Apply(CompanyLogo, prefs.GetInt(SaveKeys.Company_Icon_No));
    }

    public override void Update()
    {
        var prefs = Engine.Prefs;
        if (Avatar_Ok) PictureDisplay.Apply(AvatarLogo, prefs.GetInt(SaveKeys.Icon_No));
        if (Company_Ok) PictureDisplay.Apply(CompanyLogo, prefs.GetInt(SaveKeys.Company_Icon_No));
    }

    public void Function(string btn)
    {
        switch (btn)
        {
            case "Choose_avatar": AvatarLogo_panel.SetActive(true); break;
            case "Choose_Company": CompanyLogo_panel.SetActive(true); break;
        }
    }

    /// <summary>An avatar button: its object's name is the avatar's number.</summary>
    public void Icon(GameObject obj)
    {
        if (!TryNumber(obj, out int v)) return;
        Engine.Prefs.SetInt(SaveKeys.Icon_No, v);
        Engine.Prefs.Save();
        AvatarLogo_panel.SetActive(false);
        Avatar_Ok = true;
    }

    /// <summary>A logo button: its object's name is the logo's number.</summary>
    public void CompanyIcon(GameObject obj)
    {
        if (!TryNumber(obj, out int v)) return;
        Engine.Prefs.SetInt(SaveKeys.Company_Icon_No, v);
        Engine.Prefs.Save();
        CompanyLogo_panel.SetActive(false);
        Company_Ok = true;
    }

    private bool TryNumber(GameObject obj, out int n)
    {
        if (int.TryParse(obj.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n)) return true;
        Log.Warning($"profile: the picture button '{obj.Name}' does not carry a number");
        return false;
    }
}

/// <summary>
/// The player's name and company: shows the stored ones on creation (in the labels and in the
/// fields, so the editor opens on the saved profile), and on confirmation checks
/// that the whole profile is there (both pictures, both names) before storing the names as typed.
/// A label a screen does not have is left out, so the menu's profile card uses this script too.
/// </summary>
public sealed class Name_Input : Behaviour
{
    public const string AlertText = "Please Enter All Data";

    public InputField? inputField_Name;
    public InputField? inputField_Company;
    public Label? textDisplay_Name;
    public Label? textDisplay_Company;
    public Label? Alert;
    public Label? textDisplay_Name_Menu;
    public Label? textDisplay_Company_Menu;

    /// <summary>Longest name or company name the fields take; a profile card has room for this much.</summary>
    public int CharacterLimit = 24;

    public override void Awake()
    {
        if (inputField_Name != null) inputField_Name.CharacterLimit = CharacterLimit;
        if (inputField_Company != null) inputField_Company.CharacterLimit = CharacterLimit;
    }

    public override void Start()
    {
        var prefs = Engine.Prefs;
        // A hand-edited file may hold line breaks; the cards have one line.
        string name = InputField.OneLine(prefs.GetString(SaveKeys.theName)), company = InputField.OneLine(prefs.GetString(SaveKeys.theCompany));
        if (textDisplay_Name != null) textDisplay_Name.Text = name;
        if (textDisplay_Name_Menu != null) textDisplay_Name_Menu.Text = name;
        if (textDisplay_Company != null) textDisplay_Company.Text = company;
        if (textDisplay_Company_Menu != null) textDisplay_Company_Menu.Text = company;
        inputField_Name?.SetTextWithoutNotify(name);
        inputField_Company?.SetTextWithoutNotify(company);
    }

    /// <summary>True when both pictures are chosen and both names typed.</summary>
    public bool IsComplete()
    {
        var prefs = Engine.Prefs;
        // "Number − 1 ≥ 0", written so that no stored number can wrap round.
        return prefs.GetInt(SaveKeys.Icon_No) >= 1
               && prefs.GetInt(SaveKeys.Company_Icon_No) >= 1
               && (inputField_Name?.Text ?? "").Length > 0
               && (inputField_Company?.Text ?? "").Length > 0;
    }

    public void StoreName()
    {
        if (!IsComplete())
        {
            if (Alert != null) Alert.Text = AlertText;
            Invoke(nameof(After_alert), 3f);
            return;
        }
        var prefs = Engine.Prefs;
        string name = inputField_Name!.Text, company = inputField_Company!.Text;
        if (textDisplay_Name != null) textDisplay_Name.Text = name;
        prefs.SetString(SaveKeys.theName, name);
        prefs.Save();
        if (textDisplay_Company != null) textDisplay_Company.Text = company;
        prefs.SetString(SaveKeys.theCompany, company);
        prefs.Save();
    }

    public void After_alert()
    {
        if (Alert != null) Alert.Text = "";
    }

    /// <summary>Back to the menu.</summary>
    public void Scene() => Engine.Scenes.Load("Menu");
}

/// <summary>Shows the chosen avatar and logo on its screen every frame, and leads from the company
/// panel on to the data-entry panel.</summary>
public sealed class Company : Behaviour
{
    public GameObject[] AvatarLogo = [];
    public GameObject[] CompanyLogo = [];
    public GameObject? Company_Panel;
    public GameObject? Data_Panel;

    public override void Update()
    {
        var prefs = Engine.Prefs;
        PictureDisplay.Apply(AvatarLogo, prefs.GetInt(SaveKeys.Icon_No));
        PictureDisplay.Apply(CompanyLogo, prefs.GetInt(SaveKeys.Company_Icon_No));
    }

    public void Btn_fun()
    {
        Company_Panel?.SetActive(false);
        Data_Panel?.SetActive(true);
    }
}

/// <summary>Esc or the pad's B on the profile screen: closes a picture chooser, then leaves the
/// data-entry panel for the company panel, then goes back to the menu. A press that only ended
/// typing in a field does nothing more.</summary>
public sealed class ProfileBack : Behaviour
{
    public GameObject AvatarLogo_panel = null!;
    public GameObject CompanyLogo_panel = null!;
    public GameObject Company_Panel = null!;
    public GameObject Data_Panel = null!;
    public Name_Input Names = null!;

    private bool _typing;

    public override void Update()
    {
        if (Input.Pressed(GameAction.Back) && !_typing) Back();
    }

    public override void LateUpdate() => _typing = UiSystem.Of(Engine).FocusedField != null;

    public void Back()
    {
        if (AvatarLogo_panel.ActiveSelf) AvatarLogo_panel.SetActive(false);
        else if (CompanyLogo_panel.ActiveSelf) CompanyLogo_panel.SetActive(false);
        else if (Data_Panel.ActiveSelf) CloseData();
        else Names.Scene();
    }

    /// <summary>From the data-entry panel back to the company panel.</summary>
    public void CloseData()
    {
        Data_Panel.SetActive(false);
        Company_Panel.SetActive(true);
    }
}
