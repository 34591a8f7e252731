using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Gameplay;

/// <summary>Writes the key each on-screen control stands for on it, from the live bindings
/// ("Gas [W]"): rebinding in the settings shows at once.</summary>
public sealed class KeyHint : Behaviour
{
    public Label? Caption;
    public string Text = "";
    public GameAction Action;
    public int Direction = +1;

    private int _version = -1;

    public override void Update()
    {
        if (Caption == null) return;
        var bindings = InputSystem.Of(Engine).Bindings;
        if (bindings.Version == _version && _version >= 0 && ReferenceEquals(bindings, _bindings)) return;
        _version = bindings.Version;
        _bindings = bindings;
        Caption.Text = ControlHints.Caption(Text, bindings, Action, Direction);
    }

    private Bindings? _bindings;

    /// <summary>Puts a hint on a button made with a caption label.</summary>
    public static KeyHint On(Button button, string text, GameAction action, int direction = +1)
    {
        var hint = button.GameObject.AddComponent<KeyHint>();
        hint.Caption = button.GetComponentInChildren<Label>(includeInactive: true);
        hint.Text = text;
        hint.Action = action;
        hint.Direction = direction;
        return hint;
    }
}

/// <summary>Shows or hides the on-screen driving buttons as the setting says: always, never, or
/// (Auto) after the mouse or a touch and not after keys or the gamepad. The dashboard itself is
/// the level controller's to switch; this only decides about the buttons on it.</summary>
public sealed class OnScreenControls : Behaviour
{
    public GameObject[] Controls = Array.Empty<GameObject>();

    /// <summary>Whether the buttons show now.</summary>
    public bool Shown { get; private set; } = true;

    public override void Update()
    {
        var mode = SettingsService.Of(Engine).Current.OnScreenButtons;
        var input = InputSystem.Of(Engine);
        bool show = mode switch
        {
            OnScreenButtons.On => true,
            OnScreenButtons.Off => false,
            // A button still held keeps its place until let go.
            _ => input.PointerIsLast || AnyHeld(),
        };
        if (show == Shown) return;
        Shown = show;
        foreach (var c in Controls) c.SetActive(show);
    }

    private bool AnyHeld()
    {
        foreach (var c in Controls)
            if (c.ActiveSelf && c.GetComponent<Button>() is { IsPressed: true }) return true;
        return false;
    }
}

/// <summary>The machine-rig keys, hinted while a rig that uses them is on the vehicle being driven
/// (the bale spear and bucket of the baling kit, the combine's auger), from the live bindings.</summary>
public sealed class RigHint : Behaviour
{
    public Label? Line;
    public OnFootController? Feet;

    private Truck_Control? _truck;
    private readonly List<miniexcavator> _spears = new();
    private readonly List<RotateH_1> _augers = new();
    private readonly List<liftequipment> _buckets = new();
    private int _version = -1;
    private int _shownKind = -1;

    public override void Update()
    {
        if (Line == null) return;
        var truck = Feet is { IsDriving: true } && Truck_Control.ins is { IsLive: true } t ? t : null;
        if (!ReferenceEquals(truck, _truck))
        {
            _truck = truck;
            _spears.Clear(); _augers.Clear(); _buckets.Clear();
            if (truck != null)
            {
                truck.GameObject.GetComponentsInChildren(_spears, includeInactive: true);
                truck.GameObject.GetComponentsInChildren(_augers, includeInactive: true);
                truck.GameObject.GetComponentsInChildren(_buckets, includeInactive: true);
            }
        }
        int kind = 0;
        foreach (var s in _spears) if (s.GameObject.ActiveInHierarchy) kind = 1;
        foreach (var a in _augers) if (a.GameObject.ActiveInHierarchy) kind = 2;
        var bindings = InputSystem.Of(Engine).Bindings;
        if (kind == _shownKind && bindings.Version == _version) return;
        _shownKind = kind;
        _version = bindings.Version;
        string Key(GameAction a) => ControlHints.KeyOf(bindings, a);
        string work = $"hold {Key(GameAction.RigEnable)} with {Key(GameAction.RigForward)} / {Key(GameAction.RigBack)}";
        Line.Text = kind switch
        {
            1 => $"Bale spear: {work}     Tip the bucket: {Key(GameAction.BucketTilt)}",
            2 => $"Auger: {work}",
            _ => "",
        };
    }
}

/// <summary>The loader arm's keys do what its on-screen buttons do: a press of Arm Up lifts it a
/// step, Arm Down held lowers it.</summary>
public sealed class LoaderKeys : Behaviour
{
    public UpDownHand? Hand;

    public override void Update()
    {
        var hand = Hand;
        if (hand == null || !hand.IsLive) return;
        var input = Input;
        if (input.Pressed(GameAction.ArmUp)) hand.PointUp_elbowanim();
        if (input.Pressed(GameAction.ArmDown)) hand.PointDown_elbowanim();
        if (input.Released(GameAction.ArmDown)) hand.PointDown_elbowReverseanim();
    }
}

/// <summary>Keeps one piece of the HUD out of the way while another shows: the on-foot controls
/// card sits where the dialogue box fades in and out, so it waits until no line is on screen.</summary>
public sealed class GiveWay : Behaviour
{
    public GameObject? Piece;
    public GameObject? While;

    // Also on the frame the card's canvas comes on, which is drawn before this object's first late update.
    public override void OnEnable() => Apply();

    public override void LateUpdate() => Apply();

    private void Apply()
    {
        if (Piece == null) return;
        bool show = While is not { ActiveInHierarchy: true };
        if (Piece.ActiveSelf != show) Piece.SetActive(show);
    }
}

