using System.Globalization;
using Terravale.Resource;

namespace Terravale.Content.Levels;

/// <summary>
/// What a level's pads ask for against what its nodes and converters can ever yield, so that a map that
/// cannot be finished is refused at load instead of leaving the player stuck with a pad that never fills.
/// A plain tile's nodes are cut once per clearing it needs before its pad shows; a conditioned tile's grow
/// back for as long as a plain tile is not green, so while there is a plain tile they yield without end
/// (gathered before the last plain tile turns green). A converter turns every unit it takes into one of its
/// output, so what it makes is taken from what its input could have given.
/// </summary>
public static class LevelYield
{
    /// <summary>Beyond this many asked-for kinds only each kind on its own is weighed against its sources.</summary>
    const int MaxKindsForSets = 12;

    /// <summary>Refuses <paramref name="map"/> when its pads ask more of a kind than can ever be had.</summary>
    /// <exception cref="FormatException">Names the kinds, what is asked and what can be had.</exception>
    public static void Check(LevelMap map)
    {
        if (Shortfall(map) is { } what) throw new FormatException($"Level {map.Name}: the level cannot be finished: {what}.");
    }

    /// <summary>Why the pads of <paramref name="map"/> can never all be fed, or null when they can.</summary>
    public static string? Shortfall(LevelMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var kinds = map.Legend.Kinds;
        var asked = new double[kinds.Count];
        var supply = new double[kinds.Count];
        // reach[s, k]: units of kind s can become units of kind k, by themselves or through converters.
        var reach = new bool[kinds.Count, kinds.Count];

        bool anyPlain = false;
        for (int r = 0; r < map.Rows; r++)
        for (int c = 0; c < map.Columns; c++)
            anyPlain |= map.EntryAt(r, c).Look == TileLook.Barren;

        for (int r = 0; r < map.Rows; r++)
        for (int c = 0; c < map.Columns; c++)
        {
            var entry = map.EntryAt(r, c);
            if (entry.Pad is { } pad) asked[IndexOf(kinds, pad.Kind)] += map.Setting(pad.AmountSetting);
            if (entry.Converter is { } converter) reach[IndexOf(kinds, converter.From), IndexOf(kinds, converter.To)] = true;
            if (!entry.IsConvertible) continue;
            for (int n = 0; n < entry.Nodes.Count; n++)
            {
                int k = IndexOf(kinds, entry.Nodes[n].Kind);
                if (entry.IsConditioned && anyPlain) supply[k] = double.PositiveInfinity;
                else supply[k] += (entry.IsConditioned ? 1 : map.RespawnTimes) * (double)HitsPerNode(entry.Nodes[n].Kind);
            }
        }

        // Converters chain: what makes an input of a converter also makes its output.
        for (int k = 0; k < kinds.Count; k++) reach[k, k] = true;
        for (int via = 0; via < kinds.Count; via++)
        for (int s = 0; s < kinds.Count; s++)
        for (int k = 0; k < kinds.Count; k++)
            if (reach[s, via] && reach[via, k]) reach[s, k] = true;

        var wanted = new List<int>();
        for (int k = 0; k < kinds.Count; k++)
            if (asked[k] > 0) wanted.Add(k);

        // Every set of asked-for kinds must be met by the sources that can become any of them (one unit feeds one
        // pad): two kinds drawing on one source can fall short together while each is met on its own. The
        // smallest set that falls short is the one named.
        var sets = new List<int>();
        if (wanted.Count <= MaxKindsForSets)
            for (int set = 1; set < 1 << wanted.Count; set++) sets.Add(set);
        else
            for (int i = 0; i < wanted.Count; i++) sets.Add(1 << i);
        sets.Sort((a, b) => System.Numerics.BitOperations.PopCount((uint)a).CompareTo(System.Numerics.BitOperations.PopCount((uint)b)));
        foreach (int set in sets)
        {
            double need = 0, can = 0;
            var sources = new List<int>();
            for (int s = 0; s < kinds.Count; s++)
            {
                if (supply[s] <= 0) continue;
                for (int i = 0; i < wanted.Count; i++)
                    if ((set & (1 << i)) != 0 && reach[s, wanted[i]])
                    {
                        sources.Add(s);
                        can += supply[s];
                        break;
                    }
            }
            for (int i = 0; i < wanted.Count; i++)
                if ((set & (1 << i)) != 0) need += asked[wanted[i]];
            if (need > can + 0.0001) return Describe(map, wanted, set, asked, need, can, sources);
        }
        return null;
    }

    /// <summary>Hits a full node of <paramref name="kind"/> takes, each bringing one unit: growth falls a step a hit until it is all but gone.</summary>
    public static int HitsPerNode(ResourceData kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (kind.unitsPerResource <= 0 || kind.unitReductionPerHit <= 0) return 0;
        // The same single-precision steps a node takes, so a step that leaves a sliver over the threshold counts its extra hit.
        float unitsGained = kind.unitReductionPerHit * 1f;
        float step = unitsGained / kind.unitsPerResource;
        float growth = 1f;
        int hits = 0;
        while (growth > ResourceBase.CompleteThreshold && hits < 1_000_000)
        {
            growth = Math.Clamp(growth - step, 0f, 1f);
            hits++;
        }
        return hits;
    }

    static string Describe(LevelMap map, List<int> wanted, int set, double[] asked, double need, double can, List<int> sources)
    {
        var kinds = map.Legend.Kinds;
        var parts = new List<string>();
        for (int i = 0; i < wanted.Count; i++)
            if ((set & (1 << i)) != 0) parts.Add($"{Text(asked[wanted[i]])} {map.Legend.NameOf(kinds[wanted[i]])}");
        string what = parts.Count == 1 ? parts[0] : $"{string.Join(" and ", parts)} ({Text(need)} in all)";
        if (sources.Count == 0)
            return $"its pads ask for {what}, and no node or converter on the map yields {(parts.Count == 1 ? "it" : "any of them")}";
        var from = new List<string>();
        for (int i = 0; i < sources.Count; i++) from.Add(map.Legend.NameOf(kinds[sources[i]]));
        return $"its pads ask for {what}, and its nodes and converters can only ever yield {Text(can)} ({string.Join(" and ", from)})";
    }

    static int IndexOf(IReadOnlyList<ResourceData> kinds, ResourceData kind)
    {
        for (int i = 0; i < kinds.Count; i++)
            if (ReferenceEquals(kinds[i], kind)) return i;
        throw new InvalidOperationException("A kind of the map is not one of its legend's.");
    }

    static string Text(double v) => v.ToString("G7", CultureInfo.InvariantCulture);
}
