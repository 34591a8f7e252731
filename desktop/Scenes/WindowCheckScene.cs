using System.Numerics;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using static FieldDay.Platform.UI.UiTheme;

namespace FieldDay.Desktop.Scenes;

/// <summary>
/// The window's own test card: the yard with smoke and sparks in it, and one of every UI control
/// over it (panel, labels with wrapped and accented text, slider, toggle, text fields, buttons,
/// the procedural sprites, an ad placeholder). It is how the window's drawing is looked at and
/// smoke-tested. Enter in the driver's name field saves the name, and the Quit button records
/// the click and ends the run, both in the preferences, so a test can type and click through the
/// real keyboard and mouse and see that they arrived.
/// </summary>
internal static class WindowCheckScene
{
    public const string Name = "WindowCheck";
    public const string ClickedKey = "window-check.clicked";
    public const string DriverKey = "window-check.driver";

    /// <summary>Where the Quit button sits in a 1280×720 window (the reference size, scale 1).</summary>
    public static readonly ScreenRect QuitButtonAt720 = new(1280 - 40 - 200, 720 - 40 - 64, 200, 64);

    /// <summary>Where the driver's name field sits in a 1280×720 window.</summary>
    public static readonly ScreenRect DriverFieldAt720 = new(1280 - 40 - 440 + 150, 84 + 260, 250, 48);


    public static void Build(Engine e)
    {
        PlaceholderScene.Build(e);
        AddEffects(e);

        var canvas = Ui.CreateCanvas(e, "Check UI", sortOrder: 5);
        canvas.GameObject.AddComponent<Spin>();

        var title = Ui.CreateLabel(canvas, "Title", "Window check", 44, r => r.Place(UiAnchor.TopLeft, new(32, 72), new(600, 56)));
        title.Alignment = TextAlign.Left;
        title.Shadow = new Rgba(0, 0, 0, 150);

        // The frontend's pictures: farmers, company badges, a coin and a lock.
        for (int i = 0; i < 4; i++)
        {
            int n = i + 1;
            Ui.CreateImage(canvas, $"Face {n}", Rgba.White, r => r.Place(UiAnchor.TopLeft, new(32 + i * 64, 140), new(56, 56)), sprite: $"face{n}");
            Ui.CreateImage(canvas, $"Badge {n}", Rgba.White, r => r.Place(UiAnchor.TopLeft, new(32 + i * 64, 206), new(52, 52)), sprite: $"badge{n}");
        }
        Ui.CreateImage(canvas, "Coin", Gold, r => r.Place(UiAnchor.TopLeft, new(292, 146), new(44, 44)), sprite: "coin");
        Ui.CreateImage(canvas, "Lock", LockShade, r => r.Place(UiAnchor.TopLeft, new(292, 210), new(44, 44)), sprite: "lock");

        var note = Ui.CreateLabel(canvas, "Note",
            "Crisp text at every size: Grüße aus Łódź — Ça va? 100 € · ½ · “quotes” ✓ ★. This paragraph wraps at the spaces that fit its box.",
            22, r => r.Place(UiAnchor.BottomLeft, new(32, -40), new(560, 120)));
        note.Alignment = TextAlign.BottomLeft;
        note.Shadow = new Rgba(0, 0, 0, 170);

        var panel = Ui.CreatePanel(canvas, "Panel", Card, r => r.Place(UiAnchor.TopRight, new(-40, 84), new(440, 490)));
        panel.CornerRadius = 18;
        Heading(panel, "Settings", 24);

        Row(panel, "Music", 92);
        var slider = Ui.CreateSlider(panel, "Music Slider", 0, 100, 70, r => r.Place(UiAnchor.TopLeft, new(150, 80), new(250, 26)));
        slider.WholeNumbers = true;
        var value = Ui.CreateLabel(panel, "Music Value", "70", 20, r => r.Place(UiAnchor.TopLeft, new(150, 110), new(250, 24)));
        value.Color = Muted;
        slider.OnValueChanged += v => value.Text = ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture);

        Row(panel, "Fullscreen", 162);
        var toggle = Ui.CreateToggle(panel, "Fullscreen Toggle", "", isOn: true, r => r.Place(UiAnchor.TopLeft, new(150, 146), new(34, 34)));
        toggle.CornerRadius = 6;

        Row(panel, "Farm", 222);
        var farm = Ui.CreateInputField(panel, "Farm Name", "Farm name", 24, r => r.Place(UiAnchor.TopLeft, new(150, 200), new(250, 48)));
        farm.FontSize = 22;
        farm.SetTextWithoutNotify("Meadow Farm & Sons of Hollow Lane"); // longer than the box: clipped
        Row(panel, "Driver", 282);
        var driver = Ui.CreateInputField(panel, "Driver Name", "Type a name…", 24, r => r.Place(UiAnchor.TopLeft, new(150, 260), new(250, 48)));
        driver.FontSize = 22;
        // Enter in the field keeps the name at once, so a test sees the typing arrive.
        driver.OnSubmit += text =>
        {
            e.Prefs.SetString(DriverKey, text);
            e.Prefs.Save();
        };

        // The sprite row: stars earned, a tick, an arrow, a dot and a spinner.
        float x = 30;
        for (int i = 0; i < 3; i++, x += 52)
            Ui.CreateImage(panel, $"Star {i + 1}", i < 2 ? Gold : StarOff, r => r.Place(UiAnchor.TopLeft, new(x, 330), new(46, 46)), sprite: "star");
        Ui.CreateImage(panel, "Tick", Green, r => r.Place(UiAnchor.TopLeft, new(x + 10, 334), new(38, 38)), sprite: "check");
        Ui.CreateImage(panel, "Arrow", Rgba.White, r => r.Place(UiAnchor.TopLeft, new(x + 64, 338), new(44, 30)), sprite: "arrow");
        Ui.CreateImage(panel, "Dot", Red, r => r.Place(UiAnchor.TopLeft, new(x + 122, 340), new(26, 26)), sprite: "circle");
        Ui.CreateImage(panel, "Spinner", Gold, r => r.Place(UiAnchor.TopLeft, new(x + 164, 333), new(40, 40)), sprite: "spinner");

        var play = Ui.CreateButton(panel, "Play", "Play", r => r.Place(UiAnchor.BottomLeft, new(30, -30), new(180, 64)), Gold, Ink);
        Ui.CreateButton(panel, "Garage", "Garage", r => r.Place(UiAnchor.BottomRight, new(-30, -30), new(180, 64)), Green, Rgba.White);
        canvas.FirstSelected = play;

        var quit = Ui.CreateButton(canvas, "Quit", "Quit",
            r => r.Place(UiAnchor.BottomRight, new(-40, -40), new(QuitButtonAt720.Width, QuitButtonAt720.Height)),
            Red, Rgba.White);
        quit.OnClick += () =>
        {
            e.Prefs.SetInt(ClickedKey, e.Prefs.GetInt(ClickedKey) + 1);
            e.Prefs.Save();
            e.Quit();
        };

        // Where a banner would be, so the placeholder drawing shows up too.
        if (RecordingAdsService.Of(e) is RecordingAdsService ads)
        {
            ads.DrawPlaceholders = true;
            ads.Request(AdRequest.ShowTopRightBanner);
        }
    }

    private static void Heading(Component parent, string text, float top)
    {
        var l = Ui.CreateLabel(parent, "Heading", text, 30, r => r.Place(UiAnchor.Top, new(0, top), new(380, 40)));
        l.Color = Gold;
    }

    private static void Row(Component parent, string text, float centreY)
    {
        var l = Ui.CreateLabel(parent, text + " Label", text, 22, r => r.Place(UiAnchor.TopLeft, new(30, centreY - 16), new(120, 32)));
        l.Alignment = TextAlign.Left;
    }

    private static void AddEffects(Engine e)
    {
        var smoke = e.CreateObject("Exhaust Smoke");
        smoke.Transform.Position = new Vector3(0.6f, 2.75f, 1.4f);
        var s = smoke.AddComponent<ParticleSystem>();
        s.StartColor = new Rgba(70, 70, 74, 200);
        s.EmissionRate = 40;
        s.Burst = 60;
        s.Lifetime = 2.2f;
        s.StartSpeed = 1.2f;
        s.ConeAngle = 15;
        s.Gravity = new Vector3(0.4f, 0.6f, 0);
        s.StartSize = 0.25f;
        s.EndSize = 1.1f;
        s.Seed = 7;

        var sparks = e.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(-2.2f, 0.3f, -1.5f);
        var k = sparks.AddComponent<ParticleSystem>();
        k.StartColor = new Rgba(255, 180, 60, 255);
        k.Additive = true;
        k.EmissionRate = 80;
        k.Burst = 80;
        k.Lifetime = 0.8f;
        k.StartSpeed = 3.5f;
        k.ConeAngle = 40;
        k.Gravity = new Vector3(0, -6f, 0);
        k.StartSize = 0.08f;
        k.EndSize = 0.03f;
        k.Seed = 11;
    }

    /// <summary>Turns the spinner, as a loading panel's would turn, and selects the first button.</summary>
    private sealed class Spin : Behaviour
    {
        private Image? _spinner;

        public override void Start()
        {
            _spinner = Engine.Find("Spinner")?.GetComponent<Image>();
            // As after a key press: the first button shows the selection outline.
            UiSystem.Of(Engine).Navigate(NavDirection.Next);
        }

        public override void Update()
        {
            if (_spinner != null) _spinner.Rotation = (_spinner.Rotation + 240f * Engine.Time.UnscaledDeltaTime) % 360f;
        }
    }
}
