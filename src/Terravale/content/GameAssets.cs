using Kestrova.Analytics;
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

    public static void Register(ResourceStore resources)
    {
        // No service keys are configured: the stand-in clients record what would be sent.
        resources.Register(AnalyticsSettings.ResourcePath, () => new AnalyticsSettings());
        resources.Register(IdfaAuthorizationInfoContainer.ResourcePath, () => new IdfaAuthorizationInfoContainer());
        resources.Register(BuildNumberContainer.ResourcePath, () => new BuildNumberContainer(BuildNumber));
        resources.Register(SaveSystemSettings.ResourcePath, () => new SaveSystemSettings());
    }
}
