namespace Orrery.Rendering;

/// <summary>A shader named by the content; whether it runs here is the backend's answer.</summary>
public sealed class Shader
{
    Shader(string name) => Name = name;

    public string Name { get; }

    static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);

    /// <summary>The shader of that name; the same object for the same name.</summary>
    public static Shader Find(string name)
    {
        lock (byName)
        {
            if (!byName.TryGetValue(name, out var s)) byName[name] = s = new Shader(name);
            return s;
        }
    }

    /// <summary>True when the current host's graphics device can run it; a host without one draws nothing and supports none.</summary>
    public bool IsSupported
    {
        get
        {
            var host = Hosting.GameHost.Current;
            return host is not null && host.TryGetModule<RenderModule>(out var render) && render.Device is { } device && device.SupportsShader(Name);
        }
    }
}
