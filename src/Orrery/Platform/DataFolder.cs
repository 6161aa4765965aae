using System.Globalization;

namespace Orrery.Platform;

/// <summary>Makes sure the data folder is a folder the game can keep its files in, before anything opens one.</summary>
public static class DataFolder
{
    /// <summary>
    /// Creates <paramref name="path"/> if needed and checks that a file can be made in it; throws a
    /// <see cref="DataFolderException"/> that says why not.
    /// </summary>
    public static void Prepare(string path)
    {
        switch (DataFile.KindOf(path))
        {
            case FileKind.Regular:
                throw new DataFolderException(path, "it is a file, not a folder");
            case FileKind.Other:
                throw new DataFolderException(path, "it is a device, FIFO or socket, not a folder");
        }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (PathTooLongException e)
        {
            throw new DataFolderException(path, "the path is too long for this system", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new DataFolderException(path, "it cannot be created here (permission denied)", e);
        }
        catch (IOException e)
        {
            throw new DataFolderException(path, BlockedBy(path) is string file ? file + " is not a folder" : "it cannot be created (" + e.Message.TrimEnd('.') + ")", e);
        }
        catch (ArgumentException e)
        {
            throw new DataFolderException(path, "it is not a valid path", e);
        }
        Probe(path);
    }

    // The nearest part of the path that exists, when it is something other than a folder.
    static string? BlockedBy(string path)
    {
        for (var part = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(part); part = Path.GetDirectoryName(part))
        {
            var kind = DataFile.KindOf(part);
            if (kind == FileKind.Folder) return null;
            if (kind != FileKind.Missing) return part;
        }
        return null;
    }

    static void Probe(string path)
    {
        // A folder can exist and still refuse new files: read-only, someone else's, or /proc. The probe's name is
        // longer than the temporary names the atomic writes use, so a path just short enough for the folder fails here too.
        var probe = Path.Combine(path, ".write-check." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N") + "-probe.tmp");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (PathTooLongException e)
        {
            throw new DataFolderException(path, "the path is too long for this system", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new DataFolderException(path, "files cannot be written in it (permission denied)", e);
        }
        catch (IOException e)
        {
            throw new DataFolderException(path, "files cannot be written in it", e);
        }
    }
}
