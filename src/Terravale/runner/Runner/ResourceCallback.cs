using Orrery.Rendering;

namespace Morvek.Runner;

/// <summary>A progress threshold of a meter, with the name and colour that go with it.</summary>
public class ResourceCallback
{
    /// <summary>Progress 0 … 1.</summary>
    public float value;
    public string name = "";
    public Color color = Color.White;
}
