using System.Numerics;

namespace Orrery.Physics;

/// <summary>
/// A spatial hash of colliders: the world keeps one for the statics and one for the colliders of
/// bodies. Each collider is listed in every cell its bounds touch; one that would cover too many
/// cells goes on a short list that every query checks. A collider is listed in one grid at most.
/// </summary>
internal sealed class BroadPhaseGrid
{
    const int MaxCellsPerCollider = 1024;
    const int CellLimit = 1 << 20;

    readonly Dictionary<long, List<Collider>> cells = new();
    readonly Stack<List<Collider>> spare = new();
    readonly List<Collider> oversized = new();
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
    public List<Collider> Oversized => oversized;

    /// <summary>A box that holds every listed collider; it only grows, until <see cref="ResetExtent"/>.</summary>
    public bool HasExtent => extentMin.X <= extentMax.X;
    public Vector3 ExtentMin => extentMin;
    public Vector3 ExtentMax => extentMax;

    public int Cell(float v) => (int)Math.Clamp(MathF.Floor(v * InverseCellSize), -CellLimit, CellLimit);

    public static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    public bool TryGetCell(int x, int y, int z, out List<Collider> list) => cells.TryGetValue(Key(x, y, z), out list!);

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
        long n = (long)(c.cellMaxX - c.cellMinX + 1) * (c.cellMaxY - c.cellMinY + 1) * (c.cellMaxZ - c.cellMinZ + 1);
        c.grid = this;
        Count++;
        if (n > MaxCellsPerCollider || !float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            c.gridOversized = true;
            oversized.Add(c);
            return;
        }
        c.gridOversized = false;
        for (int x = c.cellMinX; x <= c.cellMaxX; x++)
        for (int y = c.cellMinY; y <= c.cellMaxY; y++)
        for (int z = c.cellMinZ; z <= c.cellMaxZ; z++)
        {
            long key = Key(x, y, z);
            if (!cells.TryGetValue(key, out var list))
            {
                list = spare.Count > 0 ? spare.Pop() : new List<Collider>(4);
                cells.Add(key, list);
            }
            list.Add(c);
        }
    }

    public void Remove(Collider c)
    {
        if (!ReferenceEquals(c.grid, this)) return;
        c.grid = null;
        Count--;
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
            if (!cells.TryGetValue(key, out var list)) continue;
            list.Remove(c);
            if (list.Count == 0)
            {
                cells.Remove(key);
                spare.Push(list);
            }
        }
    }

    /// <summary>Moves a listed collider whose bounds changed; nothing happens while it stays in the same cells.</summary>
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
                return;
            }
        }
        Remove(c);
        Insert(c);
    }

    /// <summary>
    /// Appends to <paramref name="results"/> each listed collider whose bounds meet <paramref name="box"/>,
    /// once: a collider already stamped with <paramref name="stamp"/> is skipped.
    /// </summary>
    public void Query(in Bounds box, List<Collider> results, int stamp)
    {
        for (int i = 0; i < oversized.Count; i++)
        {
            var c = oversized[i];
            if (c.queryStamp == stamp) continue;
            c.queryStamp = stamp;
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
            // A query larger than the occupied grid is cheaper as a walk over what is there.
            foreach (var pair in cells) Collect(pair.Value, box, results, stamp);
            return;
        }
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
            if (cells.TryGetValue(Key(x, y, z), out var list)) Collect(list, box, results, stamp);
    }

    static void Collect(List<Collider> list, in Bounds box, List<Collider> results, int stamp)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.queryStamp == stamp) continue;
            c.queryStamp = stamp;
            if (c.bounds.Intersects(box)) results.Add(c);
        }
    }
}
