using Morvek.Tutorial;
using Orrery.SceneGraph;
using Terravale.Tile;

namespace Terravale.Tutorial;

/// <summary>
/// Moves a level's tutorial on to where the restored tiles stand: a level resumed with the cut tile's trees gone
/// shows the converter, and one resumed with the cut tile green, or any other tile touched, goes on to the other tiles.
/// Without it a resumed level would wait for trees that are no longer there.
/// </summary>
// After the controller has shown its first step and the scene saver has restored the tiles.
[ExecutionOrder(60)]
public class TutorialResume : Behaviour
{
    public TutorialController controller = null!;
    public TileConvertibleBase first = null!;
    public List<TileConvertibleBase> others = new();
    /// <summary>The index of the step that waits for the cut tile's pad; it and every step before it are done once that tile is green.</summary>
    public int padStep = 2;

    protected override void Start()
    {
        bool touched = first.GetTileState == TileConvertibleBase.TileState.Converted;
        for (int i = 0; i < others.Count && !touched; i++)
            touched = others[i].GetTileState != TileConvertibleBase.TileState.Unconverted;
        if (touched) controller.CompleteThrough(padStep);
        else if (first.GetTileState == TileConvertibleBase.TileState.Pending) controller.CompleteThrough(0);
    }
}
