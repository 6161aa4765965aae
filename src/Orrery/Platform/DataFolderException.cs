namespace Orrery.Platform;

/// <summary>The data folder cannot be made or written in; the message names the folder and says why.</summary>
public sealed class DataFolderException(string path, string reason, Exception? inner = null)
    : IOException($"The data folder {path} cannot be used: {reason}.", inner)
{
    public string Path { get; } = path;

    public string Reason { get; } = reason;
}
