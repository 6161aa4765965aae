using Orrery.Injection;
using Orrery.SceneGraph;

namespace Terravale.Tile;

/// <summary>Any tile the character can stand on; knows whether the character is on it.</summary>
public class TileBase : Behaviour
{
    [Inject] protected TileManager _tileManager = null!;
    protected bool _playerOnTile;

    public bool PlayerOnTile => _playerOnTile;

    public void OnCharacterEnter() => _playerOnTile = true;

    public virtual void OnCharacterExit() => _playerOnTile = false;
}
