namespace Terravale.Tile;

/// <summary>
/// A tile that can only turn green after every plain tile has: until then it wears its own material and its
/// nodes keep growing back.
/// </summary>
public class TileConvertibleConditioned : TileConvertibleBase
{
    readonly Action _setupUnconvertedMaterial;

    public TileConvertibleConditioned() => _setupUnconvertedMaterial = SetupUnconvertedMaterial;

    protected override void OnEnable()
    {
        base.OnEnable();
        _tileManager.onConvertibleTilesConverted += _setupUnconvertedMaterial;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_tileManager is not null) _tileManager.onConvertibleTilesConverted -= _setupUnconvertedMaterial;
    }

    protected override void SetupUnconvertedMaterial()
    {
        if (tileState == TileState.Converted || Renderer is not { } r) return;
        r.Material = IsConversionConditionMet() ? _tileManager.UnconvertedMaterial : _tileManager.UnconvertedConditionedMaterial;
    }

    protected override bool IsConversionConditionMet() => _tileManager.AreConvertibleTilesConverted();
}
