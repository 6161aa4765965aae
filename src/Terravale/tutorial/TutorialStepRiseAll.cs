using Morvek.Tutorial;
using Terravale.Tile;

namespace Terravale.Tutorial;

/// <summary>Hides a set of whole tiles until the step is shown, then raises them all at once; it never completes.</summary>
public class TutorialStepRiseAll : TutorialStepBase
{
    public List<TileParent> otherTiles = new();

    bool _shown;

    protected override void Start()
    {
        if (_shown) return;
        for (int i = 0; i < otherTiles.Count; i++) otherTiles[i].gameObject.SetActive(false);
    }

    public override void Show()
    {
        _shown = true;
        for (int i = 0; i < otherTiles.Count; i++) TutorialRise.Rise(otherTiles[i].transform);
    }
}
