using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Game.Bots;

/// <summary>How a bot's play-through of one level ended: the outcome, and the stages of the
/// level's story the run passed on the way (<see cref="StageLog"/>).</summary>
public sealed record BotResult(int Level, bool Won, int Stars, int CashGained, float GameSeconds, long Frames, string? Failure)
{
    /// <summary>The vehicle chosen in the garage for the run ("Vehicle_No").</summary>
    public int Vehicle { get; init; } = 1;

    public IReadOnlyList<Stage> Stages { get; init; } = Array.Empty<Stage>();

    /// <summary>The run as recorded (its input and header), when it reached an outcome.</summary>
    public FieldDay.Game.Replay.RunTape? Tape { get; init; }

    /// <summary>The run passed exactly the stages of the level's story.</summary>
    public bool FollowedStory => LevelStories.Followed(Level, Stages);

    /// <summary>Won, and won the way the level's story goes.</summary>
    public bool Passed => Won && FollowedStory;

    public string Line
    {
        get
        {
            string forced = LevelStories.ForcedVehicle(Level);
            string head = $"level {Level} (vehicle {Vehicle}{(forced.Length > 0 ? ", " + forced : "")})";
            string stages = $"stages: {StageLog.Describe(Stages)}";
            if (!Won) return $"{head}: failed ({Failure ?? "unknown"}); {stages}";
            string result = $"{Stars} stars, +{CashGained} cash, {GameSeconds:0.0} s game time, {Frames} frames; {stages}";
            return FollowedStory
                ? $"{head}: won, {result}"
                : $"{head}: won off its story, {result}; expected: {StageLog.Describe(LevelStories.Of(Level))}";
        }
    }
}

/// <summary>Plays one level headless with a <see cref="LevelBot"/> at a fixed frame time, from the
/// gameplay scene's load to the level's outcome.</summary>
public static class BotRunner
{
    /// <summary>Game time allowed by default: the countdown plus the opening and the finish shot.</summary>
    public const int DefaultMaxSeconds = 420;

    /// <param name="log">Where the engine's lines go (the headless run's log file); none by default.</param>
    /// <param name="afterFrame">Called after every frame of play (benchmarks read the allocation
    /// counter there); null costs nothing.</param>
    /// <param name="vehicle">The garage's choice for the run (1 to 4); null keeps the saved one.</param>
    /// <param name="prepare">Called with the fresh engine before the level loads (an audio recording plugs in its device there).</param>
    /// <param name="compose">Finishes the engine's set-up as the host does (where records and replays are kept).</param>
    /// <param name="guided">Play with the <see cref="GuidedBot"/>, which goes only by the HUD's guidance, instead of the level bot.</param>
    public static BotResult Play(int level, IPreferences prefs, float dt = 1f / 60f, int maxFrames = 0, bool pull = true, Log? log = null, Action? afterFrame = null, int? vehicle = null,
        Action<Engine>? prepare = null, Action<Engine>? compose = null, bool guided = false)
    {
        ResetStatics();
        if (vehicle is { } v) prefs.SetInt(SaveKeys.Vehicle_No, v);
        var engine = new Engine(log ?? new Log(), prefs);
        GameScenes.Register(engine);
        prepare?.Invoke(engine);
        compose?.Invoke(engine);
        var result = PlayIn(new HeadlessRunner(engine, dt), level, maxFrames, pull, afterFrame, guided);
        ResetStatics();
        return result;
    }

    /// <summary>Loads the gameplay scene for <paramref name="level"/> in an engine that is already
    /// running (its build list registered) and plays it to its outcome. The bot goes with the
    /// scene at the next load, so one engine can play level after level (the soak does).</summary>
    public static BotResult PlayIn(HeadlessRunner runner, int level, int maxFrames = 0, bool pull = true, Action? afterFrame = null, bool guided = false)
    {
        var engine = runner.Engine;
        var prefs = engine.Prefs;
        if (maxFrames <= 0) maxFrames = (int)(DefaultMaxSeconds / runner.Dt);
        prefs.SetInt(SaveKeys.Level_No, level);
        if (prefs.GetInt(SaveKeys.Vehicle_No) == 0) prefs.SetInt(SaveKeys.Vehicle_No, 1);
        Menu.levelnum = level;
        int cashBefore = prefs.GetInt(SaveKeys.Cash);
        double startTime = engine.Time.Now;
        long startFrame = engine.Time.FrameCount;
        engine.Scenes.Load(GamePlayScene.Name);
        runner.Step();
        IPlayingBot bot;
        if (guided) bot = engine.CreateObject("Bot").AddComponent<GuidedBot>();
        else
        {
            var levelBot = engine.CreateObject("Bot").AddComponent<LevelBot>();
            levelBot.PullInContest = pull;
            bot = levelBot;
        }

        bool Over() => GameManager.ins is { IsLive: true } gm
            && (gm.Win_Panel is { ActiveSelf: true } || gm.Outcome == LevelOutcome.Failed
                || (gm.Outcome == LevelOutcome.Undecided && bot.Failure != null));
        if (afterFrame == null) runner.StepUntil(Over, maxFrames);
        else runner.StepUntil(() => { afterFrame(); return Over(); }, maxFrames);

        var manager = GameManager.ins;
        bool won = manager is { IsLive: true } && manager.Win_Panel is { ActiveSelf: true } && manager.Outcome == LevelOutcome.Won;
        int stars = won ? manager!.Star.Count(s => s.ActiveSelf) : 0;
        string? failure = won ? null
            : manager?.Outcome == LevelOutcome.Failed
                ? $"the level failed with damage {(Truck_Control.ins is { IsLive: true } t ? t.Demage : 0)} while {bot.Phase}"
                : bot.Failure ?? $"out of frames at: {bot.Phase}";
        return new BotResult(level, won, stars, prefs.GetInt(SaveKeys.Cash) - cashBefore,
            (float)(engine.Time.Now - startTime), engine.Time.FrameCount - startFrame, failure)
        {
            Vehicle = prefs.GetInt(SaveKeys.Vehicle_No),
            Stages = manager is { IsLive: true } ? manager.Stages.Passed.ToArray() : Array.Empty<Stage>(),
            Tape = FieldDay.Game.Replay.RunKeeper.Of(engine).LastRun,
        };
    }

    /// <summary>Hub statics outlive their scene; a fresh run must not see the last run's.</summary>
    public static void ResetStatics()
    {
        GameManager.ins = null;
        Truck_Control.ins = null;
        OnFootManager._ins = null;
        CameraRotator._ins = null;
        Move_Body_Guard._ins = null;
        MyPathManager._instance = null;
        FarmingScript._ins = null;
        CheckpointController._ins = null;
        UpDownHand._ins = null;
        Tractor_SLider._ins = null;
    }
}
