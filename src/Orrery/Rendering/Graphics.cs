namespace Orrery.Rendering;

/// <summary>Image copies for screen effects, done by the current host's graphics device (nothing without one).</summary>
public static class Graphics
{
    public static void Blit(RenderTexture source, RenderTexture destination, Material? material = null)
    {
        var host = Hosting.GameHost.Current;
        if (host is not null && host.TryGetModule<RenderModule>(out var m)) m.Device?.Blit(source, destination, material);
    }
}
