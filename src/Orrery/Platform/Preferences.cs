using System.Globalization;
using System.Text.Json;

namespace Orrery.Platform;

/// <summary>
/// Stored integer preferences: a JSON object of names to integers in the data folder, rewritten
/// whole and atomically on every change so a crash never leaves it half-written.
/// </summary>
/// <remarks>
/// A member that does not read (a name that is not text, a value that is not a whole number) or that no
/// one asked for (see <see cref="Expect"/>) is logged and dropped, and the file as it was is copied aside
/// first, so the next write loses nothing a person could still recover.
/// </remarks>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    static readonly JsonSerializerOptions writeOptions = new() { WriteIndented = true };

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly HashSet<string> expected = new(StringComparer.Ordinal);
    // The names read from the file and not yet vouched for by Expect; keys set in this run are the caller's own.
    readonly HashSet<string> notYetExpected = new(StringComparer.Ordinal);
    readonly Log log;
    // The file as this run found it, so what is kept aside is that, whatever was written since.
    byte[]? asLoaded;
    string? keptAside;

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
        notYetExpected.Remove(key);
        if (values.TryGetValue(key, out var old) && old == value && DataFile.KindOf(Path) == FileKind.Regular) return;
        values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        notYetExpected.Remove(key);
        if (values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        notYetExpected.Clear();
        values.Clear();
        Save();
    }

    /// <summary>
    /// Names the keys the game stores. A loaded member under any other name (one damaged byte makes
    /// "CurrentLevel" another name) is logged and dropped, the file kept aside first.
    /// </summary>
    public void Expect(params string[] keys)
    {
        foreach (var key in keys) expected.Add(key);
        notYetExpected.ExceptWith(expected);
        if (notYetExpected.Count == 0) return;
        var unknown = new List<string>(notYetExpected);
        notYetExpected.Clear();
        var aside = KeepAside();
        foreach (var key in unknown)
        {
            values.Remove(key);
            log.Warning($"Preferences file {Path}: the member \"{key}\" is not one the game stores; it is dropped{AsideNote(aside)}.");
        }
    }

    void Load()
    {
        AtomicFile.RemoveStaleTemporaries(Path);
        if (!DataFile.TryReadAllBytes(Path, out var bytes, out var problem))
        {
            // Nothing there is a first run; something that is not a file is left alone and replaced by the next write.
            if (problem is not null) log.Error($"Preferences file {Path} could not be read ({problem}); starting from defaults.");
            return;
        }
        asLoaded = bytes;
        var text = bytes.AsMemory();
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            Unreadable(e.Message);
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Unreadable($"it holds a {document.RootElement.ValueKind} where the preferences belong");
                return;
            }
            foreach (var member in document.RootElement.EnumerateObject())
            {
                string name;
                try
                {
                    name = member.Name;
                }
                catch (InvalidOperationException)
                {
                    UnreadableMember($"a member whose name is not readable text (value {Shortened(member.Value.GetRawText())})");
                    continue;
                }
                if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out int value))
                {
                    values[name] = value;
                    notYetExpected.Add(name);
                }
                else UnreadableMember($"the member \"{name}\" holds {Shortened(member.Value.GetRawText())}, not a whole number");
            }
        }
    }

    void Unreadable(string reason)
    {
        var aside = KeepAside();
        log.Error($"Preferences file {Path} could not be read ({reason}); starting from defaults{(aside is null ? "" : ", the old file is kept as " + aside)}.");
    }

    void UnreadableMember(string what)
    {
        var aside = KeepAside();
        log.Warning($"Preferences file {Path}: {what}; it is dropped{AsideNote(aside)}.");
    }

    static string AsideNote(string? aside) => aside is null ? "" : ", the file as it was is kept as " + aside;

    static string Shortened(string raw) => raw.Length <= 40 ? raw : raw[..40] + "...";

    // One copy per opening, of the file as it was found, under a name no earlier copy has.
    string? KeepAside()
    {
        if (keptAside is not null || asLoaded is null) return keptAside;
        try
        {
            var aside = Path + ".corrupt";
            for (int n = 1; DataFile.Occupied(aside); n++) aside = Path + ".corrupt." + n.ToString(CultureInfo.InvariantCulture);
            using (var copy = new FileStream(aside, FileMode.CreateNew, FileAccess.Write)) copy.Write(asLoaded);
            return keptAside = aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The unreadable preferences file {Path} could not be copied aside: {e.Message}");
            return null;
        }
    }

    void Save()
    {
        try
        {
            AtomicFile.WriteAllText(Path, JsonSerializer.Serialize(values, writeOptions));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences could not be written to {Path}: {e.Message}");
        }
    }
}
