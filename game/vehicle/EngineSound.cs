using FieldDay.Platform;

namespace FieldDay.Game.Vehicle;

/// <summary>How one vehicle's engine sounds: the pitch range of its idle and load layers and how
/// quickly it spins up. The harvester is the big slow one.</summary>
public sealed record EngineCharacter(float IdlePitch, float TopPitch, float SpinUpRate, float SpinDownRate, float Volume)
{
    public static readonly EngineCharacter Tractor = new(0.85f, 1.75f, 2.2f, 1.4f, 0.55f);
    public static readonly EngineCharacter Harvester = new(0.8f, 1.45f, 1.1f, 0.7f, 0.65f);
}

/// <summary>
/// The running engine of a vehicle: two looping layers, idle and load, on sources at the vehicle
/// (heard in 3D). Engine speed follows road speed, throttle and the drag of a working implement,
/// and sets both layers' pitch; the load layer comes up with throttle and load. Which layer leads
/// is the level controller's: while its "Tractor_Sound" object is active (the throttle held), the
/// load layer is the louder one; while "Tractor_Idle_Sound" is, the idle layer is.
/// </summary>
public sealed class EngineSound : Behaviour
{
    public VehicleController? Controller;
    public AudioSource? Idle;
    public AudioSource? Load;
    public EngineCharacter Character = EngineCharacter.Tractor;

    /// <summary>0 to 1: how hard the coupled implement drags now (set by <see cref="WorkSounds"/>).</summary>
    public float ImplementLoad;

    /// <summary>Which layer leads: null follows the level controller's sound objects.</summary>
    public Func<bool>? LoadLeads;

    /// <summary>0 (idle) to 1 (flat out): the engine speed the layers are pitched from.</summary>
    public float Rpm { get; private set; }

    /// <summary>0 (idle layer only) to 1 (load layer only).</summary>
    public float LoadMix { get; private set; }

    public override void OnEnable()
    {
        Rpm = 0f;
        LoadMix = 0f;
        Apply();
    }

    public override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        var c = Controller;
        float speed01 = 0f, throttle = 0f;
        if (c is { IsLive: true })
        {
            float top = MathF.Max(0.5f, c.TopSpeed);
            speed01 = MathX.Clamp01(MathF.Abs(c.Speed) / top);
            throttle = MathF.Abs(c.LastInput.Throttle);
        }
        bool leads = LoadLeads?.Invoke() ?? DefaultLoadLeads();
        float load = MathX.Clamp01(ImplementLoad);
        float target = MathX.Clamp01(0.7f * speed01 + 0.2f * throttle + 0.15f * load + (leads ? 0.1f : 0f));
        float rate = target > Rpm ? Character.SpinUpRate : Character.SpinDownRate;
        Rpm += (target - Rpm) * MathX.Clamp01(rate * dt);
        float mixTarget = MathX.Clamp01((leads ? 0.65f : 0.1f) + 0.35f * MathF.Max(throttle, load) + 0.3f * speed01);
        LoadMix += (mixTarget - LoadMix) * MathX.Clamp01(4f * dt);
        Apply();
    }

    private static bool DefaultLoadLeads()
        => Gameplay.GameManager.ins is { IsLive: true, Tractor_Sound: { } load } && load.ActiveSelf;

    private void Apply()
    {
        float pitch = Character.IdlePitch + (Character.TopPitch - Character.IdlePitch) * Rpm;
        // Equal-power crossfade, and a little louder as it revs.
        float loud = Character.Volume * (0.75f + 0.25f * Rpm);
        if (Idle is { IsLive: true } idle)
        {
            idle.Pitch = pitch;
            idle.Volume = loud * MathF.Cos(LoadMix * MathF.PI / 2);
        }
        if (Load is { IsLive: true } l)
        {
            l.Pitch = pitch * 0.9f;
            l.Volume = loud * MathF.Sin(LoadMix * MathF.PI / 2);
        }
    }
}
