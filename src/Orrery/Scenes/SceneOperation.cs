namespace Orrery.Scenes;

/// <summary>
/// A scene load or unload in progress. A load reaches 0.9 once the scene is ready and waits there
/// while <see cref="AllowSceneActivation"/> is false; activation then takes it to 1 and done.
/// </summary>
public sealed class SceneOperation
{
    internal SceneOperation(int buildIndex, string name, LoadSceneMode mode, bool isUnload)
    {
        BuildIndex = buildIndex;
        SceneName = name;
        Mode = mode;
        IsUnload = isUnload;
    }

    public int BuildIndex { get; }
    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public bool IsUnload { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The loaded scene once the operation is done (for a load).</summary>
    public Scene? Scene { get; internal set; }

    internal Scene? UnloadTarget { get; init; }

    internal int FramesWaited { get; set; }

    /// <summary>Raised once when the operation completes.</summary>
    public event Action<SceneOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
