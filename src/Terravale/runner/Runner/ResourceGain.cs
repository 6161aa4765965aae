using Orrery.SceneGraph;

namespace Morvek.Runner;

/// <summary>Something on the track that adds to a resource meter.</summary>
public class ResourceGain : Behaviour
{
    public ResourceData resourceData = null!;
    /// <summary>For continuous gains, it represents gain per second</summary>
    public float gain;

    public ResourceData ResourceData => resourceData;

    public float Gain => gain;
}
