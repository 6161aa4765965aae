using System.Numerics;
using System.Runtime.InteropServices;
using Orrery.SceneGraph;

namespace Orrery.Physics;

/// <summary>Pair finding over the two grids and the trigger and contact callbacks sent from it.</summary>
public sealed partial class PhysicsWorld
{
    readonly Dictionary<long, ContactPair> pairs = new();
    readonly Stack<ContactPair> pairPool = new();
    readonly List<ContactPair> exits = new();
    readonly List<ContactPair> enters = new();     // the pairs begun in this step, as they were found
    readonly List<long> enterKeys = new();
    // Every pair, kept in the order of its key from step to step: a step removes the pairs that ended and merges
    // in the few that began, instead of sorting them all again.
    readonly List<ContactPair> current = new();
    readonly List<long> currentKeys = new();
    readonly List<long> keyScratch = new();
    readonly List<Behaviour> receivers = new();
    // The one contact every contact callback is handed, filled for each: receivers keep its values, not the object,
    // so a pair need not carry one of its own for each side.
    readonly Collision collision = new();
    int stepStamp;
    // Set when a collider leaves or changes between solid and trigger: only then can a kept pair have gone bad.
    bool pairsStale;

    void FindPairs()
    {
        stepStamp++;
        keyScratch.Clear();
        if (pairsStale)
        {
            // Reading both colliders of every pair is a cache miss or two a pair in a large field: only when needed.
            pairsStale = false;
            // A pair gone bad leaves the table, so a new one can begin in its place; the walk below ends it.
            foreach (var entry in pairs)
            {
                if (entry.Value.StillValid) continue;
                entry.Value.InTable = false;
                keyScratch.Add(entry.Key);
            }
            for (int i = 0; i < keyScratch.Count; i++) pairs.Remove(keyScratch[i]);
            keyScratch.Clear();
        }

        // Each body's collider against the statics and against the colliders of bodies that joined after it,
        // so each pair of bodies is tested once. They go through in the order of their cells, so neighbours
        // follow each other and what one looked up is still in the cache for the next; the list barely changes
        // from step to step, so the sort is nearly free.
        var order = cellOrder;
        for (int i = 1; i < order.Count; i++)
        {
            var item = order[i];
            long key = item.cellOrderKey;
            int j = i - 1;
            while (j >= 0 && order[j].cellOrderKey > key)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
        float offset = ContactOffset;
        for (int i = 0; i < order.Count; i++)
        {
            var m = order[i];
            var box = m.bounds;
            box.Extents += new Vector3(offset);
            var statics = grid.Near(box, ref m.staticsNear);
            for (int j = 0; j < statics.Length; j++)
                if (statics[j].Bounds.Intersects(box)) TestStatic(m, statics[j]);
            stepCandidates.Clear();
            moverGrid.Query(box, stepCandidates);
            for (int j = 0; j < stepCandidates.Count; j++)
            {
                var o = stepCandidates[j];
                if (o.moverIndex >= 0 && (o.moverIndex <= m.moverIndex || ReferenceEquals(o.body, m.body))) continue;
                TestPair(m, o);
            }
        }
        stepCandidates.Clear();
        KeepCurrent();
    }

    /// <summary>
    /// Takes the pairs not found in this step out of the kept list, in key order, as the exits; then merges the
    /// pairs begun in this step into it, so it holds this step's pairs in key order.
    /// </summary>
    void KeepCurrent()
    {
        var list = CollectionsMarshal.AsSpan(current);
        var keys = CollectionsMarshal.AsSpan(currentKeys);
        int kept = 0;
        for (int i = 0; i < list.Length; i++)
        {
            var p = list[i];
            if (p.Stamp == stepStamp)
            {
                list[kept] = p;
                keys[kept] = keys[i];
                kept++;
                continue;
            }
            exits.Add(p);
            if (p.InTable)
            {
                p.InTable = false;
                pairs.Remove(keys[i]);
            }
        }
        current.RemoveRange(kept, current.Count - kept);
        currentKeys.RemoveRange(kept, currentKeys.Count - kept);

        int added = enters.Count;
        if (added == 0) return;
        var newKeys = CollectionsMarshal.AsSpan(enterKeys);
        var newPairs = CollectionsMarshal.AsSpan(enters);
        newKeys.Sort(newPairs);
        CollectionsMarshal.SetCount(current, kept + added);
        CollectionsMarshal.SetCount(currentKeys, kept + added);
        list = CollectionsMarshal.AsSpan(current);
        keys = CollectionsMarshal.AsSpan(currentKeys);
        // From the back, so nothing is overwritten before it has moved.
        int a = kept - 1, b = added - 1;
        for (int k = kept + added - 1; b >= 0; k--)
        {
            if (a >= 0 && keys[a] > newKeys[b])
            {
                list[k] = list[a];
                keys[k] = keys[a];
                a--;
            }
            else
            {
                list[k] = newPairs[b];
                keys[k] = newKeys[b];
                b--;
            }
        }
    }

    void TestPair(Collider a, Collider b)
    {
        var ba = a.body;
        var bb = b.body;
        if (ba is null && bb is null) return;
        if (ba is not null && ReferenceEquals(ba, bb)) return;
        if (ba is not null && bb is not null && HeldTogether(ba, bb)) return;
        if (!LayersCollide(a.layer, b.layer)) return;
        bool trigger = a.IsTrigger || b.IsTrigger;
        // Measured from the lower id's side whichever way the pair was found, so the contact doesn't depend on the search.
        Collider lo = a, hi = b;
        if (a.id > b.id)
        {
            lo = b;
            hi = a;
        }
        float sep = Geometry.Separation(lo.shape, hi.shape, out var normal, out var pointOnHi);
        if (sep > (trigger ? 0f : ContactOffset)) return;

        long key = ((long)lo.id << 32) | (uint)hi.id;
        if (!pairs.TryGetValue(key, out var pair)) pair = AddPair(key, lo, hi, trigger);
        pair.Touch(stepStamp, lo.body, hi.body, normal, pointOnHi, sep);
    }

    /// <summary>
    /// The same test as <see cref="TestPair"/> for a body's collider against a static one, from what the statics' grid
    /// lists of it (and for a shape other than a box square to the axes, its record in the table): its object is
    /// reached only when the pair begins.
    /// </summary>
    void TestStatic(Collider m, in BroadPhaseGrid.Found s)
    {
        if (!LayersCollide(m.layer, s.Layer)) return;
        bool trigger = m.IsTrigger || s.IsTrigger;
        bool mIsLo = m.id < s.Id;
        var shape = StaticShape(s);
        float sep = mIsLo
            ? Geometry.Separation(m.shape, shape, out var normal, out var pointOnHi)
            : Geometry.Separation(shape, m.shape, out normal, out pointOnHi);
        if (sep > (trigger ? 0f : ContactOffset)) return;

        long key = mIsLo ? ((long)m.id << 32) | (uint)s.Id : ((long)s.Id << 32) | (uint)m.id;
        if (!pairs.TryGetValue(key, out var pair))
        {
            var other = table.ColliderAt(s.Slot);
            pair = mIsLo ? AddPair(key, m, other, trigger) : AddPair(key, other, m, trigger);
        }
        if (mIsLo) pair.Touch(stepStamp, m.body, null, normal, pointOnHi, sep);
        else pair.Touch(stepStamp, null, m.body, normal, pointOnHi, sep);
    }

    /// <summary>A static's shape: its listed bounds for a box square to the axes, its record in the table otherwise.</summary>
    WorldShape StaticShape(in BroadPhaseGrid.Found s) => s.BoundsAreShape ? s.BoxShape() : table.Records[s.Slot].Shape;

    ContactPair AddPair(long key, Collider lo, Collider hi, bool trigger)
    {
        var pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        pair.Lo = lo;
        pair.Hi = hi;
        pair.EpochLo = lo.epoch;
        pair.EpochHi = hi.epoch;
        pair.IsTrigger = trigger;
        pair.IsNew = true;
        pair.InTable = true;
        pairs.Add(key, pair);
        enters.Add(pair);
        enterKeys.Add(key);
        return pair;
    }

    enum Phase { Enter, Stay, Exit }

    void SendCallbacks()
    {
        try
        {
            for (int i = 0; i < exits.Count; i++)
            {
                var p = exits[i];
                WakeDynamic(p.BodyLo);
                WakeDynamic(p.BodyHi);
                Send(p, Phase.Exit);
            }
            for (int i = 0; i < enters.Count; i++)
            {
                enters[i].IsNew = false;
                Send(enters[i], Phase.Enter);
            }
            for (int i = 0; i < current.Count; i++) Send(current[i], Phase.Stay);
        }
        finally
        {
            for (int i = 0; i < exits.Count; i++)
            {
                var p = exits[i];
                p.Lo = null!;
                p.Hi = null!;
                p.BodyLo = null;
                p.BodyHi = null;
                p.ReleaseReceivers();
                pairPool.Push(p);
            }
            for (int i = 0; i < enters.Count; i++) enters[i].IsNew = false;
            exits.Clear();
            enters.Clear();
            enterKeys.Clear();
        }
    }

    static void WakeDynamic(Rigidbody? b)
    {
        if (b is not null && !b.IsKinematic) b.WakeUp();
    }

    void Send(ContactPair p, Phase phase)
    {
        KeepReceivers(p);
        if (p.IsTrigger)
        {
            if (GatherReceivers(p.OwnReceiversLo, p.BodyReceiversLo)) Deliver(phase, p.Hi, null);
            KeepReceivers(p); // the first side's callbacks may have added or removed components
            if (GatherReceivers(p.OwnReceiversHi, p.BodyReceiversHi)) Deliver(phase, p.Lo, null);
            return;
        }
        bool touching = phase != Phase.Exit;
        if (GatherReceivers(p.OwnReceiversLo, p.BodyReceiversLo))
        {
            var vLo = p.BodyLo?.Velocity ?? Vector3.Zero;
            var vHi = p.BodyHi?.Velocity ?? Vector3.Zero;
            collision.Set(p.Lo, p.Hi, p.BodyHi, vLo - vHi, touching, p.PointOnHi, p.Normal, p.Separation);
            Deliver(phase, p.Hi, collision);
        }
        KeepReceivers(p);
        if (GatherReceivers(p.OwnReceiversHi, p.BodyReceiversHi))
        {
            var vLo = p.BodyLo?.Velocity ?? Vector3.Zero;
            var vHi = p.BodyHi?.Velocity ?? Vector3.Zero;
            collision.Set(p.Hi, p.Lo, p.BodyLo, vHi - vLo, touching, p.PointOnHi + p.Normal * p.Separation, -p.Normal, p.Separation);
            Deliver(phase, p.Lo, collision);
        }
    }

    /// <summary>
    /// The pair keeps each side's receivers until a component comes or goes anywhere in the host or a side changes
    /// body: a side nobody listens to (most statics) is then passed over without reading its collider or its
    /// object, which in a large field are cache misses.
    /// </summary>
    void KeepReceivers(ContactPair p)
    {
        int epoch = host.componentEpoch;
        if (p.ReceiverEpoch == epoch && ReferenceEquals(p.ReceiverBodyLo, p.BodyLo) && ReferenceEquals(p.ReceiverBodyHi, p.BodyHi)) return;
        p.ReceiverEpoch = epoch;
        p.ReceiverBodyLo = p.BodyLo;
        p.ReceiverBodyHi = p.BodyHi;
        ReceiversOf(p.Lo, p.BodyLo, out p.OwnReceiversLo, out p.BodyReceiversLo);
        ReceiversOf(p.Hi, p.BodyHi, out p.OwnReceiversHi, out p.BodyReceiversHi);
    }

    /// <summary>The behaviours on the collider's object and, when it is another one, on its body's object that take callbacks.</summary>
    static void ReceiversOf(Collider self, Rigidbody? body, out Behaviour[] own, out Behaviour[] ofBody)
    {
        var go = self.gameObject;
        own = self.receivers.Of(go);
        ofBody = body is not null && !ReferenceEquals(body.gameObject, go) ? body.receivers.Of(body.gameObject) : [];
    }

    /// <summary>Takes the running behaviours of both lists; whether there are any.</summary>
    bool GatherReceivers(Behaviour[] own, Behaviour[] ofBody)
    {
        receivers.Clear();
        if (own.Length == 0 && ofBody.Length == 0) return false;
        CollectReceivers(own);
        CollectReceivers(ofBody);
        return receivers.Count > 0;
    }

    /// <summary>Calls the behaviours <see cref="GatherReceivers"/> took.</summary>
    void Deliver(Phase phase, Collider other, Collision? collision)
    {
        for (int i = 0; i < receivers.Count; i++)
        {
            var r = receivers[i];
            if (!r.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter:
                        if (collision is null) r.OnTriggerEnter(other);
                        else r.OnCollisionEnter(collision);
                        break;
                    case Phase.Stay:
                        if (collision is null) r.OnTriggerStay(other);
                        else r.OnCollisionStay(collision);
                        break;
                    default:
                        if (collision is null) r.OnTriggerExit(other);
                        else r.OnCollisionExit(collision);
                        break;
                }
            }
            catch (Exception e) when (!host.RethrowCallbackExceptions)
            {
                host.Log.Error($"{r.GetType().Name}.{CallbackName(phase, collision is null)} on '{r.Name}' threw: {e}");
            }
        }
        receivers.Clear();
    }

    static string CallbackName(Phase phase, bool trigger) => (phase, trigger) switch
    {
        (Phase.Enter, true) => "OnTriggerEnter",
        (Phase.Stay, true) => "OnTriggerStay",
        (Phase.Exit, true) => "OnTriggerExit",
        (Phase.Enter, false) => "OnCollisionEnter",
        (Phase.Stay, false) => "OnCollisionStay",
        _ => "OnCollisionExit",
    };

    /// <remarks>Those running now are taken before any is called, so one enabled by a callback waits for the next.</remarks>
    void CollectReceivers(Behaviour[] cached)
    {
        for (int i = 0; i < cached.Length; i++)
            if (cached[i].IsActiveAndEnabled) receivers.Add(cached[i]);
    }
}
