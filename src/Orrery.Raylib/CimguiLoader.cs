using System.Buffers.Binary;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Orrery.Raylib;

/// <summary>
/// Loads ImGui's native library. The Linux build that the package ships asks for two symbols at the C library's
/// version 2.38 (<c>__isoc23_sscanf</c> and <c>fmodf</c>), which older systems (Debian 12 has 2.36) refuse to load,
/// though both have had the same symbols at version 2.2.5 all along. When the plain load fails that way, a copy of
/// the library bound to those older versions is written to a private temporary folder and loaded instead.
/// </summary>
static class CimguiLoader
{
    const string LibraryName = "cimgui";
    const string NewVersion = "GLIBC_2.38";
    const string OldVersion = "GLIBC_2.2.5";
    const string NewSscanf = "__isoc23_sscanf";

    static int installed;

    /// <summary>What happened to the last load that needed the copy, for the log; null when the plain load did.</summary>
    public static string? Note { get; private set; }

    /// <summary>Routes the package's loads of cimgui through <see cref="Resolve"/>; once per process.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        NativeLibrary.SetDllImportResolver(typeof(ImGuiNET.ImGui).Assembly, Resolve);
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != LibraryName) return IntPtr.Zero;
        if (NativeLibrary.TryLoad(name, assembly, searchPath, out var handle)) return handle;
        if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
        var shipped = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libcimgui.so");
        if (!File.Exists(shipped)) return IntPtr.Zero;
        var patched = BindToOlderC(File.ReadAllBytes(shipped));
        if (patched is null)
        {
            Note = "its library could not be bound to this system's C library";
            return IntPtr.Zero;
        }
        // A folder only this user can enter, so nobody else can swap the file before it loads.
        var folder = Directory.CreateTempSubdirectory("terravale-cimgui-");
        var copy = Path.Combine(folder.FullName, "libcimgui.so");
        try
        {
            File.WriteAllBytes(copy, patched);
            if (!NativeLibrary.TryLoad(copy, out handle))
            {
                Note = "the library bound to this system's C library did not load either";
                return IntPtr.Zero;
            }
            Note = "loaded a copy bound to the C library's older symbol versions";
            return handle;
        }
        finally
        {
            // Loaded (or not), the file is no longer needed.
            try { folder.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The library with its references to "GLIBC_2.38" turned into "GLIBC_2.2.5" and <c>__isoc23_sscanf</c> into
    /// <c>sscanf</c> (the same parsing but for binary literals, which ImGui does not read); null when the file is not
    /// a 64-bit little-endian ELF laid out as expected, or has nothing to change.
    /// </summary>
    public static byte[]? BindToOlderC(byte[] elf)
    {
        try
        {
            return Patch(elf);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    static byte[]? Patch(byte[] source)
    {
        var b = (byte[])source.Clone();
        var span = b.AsSpan();
        if (b.Length < 64 || b[0] != 0x7f || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1) return null;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (shentsize < 64) return null;

        (long offset, long size, int link)? dynsym = null, verneed = null;
        var links = new (long offset, long size)[shnum];
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice(checked((int)(shoff + (long)i * shentsize)), 64);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            links[i] = (offset, size);
            if (type == 11) dynsym = (offset, size, link); // SHT_DYNSYM
            else if (type == 0x6ffffffe) verneed = (offset, size, link); // SHT_GNU_verneed
        }
        if (dynsym is not { } syms || verneed is not { } needs || syms.link >= shnum) return null;
        var (strOffset, strSize) = links[syms.link];
        var strings = span.Slice(checked((int)strOffset), checked((int)strSize));

        int oldName = IndexOfString(strings, OldVersion);
        if (oldName < 0) return null;
        uint oldHash = ElfHash(OldVersion);
        bool changed = false;

        // Each library needed, with its list of versions needed from it.
        long at = needs.offset;
        for (int guard = 0; guard < 256; guard++)
        {
            var need = span.Slice(checked((int)at), 16);
            int count = BinaryPrimitives.ReadUInt16LittleEndian(need[2..]);
            uint auxOffset = BinaryPrimitives.ReadUInt32LittleEndian(need[8..]);
            uint next = BinaryPrimitives.ReadUInt32LittleEndian(need[12..]);
            long aux = at + auxOffset;
            for (int k = 0; k < count; k++)
            {
                var entry = span.Slice(checked((int)aux), 16);
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
                if (StringAt(strings, name) == NewVersion)
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(entry, oldHash);
                    BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)oldName);
                    changed = true;
                }
                uint auxNext = BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
                if (auxNext == 0) break;
                aux += auxNext;
            }
            if (next == 0) break;
            at += next;
        }

        // The plain name is the tail of the new one, so the symbol simply points further into the same text.
        for (long s = syms.offset; s + 24 <= syms.offset + syms.size; s += 24)
        {
            var symbol = span.Slice(checked((int)s), 24);
            uint name = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            if (StringAt(strings, name) != NewSscanf) continue;
            BinaryPrimitives.WriteUInt32LittleEndian(symbol, name + (uint)(NewSscanf.Length - "sscanf".Length));
            changed = true;
        }
        return changed ? b : null;
    }

    static string StringAt(ReadOnlySpan<byte> strings, uint offset)
    {
        if (offset >= strings.Length) return "";
        var rest = strings[(int)offset..];
        int end = rest.IndexOf((byte)0);
        return Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
    }

    // The start of a whole string (not the tail of a longer one), or -1.
    static int IndexOfString(ReadOnlySpan<byte> strings, string text)
    {
        var wanted = Encoding.ASCII.GetBytes(text + "\0");
        for (int from = 0; from < strings.Length;)
        {
            int i = strings[from..].IndexOf(wanted);
            if (i < 0) return -1;
            i += from;
            if (i == 0 || strings[i - 1] == 0) return i;
            from = i + 1;
        }
        return -1;
    }

    // The System V ABI's hash of a version name, which the loader compares with the library's.
    static uint ElfHash(string name)
    {
        uint h = 0;
        foreach (char c in name)
        {
            h = (h << 4) + c;
            uint g = h & 0xf0000000;
            if (g != 0) h ^= g >> 24;
            h &= ~g;
        }
        return h;
    }
}
