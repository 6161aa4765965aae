using Orrery.SceneGraph;

namespace Morvek.Runner;

/// <summary>A skin object and the threshold value it belongs to.</summary>
public class SkinFactor
{
    public float factor;
    public GameObject? skin;
}
