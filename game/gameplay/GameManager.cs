using System.Globalization;
using FieldDay.Game.Levels;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Gameplay;

/// <summary>The hub of the gameplay scene: sets the level up from the saved choices, runs the
/// countdown, the pause and the panel buttons, fails the level, and finishes it
/// (<see cref="Finish"/>). Other scripts reach it through <see cref="ins"/>.</summary>
public partial class GameManager : Behaviour
{
    public GameObject[] Levels = Array.Empty<GameObject>();
    public GameObject[] Vehicles = Array.Empty<GameObject>();
    public GameObject[] Players = Array.Empty<GameObject>();
    public GameObject[] Star = Array.Empty<GameObject>();
    public Transform[] Levelposition = Array.Empty<Transform>();
    public Transform[] Playerposition = Array.Empty<Transform>();
    private Transform? Vehicle;
    private Transform? Player;
    public int levelnum;

    /// <summary>The level being played, 1 to 10: the one place the 0-based <see cref="levelnum"/>
    /// becomes the number the rest of the game counts in.</summary>
    public int Level => levelnum + 1;

    /// <summary>The record of the level being played; null only for a <see cref="levelnum"/> no level has.</summary>
    public LevelRecord? Record => Level is >= 1 and <= LevelRecords.Count ? LevelRecords.Of(Level) : null;
    public int Vehicle_num;
    public int Driver_Num;
    public GameObject? Win_Panel;
    public GameObject? Failed_Panel;
    public GameObject? Pause_Panel;
    public GameObject? Black_Panel;
    public GameObject? Black_Panel2;
    public GameObject? Text_Panel;
    public Label? m_timerLabel;
    private int m_startingMinutes = 1;
    private int m_seconds = 0;
    private float m_leftTime;
    public bool m_startTimer = false;
    public bool Camera_Distance = false;
    public bool Break;
    public bool Race;
    public bool Race2;
    public static GameManager? ins;
    public Label? Score;
    public Label? Current;
    public static int GamePlay_score;
    public GameObject? Hopin_Canvas;
    public GameObject? DashBoard;
    public GameObject? Tractor_Enter;
    public GameObject? Vrig_Camera;
    public GameObject? Tractor_Sound;
    public GameObject? Tractor_Idle_Sound;
    public GameObject? Player_Sound;
    public GameObject? Start_Button;
    public GameObject[] lvl1_Object = Array.Empty<GameObject>();
    public GameObject[] lvl2_Object = Array.Empty<GameObject>();
    public GameObject[] lvl3_Object = Array.Empty<GameObject>();
    public GameObject[] lvl4_Object = Array.Empty<GameObject>();
    public GameObject[] lvl5_Object = Array.Empty<GameObject>();
    public GameObject[] lvl6_Object = Array.Empty<GameObject>();
    public GameObject[] lvl7_Object = Array.Empty<GameObject>();
    public GameObject[] lvl8_Object = Array.Empty<GameObject>();
    public GameObject[] lvl9_Object = Array.Empty<GameObject>();
    public GameObject[] lvl10_Object = Array.Empty<GameObject>();
    public GameObject[] lvl8_Tractor = Array.Empty<GameObject>();
    public GameObject[] lvl10_Tractor = Array.Empty<GameObject>();
    public Label? Changed_text;
    public AudioClip[] lvl1_Sounds = Array.Empty<AudioClip>();
    public AudioClip[] lvl2_Sounds = Array.Empty<AudioClip>();
    public AudioClip[] lvl3_Sounds = Array.Empty<AudioClip>();
    public AudioClip[] lvl4_Sounds = Array.Empty<AudioClip>();
    public AudioClip[] lvl5_Sounds = Array.Empty<AudioClip>();
    public AudioClip[] lvl6_Sounds = Array.Empty<AudioClip>();
    public AudioClip[] lvl7_Sounds = Array.Empty<AudioClip>();
    public AudioClip[] lvl8_Sounds = Array.Empty<AudioClip>();
    public AudioClip[] lvl9_Sounds = Array.Empty<AudioClip>();
    public AudioClip[] lvl10_Sounds = Array.Empty<AudioClip>();

    /// <summary>How this run of the level was decided; the first decision stands, so a level can
    /// neither pay twice nor show the fail panel over a win.</summary>
    public LevelOutcome Outcome { get; private set; } = LevelOutcome.Undecided;

    /// <summary>Why this run failed, when it did.</summary>
    public FailReason FailReason { get; private set; } = FailReason.None;

    /// <summary>The win panel's headline, its row of stars with the reward line, the reward line
    /// itself, and the fail panel's reason line.</summary>
    public Label? Win_Title;
    public GameObject? Star_Row;
    public Label? Reward_Text;
    public Label? Fail_Reason_Text;

    /// <summary>Seconds left on the countdown (tests and the HUD's warning colour read it).</summary>
    public float LeftTime => m_leftTime;

    /// <summary>Levels, vehicles and drivers the scene supplies; saved numbers beyond them fall back.</summary>
    private const int MaxDriver = 4;

    private IPreferences Prefs => Engine.Prefs;

    public override void Awake()
    {
        // 1. normal speed, sound on
        Time.Scale = 1f;
        AudioSystem.Of(Engine).Paused = false;
        // 2. register
        if (ins == null || !ins.IsLive) ins = this;
        GamePlay_score = 0;

        int level = SavedNumber(SaveKeys.Level_No, Levels.Length, "level");
        int vehicle = SavedNumber(SaveKeys.Vehicle_No, Vehicles.Length, "vehicle");
        int driver = Prefs.GetInt(SaveKeys.Driver_No);
        if (driver < 0 || driver > MaxDriver)
        {
            Log.Warning($"saved Driver_No {driver} is out of range; playing with driver 1 this run");
            driver = 1;
        }

        // 3. the selected vehicle and the walker
        Vehicles[vehicle - 1].SetActive(true);
        Players[0].SetActive(true);
        Vehicle = Vehicles[vehicle - 1].Transform;
        Player = Players[0].Transform;
        // 4. the level
        Levels[level - 1].SetActive(true);
        // 5. the vehicle takes the marker's local position but its world orientation
        Vehicle.Position = Levelposition[level - 1].LocalPosition;
        Vehicle.EulerAngles = Levelposition[level - 1].EulerAngles;
        Vehicle.GetComponentInChildren<ChaseCamera>(includeInactive: true)?.Snap();
        // 6. the walker
        Player.Position = Playerposition[level - 1].Position;
        Player.Rotation = Playerposition[level - 1].Rotation;
        // 7.
        levelnum = level - 1;
        Vehicle_num = vehicle - 1;
        Driver_Num = driver - 1;
        // 8.
        m_leftTime = GetInitialTime();
        // 9.
        DisplayService.Of(Engine).SleepTimeout = DisplayService.NeverSleep;
        // 10.
        BeginOpening();
    }

    /// <summary>The level a gameplay scene built now plays: the saved choice, or level 1 for a
    /// number no level has (as <see cref="Awake"/> decides it), so the scene builder makes the
    /// pieces of the level the controller wakes with.</summary>
    public static int SavedLevel(IPreferences prefs) => InRange(prefs.GetInt(SaveKeys.Level_No), LevelRecords.Count);

    private static int InRange(int n, int count) => n >= 1 && n <= count ? n : 1;

    /// <summary>Reads a saved 1-based choice. The menu only writes numbers it has buttons for, so a
    /// value outside the scene's range means a hand-edited file: play number 1 this run and leave
    /// the stored key alone.</summary>
    private int SavedNumber(string key, int count, string what)
    {
        int n = Prefs.GetInt(key);
        if (InRange(n, count) == n) return n;
        Log.Warning($"saved {key} {n} is not a {what} of this scene (1 to {count}); playing {what} 1 this run");
        return 1;
    }

    private void BeginOpening()
    {
        var vehicle = SelectedVehicle;
        switch (Level)
        {
            case 4:
                // Level 4 opens on foot: its scene waits for the walker to reach the farmer.
                PassStage(Stage.OnFoot);
                vehicle?.SetActive(false);
                for (int goat = Level4.GoatA; goat <= Level4.GoatD; goat++) lvl4_Object[goat].GetComponent<PathMover>()?.PauseAfter(0f);
                break;
            case 9:
                Players[0].SetActive(false);
                Hopin_Canvas!.SetActive(false);
                vehicle?.SetActive(false);
                StartRoutine(Opening(Level));
                break;
            default:
                Players[0].SetActive(false);
                Hopin_Canvas!.SetActive(false);
                StartRoutine(Opening(Level));
                break;
        }
    }

    /// <summary>The selected vehicle, read from the store at the moment of use.</summary>
    private GameObject? SelectedVehicle
    {
        get
        {
            int v = Prefs.GetInt(SaveKeys.Vehicle_No);
            return v >= 1 && v <= Vehicles.Length ? Vehicles[v - 1] : Vehicle?.GameObject;
        }
    }

    private float GetInitialTime()
    {
        switch (Level)
        {
            case 1: m_startingMinutes = 5; m_seconds = 15; break;
            case >= 2 and <= 10: m_startingMinutes = 5; m_seconds = 5; break;
        }
        return m_startingMinutes * 60 + m_seconds;
    }

    private int GetLeftMinutes() => (int)MathF.Floor(m_leftTime / 60f);

    private int GetLeftSeconds() => (int)MathF.Floor(m_leftTime % 60f);

    /// <summary>Two digits with a space between them, zero-filled: 5 → "0 5", 37 → "3 7".</summary>
    public static string TwoDigits(int value) => value.ToString("0 0", CultureInfo.InvariantCulture);

    private int _shownClock = -1, _shownCash = int.MinValue, _shownScore = int.MinValue;

    public override void Update()
    {
        if (m_startTimer && m_leftTime > 0)
        {
            m_leftTime -= Time.DeltaTime;
            m_startingMinutes = GetLeftMinutes();
            m_seconds = GetLeftSeconds();
            if (m_leftTime > 0)
            {
                // New strings only when a shown number changes, not every frame.
                int shown = m_startingMinutes * 60 + m_seconds;
                if (shown != _shownClock)
                {
                    _shownClock = shown;
                    m_timerLabel!.Text = TwoDigits(m_startingMinutes) + " : " + TwoDigits(m_seconds);
                }
            }
            else
            {
                m_timerLabel!.Text = "0 0 : 0 0";
                _shownClock = -1;
                m_startTimer = false;
                Failed_Fun(FailReason.OutOfTime);
            }
        }
        // Every frame, not only while the clock runs: the top bar shows the player's cash from the
        // scene's first frame, and the reward as it lands.
        ShowCashAndScore();

        var chase = ChaseCameraOf(Vrig_Camera);
        if (chase != null)
        {
            chase.Distance = Camera_Distance ? 21f : 12f;
            chase.Height = Camera_Distance ? 8f : 5f;
        }

        UpdateBrakeAndContest();
    }

    private void ShowCashAndScore()
    {
        int cash = Prefs.GetInt(SaveKeys.Cash);
        if (cash != _shownCash)
        {
            _shownCash = cash;
            Score!.Text = cash.ToString(CultureInfo.InvariantCulture);
        }
        if (GamePlay_score != _shownScore)
        {
            _shownScore = GamePlay_score;
            Current!.Text = GamePlay_score.ToString(CultureInfo.InvariantCulture);
        }
    }

    private ChaseCamera? _chase;
    private GameObject? _chaseOwner;

    private ChaseCamera? ChaseCameraOf(GameObject? cameraObject)
    {
        if (cameraObject == null) return null;
        if (_chaseOwner != cameraObject)
        {
            _chaseOwner = cameraObject;
            _chase = cameraObject.GetComponentInChildren<ChaseCamera>(includeInactive: true);
        }
        return _chase;
    }

    /// <summary>The buttons of the HUD and the panels pass their literal; unknown literals do nothing.</summary>
    public void Game_Fun(string btn)
    {
        var ads = RecordingAdsService.Of(Engine);
        switch (btn)
        {
            case "Menu":
                Engine.Scenes.Load("MainMenu");
                ads.Request(AdRequest.HideTopRightBanner);
                break;
            case "Restart":
                Engine.Scenes.Load("GamePlay");
                ads.Request(AdRequest.HideTopRightBanner);
                Time.Scale = 1f;
                break;
            case "Pause":
                Pause_Panel!.SetActive(true);
                AudioSystem.Of(Engine).Paused = true;
                Time.Scale = 0.001f;
                break;
            case "Resume":
                Pause_Panel!.SetActive(false);
                Time.Scale = 1f;
                AudioSystem.Of(Engine).Paused = false;
                break;
            case "Setting":
                AudioSystem.Of(Engine).Paused = true;
                Time.Scale = 0.001f;
                break;
            case "SettingOff":
                Time.Scale = 1f;
                AudioSystem.Of(Engine).Paused = false;
                break;
            case "Next":
                Engine.Scenes.Load(1);
                Progress.RequestNext(Prefs);
                ads.Request(AdRequest.HideTopRightBanner);
                break;
            case "Start":
                Truck_Control.ins!.Smoke_Black!.SetActive(true);
                DashBoard!.SetActive(true);
                ins!.m_startTimer = true;
                Start_Button!.SetActive(false);
                PassStage(Stage.Started);
                break;
        }
    }

    /// <summary>Fails the level: fail panel, countdown stopped, normal speed. A level already won
    /// stays won.</summary>
    public void Failed_Fun()
    {
        if (Outcome == LevelOutcome.Won) return;
        Outcome = LevelOutcome.Failed;
        PassStage(Stage.Failed);
        Failed_Panel!.SetActive(true);
        m_startTimer = false;
        Time.Scale = 1f;
    }

    /// <summary>Fails the level for a reason the fail panel names. The first decision stands, so
    /// a later fail keeps the reason shown.</summary>
    public void Failed_Fun(FailReason reason)
    {
        if (Outcome == LevelOutcome.Undecided)
        {
            FailReason = reason;
            if (Fail_Reason_Text != null) Fail_Reason_Text.Text = FailText(reason);
        }
        Failed_Fun();
    }

    /// <summary>The fail panel's line for each reason.</summary>
    public static string FailText(FailReason reason) => reason switch
    {
        FailReason.OutOfTime => "Time ran out.",
        FailReason.TooMuchDamage => "The vehicle took too much damage.",
        FailReason.ContestLost => "The other tractor won the tug of war.",
        _ => "",
    };

    /// <summary>Fails the level and freezes time, for scene events.</summary>
    public void Failed()
    {
        if (Outcome == LevelOutcome.Won) return;
        Outcome = LevelOutcome.Failed;
        PassStage(Stage.Failed);
        Failed_Panel!.SetActive(true);
        AudioSystem.Of(Engine).Paused = true;
        Time.Scale = 0f;
    }

    /// <summary>Records a win decided outside <see cref="Finish"/> (the contest's finish line); false
    /// when the level was already decided.</summary>
    public bool DecideWin()
    {
        if (Outcome != LevelOutcome.Undecided) return false;
        Outcome = LevelOutcome.Won;
        PassStage(Stage.Won);
        return true;
    }
}

public enum LevelOutcome { Undecided, Won, Failed }

/// <summary>What failed a level: the countdown, the third hit, or the opponent of the tug of war.</summary>
public enum FailReason { None, OutOfTime, TooMuchDamage, ContestLost }
