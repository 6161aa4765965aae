namespace Orrery.Scenes;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (not the persistent one) before the new scene activates.</summary>
    Single,
    /// <summary>Adds the new scene beside the loaded ones.</summary>
    Additive,
}
