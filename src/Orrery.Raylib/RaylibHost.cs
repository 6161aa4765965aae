using System.Globalization;
using Orrery.Hosting;
using Orrery.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Orrery.Raylib;

/// <summary>
/// A host with a window: set up, loop (input, update, draw), tear down. F11 toggles full screen,
/// F12 saves a screenshot into the data folder; closing the window quits cleanly.
/// </summary>
public sealed class RaylibHost : GameHost
{
    readonly WindowSettings settings;
    readonly RaylibAudio audio;
    bool windowOpen;

    public RaylibHost(GameHostOptions options, WindowSettings settings) : base(options)
    {
        this.settings = settings;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        InitWindow(settings.Width, settings.Height, settings.Title);
        windowOpen = IsWindowReady();
        if (!windowOpen) throw new InvalidOperationException("The window could not be opened (no display?). Run with --headless instead.");
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(settings.TargetFps);
        Renderer = new RaylibRenderer(this);
        AddSystem(FramePhase.Render, Renderer);
        GetModule<InputModule>().Source = new RaylibInput();
        audio = new RaylibAudio(Log);
        if (audio.Available) GetModule<Orrery.Audio.AudioModule>().Device = audio;
        Renderer.ScreenshotWritten += (path, ok) =>
        {
            if (ok) Log.Info($"Screenshot saved to {path}");
            else Log.Error($"Could not write the screenshot to {path}");
        };
    }

    public RaylibRenderer Renderer { get; }

    /// <summary>Runs frames until the window closes, the game quits or the frame count is reached.</summary>
    public void Run()
    {
        int frames = 0;
        bool focused = true;
        while (!WindowShouldClose() && !Application.QuitRequested)
        {
            if (settings.Frames is int limit && frames >= limit) break;
            bool nowFocused = IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                SetFocus(focused);
            }
            if (IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            if (IsKeyPressed(KeyboardKey.F12))
            {
                var name = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";
                Renderer.RequestScreenshot(Path.Combine(Application.PersistentDataPath, name));
            }
            frames++;
            var render = GetModule<Orrery.Rendering.RenderModule>();
            render.ScreenWidth = GetScreenWidth();
            render.ScreenHeight = GetScreenHeight();
            if (settings.ScreenshotPath is not null && settings.Frames == frames) Renderer.RequestScreenshot(Path.GetFullPath(settings.ScreenshotPath));
            // A stall (a window drag, a breakpoint) must not become one huge step.
            float dt = Math.Min(GetFrameTime(), 0.1f);
            if (frames == 1) dt = 1f / settings.TargetFps;
            Step(dt, GetTime());
        }
        Quit();
    }

    public override void Dispose()
    {
        if (windowOpen)
        {
            Renderer.Dispose();
            audio.Dispose();
            CloseWindow();
            windowOpen = false;
        }
        base.Dispose();
    }
}
