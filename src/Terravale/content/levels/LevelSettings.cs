using System.Globalization;

namespace Terravale.Content.Levels;

/// <summary>One "name: value" setting a level file may give, with its default and the values it takes.</summary>
public sealed record LevelSetting(string Name, float Default, float Min, float Max, bool Whole, string Meaning)
{
    public bool Accepts(float value) => value >= Min && value <= Max && (!Whole || value == MathF.Floor(value));

    /// <summary>What the setting takes, for the parse error.</summary>
    public string Needs => $"{(Whole ? "a whole number" : "a number")} {(Max == float.MaxValue ? $"of {Text(Min)} or more" : $"from {Text(Min)} to {Text(Max)}")}";

    static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Every setting a level file may give. A name not listed here is refused by the parser, so a misspelling
/// fails at load rather than quietly leaving the default in place.
/// </summary>
public static class LevelSettings
{
    // Pads count whole units (a sink sends floor(what is still asked for)), so a fractional amount could never be met.
    public static readonly LevelSetting PadAmount = new("padAmount", 3f, 1f, float.MaxValue, true, "what a barren tile's pad asks for");
    public static readonly LevelSetting ConditionedPadAmount = new("conditionedPadAmount", 3f, 1f, float.MaxValue, true, "what a conditioned tile's pad asks for");
    public static readonly LevelSetting ConverterAmount = new("converterAmount", 10f, 1f, float.MaxValue, true, "how much a converter takes at a time");
    public static readonly LevelSetting RespawnTimes = new("respawnTimes", 3f, 1f, 1000f, true, "clearings a barren tile needs before its pad shows");
    public static readonly LevelSetting RespawnAfter = new("respawnAfter", 2f, 0f, 600f, false, "seconds from a clearing to the regrowth");
    public static readonly LevelSetting Tutorial = new("tutorial", 0f, 0f, 1f, true, "1 gives the level the tutorial");

    static readonly List<LevelSetting> known = new() { PadAmount, ConditionedPadAmount, ConverterAmount, RespawnTimes, RespawnAfter, Tutorial };

    public static IReadOnlyList<LevelSetting> Known => known;

    /// <summary>The setting called <paramref name="name"/>, or null.</summary>
    public static LevelSetting? Find(string name)
    {
        foreach (var setting in known)
            if (setting.Name == name) return setting;
        return null;
    }
}
