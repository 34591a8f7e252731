using FieldDay.Platform;

namespace FieldDay.Game.Content;

/// <summary>The game's synthesized clips by what they are for. <see cref="ClipSynth"/> makes each
/// once per process; synthesis was half of a gameplay scene build, so the menu's loading panel
/// has a worker make the gameplay ones first.</summary>
public static class Sounds
{
    /// <summary>Makes the gameplay clips on a worker thread, while the menu's loading panel is up,
    /// so the level's build finds them made (about 55 ms of synthesis otherwise). A build that
    /// comes first waits for the clip it needs.</summary>
    public static Task PrepareGameplay() => Task.Run(static () =>
    {
        _ = TractorIdle;
        _ = TractorRunning;
        _ = Horn;
        _ = CheckpointChime;
        _ = BaleThump;
    });

    public static AudioClip UiClick => ClipSynth.UiClick();
    public static AudioClip CheckpointChime => ClipSynth.CheckpointChime();
    public static AudioClip BaleThump => ClipSynth.BaleThump();
    public static AudioClip TractorRunning => ClipSynth.EngineHum(2f, 70f, 1);
    public static AudioClip TractorIdle => ClipSynth.EngineHum(2f, 42f, 2);
    public static AudioClip Horn => ClipSynth.Horn();
}
