using Orrery.Raylib;

namespace Terravale.Tests.Desktop;

/// <summary>Full screen on and off against a window that keeps its screen size across the toggle, as the window library does.</summary>
public sealed class FullScreenSwitchTests
{
    /// <summary>The library's habits: in full screen the picture takes the monitor's size and the screen size stays what it was set to.</summary>
    sealed class LibraryWindow((int, int) monitor, bool hasMonitor = true) : IFullScreenWindow
    {
        (int, int) beforeToggle;

        public bool IsFullScreen { get; private set; }
        public (int Width, int Height) ScreenSize { get; private set; } = (540, 960);
        public (int Width, int Height) MonitorSize => hasMonitor ? monitor : (0, 0);
        public (int, int) PictureSize => IsFullScreen ? monitor : ScreenSize;

        public void SetSize(int width, int height) => ScreenSize = (width, height);

        public void Toggle()
        {
            if (IsFullScreen)
            {
                IsFullScreen = false;
                ScreenSize = beforeToggle;
            }
            else if (hasMonitor)
            {
                beforeToggle = ScreenSize;
                IsFullScreen = true;
            }
        }
    }

    [Theory]
    [InlineData(540, 960, 1280, 1024)]
    [InlineData(700, 500, 1920, 1080)]
    public void Full_screen_lays_out_at_the_pictures_size_and_leaving_it_gives_the_window_its_size_back(int w, int h, int monitorW, int monitorH)
    {
        var window = new LibraryWindow((monitorW, monitorH));
        // A window resized by hand before going full screen.
        window.SetSize(w, h);
        var fullScreen = new FullScreenSwitch(window);

        Assert.True(fullScreen.Apply(true));
        Assert.True(window.IsFullScreen);
        Assert.Equal((monitorW, monitorH), window.ScreenSize);
        Assert.Equal(window.PictureSize, window.ScreenSize);
        Assert.False(fullScreen.Apply(true));

        Assert.True(fullScreen.Apply(false));
        Assert.False(window.IsFullScreen);
        Assert.Equal((w, h), window.ScreenSize);
        Assert.False(fullScreen.Apply(false));
    }

    [Fact]
    public void A_window_with_no_monitor_to_fill_stays_at_its_size()
    {
        var window = new LibraryWindow((1280, 1024), hasMonitor: false);
        new FullScreenSwitch(window).Apply(true);
        Assert.False(window.IsFullScreen);
        Assert.Equal((540, 960), window.ScreenSize);
    }
}
