using Orrery.SceneGraph;

namespace Terravale.Tile;

/// <summary>Marks the object under a tile that holds the tile's resource nodes.</summary>
public class ResourceParent : Behaviour
{
}
