using Kestrova.Lite.Utils;

namespace Kestrova.Analytics;

/// <summary>
/// The analytics keys per platform, the Facebook application id and the logging switch: a designer's
/// data asset at "Kestrova/AnalyticsSettings". A key left at "ignore" is not configured. The desktop game
/// reads its asset from a file in the data folder (<see cref="Kestrova.GameName.AnalyticsSettingsFile"/>).
/// </summary>
public sealed class AnalyticsSettings
{
    public const string ResourcePath = "Kestrova/AnalyticsSettings";
    public const string IgnoreKey = "ignore";

    readonly string? _gameAnalyticsIosGameKey;
    readonly string? _gameAnalyticsIosSecretKey;
    readonly string? _gameAnalyticsAndroidGameKey;
    readonly string? _gameAnalyticsAndroidSecretKey;
    readonly string? _facebookAppId;
    readonly bool _loggingEnabled;
    readonly bool _recordLocally;

    public AnalyticsSettings(
        string? gameAnalyticsIosGameKey = IgnoreKey,
        string? gameAnalyticsIosSecretKey = IgnoreKey,
        string? gameAnalyticsAndroidGameKey = IgnoreKey,
        string? gameAnalyticsAndroidSecretKey = IgnoreKey,
        string? facebookAppId = null,
        bool loggingEnabled = false,
        bool recordLocally = false)
    {
        _gameAnalyticsIosGameKey = gameAnalyticsIosGameKey;
        _gameAnalyticsIosSecretKey = gameAnalyticsIosSecretKey;
        _gameAnalyticsAndroidGameKey = gameAnalyticsAndroidGameKey;
        _gameAnalyticsAndroidSecretKey = gameAnalyticsAndroidSecretKey;
        _facebookAppId = facebookAppId;
        _loggingEnabled = loggingEnabled;
        _recordLocally = recordLocally;
    }

    /// <summary>The settings asset of the running game; a missing asset is replaced by the defaults, with a log line.</summary>
    public static AnalyticsSettings Instance
    {
        get
        {
            var state = ClassWideState.Current;
            var cached = state.Get<AnalyticsSettings>(typeof(AnalyticsSettings));
            if (cached is not null) return cached;
            var made = GetOrCreateInstance(state);
            state.Set(typeof(AnalyticsSettings), made);
            return made;
        }
    }

    public string? FacebookAppId => _facebookAppId;

    public bool LoggingEnabled => _loggingEnabled;

    /// <summary>
    /// Whether the GameAnalytics provider is made even without keys, so that its client records every event
    /// in the local event log: how a build without a service account still keeps what it would report.
    /// </summary>
    public bool RecordLocally => _recordLocally;

    /// <summary>The GameAnalytics game key for <paramref name="platform"/>; empty when the platform has none or it is "ignore".</summary>
    public string? GetGameKey(RuntimePlatform platform) =>
        Configured(platform switch
        {
            RuntimePlatform.Android => _gameAnalyticsAndroidGameKey,
            RuntimePlatform.IPhonePlayer => _gameAnalyticsIosGameKey,
            _ => string.Empty,
        });

    public string? GetSecretKey(RuntimePlatform platform) =>
        Configured(platform switch
        {
            RuntimePlatform.Android => _gameAnalyticsAndroidSecretKey,
            RuntimePlatform.IPhonePlayer => _gameAnalyticsIosSecretKey,
            _ => string.Empty,
        });

    static string? Configured(string? key) => key == IgnoreKey ? string.Empty : key;

    static AnalyticsSettings GetOrCreateInstance(ClassWideState state)
    {
        var loaded = state.Host.Resources.Load<AnalyticsSettings>(ResourcePath);
        if (loaded is not null) return loaded;
        state.Host.Log.Info("KESTROVA ANALYTICS: There's no analytics settings. Creating a new one.");
        return new AnalyticsSettings();
    }
}
