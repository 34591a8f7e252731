using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>A scripted walker: while <see cref="iswalk"/> is on it heads straight for
/// <see cref="Target_Point"/> at <see cref="Speed"/>, carries its body one step ahead of it and
/// spins the body's wheels; touching the volume tagged "Target" fails the level. It is the
/// opponent of the tug of war, whose controller switches <see cref="iswalk"/> every frame.</summary>
public sealed class Move_Body_Guard : Behaviour
{
    public GameObject? Body_Guard;
    public Transform? Target_Point;
    public float Speed;
    public bool iswalk;
    public static Move_Body_Guard? _ins;
    public Transform? LookAt;
    public GameObject? Wheel1;
    public GameObject? Wheel2;
    public GameObject? Wheel3;
    public GameObject? Wheel4;
    public GameObject? Front_Particles;
    public GameObject? Back_Particles;

    public override void Start()
    {
        if (_ins == null || !_ins.IsLive) _ins = this;
    }

    public override void Update()
    {
        // Walking off does not cancel the wheel routines already waiting: each of them still
        // turns walking back on when its wait ends, and the tug of war switches it off again.
        if (!iswalk) return;
        var target = Target_Point!.Position;
        float step = Speed * Time.DeltaTime;
        Transform.Position = MathX.MoveTowards(Transform.Position, target, step);
        Transform.LookAt(target, MathX.Up);
        Body_Guard!.Transform.Position = MathX.MoveTowards(Transform.Position, target, step);
        Transform.LookAt(target, MathX.Up);
        StartRoutine(Processing());
    }

    /// <summary>Starts walking a tenth of a second from now (for a scene control or an animation event).</summary>
    public void Pro() => StartRoutine(Processing());

    private IEnumerator<Wait?> Processing()
    {
        yield return Wait.Seconds(0.1f);
        iswalk = true;
        Wheel1!.GetComponent<CameraRotator>()!.Go = true;
        Wheel2!.GetComponent<CameraRotator>()!.Go = true;
        Wheel3!.GetComponent<CameraRotator>()!.Go = true;
        Wheel4!.GetComponent<CameraRotator>()!.Go = true;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Target")) return;
        iswalk = false;
        other.GameObject.SetActive(false);
        GameManager.ins!.Failed_Fun(FailReason.ContestLost);
    }
}
