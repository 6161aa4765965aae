using Orrery.Platform;

namespace Orrery.Replay;

/// <summary>What a replay starts from: who recorded it, the seed, the clock, the start options and the data folder's files.</summary>
public sealed record ReplayHeader
{
    public required string ApplicationName { get; init; }
    public required string ApplicationVersion { get; init; }
    public required int Seed { get; init; }
    public required string DeviceId { get; init; }
    public required DateTime StartUtc { get; init; }
    public required TimeSpan UtcOffset { get; init; }
    public IReadOnlyList<string> StartOptions { get; init; } = [];
    public int ViewWidth { get; init; }
    public int ViewHeight { get; init; }
    public IReadOnlyList<ReplayFileEntry> Files { get; init; } = [];

    /// <summary>
    /// The files directly in <paramref name="folder"/>, by name, but for those <paramref name="leaveOut"/> names
    /// (the log, the recording itself); a file that cannot be read is left out with the reason in <paramref name="skipped"/>.
    /// </summary>
    public static List<ReplayFileEntry> ReadFiles(string folder, IReadOnlyCollection<string> leaveOut, List<string> skipped)
    {
        var files = new List<ReplayFileEntry>();
        if (!Directory.Exists(folder)) return files;
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(path);
            if (!ReplayFormat.IsPlainFileName(name) || leaveOut.Contains(name)) continue;
            // A FIFO or a device would block or never end; a link may lead out of the folder.
            if (DataFile.KindOf(path) != FileKind.Regular || new FileInfo(path).LinkTarget is not null) continue;
            try
            {
                files.Add(new ReplayFileEntry(name, File.ReadAllBytes(path)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                skipped.Add($"{name} ({e.Message})");
            }
        }
        files.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return files;
    }
}

/// <summary>One file of the data folder as it was when the recording began.</summary>
public sealed record ReplayFileEntry(string Name, byte[] Bytes);
