using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Orrery.UI;

/// <summary>Something a canvas draws in its rectangle, tinted by a colour; it may catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    RectTransform? rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a press on it reaches the button it belongs to (and stops at it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The backend's per-graphic state.</summary>
    public object? BackendData { get; set; }

    public void SetAlpha(float alpha) => Color = Color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
}
