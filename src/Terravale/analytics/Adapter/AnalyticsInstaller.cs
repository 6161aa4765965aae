using Kestrova.Analytics;
using Kestrova.Lite.Utils;
using Orrery.Injection;

namespace Kestrova.GameName;

/// <summary>
/// Creates the analytics manager, binds it and starts it with consent and the user id while its context
/// installs; when it wakes it starts the Facebook client and reports the application's activation. A player
/// who turned analytics off in the settings gives no consent: no user id is made and nothing is recorded.
/// </summary>
public class AnalyticsInstaller : ComponentInstaller
{
    AnalyticsManager _analyticsManager = null!;
    bool _consent = true;

    public AnalyticsManager Manager => _analyticsManager;

    public override void InstallBindings()
    {
        var settings = AnalyticsSettings.Instance;
        _analyticsManager = new AnalyticsManager(settings, new GameAnalyticsWrapper(), Host);
        Container.BindInstance(_analyticsManager);
        _consent = Container.TryResolve<Morvek.SettingsManager>()?.AnalyticsConsent ?? true;
        if (_consent) _analyticsManager.KestrovaInitialize(true, new UserIdManager(Host).GetUserId());
        else _analyticsManager.KestrovaInitialize(false, null);
        // The debug panel's test events go to the same manager.
        DebugOptions.Current.AddAnalyticsDependencies(_analyticsManager);
    }

    protected override void Awake()
    {
        if (_consent) InitializeFacebook();
    }

    public void InitializeFacebook() => FacebookClient.For(Host).StartAndActivate();

    public void FacebookInitCallback() => FacebookClient.For(Host).AfterInit();
}
