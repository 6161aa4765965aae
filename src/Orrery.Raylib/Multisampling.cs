using System.Runtime.InteropServices;

namespace Orrery.Raylib;

/// <summary>
/// Switches the window's multisampled rasterisation off and on between draws. Off, a triangle covers a
/// pixel's samples all or none, from its centre, and its shader still runs once a pixel; the depth test
/// stays per sample, so what is drawn behind an antialiased edge keeps that edge. The binding has no call
/// for it, so it goes through the GL function the library has already loaded; where the library does not
/// export that, both calls do nothing and everything is drawn multisampled.
/// </summary>
static unsafe class Multisampling
{
    const uint GlMultisample = 0x809D;

    static bool resolved;
    static IntPtr enableSlot, disableSlot;
    static delegate* unmanaged[Cdecl]<uint, void> enable;
    static delegate* unmanaged[Cdecl]<uint, void> disable;

    /// <summary>Whether the switch works here; read once a GL context exists.</summary>
    public static bool Available
    {
        get
        {
            Resolve();
            return enable != null && disable != null;
        }
    }

    /// <summary>Draws from here on cover a pixel's samples all or none (what is queued is drawn first).</summary>
    public static void Off()
    {
        if (!Available) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        disable(GlMultisample);
    }

    /// <summary>Draws from here on are antialiased again (what is queued is drawn first).</summary>
    public static void On()
    {
        if (!Available) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        enable(GlMultisample);
    }

    static void Resolve()
    {
        if (resolved) return;
        if (enableSlot == IntPtr.Zero)
        {
            if (!NativeLibrary.TryLoad(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null, out var lib)
                // The loader keeps each GL function in a pointer variable of its own: these are the variables.
                || !NativeLibrary.TryGetExport(lib, "glad_glEnable", out enableSlot) || !NativeLibrary.TryGetExport(lib, "glad_glDisable", out disableSlot))
            {
                resolved = true;
                return;
            }
        }
        // Filled in when the window's GL context is made; until then, asked again next time.
        enable = (delegate* unmanaged[Cdecl]<uint, void>)*(IntPtr*)enableSlot;
        disable = (delegate* unmanaged[Cdecl]<uint, void>)*(IntPtr*)disableSlot;
        resolved = enable != null && disable != null;
    }
}
