using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Game.Bots;

/// <summary>Plays a level as a person would, through the input actions: waits through the
/// opening, walks to the vehicle, gets in, presses Start and drives to the level's coupling spot.
/// Each level's own task follows from the same primitives.</summary>
public sealed class LevelBot : Behaviour
{
    /// <summary>Where the bot is, for logs and for a watcher.</summary>
    public string Phase { get; private set; } = "waiting";

    public bool Done { get; private set; }

    public string? Failure { get; private set; }

    private BotInput _hands = null!;

    public override void Start()
    {
        _hands = new BotInput(InputSystem.Of(Engine).UseVirtual());
        StartRoutine(Play());
    }

    public override void OnDestroy() => _hands?.ReleaseAll();

    private static GameManager Gm => GameManager.ins!;

    private IEnumerator<Wait?> Play()
    {
        Phase = "opening";
        while (GameManager.ins is not { IsLive: true } || !Gm.Players[0].ActiveInHierarchy || Gm.Black_Panel!.ActiveSelf)
            yield return null;

        var feet = Engine.FindObjectOfType<OnFootController>();
        if (feet == null) { Fail("no on-foot controller"); yield break; }

        Phase = "walking to the vehicle";
        double giveUp = Time.Now + 60;
        while (!feet.IsDriving)
        {
            if (Time.Now > giveUp) { Fail("could not get into the vehicle"); yield break; }
            var truck = Truck_Control.ins;
            var walker = Gm.Players[0].Transform;
            if (truck == null || !truck.IsLive) { yield return null; continue; }
            var door = truck.Transform.Position - truck.Transform.Right * 2.8f;
            var cam = RenderWorld.Of(Engine).ActiveCamera?.Transform ?? walker;
            if (Vector3.Distance(Flat(walker.Position), Flat(door)) > 0.6f)
                _hands.WalkToward(walker.Position, door, cam);
            else
            {
                // At the door: face the vehicle, then get in when the button shows.
                _hands.WalkToward(walker.Position, truck.Transform.Position, cam);
                if (Gm.Tractor_Enter!.ActiveSelf) { _hands.StopWalking(); _hands.Tap(Key.E); }
            }
            yield return null;
        }
        _hands.StopWalking();

        Phase = "starting";
        while (!Gm.Start_Button!.ActiveSelf) yield return null;
        while (Gm.Black_Panel2!.ActiveSelf) yield return null;
        _hands.Tap(Key.Enter);
        yield return Wait.Seconds(0.2f);

        var spot = CouplingSpot();
        if (spot != null)
        {
            Phase = "driving to the coupling spot";
            var body = Truck_Control.ins!.GetComponent<Rigidbody>()!;
            var car = Truck_Control.ins!.GetComponent<VehicleController>()!;
            giveUp = Time.Now + 90;
            while (!body.IsKinematic && spot.ActiveInHierarchy)
            {
                if (Time.Now > giveUp) { Fail("never reached the coupling spot"); yield break; }
                _hands.DriveToward(Truck_Control.ins!.Transform, car.Speed, spot.Transform.Position, 18f);
                yield return null;
            }
            _hands.ReleaseAll();
            Phase = "coupling";
            while (body.IsKinematic || Gm.Black_Panel!.ActiveSelf) yield return null;
        }
        Phase = "ready for the task";
        Done = true;
    }

    /// <summary>The coupling spot the entry hook armed, or the one the scene keeps live.</summary>
    private GameObject? CouplingSpot()
    {
        var t = Truck_Control.ins!;
        foreach (var spot in new[] { t.Cutting_Machine_Position, t.Trolley_Position, t.Hall_Position, t.Planter_Position, t.Bundle_Machine_Position })
            if (spot is { ActiveInHierarchy: true }) return spot;
        return null;
    }

    private void Fail(string why)
    {
        Failure = why;
        Phase = "failed: " + why;
        _hands.ReleaseAll();
        Log.Warning($"bot: {why}");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
