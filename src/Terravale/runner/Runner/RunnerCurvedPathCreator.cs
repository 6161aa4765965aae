using Orrery.SceneGraph;

namespace Morvek.Runner;

/// <summary>Chooses a track: one random start piece, a number of random middle pieces, one random end piece.</summary>
public class RunnerCurvedPathCreator : Behaviour
{
    public int middleBlocks = 3;
    public List<BlockSection> start = new();
    public List<BlockSection> blocks = new();
    public List<BlockSection> end = new();
    List<GameObject> _list = new();

    /// <summary>The chosen sequence of pieces, in track order.</summary>
    public IReadOnlyList<GameObject> List => _list;

    public void Generate() => PopulateList();

    /// <summary>The generator only chooses; there is nothing placed to clear.</summary>
    public void ClearGenerated()
    {
    }

    void PopulateList()
    {
        if (start.Count == 0 || end.Count == 0 || (middleBlocks > 0 && blocks.Count == 0))
        {
            Host.Log.Error($"RunnerCurvedPathCreator on '{Name}' needs start, middle and end pieces to choose from; nothing was generated.");
            return;
        }
        var random = Host.Random;
        _list = new List<GameObject> { start[random.Range(0, start.Count)].gameObject };
        for (int i = 0; i < middleBlocks; i++) _list.Add(blocks[random.Range(0, blocks.Count)].gameObject);
        _list.Add(end[random.Range(0, end.Count)].gameObject);
    }
}
