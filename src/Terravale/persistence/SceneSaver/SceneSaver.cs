using Morvek;
using Orrery.Injection;
using Orrery.SceneGraph;
using Terravale.Player;
using Terravale.Tile;

namespace Terravale.SaveSystem;

/// <summary>
/// Makes a level resumable: keeps the state of every convertible tile, the carried resources and the planet
/// progress under keys of the level's scene, restores them when the scene starts, and writes tiles and
/// resources again when the application loses focus and when the scene is torn down. A level entered through
/// a level transition drops what was kept and starts from its authored state.
/// </summary>
// After the player storage (which empties its map when it starts) and the tile manager, before the level
// manager, which clears the transition flag this step reads.
[ExecutionOrder(50)]
public class SceneSaver : Behaviour
{
    public string keyPrefix = "World1_";
    [Inject] StorageManager _storageManager = null!;
    [Inject] PlayerStorage _playerStorage = null!;
    [Inject] TileManager _tileManager = null!;
    List<TileConvertibleBase.TileData>? _tileDatas;
    List<PlayerStorage.ResourceSaveData>? _resourcesData;

    public const string TileManagerKey = "TileManagerKey";
    public const string ResourcesKey = "ResourcesKey";
    public const string ProgressKey = "ProgressKey";

    // Before its start step the prefix is not the scene's own; a write then would land under foreign keys.
    bool _started;

    protected override void Start()
    {
        keyPrefix = Host.Scenes.ActiveScene.Name + "_";
        var save = TypedSaveFile.Of(Host);
        if (_storageManager.InLevelTransition)
        {
            save.DeleteKey(keyPrefix + TileManagerKey);
            save.DeleteKey(keyPrefix + ResourcesKey);
            save.DeleteKey(keyPrefix + ProgressKey);
        }
        LoadOrSave(save);
        _started = true;
    }

    void LoadOrSave(TypedSaveFile save)
    {
        // An entry that does not read back is reported by the save file and replaced by the state in play.
        if (save.TryLoad(keyPrefix + TileManagerKey, out List<TileConvertibleBase.TileData> tileDatas))
        {
            _tileDatas = tileDatas;
            _tileManager.SetData(tileDatas);
        }
        else save.Save(keyPrefix + TileManagerKey, _tileManager.GetData());

        if (save.TryLoad(keyPrefix + ResourcesKey, out List<PlayerStorage.ResourceSaveData> resourcesData))
        {
            _resourcesData = resourcesData;
            _playerStorage.SetResourceSaveDatas(resourcesData);
        }
        else save.Save(keyPrefix + ResourcesKey, _playerStorage.GetResourceSaveDatas());

        // The stored value is only the input of a recalculation from the restored tiles.
        if (save.TryLoad(keyPrefix + ProgressKey, out float progress)) _tileManager.SetProgress(progress);
        else save.Save(keyPrefix + ProgressKey, _tileManager.progress);
    }

    void SaveGame()
    {
        var save = TypedSaveFile.Of(Host);
        save.Save(keyPrefix + TileManagerKey, _tileManager.GetData());
        save.Save(keyPrefix + ResourcesKey, _playerStorage.GetResourceSaveDatas());
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || !_started) return;
        Host.Log.Info("Saving OnApplicationFocus false");
        SaveGame();
    }

    protected override void OnDestroy()
    {
        if (!_started) return;
        Host.Log.Info("Saving OnDestroy");
        SaveGame();
    }

    // Quitting does not destroy the scene's objects here, so the teardown write happens as the application ends.
    protected override void OnApplicationQuit()
    {
        if (!_started) return;
        Host.Log.Info("Saving OnDestroy");
        SaveGame();
    }
}
