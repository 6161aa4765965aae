using Morvek.Tutorial;
using Terravale.Tile;

namespace Terravale.Tutorial;

/// <summary>Waits for the player to clear every resource node of a tile.</summary>
public class TutorialStepResourceCut : TutorialStepBase
{
    public TileConvertibleBase tile = null!;

    readonly Action _resourceComplete;

    public TutorialStepResourceCut() => _resourceComplete = Complete;

    // Listens while active, current or not: a clearing before the step is current reaches no controller.
    protected override void OnEnable() => tile.onResourceComplete += _resourceComplete;

    protected override void OnDisable() => tile.onResourceComplete -= _resourceComplete;
}
