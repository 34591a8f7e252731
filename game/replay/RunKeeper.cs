using System.Globalization;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Replay;

/// <summary>
/// Records every run of a level in memory (each frame's time step and sampled input, from the
/// frame the gameplay scene is built in to the frame its outcome shows) and, on a win, keeps the
/// level's record and, when it is the new best, its replay.
/// </summary>
/// <remarks>Play and replay run the same code: the recording is what the input system sampled, so
/// playing it back through the input source is the same run. Anything that changes play from
/// outside the frame (the settings screen, the pause a lost focus brings) cannot be played back;
/// a run it touched still counts for the record but its replay is not kept.</remarks>
public sealed class RunKeeper : IEngineSystem, IInputTap
{
    private readonly Engine _engine;
    private int _loads = -1;
    private InputRecording? _recording;
    private ReplayInfo? _start;
    private double? _startedAt, _wonAt;
    private int _startFrame;

    private RunKeeper(Engine engine) => _engine = engine;

    public static RunKeeper Of(Engine engine)
    {
        var k = engine.GetService<RunKeeper>();
        if (k != null) return k;
        k = new RunKeeper(engine);
        engine.SetService(k);
        engine.AddSystem(k);
        InputSystem.Of(engine).Tap = k;
        return k;
    }

    public RecordBook Records { get; set; } = new(new MemoryPreferences());

    public IReplayStore Replays { get; set; } = new MemoryReplayStore();

    /// <summary>Set while a replay is being played: nothing is recorded, kept or counted.</summary>
    public bool Watching { get; set; }

    /// <summary>The run under way is being recorded.</summary>
    public bool Recording => _recording != null;

    /// <summary>The last run that reached its outcome (won or failed), as a tape.</summary>
    public RunTape? LastRun { get; private set; }

    /// <summary>Why the run under way will not be kept as a replay, or null.</summary>
    public string? Tainted { get; private set; }

    /// <summary>What the win panel said about the record, for the last win.</summary>
    public string? LastNote { get; private set; }

    public static string ReplayName(int level) => string.Create(CultureInfo.InvariantCulture, $"level{level:00}.fdreplay");

    /// <summary>Marks the run under way as not replayable (play was changed from outside the frame).</summary>
    public void Taint(string reason)
    {
        if (_recording != null && Tainted == null)
        {
            Tainted = reason;
            _engine.Log.Info($"this run's replay will not be kept: {reason}");
        }
    }

    void IInputTap.OnSampled(InputFrame frame, InputFrame previous, float dt)
    {
        if (_engine.Scenes.LoadCount != _loads)
        {
            _loads = _engine.Scenes.LoadCount;
            _recording = null;
            Tainted = null;
            if (!Watching && _engine.Scenes.ActiveName == GamePlayScene.Name) Begin(previous);
        }
        if (_recording == null) return;
        _recording.Append(frame, dt);
        if (SettingsService.Of(_engine).IsOpen) Taint("the settings were opened during the run");
    }

    private void Begin(InputFrame previous)
    {
        var prefs = _engine.Prefs;
        var settings = SettingsService.Of(_engine).Current;
        _start = new ReplayInfo
        {
            Level = prefs.GetInt(SaveKeys.Level_No),
            Vehicle = prefs.GetInt(SaveKeys.Vehicle_No),
            Driver = prefs.GetInt(SaveKeys.Driver_No),
            CameraSensitivity = settings.CameraSensitivity,
            InvertCameraY = settings.InvertCameraY,
            BindingsJson = settings.BindingsJson,
        };
        // Menu.levelnum crosses into the scene beside the saved keys; a replay sets both from the header.
        if (Menu.levelnum != _start.Level) Taint("the level started differs from the saved level number");
        _recording = new InputRecording(previous);
        _startedAt = _wonAt = null;
        _startFrame = 0;
    }

    void IEngineSystem.OnLateUpdate()
    {
        if (_recording == null || GameManager.ins is not { IsLive: true } gm || gm.Engine != _engine) return;
        double now = _engine.Time.Now;
        if (_startedAt == null && gm.Stages.Has(Stage.Started))
        {
            _startedAt = now;
            _startFrame = _recording.FrameCount;
        }
        if (_wonAt == null && gm.Stages.Has(Stage.Won)) _wonAt = now;
        if (gm.Outcome == LevelOutcome.Won && gm.Win_Panel is { ActiveSelf: true }) Close(gm, won: true);
        else if (gm.Outcome == LevelOutcome.Failed) Close(gm, won: false);
    }

    private void Close(GameManager gm, bool won)
    {
        var recording = _recording!;
        _recording = null;
        int stars = won ? gm.Star.Count(s => s.ActiveSelf) : 0;
        int damage = Truck_Control.ins is { IsLive: true } t ? t.Demage : 0;
        var result = RunResult.Of(stars, (_wonAt ?? _engine.Time.Now) - (_startedAt ?? _wonAt ?? 0), damage);
        var info = _start! with
        {
            Won = won,
            Stars = result.Stars,
            Milliseconds = result.Milliseconds,
            Damage = result.Damage,
            Frames = recording.FrameCount,
            StartFrame = _startFrame,
            Pose = Poses.Fingerprint(_engine),
        };
        LastRun = new RunTape(info, recording);
        if (!won) return;

        int level = info.Level;
        var (best, previous) = Records.Offer(level, result);
        if (best && Tainted == null)
        {
            if (Replays.Save(ReplayName(level), LastRun.ToBytes()))
                _engine.Log.Info($"level {level}: new best run kept as {ReplayName(level)} ({recording.FrameCount} frames)");
        }
        LastNote = best
            ? previous is { } p ? $"New best! {result.TimeText()}  (was {p.TimeText()})" : $"New best! {result.TimeText()}"
            : $"Time {result.TimeText()}  ·  best {previous!.Value.TimeText()}";
        ShowNote(gm, LastNote);
    }

    /// <summary>The win panel's record line, under the stars.</summary>
    private static void ShowNote(GameManager gm, string text)
    {
        var card = gm.Win_Panel?.Transform.Find("Card")?.GameObject.GetComponent<Panel>();
        if (card == null) return;
        var label = card.Transform.Find("Record_Text")?.GameObject.GetComponent<Label>()
                    ?? Ui.CreateLabel(card, "Record_Text", "", 28, r => r.Place(UiAnchor.Top, new(0, 222), new(680, 44)));
        label.Text = text;
        label.Color = text.StartsWith("New best", StringComparison.Ordinal) ? new Rgba(255, 200, 60) : Rgba.White;
    }
}
