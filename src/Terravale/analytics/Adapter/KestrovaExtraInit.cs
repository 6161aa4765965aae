using Kestrova.GameName;
using Orrery.SceneGraph;

namespace Morvek;

/// <summary>Starts the Facebook client and reports the application's activation, for scenes without the analytics installer.</summary>
public class KestrovaExtraInit : Behaviour
{
    protected override void Awake() => InitializeFacebook();

    public void InitializeFacebook() => FacebookClient.For(Host).StartAndActivate();

    public void FacebookInitCallback() => FacebookClient.For(Host).AfterInit();
}
