using Orrery.Hosting;
using Orrery.Scenes;
using Orrery.UI;

namespace Orrery.SceneGraph;

/// <summary>A node of the scene graph: a name, a tag, a layer, an active flag and the components on it.</summary>
public sealed class GameObject : OrreryObject
{
    internal readonly List<Component> components = new(4);
    // Bumped whenever a component comes or goes, so what is worked out from the list can be kept until then.
    internal int componentVersion;
    bool activeSelf = true;
    bool activeInHierarchy;
    // Held while a prefab or a scene is being built, so nothing wakes before it is complete.
    internal bool activationHeld;
    internal Scene? scene;
    // This root's slot in its scene's list of roots, kept by the scene.
    internal int rootIndex = -1;

    public const string Untagged = "Untagged";

    public GameObject(string name = "GameObject") : this(name, GameHost.RequireCurrent().Scenes.TargetSceneForNewObjects) { }

    public GameObject(string name, Scene scene)
    {
        Name = name;
        Host = scene.Host;
        this.scene = scene;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        scene.AddRoot(this);
        activeInHierarchy = ComputeActiveInHierarchy();
    }

    public GameHost Host { get; }

    public Transform transform { get; }

    public GameObject gameObject => this;

    public Scene Scene => scene ?? throw new InvalidOperationException($"'{Name}' belongs to no scene.");

    public string Tag { get; set; } = Untagged;

    public bool CompareTag(string tag) => Tag == tag;

    int layer;

    /// <summary>The layer, 0 to 31, that ray casts and collision masks filter by.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            layer = value;
            // Colliders keep a copy, so the physics step need not reach into the object for it.
            var list = components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Orrery.Physics.Collider c) c.SetLayer(value);
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        CanvasChanges.Layout(transform);
        Host.Lifecycle.RefreshActivation(this);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!activeSelf || activationHeld || IsDestroyed) return false;
        var parent = transform.Parent;
        if (parent is not null) return parent.gameObject.activeInHierarchy;
        return scene is not null && !scene.activationHeld;
    }

    internal void SetActiveInHierarchyFlag(bool value) => activeInHierarchy = value;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponentInternal(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create {type.Name}."));
        AddComponentInternal(component);
        return component;
    }

    void AddComponentInternal(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        component.Attach(this);
        components.Add(component);
        componentVersion++;
        Host.componentEpoch++;
        if (CanvasChanges.IsPartOfUI(component)) CanvasChanges.Structure(transform);
        Host.Lifecycle.ComponentAdded(component);
    }

    internal void RemoveComponent(Component component)
    {
        if (components.Remove(component))
        {
            componentVersion++;
            Host.componentEpoch++;
        }
        if (CanvasChanges.IsPartOfUI(component)) CanvasChanges.Removed(component);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].IsDestroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends the components of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its children, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var found = t.gameObject.GetComponent(type);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            t.gameObject.GetComponents(results);
        }
    }

    /// <summary>The first active object with this name in the loaded scenes, roots first.</summary>
    public static GameObject? Find(string name) => GameHost.RequireCurrent().Scenes.FindObject(name);

    /// <summary>The first active object with this tag in the loaded scenes.</summary>
    public static GameObject? FindWithTag(string tag) => GameHost.RequireCurrent().Scenes.FindObjectWithTag(tag);
}
