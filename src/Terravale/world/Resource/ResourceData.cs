using Orrery.Audio;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Terravale.Resource;

/// <summary>A resource kind: its identity, its unit's icon and flying piece, its cut sound and its node sizes and models.</summary>
public class ResourceData
{
    /// <summary>The key of carried amounts in saves; unique among the game's kinds.</summary>
    public int resourceId;
    public Sprite? unitPreviewSprite;
    public Prefab? unitPreviewObject;
    public AudioClip? cutSound;
    /// <summary>Price of one unit; nothing in the game reads it.</summary>
    public int unitPrice;
    public int unitReductionPerHit;
    public int unitsPerResource;
    public List<ResourceVisualData> resourceVisuals = new();

    /// <summary>The node model for growth <paramref name="value"/> in visual set <paramref name="variation"/>; null when the kind has no sets.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The variation is not one of the kind's sets.</exception>
    public Prefab? GetVisual(float value, int variation)
    {
        if (resourceVisuals.Count == 0) return null;
        return resourceVisuals[variation].GetVisual(value);
    }
}
