using Orrery.Platform;
using Terravale.SaveSystem;

namespace Morvek;

/// <summary>The files in which the game keeps a player's progress, and their removal for a fresh start.</summary>
public static class SavedProgress
{
    /// <summary>
    /// The level preferences, the main save store with its digest, and the scene saves. The analytics user id
    /// and the device id are not progress and stay.
    /// </summary>
    public static readonly string[] FileNames =
    [
        Preferences.FileName,
        SaveStoreFileName,
        SaveStoreFileName + "_hash",
        TypedSaveFile.DefaultFileName,
    ];

    /// <summary>The main save store's file name, as its installer opens it.</summary>
    public const string SaveStoreFileName = "SaveData";

    /// <summary>
    /// Removes those files from <paramref name="dataPath"/> and returns the ones removed. Only entries directly
    /// in the folder are touched; a link is removed as a link, never followed, and a folder of the same name is left alone.
    /// </summary>
    public static List<string> Remove(string dataPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataPath);
        var root = Path.GetFullPath(dataPath);
        var removed = new List<string>();
        if (!Directory.Exists(root)) return removed;
        foreach (var name in FileNames)
        {
            var path = Path.Combine(root, name);
            if (!string.Equals(Path.GetDirectoryName(path), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)) continue;
            var entry = new FileInfo(path);
            // A directory under a file's name is not something the game wrote.
            if (!entry.Exists && entry.LinkTarget is null) continue;
            if (Directory.Exists(path) && entry.LinkTarget is null) continue;
            try
            {
                entry.Delete();
                removed.Add(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"Could not remove {path}: {e.Message}", e);
            }
        }
        return removed;
    }
}
