using System.Globalization;
using Orrery.Hosting;
using Orrery.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Orrery.Raylib;

/// <summary>
/// A host with a window: set up, loop (input, update, draw), tear down. The window follows the display
/// module (full screen, smoothed edges when it opens) and F11 toggles full screen through it; F12 saves a
/// screenshot into the data folder; the debug panel (F1) is drawn on top while open; closing the window quits cleanly.
/// </summary>
public sealed class RaylibHost : GameHost
{
    readonly WindowSettings settings;
    readonly RaylibAudio audio;
    readonly DebugPanelWindow debugPanel;
    readonly RaylibInput input;
    int framesRun;
    bool focused = true;
    bool windowOpen;
    bool fullScreenApplied;
    readonly FullScreenSwitch fullScreenSwitch = new(new Window());

    public RaylibHost(GameHostOptions options, WindowSettings settings) : base(CheckDisplay(options))
    {
        this.settings = settings;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(settings.Antialiasing ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        InitWindow(settings.Width, settings.Height, settings.Title);
        windowOpen = IsWindowReady();
        if (!windowOpen) throw new InvalidOperationException("The window could not be opened (no display?). Run with --headless instead.");
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(settings.TargetFps);
        // Shown until the game's first frames are, a few tenths of a second later (the shaders compile, the runtime
        // compiles the drawing, the fonts load), instead of whatever the window would hold.
        BeginDrawing();
        ClearBackground(RaylibRenderer.ToRl(settings.Background));
        EndDrawing();
        Renderer = new RaylibRenderer(this) { Background = settings.Background };
        AddSystem(FramePhase.Render, Renderer);
        input = new RaylibInput();
        GetModule<InputModule>().Source = input;
        debugPanel = new DebugPanelWindow(this, input);
        Renderer.DrawScreenOverlay += debugPanel.Draw;
        var display = GetModule<Orrery.Rendering.DisplayModule>();
        display.Antialiasing = settings.Antialiasing;
        display.WindowAntialiasing = settings.Antialiasing;
        audio = new RaylibAudio(Log);
        if (audio.Available) GetModule<Orrery.Audio.AudioModule>().Device = audio;
        Renderer.ScreenshotWritten += (path, ok) =>
        {
            if (ok) Log.Info($"Screenshot saved to {path}");
            else Log.Error($"Could not write the screenshot to {path}");
            if (settings.ScreenshotPath is not null && path == Path.GetFullPath(settings.ScreenshotPath)) ScreenshotSaved = ok;
        };
    }

    const string NoDisplay = "There is no display to open the window on";
    const string NoDisplayAdvice = "Run with --headless, or under xvfb-run.";

    // The backend crashes instead of failing when it cannot open the display, so open it once first.
    static GameHostOptions CheckDisplay(GameHostOptions options)
    {
        if (!OperatingSystem.IsLinux()) return options;
        // The bundled window library speaks X11 only: a Wayland session without XWayland has no display for it either.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new InvalidOperationException($"{NoDisplay} (DISPLAY is not set). {NoDisplayAdvice}");
        if (XDisplay.CanOpen(display) is string problem)
            throw new InvalidOperationException($"{NoDisplay} ({problem}). {NoDisplayAdvice}");
        return options;
    }

    public RaylibRenderer Renderer { get; }

    /// <summary>Whether the picture asked for with <see cref="WindowSettings.ScreenshotPath"/> was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <summary>Runs frames until the window closes, the game quits or the frame count is reached.</summary>
    public void Run()
    {
        while (!WindowShouldClose() && !Application.QuitRequested)
        {
            if (settings.Frames is int limit && framesRun >= limit) break;
            if (FrameFeed is { HasFrame: false }) break;
            RunFrame();
        }
        Quit();
    }

    /// <summary>One pass of the loop: window events, then a whole frame of the game, drawn.</summary>
    public void RunFrame()
    {
        bool nowFocused = IsWindowFocused();
        // Under a replay the recorded focus is the game's; the window's is only the viewer's.
        if (nowFocused != focused && framesRun > 0 && !Replaying)
        {
            focused = nowFocused;
            SetFocus(focused);
        }
        input.TakePressedKeys();
        var display = GetModule<Orrery.Rendering.DisplayModule>();
        if (input.WasPressed(KeyboardKey.F11)) display.FullScreen = !display.FullScreen;
        // Only on a change of the wish: a window manager that refuses full screen must not be asked every frame.
        if (display.FullScreen != fullScreenApplied)
        {
            fullScreenApplied = display.FullScreen;
            if (fullScreenSwitch.Apply(fullScreenApplied))
                Log.Info(IsWindowFullscreen() ? $"Full screen ({GetScreenWidth()} x {GetScreenHeight()})." : $"Windowed ({GetScreenWidth()} x {GetScreenHeight()}).");
        }
        if (input.WasPressed(KeyboardKey.F12))
        {
            var name = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";
            Renderer.RequestScreenshot(Path.Combine(Application.PersistentDataPath, name));
        }
        framesRun++;
        var render = GetModule<Orrery.Rendering.RenderModule>();
        render.ScreenWidth = GetScreenWidth();
        render.ScreenHeight = GetScreenHeight();
        if (settings.ScreenshotPath is not null && settings.Frames == framesRun) Renderer.RequestScreenshot(Path.GetFullPath(settings.ScreenshotPath));
        // A stall (a window drag, a breakpoint) must not become one huge step.
        float dt = framesRun == 1 ? 1f / Math.Max(settings.TargetFps, 30) : Math.Min(GetFrameTime(), 0.1f);
        if (settings.FixedFrameTime is float fixedDt) dt = fixedDt;
        Step(dt, GetTime());
    }

    sealed class Window : IFullScreenWindow
    {
        public bool IsFullScreen => IsWindowFullscreen();
        public (int Width, int Height) ScreenSize => (GetScreenWidth(), GetScreenHeight());
        public (int Width, int Height) MonitorSize
        {
            get
            {
                int monitor = GetCurrentMonitor();
                return (GetMonitorWidth(monitor), GetMonitorHeight(monitor));
            }
        }
        public void SetSize(int width, int height) => SetWindowSize(width, height);
        public void Toggle() => ToggleFullscreen();
    }

    public override void Dispose()
    {
        if (windowOpen)
        {
            debugPanel.Dispose();
            Renderer.Dispose();
            audio.Dispose();
            CloseWindow();
            windowOpen = false;
        }
        base.Dispose();
    }
}
