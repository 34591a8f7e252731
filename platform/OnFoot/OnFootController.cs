using System.Numerics;

namespace FieldDay.Platform;

/// <summary>
/// Getting in and out of vehicles: hands control and camera between the walker and a vehicle,
/// and reports every frame whether the walker is aiming at one it could enter.
/// </summary>
/// <remarks>
/// How the game uses it: put it on a manager object that stays active (not on the walker, which
/// is hidden while the player drives) and fill <see cref="Walker"/>, <see cref="WalkerCamera"/>
/// and <see cref="ControlsCanvas"/>; every vehicle carries an <see cref="Enterable"/>. Each
/// Update it works out <see cref="AimedVehicle"/>: the nearest running enterable within
/// <see cref="EnterDistance"/> of the walker that the walker faces to within
/// <see cref="EnterAngle"/>. The HUD's get-in button calls <see cref="TryEnter()"/>; the
/// Interact action does the same while <see cref="KeyEntryGate"/> allows, and while driving it
/// gets out (<see cref="TryExit"/>). <see cref="Entering"/> is raised before the hand-over
/// (walker hidden, its camera off, the vehicle's camera on, the vehicle player-controlled);
/// <see cref="Exited"/> after the hand-back (vehicle undriven, its camera off, walker placed
/// beside it on free ground and shown, its camera and the controls canvas on). A fault in a
/// subscriber is logged and the hand-over still completes.
/// </remarks>
public sealed class OnFootController : Behaviour, ICopyAware
{
    public GameObject? Walker;
    public GameObject? WalkerCamera;

    /// <summary>The on-foot controls, shown while on foot and hidden while driving.</summary>
    public GameObject? ControlsCanvas;

    /// <summary>How close the walker must be to a vehicle's side to get in, metres.</summary>
    public float EnterDistance = 4f;

    /// <summary>How far, in degrees either way, the walker may face away from the vehicle and still aim at it.</summary>
    public float EnterAngle = 60f;

    /// <summary>Getting out is allowed below this speed, m/s.</summary>
    public float ExitMaxSpeed = 2f;

    /// <summary>Whether the Interact action may get the player in now; the get-in button (which
    /// calls <see cref="TryEnter()"/>) is not gated. The game closes it until its prompt is up.</summary>
    public Func<bool> KeyEntryGate = () => true;

    /// <summary>Raised before the controller's own entry handling.</summary>
    public event Action<Enterable>? Entering;

    /// <summary>Raised after the controller's own exit handling.</summary>
    public event Action<Enterable>? Exited;

    private List<Collider> _scratch = new();
    // Set during a hand-over, so a hook that calls back in cannot start a second one.
    private bool _handingOver;

    /// <summary>The vehicle the walker aims at this frame, or null.</summary>
    public Enterable? AimedVehicle { get; private set; }

    public bool IsAimingAtEnterable => AimedVehicle != null;

    /// <summary>The vehicle the player drives, or null on foot.</summary>
    public Enterable? CurrentVehicle { get; private set; }

    public bool IsDriving => CurrentVehicle != null;

    public override void Update()
    {
        if (IsDriving)
        {
            AimedVehicle = null;
            if (CurrentVehicle is not { IsLive: true })
            {
                // The vehicle went away under the player: back on foot where the walker was.
                CurrentVehicle = null;
                ShowWalker();
                return;
            }
            if (Input.Pressed(GameAction.Interact)) TryExit();
            return;
        }
        AimedVehicle = FindAimed();
        if (AimedVehicle != null && Input.Pressed(GameAction.Interact) && GateOpen()) TryEnter(AimedVehicle);
    }

    private bool GateOpen()
    {
        try { return KeyEntryGate?.Invoke() ?? true; }
        catch (Exception e)
        {
            Engine.Fault(this, nameof(KeyEntryGate), e);
            return false;
        }
    }

    // ------------------------------------------------------------------ aiming

    /// <summary>The nearest running, enterable vehicle that the walker is close to and faces.</summary>
    public Enterable? FindAimed()
    {
        if (IsDriving) return null;
        var walker = Walker;
        if (walker == null || !walker.IsLive || !walker.ActiveInHierarchy) return null;
        var wt = walker.Transform;
        var at = wt.Position;
        var facing = Flat(wt.Forward);
        if (facing.LengthSquared() < 1e-6f) return null;
        facing = Vector3.Normalize(facing);
        float cosLimit = MathF.Cos(Math.Clamp(EnterAngle, 0f, 180f) * MathX.Deg2Rad);

        Enterable? best = null;
        float bestDistance = float.MaxValue;
        var items = Enterable.Registry.Of(Engine).Items;
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            if (!e.IsActiveAndEnabled || !e.CanEnter || e.Vehicle == null) continue;
            e.TryGetBox(out var center, out var half, out var rot);
            var closest = ClosestOnBox(at, center, half, rot);
            var gap = Flat(closest - at);
            float distance = gap.Length();
            if (distance > EnterDistance || distance >= bestDistance) continue;
            // Facing the nearest part of its side, or its middle (or seat), counts.
            bool faces = distance < 0.05f
                         || Vector3.Dot(facing, gap / distance) >= cosLimit
                         || Faces(facing, Flat((e.Seat is { GameObject.IsLive: true } s ? s.Position : center) - at), cosLimit);
            if (!faces || !InSight(at, closest, walker.Transform, e.Transform)) continue;
            best = e;
            bestDistance = distance;
        }
        return best;
    }

    /// <summary>No wall or fence between the walker and the vehicle: nobody gets in through one.</summary>
    private bool InSight(Vector3 feet, Vector3 target, Transform walker, Transform vehicle)
    {
        var eye = feet + new Vector3(0f, 1f, 0f);
        var to = new Vector3(target.X, MathF.Max(target.Y, feet.Y + 0.5f), target.Z) - eye;
        float len = to.Length();
        if (len < 1e-3f) return true;
        var world = PhysicsWorld.Of(Engine);
        if (!world.Raycast(eye, to / len, len, out var hit, includeTriggers: false, ignore: walker)) return true;
        return hit.IsGround ? false : hit.Collider!.Transform.IsChildOf(vehicle);
    }

    private static bool Faces(Vector3 facing, Vector3 to, float cosLimit)
    {
        float len = to.Length();
        return len < 1e-4f || Vector3.Dot(facing, to / len) >= cosLimit;
    }

    private static Vector3 ClosestOnBox(Vector3 p, Vector3 center, Vector3 half, Quaternion rot)
    {
        var local = Vector3.Transform(p - center, Quaternion.Conjugate(rot));
        local = Vector3.Clamp(local, -half, half);
        return center + Vector3.Transform(local, rot);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // ------------------------------------------------------------------ entering

    /// <summary>Gets the player into the vehicle the walker aims at; false when on foot aiming at nothing, or already driving.</summary>
    public bool TryEnter()
    {
        if (IsDriving) return false;
        var target = FindAimed();
        return target != null && TryEnter(target);
    }

    /// <summary>Gets the player into this vehicle whatever the walker aims at (a script's
    /// hand-over); false when already driving or the vehicle cannot be entered.</summary>
    public bool TryEnter(Enterable vehicle)
    {
        if (_handingOver || IsDriving || vehicle == null || !vehicle.IsActiveAndEnabled || !vehicle.CanEnter) return false;
        var controller = vehicle.Vehicle;
        if (controller == null) return false;
        _handingOver = true;
        try { Raise(Entering, vehicle, nameof(Entering)); }
        finally { _handingOver = false; }
        CurrentVehicle = vehicle;
        AimedVehicle = null;
        if (Walker is { IsLive: true } w) w.SetActive(false);
        if (WalkerCamera is { IsLive: true } wc) wc.SetActive(false);
        if (ControlsCanvas is { IsLive: true } cc) cc.SetActive(false);
        if (vehicle.CameraObject is { IsLive: true } cam)
        {
            cam.SetActive(true);
            cam.GetComponentInChildren<ChaseCamera>()?.Snap();
        }
        controller.PlayerControlled = true;
        VehicleHud.Of(Engine)?.ClearInfo();
        return true;
    }

    // ------------------------------------------------------------------ exiting

    /// <summary>Whether the player could get out now.</summary>
    public bool CanExit => IsDriving && CurrentVehicle!.Vehicle is { } v && MathF.Abs(v.Speed) < ExitMaxSpeed;

    /// <summary>Gets the player out beside the vehicle. Refused while it moves at
    /// <see cref="ExitMaxSpeed"/> or more, or when there is no free ground beside it.</summary>
    public bool TryExit()
    {
        if (_handingOver || !IsDriving) return false;
        var vehicle = CurrentVehicle!;
        var controller = vehicle.Vehicle;
        // Only at a near standstill: stepping out of a rolling vehicle would leave it running on
        // without a driver, and the spot chosen beside it would be where it is about to be.
        if (controller != null && MathF.Abs(controller.Speed) >= ExitMaxSpeed) return false;
        if (!FindExitSpot(vehicle, out var feet)) return false;

        if (controller != null) controller.PlayerControlled = false;
        if (vehicle.CameraObject is { IsLive: true } cam) cam.SetActive(false);
        CurrentVehicle = null;
        float yaw = Placement.HeadingOf(vehicle.Transform.Rotation);
        if (Walker is { IsLive: true } w)
        {
            var walker = w.GetComponent<Walker>();
            if (walker != null) walker.Teleport(feet, yaw);
            else w.Transform.SetPositionAndRotation(feet, MathX.Euler(0, yaw, 0));
        }
        ShowWalker();
        _handingOver = true;
        try { Raise(Exited, vehicle, nameof(Exited)); }
        finally { _handingOver = false; }
        return true;
    }

    private void ShowWalker()
    {
        if (Walker is { IsLive: true } w) w.SetActive(true);
        if (WalkerCamera is { IsLive: true } wc)
        {
            wc.SetActive(true);
            wc.GetComponentInChildren<FootCamera>()?.Snap();
        }
        if (ControlsCanvas is { IsLive: true } cc) cc.SetActive(true);
    }

    /// <summary>Free ground beside the vehicle for the walker's feet: left of the seat first, then
    /// right, behind and in front, then the same a metre and a half further out. A spot counts
    /// when the walker's box there overlaps no solid, a wall does not stand between it and the
    /// vehicle, and its floor is the ground or a surface level with the vehicle (not a wall top).</summary>
    internal bool FindExitSpot(Enterable vehicle, out Vector3 feet)
    {
        feet = default;
        var world = PhysicsWorld.Of(Engine);
        var vt = vehicle.Transform;
        vehicle.TryGetBox(out var vCenter, out var vHalf, out _);
        var local = Vector3.Transform(vCenter - vt.Position, Quaternion.Conjugate(vt.Rotation));
        var scale = Vector3.Abs(vt.LossyScale);
        var lc = new Vector3(Div(local.X, scale.X), Div(local.Y, scale.Y), Div(local.Z, scale.Z));
        var lh = new Vector3(Div(vHalf.X, scale.X), Div(vHalf.Y, scale.Y), Div(vHalf.Z, scale.Z));

        WalkerBox(out var wCenter, out var wHalf, out float stepHeight);
        float r = MathF.Max(wHalf.X, wHalf.Z) / MathF.Max(1e-3f, MathF.Max(scale.X, scale.Z));
        const float Gap = 0.25f;
        float seatZ = vehicle.Seat is { GameObject.IsLive: true } seat ? vt.InverseTransformPoint(seat.Position).Z : lc.Z;
        var left = vehicle.ExitOffset != Vector3.Zero ? vehicle.ExitOffset : new Vector3(lc.X - lh.X - r - Gap, 0f, seatZ);
        var right = new Vector3(2 * lc.X - left.X, left.Y, left.Z);
        var behind = new Vector3(lc.X, 0f, lc.Z - lh.Z - r - Gap);
        var front = new Vector3(lc.X, 0f, lc.Z + lh.Z + r + Gap);
        Span<Vector3> spots = [left, right, behind, front];
        Span<Vector3> outward = [new(-1, 0, 0), new(1, 0, 0), new(0, 0, -1), new(0, 0, 1)];

        float vehicleBottom = vCenter.Y - vHalf.Y;
        for (int ring = 0; ring < 2; ring++)
        {
            for (int i = 0; i < spots.Length; i++)
            {
                var l = spots[i] + outward[i] * (ring * 1.5f);
                var at = vt.TransformPoint(l);
                if (TrySpot(world, vehicle, vCenter, at, vehicleBottom, wCenter, wHalf, stepHeight, out feet)) return true;
            }
        }
        return false;
    }

    private bool TrySpot(PhysicsWorld world, Enterable vehicle, Vector3 vCenter, Vector3 at, float vehicleBottom,
        Vector3 wCenter, Vector3 wHalf, float stepHeight, out Vector3 feet)
    {
        feet = default;
        float ground = world.SampleHeight(at.X, at.Z);
        float floor = ground;
        var from = new Vector3(at.X, MathF.Max(vehicleBottom, ground) + stepHeight + 0.5f, at.Z);
        if (world.Raycast(from, -MathX.Up, 60f, out var down, includeTriggers: false, ignore: vehicle.Transform))
        {
            floor = MathF.Max(ground, down.Point.Y);
            // A solid top well above the ground is a floor only if the vehicle stands on it too (a bridge), not a wall's top.
            if (!down.IsGround && floor - ground > stepHeight && MathF.Abs(floor - vehicleBottom) > stepHeight) return false;
        }
        if (MathF.Abs(floor - vehicleBottom) > 1.5f && MathF.Abs(floor - ground) > 0.01f) return false;
        var spot = new Vector3(at.X, floor, at.Z);
        // Clear of everything solid, the vehicle included, from just above the floor up.
        var center = spot + wCenter + new Vector3(0f, 0.03f, 0f);
        var half = wHalf + new Vector3(0.05f, -0.03f, 0.05f);
        if (!Placement.IsFree(world, center, half, Quaternion.Identity, Walker?.Transform, _scratch)) return false;
        // Nothing solid between the driver's seat and the spot: never out through a wall.
        var eye = spot + new Vector3(0f, MathF.Min(1f, wCenter.Y * 2f), 0f);
        var dir = eye - vCenter;
        float len = dir.Length();
        if (len > 1e-3f && world.Raycast(vCenter, dir / len, len, out var block, includeTriggers: false, ignore: vehicle.Transform)
            && !block.IsGround)
            return false;
        feet = spot;
        return true;
    }

    /// <summary>The walker's solid box relative to its feet, and its step height.</summary>
    private void WalkerBox(out Vector3 center, out Vector3 half, out float stepHeight)
    {
        center = new Vector3(0f, 0.9f, 0f);
        half = new Vector3(0.3f, 0.9f, 0.3f);
        stepHeight = 0.35f;
        if (Walker is not { IsLive: true } w) return;
        var walker = w.GetComponent<Walker>();
        if (walker != null) stepHeight = walker.StepHeight;
        var box = VehicleController.SolidBox(w);
        if (box == null) return;
        var scale = Vector3.Abs(w.Transform.LossyScale);
        var size = Vector3.Abs(box.Size) * scale;
        float rr = walker?.Radius ?? MathF.Max(size.X, size.Z) * 0.5f;
        center = box.Center * scale;
        half = new Vector3(rr, size.Y * 0.5f, rr);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-6f ? a : a / b;

    private void Raise(Action<Enterable>? handler, Enterable vehicle, string name)
    {
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<Enterable>)d)(vehicle); }
            catch (Exception e) { Engine.Fault(this, name, e); }
        }
    }

    void ICopyAware.OnCopied(Component original)
    {
        _scratch = new List<Collider>();
        Entering = null;
        Exited = null;
    }
}
