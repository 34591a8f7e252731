using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Vehicle;

/// <summary>The selected vehicle's loader arm on a slider: each up request lifts it a third of the
/// way and the third brings it back to the bottom (the pickup that makes a bale); the held down
/// button lowers it steadily. The arm follows the slider when <see cref="ApplyAnim"/> runs.</summary>
public sealed class UpDownHand : Behaviour
{
    public const float UpStep = 0.33f, DownStep = 0.01f, ResetAt = 0.9f;

    public Slider? HandSlider;
    public GameObject? Hand;
    public GameObject? Hand2;
    public GameObject? Hand3;
    public bool HandUp;
    public bool HandDown;
    public static UpDownHand? _ins;

    public override void Start()
    {
        if (_ins == null || !_ins.IsLive) _ins = this;
    }

    public override void Update()
    {
        var slider = HandSlider!;
        if (HandUp)
        {
            slider.Value = slider.Value + UpStep;
            Log.Debug("Up");
            HandUp = false;
        }
        // A step per frame, not per second: the button is a nudge.
        if (HandDown) slider.Value = slider.Value - DownStep;
        if (slider.Value >= ResetAt && !HandUp) slider.Value = 0f;
    }

    public void PointUp_elbowanim() => HandUp = true;
    public void PointUp_elbowReverseanim() => HandUp = false;
    public void PointDown_elbowanim() => HandDown = true;
    public void PointDown_elbowReverseanim() => HandDown = false;

    /// <summary>Copies the slider to the selected vehicle's arm (float "HandDown").</summary>
    public void ApplyAnim()
    {
        GameObject? arm;
        switch (GameManager.ins!.Vehicle_num)
        {
            case 2:
                if (Hand3 != null) Log.Debug("hand3");
                arm = Hand3;
                break;
            case 1:
                if (Hand2 != null) Log.Debug("hand2");
                arm = Hand2;
                break;
            case 0:
                Log.Debug("hand1");
                if (Hand != null) Log.Debug("hand1");
                arm = Hand;
                break;
            default:
                return;
        }
        if (arm == null) return;
        arm.GetComponent<Animator>()?.SetFloat("HandDown", HandSlider!.Value);
    }
}
