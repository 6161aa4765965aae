using Morvek.Tutorial;
using Orrery.Injection;
using Orrery.SceneGraph;
using Terravale.Player;
using Terravale.Tile;
using Terravale.Trigger;

namespace Terravale.Tutorial;

/// <summary>
/// Moves a level's tutorial on to where the restored tiles stand: a level resumed with the cut tile's trees gone
/// shows the converter, unless the pack already holds what the converter makes (it has paid out before the quit),
/// and one resumed with the cut tile green, or any other tile touched, goes on to the other tiles.
/// Without it a resumed level would wait for trees that are no longer there, or send the player back to a machine
/// already used.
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
    /// <summary>The converter the step before the pad's waits for; its output in the restored pack means that step is done.</summary>
    public TriggerConverter? converter;

    [Inject] PlayerStorage _playerStorage = null!;

    protected override void Start()
    {
        bool touched = first.GetTileState == TileConvertibleBase.TileState.Converted;
        for (int i = 0; i < others.Count && !touched; i++)
            touched = others[i].GetTileState != TileConvertibleBase.TileState.Unconverted;
        if (touched) controller.CompleteThrough(padStep);
        else if (first.GetTileState == TileConvertibleBase.TileState.Pending)
            controller.CompleteThrough(HasPaidOut() ? padStep - 1 : 0);
    }

    bool HasPaidOut() =>
        converter != null && _playerStorage.Resources.TryGetValue(converter.convertTo, out float made) && made > 0f;
}
