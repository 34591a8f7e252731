/*
 * Loads one screen per theory case into a fresh headless world, lets it settle for a few frames,
 * then walks over the engine's objects and gathers button fills and opaque label colours that
 * UiTheme does not hold. Statics, virtual input, settings and saved choices are set up before the
 * load, because the scenes run against them.
 */
using System.Reflection;
using FieldDay.Desktop.Scenes;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Platform.Settings;
using FieldDay.Platform.UI;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.UI;

/// <summary>Every screen's buttons and text take their colours from the one theme, so a colour
/// that drifts on one screen (a second "green") shows here.</summary>
[Collection(GameStatics.Name)]
public class UiThemeTests
{
    public static TheoryData<string> Screens => new() { "Menu", "Profile", "GamePlay", "Settings", "WindowCheck" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Button_fills_and_text_use_only_theme_colours(string screen)
    {
        FieldDay.Game.Bots.BotRunner.ResetStatics();
        var w = new TestWorld();
        InputSystem.Of(w.Engine).UseVirtual().SetWindow(1280, 720);
        var settings = SettingsService.Of(w.Engine);
        settings.Screen = new SettingsScreen(w.Engine, () => new DisplaySize(1920, 1080));
        GameScenes.Register(w.Engine);
        w.Engine.Prefs.SetInt(SaveKeys.Level_No, 1);
        w.Engine.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
        Menu.levelnum = 1;
        // Menu and GamePlay take the default branch and load by the names GameScenes.Register set
        // up. Settings is opened over an empty scene instead of being loaded as one.
        switch (screen)
        {
            case "Settings": w.LoadScene("under", _ => { }); settings.Open(); break;
            case "Profile": w.LoadScene("profile", e => ProfileScene.Create(e)); break;
            case "WindowCheck": w.LoadScene("check", WindowCheckScene.Build); break;
            default: w.Engine.Scenes.Load(screen); break;
        }
        w.Step(3);

        // Reflection picks up a new theme colour without a change here. The cast means each public
        // static field of UiTheme must be an Rgba, or the test throws.
        var theme = typeof(UiTheme).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (Rgba)f.GetValue(null)!)
            .Append(Rgba.White).Append(Rgba.Black).ToHashSet();
        // Offenders are collected, not asserted one by one, so a single failure lists them
        // together.
        var off = new List<string>();
        foreach (var go in w.Engine.Objects)
        {
            if (go.GetComponent<Button>() != null && go.GetComponent<Image>() is { } fill && !theme.Contains(fill.Color))
                off.Add($"button '{go.Name}' fill {fill.Color}");
            // Translucent text (a hidden label, a fading hint) is a choice of its own.
            if (go.GetComponent<Label>() is { } label && label.Color.A == 255 && !theme.Contains(label.Color))
                off.Add($"label '{go.Name}' {label.Color}");
        }
        Assert.True(off.Count == 0, string.Join("\n", off));
    }
}
