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

    readonly List<FloatingImageText> _live = new();

    /// <summary>The labels rising now, oldest first.</summary>
    public IReadOnlyList<FloatingImageText> Live => _live;

    /// <summary>A label has finished rising: it leaves the live ones and goes back to the pool.</summary>
    internal void Finished(FloatingImageText label)
    {
        _live.Remove(label);
        _floatingImageTextPool.Despawn(label);
    }

    public void Spawn(Vector3 position, string content, Sprite? sprite)
    {
        var pool = _floatingImageTextPool;
        var label = pool.Spawn();
        _live.Add(label);
        label.Initialization(position, time, label.FinishFor(this), content, sprite);
    }
}
