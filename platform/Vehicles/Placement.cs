using System.Numerics;

namespace FieldDay.Platform;

/// <summary>Finding room: where a vehicle can be put back on its wheels, where a walker can step
/// out. Shared by the vehicle reset and the on-foot exit.</summary>
internal static class Placement
{
    /// <summary>True when no solid collider overlaps the box (the ground is not a collider).</summary>
    public static bool IsFree(PhysicsWorld world, Vector3 center, Vector3 half, Quaternion rotation, Transform? ignore, List<Collider> scratch)
    {
        scratch.Clear();
        int n = world.OverlapBox(center, half, rotation, scratch, includeTriggers: false, ignore: ignore);
        scratch.Clear();
        return n == 0;
    }

    /// <summary>Ground normal across a footprint rather than at one point, so a vehicle settles
    /// on the plane through the ground under its four corners and does not rock over every seam
    /// of the height field.</summary>
    public static Vector3 FootprintNormal(PhysicsWorld world, Vector3 center, Vector3 forward, float halfLength, float halfWidth)
    {
        var f = new Vector3(forward.X, 0, forward.Z);
        if (f.LengthSquared() < 1e-8f) f = MathX.Forward;
        f = Vector3.Normalize(f);
        var r = new Vector3(f.Z, 0, -f.X);
        halfLength = MathF.Max(halfLength, 0.25f);
        halfWidth = MathF.Max(halfWidth, 0.25f);
        var pf = center + f * halfLength;
        var pb = center - f * halfLength;
        var pr = center + r * halfWidth;
        var pl = center - r * halfWidth;
        float hf = world.SampleHeight(pf.X, pf.Z), hb = world.SampleHeight(pb.X, pb.Z);
        float hr = world.SampleHeight(pr.X, pr.Z), hl = world.SampleHeight(pl.X, pl.Z);
        var along = f * (2 * halfLength) + new Vector3(0, hf - hb, 0);
        var across = r * (2 * halfWidth) + new Vector3(0, hr - hl, 0);
        var n = Vector3.Cross(along, across);
        if (n.Y < 0) n = -n;
        return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : MathX.Up;
    }

    /// <summary>An upright rotation on a surface with the given normal, keeping a heading.</summary>
    public static Quaternion Upright(float headingDegrees, Vector3 normal)
    {
        var f = Vector3.Transform(MathX.Forward, MathX.Euler(0, headingDegrees, 0));
        f -= normal * Vector3.Dot(f, normal);
        return MathX.LookRotation(f, normal);
    }

    /// <summary>Yaw in degrees of a pose, read from whichever of its axes lies flattest: a vehicle
    /// on its back or its nose still has a sensible heading.</summary>
    public static float HeadingOf(Quaternion rotation)
    {
        var f = Vector3.Transform(MathX.Forward, rotation);
        var flat = new Vector3(f.X, 0, f.Z);
        if (flat.LengthSquared() < 0.04f)
        {
            // Standing on its nose the roof points the way it was heading; on its tail, back.
            var u = Vector3.Transform(MathX.Up, rotation);
            flat = new Vector3(u.X, 0, u.Z) * (f.Y > 0 ? -1f : 1f);
        }
        if (flat.LengthSquared() < 1e-8f) return 0f;
        return MathF.Atan2(flat.X, flat.Z) * MathX.Rad2Deg;
    }
}
