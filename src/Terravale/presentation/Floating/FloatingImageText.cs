using System.Numerics;
using Orrery.Injection;
using Orrery.Rendering;
using Orrery.UI;

namespace UI.Floating;

/// <summary>A rising label with a text and an optional icon.</summary>
public class FloatingImageText : FloatingItem
{
    public Text targetTextMesh = null!;
    public Image targetImage = null!;

    Pool? _returnPool;
    Action? _returnToPool;

    /// <summary>Puts this label back in <paramref name="pool"/>; the call is made once per label and kept.</summary>
    internal Action ReturnTo(Pool pool)
    {
        if (_returnToPool is null || !ReferenceEquals(_returnPool, pool))
        {
            _returnPool = pool;
            _returnToPool = Despawner(pool);
        }
        return _returnToPool;
    }

    // Apart, so that the capture is made only when the call is: a lambda in ReturnTo would allocate at every entry.
    Action Despawner(Pool pool) => () => pool.Despawn(this);

    protected override void Update()
    {
        base.Update();
        UpdateFloatingText();
    }

    public virtual void Initialization(Vector3 startPos, float time, Action? onComplete, string value, Sprite? sprite)
    {
        InitFloating(startPos, time, onComplete);
        targetTextMesh.Value = value;
        if (sprite is null)
        {
            targetImage.gameObject.SetActive(false);
        }
        else
        {
            targetImage.gameObject.SetActive(true);
            targetImage.Sprite = sprite;
        }
    }

    protected virtual void UpdateFloatingText()
    {
    }

    /// <summary>The pool of labels; resting labels are inactive.</summary>
    public class Pool : MemoryPool<FloatingImageText>
    {
    }
}
