using Orrery.SceneGraph;

namespace Morvek.Runner;

/// <summary>A drop zone or obstacle that takes from a resource meter, at once or per second of contact up to a maximum.</summary>
public class ResourceDrop : Behaviour
{
    public ResourceData resourceData = null!;
    /// <summary>For continuous drops, it represents drops per second</summary>
    public float drop;
    /// <summary>For continuous drops, what is the maximum amount of drop</summary>
    public float maxDrop;
    /// <summary>Raised, for its listeners, when a sensor took the drop at once.</summary>
    public Action? onResourceDropped;

    public ResourceData ResourceData => resourceData;

    public float Drop => drop;

    public float MaxDrop
    {
        get => maxDrop;
        set => maxDrop = value;
    }

    protected override void Awake() => OnValidate();

    /// <summary>An unset maximum means one second's worth; scenes built in code get this when they wake, as the editor does on every change.</summary>
    public void OnValidate()
    {
        if (maxDrop <= 0f) maxDrop = drop;
    }
}
