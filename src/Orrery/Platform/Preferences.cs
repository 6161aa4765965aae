using System.Text.Json;

namespace Orrery.Platform;

/// <summary>
/// Stored integer preferences: a JSON object of names to integers in the data folder, rewritten
/// whole and atomically on every change so a crash never leaves it half-written.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly Log log;

    internal Preferences(string dataPath, Log log)
    {
        this.log = log;
        Path = System.IO.Path.Combine(dataPath, FileName);
        Load();
    }

    public string Path { get; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value && File.Exists(Path)) return;
        values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path));
            if (parsed is null) return;
            foreach (var (k, v) in parsed) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for a person to look at; start from defaults.
            var aside = Path + ".corrupt";
            try { File.Copy(Path, aside, overwrite: true); } catch (IOException) { }
            log.Error($"Preferences file {Path} could not be read ({e.Message}); starting from defaults, the old file is kept as {aside}.");
        }
    }

    void Save()
    {
        try
        {
            AtomicFile.WriteAllText(Path, JsonSerializer.Serialize(values, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences could not be written to {Path}: {e.Message}");
        }
    }
}
