using FieldDay.Game.Content;
using FieldDay.Platform;

namespace FieldDay.Game.Scenes;

/// <summary>The build list: every scene the game can load, in build-index order. The splash is
/// index 0 and the menu index 1 (the win panel's "Next" loads index 1); the gameplay scene is
/// loaded by name. Entries are only ever appended.</summary>
public static class GameScenes
{
    public const string Placeholder = "Placeholder";
    public const string Gallery = "Gallery";
    public const string SampleScene = "SampleScene";

    public static void Register(Engine e)
    {
        e.Scenes.Add("Splash", SplashScene.Build);                          // 0
        e.Scenes.Add("MainMenu", MenuScene.Build, "Menu");                  // 1
        e.Scenes.Add(GamePlayScene.Name, GamePlayScene.Build);              // 2
        e.Scenes.Add(Placeholder, PlaceholderScene.Build);                  // 3: a lit test scene for smoke tests
        e.Scenes.Add(Gallery, ModelGallery.Build);                          // 4: every model, for looking at them
        e.Scenes.Add(SampleScene, ProfileScene.Build);                      // 5: the profile setup, opened from the menu
        // Every run of a level is recorded, whoever plays it (a person, a bot, a test).
        FieldDay.Game.Replay.RunKeeper.Of(e);
    }
}
