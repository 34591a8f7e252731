using FieldDay.Game.Frontend;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Support;

/// <summary>The real menu scene in a headless world with virtual input at 1280×720, in a build
/// list shaped like the game's (the other scenes are empty stand-ins). The first-start question
/// is answered beforehand unless a test asks for it.</summary>
internal sealed class MenuFixture
{
    public MenuFixture(Action<IPreferences>? prefs = null, bool consentAnswered = true, IPreferences? store = null, float dt = 1f / 60f)
    {
        Menu.instance = null;
        World = new TestWorld(dt);
        if (store != null) Engine.Prefs = store;
        Input = InputSystem.Of(Engine).UseVirtual();
        Input.SetWindow(1280, 720);
        Input.MoveMouse(-100, -100);
        if (consentAnswered) SettingsService.Of(Engine).Update(s => s with { AnalyticsConsent = false });
        prefs?.Invoke(Engine.Prefs);
        Engine.Scenes.Add("Splash", _ => { });
        Engine.Scenes.Add("MainMenu", e => Scene = MenuScene.Create(e), "Menu");
        Engine.Scenes.Add("GamePlay", _ => { });
        Engine.Scenes.Add("SampleScene", _ => { });
        Engine.Scenes.Load("MainMenu");
        World.Step();
    }

    public TestWorld World { get; }
    public Engine Engine => World.Engine;
    public VirtualInput Input { get; }
    public MenuScene Scene { get; private set; } = null!;
    public Menu Menu => Scene.Menu;
    public IPreferences Prefs => Engine.Prefs;
    public UiSystem Ui => UiSystem.Of(Engine);

    public void Step(int frames = 1) => World.Step(frames);

    public void StepSeconds(float seconds) => World.Runner.StepSeconds(seconds);

    /// <summary>A real pointer click at the centre of what is drawn there: down one frame, up the next.</summary>
    public void ClickAt(Component c)
    {
        Input.Click(Ui.CenterOf(c));
        Step(2);
        Input.MoveMouse(-100, -100);
    }

    public void Tap(Key k)
    {
        Input.Tap(k);
        Step(2);
    }

    public void Tap(GamepadButton b)
    {
        Input.Tap(b);
        Step(2);
    }

    /// <summary>The panels of the menu that are open, by name.</summary>
    public string[] OpenPanels()
    {
        var m = Menu;
        var all = new (string, GameObject?)[]
        {
            ("Menu_Panel", m.Menu_Panel), ("Vehicle_Selection", m.Vehicle_Selection), ("Driver_Selection", m.Driver_Selection),
            ("Mood_Selection", m.Mood_Selection), ("Level_Selection", m.Level_Selection), ("Loading", m.Loading), ("Exit", m.Exit),
            ("VehicleBuyPanel", m.VehicleBuyPanel), ("nocash", m.nocash), ("DriverBuyPanel", m.DriverBuyPanel),
            ("Driver_nocash", m.Driver_nocash),
        };
        return all.Where(p => p.Item2 is { ActiveSelf: true }).Select(p => p.Item1).ToArray();
    }

    public int Clicks => AudioSystem.Of(Engine).Voices.Count(v => v.Clip.Name == "ui_click");
}
