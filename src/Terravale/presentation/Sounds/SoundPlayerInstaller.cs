using Morvek.Sounds;
using Orrery.Injection;
using Orrery.SceneGraph;

namespace Morvek;

/// <summary>Binds the scene's sound manager and the pool of sound players made from the template.</summary>
public class SoundPlayerInstaller : AssetInstaller
{
    public Prefab soundPlayerTemplate = null!;

    public override void InstallBindings()
    {
        Container.Bind<SoundManager>().FromComponentInHierarchy().AsSingle();
        Container.BindMemoryPool<SoundPlayer, SoundPlayer.Pool>().FromComponentInNewPrefab(soundPlayerTemplate);
    }
}
