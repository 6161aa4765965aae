namespace Terravale.Tile;

/// <summary>A plain convertible tile: its pad is shown once its nodes have been cleared the manager's number of times.</summary>
public class TileConvertible : TileConvertibleBase
{
    protected override void SetupUnconvertedMaterial()
    {
        if (Renderer is { } r) r.Material = _tileManager.UnconvertedMaterial;
    }

    protected override bool IsConversionConditionMet() => _resetTimes >= _tileManager.RespawnTimes;
}
