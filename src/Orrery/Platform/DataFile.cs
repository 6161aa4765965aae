using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Orrery.Platform;

/// <summary>
/// Reads, and rewrites in place, data files only when they are plain files. A FIFO in place of a save would block the read until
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
        if (kind == FileKind.Missing && !IsLink(path))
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

    /// <summary>
    /// Rewrites the plain file at <paramref name="path"/> in place, with no temporary file and no rename: far cheaper
    /// for a small file, but a crash mid-write can leave it torn, so only for a file whose loss is harmless. False,
    /// with nothing written, when no plain file of its own stands there (nothing, a link, a folder, a FIFO) or it
    /// may not be opened for writing: replace the path instead.
    /// </summary>
    public static bool TryOverwrite(string path, ReadOnlySpan<byte> contents)
    {
        // Writing through a link would change the file it points at; opening a FIFO would block.
        if (KindOf(path) != FileKind.Regular || IsLink(path)) return false;
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is FileNotFoundException or UnauthorizedAccessException)
        {
            return false;
        }
        using (handle)
        {
            RandomAccess.Write(handle, contents, 0);
            // A shorter text leaves the end of the longer one behind until it is cut off.
            if (RandomAccess.GetLength(handle) > contents.Length) RandomAccess.SetLength(handle, contents.Length);
        }
        return true;
    }

    /// <summary>Whether something, a link to nothing included, occupies <paramref name="path"/>.</summary>
    public static bool Occupied(string path) => KindOf(path) != FileKind.Missing || IsLink(path);

    /// <summary>Whether <paramref name="path"/> is a symbolic link, to something or to nothing.</summary>
    internal static bool IsLink(string path)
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
