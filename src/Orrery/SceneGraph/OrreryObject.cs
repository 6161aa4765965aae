namespace Orrery.SceneGraph;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, the way a
/// missing reference does, so game code can write <c>if (target == null)</c> after a destruction.
/// </summary>
public abstract class OrreryObject
{
    string name = "";

    /// <summary>Set once the end-of-frame destruction has taken the object out of the world.</summary>
    public bool IsDestroyed { get; private protected set; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public static bool operator ==(OrreryObject? a, OrreryObject? b)
    {
        bool aNone = a is null || a.IsDestroyed;
        bool bNone = b is null || b.IsDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(OrreryObject? a, OrreryObject? b) => !(a == b);

    /// <summary>True while the object exists and has not been destroyed.</summary>
    public static implicit operator bool(OrreryObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is OrreryObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => IsDestroyed ? $"{GetType().Name} (destroyed)" : $"{Name} ({GetType().Name})";

    /// <summary>Destroys a game object or a component at the end of the current frame, or after <paramref name="delay"/> game seconds.</summary>
    public static void Destroy(OrreryObject? target, float delay = 0f)
    {
        if (!target) return;
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        go?.Host.Lifecycle.ScheduleDestroy(target!, delay);
    }

    /// <summary>Destroys now, inside the current call; prefer <see cref="Destroy"/> in game code.</summary>
    public static void DestroyImmediate(OrreryObject? target)
    {
        if (!target) return;
        switch (target)
        {
            case GameObject g: g.Host.Lifecycle.DestroyNow(g); break;
            case Component c: c.gameObject.Host.Lifecycle.DestroyNow(c); break;
        }
    }

    /// <summary>Keeps a root object (and its children) alive when the scenes around it are unloaded.</summary>
    public static void DontDestroyOnLoad(OrreryObject target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only game objects and components can outlive a scene.", nameof(target)),
        };
        go.transform.Root.gameObject.Host.Scenes.MoveToPersistent(go.transform.Root.gameObject);
    }

    /// <summary>Makes a fresh object tree from <paramref name="prefab"/> in the current host.</summary>
    public static GameObject Instantiate(Prefab prefab) => prefab.Instantiate(Hosting.GameHost.RequireCurrent(), null, null, null, false);

    public static GameObject Instantiate(Prefab prefab, Transform? parent, bool worldPositionStays = false) =>
        prefab.Instantiate(parent?.gameObject.Host ?? Hosting.GameHost.RequireCurrent(), parent, null, null, worldPositionStays);

    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        prefab.Instantiate(parent?.gameObject.Host ?? Hosting.GameHost.RequireCurrent(), parent, position, rotation, true);

    public static T Instantiate<T>(Prefab prefab, Transform? parent = null) where T : Component =>
        Instantiate(prefab, parent).GetComponent<T>()
        ?? throw new InvalidOperationException($"Prefab '{prefab.Name}' has no {typeof(T).Name} on its root.");

    internal void MarkDestroyed() => IsDestroyed = true;

    internal bool destroyQueued;
}
