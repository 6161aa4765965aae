/*
 * Ties a component to its game object and passes lookups on to it. GameObject calls Attach before
 * listing the component; until then gameObject, transform and the lookups that go through them
 * throw, while IsAttached and Name still answer.
 */
namespace Orrery.SceneGraph;

/// <summary>Something attached to a game object. Behaviours add the lifecycle callbacks.</summary>
public abstract class Component : OrreryObject
{
    /// <summary>
    /// Set only by Attach and not cleared here, so IsAttached stays true after removal from the
    /// object.
    /// </summary>
    GameObject? owner;
    // The object's transform, kept here: reached through the object it costs a read of the object each time.
    Transform? ownerTransform;

    public GameObject gameObject => owner ?? throw NotAttached();

    public Transform transform => ownerTransform ?? throw NotAttached();

    InvalidOperationException NotAttached() => new($"{GetType().Name} is not attached to a game object.");

    public bool IsAttached => owner is not null;

    /// <summary>
    /// Shares the object's name: setting it renames the object for all its components. Unattached,
    /// it reads as "" and ignores writes.
    /// </summary>
    public override string Name
    {
        get => owner?.Name ?? "";
        set { if (owner is not null) owner.Name = value; }
    }

    public string Tag => gameObject.Tag;

    public bool CompareTag(string tag) => gameObject.Tag == tag;

    internal virtual void Attach(GameObject go)
    {
        owner = go;
        // Needs go.transform already set, which is why GameObject's constructor assigns its
        // transform before attaching it.
        ownerTransform = go.transform;
    }

    /// <summary>
    /// These searches skip destroyed components and can return this component itself.
    /// </summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>
    /// Appends to results without clearing it. Unless includeInactive is set, an inactive object
    /// ends the search of its branch, whereas the parent searches skip it and keep climbing.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren(results, includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class => gameObject.GetComponentsInParent(results, includeInactive);
}
