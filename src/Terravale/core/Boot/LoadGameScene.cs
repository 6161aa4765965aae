namespace Kestrova.Lite.Bootstrap;

/// <summary>The framework's plain boot component: always plays the splash and loads its own build index.</summary>
public class LoadGameScene : SplashBoot
{
    /// <summary>The loader's configuration asset; kept for the scenes that reference it, read by nothing.</summary>
    public object? _loaderConfigContainer;
}
