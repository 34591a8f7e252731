using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Game.Bots;

/// <summary>The hands of a bot: it plays through the same keys a person presses, on a virtual
/// input source, never by moving objects or calling the game's operations.</summary>
public sealed class BotInput
{
    private readonly VirtualInput _keys;
    private readonly HashSet<Key> _held = new();

    public BotInput(VirtualInput keys) => _keys = keys;

    public VirtualInput Keys => _keys;

    public void Tap(Key key) => _keys.Tap(key);

    public void Hold(Key key, bool down)
    {
        if (down == _held.Contains(key)) return;
        if (down) { _keys.Press(key); _held.Add(key); }
        else { _keys.Release(key); _held.Remove(key); }
    }

    public void ReleaseAll()
    {
        foreach (var k in _held) _keys.Release(k);
        _held.Clear();
    }

    /// <summary>Walks the on-foot character toward a world point: the walk keys move it relative
    /// to its camera, so the wanted direction is turned into camera-relative presses.</summary>
    public void WalkToward(Vector3 from, Vector3 to, Transform camera)
    {
        var d = Flat(to - from);
        if (d.LengthSquared() < 1e-4f) { StopWalking(); return; }
        d = Vector3.Normalize(d);
        var f = Flat(camera.Forward);
        if (f.LengthSquared() < 1e-4f) f = MathX.Forward;
        f = Vector3.Normalize(f);
        var r = new Vector3(f.Z, 0, -f.X);
        float x = Vector3.Dot(d, r), y = Vector3.Dot(d, f);
        Hold(Key.W, y > 0.35f);
        Hold(Key.S, y < -0.35f);
        Hold(Key.D, x > 0.35f);
        Hold(Key.A, x < -0.35f);
    }

    public void StopWalking()
    {
        Hold(Key.W, false); Hold(Key.S, false); Hold(Key.A, false); Hold(Key.D, false);
    }

    /// <summary>Steers a vehicle toward a point with throttle and steering keys; slows for sharp
    /// turns and near the point. Returns the remaining distance.</summary>
    public float DriveToward(Transform vehicle, float speed, Vector3 target, float cruiseKmh = 22f)
    {
        var to = Flat(target - vehicle.Position);
        float dist = to.Length();
        float want = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
        var fwd = vehicle.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z) * MathX.Rad2Deg;
        float err = ChaseCamera.DeltaAngle(heading, want);
        bool reverse = MathF.Abs(err) > 100f && dist < 8f;
        float steerErr = reverse ? -ChaseCamera.DeltaAngle(heading + 180f, want) : err;
        Hold(Key.D, steerErr > 3f);
        Hold(Key.A, steerErr < -3f);
        float kmh = MathF.Abs(speed) * 3.6f;
        float limit = MathF.Abs(err) > 45f ? 8f : dist < 10f ? 10f : cruiseKmh;
        bool go = kmh < limit;
        Hold(Key.W, !reverse && go);
        Hold(Key.S, reverse && go);
        Hold(Key.Space, kmh > limit + 6f);
        return dist;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
