/*
 * Checks that NativeErrorOutput.Capture returns what native code writes to the error stream and
 * then puts the stream back. Say writes through libc straight to file descriptor 2, beneath .NET's
 * Console, as a native library would. The tests compare where /proc/self/fd/2 points before and
 * after, once for calls that return and once for a call that throws.
 */
using System.Runtime.InteropServices;
using System.Text;
using Orrery.Raylib;

namespace Terravale.Tests.Desktop;

/// <summary>What native code prints on the error stream while the sound device is looked for.</summary>
public class NativeErrorOutputTests
{
    [DllImport("libc", EntryPoint = "write")]
    static extern nint NativeWrite(int fd, byte[] bytes, nint count);

    static void Say(string text)
    {
        // The count passed to write is in bytes, which for non-ASCII text exceeds the number of
        // characters.
        var bytes = Encoding.UTF8.GetBytes(text);
        NativeWrite(2, bytes, bytes.Length);
    }

    [Fact]
    public void Native_lines_are_held_back_and_the_stream_comes_back_as_it_was()
    {
        // The check needs /proc, so on other systems the test passes without testing anything.
        if (!OperatingSystem.IsLinux()) return;
        string before = File.ResolveLinkTarget("/proc/self/fd/2", false)?.FullName ?? "";

        string first = NativeErrorOutput.Capture(() => Say("ALSA lib pcm.c:2666: Unknown PCM default\nsecond line\n"));
        // A second capture must hold its own text alone, with nothing left from the first.
        string second = NativeErrorOutput.Capture(() => Say("another\n"));
        string quiet = NativeErrorOutput.Capture(() => { });

        Assert.Equal("ALSA lib pcm.c:2666: Unknown PCM default\nsecond line\n", first);
        Assert.Equal("another\n", second);
        Assert.Equal("", quiet);
        Assert.Equal(before, File.ResolveLinkTarget("/proc/self/fd/2", false)?.FullName ?? "");
    }

    [Fact]
    public void The_stream_comes_back_when_the_call_throws()
    {
        if (!OperatingSystem.IsLinux()) return;
        string before = File.ResolveLinkTarget("/proc/self/fd/2", false)?.FullName ?? "";
        // The exception has to reach the caller as well; Capture may not swallow it.
        Assert.Throws<InvalidOperationException>(() => NativeErrorOutput.Capture(() => throw new InvalidOperationException("no device")));
        Assert.Equal(before, File.ResolveLinkTarget("/proc/self/fd/2", false)?.FullName ?? "");
    }
}
