using Orrery.SceneGraph;

namespace Orrery.UI;

/// <summary>A message the UI sends to every listener: a button press, a view shown or hidden; <see cref="Source"/> is the object it came from.</summary>
public sealed record ViewMessage(string Name, GameObject? Source)
{
    public const string ButtonClicked = "ButtonClicked";
    public const string ViewShown = "ViewShown";
    public const string ViewHidden = "ViewHidden";
}
