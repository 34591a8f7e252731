using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Vehicles;

/// <summary>Small driving scenes built in code: a vehicle the size of a tractor, walls, slopes.</summary>
internal static class VehicleScene
{
    public static readonly Vector3 BodySize = new(2f, 1.6f, 4f);

    public static VehicleController Vehicle(Engine e, string name, Vector3 position, float yaw = 0f, float mass = 2000f)
    {
        var go = e.CreateObject(name);
        go.Transform.SetPositionAndRotation(position, MathX.Euler(0, yaw, 0));
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        var box = go.AddComponent<BoxCollider>();
        box.Size = BodySize;
        box.Center = new Vector3(0, BodySize.Y / 2, 0);
        return go.AddComponent<VehicleController>();
    }

    public static BoxCollider Solid(Engine e, string name, Vector3 center, Vector3 size, bool trigger = false)
    {
        var go = e.CreateObject(name);
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>Ground rising toward +Z: height = grade × z, over a wide square.</summary>
    public static HeightField Slope(Engine e, float grade)
    {
        const int n = 41;
        var heights = new float[n * n];
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
                heights[row * n + col] = grade * (-200f + row * 10f);
        var field = new HeightField(-200f, -200f, 400f, 400f, n, n, heights);
        PhysicsWorld.Of(e).Ground = field;
        return field;
    }

    public static float Heading(Transform t) => ChaseCamera.HeadingOf(t);

    /// <summary>Lowest point of the vehicle's box.</summary>
    public static float Bottom(VehicleController v) => v.GetComponent<BoxCollider>()!.Bounds.Min.Y;

    public static bool Overlaps(Engine e, BoxCollider box)
    {
        var t = box.Transform;
        var hits = new List<Collider>();
        PhysicsWorld.Of(e).OverlapBox(t.TransformPoint(box.Center), box.Size * t.LossyScale * 0.5f - new Vector3(0.01f), t.Rotation, hits, ignore: t);
        return hits.Count > 0;
    }

    /// <summary>A world whose scene has already been loaded with virtual input installed.</summary>
    public static (TestWorld World, VirtualInput Input) World(Action<Engine> build, float dt = 1f / 60f)
    {
        var w = new TestWorld(dt);
        VirtualInput input = null!;
        w.LoadScene("drive", e =>
        {
            input = InputSystem.Of(e).UseVirtual();
            build(e);
        });
        return (w, input);
    }
}

/// <summary>A stand-in for the game's own drivers: holds a speed by throttle and a fixed steer.</summary>
internal sealed class CruiseDriver : Behaviour, IVehicleDriver
{
    public float TargetSpeed;
    public float Steer;

    public bool TryDrive(VehicleController vehicle, out VehicleInput input)
    {
        float throttle = Math.Clamp((TargetSpeed - vehicle.Speed) * 0.8f + 0.1f, -1f, 1f);
        input = new VehicleInput(throttle, Steer);
        return true;
    }
}
