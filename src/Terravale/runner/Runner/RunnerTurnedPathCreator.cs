using Orrery.SceneGraph;

namespace Morvek.Runner;

/// <summary>
/// Chooses a track of straight stretches with corners between them: a start, then stretches of a random number
/// of unit pieces, the first followed by a right corner and later ones by the opposite of the corner before, then an end.
/// </summary>
public class RunnerTurnedPathCreator : Behaviour
{
    public Prefab? start;
    public Prefab? end;
    public Prefab? turnRight;
    public Prefab? turnLeft;
    public Prefab? unitBlock;
    /// <summary>Length of one unit piece, for whoever places the pieces.</summary>
    public float unitLength = 10f;
    /// <summary>Offset a corner adds, for whoever places the pieces.</summary>
    public float cornerOffset = 12f;
    public int turns = 3;
    public int preTurnUnitsMin = 10;
    public int preTurnUnitsMax = 20;
    List<Prefab> _list = new();

    /// <summary>The chosen sequence of piece templates, in track order.</summary>
    public IReadOnlyList<Prefab> List => _list;

    public void Generate() => PopulateList();

    /// <summary>The generator only chooses; there is nothing placed to clear.</summary>
    public void ClearGenerated()
    {
    }

    void PopulateList()
    {
        if (start is null || end is null || turnRight is null || turnLeft is null || unitBlock is null)
        {
            Host.Log.Error($"RunnerTurnedPathCreator on '{Name}' needs its start, end, corner and unit pieces; nothing was generated.");
            return;
        }
        var random = Host.Random;
        _list = new List<Prefab> { start };
        Prefab? lastCorner = null;
        for (int r = 1; r <= turns; r++)
        {
            int units = random.Range(preTurnUnitsMin, preTurnUnitsMax + 1);
            for (int i = 0; i < units; i++) _list.Add(unitBlock);
            if (r == 1) lastCorner = turnRight;
            else if (r < turns) lastCorner = ReferenceEquals(lastCorner, turnRight) ? turnLeft : turnRight;
            else continue;
            _list.Add(lastCorner);
        }
        _list.Add(end);
    }
}
