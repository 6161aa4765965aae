using System.Runtime.InteropServices;

namespace Orrery.Platform;

/// <summary>
/// Reads data files only when they are plain files. A FIFO in place of a save would block the read until
/// something writes to it, and a device would never end, so anything else counts as unreadable.
/// </summary>
public static class DataFile
{
    const int TypeMask = 0xF000;
    const int FifoType = 0x1000;
    const int FolderType = 0x4000;
    const int RegularType = 0x8000;

    /// <summary>What is at <paramref name="path"/>, following links.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path)) return FileKind.Folder;
            return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }
        if (Mode(path) is not int mode) return FileKind.Missing;
        return (mode & TypeMask) switch
        {
            RegularType => FileKind.Regular,
            FolderType => FileKind.Folder,
            _ => FileKind.Other,
        };
    }

    /// <summary>Words for a path that is there but is not a plain file, for a log line.</summary>
    public static string Describe(string path, FileKind kind) => kind switch
    {
        FileKind.Folder => "it is a folder, not a file",
        FileKind.Missing => "it is not there",
        FileKind.Regular => "it is a file",
        _ => IsFifo(path) ? "it is a FIFO, not a file" : "it is a device or socket, not a file",
    };

    /// <summary>
    /// The bytes of the plain file at <paramref name="path"/>. False when there is none; <paramref name="problem"/>
    /// says why when something else stands there or it could not be read, and is null when it is simply missing.
    /// </summary>
    public static bool TryReadAllBytes(string path, out byte[] bytes, out string? problem)
    {
        bytes = [];
        var kind = KindOf(path);
        if (kind == FileKind.Missing && !IsDanglingLink(path))
        {
            problem = null;
            return false;
        }
        if (kind != FileKind.Regular)
        {
            problem = kind == FileKind.Missing ? "it is a link to nothing" : Describe(path, kind);
            return false;
        }
        try
        {
            bytes = File.ReadAllBytes(path);
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Whether something, a link to nothing included, occupies <paramref name="path"/>.</summary>
    public static bool Occupied(string path) => KindOf(path) != FileKind.Missing || IsDanglingLink(path);

    static bool IsDanglingLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static bool IsFifo(string path) => Mode(path) is int mode && (mode & TypeMask) == FifoType;

    // The managed file API calls everything that is not a folder a plain file, so ask the system. The runtime's
    // own stat shim has one layout on every Unix and processor: a flags word, then the mode.
    static int? Mode(string path)
    {
        var status = new byte[256];
        try
        {
            return Stat(path, status) == 0 ? BitConverter.ToInt32(status, 4) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the shim, fall back to what the managed API can tell.
            if (Directory.Exists(path)) return FolderType;
            return File.Exists(path) ? RegularType : null;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
