using Orrery.Audio;
using Orrery.Injection;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Signals;
using Terravale.Planet;

namespace Terravale.Tile;

/// <summary>
/// Owns the planet's convertible tiles and the settings they share, and works out the planet's progress,
/// the fraction of them that are green, every time one turns green.
/// </summary>
public class TileManager : Behaviour
{
    public float respawnResourceAfter = 2f;
    public AudioClip? tileConvertSound;
    public int respawnTimes = 3;
    public Material? unconvertedMaterial;
    public Material? unconvertedConditionedMaterial;
    public Material? convertedMaterial;
    List<TileConvertibleBase> _tileConvertibles = new();
    public float progress;
    /// <summary>Raised on each calculation while every plain tile is converted.</summary>
    public Action? onConvertibleTilesConverted;
    [Inject] SignalBus _signalBus = null!;

    readonly Action<TileConvertibleBase> _calculateProgress;
    readonly List<TileConvertibleBase> _subscribed = new();

    public TileManager() => _calculateProgress = CalculateProgress;

    public float RespawnResourceAfter => respawnResourceAfter;
    public AudioClip? TileConvertSound => tileConvertSound;
    public Material? UnconvertedMaterial => unconvertedMaterial;
    public Material? UnconvertedConditionedMaterial => unconvertedConditionedMaterial;
    public float Progress => progress;
    public int RespawnTimes => respawnTimes;
    public IReadOnlyList<TileConvertibleBase> Tiles => _tileConvertibles;

    public Material? GetConvertedMaterial() => convertedMaterial;

    protected override void Awake() => CollectTiles();

    void CollectTiles()
    {
        _tileConvertibles.Clear();
        GetComponentsInChildren(_tileConvertibles, true);
    }

    protected override void OnEnable()
    {
        Subscribe();
        CalculateProgress(null);
    }

    protected override void OnDisable() => Unsubscribe();

    void Subscribe()
    {
        for (int i = 0; i < _tileConvertibles.Count; i++)
        {
            _tileConvertibles[i].onConvert += _calculateProgress;
            _subscribed.Add(_tileConvertibles[i]);
        }
    }

    // Removes what was added, even when the tiles were collected again since.
    void Unsubscribe()
    {
        for (int i = 0; i < _subscribed.Count; i++) _subscribed[i].onConvert -= _calculateProgress;
        _subscribed.Clear();
    }

    void CalculateProgress(TileConvertibleBase? tile)
    {
        int converted = 0;
        for (int i = 0; i < _tileConvertibles.Count; i++)
            if (_tileConvertibles[i].GetTileState == TileConvertibleBase.TileState.Converted) converted++;
        progress = (float)converted / _tileConvertibles.Count;

        if (AreConvertibleTilesConverted()) onConvertibleTilesConverted?.Invoke();
        _signalBus.Fire(new PlanetSignals.ProgressUpdateSignal { Progress = progress });
        if (progress >= 1f) _signalBus.Fire(new PlanetSignals.TerraformCompleteSignal());
    }

    /// <summary>True when every plain tile is converted; conditioned tiles do not count.</summary>
    public bool AreConvertibleTilesConverted()
    {
        for (int i = 0; i < _tileConvertibles.Count; i++)
        {
            var tile = _tileConvertibles[i];
            if (tile is TileConvertible && tile.GetTileState != TileConvertibleBase.TileState.Converted) return false;
        }
        return true;
    }

    public List<TileConvertibleBase.TileData> GetData()
    {
        var data = new List<TileConvertibleBase.TileData>(_tileConvertibles.Count);
        for (int i = 0; i < _tileConvertibles.Count; i++) data.Add(_tileConvertibles[i].GetTileData());
        return data;
    }

    /// <summary>Hands saved records back to the tiles by position; progress is not recalculated.</summary>
    public void SetData(List<TileConvertibleBase.TileData> tileDatas)
    {
        if (tileDatas.Count != _tileConvertibles.Count)
        {
            bool active = _subscribed.Count > 0;
            if (active) Unsubscribe();
            CollectTiles();
            if (active) Subscribe();
        }
        int count = _tileConvertibles.Count;
        if (tileDatas.Count != count)
        {
            // A save from another arrangement of tiles: apply what lines up and leave the rest as authored.
            Host.Log.Warning($"The saved tiles ({tileDatas.Count}) do not match the level's tiles ({count}); " +
                             "tiles without a record keep their authored state.");
            count = Math.Min(count, tileDatas.Count);
        }
        for (int i = 0; i < count; i++) _tileConvertibles[i].SetTileData(tileDatas[i]);
    }

    /// <summary>Sets the progress and recalculates at once, so the tiles' count replaces the value.</summary>
    public void SetProgress(float p)
    {
        progress = p;
        CalculateProgress(null);
    }

    /// <summary>Developer view: every tile dressed green; states and progress are left alone.</summary>
    public void SetAllGreen() => Dress(green: true);

    /// <summary>Developer view: every tile dressed barren; states and progress are left alone.</summary>
    public void SetAllBad() => Dress(green: false);

    void Dress(bool green)
    {
        foreach (var g in GetComponentsInChildren<GreenParent>(true)) g.gameObject.SetActive(green);
        foreach (var r in GetComponentsInChildren<ResourceParent>(true)) r.gameObject.SetActive(!green);
        var material = green ? convertedMaterial : unconvertedMaterial;
        foreach (var tile in GetComponentsInChildren<TileBase>())
        foreach (var renderer in tile.GetComponentsInChildren<MeshRenderer>())
            renderer.Material = material;
    }
}
