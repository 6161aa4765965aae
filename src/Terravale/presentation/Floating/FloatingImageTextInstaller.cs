using Orrery.Injection;
using Orrery.SceneGraph;

namespace UI.Floating;

/// <summary>Binds the scene's label spawner and the pool of labels made from the template.</summary>
public class FloatingImageTextInstaller : AssetInstaller
{
    public Prefab floatingImageTextTemplate = null!;

    public override void InstallBindings()
    {
        Container.Bind<FloatingImageTextSpawner>().FromComponentInHierarchy().AsSingle();
        Container.BindMemoryPool<FloatingImageText, FloatingImageText.Pool>().FromComponentInNewPrefab(floatingImageTextTemplate);
    }
}
