using System.Reflection;

namespace FieldDay.Platform;

/// <summary>A script or engine component with an enabled flag and the lifecycle callbacks.
/// The engine calls Awake once its object is active, OnEnable / OnDisable whenever it starts or
/// stops being active-and-enabled, Start once before its first Update, FixedUpdate every physics
/// step, Update and LateUpdate every frame, and OnDestroy.</summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool Running;
    internal bool StartQueued;
    internal bool Registered;
    internal List<Routine>? OwnRoutines;

    /// <summary>Whether the behaviour wants to run; it runs while this is set and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Destroyed || GameObjectOrNull == null) return;
            if (value && GameObject.ActiveInHierarchy && Awoken) Engine.SetRunning(this, true);
            else if (!value && Running) Engine.SetRunning(this, false);
        }
    }

    public bool IsActiveAndEnabled => Running;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDestroy() { }

    // Shortcuts to the engine's services, so scripts read naturally.
    protected TimeState Time => Engine.Time;
    protected Log Log => Engine.Log;

    /// <summary>Starts a timed routine owned by this behaviour. Its first step runs at once; it
    /// is dropped when this object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator<Wait?> steps) => Engine.StartRoutine(this, steps);

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Kill();
    }

    public void StopAllRoutines()
    {
        if (OwnRoutines == null) return;
        foreach (var r in OwnRoutines) r.Kill();
        OwnRoutines.Clear();
    }

    /// <summary>Calls the named parameterless method of this script after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delaySeconds) => Engine.Invoke(this, methodName, delaySeconds);

    public void CancelInvoke(string? methodName = null) => Engine.CancelInvoke(this, methodName);

    public bool IsInvoking(string methodName) => Engine.IsInvoking(this, methodName);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        Awoken = Started = Running = StartQueued = Registered = false;
        OwnRoutines = null;
    }

    internal override void HierarchyActivated()
    {
        if (Destroyed) return;
        if (!Awoken)
        {
            if (Engine.AwakeDeferred) return; // the batch in progress awakens it when it ends
            Engine.RunAwake(this);
        }
        if (_enabled && !Running && GameObject.ActiveInHierarchy) Engine.SetRunning(this, true);
    }

    internal override void HierarchyDeactivated()
    {
        if (Running) Engine.SetRunning(this, false);
        StopAllRoutines();
    }

    // Which callbacks a concrete type overrides, so the engine only walks the behaviours that
    // have per-frame work (thousands of renderers and colliders cost nothing per frame).
    [Flags]
    internal enum Callbacks { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4 }

    private static readonly Dictionary<Type, Callbacks> OverrideCache = new();

    internal static Callbacks OverridesOf(Type t)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(t, out var c)) return c;
            c = Callbacks.None;
            if (Overrides(t, nameof(Update))) c |= Callbacks.Update;
            if (Overrides(t, nameof(FixedUpdate))) c |= Callbacks.FixedUpdate;
            if (Overrides(t, nameof(LateUpdate))) c |= Callbacks.LateUpdate;
            OverrideCache[t] = c;
            return c;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
