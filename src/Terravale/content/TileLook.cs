namespace Terravale.Content;

/// <summary>The states a ground tile is shown in.</summary>
public enum TileLook
{
    /// <summary>Dry, cracked sand: not yet converted.</summary>
    Barren,
    /// <summary>Tilled soil: ready to turn green.</summary>
    Conditioned,
    /// <summary>Grass.</summary>
    Green,
}
