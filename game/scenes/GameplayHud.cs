/*
 * Builds the gameplay scene's screen widgets in code and hands them back as one object with public
 * fields. Build runs three steps in turn: the driving HUD, the on-foot hints, then the panels,
 * where the last step reads what the second one made. Six canvases are stacked by sort order:
 * on-foot hints at 9, HUD at 10, dialogue at 20, black covers at 30 and 31, and the win, fail and
 * pause panels at 40. No click handler is attached here, so whoever holds the object wires the
 * buttons, writes the labels and shows the pieces that start hidden.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using static FieldDay.Platform.UI.UiTheme;

namespace FieldDay.Game.Scenes;

/// <summary>Everything on screen in the gameplay scene: the driving HUD, the on-foot hints, the
/// dialogue panel and the win, fail, pause and black panels. Buttons are wired by the scene
/// builder once the level controller exists.</summary>
internal sealed class GameplayHud
{
    /// <summary>
    /// The widget fields are null until Build has run; "null!" only quiets the compiler's null
    /// check, so read them from a finished object.
    /// </summary>
    public Canvas Hud = null!;
    public Label Timer = null!, Cash = null!, Current = null!, Damage = null!, Speed = null!, Info = null!, Objective = null!;
    /// <summary>The machine-rig keys, while a rig that uses them is on.</summary>
    public Label RigHint = null!;
    /// <summary>
    /// Parent of the gauge, the pedals, the horn and the rig hint, so switching this one object
    /// shows or hides them together. Start, Get In and Info hang on the HUD canvas itself and are
    /// switched separately.
    /// </summary>
    public GameObject DashBoard = null!;
    public Button StartButton = null!, GetIn = null!, Pause = null!, Brake = null!, Horn = null!, Throttle = null!;
    public Canvas OnFoot = null!;
    public Canvas Panels = null!;
    /// <summary>The win, fail and pause panels: above the black covers, so a panel that stops
    /// the clock is never hidden under a cover whose lifting waits on that clock.</summary>
    public Canvas Modals = null!;
    public GameObject WinPanel = null!, FailedPanel = null!, PausePanel = null!, TextPanel = null!;
    /// <summary>
    /// The earned stars only, left to right, each hidden at first. The grey slots under them are
    /// not kept, as they show whenever the row does.
    /// </summary>
    public GameObject[] Stars = null!;
    /// <summary>The win panel's headline, its stars with the reward line beside them, and the
    /// fail panel's reason.</summary>
    public Label WinTitle = null!, Reward = null!, FailReason = null!;
    public GameObject StarRow = null!;
    public Label DialogueLine = null!;

    /// <summary>The speaker's name over the dialogue line, and the hint that Enter skips a cut-scene.</summary>
    public Label Speaker = null!, SkipHint = null!;
    public Button Next = null!, WinRestart = null!, WinMenu = null!, FailRestart = null!, FailMenu = null!, Resume = null!, PauseRestart = null!, PauseMenu = null!, PauseSettings = null!;
    public GameObject BlackPanel = null!, BlackPanel2 = null!;

    /// <summary>
    /// Kept from BuildOnFoot for BuildPanels, which ties the hints to the dialogue panel.
    /// </summary>
    private GameObject? _footHints;

    /// <summary>
    /// The order matters: BuildPanels reads OnFoot and _footHints, so running it before BuildOnFoot
    /// would fail on a null canvas.
    /// </summary>
    public static GameplayHud Build(Engine e)
    {
        var h = new GameplayHud();
        h.BuildHud(e);
        h.BuildOnFoot(e);
        h.BuildPanels(e);
        return h;
    }

    private void BuildHud(Engine e)
    {
        Hud = Ui.CreateCanvas(e, "HUD", sortOrder: 10);
        Hud.Navigation = false; // the arrow keys steer while driving

        var top = Ui.CreatePanel(Hud, "TopBar", Card, r => r.Place(UiAnchor.Top, new(0, 12), new(420, 64)));
        top.BlocksPointer = false;
        top.CornerRadius = 14;
        // Stretch takes insets in the order left, top, right, bottom. In the 420-wide bar the
        // timer covers 16 to 220, the cash 230 to 360 and the dollar sign 364 to 404, so widening
        // one means moving its neighbours.
        Timer = Ui.CreateLabel(top, "Timer", "- - : - -", 40, r => r.Stretch(16, 4, 200, 4));
        Timer.Color = Rgba.White;
        Timer.Alignment = TextAlign.Left;
        Cash = Ui.CreateLabel(top, "Cash", "0", 30, r => r.Stretch(230, 4, 60, 4));
        Cash.Color = Gold;
        Cash.Alignment = TextAlign.Right;
        var dollar = Ui.CreateLabel(top, "CashSign", "$", 30, r => r.Stretch(364, 4, 16, 4));
        dollar.Color = Gold;
        Current = Ui.CreateLabel(Hud, "Current", "0", 20, r => r.Place(UiAnchor.TopLeft, new(20, 20), new(80, 30)));
        Current.Color = new Rgba(255, 255, 255, 0); // the run's score is always 0; kept, not shown
        // Sits 8 units under the top bar, which ends at 12 + 64 = 76.
        Objective = Ui.CreateLabel(Hud, "Objective", "", 24, r => r.Place(UiAnchor.Top, new(0, 84), new(900, 36)));
        Objective.Color = Rgba.White;
        Objective.Shadow = new Rgba(0, 0, 0, 180);

        Pause = Ui.CreateButton(Hud, "PauseButton", "II", r => r.Place(UiAnchor.TopRight, new(-20, 16), new(64, 64)), Card, Rgba.White, 30);

        Info = Ui.CreateLabel(Hud, "Info", "", 26, r => r.Place(UiAnchor.Bottom, new(0, -150), new(900, 44)));
        Info.Color = Rgba.White;
        Info.Shadow = new Rgba(0, 0, 0, 200);

        // Its lower edge is 200 above the bottom of the screen, clear of the brake, which reaches
        // up to 30 + 110 = 140.
        GetIn = Ui.CreateButton(Hud, "Tractor_Enter", "Get In", r => r.Place(UiAnchor.BottomRight, new(-40, -200), new(200, 80)), Green, Rgba.White, 30);
        GetIn.GameObject.SetActive(false);

        // Spans 60 to 144 above the bottom edge, just under the Info line that starts at 150.
        // Changing the height of either needs a look at the other.
        StartButton = Ui.CreateButton(Hud, "Start_Button", "Start", r => r.Place(UiAnchor.Bottom, new(0, -60), new(240, 84)), Green, Rgba.White, 36);
        StartButton.GameObject.SetActive(false);

        DashBoard = Ui.CreateRect(Hud, "DashBoard");
        DashBoard.SetActive(false);
        var dash = DashBoard.GetComponent<UiRect>()!;
        var gauge = Ui.CreatePanel(dash, "Gauge", Card, r => r.Place(UiAnchor.BottomLeft, new(20, -20), new(260, 110)));
        gauge.CornerRadius = 16;
        gauge.BlocksPointer = false;
        Speed = Ui.CreateLabel(gauge, "Speed", "0 km/h", 34, r => r.Stretch(10, 8, 10, 50));
        Speed.Color = Rgba.White;
        var damageCaption = Ui.CreateLabel(gauge, "DamageCaption", "Damage", 22, r => r.Stretch(10, 64, 120, 8));
        damageCaption.Color = Muted;
        Damage = Ui.CreateLabel(gauge, "Demage_Text", "0", 28, r => r.Stretch(150, 60, 10, 6));
        Damage.Color = Red;
        // The three controls run leftwards from the right edge with gaps of 20: the brake covers
        // 40 to 190, the gas 210 to 340 and the horn 360 to 480.
        Brake = Ui.CreateButton(dash, "Brake", "Brake", r => r.Place(UiAnchor.BottomRight, new(-40, -30), new(150, 110)), Red, Rgba.White, 28);
        Throttle = Ui.CreateButton(dash, "Throttle", "Gas", r => r.Place(UiAnchor.BottomRight, new(-210, -30), new(130, 110)), Green, Rgba.White, 28);
        Horn = Ui.CreateButton(dash, "Horn", "Horn", r => r.Place(UiAnchor.BottomRight, new(-360, -30), new(120, 80)), Gold, Ink, 24);
        // Starts 214 above the bottom, which clears both the gauge (top at 130) and the Info line
        // (top at 194), since this text is wide enough to run under the centre.
        RigHint = Ui.CreateLabel(dash, "Rig_Hint", "", 20, r => r.Place(UiAnchor.BottomLeft, new(24, -214), new(720, 30)));
        RigHint.Color = Rgba.White;
        RigHint.Shadow = new Rgba(0, 0, 0, 200);
        RigHint.Alignment = TextAlign.Left;
    }

    private void BuildOnFoot(Engine e)
    {
        // A canvas apart from the HUD, so the walking hints can be shown without the driving
        // controls. Sort order 9 puts it just below the HUD.
        OnFoot = Ui.CreateCanvas(e, "Hopin_Canvas", sortOrder: 9);
        OnFoot.Navigation = false;
        var hints = Ui.CreatePanel(OnFoot, "Hints", Card, r => r.Place(UiAnchor.BottomLeft, new(20, -20), new(420, 96)));
        _footHints = hints.GameObject;
        hints.CornerRadius = 14;
        hints.BlocksPointer = false;
        var text = Ui.CreateLabel(hints, "Text", "W A S D  walk      Space  run\nMouse / right stick  look      E  get in", 22, r => r.Stretch(14, 8, 14, 8));
        text.Color = Rgba.White;
        text.Alignment = TextAlign.Left;
    }

    private void BuildPanels(Engine e)
    {
        Panels = Ui.CreateCanvas(e, "Panels", sortOrder: 20);

        // The field keeps the panel's object for switching on and off, and the Panel component is
        // fetched back on the next line for styling and as the parent of the labels.
        TextPanel = Ui.CreatePanel(Panels, "Text_Panel", SubtitlePanel, r => r.Place(UiAnchor.Bottom, new(0, -30), new(1100, 150))).GameObject;
        var tp = TextPanel.GetComponent<Panel>()!;
        tp.CornerRadius = 18;
        tp.BlocksPointer = false;
        // The line under the speaker's name, in the size the subtitle setting gives it.
        DialogueLine = Ui.CreateLabel(tp, "Changed_text", "", 34, r => r.Stretch(30, 42, 30, 12));
        DialogueLine.Color = Rgba.White;
        DialogueLine.Shadow = new Rgba(0, 0, 0, 160);
        var subtitles = TextPanel.AddComponent<FieldDay.Game.Gameplay.SubtitleSize>();
        subtitles.Line = DialogueLine;
        Speaker = Ui.CreateLabel(tp, "Speaker_text", "", 26, r => r.Place(UiAnchor.TopLeft, new(30, 10), new(500, 32)));
        Speaker.Color = new Rgba(245, 190, 50);
        Speaker.Alignment = TextAlign.Left;
        TextPanel.SetActive(false);
        // Needs both earlier results: the hints from BuildOnFoot as the piece and the dialogue
        // panel as the condition. Both are placed at the bottom of the screen, the hints in the
        // left corner and the dialogue across the middle.
        var giveWay = OnFoot.GameObject.AddComponent<FieldDay.Game.Gameplay.GiveWay>();
        giveWay.Piece = _footHints;
        giveWay.While = TextPanel;

        // Belongs to the Panels canvas, not to the dialogue panel, so it can show with no line on
        // screen. At 196 above the bottom it clears the dialogue panel, whose top is at 30 + 150 =
        // 180.
        SkipHint = Ui.CreateLabel(Panels, "Skip_Hint", "Hold Enter to skip", 22, r => r.Place(UiAnchor.BottomRight, new(-24, -196), new(320, 34)));
        SkipHint.Color = new Rgba(255, 255, 255, 210);
        SkipHint.Shadow = new Rgba(0, 0, 0, 180);
        SkipHint.Alignment = TextAlign.Right;
        SkipHint.GameObject.SetActive(false);

        Modals = Ui.CreateCanvas(e, "Modals", sortOrder: 40);
        (WinPanel, var win, WinTitle) = Modal(Modals, "Win_Panel", "Level Complete!", Gold);
        // The stars and the reward share a row, so a win without stars hides both at once.
        StarRow = Ui.CreateRect(win, "Star_Row", r => r.Place(UiAnchor.Top, new(0, 110), new(680, 96)));
        var row = StarRow.GetComponent<UiRect>()!;
        // Grey slots first, so the earned stars draw over them.
        for (int i = 0; i < 3; i++)
        {
            // A for loop shares one variable among the lambdas made in it, so the copy ties each
            // layout to its own index. The slots start at 20, 130 and 240: 96 wide, with 14
            // between them.
            int k = i;
            Ui.CreateImage(row, $"StarSlot{i + 1}", StarOff, r => r.Place(UiAnchor.Left, new(20 + k * 110, 0), new(96, 96)), sprite: "star");
        }
        const int stars = 3;
        Stars = new GameObject[stars];
        for (int i = 0; i < stars; i++)
        {
            int k = i;
            // Uses the same position formula as the grey slots. Change both together, or an earned
            // star will no longer cover its slot.
            Stars[i] = Ui.CreateImage(row, $"Star{i + 1}", Gold, r => r.Place(UiAnchor.Left, new(20 + k * 110, 0), new(96, 96)), sprite: "star").GameObject;
            Stars[i].SetActive(false);
        }
        // Fills 360 to 660 of the 680-wide row, while the third star ends at 240 + 96 = 336. A
        // fourth star would start at 350 and run into the text.
        Reward = Ui.CreateLabel(row, "Reward_Text", "", 52, r => r.Place(UiAnchor.Right, new(-20, 0), new(300, 96)));
        Reward.Color = Gold;
        Reward.Alignment = TextAlign.Right;
        // Offsets are from the card's centre line: Next covers 70 to 270, Restart -150 to 50 and
        // Menu -350 to -170, inside the card's half width of 360.
        Next = Ui.CreateButton(win, "Next", "Next", r => r.Place(UiAnchor.Bottom, new(170, -40), new(200, 72)), Green, Rgba.White);
        WinRestart = Ui.CreateButton(win, "Restart", "Restart", r => r.Place(UiAnchor.Bottom, new(-50, -40), new(200, 72)));
        WinMenu = Ui.CreateButton(win, "Menu", "Menu", r => r.Place(UiAnchor.Bottom, new(-260, -40), new(180, 72)));
        WinPanel.SetActive(false);

        (FailedPanel, var failed, _) = Modal(Modals, "Failed_Panel", "Level Failed", Red);
        FailReason = Ui.CreateLabel(failed, "Fail_Reason_Text", "", 32, r => r.Place(UiAnchor.Top, new(0, 140), new(680, 60)));
        FailReason.Color = Rgba.White;
        FailRestart = Ui.CreateButton(failed, "Restart", "Restart", r => r.Place(UiAnchor.Bottom, new(110, -40), new(220, 72)), Green, Rgba.White);
        FailMenu = Ui.CreateButton(failed, "Menu", "Menu", r => r.Place(UiAnchor.Bottom, new(-130, -40), new(200, 72)));
        FailedPanel.SetActive(false);

        (PausePanel, var paused, _) = Modal(Modals, "Pause_Panel", "Paused", Rgba.White);
        // Offsets grow downwards in steps of 74, which leaves 12 between buttons 62 high. The last
        // one ends at 144 + 31 = 175, and the card's lower edge is at 220, so a fifth button would
        // not fit.
        Resume = Ui.CreateButton(paused, "Resume", "Resume", r => r.Place(UiAnchor.Center, new(0, -78), new(300, 62)), Green, Rgba.White);
        PauseRestart = Ui.CreateButton(paused, "Restart", "Restart", r => r.Place(UiAnchor.Center, new(0, -4), new(300, 62)));
        PauseMenu = Ui.CreateButton(paused, "Menu", "Menu", r => r.Place(UiAnchor.Center, new(0, 70), new(300, 62)));
        PauseSettings = Ui.CreateButton(paused, "Settings", "Settings", r => r.Place(UiAnchor.Center, new(0, 144), new(300, 62)));
        PausePanel.SetActive(false);

        BlackPanel = Cover(e, "Black_Panel", 30);
        BlackPanel2 = Cover(e, "Black_Panel2", 31);
    }

    /// <summary>
    /// Returns the dimmer's object as the panel, so switching it takes the card and everything on
    /// it along. It is returned still active: each caller adds its widgets and then hides it.
    /// </summary>
    private static (GameObject, Panel, Label) Modal(Canvas canvas, string name, string title, Rgba titleColor)
    {
        // A full-screen dimmer that takes the pointer, with a card on it.
        var dim = Ui.CreatePanel(canvas, name, new Rgba(0, 0, 0, 140));
        var card = Ui.CreatePanel(dim, "Card", Card, r => r.Place(UiAnchor.Center, Vector2.Zero, new(720, 440)));
        card.CornerRadius = 24;
        var t = Ui.CreateLabel(card, "Title", title, 52, r => r.Place(UiAnchor.Top, new(0, 24), new(680, 70)));
        t.Color = titleColor;
        return (dim.GameObject, card, t);
    }

    /// <summary>
    /// Each cover gets a canvas of its own, and that canvas object is what is returned, hidden. The
    /// sort order decides what it blacks out: 30 and 31 lie over the HUD and the dialogue but under
    /// the modal panels.
    /// </summary>
    private static GameObject Cover(Engine e, string name, int sort)
    {
        var c = Ui.CreateCanvas(e, name, sortOrder: sort);
        Ui.CreatePanel(c, "Black", Rgba.Black);
        c.GameObject.SetActive(false);
        return c.GameObject;
    }
}
