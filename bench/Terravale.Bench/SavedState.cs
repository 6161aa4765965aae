using System.Globalization;
using System.Text.Json;
using Orrery.Platform;

namespace Terravale.Bench;

/// <summary>
/// What a data folder holds of a player's progress, read straight from the files the way a person would check
/// them: the stored level and transition flag, and per level the converted tiles and the carried amounts.
/// </summary>
sealed class SavedState
{
    public int? Level { get; private init; }
    public bool InTransition { get; private init; }

    /// <summary>Per level: which tiles are converted, in tile order.</summary>
    public Dictionary<int, bool[]> Converted { get; } = new();

    /// <summary>Per level: the carried amount of each resource id.</summary>
    public Dictionary<int, Dictionary<int, double>> Carried { get; } = new();

    /// <summary>The raw JSON of each save file entry, to tell an entry the game wrote from one it left alone.</summary>
    public Dictionary<string, string> Entries { get; } = new(StringComparer.Ordinal);

    /// <summary>The files (and save file entries) that do not read as what the game writes, with why.</summary>
    public List<string> Unreadable { get; } = new();

    public const string Preferences = "preferences.json";
    public const string SaveFile = "SaveFile.json";

    /// <summary>Reads <paramref name="folder"/>; the files the game writes as JSON must parse as such.</summary>
    public static SavedState Read(string folder)
    {
        int? level = null;
        bool transition = true;
        var unreadable = new List<string>();
        var prefs = Path.Combine(folder, Preferences);
        if (DataFile.TryReadAllBytes(prefs, out var prefBytes, out _))
        {
            try
            {
                using var doc = JsonDocument.Parse(prefBytes);
                if (doc.RootElement.TryGetProperty("CurrentLevel", out var l) && l.TryGetInt32(out int li)) level = li;
                if (doc.RootElement.TryGetProperty("InLevelTransition", out var t) && t.TryGetInt32(out int ti)) transition = ti == 1;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                unreadable.Add($"{Preferences}: {e.Message}");
            }
        }
        var state = new SavedState { Level = level, InTransition = transition };
        state.Unreadable.AddRange(unreadable);
        var save = Path.Combine(folder, SaveFile);
        if (DataFile.TryReadAllBytes(save, out var saveBytes, out _))
        {
            try
            {
                using var doc = JsonDocument.Parse(saveBytes);
                foreach (var entry in doc.RootElement.EnumerateObject())
                {
                    state.Entries[entry.Name] = entry.Value.GetRawText();
                    try
                    {
                        ReadEntry(state, entry);
                    }
                    catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
                    {
                        state.Unreadable.Add($"{SaveFile}: entry {entry.Name}: {e.Message}");
                    }
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                state.Unreadable.Add($"{SaveFile}: {e.Message}");
            }
        }
        foreach (var store in new[] { "SaveData", "Analytics" })
        {
            var path = Path.Combine(folder, store);
            // Only plain files: the runner must not hang on a FIFO or read a link to a device for ever either.
            if (!DataFile.TryReadAllBytes(path, out var bytes, out _) || bytes.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                foreach (var member in doc.RootElement.EnumerateObject()) _ = member.Value.GetString();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                state.Unreadable.Add($"{store}: {e.Message}");
            }
        }
        return state;
    }

    static void ReadEntry(SavedState state, JsonProperty entry)
    {
        var underscore = entry.Name.IndexOf('_');
        if (underscore <= 0 || !int.TryParse(entry.Name.AsSpan(0, underscore), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return;
        var value = entry.Value.GetProperty("value");
        if (entry.Name.EndsWith("_TileManagerKey", StringComparison.Ordinal))
            state.Converted[n] = value.EnumerateArray().Select(t => t.GetProperty("tileState").GetInt32() == 2).ToArray();
        else if (entry.Name.EndsWith("_ResourcesKey", StringComparison.Ordinal))
        {
            var carried = new Dictionary<int, double>();
            foreach (var r in value.EnumerateArray())
                if (TryMember(r, "resourceId", out var id) && TryMember(r, "amount", out var amount))
                    carried[id.GetInt32()] = amount.GetDouble();
            state.Carried[n] = carried;
        }
    }

    static bool TryMember(JsonElement element, string name, out JsonElement value)
    {
        foreach (var member in element.EnumerateObject())
            if (string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                value = member.Value;
                return true;
            }
        value = default;
        return false;
    }

    /// <summary>What differs in <paramref name="later"/>: the stored level, the transition flag, any save file entry.</summary>
    public string? ChangedIn(SavedState later)
    {
        if (Level != later.Level) return $"the stored level went from {Level} to {later.Level}";
        if (InTransition != later.InTransition) return $"the level transition flag went from {InTransition} to {later.InTransition}";
        foreach (var (name, text) in Entries)
        {
            if (!later.Entries.TryGetValue(name, out var now)) return $"the saved entry {name} is gone";
            if (now != text) return $"the saved entry {name} changed";
        }
        foreach (var name in later.Entries.Keys)
            if (!Entries.ContainsKey(name)) return $"the saved entry {name} appeared";
        return null;
    }

    /// <summary>A converted tile of the stored level that <paramref name="later"/> no longer holds converted.</summary>
    public string? LostConvertedIn(SavedState later)
    {
        if (InTransition || Level is not int current || !Converted.TryGetValue(current, out var before)) return null;
        if (!later.Converted.TryGetValue(current, out var after)) return $"level {current}'s tiles are gone";
        for (int i = 0; i < before.Length; i++)
            if (before[i] && (i >= after.Length || !after[i])) return $"tile {i} of level {current} is no longer converted";
        return null;
    }

    /// <summary>What <paramref name="later"/> lost of this state: a level gone back, a tile no longer converted, a carried amount gone.</summary>
    public string? LostIn(SavedState later, int levels)
    {
        if (Level is int level && later.Level is int now && now != level && !(level == levels && now == 1))
            return $"the stored level went from {level} to {now}";
        if (InTransition || Level is not int current) return null;
        if (Converted.TryGetValue(current, out var before))
        {
            if (!later.Converted.TryGetValue(current, out var after)) return $"level {current}'s tiles are gone";
            for (int i = 0; i < before.Length; i++)
                if (before[i] && (i >= after.Length || !after[i])) return $"tile {i} of level {current} is no longer converted";
        }
        if (Carried.TryGetValue(current, out var had))
        {
            if (!later.Carried.TryGetValue(current, out var has)) return $"level {current}'s carried resources are gone";
            foreach (var (id, amount) in had)
                if (!has.TryGetValue(id, out var now2) || now2 < amount - 1e-3) return $"carried resource {id} of level {current} went from {amount} to {(has.TryGetValue(id, out var n2) ? n2 : 0)}";
        }
        return null;
    }
}
