namespace Orrery.Raylib;

/// <summary>The window calls that going in and out of full screen needs; the window library in the game, a fake in tests.</summary>
interface IFullScreenWindow
{
    bool IsFullScreen { get; }

    /// <summary>The size the window library lays out and reads the pointer in.</summary>
    (int Width, int Height) ScreenSize { get; }

    /// <summary>The size of the monitor the window is on, in its current mode.</summary>
    (int Width, int Height) MonitorSize { get; }

    void SetSize(int width, int height);

    void Toggle();
}

/// <summary>
/// Puts the window in full screen at the monitor's own size, and back at the size it had before. The window
/// library keeps its screen size across the toggle while the picture takes the monitor's, so the size is set
/// to the monitor's first: the picture, the UI and the pointer then all see one size.
/// </summary>
sealed class FullScreenSwitch(IFullScreenWindow window)
{
    (int Width, int Height) windowed;

    /// <summary>Goes in or out of full screen when the window is not already there; false when it was.</summary>
    public bool Apply(bool fullScreen)
    {
        if (window.IsFullScreen == fullScreen) return false;
        if (fullScreen)
        {
            windowed = window.ScreenSize;
            var (w, h) = window.MonitorSize;
            // A monitor the library cannot name reports 0: full screen at the window's size is all that is left.
            if (w > 0 && h > 0) window.SetSize(w, h);
            window.Toggle();
            // Refused (no monitor to fill): the window stays as it was.
            if (!window.IsFullScreen) window.SetSize(windowed.Width, windowed.Height);
        }
        else
        {
            window.Toggle();
            if (windowed.Width > 0 && windowed.Height > 0) window.SetSize(windowed.Width, windowed.Height);
        }
        return true;
    }
}
