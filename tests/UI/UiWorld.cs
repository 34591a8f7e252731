using System.Numerics;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Support;
using Builders = FieldDay.Platform.UI.Ui;

namespace FieldDay.Tests.UI;

/// <summary>A headless world with virtual input and one canvas; a test adds controls and drives the pointer and keys.</summary>
internal sealed class UiWorld
{
    public UiWorld(int width = 1280, int height = 720)
    {
        World = new TestWorld();
        Input = InputSystem.Of(World.Engine).UseVirtual();
        Input.SetWindow(width, height);
        Input.MoveMouse(-100, -100);
        Ui = UiSystem.Of(World.Engine);
    }

    public TestWorld World { get; }
    public Engine Engine => World.Engine;
    public VirtualInput Input { get; }
    public UiSystem Ui { get; }
    public InputSystem Actions => InputSystem.Of(Engine);
    public List<string> Journal { get; } = new();

    /// <summary>Builds the scene (one frame runs) and returns the main canvas.</summary>
    public Canvas Build(Action<Canvas> content)
    {
        Canvas canvas = null!;
        World.LoadScene("ui", e =>
        {
            canvas = Builders.CreateCanvas(e, "Canvas");
            content(canvas);
        });
        World.Step();
        return canvas;
    }

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>A full click at a point: down one frame, up the next.</summary>
    public void ClickAt(Vector2 p)
    {
        Input.Click(p);
        Step(2);
    }

    public void Click(Component c) => ClickAt(Ui.CenterOf(c));

    public void Tap(Key k)
    {
        Input.Tap(k);
        Step(2);
    }

    /// <summary>A button that writes its events into the journal as "name.down", "name.up", "name.click".</summary>
    public Button Button(Component parent, string name, Action<UiRect> place)
    {
        var b = Builders.CreateButton(parent, name, name, place);
        b.OnPointerDown += () => Journal.Add(name + ".down");
        b.OnPointerUp += () => Journal.Add(name + ".up");
        b.OnClick += () => Journal.Add(name + ".click");
        return b;
    }

    public Button ButtonAt(Component parent, string name, float x, float y, float w = 200, float h = 80)
        => Button(parent, name, r => r.Place(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(w, h)));
}
