using System.Numerics;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Game.Replay;

/// <summary>
/// Watching a best run in the game's own engine: the gameplay scene is loaded with the run's level
/// and choices, and the host ticks it with the recorded frames instead of its own, 1, 2 or 4 of them
/// per shown frame, or none while paused. The opening is skipped in one go.
/// </summary>
/// <remarks>While a replay plays, the player's progress is set aside for a scratch copy (the run
/// pays, unlocks and records nothing), and the player's bindings and camera settings give way to
/// the run's, which are put back on <see cref="Stop"/>. The free camera is a view the window draws
/// from, not a scene camera, so it cannot change how the run plays.</remarks>
public sealed class ReplayTheater
{
    public static readonly int[] Speeds = [1, 2, 4];

    private readonly Engine _engine;
    private RecordedInput? _source;
    private IPreferences? _savedPrefs;
    private IInputSource? _savedSource;
    private Bindings? _savedBindings;
    private (float Sensitivity, bool Invert) _savedLook;
    private bool _skipOpening;

    private ReplayTheater(Engine engine) => _engine = engine;

    public static ReplayTheater Of(Engine engine)
    {
        var t = engine.GetService<ReplayTheater>();
        if (t != null) return t;
        t = new ReplayTheater(engine);
        engine.SetService(t);
        return t;
    }

    public bool Active => _source != null;
    public RunTape? Tape { get; private set; }
    public int Speed { get; private set; } = 1;
    public bool Paused { get; set; }
    public bool Finished => _source is { Finished: true };

    /// <summary>Frames of the run played so far, and in all.</summary>
    public int Played => _source?.Played ?? 0;
    public int Frames => Tape?.Info.Frames ?? 0;

    /// <summary>Draw from the free orbit camera instead of the run's own cameras.</summary>
    public bool FreeCamera { get; set; }
    public float OrbitYaw { get; set; }
    public float OrbitPitch { get; set; } = 25f;
    public float OrbitDistance { get; set; } = 18f;

    /// <summary>The one line a refused replay was given, for the screen that asked.</summary>
    public string? LastRefusal { get; private set; }

    public void SetSpeed(int speed) => Speed = Speeds.Contains(speed) ? speed : 1;

    public void NextSpeed() => SetSpeed(Speeds[(Array.IndexOf(Speeds, Speed) + 1) % Speeds.Length]);

    /// <summary>Starts the level's best run, if it has one that can be played.</summary>
    /// <returns>Null when it started; otherwise the one line saying why not (also logged). The
    /// record is left as it is either way.</returns>
    public string? Watch(int level)
    {
        var name = RunKeeper.ReplayName(level);
        try
        {
            var bytes = RunKeeper.Of(_engine).Replays.Load(name)
                        ?? throw new ReplayRefusedException($"level {level} has no best run to watch");
            Start(RunTape.FromBytes(bytes, name));
            LastRefusal = null;
            return null;
        }
        catch (ReplayRefusedException e)
        {
            LastRefusal = e.Message;
            _engine.Log.Warning(e.Message);
            return e.Message;
        }
    }

    public void Start(RunTape tape)
    {
        if (Active) Restore();
        Tape = tape;
        _savedPrefs = _engine.Prefs;
        _engine.Prefs = new MemoryPreferences();
        var input = InputSystem.Of(_engine);
        _savedSource = input.Source;
        _savedBindings = input.Bindings.Clone();
        var look = CameraLook.Of(_engine);
        _savedLook = (look.Sensitivity, look.InvertY);
        var fresh = Bindings.Defaults();
        if (tape.Info.BindingsJson.Length > 0) fresh.LoadJson(tape.Info.BindingsJson, _engine.Log);
        input.Bindings.CopyFrom(fresh);
        look.Sensitivity = tape.Info.CameraSensitivity;
        look.InvertY = tape.Info.InvertCameraY;
        _source = ReplayRunner.Prepare(_engine, tape);
        Paused = false;
        FreeCamera = false;
        _skipOpening = true;
        _engine.Log.Info($"watching the best run of level {tape.Info.Level} ({tape.Info.Frames} frames)");
    }

    /// <summary>One shown frame: the host calls this in place of its own tick while a replay is on.</summary>
    public void Frame()
    {
        if (_source == null) return;
        if (_skipOpening)
        {
            // The opening plays through unseen, up to the frame the countdown started in.
            _skipOpening = false;
            int to = Math.Max(1, Tape!.Info.StartFrame);
            while (!_source.Finished && _source.Played < to) _engine.Tick(_source.NextDt);
        }
        else if (!Paused)
        {
            for (int i = 0; i < Speed && !_source.Finished; i++) _engine.Tick(_source.NextDt);
        }
        UpdateView();
    }

    private void UpdateView()
    {
        var world = RenderWorld.Of(_engine);
        if (!FreeCamera || Truck_Control.ins is not { IsLive: true } truck || truck.Engine != _engine)
        {
            world.ViewOverride = null;
            return;
        }
        OrbitPitch = Math.Clamp(OrbitPitch, 5f, 85f);
        OrbitDistance = Math.Clamp(OrbitDistance, 4f, 80f);
        var target = truck.Transform.Position + new Vector3(0, 1.5f, 0);
        var rotation = Quaternion.CreateFromYawPitchRoll(OrbitYaw * MathX.Deg2Rad, OrbitPitch * MathX.Deg2Rad, 0);
        var eye = target - Vector3.Transform(Vector3.UnitZ, rotation) * OrbitDistance;
        world.ViewOverride = (eye, rotation);
    }

    /// <summary>Ends watching: the player's progress, input and settings come back and the menu loads.</summary>
    public void Stop()
    {
        if (!Active) return;
        Restore();
        _engine.Scenes.Load("MainMenu");
    }

    private void Restore()
    {
        _engine.Prefs = _savedPrefs!;
        var input = InputSystem.Of(_engine);
        input.Source = _savedSource;
        input.Bindings.CopyFrom(_savedBindings!);
        var look = CameraLook.Of(_engine);
        (look.Sensitivity, look.InvertY) = _savedLook;
        RunKeeper.Of(_engine).Watching = false;
        RenderWorld.Of(_engine).ViewOverride = null;
        _source = null;
        Tape = null;
    }
}
