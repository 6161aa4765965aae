using System.Globalization;
using Kestrova.Lite.Bootstrap;
using Morvek.LoadingTransition;
using Orrery.Injection;
using Terravale.Content.Levels;

namespace Morvek;

/// <summary>
/// The boot scene: plays the splash video (unless switched off), loads the current level's scene
/// meanwhile, and lets it in when the video has ended or the forced time has passed.
/// </summary>
public class KestrovaMainScene : SplashBoot
{
    [Inject] StorageManager _storageManager = null!;
    [Inject(Optional = true)] SceneLoader? _sceneLoader = null;
    public bool showSplash = true;

    protected override bool PlaysSplash => showSplash;

    protected override void Start()
    {
        int level = _storageManager.CurrentLevel;
        // Without a loader, the level files: the build holds other scenes (the boot, the runner) beside the levels.
        int levels = _sceneLoader != null ? _sceneLoader.MaxLevels : LevelScenes.Count;
        if (level < 1 || level > levels)
        {
            // Kept as it is, a bad number would go on counting from itself: the next completion would skip levels.
            Host.Log.Warning($"KestrovaMainScene: the stored level {level.ToString(CultureInfo.InvariantCulture)} is not one of the {levels.ToString(CultureInfo.InvariantCulture)} levels; level 1 is stored instead.");
            _storageManager.CurrentLevel = level = 1;
        }
        _sceneToLoad = level;
        base.Start();
    }
}
