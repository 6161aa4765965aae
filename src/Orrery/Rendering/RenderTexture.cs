namespace Orrery.Rendering;

/// <summary>A picture the backend draws into: a camera image handed to screen effects.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The backend's handle.</summary>
    public object? BackendData { get; set; }
}
