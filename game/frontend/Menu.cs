namespace FieldDay.Game.Frontend;

/// <summary>The main menu. <see cref="levelnum"/> is the one piece of game state that crosses
/// from the menu into the gameplay scene: the number of the level last started from the menu,
/// which the level completion unlocks after.</summary>
public partial class Menu : FieldDay.Platform.Behaviour
{
    /// <summary>1-based number of the level last started from the menu.</summary>
    public static int levelnum;
}
