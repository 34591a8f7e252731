using FieldDay.Platform;

namespace FieldDay.Game.Vehicle;

/// <summary>
/// What the vehicle's work sounds like, read from the state the scripts already keep: the cutter
/// whirrs while its chaff flies, the plough grinds while it is down, the seeder hisses while seed
/// falls, the harvester threshes as it goes. Each is a loop at the vehicle faded in and out; an
/// implement coupling on clanks, and the driver getting in or out shuts the door. The drag of the
/// work reaches the engine as load.
/// </summary>
public sealed class WorkSounds : Behaviour
{
    public Truck_Control? Truck;
    public VehicleController? Controller;
    public EngineSound? EngineSound;
    public bool Harvester;

    public AudioSource? Cutter;
    public AudioSource? Plough;
    public AudioSource? Seeder;
    public AudioSource? Thresh;

    /// <summary>Where the one-shots (clank, door) play.</summary>
    public AudioSource? Shots;
    public AudioClip? Clank;
    public AudioClip? Door;

    private const float FadeRate = 5f;
    // The scene sets up implements and drivers as it opens; only changes after that are heard.
    private const float SettleTime = 0.5f;
    private float _since;
    private bool _driven;
    private readonly bool[] _coupled = new bool[5];

    public override void OnEnable()
    {
        _since = 0f;
        foreach (var s in Loops()) if (s != null) s.Volume = 0f;
    }

    private AudioSource?[] Loops() => [Cutter, Plough, Seeder, Thresh];

    public override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        var t = Truck;
        if (t is not { IsLive: true }) return;
        float speed01 = Controller is { IsLive: true } c ? MathX.Clamp01(MathF.Abs(c.Speed) / MathF.Max(0.5f, c.TopSpeed)) : 0f;
        float moving = 0.3f + 0.7f * speed01;

        bool cutting = Active(t.Cutting_Machine) && Active(t.Cutting_Particles);
        bool ploughing = Active(t.Hall) && t.Hall!.GetComponent<Animator>() is { } a && a.GetBool("Hall_Down");
        bool seeding = Active(t.Planter) && Active(t.Seed_Particles);
        float thresh = Harvester ? (Active(t.Cutting_Particles) ? 1f : 0.35f + 0.5f * speed01) : 0f;

        Fade(Cutter, cutting ? 0.55f : 0f, dt);
        Fade(Plough, ploughing ? 0.7f * moving : 0f, dt);
        Fade(Seeder, seeding ? 0.45f * moving : 0f, dt);
        Fade(Thresh, 0.5f * thresh, dt);
        if (EngineSound is { IsLive: true } engine)
            engine.ImplementLoad = MathF.Max(ploughing ? 1f : 0f, MathF.Max(cutting ? 0.5f : 0f, MathF.Max(seeding ? 0.4f : 0f, 0.6f * thresh)));

        _since += dt;
        bool settled = _since > SettleTime;
        Edge(0, t.Cutting_Machine, settled);
        Edge(1, t.Hall, settled);
        Edge(2, t.Planter, settled);
        Edge(3, t.Bundle_Machine, settled);
        Edge(4, t.Trolley, settled);
        bool driven = Controller is { IsLive: true, PlayerControlled: true };
        if (driven != _driven && settled) Shot(Door, 0.9f);
        _driven = driven;
    }

    private void Edge(int i, GameObject? implement, bool settled)
    {
        bool on = Active(implement);
        if (on && !_coupled[i] && settled) Shot(Clank, 1f);
        _coupled[i] = on;
    }

    private void Shot(AudioClip? clip, float volume)
    {
        if (clip != null && Shots is { IsLive: true, IsActiveAndEnabled: true } s) s.PlayOneShot(clip, volume);
    }

    private static bool Active(GameObject? go) => go is { IsLive: true, ActiveSelf: true };

    private static void Fade(AudioSource? s, float target, float dt)
    {
        if (s is not { IsLive: true }) return;
        s.Volume += (target - s.Volume) * MathX.Clamp01(FadeRate * dt);
        if (s.Volume < 1e-3f && target == 0f) s.Volume = 0f;
    }
}
