using Orrery.Hosting;
using Orrery.SceneGraph;
using Orrery.Scenes;

namespace Orrery.Injection;

/// <summary>
/// The context of the whole run, one per host: its container is the parent of every scene's. Attaching it
/// hooks the host so each built scene gets its context and injection, and every prefab instance is injected
/// before it wakes, from its scene's context (the persistent scene and scenes without a context: from this one).
/// </summary>
public sealed class ProjectContext : IHostModule, IDisposable
{
    readonly List<IInstaller> installers = new();
    readonly List<SceneContext> sceneContexts = new();
    // Scenes still held inactive whose objects were all injected; what lands in them from now on is injected on arrival.
    readonly HashSet<Scene> injectedHeldScenes = new();
    readonly Ticker ticker;
    GameHost host = null!;
    DiContainer container = null!;
    GameObject? gameObject;
    bool building;

    public ProjectContext() => ticker = new Ticker(this);

    /// <summary>The host's project context, attached on first use.</summary>
    public static ProjectContext Of(GameHost host) => host.GetModule<ProjectContext>();

    /// <summary>Lists <paramref name="installers"/> in the host's project context and builds it.</summary>
    public static ProjectContext Install(GameHost host, params IInstaller[] installers)
    {
        var project = Of(host);
        foreach (var installer in installers) project.AddInstaller(installer);
        project.Build();
        return project;
    }

    public DiContainer Container => container;

    public bool IsBuilt { get; private set; }

    /// <summary>
    /// A root object in the persistent scene for components that live for the whole run (a game manager, say).
    /// It is held inactive until the context is built, so components added before then are injected before they wake;
    /// components added later are not injected on their own.
    /// </summary>
    public GameObject GameObject
    {
        get
        {
            if (gameObject is null)
            {
                gameObject = new GameObject(nameof(ProjectContext), host.Scenes.Persistent);
                if (!IsBuilt) gameObject.SetActive(false);
            }
            return gameObject;
        }
    }

    /// <summary>The contexts of the loaded scenes, in load order.</summary>
    public IReadOnlyList<SceneContext> SceneContexts => sceneContexts;

    public void AddInstaller(IInstaller installer)
    {
        ArgumentNullException.ThrowIfNull(installer);
        if (IsBuilt || building) throw new InvalidOperationException("The project context is already built; list its installers before the first scene loads.");
        installers.Add(installer);
    }

    /// <summary>Runs the installers and initializes. Also happens on its own when the first scene is built or instantiated into.</summary>
    public void Build()
    {
        if (IsBuilt) return;
        if (building) throw new InvalidOperationException("The project context was asked for while its installers run.");
        building = true;
        container.BeginBuild();
        try
        {
            foreach (var installer in installers)
            {
                try { installer.Install(container); }
                catch (Exception e) { container.Report(e, $"{installer.GetType().Name}.InstallBindings"); }
            }
            container.ResolveQueuedInjections();
            if (gameObject is not null) container.InjectGameObject(gameObject, e => container.Report(e, "Injection"));
            container.Initialize();
            IsBuilt = true;
        }
        finally
        {
            container.EndBuild();
            building = false;
        }
        gameObject?.SetActive(true);
    }

    /// <summary>The container that serves objects of <paramref name="scene"/>.</summary>
    public DiContainer ContainerFor(Scene scene) =>
        scene.Context is SceneContext { IsBuilt: true, IsDisposed: false } context ? context.Container : container;

    void IHostModule.Attach(GameHost gameHost)
    {
        host = gameHost;
        container = new DiContainer(gameHost, "the project context") { ObjectScene = gameHost.Scenes.Persistent };
        gameHost.Scenes.SceneBuilt += OnSceneBuilt;
        gameHost.Scenes.SceneLoaded += OnSceneLoaded;
        gameHost.Scenes.SceneUnloaded += OnSceneUnloaded;
        gameHost.Instantiated += OnInstantiated;
        gameHost.AddSystem(FramePhase.AfterUpdate, ticker);
    }

    void OnSceneBuilt(Scene scene)
    {
        Build();
        var context = scene.FindFirstComponent<SceneContext>(includeInactive: true);
        if (context is not null)
        {
            context.Build(scene, this);
        }
        else
        {
            container.BeginBuild();
            try { container.InjectScene(scene, e => container.Report(e, "Injection")); }
            finally { container.EndBuild(); }
            MarkInjected(scene);
        }
    }

    internal void MarkInjected(Scene scene) => injectedHeldScenes.Add(scene);

    void OnSceneLoaded(Scene scene, LoadSceneMode mode) => injectedHeldScenes.Remove(scene);

    void OnSceneUnloaded(Scene scene) => injectedHeldScenes.Remove(scene);

    void OnInstantiated(GameObject root)
    {
        // A container making its own prefab injects it; a scene being built is injected whole when it is done.
        var scene = root.Scene;
        if (DiContainer.IsInstantiating || building || (scene.activationHeld && !injectedHeldScenes.Contains(scene))) return;
        Build();
        var target = ContainerFor(scene);
        if (target.IsDisposed) return;
        target.InjectGameObject(root, e => target.Report(e, "Injection"));
    }

    internal void Register(SceneContext context) => sceneContexts.Add(context);

    internal void Unregister(SceneContext context) => sceneContexts.Remove(context);

    void Tick()
    {
        if (!IsBuilt) return;
        container.Tick();
        for (int i = 0; i < sceneContexts.Count; i++) sceneContexts[i].Container.Tick();
    }

    public void Dispose()
    {
        if (container is null || container.IsDisposed) return;
        host.Scenes.SceneBuilt -= OnSceneBuilt;
        host.Scenes.SceneLoaded -= OnSceneLoaded;
        host.Scenes.SceneUnloaded -= OnSceneUnloaded;
        host.Instantiated -= OnInstantiated;
        host.RemoveSystem(FramePhase.AfterUpdate, ticker);
        for (int i = sceneContexts.Count - 1; i >= 0; i--) sceneContexts[i].Dispose();
        container.Dispose();
    }

    sealed class Ticker(ProjectContext owner) : IFrameSystem
    {
        public void Run(GameHost gameHost) => owner.Tick();
    }
}
