using FieldDay.Platform;

namespace FieldDay.Game.Content;

/// <summary>The game's synthesized clips, each made once per process on first use. Synthesis was
/// half of a gameplay scene build, and the window's audio device keeps every clip it is handed
/// until it closes, so a fresh clip per level load also grew its memory.</summary>
public static class Sounds
{
    private static readonly Lazy<AudioClip> Click = new(() => ClipSynth.UiClick());
    private static readonly Lazy<AudioClip> Chime = new(() => ClipSynth.CheckpointChime());
    private static readonly Lazy<AudioClip> Thump = new(() => ClipSynth.BaleThump());
    private static readonly Lazy<AudioClip> Running = new(() => ClipSynth.EngineHum(2f, 70f, 1));
    private static readonly Lazy<AudioClip> Idle = new(() => ClipSynth.EngineHum(2f, 42f, 2));
    private static readonly Lazy<AudioClip> Hooter = new(() => ClipSynth.Horn());

    /// <summary>Makes the gameplay clips on a worker thread, while the menu's loading panel is up,
    /// so the level's build finds them made (about 55 ms of synthesis otherwise). A build that
    /// comes first waits for the clip it needs.</summary>
    public static Task PrepareGameplay() => Task.Run(static () =>
    {
        _ = Idle.Value;
        _ = Running.Value;
        _ = Hooter.Value;
        _ = Chime.Value;
        _ = Thump.Value;
    });

    public static AudioClip UiClick => Click.Value;
    public static AudioClip CheckpointChime => Chime.Value;
    public static AudioClip BaleThump => Thump.Value;
    public static AudioClip TractorRunning => Running.Value;
    public static AudioClip TractorIdle => Idle.Value;
    public static AudioClip Horn => Hooter.Value;
}
