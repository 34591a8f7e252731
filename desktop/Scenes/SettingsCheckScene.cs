using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Platform.Settings;

namespace FieldDay.Desktop.Scenes;

/// <summary>
/// The settings screen's test card: the real menu, with the settings opened through the menu's
/// own Settings button on the second frame, showing the controls page. It joins the build list
/// only when asked for by name (screenshots, the window test). The first-start question is put
/// away unanswered so it does not cover the screen.
/// </summary>
internal static class SettingsCheckScene
{
    public const string Name = "SettingsCheck";

    public static void Build(Engine e)
    {
        var menu = MenuScene.Create(e);
        e.CreateObject("Settings Check").AddComponent<OpenFromMenu>().Scene = menu;
    }

    private sealed class OpenFromMenu : Behaviour
    {
        public MenuScene Scene = null!;
        private int _frames;

        public override void Update()
        {
            if (++_frames != 2) return;
            if (Scene.Consent.IsOpen) Scene.Consent.Panel.SetActive(false);
            Scene.Settings.Click();
            (SettingsService.Of(Engine).Screen as SettingsScreen)?.ShowPage("Controls");
        }
    }
}
