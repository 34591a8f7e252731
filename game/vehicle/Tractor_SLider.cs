/*
 * Spins a tractor's wheels one way or the other by setting opposite Go and Back flags on each
 * wheel's CameraRotator, and feeds a slider's value to an arm's animator. HandupFun and
 * HandDownFun are the two directions, and each rewrites both flags on all eight wheels, so the
 * last call wins. ApplyAnim is independent of them and only reads the slider.
 */
using FieldDay.Game.Frontend;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Vehicle;

/// <summary>An arm on a second slider, and the eight wheels of a tractor spun forwards or
/// backwards through their spinners.</summary>
public sealed class Tractor_SLider : Behaviour
{
    public Slider? HandSlider;
    public GameObject? Hand;
    public GameObject? Wheel1, Wheel2, Wheel3, Wheel4;
    public GameObject? Wheel2_1, Wheel2_2, Wheel2_3, Wheel2_4;
    public bool HandUp;
    public bool Failed;
    public static Tractor_SLider? _ins;

    public override void Start()
    {
        // The first live instance keeps the static slot; a later one takes it only once that
        // instance is gone.
        if (_ins == null || !_ins.IsLive) _ins = this;
    }

    public void HandupFun()
    {
        HandUp = true;
        CameraRotator._ins!.X = 0f;
        foreach (var w in FirstSet) Spinner(w).Go = true;
        foreach (var w in FirstSet) Spinner(w).Back = false;
        foreach (var w in SecondSet) Spinner(w).Back = false;
        foreach (var w in SecondSet) Spinner(w).Go = true;
        Failed = true;
    }

    public void HandDownFun()
    {
        HandUp = false;
        CameraRotator._ins!.X = 0f;
        foreach (var w in FirstSet) Spinner(w).Go = false;
        foreach (var w in FirstSet) Spinner(w).Back = true;
        foreach (var w in SecondSet) Spinner(w).Go = false;
        foreach (var w in SecondSet) Spinner(w).Back = true;
    }

    public void ApplyAnim()
    {
        Log.Debug("hand1");
        if (Hand == null) return;
        Log.Debug("hand1");
        // The slider is read only if Hand has an Animator, as the null-conditional call skips its
        // arguments too.
        Hand.GetComponent<Animator>()?.SetFloat("Start", HandSlider!.Value);
    }

    private GameObject?[] FirstSet => [Wheel1, Wheel2, Wheel3, Wheel4];
    private GameObject?[] SecondSet => [Wheel2_1, Wheel2_2, Wheel2_3, Wheel2_4];

    /// <summary>
    /// Every wheel must be assigned and carry a CameraRotator, because a missing one throws partway
    /// through the loops.
    /// </summary>
    private static CameraRotator Spinner(GameObject? wheel) => wheel!.GetComponent<CameraRotator>()!;
}
