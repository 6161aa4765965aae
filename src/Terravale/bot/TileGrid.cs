using System.Numerics;
using Terravale.Tile;

namespace Terravale.Bot;

/// <summary>
/// The level's tiles as a grid of cells for finding the way: a cell with a tile is ground, a cell without one
/// is a drop the character cannot walk into, and a cell that holds a machine or the ship is in the way.
/// Distances come from one search out of the character's cell, so the nearest thing to do is the nearest
/// by the way there, not as the crow flies.
/// </summary>
public sealed class TileGrid
{
    const int Straight = 10, Diagonal = 14;
    // Half the width of the lane a straight walk needs: the capsule is 0.35 across its middle, and the probe
    // ahead of the feet must keep finding ground.
    const float LaneHalfWidth = 0.45f;
    const float SampleStep = 0.25f;
    const int AvoidedCost = 1000;

    readonly float size;
    readonly Vector2 origin;
    readonly int columns, rows;
    readonly bool[] ground, blocked, avoided;
    readonly int[] extra, distance, cameFrom;
    readonly PriorityQueue<int, int> queue;

    TileGrid(float size, Vector2 origin, int columns, int rows)
    {
        this.size = size;
        this.origin = origin;
        this.columns = columns;
        this.rows = rows;
        int cells = columns * rows;
        ground = new bool[cells];
        blocked = new bool[cells];
        avoided = new bool[cells];
        extra = new int[cells];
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
        int columns = (int)MathF.Round((max.X - min.X) / size) + 1;
        int rows = (int)MathF.Round((max.Y - min.Y) / size) + 1;
        var grid = new TileGrid(size, min, columns, rows);
        for (int i = 0; i < tiles.Count; i++)
        {
            int cell = grid.CellOf(tiles[i].transform.Position);
            if (cell >= 0) grid.ground[cell] = true;
        }
        return grid;
    }

    public int Cells => ground.Length;

    /// <summary>Something that stops the character stands in the cell of <paramref name="at"/>.</summary>
    public void Block(Vector3 at)
    {
        int cell = CellOf(at);
        if (cell >= 0) blocked[cell] = true;
    }

    /// <summary>
    /// The cell of <paramref name="at"/> is walked through only when there is no other way, and never cut across
    /// on a straight walk: a converter's pad, which takes what is carried from whoever steps on it.
    /// </summary>
    public void Avoid(Vector3 at)
    {
        int cell = CellOf(at);
        if (cell >= 0) avoided[cell] = true;
    }

    /// <summary>What crossing <paramref name="cell"/> costs beyond its length, in tenths of a tile: where trees stand, the way round them.</summary>
    public void SetExtraCost(int cell, int tenths) => extra[cell] = tenths;

    /// <summary>The cell <paramref name="at"/> lies in, or -1 off the grid.</summary>
    public int CellOf(Vector3 at) => CellOf(Flat(at));

    int CellOf(Vector2 at)
    {
        int column = (int)MathF.Round((at.X - origin.X) / size);
        int row = (int)MathF.Round((at.Y - origin.Y) / size);
        return column < 0 || row < 0 || column >= columns || row >= rows ? -1 : row * columns + column;
    }

    public Vector2 Centre(int cell) => origin + new Vector2(cell % columns, cell / columns) * size;

    /// <summary>Ground with nothing standing on it.</summary>
    public bool Open(int cell) => cell >= 0 && ground[cell] && !blocked[cell];

    /// <summary>Finds the shortest ways out of <paramref name="start"/> to every open cell.</summary>
    public void Search(int start)
    {
        Array.Fill(distance, int.MaxValue);
        Array.Fill(cameFrom, -1);
        queue.Clear();
        if (!Open(start)) return;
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
                int cost = at + (dr != 0 && dc != 0 ? Diagonal : Straight) + extra[next] + (avoided[next] ? AvoidedCost : 0);
                if (cost >= distance[next]) continue;
                distance[next] = cost;
                cameFrom[next] = cell;
                queue.Enqueue(next, cost);
            }
        }
    }

    /// <summary>How far <paramref name="cell"/> is from the last search's start, in tenths of a tile; int.MaxValue when it cannot be reached.</summary>
    public int Distance(int cell) => cell < 0 ? int.MaxValue : distance[cell];

    /// <summary>Fills <paramref name="path"/> with the cell centres from the search's start to <paramref name="cell"/>, the start left out.</summary>
    public bool PathTo(int cell, List<Vector2> path)
    {
        path.Clear();
        if (Distance(cell) == int.MaxValue) return false;
        for (int at = cell; cameFrom[at] >= 0; at = cameFrom[at]) path.Add(Centre(at));
        path.Reverse();
        return true;
    }

    /// <summary>A straight walk from <paramref name="from"/> to <paramref name="to"/> keeps to open ground, with room on either side.</summary>
    public bool Clear(Vector2 from, Vector2 to)
    {
        var along = to - from;
        float length = along.Length();
        if (length < 0.0001f) return Open(CellOf(from));
        var side = new Vector2(-along.Y, along.X) / length * LaneHalfWidth;
        int samples = (int)MathF.Ceiling(length / SampleStep);
        int start = CellOf(from), end = CellOf(to);
        for (int i = 0; i <= samples; i++)
        {
            var at = from + along * (i / (float)samples);
            if (!Lane(CellOf(at), start, end) || !Lane(CellOf(at + side), start, end) || !Lane(CellOf(at - side), start, end)) return false;
        }
        return true;
    }

    // Open, and not a cell to keep off unless the walk starts or ends there.
    bool Lane(int cell, int start, int end) => Open(cell) && (!avoided[cell] || cell == start || cell == end);

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
