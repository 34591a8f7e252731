using System.Reflection;

namespace FieldDay.Platform;

// The trigger and collision callbacks. They are delivered to every running behaviour on both
// objects of a pair (and on the object of a collider's body), after the physics step has moved
// everything, so a handler sees the world in its settled state.
public abstract partial class Behaviour
{
    /// <summary>Another collider started overlapping one of this object's trigger colliders, or
    /// this object's collider started overlapping another's trigger.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Every physics step after the enter while the overlap lasts.</summary>
    public virtual void OnTriggerStay(Collider other) { }

    /// <summary>The overlap ended: the shapes moved apart, or one side was disabled, deactivated or destroyed.</summary>
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>A solid contact began that involves at least one dynamic body.</summary>
    public virtual void OnCollisionEnter(Collision collision) { }

    [Flags]
    internal enum PhysicsCallbacks : byte
    {
        None = 0, Known = 1, TriggerEnter = 2, TriggerStay = 4, TriggerExit = 8, CollisionEnter = 16,
    }

    private PhysicsCallbacks _physicsCallbacks;

    /// <summary>Which physics callbacks this behaviour's type overrides, so thousands of colliders
    /// and renderers on field pieces cost no virtual calls per event.</summary>
    internal PhysicsCallbacks PhysicsCallbackMask
    {
        get
        {
            if (_physicsCallbacks == PhysicsCallbacks.None) _physicsCallbacks = PhysicsOverridesOf(GetType());
            return _physicsCallbacks;
        }
    }

    private static readonly Dictionary<Type, PhysicsCallbacks> PhysicsOverrideCache = new();

    private static PhysicsCallbacks PhysicsOverridesOf(Type t)
    {
        lock (PhysicsOverrideCache)
        {
            if (PhysicsOverrideCache.TryGetValue(t, out var c)) return c;
            c = PhysicsCallbacks.Known;
            if (OverridesPhysics(t, nameof(OnTriggerEnter), typeof(Collider))) c |= PhysicsCallbacks.TriggerEnter;
            if (OverridesPhysics(t, nameof(OnTriggerStay), typeof(Collider))) c |= PhysicsCallbacks.TriggerStay;
            if (OverridesPhysics(t, nameof(OnTriggerExit), typeof(Collider))) c |= PhysicsCallbacks.TriggerExit;
            if (OverridesPhysics(t, nameof(OnCollisionEnter), typeof(Collision))) c |= PhysicsCallbacks.CollisionEnter;
            PhysicsOverrideCache[t] = c;
            return c;
        }
    }

    private static bool OverridesPhysics(Type t, string name, Type arg)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, new[] { arg });
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
