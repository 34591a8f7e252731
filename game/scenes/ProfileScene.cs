/*
 * Builds the profile setup screen over the menu's farm and joins its buttons to the components
 * that do the work. Create runs BuildAll, which first adds Data, Names and BackKeys to one root
 * object, because the panels that follow read them while wiring buttons. BuildCompanyPanel makes
 * the Company component that BuildDataPanel completes, and the two choosers come last, reporting
 * picks to Data. The fields are null until BuildAll has run.
 */
using System.Globalization;
using System.Numerics;
using FieldDay.Game.Frontend;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using static FieldDay.Game.Scenes.FrontendUi;
using static FieldDay.Platform.UI.UiTheme;

namespace FieldDay.Game.Scenes;

/// <summary>
/// "SampleScene", the profile setup: a company panel showing the chosen face and badge, and a
/// data-entry panel with the two names, the picture choosers and a preview card. The farm is the
/// backdrop. The builder keeps what it made, so tests can press the same buttons.
/// </summary>
public sealed class ProfileScene
{
    public Data_Enter Data = null!;
    public Name_Input Names = null!;
    public Company Company = null!;
    public ProfileBack BackKeys = null!;
    public GameObject Company_Panel = null!, Data_Panel = null!, AvatarLogo_panel = null!, CompanyLogo_panel = null!;
    public Button Edit = null!, CompanyMenu = null!, ChooseAvatar = null!, ChooseLogo = null!, Save = null!, DataMenu = null!, DataBack = null!;
    public Button[] AvatarButtons = null!, LogoButtons = null!;
    public Label Alert = null!;

    public static void Build(Engine e) => Create(e);

    public static ProfileScene Create(Engine e)
    {
        var s = new ProfileScene();
        s.BuildAll(e);
        return s;
    }

    private void BuildAll(Engine e)
    {
        // A static call: it makes the farm and sets the fog without creating a MenuWorld, so no
        // showcase vehicle, garage or stage comes with it.
        MenuWorld.BuildFarm(e);
        var cam = e.CreateObject("Profile Camera");
        cam.Transform.Position = new Vector3(-24, 7.5f, -16);
        cam.Transform.LookAt(new Vector3(-6, 2.5f, 16));
        cam.AddComponent<Camera>().FieldOfView = 50f;

        var root = e.CreateObject("Profile");
        root.AddComponent<PanelNavigator>();
        // These must exist before the panels are built: Names.StoreName and Names.CharacterLimit
        // are read during the build, and a null Names would fail there.
        Data = root.AddComponent<Data_Enter>();
        Names = root.AddComponent<Name_Input>();
        BackKeys = root.AddComponent<ProfileBack>();

        BuildCompanyPanel(e);
        BuildDataPanel(e);
        // One builder serves both choosers; they differ in their sprite source and in the handler
        // that receives the pressed button's object.
        AvatarLogo_panel = Chooser(e, "AvatarLogo_panel", "Choose a face", Face, Data.Icon, out var avatars);
        CompanyLogo_panel = Chooser(e, "CompanyLogo_panel", "Choose a badge", Badge, Data.CompanyIcon, out var logos);
        AvatarButtons = avatars;
        LogoButtons = logos;
        Data.AvatarLogo_panel = AvatarLogo_panel;
        Data.CompanyLogo_panel = CompanyLogo_panel;

        // BackKeys gets the same panel objects that Data and Company hold, so a panel hidden
        // through one is hidden for the others.
        BackKeys.AvatarLogo_panel = AvatarLogo_panel;
        BackKeys.CompanyLogo_panel = CompanyLogo_panel;
        BackKeys.Company_Panel = Company_Panel;
        BackKeys.Data_Panel = Data_Panel;
        BackKeys.Names = Names;
    }

    private void BuildCompanyPanel(Engine e)
    {
        var layer = Layer(e, "Company_Panel", 10, active: true);
        Company_Panel = layer.GameObject;
        Ui.CreatePanel(layer, "Dim", new Rgba(8, 12, 16, 90));
        var card = CardPanel(layer, "Card", r => r.Place(UiAnchor.Center, Vector2.Zero, new(700, 470)));
        Title(card, "Your farm", r => r.Place(UiAnchor.Top, new(0, 24), new(600, 64)));
        Company = layer.GameObject.AddComponent<Company>();
        Company.AvatarLogo = PictureSlot(card, "Avatar", Face, r => r.Place(UiAnchor.Center, new(-110, -30), new(170, 170)), "No face yet");
        Company.CompanyLogo = PictureSlot(card, "Logo", Badge, r => r.Place(UiAnchor.Center, new(110, -30), new(170, 170)), "No badge yet");
        Text(card, "About", "Give yourself a name and a face, and your company a name and a badge.", 22,
            r => r.Place(UiAnchor.Bottom, new(0, -116), new(600, 64)), Muted);
        Edit = Primary(card, "Edit", "Edit profile", r => r.Place(UiAnchor.Bottom, new(-130, -30), new(240, 72)));
        Edit.OnClick += Company.Btn_fun;
        CompanyMenu = Quiet(card, "Menu", "Menu", r => r.Place(UiAnchor.Bottom, new(130, -30), new(240, 72)), 28);
        CompanyMenu.OnClick += Names.Scene;
        layer.FirstSelected = Edit;
    }

    private void BuildDataPanel(Engine e)
    {
        var layer = Layer(e, "Data_Panel", 10, active: false);
        Data_Panel = layer.GameObject;
        // Company was added along with its own panel, before this one existed, so it gets both
        // references here. Until these two lines run it has no panels to work with.
        Company.Company_Panel = Company_Panel;
        Company.Data_Panel = Data_Panel;
        Ui.CreatePanel(layer, "Dim", new Rgba(8, 12, 16, 90));
        DataBack = BackButton(layer, () => BackKeys.CloseData());

        // The form takes 40 + 640 = 680 from the left and the preview 40 + 520 = 560 from the
        // right, so they overlap if the layer is narrower than 1240.
        var form = CardPanel(layer, "Form", r => r.Place(UiAnchor.TopLeft, new(40, 100), new(640, 580)));
        Title(form, "Edit profile", r => r.Place(UiAnchor.Top, new(0, 20), new(560, 56)), 44);
        Text(form, "NameCaption", "Your name", 22, r => r.Place(UiAnchor.TopLeft, new(40, 96), new(560, 30)), Muted, TextAlign.Left);
        var nameField = Ui.CreateInputField(form, "inputField_Name", "Type your name", Names.CharacterLimit,
            r => r.Place(UiAnchor.TopLeft, new(40, 128), new(560, 58)));
        Text(form, "CompanyCaption", "Company name", 22, r => r.Place(UiAnchor.TopLeft, new(40, 204), new(560, 30)), Muted, TextAlign.Left);
        var companyField = Ui.CreateInputField(form, "inputField_Company", "Type your company's name", Names.CharacterLimit,
            r => r.Place(UiAnchor.TopLeft, new(40, 236), new(560, 58)));
        nameField.FontSize = companyField.FontSize = 26;

        ChooseAvatar = Secondary(form, "Choose_avatar", "Choose face", r => r.Place(UiAnchor.TopLeft, new(40, 322), new(270, 64)));
        // The key is plain text equal to the button's object name. The compiler cannot check it
        // against what Data.Function accepts, so rename with care.
        ChooseAvatar.OnClick += () => Data.Function("Choose_avatar");
        ChooseLogo = Secondary(form, "Choose_Company", "Choose badge", r => r.Place(UiAnchor.TopLeft, new(330, 322), new(270, 64)));
        ChooseLogo.OnClick += () => Data.Function("Choose_Company");

        Alert = Text(form, "Alert", "", 24, r => r.Place(UiAnchor.TopLeft, new(40, 400), new(560, 40)), Red);
        Save = Primary(form, "Save", "Save", r => r.Place(UiAnchor.Bottom, new(-150, -34), new(260, 76)), 34);
        Save.OnClick += Names.StoreName;
        DataMenu = Quiet(form, "Menu", "Menu", r => r.Place(UiAnchor.Bottom, new(150, -34), new(260, 76)), 28);
        DataMenu.OnClick += Names.Scene;

        var preview = CardPanel(layer, "Preview", r => r.Place(UiAnchor.TopRight, new(-40, 100), new(520, 580)));
        var heading = Text(preview, "Heading", "Profile card", 26, r => r.Place(UiAnchor.Top, new(0, 22), new(440, 36)), Cream);
        heading.Wrap = false;
        Data.AvatarLogo = PictureSlot(preview, "Avatar", Face, r => r.Place(UiAnchor.Top, new(-90, 84), new(200, 200)), "Face");
        Data.CompanyLogo = PictureSlot(preview, "Logo", Badge, r => r.Place(UiAnchor.Top, new(130, 124), new(140, 140)), "Badge");
        var shownName = Text(preview, "textDisplay_Name", "", 36, r => r.Place(UiAnchor.Top, new(0, 320), new(460, 50)), Rgba.White);
        var shownCompany = Text(preview, "textDisplay_Company", "", 28, r => r.Place(UiAnchor.Top, new(0, 380), new(460, 44)), Muted);
        // Each label is one line high, so wrapped text would spill out. A long name can shrink
        // from 36 to 24 and a company name from 28 to 20; what still does not fit is cut with an
        // ellipsis.
        shownName.Wrap = shownCompany.Wrap = false;
        shownName.ClipToRect = shownCompany.ClipToRect = true;
        shownName.Ellipsis = shownCompany.Ellipsis = true;
        shownName.MinFontSize = 24;
        shownCompany.MinFontSize = 20;

        // Done last, when the fields, labels and alert all exist. Names starts without these
        // references, and the compiler does not notice one that is left out.
        Names.inputField_Name = nameField;
        Names.inputField_Company = companyField;
        Names.textDisplay_Name = shownName;
        Names.textDisplay_Company = shownCompany;
        Names.Alert = Alert;
        layer.FirstSelected = nameField;
    }

    /// <summary>A grid of eight picture buttons named "1" to "8"; each passes its own object.</summary>
    private static GameObject Chooser(Engine e, string name, string title, Func<int, string> sprite, Action<GameObject> choose, out Button[] buttons)
    {
        var (layer, card) = Modal(e, name, 20, new(760, 560), title);
        buttons = new Button[8];
        for (int i = 0; i < 8; i++)
        {
            int n = i + 1;
            // i % 4 is the column and i / 4, an integer division, the row. Columns land at -255,
            // -85, 85 and 255 from the middle, rows at 100 and 270, so i = 5 is button "6" at
            // (-85, 270). The step of 170 leaves 20 between buttons 150 wide.
            float x = (i % 4 - 1.5f) * 170f, y = 100 + (i / 4) * 170f;
            var b = Ui.CreateButton(card, n.ToString(CultureInfo.InvariantCulture), "", r => r.Place(UiAnchor.Top, new(x, y), new(150, 150)),
                Tile);
            var pic = Ui.CreateImage(b, "Picture", Rgba.White, r => r.Stretch(10, 10, 10, 10), sprite(n));
            pic.CornerRadius = 12;
            // b is declared inside the loop, so each handler keeps its own button; declared
            // outside, all eight would report the last one. Nothing here hides the chooser after a
            // pick; that is left to choose or to Close.
            b.OnClick += () => choose(b.GameObject);
            buttons[i] = b;
        }
        var close = Quiet(card, "Close", "Close", r => r.Place(UiAnchor.Bottom, new(0, -26), new(220, 60)));
        // Hides the layer without calling choose, so closing reports no pick.
        close.OnClick += () => layer.GameObject.SetActive(false);
        layer.FirstSelected = buttons[0];
        return layer.GameObject;
    }
}
