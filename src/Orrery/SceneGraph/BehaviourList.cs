namespace Orrery.SceneGraph;

/// <summary>
/// The behaviours that receive one per-frame callback, kept sorted by execution order and creation.
/// Additions wait until the next pass begins and disabled entries are dropped by <see cref="Compact"/>,
/// so a pass can run while its callbacks enable and disable others, without allocating.
/// </summary>
internal sealed class BehaviourList(byte membershipBit)
{
    Behaviour[] items = new Behaviour[64];
    Behaviour[] spare = new Behaviour[64];
    int count;
    readonly List<Behaviour> pending = new();
    static readonly Comparison<Behaviour> byOrder = CompareOrder;

    public int Count => count;

    public Behaviour this[int index] => items[index];

    public void Add(Behaviour b)
    {
        if ((b.listMembership & membershipBit) != 0) return;
        b.listMembership |= membershipBit;
        pending.Add(b);
    }

    /// <summary>Folds the waiting additions into the sorted list.</summary>
    public void Merge()
    {
        if (pending.Count == 0) return;
        pending.Sort(byOrder);
        int total = count + pending.Count;
        if (spare.Length < total) spare = new Behaviour[Math.Max(total, spare.Length * 2)];
        int i = 0, j = 0, k = 0;
        while (i < count && j < pending.Count)
            spare[k++] = CompareOrder(items[i], pending[j]) <= 0 ? items[i++] : pending[j++];
        while (i < count) spare[k++] = items[i++];
        while (j < pending.Count) spare[k++] = pending[j++];
        Array.Clear(items, 0, count);
        (items, spare) = (spare, items);
        count = total;
        pending.Clear();
    }

    /// <summary>Drops the entries that no longer run.</summary>
    public void Compact()
    {
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            var b = items[i];
            if (b.runningFlag && b.started) items[k++] = b;
            else b.listMembership &= (byte)~membershipBit;
        }
        Array.Clear(items, k, count - k);
        count = k;
    }

    static int CompareOrder(Behaviour a, Behaviour b)
    {
        int c = a.typeInfo.Order.CompareTo(b.typeInfo.Order);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    }
}
