using Morvek.Sounds;
using Orrery.Injection;
using Orrery.Rendering;
using Orrery.Timing;
using Terravale.Resource;
using Terravale.Trigger;

namespace Terravale.Tile;

/// <summary>
/// A barren tile that carries resource nodes: they regrow after each clearing until the tile's condition is
/// met, then its pad is shown; delivering the pad's requirement turns the tile green.
/// </summary>
public class TileConvertibleBase : TileBase
{
    public enum TileState
    {
        Unconverted = 0,
        Pending = 1,
        Converted = 2,
    }

    /// <summary>A tile's saved state; the field names are the saved names.</summary>
    [Serializable]
    public struct TileData
    {
        public TileState tileState;
        public int resetTimes;
        /// <summary>What the shown pad of a Pending tile has received; records written without it read as 0.</summary>
        public float receivedAmount;

        public TileData(TileState tileState, int resetTimes, float receivedAmount = 0f)
        {
            this.tileState = tileState;
            this.resetTimes = resetTimes;
            this.receivedAmount = receivedAmount;
        }
    }

    public TriggerBase trigger = null!;
    public ResourceParent resourcesParent = null!;
    public GreenParent greenParent = null!;
    [Inject] protected SoundManager _soundManager = null!;
    protected List<ResourceBase> _resources = new();
    protected int _completedResource;
    protected bool _tryResetAfterPlayerExit;
    /// <summary>Raised each time all the tile's nodes have been cleared.</summary>
    public Action? onResourceComplete;
    /// <summary>Raised with the tile when it turns green.</summary>
    public Action<TileConvertibleBase>? onConvert;
    public TileState tileState;
    protected int _resetTimes;

    readonly Action _triggerSatisfied;
    readonly Action<ResourceBase> _resourceComplete;
    readonly Action _resetTileResources;
    MeshRenderer? _renderer;
    TimerHandle? _regrowTimer;

    public TileConvertibleBase()
    {
        _triggerSatisfied = TriggerSatisfied;
        _resourceComplete = ResourceComplete;
        _resetTileResources = ResetTileResources;
    }

    public TileState GetTileState => tileState;

    public int ResetTimes => _resetTimes;

    protected MeshRenderer? Renderer => _renderer ??= GetComponent<MeshRenderer>();

    // Units delivered to a pad have left the storage, so a half-fed pad's count is kept with the tile.
    public TileData GetTileData() =>
        new(tileState, _resetTimes, tileState == TileState.Pending && trigger != null ? trigger.ReceivedAmount : 0f);

    protected override void Awake()
    {
        // What the editor's validation fills in: the first match on the tile's root or below it.
        var root = transform.Parent?.gameObject ?? gameObject;
        trigger ??= root.GetComponentInChildren<TriggerBase>(true)!;
        resourcesParent ??= root.GetComponentInChildren<ResourceParent>(true)!;
        greenParent ??= root.GetComponentInChildren<GreenParent>(true)!;

        CollectResources();
    }

    // Inactive nodes are not collected and never counted. The tile wakes while its siblings are still
    // waking, so "active" is read from the objects' own flags below the holder, not from the hierarchy.
    void CollectResources()
    {
        _resources.Clear();
        if (resourcesParent is null) return;
        resourcesParent.GetComponentsInChildren(_resources, true);
        var holder = resourcesParent.transform;
        _resources.RemoveAll(node =>
        {
            for (var t = node.transform; t is not null && !ReferenceEquals(t, holder); t = t.Parent)
                if (!t.gameObject.ActiveSelf) return true;
            return !node.Enabled;
        });
    }

    protected override void OnEnable()
    {
        if (trigger is not null) trigger.onTriggerSatisfied += _triggerSatisfied;
        for (int i = 0; i < _resources.Count; i++) _resources[i].OnResourceComplete += _resourceComplete;
    }

    protected override void OnDisable()
    {
        if (trigger is not null) trigger.onTriggerSatisfied -= _triggerSatisfied;
        for (int i = 0; i < _resources.Count; i++) _resources[i].OnResourceComplete -= _resourceComplete;
    }

    void ResourceComplete(ResourceBase node)
    {
        _completedResource++;
        if (_completedResource < _resources.Count) return;

        onResourceComplete?.Invoke();
        _completedResource = 0;
        _resetTimes++;
        if (IsConversionConditionMet())
            tileState = _resetTimes >= _tileManager.RespawnTimes ? TileState.Pending : TileState.Unconverted;
        // One timer kept and restarted: a clearing comes round every few seconds of play.
        _regrowTimer = _regrowTimer is null
            ? Host.Timers.After(_tileManager.RespawnResourceAfter, _resetTileResources, this)
            : Host.Timers.Restart(_regrowTimer, _tileManager.RespawnResourceAfter);
    }

    void ResetTileResources()
    {
        if (_playerOnTile)
        {
            // Nothing grows or appears under the character's feet; the tile waits for it to leave.
            _tryResetAfterPlayerExit = true;
            return;
        }
        if (IsConversionConditionMet()) ActivatePendingVisual();
        else ActivateResourceVisual(true);
    }

    public override void OnCharacterExit()
    {
        _playerOnTile = false;
        if (!_tryResetAfterPlayerExit) return;
        _tryResetAfterPlayerExit = false;
        ResetTileResources();
    }

    protected virtual void SetupUnconvertedMaterial() { }

    protected virtual bool IsConversionConditionMet() => true;

    protected virtual void ActivateResourceVisual(bool withAnimation)
    {
        SetupUnconvertedMaterial();
        resourcesParent.gameObject.SetActive(true);
        for (int i = 0; i < _resources.Count; i++) _resources[i].SetGrowth(1f, withAnimation);
    }

    void ActivatePendingVisual()
    {
        resourcesParent.gameObject.SetActive(false);
        trigger.gameObject.SetActive(true);
    }

    protected virtual void ActivateGreen()
    {
        tileState = TileState.Converted;
        trigger.gameObject.SetActive(false);
        resourcesParent.gameObject.SetActive(false);
        if (Renderer is { } r) r.Material = _tileManager.GetConvertedMaterial();
        greenParent.gameObject.SetActive(true);
    }

    void TriggerSatisfied()
    {
        // A pad stays satisfied for any late receipt; the tile turns green once.
        if (tileState == TileState.Converted) return;
        ActivateGreen();
        onConvert?.Invoke(this);
        _soundManager.Spawn(_tileManager.TileConvertSound, transform.Position, 1f, 1f);
    }

    /// <summary>
    /// Restores a saved state and count and shows the matching visual, and a Pending tile's pad gets back what it
    /// had received; the completed-node count starts again.
    /// </summary>
    public void SetTileData(TileData tileData)
    {
        tileState = tileData.tileState;
        _resetTimes = tileData.resetTimes;
        switch (tileState)
        {
            case TileState.Unconverted:
                ActivateResourceVisual(false);
                break;
            case TileState.Pending:
                ActivatePendingVisual();
                if (tileData.receivedAmount > 0f && trigger != null) trigger.RestoreReceived(tileData.receivedAmount);
                break;
            case TileState.Converted:
                ActivateGreen();
                break;
        }
    }
}
