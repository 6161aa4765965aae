/*
 * Stays in the render module's Lights while enabled, carrying a colour and an intensity.
 */
using Orrery.SceneGraph;

namespace Orrery.Rendering;

/// <summary>A directional light shining along its transform's forward axis.</summary>
public sealed class Light : Behaviour
{
    RenderModule? module;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    protected override void OnEnable()
    {
        module = Host.GetModule<RenderModule>();
        module.Lights.Add(this);
    }

    /// <summary>
    /// Leaves the module remembered by OnEnable; does nothing if none was.
    /// </summary>
    protected override void OnDisable() => module?.Lights.Remove(this);
}
