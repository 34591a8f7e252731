using FieldDay.Platform;

namespace FieldDay.Game.Scenes;

/// <summary>The build list: every scene the game can load, in build-index order. Saved progress
/// and scene switches refer to these indices and names, so entries are only ever appended.</summary>
public static class GameScenes
{
    public const string Placeholder = "Placeholder";

    public static void Register(Engine e)
    {
        e.Scenes.Add(Placeholder, PlaceholderScene.Build); // 0
    }
}
