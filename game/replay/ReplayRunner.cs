using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Platform;

namespace FieldDay.Game.Replay;

/// <summary>How playing a replay again ended.</summary>
public sealed record ReplayOutcome(ReplayInfo Recorded, bool Won, int Stars, int Frames, string Pose, string Poses)
{
    /// <summary>Same frame, same outcome, and every vehicle where it was, to the bit.</summary>
    public bool Matches => Won == Recorded.Won && Stars == Recorded.Stars && Frames == Recorded.Frames && Pose == Recorded.Pose;

    public string Line
    {
        get
        {
            var r = Recorded;
            string what = $"level {r.Level} (vehicle {r.Vehicle}): {(Won ? "won" : "not won")}, {Stars} stars, {RunResult.TimeText(r.Milliseconds)} from Start, frame {Frames}";
            return Matches
                ? $"{what}: replay verified (pose {Pose})"
                : $"{what}: replay DIVERGED (recorded {(r.Won ? "won" : "not won")}, {r.Stars} stars at frame {r.Frames}, pose {r.Pose}; replayed pose {Pose})";
        }
    }
}

/// <summary>Plays a replay headless in a fresh engine, composed as the game is, and says how it ended.</summary>
public static class ReplayRunner
{
    /// <summary>Sets an engine up to play <paramref name="tape"/> from the gameplay scene's load:
    /// the level and choices in the progress it is given, the settings that change play, the
    /// recorded input as the source. Nothing of the run is recorded or kept.</summary>
    public static RecordedInput Prepare(Engine engine, RunTape tape)
    {
        var info = tape.Info;
        var prefs = engine.Prefs;
        prefs.SetInt(SaveKeys.Level_No, info.Level);
        prefs.SetInt(SaveKeys.Vehicle_No, info.Vehicle);
        prefs.SetInt(SaveKeys.Driver_No, info.Driver);
        Menu.levelnum = info.Level;
        RunKeeper.Of(engine).Watching = true;
        var input = InputSystem.Of(engine);
        var source = new RecordedInput(tape.Recording);
        input.Source = source;
        input.Prime(tape.Recording.Baseline);
        engine.Scenes.Load(GamePlayScene.Name);
        return source;
    }

    /// <summary>The frame's outcome is on screen: the win panel, or the level failed.</summary>
    public static bool Decided(Engine engine) => GameManager.ins is { IsLive: true } gm && gm.Engine == engine
        && (gm.Outcome == LevelOutcome.Won && gm.Win_Panel is { ActiveSelf: true } || gm.Outcome == LevelOutcome.Failed);

    /// <param name="afterFrame">Called after every frame played (the ghost samples its vehicle there).</param>
    public static ReplayOutcome Play(RunTape tape, Log? log = null, Action<Engine>? afterFrame = null)
    {
        BotRunner.ResetStatics();
        var engine = new Engine(log ?? new Log(), new MemoryPreferences());
        GameScenes.Register(engine);
        var settings = SettingsService.Of(engine);
        settings.Set(tape.Info.PlaySettings(settings.Current));
        var source = Prepare(engine, tape);
        // Up to the recorded end, and stop at the first decided frame: ending early or late both show.
        while (!source.Finished && !engine.QuitRequested)
        {
            engine.Tick(source.NextDt);
            afterFrame?.Invoke(engine);
            if (Decided(engine)) break;
        }
        var gm = GameManager.ins;
        bool won = gm is { IsLive: true } && gm.Outcome == LevelOutcome.Won && Decided(engine);
        int stars = won ? gm!.Star.Count(s => s.ActiveSelf) : 0;
        var outcome = new ReplayOutcome(tape.Info, won, stars, source.Played, Poses.Fingerprint(engine), Poses.Describe(engine));
        BotRunner.ResetStatics();
        return outcome;
    }
}
