using Kestrova.Lite.Bootstrap;
using Orrery.Injection;

namespace Morvek;

/// <summary>
/// The boot scene: plays the splash video (unless switched off), loads the current level's scene
/// meanwhile, and lets it in when the video has ended or the forced time has passed.
/// </summary>
public class KestrovaMainScene : SplashBoot
{
    [Inject] StorageManager _storageManager = null!;
    public bool showSplash = true;

    protected override bool PlaysSplash => showSplash;

    protected override void Start()
    {
        _sceneToLoad = _storageManager.CurrentLevel;
        base.Start();
    }
}
