namespace Orrery.Signals;

/// <summary>What firing a declared signal does when nobody is subscribed to it.</summary>
public enum MissingSubscriberHandling
{
    /// <summary>Drops it with a warning in the log: the default, since a lost game-wide signal is usually a mistake.</summary>
    Warn,
    /// <summary>Drops it silently: for signals that may well have no receiver.</summary>
    Ignore,
    /// <summary>Throws.</summary>
    Throw,
}
