using Orrery.Hosting;
using Orrery.SceneGraph;

namespace Orrery.Scenes;

/// <summary>A loaded scene: a name, a build index and its root objects in order.</summary>
public sealed class Scene
{
    // Roots in order. Each root knows its slot, so adding and removing one costs no search; a root
    // removed from the middle leaves a hole (null) that the next read closes, so tearing down many
    // roots in any order stays linear too.
    readonly List<GameObject> roots = new();
    int holes;
    internal bool activationHeld;

    internal Scene(GameHost host, string name, int buildIndex)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameHost Host { get; }

    public string Name { get; }

    /// <summary>The scene's index in the registry, or -1 for a scene made at run time.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => Roots;

    /// <summary>The roots in order, without holes.</summary>
    internal List<GameObject> Roots
    {
        get
        {
            if (holes > 0) Compact();
            return roots;
        }
    }

    /// <summary>Whatever the scene's builder attached to it, such as its injection context.</summary>
    public object? Context { get; set; }

    internal void AddRoot(GameObject go)
    {
        go.scene = this;
        if (SlotOf(go) >= 0) return;
        go.rootIndex = roots.Count;
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        int i = SlotOf(go);
        if (i < 0) return;
        go.rootIndex = -1;
        if (i < roots.Count - 1)
        {
            roots[i] = null!;
            holes++;
            // Holes never outnumber the roots, however long nobody reads the list.
            if (holes > roots.Count / 2) Compact();
            return;
        }
        roots.RemoveAt(i);
        // The last slot always holds a root.
        while (roots.Count > 0 && roots[^1] is null)
        {
            roots.RemoveAt(roots.Count - 1);
            holes--;
        }
    }

    internal int IndexOfRoot(GameObject go)
    {
        if (holes > 0) Compact();
        return SlotOf(go);
    }

    internal void SetRootIndex(GameObject go, int index)
    {
        if (holes > 0) Compact();
        int from = SlotOf(go);
        if (from < 0) return;
        roots.RemoveAt(from);
        int to = Math.Clamp(index, 0, roots.Count);
        roots.Insert(to, go);
        for (int i = Math.Min(from, to), end = Math.Max(from, to); i <= end; i++) roots[i].rootIndex = i;
    }

    /// <summary>The slot of <paramref name="go"/> in this scene's roots, or -1 when it is not one of them.</summary>
    int SlotOf(GameObject go)
    {
        int i = go.rootIndex;
        return (uint)i < (uint)roots.Count && ReferenceEquals(roots[i], go) ? i : -1;
    }

    void Compact()
    {
        int kept = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            var go = roots[i];
            if (go is null) continue;
            go.rootIndex = kept;
            roots[kept++] = go;
        }
        roots.RemoveRange(kept, roots.Count - kept);
        holes = 0;
    }

    /// <summary>The first <typeparamref name="T"/> in this scene, roots in order and each depth first.</summary>
    public T? FindFirstComponent<T>(bool includeInactive = false) where T : class
    {
        var list = Roots;
        for (int i = 0; i < list.Count; i++)
        {
            var found = list[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public Component? FindFirstComponent(Type type, bool includeInactive = false)
    {
        var list = Roots;
        for (int i = 0; i < list.Count; i++)
        {
            var found = list[i].GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        var list = Roots;
        for (int i = 0; i < list.Count; i++) list[i].GetComponentsInChildren(results, includeInactive);
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}
