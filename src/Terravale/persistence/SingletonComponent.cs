using Kestrova.Lite.Utils;
using Orrery.Hosting;
using Orrery.SceneGraph;

namespace Kestrova.Lite.AntiPattern;

/// <summary>
/// Base of a component of which one instance exists: reading <see cref="Instance"/> makes one when the
/// scene has none, and a second one that wakes is destroyed by the chosen strategy. Subclasses that
/// override <c>Awake</c>, <c>OnDestroy</c> or <c>OnApplicationQuit</c> call the base.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    /// <summary>What a second instance destroys when it wakes.</summary>
    public enum DestroyStrategy
    {
        Component = 0,
        WholeObject = 1,
    }

    // The class-wide _instance and _applicationQuit, one set per T and per host.
    sealed class Slots
    {
        public T? _instance;
        public bool _applicationQuit;
    }

    static Slots For(GameHost host) => ClassWideState.Of(host).GetOrAdd(typeof(Slots), static () => new Slots());

    /// <summary>The instance of <typeparamref name="T"/>, made on demand; none once the application is quitting and none exists.</summary>
    public static T? Instance
    {
        get
        {
            var host = GameHost.RequireCurrent();
            var slots = For(host);
            if (slots._instance == null && !slots._applicationQuit && !host.Application.IsQuitting)
            {
                var go = new GameObject("<" + typeof(T).FullName + ">");
                // Wakes at once, and registers itself as the instance.
                var made = (T)go.AddComponent(typeof(T));
                slots._instance = made;
                if (made.IsPersistent()) DontDestroyOnLoad(go);
            }
            return slots._instance == null ? null : slots._instance;
        }
    }

    protected override void Awake()
    {
        var slots = For(Host);
        if (slots._instance == null)
        {
            slots._instance = (T)this;
            if (IsPersistent()) DontDestroyOnLoad(gameObject);
        }
        else if (!ReferenceEquals(slots._instance, this))
        {
            if (MultipleInstanceDestroyStrategy == DestroyStrategy.WholeObject) Destroy(gameObject);
            else Destroy(this);
        }
    }

    protected override void OnDestroy()
    {
        var slots = For(Host);
        if (ReferenceEquals(slots._instance, this)) slots._instance = null;
    }

    /// <summary>Whether the instance survives scene loads.</summary>
    protected virtual bool IsPersistent() => true;

    protected virtual DestroyStrategy MultipleInstanceDestroyStrategy => DestroyStrategy.Component;

    protected override void OnApplicationQuit() => For(Host)._applicationQuit = true;
}
