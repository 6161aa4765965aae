using Orrery.SceneGraph;

namespace Morvek.PathCreator;

/// <summary>Marks something on a block that a runner can aim at; its object's position is the aim point.</summary>
public class Target : Behaviour
{
}
