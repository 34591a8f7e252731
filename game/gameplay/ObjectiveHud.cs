using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Gameplay;

/// <summary>The one-line objective under the timer: what to do next, by level and phase. It only
/// reads the scene; the level's scripts decide everything.</summary>
public sealed class ObjectiveHud : Behaviour
{
    public Label? Line;
    public OnFootController? Feet;

    /// <summary>The task of each level, 1 to 10, once the implement is on.</summary>
    public string[] Tasks = Array.Empty<string>();

    private string _shown = "";

    public override void Update()
    {
        if (Line == null) return;
        var text = Current();
        if (text == _shown) return;
        _shown = text;
        Line.Text = text;
    }

    /// <summary>What the player should do now; empty during cut-scenes and once the level is decided.</summary>
    public string Current()
    {
        var gm = GameManager.ins;
        if (gm == null || !gm.IsLive || gm.Outcome != LevelOutcome.Undecided) return "";
        if (gm.Black_Panel is { ActiveSelf: true } || gm.Text_Panel is { ActiveSelf: true }) return "";
        var truck = Truck_Control.ins;
        bool driving = Feet is { IsDriving: true };
        if (!driving)
        {
            if (gm.Players.Length == 0 || !gm.Players[0].ActiveInHierarchy) return "";
            if (gm.Record?.OnFootObjective is { } walk && !gm.Vehicles.Any(v => v.ActiveInHierarchy)) return walk;
            if (OnFootManager._ins is { Check: false }) return "Follow the checkpoints on foot";
            return "Walk to the tractor and get in";
        }
        if (gm.Start_Button is { ActiveSelf: true }) return "Press Start";
        if (truck != null && ArmedSpot(truck) is { } what) return $"Drive onto the yellow spot to couple the {what}";
        int i = gm.Level - 1;
        if (gm.Record?.Objective is { } objective) return objective(gm.Stages);
        return (uint)i < (uint)Tasks.Length ? Tasks[i] : "";
    }

    private static string? ArmedSpot(Truck_Control t)
    {
        if (t.Cutting_Machine_Position is { ActiveInHierarchy: true } && t.Cutting_Machine is { ActiveSelf: false }) return "cutting machine";
        if (t.Bundle_Machine_Position is { ActiveInHierarchy: true } && t.Bundle_Machine is { ActiveSelf: false }) return "bale machine";
        if (t.Trolley_Position is { ActiveInHierarchy: true } && t.Trolley is { ActiveSelf: false }) return "trolley";
        if (t.Hall_Position is { ActiveInHierarchy: true } && t.Hall is { ActiveSelf: false }) return "plough";
        if (t.Planter_Position is { ActiveInHierarchy: true } && t.Planter is { ActiveSelf: false }) return "planter";
        return null;
    }
}
