using Orrery.SceneGraph;

namespace Orrery.UI;

/// <summary>Fades and locks a whole UI subtree: its alpha multiplies with the groups above it.</summary>
public sealed class CanvasGroup : Behaviour
{
    float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether buttons below react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the subtree catches the pointer at all.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of this group's alpha with every running group above it.</summary>
    public static float EffectiveAlpha(SceneGraph.Transform t)
    {
        float a = 1f;
        for (var p = t; p is not null; p = p.Parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled) a *= g.alpha;
        }
        return a;
    }
}
