using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Morvek.Runner;

/// <summary>One of the runner's skins: shown for one meter at one threshold value.</summary>
public class RunnerSkin : Behaviour
{
    public MeshRenderer? rend;
    public ResourceData? resourceData;
    /// <summary>The threshold value this skin is shown at.</summary>
    public float factor;

    protected override void Awake() => OnValidate();

    /// <summary>An empty renderer is the one on the skin's own object; scenes built in code get this when they wake.</summary>
    public void OnValidate()
    {
        rend ??= GetComponent<MeshRenderer>();
    }

    public void SetSkinResource(ResourceData resource) => resourceData = resource;

    public bool IsMatch(ResourceData resource, float value) => ReferenceEquals(resourceData, resource) && factor == value;

    public bool IsActive() => rend is not null && rend.Enabled;

    public void Activate(ResourceData resource)
    {
        if (rend is not null) rend.Enabled = true;
    }

    public void Deactivate(ResourceData resource)
    {
        if (rend is not null) rend.Enabled = false;
    }
}
