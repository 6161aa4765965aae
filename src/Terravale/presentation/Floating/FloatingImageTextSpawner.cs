using System.Numerics;
using Orrery.Injection;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace UI.Floating;

/// <summary>Shows pooled rising labels; each goes back to the pool when it has finished.</summary>
public class FloatingImageTextSpawner : Behaviour
{
    [Inject] FloatingImageText.Pool _floatingImageTextPool = null!;
    /// <summary>A label's life in seconds.</summary>
    public float time = 1f;

    public void Spawn(Vector3 position, string content, Sprite? sprite)
    {
        var pool = _floatingImageTextPool;
        var label = pool.Spawn();
        label.Initialization(position, time, label.ReturnTo(pool), content, sprite);
    }
}
