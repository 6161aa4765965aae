namespace Orrery.Platform;

/// <summary>Assets loaded by path, such as "Kestrova/AnalyticsSettings". Content registers them when the game starts.</summary>
public sealed class ResourceStore
{
    readonly Dictionary<string, Func<object>> entries = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);

    /// <summary>Registers an asset made on first load.</summary>
    public void Register(string path, Func<object> factory)
    {
        entries[path] = factory;
        loaded.Remove(path);
    }

    public void Register(string path, object asset) => Register(path, () => asset);

    public bool Contains(string path) => entries.ContainsKey(path);

    /// <summary>The asset at <paramref name="path"/> if there is one of type <typeparamref name="T"/>, else null.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (!loaded.TryGetValue(path, out var asset))
        {
            if (!entries.TryGetValue(path, out var factory)) return null;
            asset = factory();
            loaded[path] = asset;
        }
        return asset as T;
    }

    public void Unregister(string path)
    {
        entries.Remove(path);
        loaded.Remove(path);
    }
}
