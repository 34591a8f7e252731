using System.Numerics;

namespace FieldDay.Platform;

/// <summary>One live particle, in world space, as the window draws it: a camera-facing square of
/// <see cref="Size"/> metres at <see cref="Position"/> in <see cref="Color"/>.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Rgba Color;

    /// <summary>The system's start colour when this particle was emitted; changing the system's
    /// colour later does not touch it.</summary>
    public Rgba StartColor;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life01 => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>An effect made of many small particles (smoke, chaff, splashes, sparkles). It emits
/// while its object is active and it plays; particles live in world space, so smoke trails behind
/// a moving tractor. Particles sit in a fixed pool of <see cref="MaxParticles"/>: when it is full
/// new particles are dropped, never the old ones, and a steady effect allocates nothing.
/// Deactivating the object clears its particles; activating it plays again when
/// <see cref="PlayOnAwake"/> is set. Every system draws from its own seeded stream, so a run is
/// repeatable. The <see cref="ParticleWorld"/> simulates it after LateUpdate in scaled time.</summary>
public sealed class ParticleSystem : Behaviour, ICopyAware
{
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate = 20f;

    /// <summary>Particles emitted at once whenever the system starts playing.</summary>
    public int Burst;

    /// <summary>Seconds of emission after each Play; 0 emits until stopped.</summary>
    public float Duration;

    public float Lifetime = 1.5f;

    /// <summary>Each particle's lifetime varies by up to this fraction either way.</summary>
    public float LifetimeJitter = 0.2f;

    public float StartSpeed = 1.5f;
    public float SpeedJitter = 0.2f;

    /// <summary>Emission direction in the object's own frame; particles leave within <see cref="ConeAngle"/> of it.</summary>
    public Vector3 Direction = MathX.Up;

    /// <summary>Half-angle of the emission cone in degrees (0 = a straight jet, 180 = every way).</summary>
    public float ConeAngle = 20f;

    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float ShapeRadius;

    /// <summary>World acceleration in m/s² (negative Y to fall, positive to rise like hot smoke).</summary>
    public Vector3 Gravity;

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;

    public float StartSize = 0.3f;

    /// <summary>Size at the end of a particle's life; the size runs linearly from start to end.</summary>
    public float EndSize = 0.3f;

    /// <summary>Fade the alpha to 0 over each particle's life.</summary>
    public bool FadeOut = true;

    /// <summary>Scale on every particle's alpha, 0..1, on top of the start colour's own. An effect
    /// that must never hide what is behind it (exhaust over the vehicle) keeps this low, whatever
    /// colour a script gives it.</summary>
    public float Opacity = 1f;

    /// <summary>Draw hint for the window: add light (sparks) rather than cover (smoke).</summary>
    public bool Additive;

    public int MaxParticles = 256;
    public bool PlayOnAwake = true;

    /// <summary>0 takes a seed from the object's name.</summary>
    public int Seed;

    private Rgba _startColor = Rgba.White;
    private Particle[] _particles = [];
    private int _count;
    private bool _emitting;
    private float _elapsed;
    private float _accumulator;
    private Vector3 _lastOrigin;
    private RandomStream _rng;
    private bool _seeded;

    /// <summary>Colour of particles emitted from now on; particles already out keep theirs.</summary>
    public Rgba StartColor
    {
        get => _startColor;
        set => _startColor = value;
    }

    public bool IsEmitting => _emitting;

    /// <summary>Emitting, or particles still out.</summary>
    public bool IsAlive => _emitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public long TotalEmitted { get; private set; }

    /// <summary>Particles that could not be emitted because the pool was full.</summary>
    public long Dropped { get; private set; }

    public override void Awake() => EnsureSeed();

    public override void OnEnable()
    {
        ParticleWorld.Of(Engine).Add(this);
        if (PlayOnAwake) Play();
    }

    public override void OnDisable()
    {
        ParticleWorld.Of(Engine).Remove(this);
        _emitting = false;
        _count = 0;
    }

    /// <summary>Starts emitting (again), with the burst, from the object's position.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Limited(LogLevel.Warning, $"particles:inactive@{Name}", $"the particle system of '{Name}' cannot play while inactive");
            return;
        }
        EnsureSeed();
        EnsureCapacity();
        _emitting = true;
        _elapsed = 0f;
        _accumulator = 0f;
        _lastOrigin = Transform.Position;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; particles already out live their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, at the object's position.</summary>
    public void Emit(int count)
    {
        if (!IsLive || count <= 0) return;
        EnsureSeed();
        EnsureCapacity();
        var origin = Transform.Position;
        var dir = EmitDirection();
        for (int i = 0; i < count; i++) Spawn(origin, dir, 0f);
    }

    /// <summary>Ages, moves and restyles the particles, then emits this step's new ones. New
    /// particles are spread over the step, both in age and along the emitter's path, so a
    /// fast-moving exhaust leaves a stream rather than clumps.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        EnsureCapacity();
        var gravity = Gravity;
        float keep = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            Style(ref p);
            i++;
        }

        var origin = Transform.Position;
        if (_emitting)
        {
            float window = dt;
            if (Duration > 0f) window = MathF.Min(dt, MathF.Max(0f, Duration - _elapsed));
            _elapsed += dt;
            float rate = EmissionRate;
            if (window > 0f && rate > 0f && float.IsFinite(rate))
            {
                var dir = EmitDirection();
                float total = _accumulator + rate * window;
                int n = (int)total;
                for (int j = 1; j <= n; j++)
                {
                    float at = MathF.Min(window, (j - _accumulator) / rate); // when in this step it was due
                    Spawn(Vector3.Lerp(_lastOrigin, origin, at / dt), dir, dt - at);
                }
                _accumulator = total - n;
            }
            if (Duration > 0f && _elapsed >= Duration) _emitting = false;
        }
        _lastOrigin = origin;
    }

    private void Spawn(Vector3 origin, Vector3 dir, float age)
    {
        if (_count >= _particles.Length)
        {
            Dropped++;
            return;
        }
        float life = MathF.Max(0.01f, Lifetime * (1f + LifetimeJitter * _rng.NextSigned()));
        if (age >= life) return;
        float speed = StartSpeed * (1f + SpeedJitter * _rng.NextSigned());
        var velocity = ConeSample(dir) * speed;
        var position = origin;
        if (ShapeRadius > 0f) position += InSphere() * ShapeRadius;
        if (age > 0f)
        {
            velocity = (velocity + Gravity * age) * MathF.Max(0f, 1f - Drag * age);
            position += velocity * age;
        }
        ref var p = ref _particles[_count++];
        p.Position = position;
        p.Velocity = velocity;
        p.Age = age;
        p.Lifetime = life;
        p.StartColor = _startColor;
        Style(ref p);
        TotalEmitted++;
    }

    private void Style(ref Particle p)
    {
        float t = MathX.Clamp01(p.Age / p.Lifetime);
        p.Size = StartSize + (EndSize - StartSize) * t;
        float alpha = p.StartColor.A * Math.Clamp(Opacity, 0f, 1f) * (FadeOut ? 1f - t : 1f);
        p.Color = p.StartColor.WithAlpha((byte)MathF.Round(alpha));
    }

    private Vector3 EmitDirection()
    {
        var d = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : MathX.Up;
        return Vector3.Normalize(Transform.TransformDirection(d));
    }

    private Vector3 ConeSample(Vector3 dir)
    {
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathX.Deg2Rad);
        float cosT = 1f - _rng.NextFloat() * (1f - cosMax); // uniform over the cone's cap
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = _rng.NextFloat() * MathF.Tau;
        var a = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.99f ? MathX.Up : MathX.Right));
        var b = Vector3.Cross(dir, a);
        return dir * cosT + (a * MathF.Cos(phi) + b * MathF.Sin(phi)) * sinT;
    }

    private Vector3 InSphere()
    {
        float z = _rng.NextSigned();
        float phi = _rng.NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi)) * MathF.Cbrt(_rng.NextFloat());
    }

    private void EnsureSeed()
    {
        if (_seeded) return;
        _seeded = true;
        _rng = new RandomStream(Seed != 0 ? (ulong)(uint)Seed * 0x9E3779B97F4A7C15UL : RandomStream.SeedFrom(GameObjectOrNull?.Name ?? "particles"));
    }

    private void EnsureCapacity()
    {
        int cap = Math.Max(0, MaxParticles);
        if (_particles.Length == cap) return;
        var bigger = new Particle[cap];
        _count = Math.Min(_count, cap);
        Array.Copy(_particles, bigger, _count);
        _particles = bigger;
    }

    void ICopyAware.OnCopied(Component original)
    {
        // A copy needs its own pool; the field copy would share the template's.
        _particles = [];
        _count = 0;
        _emitting = false;
        _seeded = false;
        TotalEmitted = 0;
        Dropped = 0;
    }
}

/// <summary>Every playing particle system of the scene: simulates them once per frame after
/// LateUpdate with scaled time, and is what the window walks to draw them (each system's
/// <see cref="ParticleSystem.Particles"/>).</summary>
public sealed class ParticleWorld : IEngineSystem
{
    private readonly Engine _engine;
    private readonly List<ParticleSystem> _systems = new();

    private ParticleWorld(Engine engine) => _engine = engine;

    public static ParticleWorld Of(Engine engine)
    {
        var w = engine.GetService<ParticleWorld>();
        if (w != null) return w;
        w = new ParticleWorld(engine);
        engine.SetService(w);
        engine.AddSystem(w);
        return w;
    }

    /// <summary>Active systems, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    public int ParticleCount
    {
        get { int n = 0; foreach (var s in _systems) n += s.ParticleCount; return n; }
    }

    /// <summary>Advances every system by <paramref name="dt"/> scaled seconds.</summary>
    public void Simulate(float dt)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            try { s.Simulate(dt); }
            catch (Exception e)
            {
                _engine.Log.Limited(LogLevel.Error, $"particles@{s.Name}:{e.GetType().Name}", $"particles of '{s.Name}' failed: {e.GetType().Name}: {e.Message}", e);
            }
        }
    }

    internal void Add(ParticleSystem s)
    {
        if (!_systems.Contains(s)) _systems.Add(s);
    }

    internal void Remove(ParticleSystem s) => _systems.Remove(s);

    void IEngineSystem.OnLateUpdate() => Simulate(_engine.Time.FrameDeltaTime);

    void IEngineSystem.OnSceneUnloaded() => _systems.Clear();
}
