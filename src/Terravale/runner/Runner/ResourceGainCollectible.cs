using Orrery.SceneGraph;

namespace Morvek.Runner;

/// <summary>A pick-up that adds to a meter once: shows its effect and, if asked, disappears when collected.</summary>
public class ResourceGainCollectible : ResourceGain
{
    /// <summary>Where the effect appears; the collectible itself when left empty.</summary>
    public Transform? effectSpawn;
    public bool destroyOnCollect;
    public Prefab? collectEffect;

    public void Collect()
    {
        if (collectEffect is not null)
        {
            var at = effectSpawn ?? transform;
            Instantiate(collectEffect, at.Position, at.Rotation);
        }
        if (destroyOnCollect) Destroy(gameObject);
    }
}
