using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Missions;

/// <summary>Holding Skip (Enter, gamepad A) fast-forwards a cut-scene: the clock runs at
/// <see cref="FastScale"/> while it is held, so every step still runs, in order, only sooner.
/// It lets go when the key is released, at the hand-over and whenever anything else sets the
/// clock (the pause), and it never starts while paused. A hold that began before the cut-scene
/// (the key that chose the level) does not count until it is released once. The voices are muted
/// while it runs: four lines talking over each other help nobody.</summary>
public sealed class OpeningSkip : Behaviour
{
    public const float FastScale = 4f;

    public GameManager? Manager;

    /// <summary>"Hold Enter to skip", shown while a cut-scene can be skipped.</summary>
    public Label? Hint;

    /// <summary>The source the dialogue speaks through.</summary>
    public AudioSource? Voice;

    private bool _fast;
    private bool _armed;
    private bool _wasPlaying;

    public bool FastForwarding => _fast;

    public override void Update()
    {
        var gm = Manager;
        if (gm == null || !gm.IsLive) return;
        bool playing = gm.CutScenePlaying && gm.Outcome == LevelOutcome.Undecided;
        bool held = Input.Held(GameAction.Skip);
        if (playing && !_wasPlaying) _armed = !held;
        if (!held) _armed = true;
        _wasPlaying = playing;

        bool paused = gm.Pause_Panel is { ActiveSelf: true };
        if (_fast && Time.Scale != FastScale)
        {
            // The pause took the clock over; it holds the voices itself.
            _fast = false;
            if (Voice != null) Voice.Mute = false;
        }
        if (_fast && (!playing || !held || paused)) Release();
        else if (!_fast && playing && held && _armed && !paused && Time.Scale == 1f)
        {
            Time.Scale = FastScale;
            _fast = true;
            if (Voice != null) Voice.Mute = true;
        }

        if (Hint != null)
        {
            bool show = playing && !paused && (Time.Scale == 1f || _fast);
            if (Hint.GameObject.ActiveSelf != show) Hint.GameObject.SetActive(show);
            Hint.Text = Input.LastDevice == InputDevice.Gamepad ? "Hold A to skip" : "Hold Enter to skip";
        }
    }

    /// <summary>Back to normal speed, if this control raised it, and the voices back on.</summary>
    public void Release()
    {
        if (_fast && Time.Scale == FastScale) Time.Scale = 1f;
        if (_fast && Voice != null) Voice.Mute = false;
        _fast = false;
    }
}
