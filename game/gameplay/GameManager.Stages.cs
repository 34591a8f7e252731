using FieldDay.Platform;

namespace FieldDay.Game.Gameplay;

public partial class GameManager
{
    /// <summary>Where this run is in the level's story: the one record of it that the HUD, the
    /// bots and the tests read. A new scene load makes a new controller, so a new log.</summary>
    public StageLog Stages { get; } = new();

    /// <summary>Records that the run passed <paramref name="stage"/> (the first time only).</summary>
    public void PassStage(Stage stage)
    {
        if (Stages.Pass(stage)) Log.Info($"level {Level}: {StageLog.Name(stage)}");
    }

    /// <summary>Passes a stage through the registered controller, when there is one: the vehicle,
    /// field and walker scripts report from their own handlers.</summary>
    public static void Pass(Stage stage)
    {
        if (ins is { IsLive: true } gm) gm.PassStage(stage);
    }
}
