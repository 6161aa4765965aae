using System.Numerics;
using Orrery.SceneGraph;
using Orrery.Tests.Support;
using Orrery.Tweening;

namespace Orrery.Tests.Tweening;

/// <summary>Host, object and check helpers shared by the tween tests; frames are 1/60 s.</summary>
public abstract class TweenTestBase : HostTest
{
    protected TweenEngine Engine => Host.GetModule<TweenEngine>();

    protected static Transform Make(string name, Vector3 position = default)
    {
        var go = new GameObject(name);
        go.transform.Position = position;
        return go.transform;
    }

    /// <summary>Steps to <paramref name="seconds"/> after the previous checkpoint.</summary>
    protected void Wait(float seconds) => Host.RunSeconds(seconds);
}
