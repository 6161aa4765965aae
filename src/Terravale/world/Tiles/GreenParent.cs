using Orrery.SceneGraph;

namespace Terravale.Tile;

/// <summary>Marks the object under a tile that holds what is shown once the tile is green.</summary>
public class GreenParent : Behaviour
{
}
