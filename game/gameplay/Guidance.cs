using System.Numerics;
using FieldDay.Game.Field;
using FieldDay.Game.Levels;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Game.Gameplay;

/// <summary>What the player is being led to now.</summary>
public enum GuideKind
{
    /// <summary>Nothing to go to: a cut-scene, the countdown's button, the level decided.</summary>
    None,
    /// <summary>Level 4: the farmer waiting by the goats.</summary>
    Meeting,
    /// <summary>Level 3: the walker's own checkpoint.</summary>
    WalkerCheckpoint,
    /// <summary>The vehicle to get into.</summary>
    Vehicle,
    /// <summary>In the vehicle, the Start button waits.</summary>
    Start,
    /// <summary>The implement's coupling spot.</summary>
    Coupling,
    /// <summary>Level 8: the hitch by the broken-down tractor.</summary>
    Hitch,
    /// <summary>The nearest part of the field still to be worked.</summary>
    Field,
    /// <summary>The lit gate of a driving route.</summary>
    Checkpoint,
    Finish,
    /// <summary>Level 10: the contest ground, then (no place) the pull itself.</summary>
    Contest,
}

/// <summary>The current target: its kind, where it stands, what the HUD calls it, and the scene
/// object it is (null for a place with no object of its own).</summary>
public readonly record struct GuideTarget(GuideKind Kind, Vector3 Position, string Name, GameObject? Object, bool HasPlace)
{
    public static readonly GuideTarget Nothing = new(GuideKind.None, Vector3.Zero, "", null, false);

    /// <summary>A kind with nowhere to go (pressing Start, pulling the rope).</summary>
    public static GuideTarget Act(GuideKind kind, string name) => new(kind, Vector3.Zero, name, null, false);

    /// <summary>Kinds whose spot stands still and deserves a beacon seen from far off.</summary>
    public bool Beaconed => HasPlace && Kind is GuideKind.WalkerCheckpoint or GuideKind.Coupling or GuideKind.Hitch
        or GuideKind.Checkpoint or GuideKind.Finish or GuideKind.Contest or GuideKind.Meeting;
}

/// <summary>The one answer to "where to now?": computed from the stage log and the level's own
/// objects (the vehicle, the coupling spot, the field's pieces, the route's lit gate, the finish
/// line, the contest trigger). The objective line, the world arrow and beacons, the edge pointer,
/// the minimap and the guidance bot only read it, so they cannot disagree. It decides nothing.</summary>
public sealed class Guidance : Behaviour
{
    public OnFootController? Feet;

    private long _frame = -1;
    private GuideTarget _current = GuideTarget.Nothing;
    private Vector3 _from;
    private float _heading;

    // The field's pieces, gathered once the work is live, and the piece aimed at now.
    private readonly List<GameObject> _pieces = new();
    private string? _piecesTag;
    private GameObject? _piece;

    /// <summary>The target this frame.</summary>
    public GuideTarget Current { get { Refresh(); return _current; } }

    /// <summary>Where the player is: the walker on foot, the vehicle when driving (the working
    /// implement while a field is worked, as that is what has to pass over the crop).</summary>
    public Vector3 From { get { Refresh(); return _from; } }

    /// <summary>The player's heading in degrees (0 faces +Z, clockwise seen from above).</summary>
    public float Heading { get { Refresh(); return _heading; } }

    /// <summary>Ground distance to the target in metres (0 when it has no place).</summary>
    public float Distance
    {
        get
        {
            var t = Current;
            if (!t.HasPlace) return 0f;
            var d = t.Position - _from;
            return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        }
    }

    /// <summary>The target's bearing off the player's heading, in degrees, −180 to 180: positive
    /// to the right.</summary>
    public float Bearing
    {
        get
        {
            var t = Current;
            if (!t.HasPlace) return 0f;
            var d = t.Position - _from;
            return ChaseCamera.DeltaAngle(_heading, MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg);
        }
    }

    /// <summary>The distance as the HUD writes it: "160 m".</summary>
    public static string Metres(float d) => d >= 1000f ? $"{d / 1000f:0.0} km" : $"{MathF.Round(d):0} m";

    // Worked out after everything has moved (a hand-over or a coupling switches things during
    // Update); readers in Update see the frame before, which is what was on screen.
    public override void LateUpdate()
    {
        _frame = Time.FrameCount;
        _current = Compute();
    }

    private void Refresh()
    {
        if (_frame >= 0) return;
        _frame = Time.FrameCount;
        _current = Compute();
    }

    private GuideTarget Compute()
    {
        var gm = GameManager.ins;
        if (gm == null || !gm.IsLive || gm.Outcome != LevelOutcome.Undecided || gm.Win_Panel is { ActiveSelf: true }) return GuideTarget.Nothing;
        var walker = gm.Players.Length > 0 ? gm.Players[0] : null;
        var truck = Truck_Control.ins is { IsLive: true } t ? t : null;
        bool driving = Feet is { IsDriving: true };
        if (driving && truck != null) Place(truck.Transform);
        else if (walker != null) Place(walker.Transform);
        if (gm.Black_Panel is { ActiveSelf: true } || gm.Text_Panel is { ActiveSelf: true }) return GuideTarget.Nothing;

        int level = gm.Level;
        if (!driving)
        {
            if (walker == null || !walker.ActiveInHierarchy) return GuideTarget.Nothing;
            if (level == 4 && !gm.Vehicles.Any(v => v.ActiveInHierarchy))
                return Engine.FindWithTag("Player_Enter") is { } meet ? At(GuideKind.Meeting, meet, "Farmer") : GuideTarget.Nothing;
            if (OnFootManager._ins is { Check: false })
                return CheckpointController._ins is { IsLive: true, Current: { GameObject.ActiveInHierarchy: true } cp }
                    ? At(GuideKind.WalkerCheckpoint, cp.GameObject, "Checkpoint") : GuideTarget.Nothing;
            return truck != null && truck.GameObject.ActiveInHierarchy ? At(GuideKind.Vehicle, truck.GameObject, VehicleName(level)) : GuideTarget.Nothing;
        }
        if (gm.Start_Button is { ActiveSelf: true }) return GuideTarget.Act(GuideKind.Start, "Start");
        if (truck == null) return GuideTarget.Nothing;
        if (ArmedSpot(truck) is { } spot) return At(GuideKind.Coupling, spot.Spot, spot.Name);

        var record = LevelRecords.Of(Math.Clamp(level, 1, LevelRecords.Count));
        if (level == 8)
        {
            if (!gm.Stages.Has(Stage.Hitched))
                return Engine.FindWithTag("Tractor_Attached") is { } hitch ? At(GuideKind.Hitch, hitch, "Broken-down tractor") : GuideTarget.Nothing;
            if (!gm.Stages.Has(Stage.Towing)) return GuideTarget.Nothing;
        }
        if (record.Field is { } plan && !gm.Stages.Has(Stage.FieldDone) && FieldLive(gm, record))
            return NearestPiece(plan, truck) is { } piece ? At(GuideKind.Field, piece, "Field") : GuideTarget.Nothing;
        if (MyPathManager._instance is { IsLive: true, Target: { } gate } && gate.GameObject.ActiveInHierarchy && gate.GameObject.CompareTag("Checkpoint"))
            return At(GuideKind.Checkpoint, gate.GameObject, "Checkpoint");
        if (Engine.FindWithTag("Finish") is { } finish) return At(GuideKind.Finish, finish, level == 7 ? "Orchard" : "Finish");
        if (gm.Race2) return GuideTarget.Act(GuideKind.Contest, "Pull");
        if (Engine.FindWithTag("Tractor") is { } contest) return At(GuideKind.Contest, contest, "Contest ground");
        return GuideTarget.Nothing;
    }

    private void Place(Transform t)
    {
        _from = t.Position;
        var f = t.Forward;
        _heading = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
    }

    private static GuideTarget At(GuideKind kind, GameObject go, string name) => new(kind, go.Transform.Position, name, go, true);

    private static string VehicleName(int level) => level switch { 9 => "Harvester", _ => "Tractor" };

    /// <summary>The coupling spot the entry hook armed whose implement is not on yet.</summary>
    public static (GameObject Spot, string Name)? ArmedSpot(Truck_Control t)
    {
        if (t.Cutting_Machine_Position is { ActiveInHierarchy: true } a && t.Cutting_Machine is { ActiveSelf: false }) return (a, "cutting machine");
        if (t.Bundle_Machine_Position is { ActiveInHierarchy: true } b && t.Bundle_Machine is { ActiveSelf: false }) return (b, "bale machine");
        if (t.Trolley_Position is { ActiveInHierarchy: true } c && t.Trolley is { ActiveSelf: false }) return (c, "trolley");
        if (t.Hall_Position is { ActiveInHierarchy: true } d && t.Hall is { ActiveSelf: false }) return (d, "plough");
        if (t.Planter_Position is { ActiveInHierarchy: true } e && t.Planter is { ActiveSelf: false }) return (e, "planter");
        return null;
    }

    /// <summary>The field is worked once its slot is on (the coupling or the hand-over switches it).</summary>
    private static bool FieldLive(GameManager gm, LevelRecord record)
    {
        if (record.WorkSlot is not { } slot) return true;
        var elements = gm.ObjectsOf(record.Number);
        return slot < elements.Length && elements[slot].ActiveInHierarchy;
    }

    /// <summary>The unworked piece the working tool should go to next: the nearest, with pieces
    /// behind the vehicle counted farther, so the way on runs ahead instead of doubling back.
    /// The one chosen is kept while it is unworked and no other is clearly better, so the arrow
    /// does not flicker between neighbours.</summary>
    private GameObject? NearestPiece(FieldPlan plan, Truck_Control truck)
    {
        if (_piecesTag != plan.Tag)
        {
            _pieces.Clear();
            Engine.FindAllWithTag(plan.Tag, _pieces);
            _piecesTag = plan.Tag;
            _piece = null;
        }
        var tool = WorkPoint(plan) ?? truck.Transform.Position;
        _from = tool;
        var fwd = truck.Transform.Forward;
        var flatFwd = Vector2.Normalize(new Vector2(fwd.X, fwd.Z) + new Vector2(1e-6f, 0));
        GameObject? best = null;
        float bestScore = float.MaxValue, keptScore = float.MaxValue;
        foreach (var p in _pieces)
        {
            if (!Unworked(p)) continue;
            var d = p.Transform.Position - tool;
            var flat = new Vector2(d.X, d.Z);
            float dist = flat.Length();
            float cos = dist > 1e-3f ? Vector2.Dot(flat / dist, flatFwd) : 1f;
            // Behind or beside costs a turn; inside the turning circle, a whole loop.
            float score = dist + (1f - cos) * 9f;
            if (!Reachable(dist, cos)) score += 25f;
            if (ReferenceEquals(p, _piece)) keptScore = score;
            if (score < bestScore) { bestScore = score; best = p; }
        }
        if (_piece != null && keptScore < float.MaxValue && keptScore <= bestScore + 3f) return _piece;
        _piece = best;
        return best;
    }

    /// <summary>About how tight the vehicles turn at working pace, in metres.</summary>
    public const float TurnRadius = 5f;

    /// <summary>Whether a point at this distance and angle off the heading can be driven onto
    /// without first opening out: outside both turning circles.</summary>
    public static bool Reachable(float dist, float cosOff)
    {
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cosOff * cosOff));
        return cosOff > 0f && dist >= 2f * TurnRadius * sin;
    }

    public static bool Unworked(GameObject p)
        => p.IsLive && p.ActiveInHierarchy && (p.GetComponent<BoxCollider>() is not { } c || c.Enabled);

    private ImplementVolume? _rig;

    /// <summary>The place of the volume that counts the work, once its implement is mounted.</summary>
    private Vector3? WorkPoint(FieldPlan plan)
    {
        if (_rig is not { IsLive: true }) _rig = Engine.FindObjectOfType<ImplementVolume>();
        var rig = _rig;
        if (rig is { Farm: { } farm } && rig.Tool == plan.Tool && rig.Transform.Position != ImplementVolume.Parked) return farm.Transform.Position;
        return null;
    }
}
