/*
 * Advances the simulation by one fixed step. Step places kinematic bodies, refreshes collider
 * poses, then measures each kinematic body's velocity or integrates each dynamic one. Integrate
 * moves a local pose in sub-steps, letting ResolveGround and ResolveSolids correct it, and writes
 * the transform only at the end. ResolveDynamicPairs then separates dynamic bodies, after which
 * pairs are found, merged and dispatched. The stages share _query and _candidates as scratch lists
 * and _impacts as the step's record of hits, so their order matters.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace FieldDay.Platform;

// The fixed step: kinematic moves, integration of dynamic bodies and contact resolution.
public sealed partial class PhysicsWorld
{
    void IEngineSystem.OnFixedStep(float dt) => Step(dt);

    internal void Step(float dt)
    {
        StepCount++;
        _impacts.Clear();

        // Kinematic movers take the poses scripts asked for, then everything is read from transforms.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsKinematic) ApplyKinematicMove(b);
        }
        // Must follow the kinematic moves: the integration below reads cached collider boxes and
        // grid cells, not transforms.
        RefreshAll();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            // Cleared every step, then set again by whichever contact finds support: ground, a
            // solid or another dynamic body.
            b.Grounded = false;
            b.GroundNormalValue = Vector3.UnitY;
            if (b.IsKinematic) MeasureKinematic(b, dt);
            else Integrate(b, dt);
        }
        // Integrate wrote new transforms; the pair pass reads WorldObb and the grid, so both must
        // catch up first.
        RefreshBodyColliders();
        ResolveDynamicPairs();
        RefreshBodyColliders();

        FindPairs();
        MergeTriggers();
        MergeContacts();

        // Taken after all pushes and before Dispatch, so a move made in a callback counts towards
        // the next step's measured velocity. Dynamic bodies are recorded too, which gives one that
        // turns kinematic a starting point.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b.LastPosition = b.Transform.Position;
            b.HasLastPosition = true;
        }
        Dispatch();
    }

    private static void ApplyKinematicMove(Rigidbody b)
    {
        var t = b.Transform;
        if (b.HasMovePosition) t.Position = b.MoveTargetPosition;
        if (b.HasMoveRotation) t.Rotation = b.MoveTargetRotation;
        // A request lasts one step; without this the body would be put back at the old target
        // every step.
        b.HasMovePosition = b.HasMoveRotation = false;
    }

    private static void MeasureKinematic(Rigidbody b, float dt)
    {
        var p = b.Transform.Position;
        // Velocity comes from the change in position, so a body moved directly through its
        // transform is measured too. With dt 0.02, a 0.1 m move gives 5 m/s, while a 3 m jump
        // exceeds TeleportDistance and gives zero. A newly added body has no last position and
        // also gets zero.
        var d = b.HasLastPosition ? p - b.LastPosition : Vector3.Zero;
        b.MeasuredVelocity = d.LengthSquared() > TeleportDistance * TeleportDistance ? Vector3.Zero : d / dt;
    }

    private static Vector3 VelocityOf(Rigidbody? b)
        => b == null ? Vector3.Zero : b.IsKinematic ? b.MeasuredVelocity : b.RawVelocity;

    private void Integrate(Rigidbody b, float dt)
    {
        var t = b.Transform;
        var p0 = t.Position;
        var q0 = t.Rotation;
        // For a dynamic body a requested pose is only the starting point: velocity is still added
        // and contacts are still resolved from there.
        var p = b.HasMovePosition ? b.MoveTargetPosition : p0;
        var q = b.HasMoveRotation ? b.MoveTargetRotation : q0;
        b.HasMovePosition = b.HasMoveRotation = false;

        float invMass = 1f / b.Mass;
        var v = b.RawVelocity;
        var w = b.RawAngularVelocity;
        if (b.UseGravity) v += _gravity * dt;
        // Force acts over the step, an impulse at once: at mass 2 and dt 0.02, a force of 10 adds
        // 0.1 m/s and an impulse of 10 adds 5 m/s. Both are then cleared, so a lasting force has
        // to be added again each step.
        v += b.Force * (invMass * dt) + b.Impulse * invMass;
        b.Force = b.Impulse = Vector3.Zero;
        // Dividing keeps the factor between 0 and 1, so strong drag slows a body but cannot
        // reverse it: drag 50 at dt 0.02 halves the speed.
        if (b.Drag > 0) v *= 1f / (1f + b.Drag * dt);
        if (b.AngularDrag > 0) w *= 1f / (1f + b.AngularDrag * dt);
        var freeze = b.Constraints;
        if ((freeze & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((freeze & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((freeze & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        // Leaves before any transform is written, so the body keeps its old pose; its forces and
        // move request are already used up.
        if (!MathX.IsFinite(v) || !MathX.IsFinite(w)) { b.RejectNonFinite("velocity"); return; }

        float spin = w.Length();
        // The threshold avoids dividing by a zero spin. The turn multiplies from the left, so the
        // angular velocity and the frozen axes above are in world axes.
        if (spin > 1e-9f) q = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / spin, spin * dt) * q);

        // The solid colliders relative to the body origin, turned with the body this step.
        var inv = Quaternion.Conjugate(q0);
        var list = b.Colliders;
        int solids = 0;
        float minHalf = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsTrigger) continue;
            var offset = Vector3.Transform(c.WorldObb.Center - p0, inv);
            var rel = inv * c.WorldRotation;
            // The centre is stored relative to the body origin, so every user of StepShape adds
            // the current p. Rotation is settled here for the whole step; the sub-steps change
            // only the position.
            c.StepShape = Obb.Create(Vector3.Transform(offset, q), Quaternion.Normalize(q * rel), c.WorldObb.Half);
            solids++;
            minHalf = MathF.Min(minHalf, c.WorldObb.MinHalf);
        }

        if (solids == 0)
        {
            p += v * dt;
        }
        else
        {
            GatherSolidCandidates(b, p, v * dt);
            // Sub-steps short enough that no body moves more than a quarter of its thinnest
            // extent at a time, so it cannot pass through a wall between two looks.
            float maxMove = Math.Clamp(0.5f * minHalf, 0.02f, 1f);
            // With a smallest half extent of 0.5, maxMove is 0.25; at 20 m/s and dt 0.02 the 0.4 m
            // path takes 2 sub-steps. The lower clamp gives a resting body one look, so it still
            // finds its support.
            int n = (int)MathF.Ceiling(v.Length() * dt / maxMove);
            n = Math.Clamp(n, 1, MaxSubSteps);
            float h = dt / n;
            for (int s = 0; s < n; s++)
            {
                p += v * h;
                ResolveGround(b, ref p, ref v);
                if (_candidates.Count > 0) ResolveSolids(b, ref p, ref v);
            }
        }

        if (!MathX.IsFinite(p) || !MathX.IsFinite(v) || !MathX.IsFinite(q)) { b.RejectNonFinite("position"); return; }
        // An unmoved body is not written, so its transform version stays put and
        // RefreshBodyColliders can skip it.
        if (p != p0) t.Position = p;
        if (q != q0) t.Rotation = q;
        b.SetState(v, w);
    }

    /// <summary>
    /// Needs at least one solid collider with StepShape already set; with none, min and max would
    /// stay inverted.
    /// </summary>
    private Bounds StepBounds(Rigidbody b, Vector3 p)
    {
        var list = b.Colliders;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsTrigger) continue;
            var box = c.StepShape;
            box.Center += p;
            var bb = box.ToBounds();
            min = Vector3.Min(min, bb.Min);
            max = Vector3.Max(max, bb.Max);
        }
        return new Bounds(min, max);
    }

    /// <summary>The static and kinematic solids a dynamic body may meet this step, by collider id.</summary>
    private void GatherSolidCandidates(Rigidbody b, Vector3 p, Vector3 move)
    {
        _candidates.Clear();
        // Gathered once for all sub-steps, so the box spans both ends of the move plus a margin
        // for sideways pushes.
        var sweep = Bounds.Union(StepBounds(b, p), StepBounds(b, p + move)).Expanded(0.5f);
        _query.Clear();
        _grid.Query(sweep, _query, NextStamp());
        for (int i = 0; i < _query.Count; i++)
        {
            var c = _query[i];
            if (c.IsTrigger || ReferenceEquals(c.Body, b)) continue;
            if (c.Body != null && !c.Body.IsKinematic) continue; // dynamic pairs are settled after all bodies moved
            _candidates.Add(c);
        }
        // Each push changes what the next test sees, so the order must not depend on how the grid
        // returns colliders.
        SortById(_candidates);
    }

    private void ResolveGround(Rigidbody b, ref Vector3 p, ref Vector3 v)
    {
        var ground = Ground;
        var list = b.Colliders;
        // Starting below zero lets a near miss count as support: a point 0.01 above the ground
        // sets Grounded without a push, while one 0.03 below it lifts the body by 0.03.
        float deepest = -ContactMargin;
        var at = Vector3.Zero;
        bool near = false;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsTrigger) continue;
            var box = c.StepShape;
            box.Center += p;
            if (ground == null)
            {
                float low = box.Center.Y - box.Radius(Vector3.UnitY);
                if (-low > deepest) { deepest = -low; at = box.Center; near = true; }
                continue;
            }
            // Over a height field only the box corners are sampled, and the deepest one decides
            // both push and normal.
            for (int k = 0; k < 8; k++)
            {
                var corner = box.Corner(k);
                float pen = ground.SampleHeight(corner.X, corner.Z) - corner.Y;
                if (pen > deepest) { deepest = pen; at = corner; near = true; }
            }
        }
        if (!near) return;
        var normal = ground == null ? Vector3.UnitY : ground.SampleNormal(at.X, at.Z);
        b.Grounded = true;
        b.GroundNormalValue = normal;
        if (deepest <= 0) return;
        // Depth was measured straight down, so the push is vertical even on a slope; only the
        // velocity uses the slope's normal.
        p.Y += deepest;
        float vn = Vector3.Dot(v, normal);
        if (vn < 0)
        {
            v -= normal * vn;
            ApplyFriction(ref v, Vector3.Zero, normal, -vn, b.Friction);
        }
    }

    private void ResolveSolids(Rigidbody b, ref Vector3 p, ref Vector3 v)
    {
        var list = b.Colliders;
        // A push out of one solid can press the body into another, so a second pass looks again
        // unless the first moved nothing.
        for (int pass = 0; pass < 2; pass++)
        {
            bool pushed = false;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsTrigger) continue;
                var box = c.StepShape;
                box.Center += p;
                var bb = box.ToBounds().Expanded(ContactMargin);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    var o = _candidates[k];
                    if (!bb.Intersects(o.WorldBounds)) continue;
                    if (!Obb.Test(box, o.WorldObb, ContactMargin, out float depth, out var n)) continue;
                    // The normal points from the solid towards the body; Y above 0.7 means a
                    // surface tilted less than about 45 degrees. Tested before the depth check so
                    // that contact within the margin also grounds the body.
                    if (n.Y > 0.7f) { b.Grounded = true; b.GroundNormalValue = n; }
                    if (depth <= 0) continue;
                    p += n * depth;
                    // The working box follows the push, so later candidates are tested against the
                    // corrected position.
                    box.Center += n * depth;
                    bb = box.ToBounds().Expanded(ContactMargin);
                    var vo = VelocityOf(o.Body);
                    var rel = v - vo;
                    // Recorded before the velocity is corrected, so the impact keeps the approach
                    // speed.
                    RecordImpact(c, o, rel, Obb.ContactPoint(box, o.WorldObb), n);
                    float vn = Vector3.Dot(rel, n);
                    if (vn < 0)
                    {
                        // Works on relative speed, so the body ends up matching the surface: at
                        // rest on a platform rising at 2 m/s, vn is -2 and v gains 2 upward.
                        v -= n * vn;
                        ApplyFriction(ref v, vo, n, -vn, b.Friction);
                    }
                    pushed = true;
                }
            }
            if (!pushed) break;
        }
    }

    /// <summary>Takes away up to friction × (approach speed removed) of the sliding speed relative to the surface.</summary>
    private static void ApplyFriction(ref Vector3 v, Vector3 surfaceVelocity, Vector3 n, float removed, float friction)
    {
        if (friction <= 0 || removed <= 0) return;
        var rel = v - surfaceVelocity;
        var slide = rel - n * Vector3.Dot(rel, n);
        float speed = slide.Length();
        if (speed < 1e-9f) return;
        // Friction 0.5 with 4 m/s removed takes 2 from a 3 m/s slide; with 10 removed the cap
        // takes just 3, so sliding stops and never reverses.
        v -= slide * (MathF.Min(speed, friction * removed) / speed);
    }

    /// <summary>Two dynamic bodies that ended a step inside each other share the push by mass.</summary>
    private void ResolveDynamicPairs()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var a = _bodies[i];
            if (a.IsKinematic) continue;
            var list = a.Colliders;
            for (int k = 0; k < list.Count; k++)
            {
                var ca = list[k];
                if (ca.IsTrigger) continue;
                _query.Clear();
                _grid.Query(ca.WorldBounds, _query, NextStamp());
                for (int m = 0; m < _query.Count; m++)
                {
                    var cb = _query[m];
                    var bb = cb.Body;
                    // Both bodies come up as a in turn; the id comparison leaves each collider
                    // pair to its lower id.
                    if (cb.IsTrigger || bb == null || ReferenceEquals(bb, a) || bb.IsKinematic || cb.Id < ca.Id) continue;
                    if (!Obb.Test(ca.WorldObb, cb.WorldObb, 0f, out float depth, out var n) || depth <= 0) continue;
                    // A body pressed into what already holds it up (the ground, a crate) gives
                    // no way: the other takes the whole push, so a stack does not sink into itself.
                    bool aHeld = a.Grounded && Vector3.Dot(n, a.GroundNormalValue) < -0.7f;
                    // The normal points from bb to a, hence the opposite signs: a is pushed along
                    // n, bb against it.
                    bool bHeld = bb.Grounded && Vector3.Dot(n, bb.GroundNormalValue) > 0.7f;
                    float wa = 1f / a.Mass, wb = 1f / bb.Mass;
                    if (aHeld && !bHeld) wa = 0;
                    else if (bHeld && !aHeld) wb = 0;
                    // Masses 1 and 3 give weights 1 and 1/3, so the lighter body takes three
                    // quarters of the push. At most one weight is zeroed above; when both bodies
                    // are held, the mass split stands.
                    float sum = wa + wb;
                    // One standing on the other counts as grounded, like standing on a crate.
                    if (n.Y > 0.7f) { a.Grounded = true; a.GroundNormalValue = n; }
                    else if (n.Y < -0.7f) { bb.Grounded = true; bb.GroundNormalValue = -n; }
                    var va = a.RawVelocity;
                    var vb = bb.RawVelocity;
                    var rel = va - vb;
                    RecordImpact(ca, cb, rel, Obb.ContactPoint(ca.WorldObb, cb.WorldObb), n);
                    float vn = Vector3.Dot(rel, n);
                    if (vn < 0)
                    {
                        // The impulse that just cancels the approach: masses 1 and 3 closing at 4
                        // m/s give j = 3, changing a by 3 and bb by 1.
                        float j = -vn / sum;
                        va += n * (j * wa);
                        vb -= n * (j * wb);
                        // Sliding friction between the two, from the average of their coefficients.
                        var r2 = va - vb;
                        var slide = r2 - n * Vector3.Dot(r2, n);
                        float speed = slide.Length();
                        float mu = 0.5f * (a.Friction + bb.Friction);
                        if (speed > 1e-9f && mu > 0)
                        {
                            // The first term would stop the slide entirely; the second limits
                            // friction by the contact impulse.
                            float jt = MathF.Min(speed / sum, mu * j);
                            var dir = slide / speed;
                            va -= dir * (jt * wa);
                            vb += dir * (jt * wb);
                        }
                        a.SetState(va, a.RawAngularVelocity);
                        bb.SetState(vb, bb.RawAngularVelocity);
                    }
                    a.Transform.Position += n * (depth * wa / sum);
                    bb.Transform.Position -= n * (depth * wb / sum);
                    // Later tests in these loops read WorldObb, so they must see the separated
                    // poses.
                    RefreshPoses(a);
                    RefreshPoses(bb);
                }
            }
        }
    }

    private void RefreshPoses(Rigidbody b)
    {
        var list = b.Colliders;
        for (int i = 0; i < list.Count; i++) RefreshPose(list[i]);
    }

    private void RecordImpact(Collider self, Collider other, Vector3 relative, Vector3 point, Vector3 normal)
    {
        ulong key = PairKey(self, other);
        // Only the first record of a pair is kept, since later sub-steps would see a velocity
        // already reduced by contact.
        for (int i = 0; i < _impacts.Count; i++) if (_impacts[i].Key == key) return;
        // Stored from the lower id's point of view, whichever collider was passed as self.
        bool low = self.Id < other.Id;
        _impacts.Add(new Impact
        {
            Key = key,
            RelativeVelocityLow = low ? relative : -relative,
            NormalLow = low ? normal : -normal,
            Point = point,
        });
    }

    private static ulong PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.Id, y = (uint)b.Id;
        // The lower id fills the high half, so ids 7 and 3 give the same key in either order.
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    private static void SortById(List<Collider> list)
    {
        // Insertion sort: the lists are short and usually nearly sorted.
        var span = CollectionsMarshal.AsSpan(list);
        // Sorts the list's own storage through the span, so nothing is allocated; the list must
        // not grow or shrink meanwhile. For ids 5, 2, 9, the 5 shifts right, 2 drops in front and
        // 9 stays.
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && span[j].Id > item.Id)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }
}
