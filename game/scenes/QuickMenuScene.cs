using System.Numerics;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Scenes;

/// <summary>A plain level chooser on build index 1: the first-run defaults, the "Next"
/// handshake, and one button per level (locked levels greyed out). The full menu with the
/// garage and profile takes its place.</summary>
public static class QuickMenuScene
{
    public static void Build(Engine e)
    {
        var cam = e.CreateObject("MenuCamera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 6, -18);
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        var ground = e.CreateObject("Ground");
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Content.Meshes.Get("ground 800", () => Shapes.Plane(800, 800, 40));
        r.Material = Content.Palette.Grass;
        var tractor = Content.Vehicles.Build(e, Content.Vehicles.Garage[0]);
        tractor.Transform.EulerAngles = new Vector3(0, 150, 0);

        var canvas = Ui.CreateCanvas(e, "Menu");
        var title = Ui.CreateLabel(canvas, "Title", "Field Day", 72, rr => rr.Place(UiAnchor.Top, new(0, 40), new(800, 100)));
        title.Color = new Rgba(255, 236, 170);
        title.Shadow = new Rgba(0, 0, 0, 200);
        var panel = Ui.CreatePanel(canvas, "Levels", new Rgba(20, 26, 32, 210), rr => rr.Place(UiAnchor.Bottom, new(0, -40), new(1120, 260)));
        panel.CornerRadius = 20;
        var caption = Ui.CreateLabel(panel, "Caption", "Choose a level", 30, rr => rr.Place(UiAnchor.Top, new(0, 14), new(600, 44)));
        caption.Color = Rgba.White;
        var chooser = canvas.GameObject.AddComponent<QuickMenu>();
        chooser.Buttons = new Button[10];
        for (int i = 0; i < 10; i++)
        {
            int n = i + 1;
            float x = (i % 5 - 2) * 210f, y = 80 + (i / 5) * 90f;
            var b = Ui.CreateButton(panel, n.ToString(System.Globalization.CultureInfo.InvariantCulture), $"Level {n}",
                rr => rr.Place(UiAnchor.Top, new(x, y), new(190, 72)));
            b.OnClick += () => chooser.Level_Function(b.GameObject);
            chooser.Buttons[i] = b;
        }
        canvas.FirstSelected = chooser.Buttons[0];
    }
}

/// <summary>The chooser's behaviour: defaults on creation, then level buttons that write
/// "Level_No", remember the level for the unlock, and load the gameplay scene.</summary>
public sealed class QuickMenu : Behaviour
{
    public Button[] Buttons = Array.Empty<Button>();

    public override void Awake()
    {
        Time.Scale = 1f;
        AudioSystem.Of(Engine).Paused = false;
        var next = Progress.ApplyMenuDefaults(Engine.Prefs);
        for (int i = 0; i < Buttons.Length; i++)
        {
            int n = i + 1;
            // Level 1 is always open; the others open as the previous level is won.
            Buttons[i].Interactable = n == 1 || Engine.Prefs.GetInt(SaveKeys.LevelUnlocked(n)) == 1;
        }
        if (next.Action == NextAction.StartLevel) StartLevel(next.Level);
    }

    /// <summary>A level button passes its own object, whose name is the level's number.</summary>
    public void Level_Function(GameObject button)
    {
        if (int.TryParse(button.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
            StartLevel(n);
    }

    private void StartLevel(int n)
    {
        Engine.Prefs.SetInt(SaveKeys.Level_No, n);
        Menu.levelnum = n;
        Engine.Scenes.Load("GamePlay");
    }
}
