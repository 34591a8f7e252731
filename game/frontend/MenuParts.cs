using System.Globalization;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Frontend;

/// <summary>The lock of a level button (levels 2 to 10): on its first frame it reads the unlock
/// key made of "LevelUnlocked" and the button's name. 1 opens the button, 0 locks it, anything
/// else leaves it as the scene made it.</summary>
public sealed class LevelUnlocked : Behaviour
{
    private int LevelNumber;

    /// <summary>Shown while the button is locked (a padlock over the number).</summary>
    public GameObject? Lock;

    public int Number => LevelNumber;

    public override void Start()
    {
        string name = GameObject.Name;
        if (!int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out LevelNumber)) return;
        var button = GetComponent<Button>();
        if (button == null) return;
        // The key is spelled from the name character for character, as the button is named.
        int value = Engine.Prefs.GetInt(SaveKeys.LevelUnlockedPrefix + name);
        if (value == 0) button.Interactable = false;
        else if (value == 1) button.Interactable = true;
        Lock?.SetActive(!button.Interactable);
    }
}

/// <summary>The showcase vehicle of the menu backdrop, driven by the vehicle controller's AI
/// driver: it stops for good once it has left the "Stop" volume.</summary>
public sealed class Menu_Player : Behaviour
{
    public bool Stopped { get; private set; }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Stop")) return;
        var body = GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        var driver = GetComponent<AiDriver>();
        if (driver != null) driver.Enabled = false;
        Stopped = true;
    }
}

/// <summary>
/// The first-start question about anonymous statistics. The answer goes through the consent
/// service into the settings, so it is asked once; this desktop build sends nothing whatever the
/// answer, and the question says so.
/// </summary>
public sealed class ConsentDialog : Behaviour
{
    public const string Question = "This desktop build shows no ads and sends nothing. Allow anonymous local statistics?";

    public GameObject Panel = null!;
    public Label? Text;

    public bool IsOpen => Panel.ActiveSelf;

    private ConsentService Service => ConsentService.Of(Engine);

    public override void Start()
    {
        if (Text != null) Text.Text = Question;
        Panel.SetActive(Service.NeedsAsking);
    }

    public void Answer(bool granted)
    {
        Service.Answer(granted);
        Panel.SetActive(false);
    }
}

/// <summary>
/// Keyboard and gamepad focus for screens made of stacked panels, each panel its own canvas with
/// a <see cref="Canvas.FirstSelected"/>: whenever the topmost such panel changes (one opens or
/// closes), the selection moves to its first control, so Enter and the pad act on what is on top.
/// </summary>
public sealed class PanelNavigator : Behaviour
{
    private Canvas? _top;

    public Canvas? Top => _top;

    public override void Update()
    {
        var ui = UiSystem.Of(Engine);
        Canvas? top = null;
        foreach (var c in ui.Canvases)
        {
            if (!c.IsActiveAndEnabled || !c.Interactive || !c.Navigation || c.FirstSelected == null) continue;
            if (top == null || c.SortOrder >= top.SortOrder) top = c;
        }
        if (top == _top) return;
        _top = top;
        if (ui.FocusedField != null) return; // typing goes on where it is
        if (top?.FirstSelected is { IsActiveAndEnabled: true, Interactable: true } first) ui.Select(first);
    }
}

/// <summary>The level panel's opening animation: the panel grows from a little smaller with a
/// slight overshoot. It starts over whenever its animation controller resumes after a pause.</summary>
public sealed class PopInPose : IPoseDriver
{
    public UiRect Target = null!;
    public float Duration = 0.45f;
    public float From = 0.7f;

    private float _t;
    private long _lastFrame = long.MinValue;

    public void Evaluate(Animator animator, float dt)
    {
        long frame = animator.Engine.Time.FrameCount;
        _t = frame == _lastFrame + 1 ? _t + dt : 0f;
        _lastFrame = frame;
        float x = Duration > 0 ? Math.Clamp(_t / Duration, 0f, 1f) : 1f;
        // Ease-out-back: a little past 1, then settles.
        const float c1 = 1.4f, c3 = c1 + 1f;
        float e = 1f + c3 * MathF.Pow(x - 1f, 3) + c1 * MathF.Pow(x - 1f, 2);
        Target.Scale = float.Lerp(From, 1f, e);
    }
}
