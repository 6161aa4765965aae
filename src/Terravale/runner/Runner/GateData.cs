using Orrery.Rendering;

namespace Morvek.Runner;

/// <summary>What a gate shows, held as a data asset: its title and its picture.</summary>
public class GateData
{
    public string text = "";
    public Sprite? sprite;
}
