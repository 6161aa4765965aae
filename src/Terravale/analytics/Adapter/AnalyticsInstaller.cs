using Kestrova.Analytics;
using Kestrova.Lite.Utils;
using Orrery.Injection;

namespace Kestrova.GameName;

/// <summary>
/// Creates the analytics manager, binds it and starts it with consent and the user id while its context
/// installs; when it wakes it starts the Facebook client and reports the application's activation.
/// </summary>
public class AnalyticsInstaller : ComponentInstaller
{
    AnalyticsManager _analyticsManager = null!;

    public AnalyticsManager Manager => _analyticsManager;

    public override void InstallBindings()
    {
        var settings = AnalyticsSettings.Instance;
        _analyticsManager = new AnalyticsManager(settings, new GameAnalyticsWrapper(), Host);
        Container.BindInstance(_analyticsManager);
        var userId = new UserIdManager(Host).GetUserId();
        _analyticsManager.KestrovaInitialize(true, userId);
        // The debug panel's test events go to the same manager.
        DebugOptions.Current.AddAnalyticsDependencies(_analyticsManager);
    }

    protected override void Awake() => InitializeFacebook();

    public void InitializeFacebook() => FacebookClient.For(Host).StartAndActivate();

    public void FacebookInitCallback() => FacebookClient.For(Host).AfterInit();
}
