namespace Terravale.Content.Levels;

/// <summary>What one map character means.</summary>
/// <param name="Look">The tile's look; null for no tile. Barren and conditioned tiles are convertible.</param>
public sealed record LegendEntry(char Symbol, string Name, TileLook? Look, bool Start, bool Ship, IReadOnlyList<LegendNode> Nodes, LegendPad? Pad, LegendConverter? Converter)
{
    public bool IsTile => Look is not null;

    public bool IsConvertible => Look is TileLook.Barren or TileLook.Conditioned;

    public bool IsConditioned => Look == TileLook.Conditioned;
}
