using FieldDay.Game.Frontend;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Scenes;

/// <summary>Build index 0: the title card, and the <see cref="Splash"/> that moves on to the menu.</summary>
public static class SplashScene
{
    public static void Build(Engine e)
    {
        var canvas = Ui.CreateCanvas(e, "Splash");
        Ui.CreatePanel(canvas, "Background", UiTheme.TitleCard);
        var title = Ui.CreateLabel(canvas, "Title", "Field Day", 96);
        title.Color = UiTheme.Cream;
        canvas.GameObject.AddComponent<Splash>();
        LocalAnalytics.Of(e).LogEvent("Game_Started");
    }
}
