using System.Numerics;
using Terravale.Tile;

namespace Terravale.Bot;

/// <summary>
/// The level's ground as a fine grid for finding the way, a few cells to a tile: a cell off every tile is a
/// drop the character cannot walk into, a tile that holds a machine or the ship is in the way, and so is the
/// ground round a node (two nodes of a tile stand close enough to wall it across). Distances come from one
/// search out of the character's cell, so the nearest thing to do is the nearest by the way there.
/// </summary>
public sealed class TileGrid
{
    const int Straight = 10, Diagonal = 14;
    /// <summary>Cells along a tile's side.</summary>
    public const int CellsPerTile = 4;
    // A node's collider and the character's capsule, 0.35 across each, touch at 0.7 between their middles.
    const float NodeClearance = 0.75f;
    // The probe ahead of the feet must keep finding ground on either side of a straight walk.
    const float LaneHalfWidth = 0.3f;
    // Room kept from a cell to keep off: the tool's reach comes about 1.2 ahead of the character.
    const float KeepOffWidth = 0.8f;
    const float SampleStep = 0.2f;
    const int AvoidedCost = 1000;

    readonly float tileSize, cellSize;
    readonly Vector2 origin;
    readonly int columns, rows;
    readonly bool[] ground, fixedBlock, blocked, padded, avoided;
    readonly int[] distance, cameFrom;
    readonly PriorityQueue<int, int> queue;
    readonly List<Vector2> obstacles = new();

    TileGrid(float tileSize, Vector2 origin, int columns, int rows)
    {
        this.tileSize = tileSize;
        cellSize = tileSize / CellsPerTile;
        this.origin = origin;
        this.columns = columns;
        this.rows = rows;
        int cells = columns * rows;
        ground = new bool[cells];
        fixedBlock = new bool[cells];
        blocked = new bool[cells];
        padded = new bool[cells];
        avoided = new bool[cells];
        distance = new int[cells];
        cameFrom = new int[cells];
        queue = new PriorityQueue<int, int>(cells);
    }

    /// <summary>The grid of <paramref name="tiles"/>, square tiles <paramref name="size"/> across laid edge to edge.</summary>
    public static TileGrid Of(IReadOnlyList<TileBase> tiles, float size)
    {
        if (tiles.Count == 0) return new TileGrid(size, Vector2.Zero, 1, 1);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < tiles.Count; i++)
        {
            var at = Flat(tiles[i].transform.Position);
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }
        int tileColumns = (int)MathF.Round((max.X - min.X) / size) + 1;
        int tileRows = (int)MathF.Round((max.Y - min.Y) / size) + 1;
        float cell = size / CellsPerTile;
        // Cell centres sit a half cell in from the first tile's corner.
        var origin = min - new Vector2(size * 0.5f) + new Vector2(cell * 0.5f);
        var grid = new TileGrid(size, origin, tileColumns * CellsPerTile, tileRows * CellsPerTile);
        for (int i = 0; i < tiles.Count; i++) grid.EachCellOfTile(tiles[i].transform.Position, static (g, c) => g.ground[c] = true);
        return grid;
    }

    public int Cells => ground.Length;

    /// <summary>Something that stops the character stands on the tile of <paramref name="at"/>.</summary>
    public void BlockTile(Vector3 at) => EachCellOfTile(at, static (g, c) => g.fixedBlock[c] = g.blocked[c] = true);

    /// <summary>A converter's pad lies at <paramref name="at"/>: it takes what is carried from whoever steps on it, so it is kept off.</summary>
    public void AddPad(Vector3 at)
    {
        // The pad's volume is 1.4 across and the feet's sphere 0.3.
        var centre = Flat(at);
        for (int cell = 0; cell < Cells; cell++)
        {
            var d = Vector2.Abs(Centre(cell) - centre);
            if (d.X < 1f && d.Y < 1f) padded[cell] = avoided[cell] = true;
        }
    }

    /// <summary>The nodes standing now: the ground round each is in the way.</summary>
    public void SetNodes(List<Vector2> standing)
    {
        obstacles.Clear();
        obstacles.AddRange(standing);
        Array.Copy(fixedBlock, blocked, blocked.Length);
        float reach = NodeClearance + cellSize;
        for (int i = 0; i < standing.Count; i++)
        {
            var node = standing[i];
            int c0 = ColumnOf(node.X - reach), c1 = ColumnOf(node.X + reach), r0 = RowOf(node.Y - reach), r1 = RowOf(node.Y + reach);
            for (int r = Math.Max(r0, 0); r <= Math.Min(r1, rows - 1); r++)
            for (int c = Math.Max(c0, 0); c <= Math.Min(c1, columns - 1); c++)
            {
                int cell = r * columns + c;
                if (Vector2.Distance(Centre(cell), node) < NodeClearance) blocked[cell] = true;
            }
        }
    }

    /// <summary>
    /// Whether the tile of <paramref name="at"/> is walked through only when there is no other way, and never
    /// passed close on a straight walk: nodes that are not wanted stand there, and the tool swings at whatever is in reach.
    /// </summary>
    public void SetAvoidedTile(Vector3 at, bool avoid)
    {
        if (avoid) EachCellOfTile(at, static (g, c) => g.avoided[c] = true);
        else EachCellOfTile(at, static (g, c) => g.avoided[c] = g.padded[c]);
    }

    public bool Avoided(int cell) => cell >= 0 && avoided[cell];

    /// <summary>The cell <paramref name="at"/> lies in, or -1 off the grid.</summary>
    public int CellOf(Vector3 at) => CellOf(Flat(at));

    int CellOf(Vector2 at)
    {
        int column = ColumnOf(at.X), row = RowOf(at.Y);
        return column < 0 || row < 0 || column >= columns || row >= rows ? -1 : row * columns + column;
    }

    int ColumnOf(float x) => (int)MathF.Round((x - origin.X) / cellSize);

    int RowOf(float z) => (int)MathF.Round((z - origin.Y) / cellSize);

    /// <summary>Which tile a cell belongs to, as one number per tile of the grid; -1 off the grid.</summary>
    public int TileOf(int cell) => cell < 0 ? -1 : cell / columns / CellsPerTile * (columns / CellsPerTile) + cell % columns / CellsPerTile;

    public int TileOf(Vector3 at) => TileOf(CellOf(at));

    public Vector2 Centre(int cell) => origin + new Vector2(cell % columns, cell / columns) * cellSize;

    /// <summary>Ground with nothing standing on it.</summary>
    public bool Open(int cell) => cell >= 0 && ground[cell] && !blocked[cell];

    /// <summary>Finds the shortest ways out of <paramref name="start"/> to every open cell.</summary>
    public void Search(int start)
    {
        Array.Fill(distance, int.MaxValue);
        Array.Fill(cameFrom, -1);
        queue.Clear();
        if (start < 0 || !ground[start]) return;
        // Standing against a node puts the feet in a closed cell: the way out starts there all the same.
        distance[start] = 0;
        queue.Enqueue(start, 0);
        while (queue.TryDequeue(out int cell, out int at))
        {
            if (at > distance[cell]) continue;
            int column = cell % columns, row = cell / columns;
            for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
            {
                if (dr == 0 && dc == 0) continue;
                int c = column + dc, r = row + dr;
                if (c < 0 || r < 0 || c >= columns || r >= rows) continue;
                int next = r * columns + c;
                if (!Open(next)) continue;
                // A corner is cut only between two open cells: past a drop the probe finds no ground.
                if (dr != 0 && dc != 0 && (!Open(row * columns + c) || !Open(r * columns + column))) continue;
                int cost = at + (dr != 0 && dc != 0 ? Diagonal : Straight) + (avoided[next] ? AvoidedCost : 0);
                if (cost >= distance[next]) continue;
                distance[next] = cost;
                cameFrom[next] = cell;
                queue.Enqueue(next, cost);
            }
        }
    }

    /// <summary>How far <paramref name="cell"/> is from the last search's start, in world units; float.MaxValue when it cannot be reached.</summary>
    public float Distance(int cell) => cell < 0 || distance[cell] == int.MaxValue ? float.MaxValue : distance[cell] * 0.1f * cellSize;

    /// <summary>The reachable cell within <paramref name="within"/> of <paramref name="at"/> that is nearest by the way there, or -1.</summary>
    public int NearestOpen(Vector3 at, float within)
    {
        var centre = Flat(at);
        int best = -1;
        int c0 = ColumnOf(centre.X - within), c1 = ColumnOf(centre.X + within), r0 = RowOf(centre.Y - within), r1 = RowOf(centre.Y + within);
        for (int r = Math.Max(r0, 0); r <= Math.Min(r1, rows - 1); r++)
        for (int c = Math.Max(c0, 0); c <= Math.Min(c1, columns - 1); c++)
        {
            int cell = r * columns + c;
            if (distance[cell] == int.MaxValue || Vector2.Distance(Centre(cell), centre) > within) continue;
            if (best < 0 || distance[cell] < distance[best]) best = cell;
        }
        return best;
    }

    /// <summary>Fills <paramref name="path"/> with the cell centres from the search's start to <paramref name="cell"/>, the start left out.</summary>
    public bool PathTo(int cell, List<Vector2> path)
    {
        path.Clear();
        if (cell < 0 || distance[cell] == int.MaxValue) return false;
        for (int at = cell; cameFrom[at] >= 0; at = cameFrom[at]) path.Add(Centre(at));
        path.Reverse();
        return true;
    }

    /// <summary>A straight walk from <paramref name="from"/> to <paramref name="to"/> keeps to ground, clear of nodes and of cells to keep off.</summary>
    public bool Clear(Vector2 from, Vector2 to)
    {
        var along = to - from;
        float length = along.Length();
        if (length < 0.0001f) return true;
        for (int i = 0; i < obstacles.Count; i++)
            if (DistanceToSegment(obstacles[i], from, to) < NodeClearance - 0.05f && Vector2.Distance(obstacles[i], from) >= NodeClearance - 0.05f) return false;
        var unit = new Vector2(-along.Y, along.X) / length;
        var side = unit * LaneHalfWidth;
        var wide = unit * KeepOffWidth;
        int samples = (int)MathF.Ceiling(length / SampleStep);
        int start = TileOf(CellOf(from)), end = TileOf(CellOf(to));
        int endCell = CellOf(to);
        bool toPad = endCell >= 0 && padded[endCell];
        for (int i = 0; i <= samples; i++)
        {
            var at = from + along * (i / (float)samples);
            if (!Ground(CellOf(at)) || !Ground(CellOf(at + side)) || !Ground(CellOf(at - side))) return false;
            if (KeptOff(CellOf(at), start, end, toPad) || KeptOff(CellOf(at + wide), start, end, toPad) || KeptOff(CellOf(at - wide), start, end, toPad)) return false;
        }
        return true;
    }

    bool Ground(int cell) => cell >= 0 && ground[cell] && !fixedBlock[cell];

    // A cell to keep off: a converter's pad unless the walk goes onto it, other cells unless the walk starts or ends on their tile.
    bool KeptOff(int cell, int startTile, int endTile, bool toPad)
    {
        if (cell < 0 || !avoided[cell]) return false;
        if (padded[cell]) return !toPad;
        return TileOf(cell) != startTile && TileOf(cell) != endTile;
    }

    void EachCellOfTile(Vector3 at, Action<TileGrid, int> act)
    {
        int tile = TileOf(CellOf(at));
        if (tile < 0) return;
        int tileColumns = columns / CellsPerTile;
        int c0 = tile % tileColumns * CellsPerTile, r0 = tile / tileColumns * CellsPerTile;
        for (int r = r0; r < r0 + CellsPerTile; r++)
        for (int c = c0; c < c0 + CellsPerTile; c++)
            act(this, r * columns + c);
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
