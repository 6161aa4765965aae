namespace Orrery.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Terravale";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Smooth edges (four samples a pixel).</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>
    /// What the window shows where nothing is drawn, from the moment it opens: the first frames take a while (the
    /// runtime compiles the drawing as it goes), and a window that opens in the colour of what comes first does not flash.
    /// </summary>
    public Orrery.Rendering.Color Background { get; init; } = DefaultBackground;

    internal static readonly Orrery.Rendering.Color DefaultBackground = Orrery.Rendering.Color.FromHex("#141824");

    /// <summary>0 runs as fast as the machine can (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Steps every frame by this many seconds instead of the measured time (benchmarks).</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Write the last frame's picture here (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }
}
