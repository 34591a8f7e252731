using System.Text;

namespace FieldDay.Game.Gameplay;

/// <summary>The steps of a level's story a player passes, in the order they usually come. A run
/// records each the first time it is passed (<see cref="StageLog"/>); which of them a level has,
/// and in what order, is the level's story.</summary>
public enum Stage
{
    /// <summary>The player has the walker: at the hand-over, or from the start in level 4.</summary>
    OnFoot,
    /// <summary>Level 4: the walker reached the farmer, and the loading scene began.</summary>
    Meeting,
    /// <summary>Level 4: the goats are in the trolley and the player has control again.</summary>
    GoatsLoaded,
    /// <summary>Level 3: the walker's own checkpoints are behind him.</summary>
    WalkedCheckpoints,
    InVehicle,
    /// <summary>The countdown runs.</summary>
    Started,
    /// <summary>The vehicle drove onto the implement's coupling spot.</summary>
    Coupled,
    /// <summary>Level 3: the first checkpoint of the driving route.</summary>
    Checkpoints,
    /// <summary>The first piece of field work was counted.</summary>
    Working,
    /// <summary>The field's progress bar reached its threshold.</summary>
    FieldDone,
    /// <summary>Level 8: the vehicle drove onto the hitch by the broken-down tractor.</summary>
    Hitched,
    TowingScene,
    /// <summary>Level 8: the towing scene is over; the broken-down tractor is on the rope.</summary>
    Towing,
    /// <summary>The vehicle crossed a finish line that ends the level.</summary>
    Finish,
    /// <summary>Level 7: the closing scene at the orchard.</summary>
    ClosingScene,
    /// <summary>Level 10: the tug of war is open.</summary>
    Contest,
    Won,
    Failed,
}

/// <summary>The stages one run of a level has passed, each once, in the order first passed.
/// Cleared with its scene: every load of the gameplay scene makes a new one.</summary>
public sealed class StageLog
{
    private readonly List<Stage> _passed = new();
    private ulong _seen;

    public IReadOnlyList<Stage> Passed => _passed;

    /// <summary>The stage passed last, or null before the first.</summary>
    public Stage? Last => _passed.Count > 0 ? _passed[^1] : null;

    public bool Has(Stage stage) => (_seen & Bit(stage)) != 0;

    /// <summary>Records <paramref name="stage"/> unless it was passed before; true when it is new.</summary>
    public bool Pass(Stage stage)
    {
        if (Has(stage)) return false;
        _seen |= Bit(stage);
        _passed.Add(stage);
        return true;
    }

    /// <summary>The stages as a player would read them: "on foot > in vehicle > started".</summary>
    public override string ToString() => Describe(_passed);

    public static string Describe(IEnumerable<Stage> stages)
    {
        var sb = new StringBuilder();
        foreach (var s in stages)
        {
            if (sb.Length > 0) sb.Append(" > ");
            sb.Append(Name(s));
        }
        return sb.Length > 0 ? sb.ToString() : "none";
    }

    public static string Name(Stage stage) => stage switch
    {
        Stage.OnFoot => "on foot",
        Stage.Meeting => "meeting",
        Stage.GoatsLoaded => "goats loaded",
        Stage.WalkedCheckpoints => "walked the checkpoints",
        Stage.InVehicle => "in vehicle",
        Stage.Started => "started",
        Stage.Coupled => "coupled",
        Stage.Checkpoints => "checkpoints",
        Stage.Working => "working",
        Stage.FieldDone => "field done",
        Stage.Hitched => "hitched",
        Stage.TowingScene => "towing scene",
        Stage.Towing => "towing",
        Stage.Finish => "finish",
        Stage.ClosingScene => "closing scene",
        Stage.Contest => "contest",
        Stage.Won => "won",
        Stage.Failed => "failed",
        _ => stage.ToString(),
    };

    private static ulong Bit(Stage stage) => 1UL << (int)stage;
}
