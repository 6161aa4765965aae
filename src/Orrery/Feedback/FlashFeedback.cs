using System.Numerics;
using Orrery.Rendering;
using Orrery.Tweening;

namespace Orrery.Feedback;

/// <summary>Tints a renderer with a colour at once and fades the tint back out over <see cref="duration"/>.</summary>
public sealed class FlashFeedback : Feedback
{
    public MeshRenderer? renderer;
    public Color color = Color.White;
    public float duration = 0.15f;

    readonly MaterialPropertyBlock block = new();
    readonly Func<float> read;
    readonly Action<float> write;
    readonly Action clear;
    Tween running;

    public FlashFeedback()
    {
        read = () => Strength;
        write = Apply;
        clear = Clear;
    }

    /// <summary>How much of the flash colour shows now: 1 when it starts, 0 when it is over.</summary>
    public float Strength { get; private set; }

    public override void Play(FeedbackPlayer player, Vector3 position)
    {
        if (renderer == null) return;
        running.Kill();
        Apply(1f);
        running = Tweens.To(read, write, 0f, duration, renderer).SetEase(Ease.Linear).OnComplete(clear);
    }

    public override void Stop()
    {
        if (!running.IsActive) return;
        running.Kill();
        Clear();
    }

    void Apply(float strength)
    {
        Strength = strength;
        if (renderer == null) return;
        var baseColor = renderer.Material?.Color ?? Color.White;
        block.SetColor(Material.ColorProperty, Color.Lerp(baseColor, color, strength));
        renderer.SetPropertyBlock(block);
    }

    void Clear()
    {
        Strength = 0f;
        // Dropping the block lets the renderer show its material again, rather than a copy of its old colour.
        if (renderer != null) renderer.SetPropertyBlock(null);
    }
}
