namespace FieldDay.Platform;

/// <summary>A piece of the engine that needs a slot in the frame: input sampling at the start,
/// physics in the fixed steps, post-update work (animation, particles, cameras) late.</summary>
public interface IEngineSystem
{
    /// <summary>
    /// The hooks have empty default bodies, so a system implements just the slots it needs.
    /// </summary>
    void OnFrameStart() { }
    void OnFixedStep(float dt) { }
    void OnLateUpdate() { }
    /// <summary>
    /// Runs after the old scene's objects are destroyed and before the new scene is built.
    /// </summary>
    void OnSceneUnloaded() { }
    /// <summary>
    /// Also reached when an object is destroyed while active, after its components are torn down
    /// but before it is marked destroyed.
    /// </summary>
    void OnObjectDeactivated(GameObject go) { }
}

/// <summary>The headless engine: owns the scene objects, the clock, the scene list and the
/// services, and runs one frame per <see cref="Tick"/> in a fixed order:
/// scene load, input, Start, fixed steps, Update, routines and delayed calls, LateUpdate, destroys.</summary>
public sealed partial class Engine
{
    /// <summary>Upper bound of physics steps in one frame, so a slow frame cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _fixedUpdaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startBuffer = new();
    private readonly List<Behaviour> _batchBehaviours = new();
    private readonly List<IEngineSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private int _batchDepth;
    private double _fixedAccumulator;
    private int _sceneGeneration;

    public Engine(Log? log = null, IPreferences? prefs = null)
    {
        Log = log ?? new Log();
        Prefs = prefs ?? new MemoryPreferences();
        Scenes = new SceneManager(this);
    }

    public Log Log { get; }
    public TimeState Time { get; } = new();
    public SceneManager Scenes { get; }
    public IPreferences Prefs { get; set; }

    /// <summary>Set when the game asks to quit; the host loop ends after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    // ---------------------------------------------------------------- services and systems

    public void AddSystem(IEngineSystem system) => _systems.Add(system);

    public void RemoveSystem(IEngineSystem system) => _systems.Remove(system);

    /// <summary>Registers a service (audio, input, vehicle physics ...) that scripts look up by type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>
    /// The lookup is by the exact type given at registration: a service set under an interface is
    /// not found by asking for its concrete class.
    /// </summary>
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Service<T>() where T : class
        => GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is registered with the engine");

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Tick(float dt)
    {
        // A NaN, infinite or negative dt counts as zero, because one such value added to the
        // running clocks would spoil them for good or turn them back.
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        dt = MathF.Min(dt, Time.MaximumDeltaTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = dt;
        // With Scale at 0, Now stands still and no fixed time gathers, so scaled waits, delayed
        // calls and delayed destroys hold, while Update and unscaled waits carry on.
        Time.FrameDeltaTime = dt * Time.Scale;
        Time.UnscaledNow += dt;
        Time.Now += Time.FrameDeltaTime;

        // 1. a scene load asked for during the previous frame
        if (Scenes.PendingIndex != null) ApplySceneLoad();

        // 2. input and other frame-start systems
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 0);

        // 3. Start for behaviours that became live since the last frame
        RunStarts();

        // 4. fixed steps
        _fixedAccumulator += Time.FrameDeltaTime;
        int steps = 0;
        // The small tolerance lets a step run when rounding leaves the sum a hair short of a full
        // step; without it that step would slip to the next frame.
        while (_fixedAccumulator >= TimeState.FixedStep - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= TimeState.FixedStep;
            steps++;
            Time.InFixedStep = true;
            try
            {
                // Scripts go before systems, so forces or inputs set in FixedUpdate are seen by
                // the systems in the same step. FixedNow moves on after both, so they read the
                // time at which the step begins.
                RunCallbacks(_fixedUpdaters, Behaviour.Callbacks.FixedUpdate);
                for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 1);
            }
            finally { Time.InFixedStep = false; }
            Time.FixedNow += TimeState.FixedStep;
        }
        // Example: with 10.5 steps' worth of time, eight run and the 2.5 left over are dropped.
        // With 8.5, the half step is kept for the next frame, since it is not more than one step.
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > TimeState.FixedStep)
            _fixedAccumulator = 0; // drop what could not be simulated rather than spiral

        // 5. Update
        RunCallbacks(_updaters, Behaviour.Callbacks.Update);

        // 6. routines whose wait has elapsed, then delayed calls
        RunRoutines();
        // Comes after RunRoutines, so a call that falls due in the same frame as a routine's wait
        // runs second.
        RunInvokes();

        // 7. LateUpdate, then late systems (animation, particles, cameras)
        RunCallbacks(_lateUpdaters, Behaviour.Callbacks.LateUpdate);
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 2);

        // 8. destroy requests that are due
        RunDestroys();
        // Compacting waits until the callback loops are over, because RunCallbacks walks these
        // lists by index and a removal would shift the entries.
        if (_listsDirty) Compact();

        // Prefs can be replaced at run time, so its type is tested each frame. The unscaled clock
        // keeps the store ticking while the game's time scale is 0.
        if (Prefs is IAutoSave auto) auto.Tick(Time.UnscaledNow);
    }

    /// <summary>
    /// Phase 0 is the frame start, 1 a fixed step, and other values the late update.
    /// </summary>
    private void SafeSystem(IEngineSystem s, int phase)
    {
        try
        {
            switch (phase)
            {
                case 0: s.OnFrameStart(); break;
                case 1: s.OnFixedStep(TimeState.FixedStep); break;
                default: s.OnLateUpdate(); break;
            }
        }
        catch (Exception e)
        {
            // The key leaves out the exception's message, so a failure repeated each frame keeps
            // the same key even if its text varies.
            Log.Limited(LogLevel.Error, $"system:{s.GetType().Name}:{phase}:{e.GetType().Name}",
                $"{s.GetType().Name} failed: {e.GetType().Name}: {e.Message}", e);
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        (_pendingStart, _startBuffer) = (_startBuffer, _pendingStart);
        for (int i = 0; i < _startBuffer.Count; i++)
        {
            var b = _startBuffer[i];
            // Cleared before the checks below, so a behaviour skipped because it was switched off
            // again can be queued by SetRunning when it next starts running.
            b.StartQueued = false;
            if (b.Destroyed || b.Started || !b.Running) continue;
            b.Started = true;
            try { b.Start(); }
            catch (Exception e) { Fault(b, nameof(Behaviour.Start), e); }
        }
        _startBuffer.Clear();
    }

    private void RunCallbacks(List<Behaviour> list, Behaviour.Callbacks which)
    {
        // The count is taken once, so behaviours added by a callback wait for a later pass. They
        // also need Started, which RunStarts sets once per frame, so a script enabled during
        // Update gets its first Update in the next frame.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.Running || !b.Started) continue;
            try
            {
                switch (which)
                {
                    case Behaviour.Callbacks.Update: b.Update(); break;
                    case Behaviour.Callbacks.FixedUpdate: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { Fault(b, which.ToString(), e); }
        }
    }

    /// <summary>Logs a contained fault of a script: that handler or step ends, play goes on.</summary>
    internal void Fault(Behaviour b, string callback, Exception e)
    {
        var type = b.GetType().Name;
        var name = b.Name;
        Log.Limited(LogLevel.Error, $"{type}.{callback}@{name}:{e.GetType().Name}",
            $"{type}.{callback} on '{name}' failed: {e.GetType().Name}: {e.Message}", e);
    }

    // ---------------------------------------------------------------- lifecycle

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        var cb = Behaviour.OverridesOf(b.GetType());
        if ((cb & Behaviour.Callbacks.Update) != 0) _updaters.Add(b);
        if ((cb & Behaviour.Callbacks.FixedUpdate) != 0) _fixedUpdaters.Add(b);
        if ((cb & Behaviour.Callbacks.LateUpdate) != 0) _lateUpdaters.Add(b);
        b.Registered = true;
        // EndBatch awakens it later. Being in the per-frame lists already does no harm, as it is
        // not running yet.
        if (_batchDepth > 0) { _batchBehaviours.Add(b); return; }
        if (!b.GameObject.ActiveInHierarchy) return;
        RunAwake(b);
        // The state is read again because Awake may have disabled the behaviour, deactivated its
        // object or destroyed it.
        if (b.Enabled && !b.Running && b.GameObject.ActiveInHierarchy && !b.Destroyed) SetRunning(b, true);
    }

    internal bool AwakeDeferred => _batchDepth > 0;

    /// <summary>Holds back Awake / OnEnable of everything created until the batch is disposed, so
    /// a builder can fill a script's fields before its creation handler reads them.</summary>
    public IDisposable Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(Engine engine) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            // Set before ending the batch, so a second Dispose cannot lower the depth twice and
            // release an outer batch early.
            _done = true;
            engine.EndBatch();
        }
    }

    private void EndBatch()
    {
        // Just the outermost batch awakens anything. By then the depth is zero, so a component
        // added by a handler awakens at once. A batch opened and closed inside a handler walks
        // this same list from the start and clears it, which also ends the outer loop; the Awoken
        // and Running checks keep callbacks from repeating.
        if (--_batchDepth > 0) return;
        // Awaken in creation order; a handler may create more, which the loop picks up.
        for (int i = 0; i < _batchBehaviours.Count; i++)
        {
            var b = _batchBehaviours[i];
            // Behaviours on inactive objects are passed over here and get their Awake from
            // HierarchyActivated once the object is activated.
            if (b.Destroyed || b.GameObjectOrNull is not { } go || go.Destroyed || !go.ActiveInHierarchy) continue;
            if (!b.Awoken) RunAwake(b);
            if (b.Enabled && !b.Running && go.ActiveInHierarchy && !b.Destroyed) SetRunning(b, true);
        }
        _batchBehaviours.Clear();
    }

    internal void RunAwake(Behaviour b)
    {
        if (b.Awoken) return;
        // Set before the call, so a handler that leads back here does not run Awake twice, and an
        // Awake that throws is not tried again.
        b.Awoken = true;
        try { b.Awake(); }
        catch (Exception e) { Fault(b, nameof(Behaviour.Awake), e); }
    }

    internal void SetRunning(Behaviour b, bool on)
    {
        if (b.Running == on) return;
        // Changed before the handler runs, so a handler that toggles Enabled acts on the new
        // state. Callers must have checked that the object is active and the behaviour enabled, as
        // this method does not.
        b.Running = on;
        if (on)
        {
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                _pendingStart.Add(b);
            }
            try { b.OnEnable(); }
            catch (Exception e) { Fault(b, nameof(Behaviour.OnEnable), e); }
        }
        else
        {
            try { b.OnDisable(); }
            catch (Exception e) { Fault(b, nameof(Behaviour.OnDisable), e); }
        }
    }

    internal void OnObjectActivated(GameObject go) { }

    internal void OnObjectDeactivated(GameObject go)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].OnObjectDeactivated(go); }
            catch (Exception e) { Log.Error($"{_systems[i].GetType().Name} failed on deactivating '{go.Name}': {e.Message}", e); }
        }
    }

    /// <summary>
    /// The order matters: OnDisable comes before OnDestroy, and Destroyed is set last, so both
    /// handlers still see a live component. OnDestroy is skipped for a behaviour that never awoke.
    /// </summary>
    private void TearDown(Behaviour b)
    {
        if (b.Destroyed) return;
        if (b.Running) SetRunning(b, false);
        b.StopAllRoutines();
        CancelInvoke(b, null);
        if (b.Awoken)
        {
            try { b.OnDestroy(); }
            catch (Exception e) { Fault(b, nameof(Behaviour.OnDestroy), e); }
        }
        b.DestroyNow();
    }

    // ---------------------------------------------------------------- scenes

    private void ApplySceneLoad()
    {
        // Tear the old scene down completely before the new one is built.
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var go = _objects[i];
            // Roots are enough, because DestroyImmediate takes the children with it.
            if (!go.Destroyed && go.Transform.Parent == null) DestroyImmediate(go);
        }
        // The queues are emptied after the teardown, so work that the old scene's OnDisable and
        // OnDestroy handlers queued is dropped with the rest and cannot fire in the new scene.
        foreach (var r in _routines) r.Kill();
        _routines.Clear();
        _invokes.Clear();
        _destroyQueue.Clear();
        _pendingComponentDestroys.Clear();
        _pendingStart.Clear();
        Compact();
        _byTag.Clear();
        foreach (var s in _systems)
        {
            try { s.OnSceneUnloaded(); }
            catch (Exception e) { Log.Error($"{s.GetType().Name} failed on scene unload: {e.Message}", e); }
        }
        _sceneGeneration++;
        _fixedAccumulator = 0;

        var def = Scenes.TakePending(out _);
        // Scripts awaken once the whole scene is built. If Build throws, the objects made so far
        // are kept and still awaken when the batch closes. RunStarts follows in the same Tick, so
        // their Start runs in the loading frame.
        using (Batch())
        {
            try { def.Build(this); }
            catch (Exception e) { Log.Error($"building scene '{def.Name}' failed part way: {e.GetType().Name}: {e.Message}", e); }
        }
    }
}

/// <summary>A preferences store that saves pending writes on its own; the engine ticks it each frame.</summary>
public interface IAutoSave
{
    /// <summary>
    /// Receives the running unscaled clock, not the time since the last call, so an implementation
    /// must keep its own last time to measure an interval.
    /// </summary>
    void Tick(double unscaledSeconds);
}
