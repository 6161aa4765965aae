using System.Globalization;
using System.Reflection;

namespace Terravale.Content.Levels;

/// <summary>
/// A level written as text: a few "name: value" settings and a map of one character a tile (legend in the
/// level files). Parsing checks everything a level needs, so a broken file fails with its line and column.
/// </summary>
public sealed class LevelMap
{
    public const char Empty = '.';
    public const char Grass = 'g';
    public const char Start = '@';
    public const char Trees = 'T';
    public const char Rocks = 'R';
    public const char Conditioned = 'C';
    public const char Converter = 'M';
    public const char Ship = 'S';

    static readonly string Legend = new(new[] { Empty, Grass, Start, Trees, Rocks, Conditioned, Converter, Ship });

    readonly string[] rows;
    readonly Dictionary<string, float> settings;

    LevelMap(string name, string[] rows, Dictionary<string, float> settings)
    {
        Name = name;
        this.rows = rows;
        this.settings = settings;
    }

    public string Name { get; }

    public int Rows => rows.Length;

    public int Columns => rows[0].Length;

    public char this[int row, int column] => rows[row][column];

    public float PadAmount => Setting("padAmount", 3f);
    public float ConditionedPadAmount => Setting("conditionedPadAmount", 3f);
    public float ConverterAmount => Setting("converterAmount", 10f);
    public int RespawnTimes => (int)Setting("respawnTimes", 3f);
    public float RespawnAfter => Setting("respawnAfter", 2f);
    /// <summary>"tutorial: 1" gives the level the tutorial that leads through cutting, converting and delivering.</summary>
    public bool Tutorial => Setting("tutorial", 0f) > 0f;

    float Setting(string name, float fallback) => settings.TryGetValue(name, out var v) ? v : fallback;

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

    /// <exception cref="FormatException">The text is not a level; the message says where and why.</exception>
    public static LevelMap Parse(string text, string name)
    {
        var settings = new Dictionary<string, float>(StringComparer.Ordinal);
        var rows = new List<string>();
        var rowLines = new List<int>();
        bool inMap = false;
        int mapLine = 0;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd();
            int number = i + 1;
            if (line.Length == 0 || line.TrimStart().StartsWith('#')) continue;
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
                string value = line[(colon + 1)..].Trim();
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0f)
                    throw Error(name, number, $"the setting \"{key}\" needs a number of 0 or more, found \"{value}\"");
                settings[key] = v;
                continue;
            }
            string row = line.Trim();
            for (int c = 0; c < row.Length; c++)
                if (Legend.IndexOf(row[c]) < 0) throw Error(name, number, $"column {c + 1}: '{row[c]}' is not a tile (one of \"{Legend}\")");
            if (rows.Count > 0 && row.Length != rows[0].Length)
                throw Error(name, number, $"the row has {row.Length} tiles where the first has {rows[0].Length}");
            rows.Add(row);
            rowLines.Add(number);
        }
        if (!inMap) throw new FormatException($"Level {name}: no \"map:\" line.");
        if (rows.Count == 0) throw Error(name, mapLine, "the map has no rows");

        int starts = 0, convertible = 0;
        for (int r = 0; r < rows.Count; r++)
        for (int c = 0; c < rows[r].Length; c++)
        {
            char ch = rows[r][c];
            if (ch == Start) starts++;
            if (ch is Trees or Rocks or Conditioned) convertible++;
            if (ch == Converter && (r + 1 >= rows.Count || rows[r + 1][c] == Empty))
                throw Error(name, rowLines[r], $"column {c + 1}: the converter's pad needs a tile below it");
            if (ch == Ship && (r + 1 >= rows.Count || rows[r + 1][c] == Empty))
                throw Error(name, rowLines[r], $"column {c + 1}: the ship's boarding pad needs a tile below it");
        }
        if (starts != 1) throw new FormatException($"Level {name}: the map needs exactly one start '@', it has {starts}.");
        if (convertible == 0) throw new FormatException($"Level {name}: the map needs at least one convertible tile (T, R or C).");
        return new LevelMap(name, rows.ToArray(), settings);
    }

    static FormatException Error(string name, int line, string what) => new($"Level {name}, line {line}: {what}.");
}
