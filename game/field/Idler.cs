using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Missions;
using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>Keeps a standing figure alive: it breathes (the chest rises and falls), shifts its
/// weight from one foot to the other now and then, and turns its head toward the others standing
/// near it, one after another, as people in a conversation do. While a line of its own is on
/// screen it talks with its hands and head, a different gesture from one line to the next; while
/// someone else's is, it looks at the speaker, turning its body too when the speaker stands off to
/// the side. Looks only: the figure's object and what the scripts switch stay as they are.</summary>
public sealed class Idler : Behaviour
{
    /// <summary>How far off a speaker may stand and still be listened to.</summary>
    public const float Earshot = 20f;

    /// <summary>Others of the group whose heads this one turns to.</summary>
    public readonly List<Transform> Company = new();
    /// <summary>Different per figure, so a group does not breathe in step.</summary>
    public float Phase;
    /// <summary>Who this figure is in the dialogue: the lines of this speaker are its own.</summary>
    public Speaker? Role;
    /// <summary>A second voice it speaks in along with others: a crowd answering together.</summary>
    public Speaker? Chorus;
    /// <summary>The level controller whose lines it follows.</summary>
    public GameManager? Talk;
    /// <summary>The animator of its element, which owns its arms: a busy figure (walking, working,
    /// striking) does not gesture, and one on the phone keeps that hand at its ear.</summary>
    public Animator? Poses;

    private Transform? _torso, _head, _figure;
    private Quaternion _torsoRest, _headRest, _figureRest;
    private float _t, _nextLook, _yaw, _shift, _shiftTarget, _body;
    private int _looking = -1;
    private bool _registered;

    // The gesture of the line being said: which one, since when, how far eased in.
    private int _gesture = -1, _line = -1, _side;
    private float _gestureT, _talk;

    /// <summary>The offsets from their pose that the gesture gives the arms this frame, read by
    /// the arms' layers on the animator.</summary>
    public Quaternion ArmLeftGesture { get; private set; } = Quaternion.Identity;
    public Quaternion ArmRightGesture { get; private set; } = Quaternion.Identity;

    /// <summary>Whether it is saying a line now.</summary>
    public bool Speaking { get; private set; }

    /// <summary>The gesture of its current (or last) line: 0 explaining with one hand, 1 open
    /// hands, 2 pointing, 3 beating out the words with both hands.</summary>
    public int Gesture => _gesture;

    public const int Gestures = 4;

    public bool Speaks(Speaker? s) => s != null && (s.Equals(Role) || s.Equals(Chorus));

    public override void OnEnable() => Register();

    public override void OnDisable()
    {
        if (_registered && Talk is { } gm) gm.Standing.Remove(this);
        _registered = false;
    }

    private void Register()
    {
        if (_registered || Talk == null) return;
        Talk.Standing.Add(this);
        _registered = true;
    }

    public override void Start()
    {
        Register();
        _figure = ModelBuilder.Find(GameObject, BodyParts.Figure);
        _torso = ModelBuilder.Find(GameObject, BodyParts.Torso);
        _head = ModelBuilder.Find(GameObject, BodyParts.Head);
        if (_figure != null) _figureRest = _figure.LocalRotation;
        if (_torso != null) _torsoRest = _torso.LocalRotation;
        if (_head != null) _headRest = _head.LocalRotation;
        _t = Phase * 10f;
        _nextLook = 0.5f + Phase * 2f;
    }

    private bool Busy => Poses is { } a && (a.GetBool("Walk") || a.GetBool("Work") || a.GetBool("Hit"));
    private bool OnPhone => Poses is { } a && a.GetBool("Call");

    public override void Update()
    {
        float dt = Time.DeltaTime;
        var gm = Talk is { IsLive: true } g ? g : null;
        var speaker = gm?.SpeakerOnScreen;
        Speaking = Speaks(speaker) && !Busy;
        if (Speaking && gm!.LinesShown != _line)
        {
            // A new line: a new gesture, never the one just used, and with the hand at the ear
            // for a call only those the other hand can make alone.
            _line = gm.LinesShown;
            int pick = (int)(Hash(_line * 3.1f + Phase) * 1000f);
            if (OnPhone) _gesture = _gesture == 0 ? 2 : 0;
            else _gesture = _gesture < 0 ? pick % Gestures : (_gesture + 1 + pick % (Gestures - 1)) % Gestures;
            _side = OnPhone ? -1 : (pick / 7) % 2 == 0 ? 1 : -1;
            _gestureT = 0f;
        }
        _talk = MathX.MoveTowards(_talk, Speaking ? 1f : 0f, dt / 0.35f);
        _gestureT += dt;
        if (_talk <= 0f || _gesture < 0)
        {
            ArmLeftGesture = ArmRightGesture = Quaternion.Identity;
            return;
        }
        float w = _talk * _talk * (3f - 2f * _talk);
        ArmLeftGesture = Quaternion.Slerp(Quaternion.Identity, ArmPose(-1f), w);
        ArmRightGesture = Quaternion.Slerp(Quaternion.Identity, ArmPose(1f), w);
    }

    /// <summary>The gesture's offset for the arm on <paramref name="side"/> (−1 Arm_L, +1 Arm_R):
    /// negative pitch brings the arm forward, a roll of <c>side</c> degrees takes it outward.</summary>
    private Quaternion ArmPose(float side)
    {
        float t = _gestureT;
        float pitch = 0f, roll = 0f;
        bool lead = side == _side;
        if (OnPhone && side > 0) return Quaternion.Identity;
        switch (_gesture)
        {
            case 0: // explaining: one forearm out in front, the hand marking the words
                if (lead) { pitch = -52f + 10f * MathF.Sin(MathF.Tau * 1.6f * t); roll = -side * 8f; }
                else pitch = -8f;
                break;
            case 1: // open hands: both forward and apart, spreading and closing
                pitch = -38f + 5f * MathF.Sin(MathF.Tau * 0.9f * t);
                roll = side * (22f + 10f * MathF.Sin(MathF.Tau * 0.7f * t));
                break;
            case 2: // pointing out there with one arm held up
                if (lead) { pitch = -82f + 3f * MathF.Sin(MathF.Tau * 0.5f * t); roll = side * 18f; }
                else pitch = -6f;
                break;
            default: // both hands beating, in turn
                pitch = -48f + 12f * MathF.Sin(MathF.Tau * 1.9f * t + (side > 0 ? 0f : MathF.PI));
                roll = side * 10f;
                break;
        }
        return MathX.AngleAxis(roll, MathX.Forward) * MathX.AngleAxis(pitch, MathX.Right);
    }

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        _t += dt;
        float w = _talk * _talk * (3f - 2f * _talk);
        // About fifteen breaths a minute; a talker leans in a little.
        float breath = MathF.Sin(_t * MathF.Tau / 4.2f);
        if (_torso != null) _torso.LocalRotation = _torsoRest * MathX.Euler(-1.2f * breath + 4f * w, 0, 0);
        // Weight from one foot to the other every several seconds, eased.
        if (MathF.Abs(_shift - _shiftTarget) < 0.01f && Hash(_t) < dt / 5f) _shiftTarget = _shiftTarget > 0 ? -1f : 1f;
        _shift += (_shiftTarget - _shift) * MathF.Min(1f, dt * 1.5f);

        var look = LookTarget(out bool listening);
        float want = 0f;
        if (look is { } p)
        {
            // The turn the head needs, in the figure's own frame.
            var to = Transform.InverseTransformPoint(p);
            want = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        }
        // Someone speaking well off to the side: the body comes round too, slowly, leaving the
        // head a little turned; otherwise the feet stay as the scene set them.
        float bodyGoal = listening && MathF.Abs(want) > 35f ? want - MathF.Sign(want) * 20f : 0f;
        _body += (bodyGoal - _body) * MathF.Min(1f, dt * 1.6f);
        if (_figure != null) _figure.LocalRotation = _figureRest * MathX.Euler(0, _body + 2f * _shift, 1.6f * _shift);
        if (_head == null) return;
        float neck = Math.Clamp(want - _body, -55f, 55f);
        _yaw += (neck - _yaw) * MathF.Min(1f, dt * (listening ? 5f : 3f));
        // A talker nods along with the words; the pointing one more firmly.
        float nod = w * (_gesture == 2 ? 7f : 4f) * MathF.Sin(MathF.Tau * 1.3f * _gestureT);
        _head.LocalRotation = _headRest * MathX.Euler(nod, _yaw, 0);
    }

    /// <summary>Where the head turns: to the speaker of someone else's line, while talking to the
    /// nearest listener, and otherwise round the group in turn.</summary>
    private Vector3? LookTarget(out bool listening)
    {
        listening = false;
        var gm = Talk is { IsLive: true } g ? g : null;
        var speaker = gm?.SpeakerOnScreen;
        if (speaker != null && !OnPhone && !Busy)
        {
            var at = Transform.Position;
            var sum = Vector3.Zero;
            int n = 0;
            Idler? nearest = null;
            float best = Earshot * Earshot;
            var all = gm!.Standing;
            for (int i = 0; i < all.Count; i++)
            {
                var o = all[i];
                if (o == this || !o.IsLive || !o.GameObject.ActiveInHierarchy) continue;
                float d = Vector3.DistanceSquared(o.Transform.Position, at);
                if (d > Earshot * Earshot) continue;
                if (Speaking)
                {
                    if (!o.Speaking && d < best) { best = d; nearest = o; }
                }
                else if (o.Speaking)
                {
                    sum += o.HeadPosition;
                    n++;
                }
            }
            if (n > 0)
            {
                listening = true;
                return sum / n;
            }
            if (nearest != null) return nearest.HeadPosition;
        }
        _nextLook -= Time.DeltaTime;
        if (_nextLook <= 0 && Company.Count > 0)
        {
            _looking = (_looking + 1) % (Company.Count + 1);
            _nextLook = 2.5f + 3f * Hash(_t + Phase);
        }
        if (_looking >= 0 && _looking < Company.Count && Company[_looking] is { GameObject.IsLive: true } other)
            return other.Position;
        return null;
    }

    /// <summary>Where its head is, for others to look at.</summary>
    public Vector3 HeadPosition => _head is { } h ? h.Position : Transform.Position + new Vector3(0, 1.6f, 0);

    private static float Hash(float t)
    {
        uint h = unchecked((uint)(t * 1000f) * 0x9E3779B9u);
        h ^= h >> 15; h = unchecked(h * 0x2C1B3C6Du); h ^= h >> 12;
        return (h & 0xFFFF) / 65536f;
    }
}

/// <summary>Layers an <see cref="Idler"/>'s talking gesture onto an arm, after the arm's other
/// moves on the same animator, so a gesture and a call or an idle sway add up.</summary>
public sealed class GestureLayer : ProceduralPose
{
    private readonly Idler _who;
    private readonly bool _left;

    public GestureLayer(Transform arm, Idler who, bool left) : base(arm)
    {
        _who = who;
        _left = left;
    }

    protected override void Sample(Animator animator, float dt, out Quaternion rotation, out Vector3 translation)
    {
        translation = Vector3.Zero;
        rotation = !_who.IsLive ? Quaternion.Identity : _left ? _who.ArmLeftGesture : _who.ArmRightGesture;
    }
}
