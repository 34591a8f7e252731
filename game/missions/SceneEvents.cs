using FieldDay.Game.Gameplay;
using FieldDay.Platform;

namespace FieldDay.Game.Missions;

/// <summary>The walker's arrival hook: walking into the volume tagged "Player_Enter" starts level
/// 4's opening. The volume is switched off first, so the opening starts once however often the
/// walker brushes it, and a second handler of the same entry finds it already gone.</summary>
public sealed class PlayerEnterHook : Behaviour
{
    public const string VolumeTag = "Player_Enter";

    public override void OnTriggerEnter(Collider other) => Arrive(other.GameObject);

    /// <summary>What the walker's own trigger event calls, where the walker reports entries itself.</summary>
    public static void Arrive(GameObject volume)
    {
        if (!volume.CompareTag(VolumeTag) || !volume.ActiveSelf) return;
        volume.SetActive(false);
        GameManager.ins!.lvl4_CutSeen_Fun();
    }
}

/// <summary>Level 7's scene event: when the walking cow has come <see cref="Distance"/> metres
/// along its path (where the farmers stand), the talk begins. It fires once, and only in level 7,
/// so a cow left active in another level's scene cannot start it. Reaching the end of a path
/// shorter than the cue fires it too, so the cut-scene can never wait forever.</summary>
public sealed class CowTalkCue : Behaviour
{
    public float Distance = 8f;
    public const int Level = 7;

    private PathMover? _mover;
    private bool _fired;

    public bool Fired => _fired;

    public override void Awake() => _mover = GetComponent<PathMover>();

    public override void Update()
    {
        if (_fired || _mover == null) return;
        if (_mover.Distance < Distance && !_mover.Finished) return;
        var gm = GameManager.ins;
        if (gm == null || !gm.IsLive || gm.Level != Level) return;
        _fired = true;
        gm.lvl7_fun();
    }
}
