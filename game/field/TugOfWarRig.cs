using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>The tug of war's rope and ground: while the contest is open and undecided, a held pull
/// (this object active with <see cref="Pulling"/> set) carries the player's contest tractor toward
/// its finish line and drags the opponent back with it; a released pull (the other instance) lets
/// the walking opponent drag the tractor along instead. Either way the rope between the two hitches
/// stays taut.</summary>
public sealed class TugOfWarRig : Behaviour
{
    /// <summary>The per-vehicle contest tractors; the active one is pulled.</summary>
    public GameObject[] Tractors = Array.Empty<GameObject>();
    public Move_Body_Guard? Opponent;
    /// <summary>Unit direction from the opponent toward the player's finish line.</summary>
    public Vector3 TowardFinish = -Vector3.UnitX;
    public bool Pulling;
    /// <summary>Metres per second the player's tractor gains while pulling.</summary>
    public float PullSpeed = 2.5f;

    public override void Update()
    {
        var gm = GameManager.ins;
        var opponent = Opponent;
        if (gm == null || !gm.Race2 || gm.Outcome != LevelOutcome.Undecided || opponent == null) return;
        var tractor = ActiveTractor(Tractors);
        if (tractor == null) return;
        if (Pulling)
        {
            var step = TowardFinish * (PullSpeed * Time.DeltaTime);
            tractor.Transform.Position += step;
            // The held opponent slides back on the rope: walker and body alike, so its own step
            // starts from where it was dragged to.
            if (!opponent.iswalk)
            {
                opponent.Transform.Position += step;
                if (opponent.Body_Guard != null) opponent.Body_Guard.Transform.Position += step;
            }
        }
        else if (opponent.iswalk)
        {
            tractor.Transform.Position -= TowardFinish * (opponent.Speed * Time.DeltaTime);
        }
    }

    public static GameObject? ActiveTractor(GameObject[] tractors)
    {
        foreach (var t in tractors) if (t != null && t.ActiveInHierarchy) return t;
        return null;
    }
}

/// <summary>Hangs the tug-of-war rope between the opponent's hitch and the active contest tractor's.</summary>
public sealed class TugRope : Behaviour
{
    public GameObject? Rope;
    public Transform? OpponentHitch;
    public GameObject[] Tractors = Array.Empty<GameObject>();
    public float Sag = 0.15f;

    private GameObject? _tractor;
    private Transform? _hitch;

    public override void LateUpdate()
    {
        var tractor = TugOfWarRig.ActiveTractor(Tractors);
        if (Rope == null || OpponentHitch == null || tractor == null) return;
        if (!ReferenceEquals(tractor, _tractor))
        {
            _tractor = tractor;
            _hitch = ModelBuilder.Find(tractor, VehicleParts.HitchRear) ?? tractor.Transform;
        }
        TowRope.Fit(Rope, OpponentHitch.Position, _hitch!.Position, Sag);
    }
}

/// <summary>Spins the contest tractor's wheels with the pull button: forward while pulling,
/// backward while it is dragged, through the tractor's wheel rig.</summary>
public sealed class TugWheels : Behaviour
{
    public Tractor_SLider[] Rigs = Array.Empty<Tractor_SLider>();
    private bool? _pulling;

    public override void Update()
    {
        var gm = GameManager.ins;
        if (gm == null || !gm.Race2) return;
        if (_pulling == gm.Race) return;
        _pulling = gm.Race;
        foreach (var rig in Rigs)
        {
            if (rig == null || !rig.GameObject.ActiveInHierarchy) continue;
            if (gm.Race) rig.HandupFun();
            else rig.HandDownFun();
        }
    }
}
