using Orrery.SceneGraph;

namespace Kestrova.GameName;

/// <summary>The scene object of the analytics client; it lives across scene loads, like the service's own component.</summary>
public sealed class GameAnalytics : Behaviour
{
    protected override void Awake()
    {
        if (transform.Parent is null) DontDestroyOnLoad(gameObject);
    }
}
