/*
 * Turns a JSON table into lookups from map characters to tile meanings and from names to resource
 * kinds. Parse loads the text with its line positions, then hands it to a nested Reader that
 * checks the kinds first and the tiles second, because tiles refer to kinds by name. The Reader
 * gathers state along the way, the shapes and unit of each kind, which later steps use. The first
 * bad entry ends the reading with a FormatException, so a caller gets a fully checked legend or
 * none. Shipped does this once for the embedded table and keeps the result.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orrery.Audio;
using Terravale.Content.Kinds;
using Terravale.Resource;

namespace Terravale.Content.Levels;

/// <summary>
/// What each character of a level map means, and the resource kinds its nodes, pads and machines name: read
/// from a table ("legend.json", embedded beside the level files), so a new tile or kind is an entry there (plus
/// its meshes and icon) rather than code in the builder. Reading checks every entry and names the line and
/// column of a bad one.
/// </summary>
public sealed class Legend
{
    /// <summary>
    /// Used both as the end of the embedded resource's name and as the source named in error
    /// messages.
    /// </summary>
    public const string FileName = "legend.json";

    /// <summary>Nodes a tile can hold: the builder has that many places for them.</summary>
    public const int MaxNodes = 4;

    /// <summary>
    /// Hit sounds a kind may ask for, matched with exact case. The values are functions, so a clip
    /// is fetched from SoundLibrary when a kind is read and not when this class is first touched.
    /// </summary>
    static readonly Dictionary<string, Func<AudioClip>> Sounds = new(StringComparer.Ordinal)
    {
        ["wood"] = () => SoundLibrary.HitWood,
        ["stone"] = () => SoundLibrary.HitStone,
    };

    /// <summary>
    /// Null until Shipped is first read. If two threads race there, both may parse, but one result
    /// is stored and both receive it.
    /// </summary>
    static Legend? shipped;

    /// <summary>
    /// Filled by Parse with additions only and not changed afterwards.
    /// </summary>
    readonly Dictionary<char, LegendEntry> entries;
    readonly Dictionary<string, ResourceData> kinds;
    /// <summary>
    /// The same instances as the values of the name lookup, held as a list so that the table's
    /// order is explicit.
    /// </summary>
    readonly List<ResourceData> kindList;
    readonly Dictionary<ResourceData, UnitKind> units;

    /// <summary>
    /// Keeps the collections it is given without copying them, so Parse must not change them after
    /// this call.
    /// </summary>
    Legend(Dictionary<char, LegendEntry> entries, Dictionary<string, ResourceData> kinds, List<ResourceData> kindList, Dictionary<ResourceData, UnitKind> units)
    {
        this.entries = entries;
        this.kinds = kinds;
        this.kindList = kindList;
        this.units = units;
        // Computed once, as the entries no longer change from here on.
        Characters = new string(entries.Keys.ToArray());
    }

    /// <summary>The legend the game ships; its kinds are the game's (<see cref="ResourceKinds"/>).</summary>
    public static Legend Shipped => LazyInitializer.EnsureInitialized(ref shipped, static () => Parse(ReadShipped(), FileName));

    /// <summary>Every map character the legend gives a meaning, in the table's order.</summary>
    public string Characters { get; }

    /// <summary>The kinds in the table's order.</summary>
    public IReadOnlyList<ResourceData> Kinds => kindList;

    /// <summary>The entry of map character <paramref name="symbol"/>, or null when the legend does not give it.</summary>
    public LegendEntry? this[char symbol] => entries.TryGetValue(symbol, out var entry) ? entry : null;

    /// <summary>The kind the table names <paramref name="name"/>.</summary>
    /// <exception cref="KeyNotFoundException">The legend has no such kind.</exception>
    public ResourceData Kind(string name) =>
        kinds.TryGetValue(name, out var kind) ? kind : throw new KeyNotFoundException($"The legend has no kind \"{name}\".");

    /// <summary>The table's name of <paramref name="kind"/>, or its id when it is not one of this legend's kinds.</summary>
    public string NameOf(ResourceData kind)
    {
        // The lookup runs from name to kind, so the reverse walks it and compares instances. A
        // kind from another parse does not match even with equal values, and one with id 3 comes
        // back as "kind 3".
        foreach (var pair in kinds)
            if (ReferenceEquals(pair.Value, kind)) return pair.Key;
        return $"kind {kind.resourceId}";
    }

    /// <summary>The unit <paramref name="kind"/> is drawn as, when it is one of this legend's kinds.</summary>
    public bool TryGetUnit(ResourceData kind, out UnitKind unit) => units.TryGetValue(kind, out unit);

    /// <summary>
    /// The name asked for must equal the resource name set in the build, prefix included; a
    /// mismatch gives a null stream, reported here as an exception.
    /// </summary>
    static string ReadShipped()
    {
        using var stream = typeof(Legend).Assembly.GetManifestResourceStream("Terravale.Levels." + FileName)
            ?? throw new InvalidOperationException($"The game carries no {FileName}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <exception cref="FormatException">The text is not a legend; the message says where and why.</exception>
    public static Legend Parse(string text, string source)
    {
        JObject root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text));
            // Line information must be loaded here, or later errors could not say where they are.
            // A repeated key raises a JsonReaderException instead of the later value quietly
            // replacing the earlier one.
            root = JObject.Load(reader, new JsonLoadSettings { LineInfoHandling = LineInfoHandling.Load, DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
        }
        catch (JsonReaderException e)
        {
            // Syntax errors become the same exception type as errors of content, so callers handle
            // one type; the JSON error is kept as the inner exception.
            throw new FormatException($"Legend {source}, line {e.LineNumber}, column {e.LinePosition}: not JSON ({FirstSentence(e.Message)}).", e);
        }

        var reading = new Reader(source);
        // "about" is accepted but not read, which leaves room for a note in the table.
        reading.OnlyKeys(root, "about", "kinds", "tiles");
        // The null-forgiving mark holds because a required object that is missing throws instead
        // of returning null.
        var kindsObject = reading.Object(root, "kinds", required: true)!;
        var kinds = new Dictionary<string, ResourceData>(StringComparer.Ordinal);
        var kindList = new List<ResourceData>();
        var ids = new HashSet<int>();
        // Kinds come before tiles: each tile entry looks its kinds up in this dictionary, and a
        // fixed variation needs the shape names recorded while its kind was read.
        foreach (var property in kindsObject.Properties())
        {
            var kind = reading.Kind(property);
            // Ids must be unique as well as names. If two kinds both have the id 2, the second is
            // the one reported; its "id" token exists because reading the kind already demanded
            // it.
            if (!ids.Add(kind.resourceId)) throw reading.Error(property.Value["id"]!, $"kind \"{property.Name}\" has the id {kind.resourceId} of another kind");
            kinds[property.Name] = kind;
            kindList.Add(kind);
        }
        if (kindList.Count == 0) throw reading.Error(kindsObject, "no kinds");

        var tilesObject = reading.Object(root, "tiles", required: true)!;
        var entries = new Dictionary<char, LegendEntry>();
        foreach (var property in tilesObject.Properties())
        {
            // The length test comes first, so an empty name is refused before its first character
            // is read. Length counts UTF-16 units, so a symbol outside the basic plane, such as an
            // emoji, has length 2 and is refused too.
            if (property.Name.Length != 1 || char.IsWhiteSpace(property.Name[0]) || property.Name[0] == '#' || property.Name[0] == ':')
                throw reading.Error(property, $"\"{property.Name}\" is not a map character (one character, not a space, '#' or ':')");
            entries[property.Name[0]] = reading.Entry(property, kinds);
        }
        if (entries.Count == 0) throw reading.Error(tilesObject, "no tiles");
        // The units were collected as a side effect of reading the kinds above.
        return new Legend(entries, kinds, kindList, reading.Units);
    }

    static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return (end < 0 ? message : message[..end]).TrimEnd('.');
    }

    /// <summary>Reads the parts of the table, each error naming where it is.</summary>
    sealed class Reader(string source)
    {
        /// <summary>
        /// Returns the exception rather than throwing it, so callers can write throw inside ?? and
        /// ?: expressions. The position is left out when the token carries none.
        /// </summary>
        public FormatException Error(JToken at, string what)
        {
            var info = (IJsonLineInfo)at;
            return info.HasLineInfo()
                ? new FormatException($"Legend {source}, line {info.LineNumber}, column {info.LinePosition}: {what}.")
                : new FormatException($"Legend {source}: {what}.");
        }

        /// <summary>
        /// Catches misspelt fields, which would otherwise be ignored without a word. The comparison
        /// is case-sensitive.
        /// </summary>
        public void OnlyKeys(JObject o, params string[] allowed)
        {
            foreach (var property in o.Properties())
                if (Array.IndexOf(allowed, property.Name) < 0)
                    throw Error(property, $"unknown field \"{property.Name}\" (one of {string.Join(", ", allowed)})");
        }

        /// <summary>
        /// Only an absent field counts as missing. A field written as null is still a token, so it
        /// fails as "needs an object" even when the field is optional.
        /// </summary>
        public JObject? Object(JObject o, string name, bool required)
        {
            var value = o[name];
            if (value is null)
            {
                if (required) throw Error(o, $"missing \"{name}\"");
                return null;
            }
            return value as JObject ?? throw Error(value, $"\"{name}\" needs an object");
        }

        /// <summary>
        /// An absent optional text gives an empty string, never null; a value of another type is an
        /// error either way.
        /// </summary>
        public string Text(JObject o, string name, bool required = true)
        {
            var value = o[name];
            if (value is null)
                return required ? throw Error(o, $"missing \"{name}\"") : "";
            return value.Type == JTokenType.String ? (string)value! : throw Error(value, $"\"{name}\" needs a text");
        }

        public int Whole(JObject o, string name, int min)
        {
            var value = o[name] ?? throw Error(o, $"missing \"{name}\"");
            // The value is compared as a long before it is narrowed, so 3000000000 is reported
            // instead of wrapping round. 2.0 is refused as well, because JSON.NET reads it as a
            // float.
            if (value.Type != JTokenType.Integer || (long)value < min || (long)value > int.MaxValue)
                throw Error(value, $"\"{name}\" needs a whole number of {min} or more, found {value.ToString(Formatting.None)}");
            return (int)value;
        }

        public bool Flag(JObject o, string name)
        {
            var value = o[name];
            if (value is null) return false;
            return value.Type == JTokenType.Boolean ? (bool)value : throw Error(value, $"\"{name}\" needs true or false");
        }

        /// <summary>
        /// Builds one kind and, beside returning it, records its unit and its shape names for the
        /// steps that follow.
        /// </summary>
        public ResourceData Kind(JProperty property)
        {
            var o = property.Value as JObject ?? throw Error(property.Value, $"kind \"{property.Name}\" needs an object");
            OnlyKeys(o, "id", "unit", "sound", "price", "perHit", "perNode", "variations");
            var unitToken = o["unit"];
            string unitName = Text(o, "unit");
            // Enum.TryParse also accepts a number in text form, such as "0", so the first-digit
            // test keeps units to their names. Empty text already fails TryParse, so its first
            // character is not read.
            if (!Enum.TryParse<UnitKind>(unitName, ignoreCase: false, out var unit) || !Enum.IsDefined(unit) || char.IsDigit(unitName[0]))
                throw Error(unitToken!, $"\"{unitName}\" is not a unit (one of {string.Join(", ", Enum.GetNames<UnitKind>())})");
            string soundName = Text(o, "sound");
            if (!Sounds.TryGetValue(soundName, out var sound))
                throw Error(o["sound"]!, $"\"{soundName}\" is not a hit sound (one of {string.Join(", ", Sounds.Keys)})");
            // A price may be 0, while the id, the reduction per hit and the units per node start
            // at 1. Picture and preview object both follow from the unit.
            var kind = new ResourceData
            {
                resourceId = Whole(o, "id", 1),
                unitPreviewSprite = UiSprites.Icon(unit),
                unitPreviewObject = KindPrefabs.Unit(unit),
                cutSound = sound(),
                unitPrice = Whole(o, "price", 0),
                unitReductionPerHit = Whole(o, "perHit", 1),
                unitsPerResource = Whole(o, "perNode", 1),
            };
            // A missing list is reported at the kind itself, a value of the wrong type at that
            // value.
            var variations = o["variations"] as JArray ?? throw Error(o["variations"] ?? o, "\"variations\" needs a list of shapes");
            if (variations.Count == 0) throw Error(variations, $"kind \"{property.Name}\" needs at least one variation");
            foreach (var shape in variations)
            {
                string name = shape.Type == JTokenType.String ? (string)shape! : throw Error(shape, "a variation needs a shape name");
                var set = KindPrefabs.Visuals(name, unit)
                    ?? throw Error(shape, $"\"{name}\" is not a shape (one of {string.Join(", ", NatureMeshes.ShapeNames.Append(KindPrefabs.StackShape))})");
                // Visuals are added in the order of the table's list; the index of a fixed
                // variation depends on that.
                kind.resourceVisuals.Add(set);
            }
            // Runs parallel to resourceVisuals: name number i belongs to visual number i. The
            // casts hold because the loop above refused everything but strings.
            variationNames[kind] = variations.Select(v => (string)v!).ToList();
            Units[kind] = unit;
            return kind;
        }

        /// <summary>
        /// Needed only while reading, to turn a variation's name into its index; it does not go
        /// into the finished legend.
        /// </summary>
        readonly Dictionary<ResourceData, List<string>> variationNames = new();

        public Dictionary<ResourceData, UnitKind> Units { get; } = new();

        /// <summary>
        /// Returns the one instance made for that name, which is why kinds can be compared by
        /// reference later.
        /// </summary>
        ResourceData KindNamed(JToken at, Dictionary<string, ResourceData> kinds)
        {
            string name = at.Type == JTokenType.String ? (string)at! : throw Error(at, "a kind needs its name");
            return kinds.TryGetValue(name, out var kind) ? kind : throw Error(at, $"\"{name}\" is not a kind (one of {string.Join(", ", kinds.Keys)})");
        }

        /// <summary>
        /// Checks that the name is a known level setting and returns the name, not a number; the
        /// amount itself belongs to the level.
        /// </summary>
        string AmountSetting(JObject o)
        {
            var at = o["amount"] ?? throw Error(o, "missing \"amount\", the level setting that gives it");
            string name = at.Type == JTokenType.String ? (string)at! : throw Error(at, "\"amount\" names a level setting");
            return LevelSettings.Find(name) is not null ? name
                : throw Error(at, $"\"{name}\" is not a level setting (one of {string.Join(", ", LevelSettings.Known.Select(s => s.Name))})");
        }

        /// <summary>
        /// Reads one tile and enforces how its fields may combine: a barren or conditioned tile
        /// must have nodes and a pad, other tiles may have neither, and start, ship and converter
        /// need a green tile.
        /// </summary>
        public LegendEntry Entry(JProperty property, Dictionary<string, ResourceData> kinds)
        {
            char symbol = property.Name[0];
            var o = property.Value as JObject ?? throw Error(property.Value, $"'{symbol}' needs an object");
            OnlyKeys(o, "name", "look", "start", "ship", "nodes", "pad", "converter");
            string name = Text(o, "name", required: false);
            var lookToken = o["look"];
            string lookName = Text(o, "look");
            // "none" gives a null look, meaning no tile. The token is known to exist in the last
            // case, because Text throws when "look" is missing.
            TileLook? look = lookName switch
            {
                "none" => null,
                "green" => TileLook.Green,
                "barren" => TileLook.Barren,
                "conditioned" => TileLook.Conditioned,
                _ => throw Error(lookToken!, $"'{symbol}': \"{lookName}\" is not a look (none, green, barren or conditioned)"),
            };
            bool convertible = look is TileLook.Barren or TileLook.Conditioned;
            bool start = Flag(o, "start"), ship = Flag(o, "ship");

            var nodes = new List<LegendNode>();
            if (o["nodes"] is { } nodesToken)
            {
                if (!convertible) throw Error(nodesToken, $"'{symbol}': only a barren or conditioned tile has nodes");
                var list = nodesToken as JArray ?? throw Error(nodesToken, $"'{symbol}': \"nodes\" needs a list");
                if (list.Count is 0 or > MaxNodes) throw Error(list, $"'{symbol}': a tile holds 1 to {MaxNodes} nodes, not {list.Count}");
                foreach (var node in list) nodes.Add(Node(symbol, node, kinds));
            }
            else if (convertible) throw Error(o, $"'{symbol}': a {lookName} tile needs \"nodes\"");

            LegendPad? pad = null;
            if (Object(o, "pad", required: false) is { } padObject)
            {
                if (!convertible) throw Error(padObject, $"'{symbol}': only a barren or conditioned tile has a pad");
                OnlyKeys(padObject, "kind", "amount");
                pad = new LegendPad(KindNamed(padObject["kind"] ?? throw Error(padObject, "missing \"kind\""), kinds), AmountSetting(padObject));
            }
            else if (convertible) throw Error(o, $"'{symbol}': a {lookName} tile needs a \"pad\"");

            LegendConverter? converter = null;
            if (Object(o, "converter", required: false) is { } machine)
            {
                OnlyKeys(machine, "from", "to", "amount");
                var from = KindNamed(machine["from"] ?? throw Error(machine, "missing \"from\""), kinds);
                var to = KindNamed(machine["to"] ?? throw Error(machine, "missing \"to\""), kinds);
                // Each name maps to one instance, so comparing references is enough to find a
                // converter from a kind to itself.
                if (ReferenceEquals(from, to)) throw Error(machine["to"]!, $"'{symbol}': a converter needs two different kinds");
                converter = new LegendConverter(from, to, AmountSetting(machine));
            }
            // Counts the special things on the tile. A green tile with a start and a converter
            // counts 2 and is refused; a barren tile with only a start counts 1 and fails the look
            // test first.
            int carried = (start ? 1 : 0) + (ship ? 1 : 0) + (converter is null ? 0 : 1);
            if (carried > 0 && look != TileLook.Green) throw Error(o, $"'{symbol}': only a green tile carries the start, the ship or a converter");
            if (carried > 1) throw Error(o, $"'{symbol}': one tile carries one of the start, the ship and a converter");
            return new LegendEntry(symbol, name, look, start, ship, nodes, pad, converter);
        }

        /// <summary>
        /// Accepts a bare kind name or an object with an optional variation. A null variation in
        /// the result means that the table does not fix one.
        /// </summary>
        LegendNode Node(char symbol, JToken node, Dictionary<string, ResourceData> kinds)
        {
            if (node.Type == JTokenType.String) return new LegendNode(KindNamed(node, kinds), (string)node!, null);
            var o = node as JObject ?? throw Error(node, $"'{symbol}': a node is a kind's name or {{\"kind\", \"variation\"}}");
            OnlyKeys(o, "kind", "variation");
            var kindToken = o["kind"] ?? throw Error(o, "missing \"kind\"");
            var kind = KindNamed(kindToken, kinds);
            if (o["variation"] is not { } variationToken) return new LegendNode(kind, (string)kindToken!, null);
            string variation = variationToken.Type == JTokenType.String ? (string)variationToken! : throw Error(variationToken, "\"variation\" needs a shape name");
            // The position in the name list is also the position in resourceVisuals: with the
            // shapes "a" and "b", "b" gives 1. A name listed twice gives its first position.
            int index = variationNames[kind].IndexOf(variation);
            if (index < 0) throw Error(variationToken, $"'{symbol}': \"{variation}\" is not a variation of this kind (one of {string.Join(", ", variationNames[kind])})");
            return new LegendNode(kind, (string)kindToken!, index);
        }
    }
}
