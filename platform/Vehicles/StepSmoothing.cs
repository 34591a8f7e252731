namespace FieldDay.Platform;

/// <summary>Hides the 50 Hz physics step from a 60 or 144 Hz screen. Vehicles move only in
/// physics steps, so a frame sees them advance by zero, one or two steps; drawn as is, the
/// vehicle and a camera that follows it judder. After every step this records each vehicle's
/// pose; after the frame's LateUpdate it puts each vehicle at the pose blended between its last
/// two steps by how far the frame time has run into the next step, and only then places the
/// chase cameras, which therefore follow the blended pose. At the start of the next frame the
/// vehicles go back to their true physics pose before any script or physics step sees them, so
/// only the drawing sees the blend.</summary>
internal sealed class StepSmoothing : IEngineSystem
{
    private readonly Engine _engine;
    private readonly List<VehicleController> _vehicles = new();
    private readonly List<ChaseCamera> _cameras = new();
    private readonly List<TowLink> _links = new();
    // Simulated time the engine threw away after a stall (it drops what it cannot catch up on);
    // without it the blend factor would stay pinned once the two clocks part.
    private double _dropped;

    private StepSmoothing(Engine engine) => _engine = engine;

    public static StepSmoothing Of(Engine engine)
    {
        var s = engine.GetService<StepSmoothing>();
        if (s != null) return s;
        // Physics must come first in the system order, so OnFixedStep here runs after the step.
        PhysicsWorld.Of(engine);
        s = new StepSmoothing(engine);
        engine.SetService(s);
        engine.AddSystem(s);
        return s;
    }

    /// <summary>How far, 0..1, the frame's time has run past the last physics step, in steps.</summary>
    public float Blend
    {
        get
        {
            double a = _engine.Time.Now - _engine.Time.FixedNow - _dropped;
            return Math.Clamp((float)(a / TimeState.FixedStep), 0f, 1f);
        }
    }

    public void Add(VehicleController v) { if (!_vehicles.Contains(v)) _vehicles.Add(v); }
    public void Remove(VehicleController v) => _vehicles.Remove(v);
    public void Add(ChaseCamera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    public void Remove(ChaseCamera c) => _cameras.Remove(c);
    public void Add(TowLink l) { if (!_links.Contains(l)) _links.Add(l); }
    public void Remove(TowLink l) => _links.Remove(l);

    void IEngineSystem.OnFrameStart()
    {
        for (int i = 0; i < _vehicles.Count; i++) _vehicles[i].RestorePhysicsPose();
    }

    void IEngineSystem.OnFixedStep(float dt)
    {
        for (int i = 0; i < _vehicles.Count; i++) _vehicles[i].CaptureStep();
    }

    void IEngineSystem.OnLateUpdate()
    {
        TrackDroppedTime();
        float blend = Blend;
        for (int i = 0; i < _vehicles.Count; i++)
        {
            var v = _vehicles[i];
            try { v.ApplyRenderPose(blend); }
            catch (Exception e) { _engine.Fault(v, "smoothing", e); }
        }
        for (int i = 0; i < _links.Count; i++)
        {
            var l = _links[i];
            try { l.RaiseDrawn(); }
            catch (Exception e) { _engine.Fault(l, "rope", e); }
        }
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            try { c.Follow(); }
            catch (Exception e) { _engine.Fault(c, "follow", e); }
        }
    }

    void IEngineSystem.OnSceneUnloaded()
    {
        _vehicles.Clear();
        _cameras.Clear();
        _links.Clear();
    }

    private void TrackDroppedTime()
    {
        // After the frame's steps the engine holds less than one step of time; more means it
        // dropped some, less than none means an earlier correction took too much.
        double a = _engine.Time.Now - _engine.Time.FixedNow - _dropped;
        if (a > TimeState.FixedStep + 1e-6 || a < -1e-6) _dropped += a;
    }
}
