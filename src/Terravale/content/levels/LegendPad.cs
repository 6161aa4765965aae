using Terravale.Resource;

namespace Terravale.Content.Levels;

/// <summary>A tile's pad: the kind it asks for, and the level setting that gives how much.</summary>
public sealed record LegendPad(ResourceData Kind, string AmountSetting);
