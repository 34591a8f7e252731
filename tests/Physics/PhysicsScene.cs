using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Tests.Physics;

/// <summary>Builders for small physics scenes and a recorder of physics callbacks.</summary>
internal static class PhysicsScene
{
    public static BoxCollider Box(Engine e, string name, Vector3 position, Vector3 size, bool trigger = false, Transform? parent = null)
    {
        var go = e.CreateObject(name, parent);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static Rigidbody Body(Engine e, string name, Vector3 position, Vector3 size, bool kinematic = false, bool trigger = false)
    {
        var box = Box(e, name, position, size, trigger);
        var rb = box.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        return rb;
    }

    public static EventLog Log(GameObject go) => go.AddComponent<EventLog>();

    public static Vector3 Bottom(Rigidbody rb) => rb.Position - new Vector3(0, rb.GetComponent<BoxCollider>()!.Size.Y / 2, 0);
}

/// <summary>One physics callback as a behaviour saw it.</summary>
internal readonly record struct PhysicsEvent(string Kind, string Other, long Step)
{
    public override string ToString() => $"{Kind}({Other})@{Step}";
}

/// <summary>Notes every trigger and collision callback with the physics step it arrived in.</summary>
internal sealed class EventLog : Behaviour
{
    public readonly List<PhysicsEvent> Events = new();
    public readonly List<Collision> Collisions = new();

    private long StepNow => PhysicsWorld.Of(Engine).StepCount;

    public override void OnTriggerEnter(Collider other) => Events.Add(new("Enter", other.Name, StepNow));
    public override void OnTriggerStay(Collider other) => Events.Add(new("Stay", other.Name, StepNow));
    public override void OnTriggerExit(Collider other) => Events.Add(new("Exit", other.Name, StepNow));

    public override void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        Events.Add(new("Collision", collision.GameObject.Name, StepNow));
    }

    /// <summary>The events expected of one overlap: enter at <paramref name="enter"/>, a stay every
    /// step after it, and (when <paramref name="exit"/> is given) the exit.</summary>
    public static List<PhysicsEvent> Overlap(string other, long enter, long lastStay, long? exit)
    {
        var list = new List<PhysicsEvent> { new("Enter", other, enter) };
        for (long s = enter + 1; s <= lastStay; s++) list.Add(new("Stay", other, s));
        if (exit is { } x) list.Add(new("Exit", other, x));
        return list;
    }
}

/// <summary>Sets a body's horizontal velocity every physics step, the way a drive controller does.</summary>
internal sealed class Driver : Behaviour
{
    public Vector3 Target;
    public Rigidbody Body = null!;

    public override void FixedUpdate()
    {
        var v = Body.Velocity;
        Body.Velocity = new Vector3(Target.X, v.Y, Target.Z);
    }
}
