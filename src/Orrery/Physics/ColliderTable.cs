namespace Orrery.Physics;

/// <summary>
/// The shapes of the statics in one array indexed by the collider's slot, kept in line by the world as a static
/// changes. A large field's collider objects lie scattered over the heap with their objects and transforms, far
/// more than the cache holds; the tests read what the statics' grid lists of a static (its bounds, layer, trigger
/// flag and id, which for a box square to the axes is all there is), its shape here when it is anything else, and
/// its object only when a contact begins or it is pushed against.
/// </summary>
internal sealed class ColliderTable
{
    internal struct Record
    {
        public WorldShape Shape;
    }

    Record[] records = new Record[64];
    Collider?[] colliders = new Collider?[64];
    readonly Stack<int> free = new();
    int used;

    /// <summary>The records, indexed by slot; read in place (the array is replaced when it grows).</summary>
    public Record[] Records => records;

    public Collider ColliderAt(int slot) => colliders[slot]!;

    /// <summary>Gives <paramref name="c"/> a slot, a freed one first, and fills its record.</summary>
    public int Add(Collider c)
    {
        int slot;
        if (free.Count > 0) slot = free.Pop();
        else
        {
            if (used == records.Length)
            {
                Array.Resize(ref records, used * 2);
                Array.Resize(ref colliders, used * 2);
            }
            slot = used++;
        }
        colliders[slot] = c;
        records[slot].Shape = c.shape;
        return slot;
    }

    public void Remove(int slot)
    {
        colliders[slot] = null;
        records[slot] = default;
        free.Push(slot);
    }
}
