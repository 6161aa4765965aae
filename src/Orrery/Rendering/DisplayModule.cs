using Orrery.Hosting;

namespace Orrery.Rendering;

/// <summary>
/// How the game wants its window: full screen or not, smoothed edges or not. A window backend applies it and
/// reports what the open window really has; a headless host only keeps it.
/// </summary>
public sealed class DisplayModule : IHostModule
{
    /// <summary>The window fills the screen. A backend follows changes at the next frame, and writes back a toggle of its own (a key).</summary>
    public bool FullScreen { get; set; }

    /// <summary>Smoothed edges, wanted. A backend that can only choose when the window opens applies it at the next start.</summary>
    public bool Antialiasing { get; set; } = true;

    /// <summary>Whether the open window has smoothed edges; null on a host without a window.</summary>
    public bool? WindowAntialiasing { get; set; }

    /// <summary>The window's smoothing differs from the one wanted until the game starts again.</summary>
    public bool AntialiasingWaitsForRestart => WindowAntialiasing is bool now && now != Antialiasing;

    public void Attach(GameHost host) { }
}
