using System.Globalization;
using FieldDay.Game.Replay;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Frontend;

/// <summary>A level button's record: the best stars and time under the number, and a "Watch"
/// button for the best run when one is kept. A replay that cannot be played says why on the
/// level select's note line, and the record stays.</summary>
public sealed class LevelBest : Behaviour
{
    public int Level;
    public Label? Line;
    public Button? Watch;
    public Label? Note;

    public override void Start()
    {
        var keeper = RunKeeper.Of(Engine);
        if (Line != null) Line.Text = Describe(keeper.Records.Best(Level));
        if (Watch != null)
        {
            Watch.GameObject.SetActive(keeper.Replays.Exists(RunKeeper.ReplayName(Level)));
            Watch.OnClick += OnWatch;
        }
    }

    /// <summary>"3 stars  1:24.1", or "" without a record; the contest has no stars to show.</summary>
    public static string Describe(RunResult? best) => best is not { } b ? ""
        : b.Stars > 0 ? string.Create(CultureInfo.InvariantCulture, $"{b.Stars} star{(b.Stars == 1 ? "" : "s")}  {b.TimeText()}")
        : "Best " + b.TimeText();

    private void OnWatch()
    {
        var refused = ReplayTheater.Of(Engine).Watch(Level);
        if (refused != null && Note != null) Note.Text = refused;
    }
}
