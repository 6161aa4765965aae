using Kestrova.Analytics;
using Kestrova.GameName;
using Kestrova.Analytics.IdfaAuthorization;
using Kestrova.Lite.Utils;
using Orrery.Platform;

namespace Terravale.Content;

/// <summary>
/// The settings assets the studio's libraries load by path, as this game ships them. Without them each
/// library falls back to its defaults with a log line, which is right for a missing asset but not for the game.
/// </summary>
public static class GameAssets
{
    /// <summary>This build's number, shown by the debug options.</summary>
    public const int BuildNumber = 1;

    /// <param name="dataPath">the data folder, where the analytics settings (service keys) are kept</param>
    public static void Register(ResourceStore resources, string dataPath, Log log)
    {
        // Keys come from the data folder, never from here; without them the events go to the local event log.
        resources.Register(AnalyticsSettings.ResourcePath, () => AnalyticsSettingsFile.Load(dataPath, log));
        resources.Register(IdfaAuthorizationInfoContainer.ResourcePath, () => new IdfaAuthorizationInfoContainer());
        resources.Register(BuildNumberContainer.ResourcePath, () => new BuildNumberContainer(BuildNumber));
        resources.Register(SaveSystemSettings.ResourcePath, () => new SaveSystemSettings());
    }
}
