namespace Orrery.Platform;

/// <summary>
/// Keeps a second copy of the game off a data folder while one runs: two games on one folder write over each
/// other's saves, and a second one started with a reset would remove the first one's progress under it. The lock
/// is an exclusive hold on a file in the folder, which the system lets go of when the process ends, however it
/// ends, so a crash or a kill never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    FileStream? stream;

    DataFolderLock(FileStream? stream, string? problem)
    {
        this.stream = stream;
        Problem = problem;
    }

    /// <summary>
    /// Why the folder could not be locked although no other game holds it (something else stands where the lock
    /// file goes, or it cannot be opened), in words for a log line; null when it is locked.
    /// </summary>
    public string? Problem { get; }

    public bool Held => stream is not null;

    /// <summary>
    /// Locks the data folder at <paramref name="folder"/>, which must exist. Throws a <see cref="DataFolderException"/>
    /// when another process holds it; any other trouble leaves the folder unlocked with <see cref="Problem"/> saying why,
    /// since the game can still run without the lock.
    /// </summary>
    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        // A link could lead the new file out of the folder, a FIFO would block the open, a folder cannot be held.
        if (DataFile.IsLink(path)) return new(null, "it is a link, not a file");
        var kind = DataFile.KindOf(path);
        if (kind is FileKind.Folder or FileKind.Other) return new(null, DataFile.Describe(path, kind));
        try
        {
            // Removed as it is let go (on Windows even when the process is killed), before the hold ends, so no
            // other game can take a hold on a file about to vanish.
            return new(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose), null);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw new DataFolderException(folder, "another copy of the game is running on it (close that one first)", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, e.Message.TrimEnd('.'));
        }
    }

    // Windows refuses the open as a sharing violation; elsewhere the runtime's exclusive open takes an advisory lock
    // (flock), and a lock held elsewhere comes back as the system's "would block" error number.
    static bool HeldElsewhere(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        int wouldBlock = OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsFreeBSD() ? 35 : 11;
        return e.HResult == wouldBlock;
    }

    /// <summary>Lets go of the folder and removes the lock file.</summary>
    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
