using Kestrova.Analytics;
using Kestrova.GameName;
using Orrery.SceneGraph;

namespace Morvek;

/// <summary>Starts the Facebook client and reports the application's activation, for scenes without the analytics installer.</summary>
public class KestrovaExtraInit : Behaviour
{
    protected override void Awake() => InitializeFacebook();

    public void InitializeFacebook()
    {
        var facebook = FacebookClient.For(Host);
        if (facebook.IsInitialized)
        {
            facebook.ActivateApp();
            return;
        }
        facebook.Init(FacebookInitCallback);
    }

    public void FacebookInitCallback()
    {
        var facebook = FacebookClient.For(Host);
        if (facebook.IsInitialized) facebook.ActivateApp();
        else if (AnalyticsSettings.Instance.LoggingEnabled) Host.Log.Warning("KESTROVA ANALYTICS: Failed to Initialize the Facebook SDK");
    }
}
