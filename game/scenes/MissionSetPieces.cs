using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Missions;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Scenes;

/// <summary>Dresses the played level's scripted scenes: its record puts its actors, shots and
/// markers under its own slots (<see cref="SetPieceKit"/>); then level 4's arrival hook.</summary>
public static class MissionSetPieces
{
    /// <summary>Cut-scene cameras outrank the chase camera while their element is active.</summary>
    public const int OpeningCameraPriority = SetPieceKit.OpeningCameraPriority;

    /// <summary>Dresses level <paramref name="level"/>'s array of <paramref name="gm"/>. Call it from the scene builder once
    /// the arrays, the players, the levels and the dialogue panel exist (inside the builder's batch,
    /// before the level controller wakes). Elements beyond an array's length are reported and skipped.</summary>
    public static void Fill(Engine e, GameManager gm, int level)
    {
        LevelRecords.Of(level).Dress(new SetPieceKit(e, gm));
        ArrivalHook(gm);
    }

    /// <summary>The walker carries level 4's arrival hook.</summary>
    private static void ArrivalHook(GameManager gm)
    {
        if (gm.Players.Length == 0) return;
        var walker = gm.Players[0];
        if (walker.GetComponent<PlayerEnterHook>() == null) walker.AddComponent<PlayerEnterHook>();
    }
}
