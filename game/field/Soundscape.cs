using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>
/// The farm around the work: a wind bed, birdsong now and then, and a voice for every goat and
/// cow the scene built (found once the scene is up, so no builder needs to know about sound).
/// It also knows where the roads are, so footsteps can tell asphalt from grass.
/// </summary>
public sealed class Soundscape : Behaviour
{
    public static Soundscape? ins;

    public AudioSource? Wind;
    public AudioSource? Birds;

    /// <summary>Seconds between bird phrases, at random within this range.</summary>
    public float BirdGapMin = 3f, BirdGapMax = 9f;

    private readonly List<(float MinX, float MaxX, float MinZ, float MaxZ)> _roads = new();
    private Random _rng = new(17);
    private float _nextBird = 2f;
    private int _bird;
    // Looked up once: each look-up by arguments builds a key string.
    private AudioClip[] _birds = [];

    /// <summary>Animals that were given a voice (for tests and the log).</summary>
    public int Animals { get; private set; }

    public override void Awake() => ins = this;

    public override void Start()
    {
        _rng = new Random(17);
        _birds = Variants(Sounds.BirdChirp);
        var objects = Engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsLive) continue;
            var name = go.Name;
            if (name.StartsWith("Goat_", StringComparison.Ordinal) || name == "Cow")
            {
                if (go.GetComponent<AnimalVoice>() != null) continue;
                var src = go.AddComponent<AudioSource>();
                src.Spatial = true;
                src.MinDistance = 3f;
                src.MaxDistance = 45f;
                src.Rolloff = AudioRolloff.Inverse;
                var voice = go.AddComponent<AnimalVoice>();
                voice.Cow = name == "Cow";
                voice.Seed = Animals++;
            }
            else if (name.StartsWith("road ", StringComparison.Ordinal) || name == "Road")
            {
                var b = Bounds3.Of(go, includeInactive: true);
                if (!b.IsEmpty) _roads.Add((b.Min.X - 0.5f, b.Max.X + 0.5f, b.Min.Z - 0.5f, b.Max.Z + 0.5f));
            }
        }
    }

    /// <summary>Whether a point stands on a road (its shoulders count).</summary>
    public bool OnRoad(Vector3 p)
    {
        foreach (var r in _roads)
            if (p.X >= r.MinX && p.X <= r.MaxX && p.Z >= r.MinZ && p.Z <= r.MaxZ) return true;
        return false;
    }

    public override void Update()
    {
        // Scaled time: birds keep quiet through the pause with everything else in the world.
        _nextBird -= Time.DeltaTime;
        if (_nextBird > 0f) return;
        _nextBird = BirdGapMin + (float)_rng.NextDouble() * (BirdGapMax - BirdGapMin);
        if (Birds is { IsActiveAndEnabled: true } b) b.PlayOneShot(_birds[_bird++ % _birds.Length], 0.25f + 0.25f * (float)_rng.NextDouble());
    }

    public override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    internal static AudioClip[] Variants(Func<int, AudioClip> take)
    {
        var clips = new AudioClip[Sounds.Variants];
        for (int i = 0; i < clips.Length; i++) clips[i] = take(i);
        return clips;
    }
}

/// <summary>A goat's bleat or the cow's moo, now and then, from where the animal stands.</summary>
public sealed class AnimalVoice : Behaviour
{
    public bool Cow;
    public int Seed;
    private Random _rng = new(1);
    private float _next;
    private AudioClip[] _calls = [];

    public override void Start()
    {
        _rng = new Random(101 + 31 * Seed);
        _calls = Cow ? [Sounds.CowMoo] : Soundscape.Variants(Sounds.GoatBleat);
        _next = 1.5f + (float)_rng.NextDouble() * (Cow ? 8f : 5f);
    }

    public override void Update()
    {
        _next -= Time.DeltaTime;
        if (_next > 0f) return;
        _next = Cow ? 9f + 10f * (float)_rng.NextDouble() : 4f + 8f * (float)_rng.NextDouble();
        if (GetComponent<AudioSource>() is { IsActiveAndEnabled: true } s)
        {
            s.Pitch = 0.92f + 0.16f * (float)_rng.NextDouble();
            s.PlayOneShot(_calls[_rng.Next(_calls.Length)], Cow ? 0.9f : 0.7f);
        }
    }
}

/// <summary>The walker's footsteps: a step each stride while moving on the ground, on grass or on
/// the road by where the foot lands.</summary>
public sealed class Footsteps : Behaviour
{
    public Walker? Walker;
    public AudioSource? Source;
    public float Stride = 0.75f;
    private float _travelled;
    private int _step;
    private AudioClip[] _grass = [], _road = [];

    public override void Start()
    {
        _grass = Soundscape.Variants(Sounds.FootstepGrass);
        _road = Soundscape.Variants(Sounds.FootstepRoad);
    }

    public override void Update()
    {
        var w = Walker;
        if (w is not { IsLive: true, IsActiveAndEnabled: true } || !w.IsGrounded || !w.IsMoving)
        {
            _travelled = Stride * 0.6f; // the first step of a walk comes soon after setting off
            return;
        }
        _travelled += w.Speed * Time.DeltaTime;
        float stride = w.IsRunning ? Stride * 1.4f : Stride;
        if (_travelled < stride) return;
        _travelled -= stride;
        bool road = Soundscape.ins is { IsLive: true } s && s.OnRoad(w.Transform.Position);
        var set = road ? _road : _grass;
        var clip = set[_step++ % set.Length];
        if (Source is { IsActiveAndEnabled: true } src) src.PlayOneShot(clip, w.IsRunning ? 0.9f : 0.65f);
    }
}
