using System.Globalization;
using Morvek;
using Orrery.Injection;
using Orrery.SceneGraph;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Tile;
using Terravale.Trigger;

namespace Terravale.SaveSystem;

/// <summary>
/// Makes a level resumable: keeps the state of every convertible tile, the carried resources and the planet
/// progress under keys of the level's scene, restores them when the scene starts, and writes tiles and
/// resources again when the application loses focus, when the scene is torn down, and at the level's natural
/// checkpoints (a tile turned green, a pad fed). A level entered through a level transition drops what was
/// kept and starts from its authored state.
/// </summary>
// After the player storage (which empties its map when it starts) and the tile manager, before the level
// manager, which clears the transition flag this step reads.
[ExecutionOrder(50)]
public class SceneSaver : Behaviour
{
    /// <summary>Checkpoints are at least this many seconds of real time apart; one asked for sooner waits.</summary>
    public const double CheckpointCooldown = 1.0;
    public const string CheckpointMessage = "Saving at a checkpoint";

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
    bool _checkpointDue;
    double _lastSaveTime = double.NegativeInfinity;
    readonly List<TileConvertibleBase> _watchedTiles = new();
    readonly List<TriggerBase> _watchedPads = new();
    readonly Action<TileConvertibleBase> _tileConverted;
    readonly Action _padFed;

    public SceneSaver()
    {
        _tileConverted = _ => _checkpointDue = true;
        _padFed = () => _checkpointDue = true;
    }

    protected override void Start()
    {
        keyPrefix = Host.Scenes.ActiveScene.Name + "_";
        try
        {
            var save = TypedSaveFile.Of(Host);
            if (_storageManager.InLevelTransition)
            {
                save.DeleteKey(keyPrefix + TileManagerKey);
                save.DeleteKey(keyPrefix + ResourcesKey);
                save.DeleteKey(keyPrefix + ProgressKey);
            }
            LoadOrSave(save);
        }
        finally
        {
            // The prefix is the scene's now: whatever the restore met, the level keeps being saved.
            _started = true;
        }
        WatchCheckpoints();
    }

    void LoadOrSave(TypedSaveFile save)
    {
        // An entry that does not read back, or does not restore, is reported by the save file, which keeps the
        // file aside, and is replaced by the state in play.
        var tilesKey = keyPrefix + TileManagerKey;
        if (save.TryLoad(tilesKey, out List<TileConvertibleBase.TileData> tileDatas)
            && Restore(save, tilesKey, UnusableTiles(tileDatas), () => _tileManager.SetData(tileDatas)))
            _tileDatas = tileDatas;
        else save.Save(tilesKey, _tileManager.GetData());

        var resourcesKey = keyPrefix + ResourcesKey;
        if (save.TryLoad(resourcesKey, out List<PlayerStorage.ResourceSaveData> resourcesData)
            && Restore(save, resourcesKey, null, () => _playerStorage.SetResourceSaveDatas(resourcesData)))
            _resourcesData = resourcesData;
        else save.Save(resourcesKey, _playerStorage.GetResourceSaveDatas());

        // The stored value is only the input of a recalculation from the restored tiles.
        var progressKey = keyPrefix + ProgressKey;
        if (save.TryLoad(progressKey, out float progress) && Restore(save, progressKey, null, () => _tileManager.SetProgress(progress)))
            return;
        // Restored tiles still decide the progress, or a green planet would never open its ship.
        if (_tileDatas is not null) _tileManager.SetProgress(_tileManager.progress);
        save.Save(progressKey, _tileManager.progress);
    }

    // Failing to restore one entry never stops the start step: the others are restored and the level is saved on.
    static bool Restore(TypedSaveFile save, string key, string? unusable, Action apply)
    {
        if (unusable is not null)
        {
            save.ReportUnusable(key, unusable);
            return false;
        }
        try
        {
            apply();
            return true;
        }
        catch (Exception e)
        {
            save.ReportUnusable(key, e.GetType().Name + ": " + e.Message);
            return false;
        }
    }

    // Checked before anything is applied, so a bad record leaves every tile as authored.
    static string? UnusableTiles(List<TileConvertibleBase.TileData> tiles)
    {
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            var n = i.ToString(CultureInfo.InvariantCulture);
            if (!Enum.IsDefined(tile.tileState)) return $"tile {n} has the state {((int)tile.tileState).ToString(CultureInfo.InvariantCulture)}";
            if (tile.resetTimes < 0) return $"tile {n} was cleared {tile.resetTimes.ToString(CultureInfo.InvariantCulture)} times";
            if (!float.IsFinite(tile.receivedAmount) || tile.receivedAmount < 0f)
                return $"the pad of tile {n} received {tile.receivedAmount.ToString(CultureInfo.InvariantCulture)}";
        }
        return null;
    }

    // Every tile of the planet and every pad of the level, wherever it stands: the converter is no tile's pad.
    void WatchCheckpoints()
    {
        var tiles = _tileManager.Tiles;
        for (int i = 0; i < tiles.Count; i++)
        {
            tiles[i].onConvert += _tileConverted;
            _watchedTiles.Add(tiles[i]);
        }
        gameObject.Scene.FindComponents(_watchedPads, includeInactive: true);
        for (int i = 0; i < _watchedPads.Count; i++) _watchedPads[i].onFed += _padFed;
    }

    void UnwatchCheckpoints()
    {
        for (int i = 0; i < _watchedTiles.Count; i++) _watchedTiles[i].onConvert -= _tileConverted;
        for (int i = 0; i < _watchedPads.Count; i++) _watchedPads[i].onFed -= _padFed;
        _watchedTiles.Clear();
        _watchedPads.Clear();
    }

    // At the end of the frame, so everything that landed in it is in the checkpoint.
    protected override void LateUpdate()
    {
        if (!_checkpointDue || !_started) return;
        if (Host.Time.RealtimeSinceStartup - _lastSaveTime < CheckpointCooldown) return;
        Host.Log.Info(CheckpointMessage);
        SaveGame();
    }

    string? _keysFor;
    string _tilesKey = "", _resourcesKey = "";

    void SaveGame()
    {
        var save = TypedSaveFile.Of(Host);
        // One write with both: a checkpoint comes as often as once a second while pads are fed.
        if (!ReferenceEquals(_keysFor, keyPrefix))
        {
            _keysFor = keyPrefix;
            _tilesKey = keyPrefix + TileManagerKey;
            _resourcesKey = keyPrefix + ResourcesKey;
        }
        save.Save(_tilesKey, CurrentTiles(), _resourcesKey, CurrentResources());
        _checkpointDue = false;
        _lastSaveTime = Host.Time.RealtimeSinceStartup;
    }

    // Kept and refilled, the same records as the tile manager's and the storage's own lists; the save file
    // copies them into its text at once.
    readonly List<TileConvertibleBase.TileData> _tilesNow = new();
    readonly List<PlayerStorage.ResourceSaveData> _resourcesNow = new();

    List<TileConvertibleBase.TileData> CurrentTiles()
    {
        _tilesNow.Clear();
        var tiles = _tileManager.Tiles;
        for (int i = 0; i < tiles.Count; i++) _tilesNow.Add(tiles[i].GetTileData());
        return _tilesNow;
    }

    List<PlayerStorage.ResourceSaveData> CurrentResources()
    {
        _resourcesNow.Clear();
        // The dictionary's own enumerator, in its order: through the read-only interface it would be boxed.
        if (_playerStorage.Resources is Dictionary<ResourceData, float> map)
            foreach (var pair in map) _resourcesNow.Add(new PlayerStorage.ResourceSaveData(pair.Key.resourceId, pair.Value));
        else _resourcesNow.AddRange(_playerStorage.GetResourceSaveDatas());
        return _resourcesNow;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || !_started) return;
        Host.Log.Info("Saving OnApplicationFocus false");
        SaveGame();
    }

    protected override void OnDestroy()
    {
        UnwatchCheckpoints();
        if (!_started) return;
        Host.Log.Info("Saving OnDestroy");
        SaveGame();
    }

    // Quitting does not destroy the scene's objects here, so the teardown write happens as the application ends,
    // and it is on the disk before the process goes.
    protected override void OnApplicationQuit()
    {
        if (!_started) return;
        Host.Log.Info("Saving OnDestroy");
        SaveGame();
        TypedSaveFile.Of(Host).Flush();
    }
}
