using System.Numerics;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Monkey;

/// <summary>What a monkey run found and did.</summary>
public sealed class MonkeyReport
{
    public int Seed { get; init; }
    public long Frames { get; set; }
    public string? Failure { get; set; }
    public long FailureFrame { get; set; }
    public string FailureScene { get; set; } = "";
    public bool Passed => Failure == null;

    /// <summary>Warnings (and errors, which also fail the run) by message, with how often they came.</summary>
    public SortedDictionary<string, int> Findings { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, int> SceneLoads { get; } = new(StringComparer.Ordinal);
    public SortedSet<int> LevelsPlayed { get; } = new();
    public int Clicks, ButtonClicks, Pauses, Restarts, Homes, Entries, Exits, Wins, Fails, Quits, SettingsOpened;
    public List<long> HeapSamples { get; } = new();
    public List<long> ResidentSamples { get; } = new();

    public string Coverage =>
        $"scene loads {string.Join(", ", SceneLoads.Select(kv => $"{kv.Key} {kv.Value}"))}; levels {string.Join(",", LevelsPlayed)}; " +
        $"clicks {Clicks} (on controls {ButtonClicks}), pauses {Pauses}, restarts {Restarts}, home {Homes}, got in {Entries}, got out {Exits}, " +
        $"won {Wins}, failed {Fails}, settings {SettingsOpened}, quits {Quits}";

    public string Memory => HeapSamples.Count == 0 ? "heap not sampled"
        : $"heap after full GC: first {EngineCounts.Mb(HeapSamples[0])} MB, last {EngineCounts.Mb(HeapSamples[^1])} MB, max {EngineCounts.Mb(HeapSamples.Max())} MB; " +
          $"resident: first {EngineCounts.Mb(ResidentSamples[0])} MB, last {EngineCounts.Mb(ResidentSamples[^1])} MB, max {EngineCounts.Mb(ResidentSamples.Max())} MB ({HeapSamples.Count} samples)";
}

/// <summary>
/// Random play, reproducible from a seed: a seeded <see cref="Random"/> presses keys, moves
/// sticks, clicks random points and random controls on screen through a virtual input source,
/// across every scene of the build list and every level, and now and then does on purpose what
/// random keys rarely manage (jump to a level, walk to the vehicle and get in, get out again).
/// After every frame it checks what a player would notice: a fault escaping a frame or logged by
/// the engine's containment, a transform gone non-finite, a stretch of ten seconds in which
/// nothing can be done, and a heap that keeps growing.
/// </summary>
public sealed class MonkeyRunner
{
    /// <summary>Real seconds without any control before the game counts as stuck.</summary>
    public const float StuckSeconds = 10f;

    /// <summary>How far the heap may climb over a run before steady growth counts as a leak.</summary>
    public const long HeapGrowthLimit = 48L * 1024 * 1024;

    /// <summary>Scenes of the build list that are only for looking (the model gallery, the lit
    /// test scene): no player reaches them and they have nothing to press, so the monkey visits
    /// them for a moment and goes back to the menu, and the stuck check leaves them alone.</summary>
    public static readonly string[] ViewOnlyScenes = [GameScenes.Placeholder, GameScenes.Gallery];

    private readonly Random _rng;
    private readonly MonkeyReport _report;
    private readonly MemoryLogSink _sink = new();
    private readonly IPreferences _prefs = new MemoryPreferences();
    private readonly List<(Selectable Control, Vector2 At)> _controls = new();
    private readonly List<(Selectable Control, Vector2 At)> _scratch = new();
    private readonly float _dt;
    private Engine _engine = null!;
    private Action<Engine>? _onBoot;
    private VirtualInput _keys = null!;
    private BotInput _hands = null!;
    private int _logRead;
    private int _nextLevel;
    private long _frame;
    private double _lastControl;
    private string _lastControlWhat = "";
    private int _loadsSeen;
    private string _scene = "";
    private bool _wasPaused, _wasDriving;
    private LevelOutcome _outcome;
    private int _settingsOpenFor;

    // The purpose of the current stretch of play.
    private enum Plan { Chaos, GetIn, Drive, GetOut, Bot }
    private Plan _plan;
    private int _planFrames;
    private LevelBot? _bot;

    private MonkeyRunner(int seed, float dt)
    {
        _rng = new Random(seed);
        _dt = dt;
        _report = new MonkeyReport { Seed = seed };
    }

    /// <summary>Runs <paramref name="frames"/> frames from the splash screen with this seed.
    /// <paramref name="memoryEvery"/> frames apart the heap is sampled after a full collection
    /// (0: never). Progress lines go to <paramref name="output"/> every 10,000 frames.
    /// <paramref name="onBoot"/> sees each engine the monkey starts, after the build list is registered.</summary>
    public static MonkeyReport Run(int frames, int seed, int memoryEvery = 5000, TextWriter? output = null, float dt = 1f / 60f,
        Action<Engine>? onBoot = null)
    {
        var m = new MonkeyRunner(seed, dt) { _onBoot = onBoot };
        try { m.Loop(frames, memoryEvery, output); }
        finally { BotRunner.ResetStatics(); }
        return m._report;
    }

    private void Boot()
    {
        BotRunner.ResetStatics();
        _engine = new Engine(new Log(_sink), _prefs);
        GameScenes.Register(_engine);
        _onBoot?.Invoke(_engine);
        _keys = InputSystem.Of(_engine).UseVirtual();
        _hands = new BotInput(_keys);
        _loadsSeen = 0;
        _scene = "";
        _lastControl = 0;
        _engine.Scenes.Load(0);
    }

    private void Loop(int frames, int memoryEvery, TextWriter? output)
    {
        Boot();
        for (_frame = 1; _frame <= frames; _frame++)
        {
            Act();
            try { _engine.Tick(FrameTime()); }
            catch (Exception e)
            {
                Fail($"an exception escaped the frame: {e.GetType().Name}: {e.Message}");
                return;
            }
            _report.Frames = _frame;
            if (Check()) return;
            if (memoryEvery > 0 && _frame % memoryEvery == 0)
            {
                _report.HeapSamples.Add(EngineCounts.FullCollect());
                using var self = System.Diagnostics.Process.GetCurrentProcess();
                _report.ResidentSamples.Add(self.WorkingSet64);
            }
            if (output != null && _frame % 10_000 == 0)
                output.WriteLine($"  frame {_frame}: in {_scene}, {_engine.Scenes.LoadCount} loads this session, " +
                                 $"{_engine.Objects.Count} objects, heap {EngineCounts.Mb(GC.GetTotalMemory(false))} MB");
            if (_engine.QuitRequested)
            {
                // The menu's Exit → Yes ends the game; a player starts it again.
                _report.Quits++;
                Boot();
            }
        }
        if (SteadyGrowthFailure() is { } leak) Fail(leak);
    }

    /// <summary>The frame's length: mostly the steady rate, sometimes a slow machine, a fast
    /// monitor, a hitch of a fifth of a second, or a frame that took no measurable time.</summary>
    private float FrameTime()
    {
        int r = _rng.Next(1000);
        if (r < 900) return _dt;
        if (r < 940) return 1f / 30f;
        if (r < 980) return 1f / 144f;
        if (r < 995) return 0.05f + _rng.NextSingle() * 0.15f;
        return 0f;
    }

    private string? SteadyGrowthFailure() => MonkeyChecks.SteadyGrowth(_report.HeapSamples, HeapGrowthLimit);

    private void Fail(string why)
    {
        if (_report.Failure != null) return;
        _report.Failure = why;
        _report.FailureFrame = _frame;
        _report.FailureScene = _scene;
    }

    // ------------------------------------------------------------------ checks

    /// <summary>True when the run has failed.</summary>
    private bool Check()
    {
        TrackScene();
        var lines = _sink.Lines;
        for (; _logRead < lines.Count; _logRead++)
        {
            var (level, message) = lines[_logRead];
            if (level < LogLevel.Warning) continue;
            var key = Digitless(message);
            _report.Findings[key] = _report.Findings.GetValueOrDefault(key) + 1;
            if (level == LogLevel.Error) Fail($"an error was logged: {message}");
            else if (message.StartsWith("refused a non-finite", StringComparison.Ordinal)) Fail($"a non-finite value reached a transform: {message}");
        }
        // Read lines go, so a long run's log does not read as growth of the heap.
        lines.Clear();
        _logRead = 0;
        if (_report.Failure != null) return true;

        if (_frame % 10 == 0 && MonkeyChecks.FirstNonFinite(_engine) is { } bad)
        {
            Fail($"'{bad.Name}' has a non-finite pose: {bad.Transform.Position} {bad.Transform.Rotation} {bad.Transform.LossyScale}");
            return true;
        }

        if (_frame % 5 == 0)
        {
            double now = _engine.Time.UnscaledNow;
            if (ViewOnlyScenes.Contains(_scene)) _lastControl = now;
            else if (MonkeyChecks.ControlAvailable(_engine, _scratch) is { } what) { _lastControl = now; _lastControlWhat = what; }
            else if (now - _lastControl > StuckSeconds)
            {
                Fail($"stuck: nothing to press or steer for {StuckSeconds:0} s in '{_scene}' (last control: {_lastControlWhat}; {StateLine()})");
                return true;
            }
        }
        TrackPlay();
        return false;
    }

    private string StateLine()
    {
        var gm = GameManager.ins is { IsLive: true } g ? g : null;
        return gm == null ? $"time scale {_engine.Time.Scale}"
            : $"level {gm.Level}, time scale {_engine.Time.Scale}, outcome {gm.Outcome}, cut-scene {gm.CutScenePlaying}, " +
              $"black panels {gm.Black_Panel?.ActiveSelf}/{gm.Black_Panel2?.ActiveSelf}, walker {gm.Players.FirstOrDefault()?.ActiveInHierarchy}";
    }

    private static string Digitless(string message)
    {
        var chars = message.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsAsciiDigit(chars[i])) chars[i] = '#';
        return new string(chars);
    }

    private void TrackScene()
    {
        if (_engine.Scenes.LoadCount == _loadsSeen) return;
        _loadsSeen = _engine.Scenes.LoadCount;
        var previous = _scene;
        _scene = _engine.Scenes.ActiveName;
        _report.SceneLoads[_scene] = _report.SceneLoads.GetValueOrDefault(_scene) + 1;
        if (_scene == GamePlayScene.Name)
        {
            if (previous == GamePlayScene.Name) _report.Restarts++;
            _report.LevelsPlayed.Add(_prefs.GetInt(SaveKeys.Level_No));
        }
        if (previous == GamePlayScene.Name && _scene == "MainMenu") _report.Homes++;
        _wasPaused = _wasDriving = false;
        _outcome = LevelOutcome.Undecided;
        _hands.ReleaseAll();
        _plan = Plan.Chaos;
        _planFrames = 0;
        _bot = null;
    }

    private void TrackPlay()
    {
        if (GameManager.ins is { IsLive: true } gm)
        {
            bool paused = gm.Pause_Panel is { ActiveSelf: true };
            if (paused && !_wasPaused) _report.Pauses++;
            _wasPaused = paused;
            if (gm.Outcome != _outcome)
            {
                if (gm.Outcome == LevelOutcome.Won) _report.Wins++;
                if (gm.Outcome == LevelOutcome.Failed) _report.Fails++;
                _outcome = gm.Outcome;
            }
        }
        bool driving = _engine.FindObjectOfType<OnFootController>() is { IsDriving: true };
        if (driving && !_wasDriving) _report.Entries++;
        if (!driving && _wasDriving) _report.Exits++;
        _wasDriving = driving;
    }

    // ------------------------------------------------------------------ hands

    private void Act()
    {
        // Headless there is no settings screen to close; after a while the monkey closes it as
        // the screen's Back button would.
        var settings = SettingsService.Of(_engine);
        if (settings.IsOpen)
        {
            if (_settingsOpenFor++ == 0) _report.SettingsOpened++;
            if (_settingsOpenFor > 30 && _rng.Next(120) == 0) { settings.Close(); _settingsOpenFor = 0; }
        }
        else _settingsOpenFor = 0;

        // Now and then jump straight to a level (every level in turn) or another scene.
        if (_rng.Next(4000) == 0) { Jump(); return; }
        if (ViewOnlyScenes.Contains(_scene) && _rng.Next(300) == 0) { _engine.Scenes.Load("MainMenu"); return; }

        if (_scene == GamePlayScene.Name && GameManager.ins is { IsLive: true })
        {
            if (--_planFrames <= 0)
            {
                if (_plan == Plan.Drive) { _plan = Plan.GetOut; _planFrames = 900; }
                else NewPlan();
            }
            if (_plan != Plan.Chaos && Purposeful()) return;
        }
        if (_rng.Next(100) < 12) RandomAction();
    }

    private void Jump()
    {
        int pick = _rng.Next(10);
        if (pick < 7)
        {
            int level = _nextLevel % Soak.Levels + 1;
            _nextLevel++;
            _prefs.SetInt(SaveKeys.Level_No, level);
            if (_prefs.GetInt(SaveKeys.Vehicle_No) == 0) _prefs.SetInt(SaveKeys.Vehicle_No, 1);
            Menu.levelnum = level;
            _engine.Scenes.Load(GamePlayScene.Name);
        }
        else if (pick < 9) _engine.Scenes.Load("MainMenu");
        else _engine.Scenes.Load(_rng.Next(_engine.Scenes.Count));
    }

    private void NewPlan()
    {
        _hands.ReleaseAll();
        // Most stretches are an errand (walk to the vehicle, get in, drive about, get out), the
        // rest plain random keys.
        if (_bot is { IsLive: true }) _engine.Destroy(_bot.GameObject);
        _bot = null;
        int p = _rng.Next(20);
        if (p < 3 && GameManager.ins is { IsLive: true, Outcome: LevelOutcome.Undecided })
        {
            // Now and then the bot plays the level on the monkey's keys (and the monkey
            // still butts in), so wins, the win panel and what follows it come up too.
            _plan = Plan.Bot;
            _planFrames = 60 * 400;
            _bot = _engine.CreateObject("Monkey's bot").AddComponent<LevelBot>();
            _bot.Keys = _keys;
            _hands.ReleaseAll();
            return;
        }
        bool errand = p < 15;
        _plan = errand ? Plan.GetIn : Plan.Chaos;
        _planFrames = errand ? 3600 : _rng.Next(300, 1500);
    }

    /// <summary>Plays with a purpose for a while; false leaves the frame to the random hands.</summary>
    private bool Purposeful()
    {
        var gm = GameManager.ins!;
        if (_plan == Plan.Bot)
        {
            if (_bot is not { IsLive: true } || _bot.Done) { _planFrames = 0; return false; }
            return _rng.Next(400) != 0;
        }
        var feet = _engine.FindObjectOfType<OnFootController>();
        var truck = Truck_Control.ins is { IsLive: true } t ? t : null;
        // Openings: hold the skip key most of the time, as an impatient player does.
        if (gm.CutScenePlaying)
        {
            _hands.Hold(Key.Enter, _rng.Next(10) < 8);
            return _rng.Next(10) < 9;
        }
        _hands.Hold(Key.Enter, false);
        if (gm.Pause_Panel is { ActiveSelf: true })
        {
            // On an errand a pause is mostly followed by Resume.
            if (_rng.Next(40) != 0) return true;
            UiSystem.Of(_engine).ClickableControls(_controls);
            foreach (var (control, at) in _controls)
                if (control.Name == "Resume" && _rng.Next(4) != 0) { _keys.Click(at); _report.Clicks++; _report.ButtonClicks++; return true; }
            return false;
        }
        if (feet == null || truck == null) return false;
        if (_rng.Next(25) == 0) return false; // a stray key now and then
        var cam = RenderWorld.Of(_engine).ActiveCamera?.Transform;
        switch (_plan)
        {
            case Plan.GetIn when feet.IsDriving:
                _hands.ReleaseAll();
                _plan = Plan.Drive;
                _planFrames = _rng.Next(120, 1200);
                return true;
            case Plan.GetIn when gm.Players.Length > 0 && gm.Players[0].ActiveInHierarchy && cam != null:
            {
                var walker = gm.Players[0].Transform;
                var door = truck.Transform.Position - truck.Transform.Right * 2.8f;
                if (Vector3.Distance(Flat(walker.Position), Flat(door)) > 0.6f) _hands.WalkToward(walker.Position, door, cam);
                else
                {
                    _hands.WalkToward(walker.Position, truck.Transform.Position, cam);
                    if (gm.Tractor_Enter is { ActiveSelf: true }) { _hands.StopWalking(); _hands.Tap(Key.E); }
                }
                return true;
            }
            case Plan.Drive when feet.IsDriving:
                if (gm.Start_Button is { ActiveInHierarchy: true } && _rng.Next(30) == 0) _hands.Tap(Key.Enter);
                if (_rng.Next(40) == 0)
                {
                    _hands.ReleaseAll();
                    foreach (var k in new[] { Key.W, Key.S, Key.A, Key.D, Key.Space })
                        _hands.Hold(k, _rng.Next(3) == 0);
                }
                return true;
            case Plan.GetOut when feet.IsDriving:
                _hands.ReleaseAll();
                _hands.Hold(Key.Space, true);
                if (feet.CanExit && _rng.Next(20) == 0) _hands.Tap(Key.E);
                return true;
            case Plan.GetOut:
                _hands.ReleaseAll();
                _plan = Plan.Chaos;
                _planFrames = _rng.Next(300, 1500);
                return false;
        }
        return false;
    }

    private static readonly Key[] HeldKeys = [Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.Q, Key.LeftShift];
    private static readonly Key[] TappedKeys = [Key.E, Key.H, Key.C, Key.R, Key.Escape, Key.Enter, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.Backspace, Key.F11, Key.F12];
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    private void RandomAction()
    {
        int roll = _rng.Next(100);
        var size = InputSystem.Of(_engine).WindowSize;
        if (roll < 30)
        {
            UiSystem.Of(_engine).ClickableControls(_controls);
            if (_controls.Count > 0)
            {
                _keys.Click(_controls[_rng.Next(_controls.Count)].At);
                _report.Clicks++;
                _report.ButtonClicks++;
                return;
            }
        }
        if (roll < 42)
        {
            _keys.Click(new Vector2(_rng.NextSingle() * size.X, _rng.NextSingle() * size.Y));
            _report.Clicks++;
        }
        else if (roll < 62) _keys.Hold(HeldKeys[_rng.Next(HeldKeys.Length)], _rng.Next(5, 180));
        else if (roll < 80)
        {
            var key = TappedKeys[_rng.Next(TappedKeys.Length)];
            if (key == Key.Enter && _rng.Next(3) == 0) _keys.Hold(key, _rng.Next(30, 400)); else _keys.Tap(key);
        }
        else if (roll < 86) _keys.SetLeftStick(_rng.NextSingle() * 2 - 1, _rng.NextSingle() * 2 - 1);
        else if (roll < 89) _keys.SetRightStick(_rng.NextSingle() * 2 - 1, _rng.NextSingle() * 2 - 1);
        else if (roll < 93) _keys.Hold(PadButtons[_rng.Next(PadButtons.Length)], _rng.Next(1, 60));
        else if (roll < 95) _keys.SetAxis(_rng.Next(2) == 0 ? GamepadAxis.LeftTrigger : GamepadAxis.RightTrigger, _rng.NextSingle());
        else if (roll < 97) _keys.MoveMouse(_rng.NextSingle() * size.X, _rng.NextSingle() * size.Y);
        else if (roll < 98)
        {
            switch (_rng.Next(5))
            {
                case 0: _keys.Scroll(_rng.Next(-3, 4)); break;
                // The window resized (to its smallest too) or moved to a high-DPI monitor.
                case 1: _keys.SetWindow(_rng.Next(200, 2561), _rng.Next(200, 1441), _rng.Next(3) == 0 ? 2f : 1f); break;
                case 2: _keys.MouseInWindow = !_keys.MouseInWindow; break;
                case 3: _keys.WindowFocused = !_keys.WindowFocused; break;
                default: if (_keys.GamepadConnected) _keys.DisconnectGamepad(); else _keys.ConnectGamepad(); break;
            }
        }
        else if (roll < 99) _keys.TypeText(_rng.Next(2) == 0 ? "Farm" : "é\t\u00a0🚜");
        else _keys.ReleaseAll();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
