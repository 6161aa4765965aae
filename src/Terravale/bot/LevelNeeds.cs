using Terravale.Player;
using Terravale.Resource;
using Terravale.Tile;
using Terravale.Trigger;

namespace Terravale.Bot;

/// <summary>
/// What a level still asks for, kind by kind, read from its pads and converters: the remaining requirement of
/// every pad whose tile is not green, and through each converter the input that its missing output takes. Beside
/// it, what the clearings the level still demands will yield on their own: a plain tile's nodes must be cleared
/// until its pad shows, and a conditioned tile's once the plain tiles are green. What is needed beyond that
/// and what is carried is short; only a conditioned tile that is still waiting grows more of it.
/// </summary>
public sealed class LevelNeeds
{
    readonly Dictionary<ResourceData, float> need = new();
    readonly Dictionary<ResourceData, float> make = new();
    readonly Dictionary<ResourceData, float> coming = new();
    readonly HashSet<ResourceData> regrowing = new();
    readonly Dictionary<TileConvertibleBase, int> clearingsAtCondition = new();
    readonly List<ResourceData> outputs = new();

    /// <summary>Every plain tile is green: the conditioned tiles' nodes are cleared once more to show their pads.</summary>
    public bool PlainTilesGreen { get; private set; }

    /// <summary>Forgets the level: a new one starts.</summary>
    public void Clear()
    {
        need.Clear();
        make.Clear();
        coming.Clear();
        regrowing.Clear();
        clearingsAtCondition.Clear();
        PlainTilesGreen = false;
    }

    /// <summary>What the level's tiles and converters ask for now, with <paramref name="storage"/>'s amounts carried.</summary>
    /// <param name="nodes">each tile's nodes, in the order of <paramref name="tiles"/></param>
    public void Read(IReadOnlyList<TileConvertibleBase> tiles, IReadOnlyList<List<ResourceBase>> nodes, IReadOnlyList<TriggerConverter> converters,
        PlayerStorage storage, int respawnTimes)
    {
        need.Clear();
        make.Clear();
        coming.Clear();
        regrowing.Clear();

        bool plainGreen = true;
        for (int i = 0; i < tiles.Count; i++)
            if (tiles[i] is TileConvertible && tiles[i].GetTileState != TileConvertibleBase.TileState.Converted) plainGreen = false;
        if (plainGreen && !PlainTilesGreen)
            for (int i = 0; i < tiles.Count; i++)
                if (tiles[i] is TileConvertibleConditioned) clearingsAtCondition[tiles[i]] = tiles[i].ResetTimes;
        PlainTilesGreen = plainGreen;

        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            if (tile.GetTileState == TileConvertibleBase.TileState.Converted || tile.trigger is null) continue;
            // A pad still hidden has not set its requirement up yet: it will ask for its whole amount.
            Add(need, tile.trigger.RequiredResource, tile.trigger.RequiredAmount - tile.trigger.ReceivedAmount);
            if (tile.trigger.gameObject.ActiveInHierarchy) continue;
            Expect(tile, nodes[i], respawnTimes);
        }

        // A converter's output that is asked for and not carried is made of its input: that much more input is
        // needed. Rounds as many as there are converters settle one converter's output feeding another.
        for (int round = 0; round <= converters.Count; round++)
        {
            bool changed = false;
            for (int i = 0; i < converters.Count; i++)
            {
                var converter = converters[i];
                var output = converter.convertTo;
                if (output is null || converter.RequiredResource is null || ReferenceEquals(output, converter.RequiredResource)
                    || !ReferenceEquals(MakerOf(converters, output), converter)) continue;
                float wanted = MathF.Max(Need(output) - Held(storage, output), 0f);
                float before = Make(output);
                if (MathF.Abs(wanted - before) < 0.0001f) continue;
                make[output] = wanted;
                Add(need, converter.RequiredResource, wanted - before);
                changed = true;
            }
            if (!changed) break;
        }
    }

    /// <summary>How much of <paramref name="kind"/> the pads still ask for, and the converters' inputs for what they must still make.</summary>
    public float Need(ResourceData kind) => need.TryGetValue(kind, out float v) ? v : 0f;

    /// <summary>How much of <paramref name="kind"/> the converters must still make.</summary>
    public float Make(ResourceData kind) => make.TryGetValue(kind, out float v) ? v : 0f;

    /// <summary>What the clearings still due will yield of <paramref name="kind"/>.</summary>
    public float Coming(ResourceData kind) => coming.TryGetValue(kind, out float v) ? v : 0f;

    /// <summary>A conditioned tile still waiting for the plain ones grows <paramref name="kind"/> again each time it is cleared.</summary>
    public bool Regrows(ResourceData kind) => regrowing.Contains(kind);

    /// <summary>What is needed of <paramref name="kind"/> beyond what is carried and what the due clearings yield.</summary>
    public float Short(ResourceData kind, PlayerStorage storage) => Need(kind) - Held(storage, kind) - Coming(kind);

    /// <summary>The converter that makes what is asked of <paramref name="output"/>: the first shown one that makes it, else the first.</summary>
    public static TriggerConverter? MakerOf(IReadOnlyList<TriggerConverter> converters, ResourceData output)
    {
        TriggerConverter? first = null;
        for (int i = 0; i < converters.Count; i++)
        {
            var converter = converters[i];
            if (!ReferenceEquals(converter.convertTo, output)) continue;
            if (converter.gameObject.ActiveInHierarchy) return converter;
            first ??= converter;
        }
        return first;
    }

    public static float Held(PlayerStorage storage, ResourceData? kind) =>
        kind is not null && storage.Resources.TryGetValue(kind, out float held) ? held : 0f;

    /// <summary>The hits left on <paramref name="node"/>, each a unit: growth drops by a step a hit until it is 0.01 or less.</summary>
    public static float HitsLeft(ResourceBase node, float growth)
    {
        var kind = node.ResourceData;
        if (kind is null || kind.unitsPerResource <= 0 || kind.unitReductionPerHit <= 0) return 0f;
        float step = kind.unitReductionPerHit / (float)kind.unitsPerResource;
        return MathF.Max(MathF.Ceiling((growth - ResourceBase.CompleteThreshold) / step - 0.0001f), 0f);
    }

    public static bool Alive(ResourceBase node) => node.gameObject.ActiveInHierarchy && node.CurrentGrowth > ResourceBase.CompleteThreshold;

    void Expect(TileConvertibleBase tile, List<ResourceBase> nodes, int respawnTimes)
    {
        bool any = false;
        for (int n = 0; n < nodes.Count; n++) any |= Alive(nodes[n]);
        int clearings;
        if (tile is TileConvertibleConditioned)
        {
            if (!PlainTilesGreen)
                for (int n = 0; n < nodes.Count; n++)
                    if (nodes[n].ResourceData is { } kind) regrowing.Add(kind);
            // Cleared since the plain tiles went green, its pad is on its way: nothing more grows there.
            bool done = PlainTilesGreen && !any && clearingsAtCondition.TryGetValue(tile, out int atCondition) && tile.ResetTimes > atCondition;
            clearings = done ? 0 : 1;
        }
        else clearings = Math.Max(respawnTimes - tile.ResetTimes, 0);
        if (clearings == 0) return;
        for (int n = 0; n < nodes.Count; n++)
        {
            var node = nodes[n];
            if (node.ResourceData is not { } kind) continue;
            float full = HitsLeft(node, 1f);
            // The clearing under way counts what is left on the nodes; those after it, whole nodes.
            float units = any ? HitsLeft(node, Alive(node) ? node.CurrentGrowth : 0f) + (clearings - 1) * full : clearings * full;
            Add(coming, kind, units);
        }
    }

    static void Add(Dictionary<ResourceData, float> into, ResourceData? kind, float amount)
    {
        if (kind is null) return;
        into.TryGetValue(kind, out float v);
        into[kind] = v + amount;
    }
}
