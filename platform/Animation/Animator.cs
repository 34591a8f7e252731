using System.Numerics;

namespace FieldDay.Platform;

/// <summary>An animation controller without state machines: scripts set bool and float
/// parameters, and the pose layers the model's builder registered read them every frame (in
/// LateUpdate, scaled time) to move the model's limbs. Parameters spring into being when first
/// set; reading one never set gives false or 0, so a script may talk to a model that ignores a
/// parameter. Disabling the component freezes the model in its current pose; parameters can still
/// be set and take effect when it is enabled again. Limbs driven by layers are owned by the
/// animator: every frame they are posed from rest plus their layers.</summary>
public sealed class Animator : Behaviour, ICopyAware
{
    private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private List<IPoseDriver> _drivers = new();
    private List<Slot> _slots = new();
    private int[] _slotOf = [];
    private bool _slotsDirty = true;

    private sealed class Slot
    {
        public Transform Target = null!;
        public Vector3 RestPosition;
        public Quaternion RestRotation;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    /// <summary>Playback-rate factor for every layer.</summary>
    public float Speed = 1f;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value) => _floats[name] = float.IsFinite(value) ? value : 0f;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasBool(string name) => _bools.ContainsKey(name);

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public IReadOnlyList<IPoseDriver> Drivers => _drivers;

    /// <summary>Adds a pose layer; layers on the same limb apply in the order they were added.</summary>
    public T AddPose<T>(T driver) where T : IPoseDriver
    {
        ArgumentNullException.ThrowIfNull(driver);
        _drivers.Add(driver);
        _slotsDirty = true;
        return driver;
    }

    public DelegatePose AddPose(Action<Animator, float> evaluate) => AddPose(new DelegatePose(evaluate));

    public bool RemovePose(IPoseDriver driver)
    {
        bool removed = _drivers.Remove(driver);
        if (removed) _slotsDirty = true;
        return removed;
    }

    public override void LateUpdate() => Evaluate(Time.DeltaTime * (float.IsFinite(Speed) ? MathF.Max(0, Speed) : 1f));

    /// <summary>Runs every layer once by <paramref name="dt"/>; the engine calls it each frame.</summary>
    public void Evaluate(float dt)
    {
        if (_drivers.Count == 0) return;
        if (_slotsDirty) BuildSlots();
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            s.Position = s.RestPosition;
            s.Rotation = s.RestRotation;
        }
        for (int i = 0; i < _drivers.Count; i++)
        {
            if (_drivers[i] is not ProceduralPose p) continue;
            int slot = _slotOf[i];
            if (slot < 0) continue;
            try
            {
                p.Sample(this, dt, out var r, out var t);
                var s = _slots[slot];
                s.Rotation *= r;
                s.Position += t;
            }
            catch (Exception e) { Fault(p, e); }
        }
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (!s.Target.GameObject.IsLive) continue;
            // Only real changes are written, so a model at rest does not look moved to caches.
            if (s.Target.LocalRotation != s.Rotation) s.Target.LocalRotation = s.Rotation;
            if (s.Target.LocalPosition != s.Position) s.Target.LocalPosition = s.Position;
        }
        for (int i = 0; i < _drivers.Count; i++)
        {
            if (_drivers[i] is ProceduralPose) continue;
            try { _drivers[i].Evaluate(this, dt); }
            catch (Exception e) { Fault(_drivers[i], e); }
        }
    }

    private void BuildSlots()
    {
        _slots.Clear();
        if (_slotOf.Length < _drivers.Count) _slotOf = new int[_drivers.Count];
        bool allBound = true;
        for (int i = 0; i < _drivers.Count; i++)
        {
            _slotOf[i] = -1;
            if (_drivers[i] is not ProceduralPose p) continue;
            if (!p.Bind(Transform))
            {
                allBound = false;
                continue;
            }
            int found = _slots.FindIndex(s => s.Target == p.Target);
            if (found < 0)
            {
                found = _slots.Count;
                _slots.Add(new Slot { Target = p.Target!, RestPosition = p.RestPosition, RestRotation = p.RestRotation });
            }
            _slotOf[i] = found;
        }
        // A layer whose limb is not there yet is looked for again next frame.
        _slotsDirty = !allBound;
    }

    private void Fault(IPoseDriver d, Exception e)
        => Log.Limited(LogLevel.Error, $"animator:{d.GetType().Name}@{Name}:{e.GetType().Name}",
            $"pose {d.GetType().Name} on '{Name}' failed: {e.GetType().Name}: {e.Message}", e);

    void ICopyAware.OnCopied(Component original)
    {
        var from = (Animator)original;
        _bools = new Dictionary<string, bool>(from._bools, StringComparer.Ordinal);
        _floats = new Dictionary<string, float>(from._floats, StringComparer.Ordinal);
        _drivers = new List<IPoseDriver>(from._drivers.Count);
        foreach (var d in from._drivers)
        {
            if (d is ProceduralPose p) _drivers.Add(p.CopyFor(from.Transform));
            else from.Engine.Log.Warning($"a copy of '{from.Name}' leaves out its {d.GetType().Name}: only procedural pose layers can be copied");
        }
        _slots = new List<Slot>();
        _slotOf = [];
        _slotsDirty = true;
    }
}
