namespace Orrery.Physics;

/// <summary>
/// What the step reads of a collider on the static side of a test, in one array indexed by the collider's slot
/// and kept in line by the world as the collider changes. A large field's collider objects lie scattered over
/// the heap with their objects and transforms, far more than the cache holds; these records lie side by side in
/// the order the colliders joined (neighbouring tiles near each other), so the broad and narrow phases read them
/// instead and reach a static collider's object only when a contact begins or it is pushed against.
/// </summary>
internal sealed class ColliderTable
{
    internal struct Record
    {
        public WorldShape Shape;
        public int Id;
        public int Layer;
        public bool IsTrigger;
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
        ref var r = ref records[slot];
        r = default;
        r.Id = c.id;
        r.Layer = c.layer;
        r.IsTrigger = c.IsTrigger;
        r.Shape = c.shape;
        return slot;
    }

    public void Remove(int slot)
    {
        colliders[slot] = null;
        records[slot] = default;
        free.Push(slot);
    }
}
