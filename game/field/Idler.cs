using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>Keeps a standing figure alive: it breathes (the chest rises and falls), shifts its
/// weight from one foot to the other now and then, and turns its head toward the others standing
/// near it, one after another, as people in a conversation do. Looks only: the figure's object
/// and what the scripts switch stay as they are.</summary>
public sealed class Idler : Behaviour
{
    /// <summary>Others of the group whose heads this one turns to.</summary>
    public readonly List<Transform> Company = new();
    /// <summary>Different per figure, so a group does not breathe in step.</summary>
    public float Phase;

    private Transform? _torso, _head, _figure;
    private Quaternion _torsoRest, _headRest, _figureRest;
    private float _t, _nextLook, _yaw, _shift, _shiftTarget;
    private int _looking = -1;

    public override void Start()
    {
        _figure = ModelBuilder.Find(GameObject, BodyParts.Figure);
        _torso = ModelBuilder.Find(GameObject, BodyParts.Torso);
        _head = ModelBuilder.Find(GameObject, BodyParts.Head);
        if (_figure != null) _figureRest = _figure.LocalRotation;
        if (_torso != null) _torsoRest = _torso.LocalRotation;
        if (_head != null) _headRest = _head.LocalRotation;
        _t = Phase * 10f;
        _nextLook = 0.5f + Phase * 2f;
    }

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        _t += dt;
        // About fifteen breaths a minute.
        float breath = MathF.Sin(_t * MathF.Tau / 4.2f);
        if (_torso != null) _torso.LocalRotation = _torsoRest * MathX.Euler(-1.2f * breath, 0, 0);
        // Weight from one foot to the other every several seconds, eased.
        if (MathF.Abs(_shift - _shiftTarget) < 0.01f && Hash(_t) < dt / 5f) _shiftTarget = _shiftTarget > 0 ? -1f : 1f;
        _shift += (_shiftTarget - _shift) * MathF.Min(1f, dt * 1.5f);
        if (_figure != null) _figure.LocalRotation = _figureRest * MathX.Euler(0, 2f * _shift, 1.6f * _shift);
        if (_head == null) return;
        _nextLook -= dt;
        if (_nextLook <= 0 && Company.Count > 0)
        {
            _looking = (_looking + 1) % (Company.Count + 1);
            _nextLook = 2.5f + 3f * Hash(_t + Phase);
        }
        float want = 0f;
        if (_looking >= 0 && _looking < Company.Count && Company[_looking] is { GameObject.IsLive: true } other)
        {
            // The turn the head needs, in the figure's own frame, within what a neck does.
            var to = Transform.InverseTransformPoint(other.Position);
            want = Math.Clamp(MathF.Atan2(to.X, to.Z) * 180f / MathF.PI, -50f, 50f);
        }
        _yaw += (want - _yaw) * MathF.Min(1f, dt * 3f);
        _head.LocalRotation = _headRest * MathX.Euler(0, _yaw, 0);
    }

    private static float Hash(float t)
    {
        uint h = unchecked((uint)(t * 1000f) * 0x9E3779B9u);
        h ^= h >> 15; h = unchecked(h * 0x2C1B3C6Du); h ^= h >> 12;
        return (h & 0xFFFF) / 65536f;
    }
}
