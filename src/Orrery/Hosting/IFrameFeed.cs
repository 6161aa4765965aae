namespace Orrery.Hosting;

/// <summary>Called at the start of every frame, before the clock moves: it may watch the frame's times (a recorder) or replace them (a replay).</summary>
public interface IFrameFeed
{
    /// <summary>True when the feed replaces the frame's times, the focus and the input instead of watching them.</summary>
    bool Replaces { get; }

    /// <summary>False once a replay has no frame left to feed; a recorder always has one.</summary>
    bool HasFrame { get; }

    void BeginFrame(GameHost host, ref float unscaledDeltaTime, ref double realtimeSinceStartup);
}
