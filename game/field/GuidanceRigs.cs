using System.Numerics;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>Keeps its object a fixed height above something that moves (the walker, or the player's
/// vehicle when <see cref="Target"/> is empty), so a guidance arrow floats over whoever it guides.</summary>
public sealed class FollowAbove : Behaviour
{
    public Transform? Target;
    public bool FollowVehicle;
    public float Height = 2.5f;

    public override void LateUpdate()
    {
        var t = Target;
        if (FollowVehicle && Truck_Control.ins is { IsLive: true } v) t = v.Transform;
        if (t == null || !t.GameObject.IsLive) return;
        Transform.Position = t.Position + new Vector3(0, Height, 0);
    }
}

/// <summary>Points a look-at arrow at the current checkpoint of the level's driving route.</summary>
public sealed class RouteArrow : Behaviour
{
    public LookAtTargetController? Arrow;

    public override void LateUpdate()
    {
        var path = MyPathManager._instance;
        if (Arrow != null && path != null && path.IsLive) Arrow.Target = path.Target;
    }
}

/// <summary>Lays the walker's checkpoints out when the walker is handed to the player: evenly from
/// where the walker stands to the driver's door of the vehicle the level is played with, and the
/// parking mark under that vehicle. Built before the hand-over, the scene cannot know where either
/// will be.</summary>
public sealed class WalkerRouteLayout : Behaviour
{
    public Transform? Walker;
    public Transform[] Checkpoints = Array.Empty<Transform>();
    public Transform? Parking;
    /// <summary>Where the last checkpoint goes, in the vehicle's frame: beside the driver's door.</summary>
    public Vector3 Door = new(-2.6f, 0, 0.3f);
    /// <summary>The walker has to earn getting in: the prompt stays off until the route's end.</summary>
    public bool WithholdGetIn;

    public override void Awake()
    {
        if (WithholdGetIn && OnFootManager._ins is { IsLive: true } manager) manager.Check = false;
        var vehicle = Truck_Control.ins;
        if (vehicle == null || !vehicle.IsLive || Checkpoints.Length == 0) return;
        var world = PhysicsWorld.Of(Engine);
        var v = vehicle.Transform;
        var door = v.TransformPoint(Door);
        var from = Walker != null && Walker.GameObject.IsLive ? Walker.Position : door;
        int n = Checkpoints.Length;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Lerp(from, door, (i + 1f) / n);
            p.Y = world.SampleHeight(p.X, p.Z);
            Checkpoints[i].Position = p;
        }
        if (Parking != null)
        {
            var p = v.Position;
            p.Y = world.SampleHeight(p.X, p.Z);
            Parking.Position = p;
        }
    }
}
