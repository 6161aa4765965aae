using System.Globalization;

namespace Terravale.Content.Levels;

/// <summary>
/// A level written as text: a few "name: value" settings and a map of one character a tile, whose meaning is
/// the legend's (<see cref="Legend"/>). Parsing checks everything a level needs, so a broken file fails with
/// its line and column.
/// </summary>
public sealed class LevelMap
{
    // Characters of the shipped legend that code names (generated maps, tests).
    public const char Empty = '.';
    public const char Grass = 'g';
    public const char Start = '@';
    public const char Trees = 'T';
    public const char Rocks = 'R';
    public const char Conditioned = 'C';
    public const char Converter = 'M';
    public const char Ship = 'S';

    readonly string[] rows;
    readonly Dictionary<string, float> settings;

    LevelMap(string name, string[] rows, Dictionary<string, float> settings, Legend legend)
    {
        Name = name;
        this.rows = rows;
        this.settings = settings;
        Legend = legend;
    }

    public string Name { get; }

    /// <summary>What the map's characters mean.</summary>
    public Legend Legend { get; }

    public int Rows => rows.Length;

    public int Columns => rows[0].Length;

    public char this[int row, int column] => rows[row][column];

    /// <summary>The legend's entry for the tile at (row, column).</summary>
    public LegendEntry EntryAt(int row, int column) => Legend[rows[row][column]]!;

    public float PadAmount => Setting(LevelSettings.PadAmount);
    public float ConditionedPadAmount => Setting(LevelSettings.ConditionedPadAmount);
    public float ConverterAmount => Setting(LevelSettings.ConverterAmount);
    public int RespawnTimes => (int)Setting(LevelSettings.RespawnTimes);
    public float RespawnAfter => Setting(LevelSettings.RespawnAfter);
    /// <summary>"tutorial: 1" gives the level the tutorial that leads through cutting, converting and delivering.</summary>
    public bool Tutorial => Setting(LevelSettings.Tutorial) > 0f;

    /// <summary>The value of the setting called <paramref name="name"/> (one the legend names for an amount).</summary>
    public float Setting(string name) =>
        Setting(LevelSettings.Find(name) ?? throw new KeyNotFoundException($"\"{name}\" is not a level setting."));

    public float Setting(LevelSetting setting) => settings.TryGetValue(setting.Name, out var v) ? v : setting.Default;

    /// <summary>The level file shipped with the game for level <paramref name="number"/>, or null when there is none.</summary>
    public static string? ReadBuiltIn(int number)
    {
        using var stream = typeof(LevelMap).Assembly.GetManifestResourceStream($"Terravale.Levels.level{number}.txt");
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The levels shipped with the game, 1, 2, ... without gaps.</summary>
    public static int BuiltInCount()
    {
        int n = 0;
        var names = typeof(LevelMap).Assembly.GetManifestResourceNames();
        while (Array.IndexOf(names, $"Terravale.Levels.level{n + 1}.txt") >= 0) n++;
        return n;
    }

    /// <summary>A map read with the shipped legend.</summary>
    /// <exception cref="FormatException">The text is not a level; the message says where and why.</exception>
    public static LevelMap Parse(string text, string name) => Parse(text, name, Legend.Shipped);

    /// <exception cref="FormatException">The text is not a level; the message says where and why.</exception>
    public static LevelMap Parse(string text, string name, Legend legend)
    {
        ArgumentNullException.ThrowIfNull(legend);
        var settings = new Dictionary<string, float>(StringComparer.Ordinal);
        var settingLines = new Dictionary<string, int>(StringComparer.Ordinal);
        var rows = new List<string>();
        var rowLines = new List<int>();
        var rowIndents = new List<int>();
        bool inMap = false;
        int mapLine = 0;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd();
            int number = i + 1;
            if (line.Length == 0 || line.TrimStart().StartsWith('#')) continue;
            int indent = line.Length - line.TrimStart().Length;
            if (!inMap)
            {
                if (line.Trim() == "map:")
                {
                    inMap = true;
                    mapLine = number;
                    continue;
                }
                int colon = line.IndexOf(':');
                if (colon <= 0) throw Error(name, number, $"expected \"name: value\" or \"map:\", found \"{line.Trim()}\"");
                string key = line[..colon].Trim();
                int valueColumn = colon + 2 + (line.Length - colon - 1 - line[(colon + 1)..].TrimStart().Length);
                string value = line[(colon + 1)..].Trim();
                var setting = LevelSettings.Find(key)
                    ?? throw Error(name, number, indent + 1, $"\"{key}\" is not a setting (one of {string.Join(", ", LevelSettings.Known.Select(s => s.Name))})");
                if (settingLines.TryGetValue(key, out int earlier))
                    throw Error(name, number, indent + 1, $"\"{key}\" is set already, on line {earlier}");
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || !setting.Accepts(v))
                    throw Error(name, number, valueColumn, $"the setting \"{key}\" needs {setting.Needs}, found \"{value}\"");
                settings[key] = v;
                settingLines[key] = number;
                continue;
            }
            string row = line.Trim();
            for (int c = 0; c < row.Length; c++)
                if (legend[row[c]] is null) throw Error(name, number, indent + c + 1, $"'{row[c]}' is not a tile (one of \"{legend.Characters}\")");
            if (rows.Count > 0 && row.Length != rows[0].Length)
                throw Error(name, number, $"the row has {row.Length} tiles where the first has {rows[0].Length}");
            rows.Add(row);
            rowLines.Add(number);
            rowIndents.Add(indent);
        }
        if (!inMap) throw new FormatException($"Level {name}: no \"map:\" line.");
        if (rows.Count == 0) throw Error(name, mapLine, "the map has no rows");

        int starts = 0, convertible = 0;
        for (int r = 0; r < rows.Count; r++)
        for (int c = 0; c < rows[r].Length; c++)
        {
            var entry = legend[rows[r][c]]!;
            if (entry.Start) starts++;
            if (entry.IsConvertible) convertible++;
            bool padBelow = entry.Converter is not null || entry.Ship;
            if (padBelow && (r + 1 >= rows.Count || !legend[rows[r + 1][c]]!.IsTile))
                throw Error(name, rowLines[r], rowIndents[r] + c + 1, $"the {(entry.Ship ? "ship's boarding" : "converter's")} pad needs a tile below it");
        }
        if (starts != 1) throw new FormatException($"Level {name}: the map needs exactly one start ({Symbols(legend, e => e.Start)}), it has {starts}.");
        if (convertible == 0) throw new FormatException($"Level {name}: the map needs at least one convertible tile ({Symbols(legend, e => e.IsConvertible)}).");
        var map = new LevelMap(name, rows.ToArray(), settings, legend);
        LevelYield.Check(map);
        return map;
    }

    static string Symbols(Legend legend, Func<LegendEntry, bool> which) =>
        string.Join(", ", legend.Characters.Where(c => which(legend[c]!)).Select(c => $"'{c}'"));

    static FormatException Error(string name, int line, string what) => new($"Level {name}, line {line}: {what}.");

    static FormatException Error(string name, int line, int column, string what) => new($"Level {name}, line {line}, column {column}: {what}.");
}
