using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orrery.Physics;

/// <summary>
/// A spatial hash of colliders: the world keeps one for the statics and one for the colliders of
/// bodies. Each collider is listed in every cell its bounds touch; one that would cover too many
/// cells goes on a short list that every query checks. A collider is listed in one grid at most.
/// </summary>
/// <remarks>
/// A cell keeps each collider's bounds, layer, trigger flag and id beside it, so a query sorts out the boxes that
/// miss, and the step tests a static, without reaching into the colliders: in a large scene those are scattered over
/// memory and each costs a cache miss.
/// </remarks>
internal sealed class BroadPhaseGrid
{
    const int MaxCellsPerCollider = 1024;
    const int CellLimit = 1 << 20;

    /// <summary>A collider as one cell lists it.</summary>
    internal struct Entry
    {
        public Collider Collider;
        public int X0, Y0, Z0; // the collider's first cell: the one that reports it to a query that starts before it
        public Found Found;
    }

    /// <summary>
    /// What a test against a listed collider reads of it: its slot in the world's table and what sorts the pair out
    /// before the shapes are tested. For a box square to the axes, the commonest static, the bounds are the shape.
    /// </summary>
    internal struct Found
    {
        public Bounds Bounds;
        public int Slot;
        public int Id;
        public byte Layer;
        public bool IsTrigger;
        public bool BoundsAreShape;

        public static Found Of(Collider c) => new()
        {
            Bounds = c.bounds,
            Slot = c.slot,
            Id = c.id,
            Layer = (byte)c.layer,
            IsTrigger = c.IsTrigger,
            BoundsAreShape = c.shape.Kind == ShapeKind.Box && c.shape.AxisX == Vector3.UnitX && c.shape.AxisY == Vector3.UnitY
                && c.shape.AxisZ == Vector3.UnitZ && float.IsFinite(c.shape.HalfExtents.X + c.shape.HalfExtents.Y + c.shape.HalfExtents.Z),
        };

        /// <summary>The shape of a box square to the axes, bit for bit as the collider built it.</summary>
        public readonly WorldShape BoxShape() => new()
        {
            Kind = ShapeKind.Box, Center = Bounds.Center, A = Bounds.Center, B = Bounds.Center,
            AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ, HalfExtents = Bounds.Extents,
        };
    }

    /// <summary>The entries of one cell, in the order they were listed; kept in the table itself, one look-up less a cell.</summary>
    internal struct CellList
    {
        public Entry[] Items;
        public int Count;

        public int IndexOf(Collider c)
        {
            var items = Items;
            for (int i = 0; i < Count; i++)
                if (ReferenceEquals(items[i].Collider, c)) return i;
            return -1;
        }
    }

    /// <summary>
    /// What a query over one range of cells finds, kept by the collider that asks: a body that stays within its
    /// cells asks the same again each step, and reading its own copy saves the table's look-ups, each a cache
    /// miss in a large field. Good while the grid's <see cref="Version"/> is the one it was taken at. It holds
    /// slots, not colliders, so answering from it reads no collider object.
    /// </summary>
    internal struct QueryCache
    {
        public Found[]? Items;
        public int Count;
        public int Version;
        public int X0, Y0, Z0, X1, Y1, Z1;

        /// <summary>
        /// Drops what it holds but keeps its room: a collider switched off and on again (a tool put away
        /// between swings) takes its next query without allocating.
        /// </summary>
        public void Forget()
        {
            Count = 0;
            X1 = X0 - 1; // an empty range no query asks for
        }
    }

    readonly Dictionary<long, CellList> cells = new();
    // Entry arrays not in use, by the power of two of their length: a cell that empties gives its array back and
    // one that fills takes a larger one, so colliders moving between cells stop allocating once the busiest
    // moment has been seen.
    readonly Stack<Entry[]>[] freeArrays = new Stack<Entry[]>[31];
    const int FirstArrayPower = 2;
    readonly List<Collider> oversized = new();
    readonly List<Collider> colliderScratch = new();
    readonly List<Found> foundScratch = new();
    Vector3 extentMin = new(float.PositiveInfinity);
    Vector3 extentMax = new(float.NegativeInfinity);

    public BroadPhaseGrid(float cellSize)
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "A cell must be larger than zero.");
        CellSize = cellSize;
        InverseCellSize = 1f / cellSize;
    }

    public float CellSize { get; }
    public float InverseCellSize { get; }
    public int Count { get; private set; }

    /// <summary>Changes whenever a collider is listed, moved or taken off, so kept query results can tell they are stale.</summary>
    public int Version { get; private set; }
    public List<Collider> Oversized => oversized;

    /// <summary>A box that holds every listed collider; it only grows, until <see cref="ResetExtent"/>.</summary>
    public bool HasExtent => extentMin.X <= extentMax.X;
    public Vector3 ExtentMin => extentMin;
    public Vector3 ExtentMax => extentMax;

    public int Cell(float v) => (int)Math.Clamp(MathF.Floor(v * InverseCellSize), -CellLimit, CellLimit);

    public static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    public bool TryGetCell(int x, int y, int z, out CellList list) => cells.TryGetValue(Key(x, y, z), out list);

    /// <summary>
    /// Shrinks the extent to the bounds of <paramref name="members"/>, which must be every listed collider.
    /// Colliders that move drag the extent along; this keeps ray walks from crossing where they once were.
    /// </summary>
    public void ResetExtent(List<Collider> members)
    {
        extentMin = new Vector3(float.PositiveInfinity);
        extentMax = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < members.Count; i++) Grow(members[i].bounds);
    }

    void Grow(in Bounds b)
    {
        var min = b.Min;
        var max = b.Max;
        // A collider with no finite bounds is on the oversized list, which every query checks anyway.
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) return;
        extentMin = Vector3.Min(extentMin, min);
        extentMax = Vector3.Max(extentMax, max);
    }

    public void Insert(Collider c)
    {
        if (c.grid is not null) throw new InvalidOperationException("A collider is listed in one grid at most.");
        var b = c.bounds;
        var min = b.Min;
        var max = b.Max;
        Grow(b);
        c.cellMinX = Cell(min.X); c.cellMinY = Cell(min.Y); c.cellMinZ = Cell(min.Z);
        c.cellMaxX = Cell(max.X); c.cellMaxY = Cell(max.Y); c.cellMaxZ = Cell(max.Z);
        c.cellOrderKey = ((long)(c.cellMinX + CellLimit) << 42) | ((long)(c.cellMinZ + CellLimit) << 21) | (long)(c.cellMinY + CellLimit);
        long n = (long)(c.cellMaxX - c.cellMinX + 1) * (c.cellMaxY - c.cellMinY + 1) * (c.cellMaxZ - c.cellMinZ + 1);
        c.grid = this;
        Count++;
        Version++;
        if (n > MaxCellsPerCollider || !float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            c.gridOversized = true;
            oversized.Add(c);
            return;
        }
        c.gridOversized = false;
        var entry = new Entry { Collider = c, X0 = c.cellMinX, Y0 = c.cellMinY, Z0 = c.cellMinZ, Found = Found.Of(c) };
        for (int x = c.cellMinX; x <= c.cellMaxX; x++)
        for (int y = c.cellMinY; y <= c.cellMaxY; y++)
        for (int z = c.cellMinZ; z <= c.cellMaxZ; z++)
        {
            ref var list = ref CollectionsMarshal.GetValueRefOrAddDefault(cells, Key(x, y, z), out bool exists);
            if (!exists) list.Items = TakeArray(FirstArrayPower);
            if (list.Count == list.Items.Length)
            {
                var larger = TakeArray(BitOperations.Log2((uint)list.Items.Length) + 1);
                Array.Copy(list.Items, larger, list.Count);
                GiveArray(list.Items);
                list.Items = larger;
            }
            list.Items[list.Count++] = entry;
        }
    }

    public void Remove(Collider c)
    {
        if (!ReferenceEquals(c.grid, this)) return;
        c.grid = null;
        Count--;
        Version++;
        if (c.gridOversized)
        {
            oversized.Remove(c);
            return;
        }
        for (int x = c.cellMinX; x <= c.cellMaxX; x++)
        for (int y = c.cellMinY; y <= c.cellMaxY; y++)
        for (int z = c.cellMinZ; z <= c.cellMaxZ; z++)
        {
            long key = Key(x, y, z);
            ref var list = ref CollectionsMarshal.GetValueRefOrNullRef(cells, key);
            if (Unsafe.IsNullRef(ref list)) continue;
            int i = list.IndexOf(c);
            if (i < 0) continue;
            // Keep the order the rest were listed in: what a query returns first does not depend on who left.
            Array.Copy(list.Items, i + 1, list.Items, i, list.Count - i - 1);
            list.Items[--list.Count] = default;
            if (list.Count == 0)
            {
                GiveArray(list.Items);
                cells.Remove(key);
            }
        }
    }

    Entry[] TakeArray(int power)
    {
        var free = freeArrays[power];
        return free is { Count: > 0 } ? free.Pop() : new Entry[1 << power];
    }

    void GiveArray(Entry[] array)
    {
        Array.Clear(array); // no collider stays reachable through a free array
        (freeArrays[BitOperations.Log2((uint)array.Length)] ??= new Stack<Entry[]>()).Push(array);
    }

    /// <summary>Brings a listed collider's cells and bounds in line with its new bounds.</summary>
    public void Update(Collider c)
    {
        if (ReferenceEquals(c.grid, this) && !c.gridOversized)
        {
            var b = c.bounds;
            var min = b.Min;
            var max = b.Max;
            if (Cell(min.X) == c.cellMinX && Cell(min.Y) == c.cellMinY && Cell(min.Z) == c.cellMinZ &&
                Cell(max.X) == c.cellMaxX && Cell(max.Y) == c.cellMaxY && Cell(max.Z) == c.cellMaxZ)
            {
                Grow(b);
                Version++;
                var found = Found.Of(c);
                for (int x = c.cellMinX; x <= c.cellMaxX; x++)
                for (int y = c.cellMinY; y <= c.cellMaxY; y++)
                for (int z = c.cellMinZ; z <= c.cellMaxZ; z++)
                {
                    ref var list = ref CollectionsMarshal.GetValueRefOrNullRef(cells, Key(x, y, z));
                    list.Items[list.IndexOf(c)].Found = found;
                }
                return;
            }
        }
        Remove(c);
        Insert(c);
    }

    /// <summary>
    /// Appends to <paramref name="results"/> each listed collider whose bounds meet <paramref name="box"/>, once,
    /// in the order of the cells (x, then y, then z) and within a cell in the order they were listed.
    /// </summary>
    public void Query(in Bounds box, List<Collider> results)
    {
        for (int i = 0; i < oversized.Count; i++)
        {
            var c = oversized[i];
            if (c.bounds.Intersects(box)) results.Add(c);
        }
        if (cells.Count == 0) return;
        var min = box.Min;
        var max = box.Max;
        bool finite = float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z);
        int x0 = Cell(min.X), y0 = Cell(min.Y), z0 = Cell(min.Z);
        int x1 = Cell(max.X), y1 = Cell(max.Y), z1 = Cell(max.Z);
        long n = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (!finite || n > cells.Count)
        {
            // A query larger than the occupied grid is cheaper as a walk over what is there; each collider
            // is reported by its first cell.
            foreach (var pair in cells) Collect(pair.Value.Items, pair.Value.Count, pair.Key, box, int.MinValue, int.MinValue, int.MinValue, results);
            return;
        }
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
        {
            long key = Key(x, y, z);
            ref var list = ref CollectionsMarshal.GetValueRefOrNullRef(cells, key);
            if (!Unsafe.IsNullRef(ref list)) Collect(list.Items, list.Count, key, box, x0, y0, z0, results);
        }
    }

    /// <summary>
    /// What a test reads of every collider listed in the cells <paramref name="box"/> touches, in the order
    /// <see cref="Query"/> reports them; the caller sorts out those whose bounds miss the box. Answered from
    /// <paramref name="cache"/> when it holds this range of cells at the grid's current version, and otherwise taken
    /// afresh. Good until the next call or the next change of the grid.
    /// </summary>
    public ReadOnlySpan<Found> Near(in Bounds box, ref QueryCache cache)
    {
        var min = box.Min;
        var max = box.Max;
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) return Uncached(box);
        int x0 = Cell(min.X), y0 = Cell(min.Y), z0 = Cell(min.Z);
        int x1 = Cell(max.X), y1 = Cell(max.Y), z1 = Cell(max.Z);
        if (cache.Items is null || cache.Version != Version || cache.X0 != x0 || cache.Y0 != y0 || cache.Z0 != z0
            || cache.X1 != x1 || cache.Y1 != y1 || cache.Z1 != z1)
        {
            long n = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (n > 64 || n > cells.Count) return Uncached(box); // too large to be worth keeping
            Fill(ref cache, x0, y0, z0, x1, y1, z1);
        }
        return cache.Items.AsSpan(0, cache.Count);
    }

    /// <summary>The same without a kept query: those whose bounds meet the box, in a list of the grid's own.</summary>
    ReadOnlySpan<Found> Uncached(in Bounds box)
    {
        var colliders = colliderScratch;
        colliders.Clear();
        Query(box, colliders);
        foundScratch.Clear();
        for (int i = 0; i < colliders.Count; i++) foundScratch.Add(Found.Of(colliders[i]));
        colliders.Clear();
        return CollectionsMarshal.AsSpan(foundScratch);
    }

    /// <summary>Takes every entry a query over these cells could report, in the order it would report them.</summary>
    void Fill(ref QueryCache cache, int x0, int y0, int z0, int x1, int y1, int z1)
    {
        cache.Count = 0;
        cache.Items ??= new Found[64]; // room for four full cells, so that growing is rare
        for (int i = 0; i < oversized.Count; i++) Append(ref cache, Found.Of(oversized[i]));
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
        {
            long key = Key(x, y, z);
            ref var list = ref CollectionsMarshal.GetValueRefOrNullRef(cells, key);
            if (Unsafe.IsNullRef(ref list)) continue;
            var items = list.Items;
            for (int i = 0; i < list.Count; i++)
            {
                ref readonly var e = ref items[i];
                if (Key(Math.Max(x0, e.X0), Math.Max(y0, e.Y0), Math.Max(z0, e.Z0)) == key) Append(ref cache, e.Found);
            }
        }
        cache.Version = Version;
        cache.X0 = x0; cache.Y0 = y0; cache.Z0 = z0;
        cache.X1 = x1; cache.Y1 = y1; cache.Z1 = z1;
    }

    static void Append(ref QueryCache cache, in Found found)
    {
        if (cache.Count == cache.Items!.Length) Array.Resize(ref cache.Items, cache.Count * 2);
        cache.Items[cache.Count++] = found;
    }

    /// <summary>
    /// Adds the entries of one cell that meet the box. A collider listed in several cells the query visits
    /// is reported by the first of them: the one at the larger of its first cell and the query's, on each axis.
    /// </summary>
    static void Collect(Entry[] items, int count, long key, in Bounds box, int x0, int y0, int z0, List<Collider> results)
    {
        for (int i = 0; i < count; i++)
        {
            ref readonly var e = ref items[i];
            if (!e.Found.Bounds.Intersects(box)) continue;
            if (Key(Math.Max(x0, e.X0), Math.Max(y0, e.Y0), Math.Max(z0, e.Z0)) != key) continue;
            results.Add(e.Collider);
        }
    }
}
