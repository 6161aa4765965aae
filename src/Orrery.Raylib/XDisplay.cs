using System.Runtime.InteropServices;

namespace Orrery.Raylib;

/// <summary>Asks the X server whether a display can be opened, the way the window library will.</summary>
static class XDisplay
{
    /// <summary>Null when <paramref name="name"/> opens; otherwise why not.</summary>
    public static string? CanOpen(string name)
    {
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return $"DISPLAY {name} cannot be opened";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library libX11.so.6 is not installed";
        }
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
