using System.Globalization;
using Orrery.SceneGraph;
using Orrery.Scenes;
using Orrery.Video;

namespace Kestrova.Lite.Bootstrap;

/// <summary>
/// What the boot components share: play the splash, load a scene by build index meanwhile with its
/// activation held, and let it in when the video has ended (plus a short wait) or when the forced time has
/// passed, whichever comes first. Both delays run on scaled game time.
/// </summary>
public abstract class SplashBoot : Behaviour
{
    public VideoPlayer? _videoPlayer;
    public LoadSceneMode _loadSceneMode = LoadSceneMode.Single;
    public int _sceneToLoad = 1;
    public float _waitTimeAfterVideoHasEnded = 0.1f;
    public float _forceLoadTime = 5f;
    SceneOperation? _sceneLoad;

    Action<VideoPlayer>? onEndReached;

    /// <summary>The scene's load, once it has begun.</summary>
    public SceneOperation? SceneLoad => _sceneLoad;

    /// <summary>Whether this start plays the video.</summary>
    protected virtual bool PlaysSplash => true;

    protected override void Start()
    {
        if (PlaysSplash && _videoPlayer != null)
        {
            onEndReached ??= EndReached;
            _videoPlayer.LoopPointReached += onEndReached;
            _videoPlayer.Play();
        }
        else
        {
            if (PlaysSplash) Host.Log.Warning(GetType().Name + ": there is no video player for the splash; the scene loads without it.");
            StartLoading();
            EndReached(_videoPlayer);
        }
        Invoke(nameof(ForceLoadScene), _forceLoadTime);
    }

    protected override void Update()
    {
        // Loading waits for the first frame in which the video actually plays, so it can't stall the splash's start.
        if (_sceneLoad is null && _videoPlayer != null && _videoPlayer.IsPlaying) StartLoading();
    }

    protected override void OnDestroy()
    {
        if (onEndReached is not null && _videoPlayer != null) _videoPlayer.LoopPointReached -= onEndReached;
    }

    void StartLoading()
    {
        if (_sceneLoad is not null) return;
        int buildIndex = _sceneToLoad;
        if (!IsLevelScene(buildIndex))
        {
            // A stored level the build does not have (a lowered level count, a damaged preference): start over at level 1.
            Host.Log.Error(GetType().Name + ": there is no level scene at build index " + buildIndex.ToString(CultureInfo.InvariantCulture) + "; loading level 1.");
            buildIndex = 1;
        }
        var op = _sceneLoad = Host.Scenes.LoadSceneAsync(buildIndex, _loadSceneMode);
        op.AllowSceneActivation = false;
        if (_loadSceneMode == LoadSceneMode.Additive)
            op.Completed += loaded =>
            {
                if (loaded.Scene is { IsLoaded: true } scene) Host.Scenes.SetActiveScene(scene);
            };
    }

    /// <summary>
    /// Whether the scene at <paramref name="buildIndex"/> is a level's: level N is the scene named N at index N. The
    /// build holds other scenes beside the levels (the boot before them, the runner after), which a stored level must
    /// never open.
    /// </summary>
    bool IsLevelScene(int buildIndex)
    {
        var scenes = Host.Scenes.Registry;
        return buildIndex >= 1 && buildIndex < scenes.Count
            && scenes.NameOf(buildIndex) == buildIndex.ToString(CultureInfo.InvariantCulture);
    }

    void EndReached(VideoPlayer? source) => Invoke(nameof(ActivateScene), _waitTimeAfterVideoHasEnded);

    void ActivateScene()
    {
        if (_sceneLoad is null) return;
        _sceneLoad.AllowSceneActivation = true;
        CancelInvoke(nameof(ForceLoadScene));
    }

    void ForceLoadScene()
    {
        // A splash that never started playing would otherwise keep the player in the boot scene for good.
        if (_sceneLoad is null)
        {
            Host.Log.Warning(GetType().Name + ": the splash video never started; loading the scene without it.");
            StartLoading();
        }
        _sceneLoad!.AllowSceneActivation = true;
        CancelInvoke(nameof(ActivateScene));
    }
}
