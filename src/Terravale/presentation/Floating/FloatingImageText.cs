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

    FloatingImageTextSpawner? _spawner;
    Action? _finish;

    /// <summary>What ends this label's rise for <paramref name="spawner"/>; made once per label and kept.</summary>
    internal Action FinishFor(FloatingImageTextSpawner spawner)
    {
        if (_finish is null || !ReferenceEquals(_spawner, spawner))
        {
            _spawner = spawner;
            _finish = Finisher(spawner);
        }
        return _finish;
    }

    // Apart, so that the capture is made only when the call is: a lambda in FinishFor would allocate at every entry.
    Action Finisher(FloatingImageTextSpawner spawner) => () => spawner.Finished(this);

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
