using Orrery.SceneGraph;

namespace Morvek;

/// <summary>A scene hook for Facebook that no longer has work to do; the start-up lives in the analytics installer.</summary>
public class FBAnalytics : Behaviour
{
    protected override void Awake() { }

    public void OnInitComplete() { }

    public void OnApplicationPause(bool pauseStatus) { }
}
