namespace Orrery.Platform;

/// <summary>What stands at a path in the data folder.</summary>
public enum FileKind
{
    Missing,
    /// <summary>A plain file, the only kind the game reads or replaces as data.</summary>
    Regular,
    Folder,
    /// <summary>A FIFO, a device or a socket: opening one can block for ever or never end.</summary>
    Other,
}
