using Orrery.SceneGraph;

namespace Terravale.Tile;

/// <summary>Marks the root object of a tile, so whole tiles can be shown and hidden.</summary>
public class TileParent : Behaviour
{
}
