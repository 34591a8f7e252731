using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Game.Missions;

/// <summary>A floating objective arrow: it bobs and turns slowly over its spot (or over a moving
/// <see cref="Follow"/> target) and goes out once the player gets within <see cref="ClearRadius"/>
/// of it — the walker when <see cref="ClearedByWalker"/> is set, otherwise the vehicle being driven.</summary>
public sealed class TaskMarker : Behaviour
{
    public Transform? Follow;
    public float HoverHeight = 4f;
    public float ClearRadius;
    public bool ClearedByWalker;
    public Transform? Walker;

    private Vector3 _home;
    private float _phase;
    private Guidance? _guide;
    private readonly List<MeshRenderer> _parts = new();
    private bool _shown = true;

    public override void Start()
    {
        _home = Transform.Position;
        _guide = Engine.FindObjectOfType<Guidance>();
        GameObject.GetComponentsInChildren(_parts, includeInactive: true);
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        _phase += dt;
        var anchor = Follow is { GameObject.IsLive: true } f ? f.Position + new Vector3(0, HoverHeight, 0) : _home;
        Transform.Position = anchor + new Vector3(0, 0.35f * MathF.Sin(_phase * 2.2f), 0);
        Transform.Rotate(MathX.Up, 60f * dt, world: true);
        Show(_guide == null || Marks(_guide, anchor));
        if (ClearRadius <= 0f) return;
        var player = ClearedByWalker ? Walker : Truck_Control.ins is { IsLive: true } t ? t.Transform : null;
        if (player == null || !player.GameObject.ActiveInHierarchy) return;
        var d = player.Position - anchor;
        d.Y = 0;
        if (d.LengthSquared() <= ClearRadius * ClearRadius) GameObject.SetActive(false);
    }

    /// <summary>An arrow shows only over what the guidance leads to now, or on the way there, so
    /// it never points at the cutter while the line says to walk to the tractor.</summary>
    private static bool Marks(Guidance guide, Vector3 anchor)
    {
        var t = guide.Current;
        if (!t.HasPlace) return false;
        var toTarget = Flat(t.Position - guide.From);
        var toMarker = Flat(anchor - guide.From);
        if (Flat(t.Position - anchor).Length() < 20f) return true;
        float lt = toTarget.Length(), lm = toMarker.Length();
        return lm < lt && lm > 1e-3f && Vector3.Dot(toTarget / lt, toMarker / lm) > 0.94f;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private void Show(bool on)
    {
        if (on == _shown) return;
        _shown = on;
        foreach (var r in _parts) r.Enabled = on;
    }
}

/// <summary>Keeps its object on a limb of a posed model (a phone in a hand), a frame behind the pose.</summary>
public sealed class FollowTransform : Behaviour
{
    public Transform? Target;
    public Vector3 Offset;

    public override void LateUpdate()
    {
        if (Target is not { GameObject.IsLive: true } t) return;
        Transform.SetPositionAndRotation(t.TransformPoint(Offset), t.Rotation);
    }
}

/// <summary>Turns a cut-scene camera to keep a moving subject in frame.</summary>
public sealed class LookAtTarget : Behaviour
{
    public Transform? Target;
    public Vector3 Offset = new(0, 1f, 0);

    public override void LateUpdate()
    {
        if (Target is not { GameObject.IsLive: true } t) return;
        var dir = t.Position + Offset - Transform.Position;
        if (dir.LengthSquared() > 1e-6f) Transform.Rotation = MathX.LookRotation(dir, MathX.Up);
    }
}
