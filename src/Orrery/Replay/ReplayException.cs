namespace Orrery.Replay;

/// <summary>A replay file that cannot be played: not a replay, another version, or cut short before its first frame.</summary>
public sealed class ReplayException(string message) : Exception(message);
