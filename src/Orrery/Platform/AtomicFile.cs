using System.Diagnostics;
using System.Globalization;

namespace Orrery.Platform;

/// <summary>Writes a file so that readers only ever see the previous or the new content, never half of one.</summary>
public static class AtomicFile
{
    const string TemporarySuffix = ".tmp";

    public static void WriteAllText(string path, string contents) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(contents));

    /// <param name="durable">
    /// Forces the bytes to the disk before the rename, so a power cut leaves the old or the new content. Without
    /// it the rename is still atomic for every reader, but a power cut soon after may lose the new content.
    /// </param>
    public static void WriteAllBytes(string path, byte[] contents, bool durable = true) =>
        WriteAllBytes(path, contents.AsSpan(), durable);

    /// <inheritdoc cref="WriteAllBytes(string, byte[], bool)"/>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents, bool durable = true)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.{Guid.NewGuid():N}{TemporarySuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: durable);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Removes the temporary files that writes of <paramref name="path"/> left behind when their process was
    /// killed mid-write; those of a process still running are its writes in flight and stay. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaries(string path)
    {
        int removed = 0;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(dir)) return 0;
            var prefix = "." + Path.GetFileName(full) + ".";
            foreach (var temp in Directory.EnumerateFiles(dir, prefix + "*" + TemporarySuffix))
            {
                if (WriterOf(Path.GetFileName(temp), prefix) is not int pid) continue;
                if (pid == Environment.ProcessId || IsRunning(pid)) continue;
                File.Delete(temp);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Leftovers are harmless; never fail an opening over them.
        }
        return removed;
    }

    // ".{name}.{pid}.{hex id}.tmp": the process id of the writer, or null for a name this class did not make.
    static int? WriterOf(string name, string prefix)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(TemporarySuffix, StringComparison.Ordinal)) return null;
        var middle = name.AsSpan(prefix.Length, name.Length - prefix.Length - TemporarySuffix.Length);
        int dot = middle.IndexOf('.');
        if (dot <= 0 || dot == middle.Length - 1) return null;
        foreach (var c in middle[(dot + 1)..])
            if (!char.IsAsciiHexDigit(c)) return null;
        return int.TryParse(middle[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
