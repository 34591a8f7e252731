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
    public Guidance? Guide;

    private string _shown = "";
    private (GuideKind, GameObject?, int, int, bool) _key = (GuideKind.None, null, -1, -1, false);

    public override void Update()
    {
        if (Line == null) return;
        // The line changes with the target, its whole metres or the story: only then is it rewritten.
        if (Guide != null && GameManager.ins is { IsLive: true } gm)
        {
            var t = Guide.Current;
            var key = (t.Kind, t.Object, t.HasPlace ? (int)MathF.Round(Guide.Distance) : -1, gm.Stages.Passed.Count, gm.Outcome == LevelOutcome.Undecided);
            if (key == _key) return;
            _key = key;
        }
        var text = Current();
        if (text == _shown) return;
        _shown = text;
        Line.Text = text;
    }

    private readonly DistanceCaptions _captions = new();
    // The phrases that name their target, kept for the target they were made for: the line is
    // asked for again every metre the player moves.
    private (string Name, string Text) _walkTo = ("", ""), _couple = ("", "");

    private static string Phrase(ref (string Name, string Text) kept, string name, Func<string, string> make)
    {
        if (!string.Equals(kept.Name, name, StringComparison.Ordinal) || kept.Text.Length == 0) kept = (name, make(name));
        return kept.Text;
    }

    /// <summary>What the player should do now, with how far it is; empty during cut-scenes and
    /// once the level is decided. The phase is the guidance model's, so the line names the place
    /// the arrow, the pointer and the map show.</summary>
    public string Current()
    {
        var gm = GameManager.ins;
        if (gm == null || !gm.IsLive || Guide == null) return "";
        var target = Guide.Current;
        string what = Task(gm, target);
        if (what.Length == 0 || !target.HasPlace) return what;
        return _captions.For(what, Guide.Distance);
    }

    private string Task(GameManager gm, GuideTarget target)
    {
        switch (target.Kind)
        {
            case GuideKind.None: return "";
            case GuideKind.Meeting: return gm.Record?.OnFootObjective ?? "";
            case GuideKind.WalkerCheckpoint: return "Follow the checkpoints on foot";
            case GuideKind.Vehicle: return Phrase(ref _walkTo, target.Name, static n => $"Walk to the {n.ToLowerInvariant()} and get in");
            case GuideKind.Start: return "Press Start";
            case GuideKind.Coupling: return Phrase(ref _couple, target.Name, static n => $"Drive onto the yellow spot to couple the {n}");
        }
        if (gm.Record?.Objective is { } objective) return objective(gm.Stages);
        if (target.Kind == GuideKind.Contest && target.HasPlace) return "Drive to the contest ground";
        // The level's task, once the implement is on.
        return gm.Record?.Task ?? "";
    }
}
