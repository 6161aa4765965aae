using System.Runtime.InteropServices;

namespace Orrery.Raylib;

/// <summary>
/// The window depth range that draws map their depth into, and whether the window's depth buffer outlives
/// a swap. The binding has no call for the range, so it goes through the GL function the library has
/// already loaded; where that is missing, <see cref="Available"/> is false and nothing changes.
/// </summary>
static unsafe class DepthRange
{
    static bool resolved;
    static IntPtr slot;
    static delegate* unmanaged[Cdecl]<double, double, void> set;
    static bool? kept;

    /// <summary>Whether the range can be set here; read once a GL context exists.</summary>
    public static bool Available
    {
        get
        {
            Resolve();
            return set != null;
        }
    }

    /// <summary>Draws from here on map their depth into [near, far] (what is queued is drawn first).</summary>
    public static void Set(float near, float far)
    {
        if (!Available) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        set(near, far);
    }

    /// <summary>
    /// GLX leaves a window's depth buffer as it was across a swap; EGL, WGL and the rest may hand back one
    /// whose contents are undefined, so only under a current GLX context may a frame build on the last one's depth.
    /// </summary>
    public static bool KeptAcrossSwaps => kept ??= GlxCurrent();

    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentContext")]
    static extern IntPtr GlXGetCurrentContext();

    static bool GlxCurrent()
    {
        try
        {
            return GlXGetCurrentContext() != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    static void Resolve()
    {
        if (resolved) return;
        if (slot == IntPtr.Zero
            && (!NativeLibrary.TryLoad(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null, out var lib)
                // The loader keeps each GL function in a pointer variable of its own: this is the variable.
                || !NativeLibrary.TryGetExport(lib, "glad_glDepthRange", out slot)))
        {
            resolved = true;
            return;
        }
        // Filled in when the window's GL context is made; until then, asked again next time.
        set = (delegate* unmanaged[Cdecl]<double, double, void>)*(IntPtr*)slot;
        resolved = set != null;
    }
}
