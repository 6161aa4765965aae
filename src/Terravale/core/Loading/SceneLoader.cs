using System.Collections;
using System.Globalization;
using Orrery.SceneGraph;
using Orrery.Scenes;

namespace Morvek.LoadingTransition;

/// <summary>
/// Loads a level scene by name behind the loading screen and fills its bar with the progress. It lives in
/// the project-wide context, so it and its progress routines outlive the scenes they replace.
/// </summary>
public class SceneLoader : Behaviour
{
    public string testScene = "";
    public Prefab? loadTransitionUIBaseTemplate;
    SceneOperation? _sceneLoadingOp;
    LoadTransitionUIBase? _loadUIBaseInstance;
    public bool manualActivation;
    public float activateAfter = 2f;
    public int maxLevels = 3;

    bool missingTemplateReported;

    public int MaxLevels => maxLevels;

    /// <summary>The loading screen, once the first transition made it.</summary>
    public LoadTransitionUIBase? LoadingScreen => _loadUIBaseInstance;

    /// <summary>The load in flight or last finished.</summary>
    public SceneOperation? CurrentOperation => _sceneLoadingOp;

    public void LoadScene(string scene)
    {
        string sceneName;
        if (string.IsNullOrEmpty(scene))
        {
            sceneName = testScene;
        }
        else
        {
            if (!int.TryParse(scene, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level))
            {
                Host.Log.Error($"SceneLoader: '{scene}' is not a level number; nothing is loaded.");
                return;
            }
            if (level > maxLevels) level = Host.Random.Range(1, maxLevels + 1);
            sceneName = level.ToString(CultureInfo.InvariantCulture);
        }
        LoadSceneByName(sceneName);
    }

    /// <summary>Loads a scene that is not a level, by its name (the runner), behind the same loading screen.</summary>
    public void LoadSceneByName(string sceneName)
    {
        // Checked before the screen shows, so a bad name never leaves the player behind a loading screen.
        if (string.IsNullOrEmpty(sceneName) || !Host.Scenes.Registry.Contains(sceneName))
        {
            Host.Log.Error($"SceneLoader: scene '{sceneName}' is not in the build; nothing is loaded.");
            return;
        }
        if (_sceneLoadingOp is { IsDone: false })
        {
            Host.Log.Warning($"SceneLoader: scene '{_sceneLoadingOp.SceneName}' is still loading; '{sceneName}' is not loaded.");
            return;
        }

        var screen = EnsureLoadingScreen();
        screen?.Show();
        screen?.UpdateLoadProgress(0f);
        var op = _sceneLoadingOp = Host.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Single);
        if (manualActivation)
        {
            op.AllowSceneActivation = false;
            StartCoroutine(ManualProgress(op));
        }
        else
        {
            StartCoroutine(AutomaticProgress(op));
        }
    }

    LoadTransitionUIBase? EnsureLoadingScreen()
    {
        if (_loadUIBaseInstance != null) return _loadUIBaseInstance;
        if (loadTransitionUIBaseTemplate is null)
        {
            if (!missingTemplateReported) Host.Log.Warning("SceneLoader: no loading screen template is set; scenes load without one.");
            missingTemplateReported = true;
            return null;
        }
        var made = loadTransitionUIBaseTemplate.Instantiate(Host);
        DontDestroyOnLoad(made);
        _loadUIBaseInstance = made.GetComponentInChildren<LoadTransitionUIBase>(includeInactive: true);
        if (_loadUIBaseInstance is null)
        {
            Host.Log.Error($"SceneLoader: the loading screen template '{loadTransitionUIBaseTemplate.Name}' has no loading screen component; scenes load without one.");
            Destroy(made);
        }
        return _loadUIBaseInstance;
    }

    IEnumerator AutomaticProgress(SceneOperation op)
    {
        while (!op.IsDone)
        {
            _loadUIBaseInstance?.UpdateLoadProgress(Math.Clamp(op.Progress / 0.9f, 0f, 1f));
            yield return null;
        }
        _loadUIBaseInstance?.Hide();
    }

    // Half the bar fills with time, half with loading, so the screen stays up at least activateAfter seconds.
    IEnumerator ManualProgress(SceneOperation op)
    {
        float t = 0f;
        while (t < activateAfter)
        {
            t += Time.DeltaTime;
            _loadUIBaseInstance?.UpdateLoadProgress(ManualFill(t, op));
            yield return null;
        }
        op.AllowSceneActivation = true;
        while (op.Progress < 1f)
        {
            _loadUIBaseInstance?.UpdateLoadProgress(ManualFill(t, op));
            yield return null;
        }
        _loadUIBaseInstance?.Hide();
    }

    float ManualFill(float t, SceneOperation op) => 0.5f * ((activateAfter > 0f ? t / activateAfter : 1f) + op.Progress / 0.9f);
}
