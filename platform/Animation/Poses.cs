using System.Numerics;

namespace FieldDay.Platform;

/// <summary>Something an <see cref="Animator"/> runs every frame to pose a model from its
/// parameters. Most models use <see cref="ProceduralPose"/> layers; this is the escape hatch for
/// poses that write transforms in their own way.</summary>
public interface IPoseDriver
{
    void Evaluate(Animator animator, float dt);
}

/// <summary>A pose written as a function: handy for one-off rigs. It is not carried over to a copy
/// of the model, since the function may hold the template's limbs.</summary>
public sealed class DelegatePose : IPoseDriver
{
    private readonly Action<Animator, float> _evaluate;

    public DelegatePose(Action<Animator, float> evaluate) => _evaluate = evaluate ?? throw new ArgumentNullException(nameof(evaluate));

    public void Evaluate(Animator animator, float dt) => _evaluate(animator, dt);
}

/// <summary>One layer of procedural motion on one limb. Each frame it gives an offset from the
/// limb's rest pose; the animator starts every limb from rest and applies its layers in order, so
/// a walk swing and a raised arm on the same shoulder add up instead of fighting, and when every
/// layer has eased out the limb is exactly at rest.</summary>
public abstract class ProceduralPose : IPoseDriver
{
    private string? _pendingPath;

    /// <summary>Takes the target's current local pose as its rest pose.</summary>
    protected ProceduralPose(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Target = target;
        RestPosition = target.LocalPosition;
        RestRotation = target.LocalRotation;
    }

    /// <summary>The limb; null in a copied model until the copy's own limb is found.</summary>
    public Transform? Target { get; private set; }

    public Vector3 RestPosition { get; set; }
    public Quaternion RestRotation { get; set; }

    /// <summary>Advances the layer by <paramref name="dt"/> and gives its offset from rest: a
    /// rotation applied after the rest rotation (about the limb's own axes) and a translation in
    /// the parent's space.</summary>
    protected internal abstract void Sample(Animator animator, float dt, out Quaternion rotation, out Vector3 translation);

    /// <summary>Called on the layer of a copied model after a field-by-field copy: a layer that
    /// keeps state in reference types (buffers, lists) gives the copy its own here.</summary>
    protected virtual void ResetState() { }

    /// <summary>Run on its own, outside an animator's layering: poses its target from rest.</summary>
    public void Evaluate(Animator animator, float dt)
    {
        if (!Bind(animator.Transform)) return;
        Sample(animator, dt, out var r, out var p);
        Target!.LocalRotation = RestRotation * r;
        Target.LocalPosition = RestPosition + p;
    }

    /// <summary>Eases a weight toward a goal, all the way in <paramref name="blendTime"/> seconds (0 snaps).</summary>
    protected static float Approach(float weight, float goal, float blendTime, float dt)
        => blendTime <= 0f ? goal : MathX.MoveTowards(weight, goal, dt / blendTime);

    internal bool Bind(Transform root)
    {
        if (_pendingPath != null)
        {
            var t = TransformPaths.Resolve(root, _pendingPath);
            if (t == null) return false;
            Target = t;
            _pendingPath = null;
        }
        return Target is { GameObject.IsLive: true };
    }

    internal ProceduralPose CopyFor(Transform originalRoot)
    {
        var copy = (ProceduralPose)MemberwiseClone();
        var path = Target == null ? _pendingPath : TransformPaths.Relative(originalRoot, Target);
        if (path != null)
        {
            copy.Target = null;
            copy._pendingPath = path;
        }
        copy.ResetState();
        return copy;
    }
}

/// <summary>Swings a limb back and forth about an axis while a bool parameter is on, and eases
/// back to rest when it goes off: legs and arms of a walk ("Walk"), a hammer blow ("Hit"),
/// a tail. Pair limbs with phases 0 and 0.5 so they move in opposition.</summary>
public sealed class LimbSwing : ProceduralPose
{
    private float _cycle;

    public LimbSwing(Transform target, string parameter, Vector3 axis, float amplitudeDegrees, float frequency,
        float phase = 0f, float blendTime = 0.2f) : base(target)
    {
        Parameter = parameter;
        Axis = axis;
        Amplitude = amplitudeDegrees;
        Frequency = frequency;
        Phase = phase;
        BlendTime = blendTime;
    }

    public string Parameter { get; set; }

    /// <summary>Swing axis in the limb's own frame.</summary>
    public Vector3 Axis { get; set; }

    /// <summary>Peak angle either side of the centre, in degrees.</summary>
    public float Amplitude { get; set; }

    /// <summary>Full swings per second.</summary>
    public float Frequency { get; set; }

    /// <summary>Offset into the cycle, in cycles (0.5 = opposite).</summary>
    public float Phase { get; set; }

    /// <summary>Angle in degrees held while on, around which the swing happens (a forward lean while working).</summary>
    public float Offset { get; set; }

    /// <summary>Seconds to ease fully in or out.</summary>
    public float BlendTime { get; set; }

    /// <summary>Optional float parameter multiplying the frequency (walk faster, swing faster).</summary>
    public string? RateParameter { get; set; }

    /// <summary>How far the swing is eased in, 0 to 1.</summary>
    public float Weight { get; set; }

    protected internal override void Sample(Animator animator, float dt, out Quaternion rotation, out Vector3 translation)
    {
        translation = Vector3.Zero;
        Weight = Approach(Weight, animator.GetBool(Parameter) ? 1f : 0f, BlendTime, dt);
        if (Weight <= 0f)
        {
            _cycle = 0f; // the next walk starts from the centre of its swing
            rotation = Quaternion.Identity;
            return;
        }
        float rate = RateParameter == null ? 1f : animator.GetFloat(RateParameter);
        _cycle = (_cycle + dt * Frequency * rate) % 1f;
        float angle = Weight * (Offset + Amplitude * MathF.Sin(MathF.Tau * (_cycle + Phase)));
        rotation = MathX.AngleAxis(angle, Axis);
    }
}

/// <summary>Eases a limb between its rest pose and a second pose: by a bool (an implement lowered
/// while "Down" is on, a trolley bed open while "Open" is on, arms raised while "Call" is on) or
/// following a float from 0 (rest) to 1 (the second pose), like a loader arm on a slider.</summary>
public sealed class BlendToPose : ProceduralPose
{
    public BlendToPose(Transform target, string parameter, Quaternion onRotation, Vector3? onPosition = null, float blendTime = 0.5f)
        : base(target)
    {
        Parameter = parameter;
        OnRotation = onRotation;
        OnPosition = onPosition;
        BlendTime = blendTime;
    }

    /// <summary>A pose that follows a float parameter (clamped to 0..1), reaching it within <paramref name="blendTime"/>.</summary>
    public static BlendToPose FollowFloat(Transform target, string parameter, Quaternion fullRotation, Vector3? fullPosition = null, float blendTime = 0.1f)
        => new(target, parameter, fullRotation, fullPosition, blendTime) { FromFloat = true, Smooth = false };

    public string Parameter { get; set; }

    /// <summary>Read the parameter as a float weight rather than a bool.</summary>
    public bool FromFloat { get; set; }

    /// <summary>Go to the second pose while the bool is off instead.</summary>
    public bool Invert { get; set; }

    /// <summary>Local rotation of the second pose.</summary>
    public Quaternion OnRotation { get; set; }

    /// <summary>Local position of the second pose; null leaves the position at rest.</summary>
    public Vector3? OnPosition { get; set; }

    public float BlendTime { get; set; }

    /// <summary>Ease in and out (smoothstep) rather than move at constant speed.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>How far toward the second pose, 0 to 1. Set it to start a model in its second pose without a blend.</summary>
    public float Weight { get; set; }

    protected internal override void Sample(Animator animator, float dt, out Quaternion rotation, out Vector3 translation)
    {
        float goal = FromFloat
            ? MathX.Clamp01(animator.GetFloat(Parameter))
            : animator.GetBool(Parameter) != Invert ? 1f : 0f;
        if (Invert && FromFloat) goal = 1f - goal;
        Weight = Approach(Weight, goal, BlendTime, dt);
        float w = Smooth ? Weight * Weight * (3f - 2f * Weight) : Weight;
        rotation = w <= 0f ? Quaternion.Identity : Quaternion.Slerp(Quaternion.Identity, Quaternion.Inverse(RestRotation) * OnRotation, w);
        translation = OnPosition is { } p ? (p - RestPosition) * w : Vector3.Zero;
    }
}
