using Orrery.Particles;
using Orrery.SceneGraph;

namespace Morvek.Runner;

/// <summary>A pick-up that adds to a meter once: shows its effect and, if asked, disappears when collected.</summary>
public class ResourceGainCollectible : ResourceGain
{
    /// <summary>Where the effect appears; the collectible itself when left empty.</summary>
    public Transform? effectSpawn;
    public bool destroyOnCollect;
    public Prefab? collectEffect;

    /// <summary>
    /// A burst shared by many pick-ups, emitted where the effect appears in place of a new copy of
    /// <see cref="collectEffect"/>: its particles live in world space, so a run that collects by the dozen makes no object.
    /// </summary>
    public ParticleSystem? collectBurst;
    public int collectBurstCount = 14;

    public void Collect()
    {
        var at = effectSpawn ?? transform;
        if (collectBurst is not null)
        {
            collectBurst.transform.Position = at.Position;
            collectBurst.Emit(collectBurstCount);
        }
        else if (collectEffect is not null)
        {
            Instantiate(collectEffect, at.Position, at.Rotation);
        }
        if (destroyOnCollect) Destroy(gameObject);
    }
}
