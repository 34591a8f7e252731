using System.Numerics;

namespace FieldDay.Platform;

/// <summary>
/// A tow rope from a hitch on this object (the towing vehicle) to a hitch on another body.
/// </summary>
/// <remarks>
/// How the game uses it: put it on the towing vehicle, set <see cref="Towed"/> to the body to
/// pull (a broken-down tractor, a trailer, a crate) and enable it; disable it or clear
/// <see cref="Towed"/> to let go. While the rope is slack nothing happens; once the hitches
/// are further apart than <see cref="RopeLength"/> each physics step takes the stretch out of
/// the rope's line, sharing the pull by mass (a frozen body does not give), so the load is
/// dragged along and the tower feels its weight. A towed vehicle with a
/// <see cref="VehicleController"/> rolls freely and turns its nose after the rope. The rope's
/// drawing is the game's (it re-hangs a rope model between <see cref="HitchPoint"/> and
/// <see cref="TowedHitchPoint"/>).
/// </remarks>
public sealed class TowLink : Behaviour
{
    /// <summary>The body pulled along.</summary>
    public Rigidbody? Towed;

    /// <summary>Where the rope is tied on this object, in its local space (behind the rear axle).</summary>
    public Vector3 Hitch = new(0f, 0.8f, -2.2f);

    /// <summary>Where the rope is tied on the towed body, in its local space (its front).</summary>
    public Vector3 TowedHitch = new(0f, 0.8f, 2.2f);

    /// <summary>Length of the rope, metres; closer than this the rope hangs slack.</summary>
    public float RopeLength = 5f;

    /// <summary>Share of an over-stretch taken out per physics step (0..1): lower is springier.</summary>
    public float Stiffness = 0.5f;

    private Rigidbody? _own;
    private VehicleController? _marked;

    public Vector3 HitchPoint => Transform.TransformPoint(Hitch);

    public Vector3 TowedHitchPoint => Towed is { IsLive: true } t ? t.Transform.TransformPoint(TowedHitch) : HitchPoint;

    /// <summary>Distance between the two hitches now.</summary>
    public float CurrentLength => Vector3.Distance(HitchPoint, TowedHitchPoint);

    /// <summary>Whether the rope pulled at the last physics step.</summary>
    public bool IsTaut { get; private set; }

    /// <summary>Raised once a frame, after the vehicles stand where they are drawn (between their
    /// physics steps), with both hitch points as drawn: the moment to hang a rope model between
    /// them. Hung any earlier, in LateUpdate, an end would lag its vehicle by up to a step.</summary>
    public event Action<Vector3, Vector3>? Drawn;

    public override void OnEnable() => StepSmoothing.Of(Engine).Add(this);

    public override void OnDisable()
    {
        Mark(null);
        IsTaut = false;
        StepSmoothing.Of(Engine).Remove(this);
    }

    internal void RaiseDrawn()
    {
        if (Drawn != null && Towed is { IsLive: true }) Drawn(HitchPoint, TowedHitchPoint);
    }

    public override void FixedUpdate()
    {
        IsTaut = false;
        var towed = Towed is { IsLive: true, IsActiveAndEnabled: true } b ? b : null;
        Mark(towed?.GetComponent<VehicleController>());
        if (towed == null) return;
        if (_own == null || !_own.IsLive) _own = GetComponent<Rigidbody>();
        float dt = Time.DeltaTime;
        if (dt <= 0) return;

        var a = HitchPoint;
        var bp = towed.Transform.TransformPoint(TowedHitch);
        var d = a - bp;
        float len = d.Length();
        float rope = MathF.Max(0f, RopeLength);
        if (len <= rope || len < 1e-5f) return;
        var u = d / len;

        var own = _own is { IsActiveAndEnabled: true } o ? o : null;
        float wa = own is { IsKinematic: false } ? 1f / own.Mass : 0f;
        float wb = towed.IsKinematic ? 0f : 1f / towed.Mass;
        if (wa + wb <= 0f) return;
        var va = own?.Velocity ?? Vector3.Zero;
        var vb = towed.Velocity;
        // Rate at which the hitches part along the rope; it may not exceed minus the stretch to recover.
        float parting = Vector3.Dot(va - vb, u);
        float recover = (len - rope) * Math.Clamp(Stiffness, 0f, 1f) / dt;
        float excess = parting + recover;
        IsTaut = true;
        if (excess <= 0f) return;
        float j = excess / (wa + wb);
        if (wa > 0f) own!.Velocity = va - u * (j * wa);
        if (wb > 0f) towed.Velocity = vb + u * (j * wb);
    }

    private void Mark(VehicleController? towed)
    {
        if (ReferenceEquals(_marked, towed)) return;
        if (_marked != null && ReferenceEquals(_marked.TowedBy, this)) _marked.TowedBy = null;
        _marked = towed;
        if (towed != null) towed.TowedBy = this;
    }
}
