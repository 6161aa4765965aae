/*
 * Starts scene loads and unloads by build index without waiting for them; an unusable index only
 * logs a warning.
 */
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Scenes;

namespace Kestrova.Analytics.Samples;

/// <summary>Scene commands for sample buttons, each taking a build index.</summary>
public class LoadScene : Behaviour
{
    public void LoadSceneAdditive(int scene)
    {
        if (Known(scene)) Host.Scenes.LoadSceneAsync(scene, LoadSceneMode.Additive);
    }

    public void LoadSceneNormal(int scene)
    {
        if (Known(scene)) Host.Scenes.LoadSceneAsync(scene, LoadSceneMode.Single);
    }

    public void UnloadScene(int scene)
    {
        // An index that is valid for loading still ends in the warning here when its scene is not
        // loaded.
        var loaded = Host.Scenes.GetSceneByBuildIndex(scene);
        if (loaded is null) Host.Log.Warning($"LoadScene: no loaded scene has build index {scene}; nothing is unloaded.");
        else Host.Scenes.UnloadSceneAsync(loaded);
    }

    bool Known(int scene)
    {
        // As uint a negative index turns huge, so one comparison checks both ends: with 3 scenes,
        // 0 to 2 pass, -1 and 3 fail.
        if ((uint)scene < (uint)Host.Scenes.Registry.Count) return true;
        Host.Log.Warning($"LoadScene: there is no scene at build index {scene}; nothing is loaded.");
        return false;
    }
}
