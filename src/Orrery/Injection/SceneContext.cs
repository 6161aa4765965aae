using Orrery.SceneGraph;
using Orrery.Scenes;

namespace Orrery.Injection;

/// <summary>
/// A scene's injection context: a component on one of its objects that lists the scene's installers. When the
/// scene is built (still inactive) it makes a child container of the project container, runs the installers,
/// injects the queued objects and every component of the scene, and initializes; it is disposed with the scene.
/// </summary>
public sealed class SceneContext : Behaviour, IDisposable
{
    DiContainer? container;
    ProjectContext? project;

    /// <summary>Component installers on objects of this scene, run in order.</summary>
    public List<ComponentInstaller> Installers { get; } = new();

    /// <summary>Installers held as data assets, run after the component installers.</summary>
    public List<AssetInstaller> AssetInstallers { get; } = new();

    public bool IsBuilt => container is not null;

    public bool IsDisposed { get; private set; }

    public DiContainer Container => container ?? throw new InvalidOperationException($"The scene context on '{Name}' is not built yet.");

    protected override void Awake()
    {
        // Built contexts are awake only after their scene was injected; an unbuilt one means nobody hooked the host.
        if (!IsBuilt)
            Host.Log.Error($"The scene context on '{Name}' was never built, so its scene was not injected; call ProjectContext.Of(host) before loading scenes.");
    }

    internal void Build(Scene scene, ProjectContext projectContext)
    {
        if (container is not null) throw new InvalidOperationException($"The scene context of {scene} is already built.");
        project = projectContext;
        var c = container = projectContext.Container.CreateSubContainer(scene);
        scene.Context = this;
        c.BeginBuild();
        try
        {
            for (int i = 0; i < Installers.Count; i++)
            {
                var installer = Installers[i];
                if (installer is null) continue;
                try { installer.Install(c); }
                catch (Exception e) { c.Report(e, $"{installer.GetType().Name}.InstallBindings"); }
            }
            for (int i = 0; i < AssetInstallers.Count; i++)
            {
                var installer = AssetInstallers[i];
                if (installer is null) continue;
                try { installer.Install(c); }
                catch (Exception e) { c.Report(e, $"{installer.GetType().Name}.InstallBindings"); }
            }
            c.ResolveQueuedInjections();
            c.InjectScene(scene, e => c.Report(e, "Injection"));
            projectContext.MarkInjected(scene);
            c.Initialize();
        }
        finally
        {
            c.EndBuild();
        }
        projectContext.Register(this);
    }

    /// <summary>Runs the scene's disposables and drops its bindings; the scene manager calls it when the scene unloads.</summary>
    public void Dispose()
    {
        if (IsDisposed || container is null) return;
        IsDisposed = true;
        project?.Unregister(this);
        container.Dispose();
    }
}
