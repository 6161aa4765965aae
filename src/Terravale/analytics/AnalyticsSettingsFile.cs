using Kestrova.Analytics;
using Morvek;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orrery.Platform;

namespace Kestrova.GameName;

/// <summary>
/// The desktop game's analytics settings, read from "analytics_settings.json" in the data folder: the service
/// keys, the Facebook application id and the logging switch. The game carries no keys of its own; without the
/// file (or with a member that does not read) the defaults hold: no keys, logging off, and every event kept in
/// the local event log. The game never writes this file, so a damaged one is left as it is for a person to mend.
/// </summary>
public static class AnalyticsSettingsFile
{
    public const string FileName = "analytics_settings.json";

    static readonly string[] keyMembers =
    [
        "gameAnalyticsIosGameKey", "gameAnalyticsIosSecretKey", "gameAnalyticsAndroidGameKey", "gameAnalyticsAndroidSecretKey", "facebookAppId",
    ];
    const string loggingMember = "loggingEnabled";

    public static string PathIn(string dataPath) => Path.Combine(dataPath, FileName);

    public static AnalyticsSettings Load(string dataPath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = PathIn(dataPath);
        if (!DataFile.TryReadAllBytes(path, out var bytes, out var problem))
        {
            if (problem is not null) log.Error($"Analytics settings file {path} could not be read ({problem}); no service keys are used.");
            return Defaults();
        }
        JObject root;
        try
        {
            root = JsonObjectText.Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or System.Text.DecoderFallbackException)
        {
            log.Error($"Analytics settings file {path} could not be read ({e.Message}); no service keys are used.");
            return Defaults();
        }

        var keys = new string?[keyMembers.Length];
        for (int i = 0; i < keyMembers.Length; i++) keys[i] = i < 4 ? AnalyticsSettings.IgnoreKey : null;
        bool logging = false;
        foreach (var member in root.Properties())
        {
            int at = Array.IndexOf(keyMembers, member.Name);
            if (at >= 0)
            {
                // The value itself is never logged: it may be a secret.
                if (member.Value.Type == JTokenType.String) keys[at] = (string?)member.Value;
                else log.Warning($"Analytics settings file {path}: \"{member.Name}\" is not text; it is left unset.");
            }
            else if (member.Name == loggingMember)
            {
                if (member.Value.Type == JTokenType.Boolean) logging = (bool)member.Value;
                else log.Warning($"Analytics settings file {path}: \"{loggingMember}\" is not true or false; logging stays off.");
            }
            else log.Warning($"Analytics settings file {path}: \"{member.Name}\" is not a setting the game reads; it is ignored.");
        }
        return new AnalyticsSettings(keys[0], keys[1], keys[2], keys[3], keys[4], logging, recordLocally: true);
    }

    static AnalyticsSettings Defaults() => new(recordLocally: true);
}
