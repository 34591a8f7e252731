using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>A few birds crossing the sky high over the farm, one pass after another from a new
/// bearing each time, their wings beating. Looks only.</summary>
public sealed class Birds : Behaviour
{
    public const int Count = 5;
    public float Height = 42f, Speed = 11f, Span = 700f;

    private readonly Transform[] _birds = new Transform[Count];
    private Vector3 _from, _dir;
    private float _travelled = float.MaxValue, _t;
    private int _pass;

    public override void Awake()
    {
        var b = new MeshBuilder { Color = new Rgba(40, 38, 42) };
        // Two swept wings meeting at the body: a V seen from below; the beat narrows and widens it.
        foreach (float s in (float[])[-1f, 1f])
            MeshKit.AddBox(b, new Vector3(0.55f, 0.04f, 0.16f), Matrix4x4.CreateRotationY(s * 0.45f) * Matrix4x4.CreateTranslation(s * 0.26f, 0, -0.12f));
        MeshKit.AddBox(b, new Vector3(0.1f, 0.08f, 0.4f), Matrix4x4.Identity);
        var mesh = Meshes.Get("bird", () => b.Build("bird"));
        for (int i = 0; i < Count; i++)
        {
            var go = Engine.CreateObject($"Bird {i + 1}", Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = Palette.Solid(new Rgba(40, 38, 42), lit: false);
            r.CastShadow = false;
            go.Transform.LocalScale = new Vector3(1.6f);
            _birds[i] = go.Transform;
        }
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        _t += dt;
        _travelled += Speed * dt;
        if (_travelled > Span)
        {
            // The next pass: across the middle of the farm from a fresh bearing.
            _pass++;
            float bearing = _pass * 2.399f;
            _dir = new Vector3(MathF.Sin(bearing), 0, MathF.Cos(bearing));
            var side = new Vector3(_dir.Z, 0, -_dir.X);
            _from = new Vector3(0, Height, 20f) - _dir * (Span / 2) + side * (((_pass * 37) % 120) - 60);
            _travelled = 0;
        }
        var lead = _from + _dir * _travelled;
        var right = new Vector3(_dir.Z, 0, -_dir.X);
        var facing = MathX.LookRotation(_dir, MathX.Up);
        for (int i = 0; i < Count; i++)
        {
            // A loose V behind the leader, bobbing a little.
            int rank = (i + 1) / 2;
            float side = i == 0 ? 0 : (i % 2 == 0 ? 1 : -1);
            var at = lead - _dir * (rank * 2.2f) + right * side * rank * 1.8f + new Vector3(0, MathF.Sin(_t * 1.3f + i) * 0.4f, 0);
            _birds[i].SetPositionAndRotation(at, facing);
            float flap = MathF.Sin(_t * 9f + i * 1.7f);
            _birds[i].LocalScale = new Vector3(1.6f * (0.7f + 0.3f * flap), 1.6f, 1.6f);
        }
    }
}
