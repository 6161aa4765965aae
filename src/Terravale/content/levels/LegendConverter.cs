using Terravale.Resource;

namespace Terravale.Content.Levels;

/// <summary>A converter: what it takes, what it pays out, and the level setting that gives how much at a time.</summary>
public sealed record LegendConverter(ResourceData From, ResourceData To, string AmountSetting);
