/*
 * Passes library images to CimguiLoader.BindToOlderC, which returns changed bytes of the same
 * length, or null for input it leaves alone, and checks that the result loads as a native library.
 * The changed copy is written to a temporary folder that lives as long as one test.
 */
using System.Runtime.InteropServices;
using Orrery.Raylib;

namespace Terravale.Tests.Desktop;

public sealed class CimguiLoaderTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("terravale-cimgui-test-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Returns the raw pointer, because marshalling the result as a string would make the runtime
    /// free memory that belongs to the library.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GetVersion();

    static string Shipped => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libcimgui.so");

    [Fact]
    public void The_shipped_library_bound_to_the_older_c_library_loads_here_and_answers()
    {
        // The library is a linux-x64 build, so on any other system the test ends here and passes.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        var shipped = File.ReadAllBytes(Shipped);

        var bound = CimguiLoader.BindToOlderC(shipped);

        Assert.NotNull(bound);
        Assert.Equal(shipped.Length, bound.Length);
        // Nothing is left asking for the newer versions.
        Assert.Null(CimguiLoader.BindToOlderC(bound));
        var copy = Path.Combine(folder, "libcimgui.so");
        File.WriteAllBytes(copy, bound);
        Assert.True(NativeLibrary.TryLoad(copy, out var handle));
        var version = Marshal.GetDelegateForFunctionPointer<GetVersion>(NativeLibrary.GetExport(handle, "igGetVersion"))();
        Assert.Equal("1.91.6", Marshal.PtrToStringUTF8(version));
    }

    [Fact]
    public void What_is_not_such_a_library_is_left_alone_without_an_exception()
    {
        Assert.Null(CimguiLoader.BindToOlderC("not a library"u8.ToArray()));
        if (!File.Exists(Shipped)) return;
        // Cut short after the header: the section table points past the end.
        Assert.Null(CimguiLoader.BindToOlderC(File.ReadAllBytes(Shipped)[..4096]));
    }
}
