/*
 * Turns box overlaps into trigger and collision callbacks by comparing each step's pairs with
 * those of the step before. FindPairs collects overlapping colliders into two lists sorted by key,
 * MergeTriggers and MergeContacts walk them beside the surviving PairRecords and queue events, and
 * Dispatch then sends those events to the behaviours on both sides. That order matters: the merges
 * rely on sorted input, and the queued events refer to records which the next merge may recycle.
 * KillPairsOf can cut in at another time, even from a handler during Dispatch, so it only marks
 * records dead and leaves their removal to the next merge.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace FieldDay.Platform;

// Overlap bookkeeping between steps and the delivery of trigger and collision callbacks.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// One overlap found in this step. Low is the collider with the smaller Id, so a pair looks the
    /// same whichever body's pass found it; NormalLow points the way Low is pushed and is zero for
    /// triggers.
    /// </summary>
    private struct FoundPair
    {
        public ulong Key;
        public Collider Low;
        public Collider High;
        public Vector3 NormalLow;
    }

    private struct Impact
    {
        public ulong Key;
        public Vector3 RelativeVelocityLow;
        public Vector3 NormalLow;
        public Vector3 Point;
    }

    /// <summary>
    /// The memory of one overlap from step to step. Records are pooled: Rent fills one, and Release
    /// may only be called once no pair list will keep it.
    /// </summary>
    private sealed class PairRecord
    {
        public ulong Key;
        public Collider Low = null!;
        public Collider High = null!;
        // The objects of the bodies when the pair was last seen, so an exit still reaches the
        // body that was there even if the collider has since lost it.
        public GameObject? LowBody;
        public GameObject? HighBody;
        /// <summary>
        /// Set just before the enter is sent. An exit is queued only when this is true, which keeps
        /// enters and exits matched.
        /// </summary>
        public bool EnterDelivered;
        public bool Dead;
    }

    private enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter }

    /// <summary>
    /// Carries its own copy of the colliders and body objects. Exits leave Pair null, because their
    /// record may be released, or even rented for another pair, before the event is delivered.
    /// </summary>
    private struct PendingEvent
    {
        public EventKind Kind;
        public PairRecord? Pair;
        public Collider Low;
        public Collider High;
        public GameObject? LowBody;
        public GameObject? HighBody;
        public Vector3 RelativeVelocityLow;
        public Vector3 NormalLow;
        public Vector3 Point;
    }

    private static readonly Comparison<FoundPair> ByKey = static (a, b) => a.Key.CompareTo(b.Key);

    /// <summary>
    /// Starts from the colliders of bodies, so two static colliders are never tested against each
    /// other.
    /// </summary>
    private void FindPairs()
    {
        _foundTriggers.Clear();
        _foundContacts.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var list = b.Colliders;
            for (int k = 0; k < list.Count; k++)
            {
                var ca = list[k];
                _query.Clear();
                // The box is widened by the margin so that the grid also returns neighbours which
                // are close but not yet touching.
                _grid.Query(ca.WorldBounds.Expanded(ContactMargin), _query, NextStamp());
                for (int m = 0; m < _query.Count; m++)
                {
                    var cb = _query[m];
                    var ob = cb.Body;
                    if (ReferenceEquals(ob, b)) continue;
                    // Two colliders on different bodies would turn up in both passes. With Ids 3
                    // and 7, the pass that holds 7 skips the pair and the pass that holds 3 keeps
                    // it. A static collider has no pass of its own, so it is kept whatever its Id.
                    if (ob != null && cb.Id < ca.Id) continue; // the other body's pass owns this pair
                    if (ca.IsTrigger || cb.IsTrigger)
                    {
                        if (Obb.Test(ca.WorldObb, cb.WorldObb, TriggerTolerance, out _, out _))
                            _foundTriggers.Add(MakePair(ca, cb, Vector3.Zero));
                    }
                    else if (!b.IsKinematic || (ob != null && !ob.IsKinematic))
                    {
                        if (Obb.Test(ca.WorldObb, cb.WorldObb, ContactMargin, out _, out var n))
                            _foundContacts.Add(MakePair(ca, cb, n));
                    }
                }
            }
        }
        // The merges walk these lists in step with the records of the last step, so both must be
        // in ascending key order.
        CollectionsMarshal.AsSpan(_foundTriggers).Sort(ByKey);
        CollectionsMarshal.AsSpan(_foundContacts).Sort(ByKey);
    }

    /// <summary>
    /// The normal comes in as seen from a, so it is negated when a turns out to be the High side.
    /// </summary>
    private static FoundPair MakePair(Collider a, Collider b, Vector3 normalA)
    {
        bool aLow = a.Id < b.Id;
        return new FoundPair
        {
            Key = PairKey(a, b),
            Low = aLow ? a : b,
            High = aLow ? b : a,
            NormalLow = aLow ? normalA : -normalA,
        };
    }

    private PairRecord Rent(in FoundPair f)
    {
        var r = _pairPool.Count > 0 ? _pairPool.Pop() : new PairRecord();
        r.Key = f.Key;
        r.Low = f.Low;
        r.High = f.High;
        r.LowBody = f.Low.Body?.GameObject;
        r.HighBody = f.High.Body?.GameObject;
        r.EnterDelivered = false;
        r.Dead = false;
        // PairCount is the number of live records, trigger and contact together, that hold the
        // collider. Kill takes these two increments back.
        f.Low.PairCount++;
        f.High.PairCount++;
        return r;
    }

    /// <summary>
    /// The Dead check makes a second call harmless: a record killed by KillPairsOf and later
    /// released lowers the counts only once.
    /// </summary>
    private static void Kill(PairRecord r)
    {
        if (r.Dead) return;
        r.Dead = true;
        r.Low.PairCount--;
        r.High.PairCount--;
    }

    private void Release(PairRecord r)
    {
        Kill(r);
        r.Low = null!;
        r.High = null!;
        r.LowBody = r.HighBody = null;
        _pairPool.Push(r);
    }

    /// <summary>
    /// Merges two sorted lists. With old keys 3, 5 and found keys 5, 8, pair 3 ends, 5 stays and 8
    /// enters. Records join next in ascending order, so it is ready to be the old list in the
    /// following step.
    /// </summary>
    private void MergeTriggers()
    {
        var prev = _triggerPairs;
        var next = _triggerNext;
        next.Clear();
        int i = 0, j = 0;
        while (i < prev.Count || j < _foundTriggers.Count)
        {
            // Dead records go before keys are compared, so a pair that was killed and is found
            // again counts as new and gets a fresh enter.
            if (i < prev.Count && prev[i].Dead) { Release(prev[i++]); continue; }
            // When one list has run out, the result is forced so that the rest of the other is
            // drained.
            int cmp = i >= prev.Count ? 1 : j >= _foundTriggers.Count ? -1 : prev[i].Key.CompareTo(_foundTriggers[j].Key);
            if (cmp < 0)
            {
                var gone = prev[i++];
                bool delivered = gone.EnterDelivered;
                Kill(gone);
                // The exit must be queued before Release, which clears the colliders and bodies it
                // copies.
                if (delivered) QueueExit(gone);
                Release(gone);
            }
            else if (cmp > 0)
            {
                var r = Rent(_foundTriggers[j++]);
                next.Add(r);
                _pending.Add(new PendingEvent { Kind = EventKind.TriggerEnter, Pair = r, Low = r.Low, High = r.High, LowBody = r.LowBody, HighBody = r.HighBody });
            }
            else
            {
                var r = prev[i++];
                var f = _foundTriggers[j++];
                // A collider may have changed body while the overlap lasted, so the record follows
                // the current one for a later exit.
                r.LowBody = f.Low.Body?.GameObject;
                r.HighBody = f.High.Body?.GameObject;
                next.Add(r);
                _pending.Add(new PendingEvent { Kind = EventKind.TriggerStay, Pair = r, Low = r.Low, High = r.High, LowBody = r.LowBody, HighBody = r.HighBody });
            }
        }
        // Each old record has now been released or moved to next, so the emptied list can serve as
        // the next step's target.
        prev.Clear();
        _triggerPairs = next;
        _triggerNext = prev;
    }

    /// <summary>
    /// Same merge as for triggers, but only a new contact raises an event: one that ends is just
    /// released, and one that lasts only has its body objects refreshed.
    /// </summary>
    private void MergeContacts()
    {
        var prev = _contactPairs;
        var next = _contactNext;
        next.Clear();
        int i = 0, j = 0;
        while (i < prev.Count || j < _foundContacts.Count)
        {
            if (i < prev.Count && prev[i].Dead) { Release(prev[i++]); continue; }
            int cmp = i >= prev.Count ? 1 : j >= _foundContacts.Count ? -1 : prev[i].Key.CompareTo(_foundContacts[j].Key);
            if (cmp < 0)
            {
                Release(prev[i++]);
            }
            else if (cmp > 0)
            {
                var f = _foundContacts[j++];
                var r = Rent(f);
                next.Add(r);
                var e = new PendingEvent { Kind = EventKind.CollisionEnter, Pair = r, Low = r.Low, High = r.High, LowBody = r.LowBody, HighBody = r.HighBody };
                if (!FindImpact(f.Key, ref e))
                {
                    // Touching without a push this step (it came within the margin): use the velocities now.
                    e.RelativeVelocityLow = VelocityOf(f.Low.Body) - VelocityOf(f.High.Body);
                    e.NormalLow = f.NormalLow;
                    e.Point = Obb.ContactPoint(f.Low.WorldObb, f.High.WorldObb);
                }
                _pending.Add(e);
            }
            else
            {
                var r = prev[i++];
                var f = _foundContacts[j++];
                r.LowBody = f.Low.Body?.GameObject;
                r.HighBody = f.High.Body?.GameObject;
                next.Add(r);
            }
        }
        prev.Clear();
        _contactPairs = next;
        _contactNext = prev;
    }

    /// <summary>
    /// Takes the first recorded impact with this key, and leaves the event untouched when there is
    /// none.
    /// </summary>
    private bool FindImpact(ulong key, ref PendingEvent e)
    {
        for (int i = 0; i < _impacts.Count; i++)
        {
            if (_impacts[i].Key != key) continue;
            e.RelativeVelocityLow = _impacts[i].RelativeVelocityLow;
            e.NormalLow = _impacts[i].NormalLow;
            e.Point = _impacts[i].Point;
            return true;
        }
        return false;
    }

    private void QueueExit(PairRecord r)
        => _pending.Add(new PendingEvent { Kind = EventKind.TriggerExit, Low = r.Low, High = r.High, LowBody = r.LowBody, HighBody = r.HighBody });

    /// <summary>A collider leaves the world: its overlaps end now. Exits for overlaps whose enter
    /// was delivered are queued (for this dispatch if one is running, else the next step's);
    /// an enter not yet delivered is dropped instead, so no side ever sees an exit without its enter.</summary>
    private void KillPairsOf(Collider c)
    {
        // Spares the scan of both lists for a collider that touches nothing.
        if (c.PairCount == 0) return;
        for (int i = 0; i < _triggerPairs.Count; i++)
        {
            var r = _triggerPairs[i];
            if (r.Dead || (!ReferenceEquals(r.Low, c) && !ReferenceEquals(r.High, c))) continue;
            bool delivered = r.EnterDelivered;
            // Only marked, not released: the record is still in the list, and pooling it here
            // could let it be rented while listed.
            Kill(r);
            if (delivered) QueueExit(r);
        }
        for (int i = 0; i < _contactPairs.Count; i++)
        {
            var r = _contactPairs[i];
            if (!r.Dead && (ReferenceEquals(r.Low, c) || ReferenceEquals(r.High, c))) Kill(r);
        }
    }

    private void Dispatch()
    {
        // Handlers may switch objects off or destroy them: that only appends exits to this list,
        // which the loop picks up, and marks pairs dead so their remaining events are skipped.
        try
        {
            for (int k = 0; k < _pending.Count; k++)
            {
                // A copy, since handlers can make the list grow while this event is being sent.
                var e = _pending[k];
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                        if (e.Pair!.Dead) break;
                        // Set before sending, so if a handler removes one of the colliders,
                        // KillPairsOf sees a delivered enter and queues the exit.
                        e.Pair.EnterDelivered = true;
                        SendTrigger(e, EventKind.TriggerEnter);
                        break;
                    case EventKind.TriggerStay:
                        if (e.Pair!.Dead) break;
                        SendTrigger(e, EventKind.TriggerStay);
                        break;
                    case EventKind.TriggerExit:
                        // No Dead check here: an exit has no record, and it is queued precisely
                        // because the pair is over.
                        SendTrigger(e, EventKind.TriggerExit);
                        break;
                    default:
                        if (e.Pair!.Dead) break;
                        SendCollision(e);
                        break;
                }
            }
        }
        finally
        {
            _pending.Clear();
        }
    }

    private void SendTrigger(in PendingEvent e, EventKind kind)
    {
        var low = e.Low.GameObjectOrNull;
        var high = e.High.GameObjectOrNull;
        SendTriggerTo(low, kind, e.High);
        // A collider on a child object reports to its body's object too; the reference check
        // avoids telling the same object twice.
        if (e.LowBody != null && !ReferenceEquals(e.LowBody, low)) SendTriggerTo(e.LowBody, kind, e.High);
        SendTriggerTo(high, kind, e.Low);
        if (e.HighBody != null && !ReferenceEquals(e.HighBody, high)) SendTriggerTo(e.HighBody, kind, e.Low);
    }

    private void SendTriggerTo(GameObject? go, EventKind kind, Collider other)
    {
        // An object that is inactive at delivery hears nothing, not even the exit, while the other
        // side is still told.
        if (go == null || !go.ActiveInHierarchy) return;
        var flag = kind switch
        {
            EventKind.TriggerEnter => Behaviour.PhysicsCallbacks.TriggerEnter,
            EventKind.TriggerStay => Behaviour.PhysicsCallbacks.TriggerStay,
            _ => Behaviour.PhysicsCallbacks.TriggerExit,
        };
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Checked anew for each component, because an earlier handler may have stopped or
            // destroyed this one.
            if (comps[i] is not Behaviour b || !b.Running || b.Destroyed) continue;
            if ((b.PhysicsCallbackMask & flag) == 0) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                // The exception is handed to the engine with the callback's name, instead of
                // unwinding through Dispatch and losing the remaining events.
                _engine.Fault(b, kind == EventKind.TriggerEnter ? nameof(Behaviour.OnTriggerEnter)
                    : kind == EventKind.TriggerStay ? nameof(Behaviour.OnTriggerStay) : nameof(Behaviour.OnTriggerExit), ex);
            }
        }
    }

    private void SendCollision(in PendingEvent e)
    {
        var low = e.Low.GameObjectOrNull;
        var high = e.High.GameObjectOrNull;
        if (low == null || high == null) return;
        // Null when the body sits on the collider's own object, so the listener check and the send
        // below skip it and no behaviour is called twice.
        var lowBody = e.LowBody != null && !ReferenceEquals(e.LowBody, low) ? e.LowBody : null;
        var highBody = e.HighBody != null && !ReferenceEquals(e.HighBody, high) ? e.HighBody : null;
        // Only listeners get a Collision object; most contacts have none.
        if (HasCollisionListener(low) || HasCollisionListener(lowBody))
        {
            var seenFromLow = new Collision(e.High, e.High.Body, e.HighBody ?? high, e.RelativeVelocityLow, e.Point, e.NormalLow);
            SendCollisionTo(low, seenFromLow);
            SendCollisionTo(lowBody, seenFromLow);
        }
        if (HasCollisionListener(high) || HasCollisionListener(highBody))
        {
            // The mirror image for the other side: if Low closes at 5 along x, High sees -5, and
            // the normal flips as well. The contact point is shared.
            var seenFromHigh = new Collision(e.Low, e.Low.Body, e.LowBody ?? low, -e.RelativeVelocityLow, e.Point, -e.NormalLow);
            SendCollisionTo(high, seenFromHigh);
            SendCollisionTo(highBody, seenFromHigh);
        }
    }

    private static bool HasCollisionListener(GameObject? go)
    {
        if (go == null || !go.ActiveInHierarchy) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { Running: true, Destroyed: false } b
                && (b.PhysicsCallbackMask & Behaviour.PhysicsCallbacks.CollisionEnter) != 0) return true;
        return false;
    }

    private void SendCollisionTo(GameObject? go, Collision c)
    {
        if (go == null || !go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Running || b.Destroyed) continue;
            if ((b.PhysicsCallbackMask & Behaviour.PhysicsCallbacks.CollisionEnter) == 0) continue;
            try { b.OnCollisionEnter(c); }
            catch (Exception ex) { _engine.Fault(b, nameof(Behaviour.OnCollisionEnter), ex); }
        }
    }
}
