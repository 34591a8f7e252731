/*
 * Builds and runs the settings screen as one component on its own canvas. Build creates the pages,
 * lays out their widgets, then subscribes to the service's Changed event, so a change from any
 * source reaches the pages through Refresh. Pages, Tabs and Sections share one index, which
 * ShowSection uses to switch between them. Closing by button or key goes through the service,
 * while TakeDown and OnDestroy only dismantle the view, and either may be the one that drops the
 * subscription.
 */
using FieldDay.Platform.UI;
using static FieldDay.Platform.UI.UiTheme;

namespace FieldDay.Platform.Settings;

/// <summary>The settings screen while it is up: the tabs, the card that holds the pages, Back, and
/// the per-frame work (a page holding the keys first, then Back).</summary>
internal sealed class SettingsView : Behaviour
{
    /// <summary>The pages in tab order.</summary>
    public const int Audio = 0, Controls = 1, Display = 2, CameraSection = 3, GameSection = 4, Graphics = 5;

    private SettingsService _settings = null!;
    /// <summary>
    /// Kept so the same delegate can be removed from Changed; null once unsubscribed, so a second
    /// teardown skips it.
    /// </summary>
    private Action<GameSettings>? _onChanged;

    public Canvas Canvas = null!;
    public Button[] Tabs = null!;
    public GameObject[] Sections = null!;
    public Button Back = null!;

    public ISettingsPage[] Pages = null!;
    public AudioPage AudioPage = null!;
    public ControlsPage ControlsPage = null!;
    public DisplayPage DisplayPage = null!;
    public CameraPage CameraPage = null!;
    public GamePage GamePage = null!;
    public GraphicsPage GraphicsPage = null!;

    public int Section { get; private set; }

    public static SettingsView Build(Engine e, SettingsService settings, DisplaySize monitor)
    {
        SettingsView view;
        using (e.Batch())
        {
            var canvas = Ui.CreateCanvas(e, "Settings Screen", SettingsScreen.SortOrder);
            view = canvas.GameObject.AddComponent<SettingsView>();
            view._settings = settings;
            view.Canvas = canvas;
            // The order must match the section constants (Audio 0 to Graphics 5), because tabs and
            // ShowSection index this array.
            view.Pages =
            [
                view.AudioPage = new AudioPage(settings),
                view.ControlsPage = new ControlsPage(settings, e),
                view.DisplayPage = new DisplayPage(settings, monitor),
                view.CameraPage = new CameraPage(settings),
                view.GamePage = new GamePage(settings),
                view.GraphicsPage = new GraphicsPage(settings),
            ];
            view.BuildAll();
        }
        view._onChanged = _ => view.Refresh();
        // Subscribed only after BuildAll, so a change cannot refresh pages whose widgets do not
        // exist yet.
        settings.Changed += view._onChanged;
        view.ShowSection(Audio);
        view.Refresh();
        UiSystem.Of(e).Select(view.Tabs[Audio]);
        return view;
    }

    private void BuildAll()
    {
        var c = Canvas;
        Ui.CreatePanel(c, "Backdrop", Backdrop);
        var title = Ui.CreateLabel(c, "Title", "Settings", 44, r => r.Place(UiAnchor.TopLeft, new(48, 26), new(400, 60)));
        title.Color = Cream;
        title.Alignment = TextAlign.Left;

        Tabs = new Button[Pages.Length];
        for (int i = 0; i < Tabs.Length; i++)
        {
            // Each lambda needs its own copy: capturing i would leave all six tabs asking for
            // section 6, which ShowSection ignores.
            int k = i;
            var name = Pages[i].Title;
            Tabs[i] = SettingsRows.Choice(c, "Tab " + name, name, r => r.Place(UiAnchor.TopLeft, new(48, 110 + k * 64), new(220, 52)), 24);
            Tabs[i].OnClick += () => ShowSection(k);
        }
        c.FirstSelected = Tabs[0];

        var card = Ui.CreatePanel(c, "Card", ScreenCard, r => r.Place(UiAnchor.TopLeft, new(300, 100), new(932, 530)));
        card.CornerRadius = 18;
        Sections = new GameObject[Pages.Length];
        for (int i = 0; i < Sections.Length; i++)
        {
            Sections[i] = Ui.CreateRect(card, Pages[i].Title);
            Pages[i].Build(Sections[i].GetComponent<UiRect>()!, c);
        }

        Back = Ui.CreateButton(c, "Back", "Back", r => r.Place(UiAnchor.BottomLeft, new(48, -24), new(220, 60)), Green, Rgba.White, 28);
        // Through the service, not TakeDown, so that game actions resume, unsaved changes are
        // saved and the opener's callback runs.
        Back.OnClick += () => _settings.Close();
        var hint = Ui.CreateLabel(c, "Hint", "Esc or B: back      Arrows: move      Enter or A: choose", 20,
            r => r.Place(UiAnchor.BottomLeft, new(300, -38), new(620, 30)));
        hint.Color = Muted;
        hint.Alignment = TextAlign.Left;
    }

    public void ShowSection(int index)
    {
        // The unsigned cast rejects both ends in one test: -1 becomes 4294967295, far above the
        // last index.
        if ((uint)index >= (uint)Sections.Length) return;
        Section = index;
        for (int i = 0; i < Sections.Length; i++)
        {
            Pages[i].Shown(i == index);
            Sections[i].SetActive(i == index);
            SettingsRows.Highlight(Tabs[i], i == index);
        }
    }

    /// <summary>Puts every page in line with the settings and the bindings (without raising their change events).</summary>
    public void Refresh()
    {
        // The service raises Changed over a snapshot of its handlers, so this can still be called
        // after an earlier handler took the screen down.
        if (!IsLive) return;
        var s = _settings.Current;
        foreach (var page in Pages) page.Refresh(s);
    }

    public override void Update()
    {
        // Hidden pages are asked too, in tab order. The first to return true ends the frame's
        // work, so a key it used cannot also close the screen.
        foreach (var page in Pages)
            if (page.Update()) return;

        var input = Input;
        // Esc and B are tested directly as well, so they close the screen whatever Back is bound
        // to.
        if (input.Pressed(GameAction.Back) || input.KeyPressed(Key.Escape) || input.PadPressed(GamepadButton.B))
            _settings.Close();
    }

    public override void OnDestroy()
    {
        if (_onChanged != null) _settings.Changed -= _onChanged;
        _onChanged = null;
        // Pages is still null if the component is destroyed before Build fills it.
        if (Pages is { } pages) foreach (var page in pages) page.Closing();
    }

    /// <summary>Removes the screen from the scene at once (it stops drawing and taking input this frame).</summary>
    public void TakeDown()
    {
        // Done before the live check, so the service lets go of a view that is already destroyed.
        if (_onChanged != null) _settings.Changed -= _onChanged;
        _onChanged = null;
        if (!IsLive) return;
        GameObject.SetActive(false);
        Engine.Destroy(GameObject);
    }
}
