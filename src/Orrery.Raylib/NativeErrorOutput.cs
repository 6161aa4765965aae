using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Orrery.Raylib;

/// <summary>
/// Holds back what native libraries print on the process's error stream while a call runs. The sound
/// libraries below the backend write their complaints there themselves, past any log level we can set.
/// </summary>
public static class NativeErrorOutput
{
    const int ErrorStream = 2;

    /// <summary>
    /// Runs <paramref name="action"/> with the error stream going to a scratch file and returns what was written
    /// to it meanwhile. Where the stream cannot be turned aside (not a Unix, no scratch file), the action runs as
    /// it is and nothing is held back.
    /// </summary>
    public static string Capture(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            action();
            return "";
        }
        SafeFileHandle? scratch = null;
        int saved = -1;
        try
        {
            scratch = File.OpenHandle(Path.Combine(Path.GetTempPath(), $"orrery-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}"),
                FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, FileOptions.DeleteOnClose);
            Console.Error.Flush();
            saved = dup(ErrorStream);
            if (saved < 0 || dup2((int)scratch.DangerousGetHandle(), ErrorStream) < 0)
            {
                if (saved >= 0) close(saved);
                saved = -1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
        if (saved < 0)
        {
            scratch?.Dispose();
            action();
            return "";
        }

        using var file = scratch!;
        try
        {
            action();
        }
        finally
        {
            Console.Error.Flush();
            dup2(saved, ErrorStream);
            close(saved);
        }
        long length = RandomAccess.GetLength(file);
        if (length <= 0) return "";
        var bytes = new byte[Math.Min(length, 1 << 20)];
        int read = RandomAccess.Read(file, bytes, 0);
        return Encoding.UTF8.GetString(bytes, 0, read);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int dup2(int fd, int target);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}
