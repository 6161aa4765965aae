namespace Orrery.Rendering;

/// <summary>What the window backend offers the engine beyond drawing the scene: shaders and image copies.</summary>
public interface IGraphicsDevice
{
    bool SupportsShader(string name);

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/>, through the material's shader when given.</summary>
    void Blit(RenderTexture source, RenderTexture destination, Material? material);
}
