using Terravale.Resource;

namespace Terravale.Content.Levels;

/// <summary>A node of a tile: its kind (and the kind's name in the table) and, when the table fixes it, its variation (else one is drawn).</summary>
public sealed record LegendNode(ResourceData Kind, string KindName, int? Variation);
