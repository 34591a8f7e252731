using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>
/// The farm around the work: ambient layers that crossfade by where the listener is (the
/// yard's clutter in the yard, wind in the crops and a skylark over a field, traffic far off on a
/// road or near a village, more birds near a wood, a wind bed everywhere), birdsong now and then,
/// and a voice for every goat, cow, sheep and hen the scene built (found once the scene is up, so no builder
/// needs to know about sound). It also knows where the roads are, so footsteps can tell asphalt
/// from grass.
/// </summary>
public sealed class Soundscape : Behaviour
{
    public static Soundscape? ins;

    public AudioSource? Wind;
    public AudioSource? Birds;
    /// <summary>The place layers, looped from the start and faded by <see cref="Update"/>.</summary>
    public AudioSource? Crops, Skylark, Yard, Traffic;

    /// <summary>Seconds between bird phrases, at random within this range.</summary>
    public float BirdGapMin = 3f, BirdGapMax = 9f;

    /// <summary>How long a layer takes to fade fully in or out: slow enough that driving out of the
    /// yard is a change of scene, not a switch.</summary>
    public const float FadeSeconds = 1.5f;

    /// <summary>Each layer's volume when its place is all there is.</summary>
    public const float WindLevel = 0.18f, CropsLevel = 0.14f, SkylarkLevel = 0.09f, YardLevel = 0.2f, TrafficLevel = 0.11f;

    private readonly List<(float MinX, float MaxX, float MinZ, float MaxZ)> _roads = new();
    private Random _rng = new(17);
    private float _nextBird = 2f;
    private int _bird;
    // Looked up once: each look-up by arguments builds a key string.
    private AudioClip[] _birds = [];
    // How much the listener is in each kind of place (by AmbientKind), eased; then the open country between them.
    private readonly float[] _heard = new float[6];
    private readonly float[] _want = new float[6];
    private bool _placed;
    private AmbientArea[] _areas = [];
    private int _level = -1;
    private const int Open = 5;

    /// <summary>Animals that were given a voice (for tests and the log).</summary>
    public int Animals { get; private set; }

    /// <summary>How much the listener is heard to be in a kind of place now, 0 to 1, as faded.</summary>
    public float Heard(AmbientKind kind) => _heard[(int)kind];

    /// <summary>How much of the listener's place is open country, none of the others.</summary>
    public float HeardOpen => _heard[Open];

    public override void Awake() => ins = this;

    public override void Start()
    {
        _rng = new Random(17);
        _birds = Variants(Sounds.BirdChirp);
        // Decoded for the device now, not on the frame a bird first sings.
        foreach (var c in _birds) AudioSystem.Of(Engine).Preload(c);
        var objects = Engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsLive) continue;
            var name = go.Name;
            if (VoiceOf(name) is { } kind)
            {
                if (go.GetComponent<AnimalVoice>() != null) continue;
                var src = go.AddComponent<AudioSource>();
                src.Spatial = true;
                src.MinDistance = 3f;
                // A hen is a small voice: heard about the yard, not across it.
                src.MaxDistance = kind == AnimalKind.Hen ? 30f : 45f;
                src.Rolloff = AudioRolloff.Inverse;
                var voice = go.AddComponent<AnimalVoice>();
                voice.Kind = kind;
                voice.Seed = Animals++;
            }
            else if (name.StartsWith("road ", StringComparison.Ordinal) || name == "Road")
            {
                var b = Bounds3.Of(go, includeInactive: true);
                if (!b.IsEmpty) _roads.Add((b.Min.X - 0.5f, b.Max.X + 0.5f, b.Min.Z - 0.5f, b.Max.Z + 0.5f));
            }
        }
    }

    // The animals that call, by the name their model gives its root.
    private static AnimalKind? VoiceOf(string name)
    {
        if (name.StartsWith("Goat_", StringComparison.Ordinal)) return AnimalKind.Goat;
        if (name == Content.Animals.Cow.Name) return AnimalKind.Cow;
        if (name == Content.Animals.Sheep.Name) return AnimalKind.Sheep;
        if (name == Poultry.Hen) return AnimalKind.Hen;
        return null;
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
        Place();
        // Scaled time: birds keep quiet through the pause with everything else in the world. Near
        // a wood they sing about three times as often.
        _nextBird -= Time.DeltaTime * (1f + 2f * _heard[(int)AmbientKind.Wood]);
        if (_nextBird > 0f) return;
        _nextBird = BirdGapMin + (float)_rng.NextDouble() * (BirdGapMax - BirdGapMin);
        float louder = 1f + 0.6f * _heard[(int)AmbientKind.Wood];
        if (Birds is { IsActiveAndEnabled: true } b) b.PlayOneShot(_birds[_bird++ % _birds.Length], (0.25f + 0.25f * (float)_rng.NextDouble()) * louder);
    }

    /// <summary>Hears where the listener stands and fades the layers toward it.</summary>
    private void Place()
    {
        var listener = AudioSystem.Of(Engine).CurrentListener;
        if (listener == null) return;
        int level = GameManager.ins is { IsLive: true } gm ? gm.Level : 0;
        if (level != _level)
        {
            _level = level;
            _areas = Ambience.For(level);
        }
        var at = new Vector2(listener.Position.X, listener.Position.Z);
        // The yard first (its roads sound of the yard); then a road and a field share what is
        // left by how near each is, and the rest is open country. A wood and a village are heard
        // over whatever place is nearby.
        float yard = Ambience.Presence(_areas, AmbientKind.Yard, at);
        float road = Ambience.Presence(_areas, AmbientKind.Road, at), field = Ambience.Presence(_areas, AmbientKind.Field, at);
        float share = (1f - yard) / MathF.Max(1f, road + field);
        road *= share;
        field *= share;
        _want[(int)AmbientKind.Yard] = yard;
        _want[(int)AmbientKind.Road] = road;
        _want[(int)AmbientKind.Field] = field;
        _want[Open] = MathF.Max(0f, 1f - yard - road - field);
        _want[(int)AmbientKind.Wood] = Ambience.Presence(_areas, AmbientKind.Wood, at);
        _want[(int)AmbientKind.Village] = Ambience.Presence(_areas, AmbientKind.Village, at);
        // Unscaled: the sound plays in real time, and its fades with it. The first frame starts
        // where the level opens, not faded in from nowhere.
        float step = _placed ? Time.UnscaledDeltaTime / FadeSeconds : 1f;
        _placed = true;
        for (int i = 0; i < _heard.Length; i++)
            _heard[i] += Math.Clamp(_want[i] - _heard[i], -step, step);

        float y = _heard[(int)AmbientKind.Yard], r = _heard[(int)AmbientKind.Road], f = _heard[(int)AmbientKind.Field], open = _heard[Open];
        float wood = _heard[(int)AmbientKind.Wood], village = _heard[(int)AmbientKind.Village];
        // Sheltered in the yard and under trees, open to it on the road and the fields.
        if (Wind != null) Wind.Volume = WindLevel * (0.45f * y + 0.9f * r + 0.85f * f + open) * (1f - 0.35f * wood);
        if (Crops != null) Crops.Volume = CropsLevel * f;
        if (Skylark != null) Skylark.Volume = SkylarkLevel * (f + 0.5f * open) * (1f - wood);
        if (Yard != null) Yard.Volume = YardLevel * y;
        if (Traffic != null) Traffic.Volume = TrafficLevel * (r + (1f - r) * 0.6f * village);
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

/// <summary>A goat's or a sheep's bleat, a cow's moo or a hen's clucks, now and then, from where the animal stands.</summary>
public sealed class AnimalVoice : Behaviour
{
    public AnimalKind Kind;
    public int Seed;
    private Random _rng = new(1);
    private float _next;
    private AudioClip[] _calls = [];

    public override void Start()
    {
        _rng = new Random(101 + 31 * Seed);
        _calls = Kind switch
        {
            AnimalKind.Cow => [Sounds.CowMoo],
            AnimalKind.Sheep => Soundscape.Variants(Sounds.SheepBleat),
            AnimalKind.Hen => Soundscape.Variants(Sounds.HenClucks),
            _ => Soundscape.Variants(Sounds.GoatBleat),
        };
        var audio = AudioSystem.Of(Engine);
        foreach (var c in _calls) audio.Preload(c);
        _next = 1.5f + (float)_rng.NextDouble() * Gap;
    }

    // Seconds to the next call, at most: a flock of five calls as often as a herd of three moos.
    private float Gap => Kind switch { AnimalKind.Cow => 8f, AnimalKind.Sheep => 14f, AnimalKind.Hen => 6f, _ => 5f };


    public override void Update()
    {
        _next -= Time.DeltaTime;
        if (_next > 0f) return;
        _next = Kind switch
        {
            AnimalKind.Cow => 9f + 10f * (float)_rng.NextDouble(),
            AnimalKind.Sheep => 10f + 18f * (float)_rng.NextDouble(),
            AnimalKind.Hen => 5f + 10f * (float)_rng.NextDouble(),
            _ => 4f + 8f * (float)_rng.NextDouble(),
        };
        if (GetComponent<AudioSource>() is { IsActiveAndEnabled: true } s)
        {
            s.Pitch = 0.92f + 0.16f * (float)_rng.NextDouble();
            s.PlayOneShot(_calls[_rng.Next(_calls.Length)], Kind switch { AnimalKind.Cow => 0.9f, AnimalKind.Hen => 0.5f, _ => 0.7f });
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
