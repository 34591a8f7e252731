using System.Numerics;

namespace FieldDay.Platform;

// Raycasts and box overlaps for controllers and scripts.
public sealed partial class PhysicsWorld
{
    private struct RayState
    {
        public Vector3 Origin;
        public Vector3 Dir;
        public bool IncludeTriggers;
        public bool StaticOnly;
        public Transform? Ignore;
        public int Stamp;
        public float Best;
        public Collider? BestCollider;
        public Vector3 BestNormal;
        public bool Found;
    }

    /// <summary>The nearest solid collider or ground point along a ray. Colliders are seen where
    /// their transforms are now. A ray that starts inside a box does not hit that box, so a probe
    /// cast from inside a vehicle finds what is around it; <paramref name="ignore"/> skips an
    /// object and everything under it (the caster itself). Triggers are skipped unless asked for;
    /// <paramref name="staticOnly"/> also skips every collider that moves with a rigid body, so a
    /// camera probe sees the buildings and not the vehicles and walkers passing by.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        bool includeTriggers = false, Transform? ignore = null, bool staticOnly = false)
    {
        hit = default;
        float len = direction.Length();
        if (!MathX.IsFinite(origin) || !float.IsFinite(len) || len < 1e-9f || !(maxDistance >= 0)) return false;
        var dir = direction / len;
        maxDistance = MathF.Min(maxDistance, MaxRayDistance);
        RefreshAll();

        var s = new RayState
        {
            Origin = origin, Dir = dir, IncludeTriggers = includeTriggers, StaticOnly = staticOnly, Ignore = ignore,
            Stamp = NextStamp(), Best = maxDistance,
        };
        if (RaycastGround(origin, dir, maxDistance, out float gd, out var gn))
        {
            s.Best = gd;
            s.BestNormal = gn;
            s.Found = true;
        }
        var oversized = _grid.Oversized;
        for (int i = 0; i < oversized.Count; i++) RayTest(oversized[i], ref s);

        // Walk the cells the ray crosses in order; stop once the best hit lies before the next cell.
        float cs = _grid.CellSize;
        int cx = _grid.CellOf(origin.X), cz = _grid.CellOf(origin.Z);
        int stepX = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
        int stepZ = dir.Z > 0 ? 1 : dir.Z < 0 ? -1 : 0;
        float tMaxX = stepX != 0 ? ((cx + (stepX > 0 ? 1 : 0)) * cs - origin.X) / dir.X : float.PositiveInfinity;
        float tMaxZ = stepZ != 0 ? ((cz + (stepZ > 0 ? 1 : 0)) * cs - origin.Z) / dir.Z : float.PositiveInfinity;
        float dX = stepX != 0 ? cs / MathF.Abs(dir.X) : float.PositiveInfinity;
        float dZ = stepZ != 0 ? cs / MathF.Abs(dir.Z) : float.PositiveInfinity;
        int guard = (int)(maxDistance / cs) * 2 + 4;
        for (int n = 0; n < guard; n++)
        {
            foreach (var c in _grid.CellItems(cx, cz)) RayTest(c, ref s);
            float next = MathF.Min(tMaxX, tMaxZ);
            if (next > s.Best) break;
            if (tMaxX < tMaxZ) { cx += stepX; tMaxX += dX; }
            else { cz += stepZ; tMaxZ += dZ; }
        }
        if (!s.Found) return false;
        hit = new RaycastHit(origin + dir * s.Best, s.BestNormal, s.Best, s.BestCollider);
        return true;
    }

    private static void RayTest(Collider c, ref RayState s)
    {
        if (c.QueryStamp == s.Stamp) return;
        c.QueryStamp = s.Stamp;
        if (c.IsTrigger && !s.IncludeTriggers) return;
        if (s.Ignore != null && c.Transform.IsChildOf(s.Ignore)) return;
        if (s.StaticOnly && c.AttachedRigidbody != null) return;
        if (!c.WorldObb.Raycast(s.Origin, s.Dir, s.Best, out float d, out var n)) return;
        if (s.Found && d >= s.Best) return;
        s.Best = d;
        s.BestNormal = n;
        s.BestCollider = c;
        s.Found = true;
    }

    private bool RaycastGround(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        distance = 0;
        var ground = Ground;
        if (ground == null)
        {
            if (origin.Y < 0 || dir.Y >= 0) return origin.Y == 0 && dir.Y < 0;
            distance = origin.Y / -dir.Y;
            return distance <= maxDistance;
        }
        if (!ground.Raycast(origin, dir, maxDistance, out distance)) return false;
        var p = origin + dir * distance;
        normal = ground.SampleNormal(p.X, p.Z);
        return true;
    }

    /// <summary>Adds to <paramref name="results"/> the colliders overlapping an oriented box (by
    /// collider id, so the order is stable) and returns how many were added. Touching faces do not
    /// count. The ground is not included: pair it with <see cref="SampleHeight"/> to find free
    /// ground. <paramref name="ignore"/> skips an object and everything under it.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results,
        bool includeTriggers = false, Transform? ignore = null)
    {
        if (!MathX.IsFinite(center) || !MathX.IsFinite(halfExtents) || !MathX.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f)
            return 0;
        RefreshAll();
        var box = Obb.Create(center, Quaternion.Normalize(rotation), Vector3.Abs(halfExtents));
        _query.Clear();
        _grid.Query(box.ToBounds(), _query, NextStamp());
        SortById(_query);
        int added = 0;
        for (int i = 0; i < _query.Count; i++)
        {
            var c = _query[i];
            if (c.IsTrigger && !includeTriggers) continue;
            if (ignore != null && c.Transform.IsChildOf(ignore)) continue;
            if (!Obb.Test(box, c.WorldObb, 0f, out float depth, out _) || depth <= 0) continue;
            results.Add(c);
            added++;
        }
        _query.Clear();
        return added;
    }
}
