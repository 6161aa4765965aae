using Orrery.Hosting;
using Orrery.SceneGraph;

namespace Orrery.Scenes;

/// <summary>
/// The loaded scenes of one host, the active one, and the loads and unloads in flight. Loads take at
/// least one frame, as they do on a device, and activate at the end of a frame so the new scene's
/// <c>Start</c> runs at the beginning of the next.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";
    public const string DefaultSceneName = "Untitled";

    readonly GameHost host;
    readonly List<Scene> loaded = new();
    readonly List<SceneOperation> operations = new();
    Scene? building;
    Scene? active;

    internal SceneManager(GameHost host, SceneRegistry registry)
    {
        this.host = host;
        Registry = registry;
        Persistent = new Scene(host, PersistentSceneName, -1);
    }

    public SceneRegistry Registry { get; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>The scene new objects go to; made on demand as an empty scene if nothing is loaded.</summary>
    public Scene ActiveScene
    {
        get
        {
            if (active is null)
            {
                active = new Scene(host, DefaultSceneName, -1);
                loaded.Add(active);
            }
            return active;
        }
    }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public int SceneCount => loaded.Count;

    /// <summary>Raised while a new scene is built and still held inactive: the place to install its context and inject it.</summary>
    public event Action<Scene>? SceneBuilt;

    /// <summary>Raised after a scene has been activated.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed, before its context goes.</summary>
    public event Action<Scene>? SceneUnloaded;

    public event Action<Scene?, Scene>? ActiveSceneChanged;

    internal Scene TargetSceneForNewObjects => building ?? ActiveScene;

    public Scene? GetSceneByName(string name)
    {
        for (int i = 0; i < loaded.Count; i++)
            if (loaded[i].Name == name) return loaded[i];
        return null;
    }

    public Scene? GetSceneByBuildIndex(int buildIndex)
    {
        for (int i = 0; i < loaded.Count; i++)
            if (loaded[i].BuildIndex == buildIndex) return loaded[i];
        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!loaded.Contains(scene)) throw new ArgumentException($"{scene} is not loaded.", nameof(scene));
        if (ReferenceEquals(active, scene)) return;
        var previous = active;
        active = scene;
        ActiveSceneChanged?.Invoke(previous, scene);
    }

    /// <summary>Loads a scene; it is active from the end of the next frame.</summary>
    public SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(name, mode);

    public SceneOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(buildIndex, mode);

    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        int index = Registry.IndexOf(name);
        if (index < 0)
            throw new ArgumentException($"Scene '{name}' couldn't be loaded because it is not in the scene registry.", nameof(name));
        return LoadSceneAsync(index, mode);
    }

    public SceneOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if ((uint)buildIndex >= (uint)Registry.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene with build index {buildIndex} couldn't be loaded: the registry has {Registry.Count} scenes.");
        var op = new SceneOperation(buildIndex, Registry.NameOf(buildIndex), mode, isUnload: false);
        operations.Add(op);
        return op;
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        if (!loaded.Contains(scene)) throw new ArgumentException($"{scene} is not loaded.", nameof(scene));
        var op = new SceneOperation(scene.BuildIndex, scene.Name, LoadSceneMode.Additive, isUnload: true) { UnloadTarget = scene };
        operations.Add(op);
        return op;
    }

    /// <summary>Advances the operations in flight; runs at the end of every frame.</summary>
    internal void Advance()
    {
        // One operation at a time, in request order, as a device's loader does.
        while (operations.Count > 0)
        {
            var op = operations[0];
            if (op.IsUnload)
            {
                operations.RemoveAt(0);
                if (op.UnloadTarget is { IsLoaded: true } target) Unload(target);
                op.Complete();
                continue;
            }
            if (op.FramesWaited == 0)
            {
                // The first frame is the load itself; nothing else needs reading here.
                op.FramesWaited = 1;
                op.Progress = 0.9f;
                return;
            }
            if (!op.AllowSceneActivation) return;
            operations.RemoveAt(0);
            op.Scene = Activate(op);
            op.Complete();
        }
    }

    Scene Activate(SceneOperation op)
    {
        if (op.Mode == LoadSceneMode.Single)
        {
            for (int i = loaded.Count - 1; i >= 0; i--) Unload(loaded[i]);
        }
        var scene = new Scene(host, op.SceneName, op.BuildIndex) { activationHeld = true };
        loaded.Add(scene);
        var previousBuilding = building;
        building = scene;
        try
        {
            Registry.BuilderOf(op.BuildIndex)(scene);
            SceneBuilt?.Invoke(scene);
        }
        finally
        {
            building = previousBuilding;
        }
        if (op.Mode == LoadSceneMode.Single || active is null) SetActiveScene(scene);
        scene.activationHeld = false;
        for (int i = 0; i < scene.Roots.Count; i++) host.Lifecycle.RefreshActivation(scene.Roots[i]);
        SceneLoaded?.Invoke(scene, op.Mode);
        return scene;
    }

    void Unload(Scene scene)
    {
        while (scene.Roots.Count > 0) host.Lifecycle.DestroyNow(scene.Roots[^1]);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ReferenceEquals(active, scene)) active = loaded.Count > 0 ? loaded[0] : null;
        SceneUnloaded?.Invoke(scene);
        (scene.Context as IDisposable)?.Dispose();
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.transform.Parent is not null)
        {
            host.Log.Warning($"DontDestroyOnLoad only works for root objects; '{root.Name}' has a parent.");
            return;
        }
        if (ReferenceEquals(root.scene, Persistent)) return;
        root.scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        SetSceneOfSubtree(root, Persistent);
    }

    internal void MoveSubtreeToScene(GameObject go, Scene? scene)
    {
        if (scene is not null && !ReferenceEquals(go.scene, scene)) SetSceneOfSubtree(go, scene);
    }

    static void SetSceneOfSubtree(GameObject go, Scene scene)
    {
        go.scene = scene;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) SetSceneOfSubtree(children[i].gameObject, scene);
    }

    internal GameObject? FindObject(string name)
    {
        foreach (var scene in ScenesInSearchOrder())
            for (int i = 0; i < scene.Roots.Count; i++)
            {
                var found = FindIn(scene.Roots[i], name, tag: null);
                if (found is not null) return found;
            }
        return null;
    }

    internal GameObject? FindObjectWithTag(string tag)
    {
        foreach (var scene in ScenesInSearchOrder())
            for (int i = 0; i < scene.Roots.Count; i++)
            {
                var found = FindIn(scene.Roots[i], null, tag);
                if (found is not null) return found;
            }
        return null;
    }

    /// <summary>The first <typeparamref name="T"/> in the loaded scenes, then among the persistent objects.</summary>
    public T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in ScenesInSearchOrder())
        {
            var found = scene.FindFirstComponent<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in ScenesInSearchOrder()) scene.FindComponents(results, includeInactive);
        return results;
    }

    internal void CollectBehaviours(List<Behaviour> results)
    {
        foreach (var scene in ScenesInSearchOrder()) scene.FindComponents(results, includeInactive: false);
    }

    IEnumerable<Scene> ScenesInSearchOrder()
    {
        for (int i = 0; i < loaded.Count; i++) yield return loaded[i];
        yield return Persistent;
    }

    static GameObject? FindIn(GameObject go, string? name, string? tag)
    {
        if (!go.ActiveInHierarchy) return null;
        if ((name is null || go.Name == name) && (tag is null || go.Tag == tag)) return go;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i].gameObject, name, tag);
            if (found is not null) return found;
        }
        return null;
    }
}
