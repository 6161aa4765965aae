using Kestrova.Lite.Utils;
using Orrery.Injection;
using Orrery.SceneGraph;

namespace Kestrova.Analytics.Samples;

/// <summary>Analytics test events for interface buttons, sent to the manager the container hands over.</summary>
public class SendTestEvents : Behaviour
{
    // Class-wide, like the manager it stands for: one per host (see ClassWideState).
    static AnalyticsManager? _analyticsManager
    {
        get => ClassWideState.Current.Get<AnalyticsManager>(typeof(SendTestEvents));
        set => ClassWideState.Current.Set(typeof(SendTestEvents), value);
    }

    [Inject]
    public void Construct(AnalyticsManager analyticsManager) => _analyticsManager = analyticsManager;

    public void SendGameStartEvent() => Manager()?.OnGameStarted("0");

    public void SendGameCompletedEvent() => Manager()?.OnGameCompleted(0, "0");

    public void SendGameFailedEvent() => Manager()?.OnGameFailed(0, "0");

    public void SendCustomEvent() => Manager()?.OnCustomEvent("Analytics:TestEvent");

    public void SendCustomEventWithValue() => Manager()?.OnCustomEvent("Analytics:TestEvent:Value", 300);

    AnalyticsManager? Manager()
    {
        var manager = _analyticsManager;
        if (manager is null) Host.Log.Warning("SendTestEvents: no analytics manager was injected; the test event is not sent.");
        return manager;
    }
}
