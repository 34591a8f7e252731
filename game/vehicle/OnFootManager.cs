using FieldDay.Game.Gameplay;
using FieldDay.Platform;

namespace FieldDay.Game.Vehicle;

/// <summary>The game's reactions to the on-foot controller: the get-in prompt and button while
/// the walker faces the vehicle, and what getting in and out does to the HUD, the driver figure
/// and the level's coupling spot. The controller itself hides and shows the walker and hands the
/// camera and the controls over.</summary>
public class OnFootManager : Behaviour
{
    public const string GetInText = "Press ''interaction'' key to Get In";

    /// <summary>Enables the get-in prompt; the end of the walker's checkpoint chain sets it.</summary>
    public bool Check;

    public static OnFootManager? _ins;

    /// <summary>The platform's on-foot controller this manager listens to.</summary>
    public OnFootController? Controller;

    /// <summary>The vehicle controller's info label, where the prompt is shown.</summary>
    public VehicleHud? Hud;

    private double _lastReaction = double.NegativeInfinity;
    private OnFootController? _hooked;

    private static GameManager Manager => GameManager.ins!;

    public override void Start()
    {
        if (_ins == null || !_ins.IsLive) _ins = this;
        Hook();
    }

    public override void OnEnable() => Hook();

    public override void OnDisable() => Unhook();

    public override void OnDestroy() => Unhook();

    private void Hook()
    {
        if (Controller == null || _hooked == Controller) return;
        Unhook();
        _hooked = Controller;
        Controller.Entering += OnEntering;
        Controller.Exited += OnExited;
        // On the desktop the interact key stands in for the get-in button, so it works only
        // when that button would be shown.
        Controller.KeyEntryGate = () => Manager is { } gm && gm.Tractor_Enter is { ActiveInHierarchy: true };
    }

    private void Unhook()
    {
        if (_hooked == null) return;
        _hooked.Entering -= OnEntering;
        _hooked.Exited -= OnExited;
        _hooked = null;
    }

    /// <summary>The get-in prompt, after the controller's own handling of the frame.</summary>
    public override void LateUpdate()
    {
        var gm = Manager;
        if (Controller != null && Controller.IsAimingAtEnterable && Hud?.InfoLabel != null)
        {
            if (Check)
            {
                gm.Tractor_Enter!.SetActive(true);
                Hud.ShowInfo(GetInText + KeyHint());
            }
        }
        else
        {
            gm.Tractor_Enter!.SetActive(false);
        }
    }

    private string KeyHint()
    {
        var bindings = InputSystem.Of(Engine).Bindings.For(GameAction.Interact);
        return bindings.Count > 0 ? $"  [{bindings[0].DisplayName}]" : "";
    }

    /// <summary>Reactions come at most once a second; a quicker event still moves the player,
    /// but the game's hooks skip it.</summary>
    private bool GuardPasses()
    {
        double now = Time.Now;
        if (now - _lastReaction < 1.0) return false;
        _lastReaction = now;
        return true;
    }

    private void OnEntering(Enterable vehicle)
    {
        if (!GuardPasses()) return;
        Manager.PassStage(Stage.InVehicle);
        Manager.Black_Panel2!.SetActive(true);
        StartRoutine(PlayerFUn());
    }

    private void OnExited(Enterable vehicle)
    {
        if (!GuardPasses()) return;
        Manager.DashBoard!.SetActive(false);
        Truck_Control.ins!.Dummy_Driver!.SetActive(false);
    }

    /// <summary>After getting in: the start button and the driver figure, then the level's
    /// coupling spot, then the cover lifts.</summary>
    public IEnumerator<Wait?> PlayerFUn()
    {
        yield return Wait.Seconds(0.2f);
        var gm = Manager;
        var truck = Truck_Control.ins!;
        gm.Start_Button!.SetActive(true);
        truck.Dummy_Driver!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        gm.Hopin_Canvas!.SetActive(false);
        if (gm.Record is { CouplingArmedByEntry: true, Layout.CouplingTag: { } tag })
            truck.CouplingSpot(tag)!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        gm.Black_Panel2!.SetActive(false);
    }
}
