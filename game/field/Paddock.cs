using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Levels;
using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>A pen of farm animals going about their day: each grazes (head down, chewing) for a
/// while, looks up and about, then ambles to another spot inside the fence. One script moves the
/// whole herd, with no colliders and no animator, and nothing allocated once it runs. Every
/// animal's middle keeps half its length and a little more from the fence, so however it turns
/// no part of it passes through the rails.</summary>
public sealed class Paddock : Behaviour
{
    public Pen Pen = null!;

    private enum Doing { Grazing, Looking, Walking }

    private sealed class Beast
    {
        public Transform Root = null!, Neck = null!, Head = null!, Tail = null!;
        public Transform? NeckMesh;
        public readonly Transform[] Legs = new Transform[4];
        public Quaternion NeckRest, HeadRest, TailRest;
        public Vector3 NeckAt, HeadAt, NeckMeshAt, NeckMeshScale;
        public readonly Quaternion[] LegRest = new Quaternion[4];
        public Vector2 At, To;
        public float Heading, Left, Cycle, Down, Chew, Swish, LookYaw, LookGoal;
        public Doing Doing;
    }

    /// <summary>Degrees the neck and then the head bend down to reach the grass: the neck about
    /// half way below level, the face hanging near upright, as a grazing beast's does.</summary>
    public float NeckDown = 80f, HeadDown = 0f;

    /// <summary>How far the lowest point of a grazing head stays above the ground.</summary>
    public const float MuzzleClearance = 0.04f;

    // Grazing, the neck reaches out from the shoulders (its root drops into the chest and it
    // lengthens) so the muzzle comes down to the grass: the models' necks are drawn for a head
    // held up, and no bend of them alone reaches the ground.
    private Vector3 _neckDrop, _neckAxis;
    private float _stretch, _neckMeshLength = 1f;

    private Beast[] _herd = [];
    private Vector2 _min, _max;
    private float _length, _speed, _reach;
    private uint _rng;

    /// <summary>Where each animal stands on the ground, for tests.</summary>
    public int Count => _herd.Length;
    public Vector2 PositionOf(int i) => _herd[i].At;
    public float HeadingOf(int i) => _herd[i].Heading;
    /// <summary>How far the animal's head is lowered to the grass, 0 up to 1 grazing.</summary>
    public float GrazeOf(int i) => _herd[i].Down;
    /// <summary>How far the middle of an animal stays from the fence: as far as any part of it
    /// reaches from its middle, head up or down at the grass, and a hand's width more.</summary>
    public float Inset => _reach + 0.15f;

    /// <summary>The pen: its fence and animals under one object, dressing only.</summary>
    public static Paddock Build(Engine e, Pen pen, Transform? parent = null)
    {
        var root = e.CreateObject(pen.Name, parent);
        root.Transform.Position = new Vector3(pen.Centre.X, 0, pen.Centre.Y);
        var h = pen.HalfSize;
        Vector3[] corners = [new(-h.X, 0, -h.Y), new(h.X, 0, -h.Y), new(h.X, 0, h.Y), new(-h.X, 0, h.Y)];
        for (int s = 0; s < 4; s++) Fences.Between(root.Transform, Fences.Wooden, corners[s], corners[(s + 1) % 4]);
        var paddock = root.AddComponent<Paddock>();
        paddock.Pen = pen;
        paddock.Fill(e);
        return paddock;
    }

    private void Fill(Engine e)
    {
        _rng = 0x9E3779B9u ^ (uint)(Pen.Seed * 7919 + 1);
        _length = Pen.Animal.BodyLength + Pen.Animal.BodyDepth * 0.6f;
        _speed = Pen.Animal.Kind == AnimalKind.Cow ? 0.45f : 0.35f;
        _herd = new Beast[Pen.Count];
        for (int i = 0; i < _herd.Length; i++)
        {
            var model = Animals.Build(e, Pen.Animal, Transform);
            var b = new Beast { Root = model.Transform };
            b.Neck = ModelBuilder.Require(model, BodyParts.Neck);
            b.Head = ModelBuilder.Require(model, BodyParts.Head);
            b.Tail = ModelBuilder.Require(model, BodyParts.Tail);
            b.NeckRest = b.Neck.LocalRotation;
            b.HeadRest = b.Head.LocalRotation;
            b.TailRest = b.Tail.LocalRotation;
            b.NeckAt = b.Neck.LocalPosition;
            b.HeadAt = b.Head.LocalPosition;
            foreach (var c in b.Neck.Children)
                if (c.Name == "Neck_Mesh") b.NeckMesh = c;
            if (b.NeckMesh != null)
            {
                b.NeckMeshAt = b.NeckMesh.LocalPosition;
                b.NeckMeshScale = b.NeckMesh.LocalScale;
            }
            for (int k = 0; k < 4; k++)
            {
                b.Legs[k] = ModelBuilder.Require(model, BodyParts.AnimalLegs[k]);
                b.LegRest[k] = b.Legs[k].LocalRotation;
            }
            if (i == 0)
            {
                ReachDown(b, model);
                _reach = Reach(b, model);
            }
            if (i == 0)
            {
                _min = Pen.Centre - Pen.HalfSize + new Vector2(Inset);
                _max = Pen.Centre + Pen.HalfSize - new Vector2(Inset);
            }
            // Spread along the pen's length to start, each at its own point of its day.
            float f = (i + 0.5f) / _herd.Length;
            b.At = new Vector2(_min.X + (_max.X - _min.X) * f, _min.Y + (_max.Y - _min.Y) * Next());
            b.Heading = Next() * 360f;
            b.Doing = Doing.Grazing;
            b.Left = 2f + 8f * Next();
            b.Down = 1f;
            b.Chew = Next();
            b.Swish = Next();
            _herd[i] = b;
            Place(b);
        }
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < _herd.Length; i++) Step(_herd[i], i, dt);
    }

    private void Step(Beast b, int self, float dt)
    {
        b.Left -= dt;
        switch (b.Doing)
        {
            case Doing.Grazing:
                if (b.Left <= 0f) { b.Doing = Doing.Looking; b.Left = 2f + 3f * Next(); b.LookGoal = (Next() - 0.5f) * 70f; }
                break;
            case Doing.Looking:
                if (b.Left <= 0f) StartWalk(b, self);
                break;
            case Doing.Walking:
                var to = b.To - b.At;
                float dist = to.Length();
                if (dist < 0.1f || b.Left <= 0f || Crowded(b, self)) { Graze(b); break; }
                float want = MathF.Atan2(to.X, to.Y) * MathX.Rad2Deg;
                float turn = Math.Clamp(ChaseCamera.DeltaAngle(b.Heading, want), -40f * dt, 40f * dt);
                b.Heading += turn;
                // Turn on the spot first, then walk on, slowing into the new spot.
                if (MathF.Abs(ChaseCamera.DeltaAngle(b.Heading, want)) < 30f)
                {
                    float step = MathF.Min(dist, _speed * dt * MathF.Min(1f, 0.4f + dist));
                    b.At += new Vector2(MathF.Sin(b.Heading * MathX.Deg2Rad), MathF.Cos(b.Heading * MathX.Deg2Rad)) * step;
                }
                b.Cycle = (b.Cycle + dt * _speed * 2.4f) % 1f;
                break;
        }
        // Never past the inset, whatever happened above.
        b.At = Vector2.Clamp(b.At, _min, _max);
        float downGoal = b.Doing switch { Doing.Grazing => 1f, Doing.Walking => 0.35f, _ => 0f };
        b.Down = MathX.MoveTowards(b.Down, downGoal, dt / 1.2f);
        b.LookYaw += ((b.Doing == Doing.Looking ? b.LookGoal : 0f) - b.LookYaw) * MathF.Min(1f, dt * 1.5f);
        b.Chew = (b.Chew + dt * 2.2f) % 1f;
        b.Swish = (b.Swish + dt * 0.4f) % 1f;
        Place(b);
    }

    private void Graze(Beast b)
    {
        b.Doing = Doing.Grazing;
        b.Left = 6f + 9f * Next();
    }

    private void StartWalk(Beast b, int self)
    {
        // A fresh patch of grass away from where the others stand or are heading.
        for (int tries = 0; tries < 8; tries++)
        {
            var p = new Vector2(_min.X + (_max.X - _min.X) * Next(), _min.Y + (_max.Y - _min.Y) * Next());
            if (Vector2.Distance(p, b.At) < 1.5f) continue;
            bool clear = true;
            for (int j = 0; j < _herd.Length && clear; j++)
                if (j != self && (Vector2.Distance(_herd[j].At, p) < _length * 0.8f || Vector2.Distance(_herd[j].To, p) < _length * 0.8f)) clear = false;
            if (!clear) continue;
            b.To = p;
            b.Doing = Doing.Walking;
            b.Left = 25f;
            return;
        }
        Graze(b);
    }

    /// <summary>Another animal standing on the way, close ahead: stop and graze here instead of
    /// walking into it. One off to the side, or beyond the spot, is no matter.</summary>
    private bool Crowded(Beast b, int self)
    {
        var way = b.To - b.At;
        float left = way.Length();
        if (left < 1e-3f) return false;
        way /= left;
        for (int j = 0; j < _herd.Length; j++)
        {
            if (j == self) continue;
            var d = _herd[j].At - b.At;
            float along = Vector2.Dot(d, way);
            if (along <= 0f || along > MathF.Min(left, _length * 0.9f)) continue;
            if (MathF.Abs(d.X * way.Y - d.Y * way.X) < _length * 0.45f) return true;
        }
        return false;
    }

    /// <summary>Finds how far the neck reaches out grazing, so the head's lowest point comes to
    /// <see cref="MuzzleClearance"/> over the ground: the same for every animal of a pen.</summary>
    private void ReachDown(Beast b, GameObject model)
    {
        model.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        float depth = Pen.Animal.BodyDepth;
        _neckDrop = new Vector3(0, -0.15f * depth, 0.05f * depth);
        // Along the neck's own length: the mesh's long axis, or from its root to the head.
        _neckAxis = b.NeckMesh != null ? Vector3.Transform(Vector3.UnitY, b.NeckMesh.LocalRotation) : Vector3.Normalize(b.HeadAt);
        if (b.NeckMesh?.GetComponent<MeshRenderer>()?.Mesh is { } mesh) _neckMeshLength = MathF.Max(0.05f, mesh.BoundsMax.Y - mesh.BoundsMin.Y);
        b.Down = 1f;
        b.Chew = 0f;
        float lo = 0f, hi = 2f * Pen.Animal.BodyLength;
        for (int k = 0; k < 24; k++)
        {
            _stretch = (lo + hi) * 0.5f;
            Place(b);
            if (Bounds3.Of(b.Head.GameObject).Min.Y > MuzzleClearance) lo = _stretch;
            else hi = _stretch;
        }
        _stretch = hi;
    }

    /// <summary>How far from its middle the animal reaches on the ground, head up and head down:
    /// the corner of its box, so it holds whichever way the animal turns.</summary>
    private float Reach(Beast b, GameObject model)
    {
        float r = 0f;
        model.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        foreach (float down in (float[])[0f, 1f])
        {
            b.Down = down;
            Place(b);
            var box = Bounds3.Of(model);
            var far = new Vector2(MathF.Max(-box.Min.X, box.Max.X), MathF.Max(-box.Min.Z, box.Max.Z));
            r = MathF.Max(r, far.Length());
        }
        return r;
    }

    private void Place(Beast b)
    {
        b.Root.SetPositionAndRotation(new Vector3(b.At.X, 0, b.At.Y), MathX.Euler(0, b.Heading, 0));
        float walk = b.Doing == Doing.Walking ? 1f : 0f;
        for (int k = 0; k < 4; k++)
        {
            // Diagonal pairs step together.
            float phase = k == 0 || k == 3 ? 0f : 0.5f;
            float swing = walk * 22f * MathF.Sin(MathF.Tau * (b.Cycle + phase));
            b.Legs[k].LocalRotation = b.LegRest[k] * MathX.Euler(swing, 0, 0);
        }
        float d = b.Down * b.Down * (3f - 2f * b.Down);
        // A positive pitch lowers the head to the grass; grazing, the jaw works the grass.
        b.Neck.LocalPosition = b.NeckAt + _neckDrop * d;
        b.Neck.LocalRotation = b.NeckRest * MathX.Euler(0, b.LookYaw, 0) * MathX.Euler(NeckDown * d, 0, 0);
        float reach = _stretch * d;
        b.Head.LocalPosition = b.HeadAt + _neckAxis * reach;
        if (b.NeckMesh != null)
        {
            // The mesh grows from its root end, so the neck stays joined to the shoulders and the head.
            b.NeckMesh.LocalPosition = b.NeckMeshAt + _neckAxis * (reach * 0.5f);
            b.NeckMesh.LocalScale = b.NeckMeshScale with { Y = b.NeckMeshScale.Y * (1f + reach / _neckMeshLength) };
        }
        float chew = d * 5f * MathF.Sin(MathF.Tau * b.Chew);
        b.Head.LocalRotation = b.HeadRest * MathX.Euler(HeadDown * d + chew, 0, 0);
        float swish = 16f * MathF.Sin(MathF.Tau * b.Swish);
        b.Tail.LocalRotation = b.TailRest * MathX.Euler(0, 0, swish);
    }

    private float Next()
    {
        // xorshift: repeatable per pen, and nothing to allocate.
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0x1000000;
    }
}
