using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;

namespace FieldDay.Game.Bots;

/// <summary>What a headless run reads of whichever bot plays.</summary>
public interface IPlayingBot
{
    string Phase { get; }
    string? Failure { get; }
}

/// <summary>A newcomer who has never seen the level: it knows nothing of the layout and goes only
/// by what the HUD shows a player — the guidance model's target, its bearing and distance, the
/// objective's kind, and the prompts on screen (Get In, Start). If it wins, the guidance is
/// enough to find the way. Every change it makes goes through the keys.</summary>
public sealed class GuidedBot : Behaviour, IPlayingBot
{
    public Guidance? Guide;
    public VirtualInput? Keys;

    public string Phase { get; private set; } = "waiting";
    public string? Failure { get; private set; }

    private BotInput _hands = null!;
    private float _tap;
    private float _stuckFor;
    private float _backingFor;

    public override void Start()
    {
        _hands = new BotInput(Keys ?? InputSystem.Of(Engine).UseVirtual());
        Guide ??= Engine.FindObjectOfType<Guidance>();
    }

    public override void OnDestroy() => _hands?.ReleaseAll();

    public override void Update()
    {
        var gm = GameManager.ins;
        var guide = Guide;
        if (gm == null || !gm.IsLive || guide == null || !guide.IsLive) return;
        if (gm.Outcome != LevelOutcome.Undecided) { _hands.ReleaseAll(); return; }
        _tap -= Time.DeltaTime;
        var target = guide.Current;
        Phase = target.Kind == GuideKind.None ? "watching" : $"{target.Kind}: {target.Name}";
        switch (target.Kind)
        {
            case GuideKind.None:
                _hands.ReleaseAll();
                break;
            case GuideKind.Meeting:
            case GuideKind.WalkerCheckpoint:
                Walk(guide);
                break;
            case GuideKind.Vehicle:
                // Walk up to it; the Get In prompt is the sign to press the key.
                if (gm.Tractor_Enter is { ActiveInHierarchy: true }) { _hands.StopWalking(); Tap(Key.E); }
                else Walk(guide);
                break;
            case GuideKind.Start:
                _hands.ReleaseAll();
                if (gm.Start_Button is { ActiveInHierarchy: true }) Tap(Key.Enter);
                break;
            case GuideKind.Contest when !target.HasPlace:
                _hands.Hold(Key.W, false);
                _hands.Hold(Key.Space, true);
                break;
            case GuideKind.Field:
                Drive(guide, cruise: 11f, field: true);
                break;
            default:
                Drive(guide, cruise: 22f, field: false);
                break;
        }
    }

    private const float Look = 16f;

    /// <summary>The heading off the vehicle's nose nearest the target's bearing that is clear of
    /// solid things for a stretch ahead (three rays, the vehicle's width apart); the bearing
    /// itself when the way to it is open.</summary>
    private float ClearWay(Transform vehicle, float bearing, float dist)
    {
        float reach = MathF.Min(Look, dist);
        if (Clear(vehicle, bearing, reach)) return bearing;
        float best = bearing, bestCost = float.MaxValue;
        for (float a = -90f; a <= 90f; a += 15f)
        {
            if (!Clear(vehicle, a, Look)) continue;
            float cost = MathF.Abs(ChaseCamera.DeltaAngle(a, bearing));
            if (cost < bestCost) { bestCost = cost; best = a; }
        }
        return best;
    }

    private bool Clear(Transform vehicle, float offDeg, float reach)
    {
        var world = PhysicsWorld.Of(Engine);
        var fwd = vehicle.Forward;
        float h = MathF.Atan2(fwd.X, fwd.Z) + offDeg * MathX.Deg2Rad;
        var dir = new Vector3(MathF.Sin(h), 0, MathF.Cos(h));
        var side = new Vector3(dir.Z, 0, -dir.X);
        var origin = vehicle.Position + new Vector3(0, 1f, 0);
        for (int k = -1; k <= 1; k++)
            if (world.Raycast(origin + side * (1.6f * k), dir, reach, out var hit, ignore: vehicle) && !hit.IsGround) return false;
        return true;
    }

    private void Tap(Key key)
    {
        if (_tap > 0) return;
        _hands.Tap(key);
        _tap = 0.4f;
    }

    private void Walk(Guidance guide)
    {
        var walker = GameManager.ins!.Players[0].Transform;
        float world = (guide.Heading + guide.Bearing) * MathX.Deg2Rad;
        var camera = RenderWorld.Of(Engine).ActiveCamera?.Transform ?? walker;
        _hands.WalkToward(walker.Position, walker.Position + new Vector3(MathF.Sin(world), 0, MathF.Cos(world)) * 10f, camera);
    }

    /// <summary>Steers by the bearing: toward it, slower in sharp turns and close in. A target
    /// beside or behind and close is left to open up first (a vehicle cannot turn on the spot),
    /// and a vehicle that stops moving while pushing backs off a little, as a driver would.</summary>
    private void Drive(Guidance guide, float cruise, bool field)
    {
        var truck = Vehicle.Truck_Control.ins;
        if (truck == null || !truck.IsLive) return;
        var body = truck.GetComponent<Rigidbody>();
        var car = truck.GetComponent<VehicleController>();
        if (body == null || car == null) return;
        if (body.IsKinematic) { _hands.ReleaseAll(); return; }
        float bearing = guide.Bearing, dist = guide.Distance;
        float kmh = MathF.Abs(car.Speed) * 3.6f;

        if (_backingFor > 0)
        {
            _backingFor -= Time.DeltaTime;
            _hands.Hold(Key.W, false);
            _hands.Hold(Key.Space, false);
            _hands.Hold(Key.S, true);
            _hands.Hold(Key.D, bearing < 0);
            _hands.Hold(Key.A, bearing > 0);
            return;
        }
        _hands.Hold(Key.S, false);
        _stuckFor = kmh < 1f ? _stuckFor + Time.DeltaTime : 0f;
        if (_stuckFor > 2.5f) { _stuckFor = 0; _backingFor = 1.5f; return; }

        // Something solid in the way (a barn, a fence): aim past it, as a driver who sees it would.
        if (!field) bearing = ClearWay(truck.Transform, bearing, dist);
        // Too close to turn onto: run on straight until there is room.
        bool wide = dist < 12f && !Guidance.Reachable(dist, MathF.Cos(bearing * MathX.Deg2Rad));
        // Close to a piece nearly ahead, the tool's width takes it: a correction at full lock
        // would only swing the tool round it, lap after lap.
        float deadBand = field && dist < 8f ? 12f : 3f;
        _hands.Hold(Key.D, !wide && bearing > deadBand);
        _hands.Hold(Key.A, !wide && bearing < -deadBand);
        float limit = MathF.Abs(bearing) > 45f ? 8f : dist < 10f ? 10f : cruise;
        _hands.Hold(Key.W, kmh < limit);
        _hands.Hold(Key.Space, kmh > limit + 6f);
    }
}
