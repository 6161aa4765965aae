using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Orrery.Effects;

/// <summary>
/// A full-screen pass on the camera's picture through a fragment shader with named floats. It
/// switches itself off at start when its shader is missing or the device cannot run it; its
/// material is made on first use and dropped when it stops.
/// </summary>
public abstract class ImageEffect : Behaviour
{
    Material? material;

    public Shader? Shader { get; set; }

    /// <summary>Whether the material has been made (only on the first picture with a usable shader).</summary>
    public bool HasMaterial => material is not null;

    /// <summary>The shader's float names, so the backend sets them without walking a dictionary.</summary>
    public abstract IReadOnlyList<string> PropertyNames { get; }

    protected abstract void SetProperties(Material m);

    /// <summary>
    /// The colour change this effect makes, when that is all it does, so a backend may make it while it
    /// draws the scene instead of in a pass (see <see cref="ImageEffectChain"/>); null for a pass.
    /// </summary>
    public virtual ColorGrade? SceneGrade => null;

    protected override void Start()
    {
        if (Shader is null || !Shader.IsSupported) Enabled = false;
    }

    /// <summary>Called by the backend once per camera picture: copies it through the shader, or unchanged without one.</summary>
    public virtual void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (Shader is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        material ??= new Material(Shader);
        SetProperties(material);
        Graphics.Blit(source, destination, material);
    }

    protected override void OnDisable() => material = null;
}
