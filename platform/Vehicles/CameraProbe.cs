using System.Numerics;

namespace FieldDay.Platform;

/// <summary>Keeps a follow camera out of walls. A camera is not a point: its near plane reaches a
/// little way round it, so a single ray that grazes a corner would still let the picture cut into
/// the wall. The probe casts a bundle of rays from the focus toward the wanted eye — along the
/// line of sight and offset to either side and above by <c>radius</c> — and reports how far the
/// camera may go before the nearest of them meets a solid.</summary>
public static class CameraProbe
{
    /// <summary>The free distance from <paramref name="focus"/> along <paramref name="direction"/>
    /// (a unit vector), at most <paramref name="maxDistance"/>, less <paramref name="gap"/> from a
    /// wall. The ground is left to the camera's own ground clamp.</summary>
    public static float FreeDistance(PhysicsWorld world, Vector3 focus, Vector3 direction, float maxDistance,
        float radius, float gap, Transform? ignore, bool staticOnly)
    {
        if (!(maxDistance > 0f) || direction.LengthSquared() < 1e-8f) return MathF.Max(0f, maxDistance);
        var dir = Vector3.Normalize(direction);
        var side = Vector3.Cross(MathX.Up, dir);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) * radius : new Vector3(radius, 0f, 0f);
        var lift = Vector3.Normalize(Vector3.Cross(dir, side)) * radius;
        if (lift.Y < 0f) lift = -lift;

        float free = maxDistance;
        Cast(world, focus, dir, maxDistance, gap, ignore, staticOnly, ref free);
        Cast(world, focus + side, dir, maxDistance, gap, ignore, staticOnly, ref free);
        Cast(world, focus - side, dir, maxDistance, gap, ignore, staticOnly, ref free);
        Cast(world, focus + lift, dir, maxDistance, gap, ignore, staticOnly, ref free);
        return free;
    }

    private static void Cast(PhysicsWorld world, Vector3 from, Vector3 dir, float max, float gap, Transform? ignore, bool staticOnly, ref float free)
    {
        if (!world.Raycast(from, dir, max + gap, out var hit, includeTriggers: false, ignore: ignore, staticOnly: staticOnly)) return;
        if (hit.IsGround) return;
        free = MathF.Max(0f, MathF.Min(free, hit.Distance - gap));
    }
}
