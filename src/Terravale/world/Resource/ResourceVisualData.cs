using Orrery.SceneGraph;

namespace Terravale.Resource;

/// <summary>One visual set of a resource kind: a node model per growth stage, least grown first.</summary>
public class ResourceVisualData
{
    public List<Prefab> resourceVisuals = new();

    /// <summary>The model for growth <paramref name="value"/> (0 to 1), or null when the set is empty.</summary>
    public Prefab? GetVisual(float value)
    {
        int count = resourceVisuals.Count;
        if (count == 0) return null;
        // Full growth would index one past the end; it belongs to the last stage.
        int index = Math.Clamp((int)MathF.Floor(count * value), 0, count - 1);
        return resourceVisuals[index];
    }
}
