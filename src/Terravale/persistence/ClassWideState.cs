using Orrery.Hosting;

namespace Kestrova.Lite.Utils;

/// <summary>
/// Where the studio's class-wide members (cached settings, singletons, the service locator, queues)
/// keep their values: one set per host. The game runs one host per process, so this is the same as
/// a static field there, while tests that run hosts side by side stay apart.
/// </summary>
internal sealed class ClassWideState : IHostModule
{
    readonly Dictionary<object, object?> values = new();

    public GameHost Host { get; private set; } = null!;

    public void Attach(GameHost host) => Host = host;

    public static ClassWideState Of(GameHost host) => host.GetModule<ClassWideState>();

    /// <summary>The state of the host running on this thread.</summary>
    public static ClassWideState Current => Of(GameHost.RequireCurrent());

    public T? Get<T>(object key) where T : class => values.TryGetValue(key, out var v) ? v as T : null;

    public void Set(object key, object? value) => values[key] = value;

    public T GetOrAdd<T>(object key, Func<T> create) where T : class
    {
        if (values.TryGetValue(key, out var v) && v is T existing) return existing;
        var made = create();
        values[key] = made;
        return made;
    }
}
