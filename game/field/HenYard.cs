using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Levels;
using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>A few hens on their ground by the farmhouse: each pecks at the grass in quick runs
/// of pecks, stands and looks about with the jerky turns of a hen's head, then trots a few
/// steps to another spot. One script moves them all, no colliders, nothing allocated once it
/// runs. Their clucks come from the soundscape, which gives every hen a voice.</summary>
public sealed class HenYard : Behaviour
{
    public HenGround Ground = null!;

    private enum Doing { Pecking, Looking, Walking }

    private sealed class Hen
    {
        public Transform Root = null!, Body = null!, Neck = null!, Head = null!, LegL = null!, LegR = null!;
        public Quaternion NeckRest, HeadRest;
        public Vector2 At, To;
        public float Heading, Left, Peck, Tilt, Step, HeadYaw, HeadGoal, NextTurn;
        public int Pecks;
        public Doing Doing;
    }

    /// <summary>Degrees the body tips forward to peck; the neck's bend that brings the beak to the
    /// grass is found from the model.</summary>
    public const float BodyTilt = 30f;

    /// <summary>How far the lowest point of a pecking beak stays above the ground.</summary>
    public const float BeakClearance = 0.01f;

    private const float Speed = 0.55f, PeckSeconds = 0.38f;

    private Hen[] _flock = [];
    private float _neckDown, _inset;
    private uint _rng;

    public int Count => _flock.Length;
    public Vector2 PositionOf(int i) => _flock[i].At;
    /// <summary>How far into a peck a hen's beak is, 0 (head up) to 1 (at the grass).</summary>
    public float PeckOf(int i) => PeckDepth(_flock[i]);
    /// <summary>How far a hen's middle keeps inside the edge of its ground.</summary>
    public float Inset => _inset;

    public static HenYard Build(Engine e, HenGround ground, Transform? parent = null)
    {
        var root = e.CreateObject(ground.Name, parent);
        root.Transform.Position = new Vector3(ground.Centre.X, 0, ground.Centre.Y);
        var yard = root.AddComponent<HenYard>();
        yard.Ground = ground;
        yard.Fill(e);
        return yard;
    }

    private void Fill(Engine e)
    {
        _rng = 0x85EBCA6Bu ^ (uint)(Ground.Seed * 7919 + 1);
        _flock = new Hen[Ground.Count];
        for (int i = 0; i < _flock.Length; i++)
        {
            var model = Poultry.Build(e, Poultry.Coats[i % Poultry.Coats.Count], Transform);
            var h = new Hen
            {
                Root = model.Transform,
                Body = ModelBuilder.Require(model, BodyParts.Body),
                Neck = ModelBuilder.Require(model, BodyParts.Neck),
                Head = ModelBuilder.Require(model, BodyParts.Head),
                LegL = ModelBuilder.Require(model, BodyParts.LegLeft),
                LegR = ModelBuilder.Require(model, BodyParts.LegRight),
            };
            h.NeckRest = h.Neck.LocalRotation;
            h.HeadRest = h.Head.LocalRotation;
            if (i == 0)
            {
                _neckDown = ReachDown(h, model);
                _inset = Reach(h, model) + 0.1f;
            }
            // Round the ground to start, each at its own point of its day.
            float a = MathF.Tau * (i + Next()) / _flock.Length;
            float r = (Ground.Radius - _inset) * (0.3f + 0.6f * Next());
            h.At = Ground.Centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
            h.Heading = Next() * 360f;
            StartPecking(h);
            h.Peck = Next();
            _flock[i] = h;
            Place(h);
        }
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < _flock.Length; i++) Step(_flock[i], i, dt);
    }

    private void Step(Hen h, int self, float dt)
    {
        h.Left -= dt;
        switch (h.Doing)
        {
            case Doing.Pecking:
                h.Peck += dt / PeckSeconds;
                if (h.Peck >= 1f)
                {
                    h.Peck -= 1f;
                    if (--h.Pecks <= 0)
                    {
                        h.Peck = 0f;
                        if (Next() < 0.4f) StartWalk(h, self);
                        else { h.Doing = Doing.Looking; h.Left = 1f + 2.5f * Next(); h.NextTurn = 0f; }
                    }
                }
                break;
            case Doing.Looking:
                h.NextTurn -= dt;
                if (h.NextTurn <= 0f) { h.HeadGoal = (Next() - 0.5f) * 100f; h.NextTurn = 0.3f + 0.6f * Next(); }
                if (h.Left <= 0f) { h.HeadGoal = 0f; if (Next() < 0.6f) StartWalk(h, self); else StartPecking(h); }
                break;
            case Doing.Walking:
                var to = h.To - h.At;
                float dist = to.Length();
                if (dist < 0.05f || h.Left <= 0f || Crowded(h, self)) { StartPecking(h); break; }
                float want = MathF.Atan2(to.X, to.Y) * MathX.Rad2Deg;
                h.Heading += Math.Clamp(ChaseCamera.DeltaAngle(h.Heading, want), -240f * dt, 240f * dt);
                if (MathF.Abs(ChaseCamera.DeltaAngle(h.Heading, want)) < 25f)
                {
                    float step = MathF.Min(dist, Speed * dt);
                    h.At += new Vector2(MathF.Sin(h.Heading * MathX.Deg2Rad), MathF.Cos(h.Heading * MathX.Deg2Rad)) * step;
                }
                h.Step = (h.Step + dt * 3.2f) % 1f;
                break;
        }
        // Never past the edge of the ground, whatever happened above.
        var off = h.At - Ground.Centre;
        float room = Ground.Radius - _inset;
        if (off.Length() > room) h.At = Ground.Centre + Vector2.Normalize(off) * room;
        h.Tilt = MathX.MoveTowards(h.Tilt, h.Doing == Doing.Pecking ? 1f : 0f, dt / 0.25f);
        // A hen's head snaps from one look to the next.
        h.HeadYaw += (h.HeadGoal - h.HeadYaw) * MathF.Min(1f, dt * 14f);
        Place(h);
    }

    private void StartPecking(Hen h)
    {
        h.Doing = Doing.Pecking;
        h.Pecks = 2 + (int)(5 * Next());
        h.Peck = 0f;
        h.HeadGoal = 0f;
    }

    private void StartWalk(Hen h, int self)
    {
        float room = Ground.Radius - _inset;
        for (int tries = 0; tries < 8; tries++)
        {
            float a = MathF.Tau * Next(), r = room * MathF.Sqrt(Next());
            var p = Ground.Centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
            float d = Vector2.Distance(p, h.At);
            if (d < 0.6f || d > 3f) continue;
            bool clear = true;
            for (int j = 0; j < _flock.Length && clear; j++)
                if (j != self && (Vector2.Distance(_flock[j].At, p) < 0.5f || Vector2.Distance(_flock[j].To, p) < 0.5f)) clear = false;
            if (!clear) continue;
            h.To = p;
            h.Doing = Doing.Walking;
            h.Left = 10f;
            return;
        }
        StartPecking(h);
    }

    /// <summary>Another hen close ahead on the way: stop and peck here instead.</summary>
    private bool Crowded(Hen h, int self)
    {
        var way = new Vector2(MathF.Sin(h.Heading * MathX.Deg2Rad), MathF.Cos(h.Heading * MathX.Deg2Rad));
        for (int j = 0; j < _flock.Length; j++)
        {
            if (j == self) continue;
            var d = _flock[j].At - h.At;
            float along = Vector2.Dot(d, way);
            if (along > 0f && along < 0.4f && MathF.Abs(d.X * way.Y - d.Y * way.X) < 0.2f) return true;
        }
        return false;
    }

    private static float PeckDepth(Hen h)
    {
        if (h.Doing != Doing.Pecking) return 0f;
        // Down fast, a moment at the grass, up again.
        float p = h.Peck;
        float x = p < 0.35f ? p / 0.35f : p < 0.55f ? 1f : 1f - (p - 0.55f) / 0.45f;
        return x * x * (3f - 2f * x) * h.Tilt;
    }

    private void Place(Hen h)
    {
        h.Root.SetPositionAndRotation(new Vector3(h.At.X, 0, h.At.Y), MathX.Euler(0, h.Heading, 0));
        float walk = h.Doing == Doing.Walking ? 1f : 0f;
        float swing = walk * 28f * MathF.Sin(MathF.Tau * h.Step);
        h.LegL.LocalRotation = MathX.Euler(swing, 0, 0);
        h.LegR.LocalRotation = MathX.Euler(-swing, 0, 0);
        float tilt = h.Tilt * h.Tilt * (3f - 2f * h.Tilt);
        h.Body.LocalRotation = MathX.Euler(BodyTilt * tilt, 0, 0);
        // Walking, the head bobs back and forth with the steps.
        float bob = walk * 8f * MathF.Sin(MathF.Tau * 2f * h.Step);
        h.Neck.LocalRotation = h.NeckRest * MathX.Euler(0, h.HeadYaw, 0) * MathX.Euler(_neckDown * PeckDepth(h) + bob, 0, 0);
        h.Head.LocalRotation = h.HeadRest;
    }

    /// <summary>The neck's bend that brings the beak's tip to <see cref="BeakClearance"/> over the
    /// ground with the body tipped forward.</summary>
    private float ReachDown(Hen h, GameObject model)
    {
        model.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        h.Doing = Doing.Pecking;
        h.Tilt = 1f;
        h.Peck = 0.45f;
        float lo = 0f, hi = 150f;
        for (int k = 0; k < 24; k++)
        {
            _neckDown = (lo + hi) * 0.5f;
            Place(h);
            if (Bounds3.Of(h.Head.GameObject).Min.Y > BeakClearance) lo = _neckDown;
            else hi = _neckDown;
        }
        return hi;
    }

    /// <summary>How far from its middle a hen reaches on the ground, upright or pecking, any way it faces.</summary>
    private float Reach(Hen h, GameObject model)
    {
        float r = 0f;
        foreach (float tilt in (float[])[0f, 1f])
        {
            h.Tilt = tilt;
            Place(h);
            var box = Bounds3.Of(model);
            r = MathF.Max(r, new Vector2(MathF.Max(-box.Min.X, box.Max.X), MathF.Max(-box.Min.Z, box.Max.Z)).Length());
        }
        h.Tilt = 0f;
        return r;
    }

    private float Next()
    {
        // xorshift: repeatable, and nothing to allocate.
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0x1000000;
    }
}
