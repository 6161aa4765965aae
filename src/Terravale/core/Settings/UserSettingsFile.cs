using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orrery.Platform;

namespace Morvek;

/// <summary>
/// Reads and writes <see cref="UserSettings"/> as "settings.json" in the data folder. Nothing here ever costs the
/// game more than the settings: a missing or damaged file gives the defaults (a damaged one is kept aside first),
/// a member that does not read gives that member's default, and only a plain file is read.
/// </summary>
public static class UserSettingsFile
{
    public const string FileName = "settings.json";

    public static string PathIn(string dataPath) => Path.Combine(dataPath, FileName);

    const string analyticsStaysOff = "with analytics off until it is turned on again on the settings page";

    static readonly string[] memberNames =
    [
        nameof(UserSettings.masterVolume), nameof(UserSettings.mute), nameof(UserSettings.fullScreen),
        nameof(UserSettings.antialiasing), nameof(UserSettings.haptics), nameof(UserSettings.analytics),
    ];

    /// <summary>The settings kept in <paramref name="dataPath"/>; what went wrong is logged to <paramref name="log"/> when there is one.</summary>
    public static UserSettings Load(string dataPath, Log? log)
    {
        var path = PathIn(dataPath);
        var settings = new UserSettings();
        // What a write killed half-way left behind; the reading that reports is the one that tidies.
        if (log is not null) AtomicFile.RemoveStaleTemporaries(path);
        if (!DataFile.TryReadAllBytes(path, out var bytes, out var problem))
        {
            if (problem is null)
            {
                log?.Info($"Settings: none kept yet in {path}; using the defaults.");
                return settings;
            }
            settings.analytics = false;
            log?.Error($"Settings file {path} could not be read ({problem}); using the defaults, {analyticsStaysOff}.");
            return settings;
        }
        JObject root;
        try
        {
            root = JsonObjectText.Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or System.Text.DecoderFallbackException)
        {
            // A quiet look (no log) leaves the file for the reading that reports it.
            var aside = log is null ? null : KeepAside(path, bytes);
            settings.analytics = false;
            log?.Error($"Settings file {path} could not be read ({e.Message}); using the defaults, {analyticsStaysOff}{(aside is null ? "" : "; the damaged file is kept as " + aside)}.");
            return settings;
        }
        bool clean = true;
        foreach (var member in root.Properties())
        {
            if (Array.IndexOf(memberNames, member.Name) >= 0) continue;
            clean = false;
            log?.Warning($"Settings file {path}: \"{Shortened(member.Name)}\" is not a setting the game keeps; it is ignored.");
        }
        settings.masterVolume = ReadVolume(root, nameof(UserSettings.masterVolume), settings.masterVolume, path, log, ref clean);
        settings.mute = ReadBool(root, nameof(UserSettings.mute), settings.mute, path, log, ref clean);
        settings.fullScreen = ReadBool(root, nameof(UserSettings.fullScreen), settings.fullScreen, path, log, ref clean);
        settings.antialiasing = ReadBool(root, nameof(UserSettings.antialiasing), settings.antialiasing, path, log, ref clean);
        settings.haptics = ReadBool(root, nameof(UserSettings.haptics), settings.haptics, path, log, ref clean);
        // A damaged file may have held the player's no; consent comes only from a clear yes or a file that reads clean.
        if (!root.TryGetValue(nameof(UserSettings.analytics), StringComparison.Ordinal, out var analytics))
        {
            if (!clean)
            {
                settings.analytics = false;
                log?.Warning($"Settings file {path} holds no \"analytics\" and is damaged; {analyticsStaysOff}.");
            }
        }
        else if (analytics.Type == JTokenType.Boolean) settings.analytics = analytics.Value<bool>();
        else
        {
            settings.analytics = false;
            log?.Warning($"Settings file {path}: \"analytics\" holds {Shortened(analytics)}, not true or false; {analyticsStaysOff}.");
        }
        return settings;
    }

    /// <summary>Writes <paramref name="settings"/> whole and atomically; a failure costs a log line, never the game.</summary>
    public static bool Save(string dataPath, UserSettings settings, Log log)
    {
        var path = PathIn(dataPath);
        var o = new JObject
        {
            [nameof(UserSettings.masterVolume)] = Math.Round(settings.masterVolume, 2),
            [nameof(UserSettings.mute)] = settings.mute,
            [nameof(UserSettings.fullScreen)] = settings.fullScreen,
            [nameof(UserSettings.antialiasing)] = settings.antialiasing,
            [nameof(UserSettings.haptics)] = settings.haptics,
            [nameof(UserSettings.analytics)] = settings.analytics,
        };
        try
        {
            // A folder in the file's place is not ours to replace.
            if (DataFile.KindOf(path) == FileKind.Folder) throw new IOException("a folder stands where the file belongs");
            AtomicFile.WriteAllText(path, o.ToString(Formatting.Indented));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings could not be written to {path}: {e.Message}");
            return false;
        }
    }

    static bool ReadBool(JObject root, string name, bool fallback, string path, Log? log, ref bool clean)
    {
        if (!root.TryGetValue(name, StringComparison.Ordinal, out var token)) return fallback;
        if (token.Type == JTokenType.Boolean) return token.Value<bool>();
        clean = false;
        log?.Warning($"Settings file {path}: \"{name}\" holds {Shortened(token)}, not true or false; using the default ({(fallback ? "true" : "false")}).");
        return fallback;
    }

    static float ReadVolume(JObject root, string name, float fallback, string path, Log? log, ref bool clean)
    {
        if (!root.TryGetValue(name, StringComparison.Ordinal, out var token)) return fallback;
        if (token.Type is JTokenType.Float or JTokenType.Integer)
        {
            double v = token.Value<double>();
            if (double.IsFinite(v) && v >= 0 && v <= 1) return (float)v;
        }
        clean = false;
        log?.Warning($"Settings file {path}: \"{name}\" holds {Shortened(token)}, not a number from 0 to 1; using the default ({fallback.ToString(CultureInfo.InvariantCulture)}).");
        return fallback;
    }

    static string Shortened(JToken token)
    {
        var raw = token.ToString(Formatting.None);
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }

    static string Shortened(string name) => name.Length <= 40 ? name : name[..40] + "...";

    // The next write replaces the file, so the damaged one goes aside first for a person to look at.
    static string? KeepAside(string path, byte[] bytes)
    {
        try
        {
            var aside = path + ".corrupt";
            for (int n = 1; DataFile.Occupied(aside); n++) aside = path + ".corrupt." + n.ToString(CultureInfo.InvariantCulture);
            using (var copy = new FileStream(aside, FileMode.CreateNew, FileAccess.Write)) copy.Write(bytes);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
