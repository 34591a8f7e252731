/*
 * Builds a small on-foot world for tests: a kinematic walker, its camera, the controller that
 * switches between walking and driving, and whatever vehicles a test adds. Build creates the
 * objects and wires them together while the scene loads; the test then steps the world and reads
 * the fields. The extra callback is the place to call AddVehicle or put up obstacles.
 * WalkerOverlapsSomething asks the physics world whether the walker stands inside something solid.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Support;
using FieldDay.Tests.Vehicles;

namespace FieldDay.Tests.OnFoot;

/// <summary>A walker, its camera, the on-foot manager and enterable vehicles, built in code.</summary>
internal sealed class FootScene
{
    public TestWorld World = null!;
    public VirtualInput Input = null!;
    public Engine Engine => World.Engine;
    public Walker Walker = null!;
    public FootCamera FootCamera = null!;
    public OnFootController Manager = null!;
    public GameObject Controls = null!;
    public readonly List<Enterable> Vehicles = new();

    public static FootScene Build(Vector3 walkerAt, float walkerYaw, Action<Engine, FootScene>? extra = null, float dt = 1f / 60f)
    {
        var s = new FootScene();
        s.World = new TestWorld(dt);
        s.World.LoadScene("foot", e =>
        {
            s.Input = InputSystem.Of(e).UseVirtual();
            s.Walker = MakeWalker(e, walkerAt, walkerYaw);
            var cam = e.CreateObject("walker camera");
            cam.AddComponent<Camera>();
            s.FootCamera = cam.AddComponent<FootCamera>();
            s.FootCamera.Target = s.Walker.Transform;
            s.Walker.CameraTransform = cam.Transform;
            s.Controls = e.CreateObject("controls canvas");
            var manager = e.CreateObject("on foot");
            s.Manager = manager.AddComponent<OnFootController>();
            s.Manager.Walker = s.Walker.GameObject;
            s.Manager.WalkerCamera = cam;
            s.Manager.ControlsCanvas = s.Controls;
            // Runs last but still during the load, so the callback can rely on Input, Walker,
            // Controls and Manager being set.
            extra?.Invoke(e, s);
        });
        return s;
    }

    public static Walker MakeWalker(Engine e, Vector3 at, float yaw)
    {
        var go = e.CreateObject("walker");
        go.Transform.SetPositionAndRotation(at, MathX.Euler(0, yaw, 0));
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 1.8f, 0.6f);
        box.Center = new Vector3(0, 0.9f, 0);
        return go.AddComponent<Walker>();
    }

    /// <summary>A tractor-sized vehicle at <paramref name="at"/> facing <paramref name="yaw"/>, with its chase camera off.</summary>
    public Enterable AddVehicle(Engine e, Vector3 at, float yaw = 0f, string name = "tractor")
    {
        var v = VehicleScene.Vehicle(e, name, at, yaw);
        var enterable = v.GameObject.AddComponent<Enterable>();
        var cam = e.CreateObject(name + " camera");
        cam.AddComponent<Camera>().Priority = 1;
        cam.AddComponent<ChaseCamera>().Target = v.Transform;
        // Off until the vehicle is driven, or it would compete with the walker's camera from the
        // first frame.
        cam.SetActive(false);
        enterable.CameraObject = cam;
        Vehicles.Add(enterable);
        return enterable;
    }

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Whether the walker's solid box overlaps any solid collider.</summary>
    public bool WalkerOverlapsSomething()
    {
        var t = Walker.Transform;
        var hits = new List<Collider>();
        // The probe is a little smaller than the walker's box: 0.29 m to each side instead of 0.3
        // m, and from 0.04 m (0.92 - 0.88) up to 1.8 m. Touching a wall or standing on the ground
        // therefore does not count as overlap.
        PhysicsWorld.Of(Engine).OverlapBox(t.Position + new Vector3(0, 0.92f, 0), new Vector3(0.29f, 0.88f, 0.29f), t.Rotation, hits, ignore: t);
        return hits.Count > 0;
    }
}
