using System.Diagnostics;
using System.Runtime.InteropServices;
using Orrery.Raylib;

namespace Terravale.Bench;

/// <summary>
/// Where a drawn frame goes: the renderer calls back after each stage, and this waits there until the
/// GPU (Mesa's software renderer under Xvfb) has finished it, so each stage's time is its own. The
/// waits take away the overlap of drawing with the next stage's work, so the sum is more than a frame.
/// </summary>
sealed class StageProfile
{
    static readonly int Count = Enum.GetValues<RenderStage>().Length;
    readonly double[] ms = new double[Count];
    readonly long[] triangles = new long[Count];
    readonly RaylibRenderer renderer;
    readonly Action<RenderStage> drawn;
    long last;
    int lastTriangles;
    int frames;

    [DllImport("libGL.so.1")]
    static extern void glFinish();

    public StageProfile(RaylibRenderer renderer)
    {
        this.renderer = renderer;
        drawn = Drawn;
    }

    /// <summary>Runs <paramref name="frames"/> frames with the renderer waiting after each stage.</summary>
    public void Measure(Action frame, int frames)
    {
        renderer.StageDrawn = drawn;
        try
        {
            for (int i = 0; i < frames; i++)
            {
                glFinish();
                last = Stopwatch.GetTimestamp();
                lastTriangles = 0;
                frame();
                this.frames++;
            }
        }
        finally
        {
            renderer.StageDrawn = null;
        }
    }

    void Drawn(RenderStage stage)
    {
        glFinish();
        long now = Stopwatch.GetTimestamp();
        ms[(int)stage] += Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        triangles[(int)stage] += renderer.Triangles - lastTriangles;
        lastTriangles = renderer.Triangles;
        last = now;
    }

    public void Print(string title)
    {
        Console.WriteLine($"{title}, {frames} frames, the GPU waited for after each stage:");
        Console.WriteLine($"{"stage",-14} {"ms/frame",9} {"triangles",10}");
        double total = 0;
        for (int i = 0; i < Count; i++)
        {
            if (ms[i] == 0) continue;
            total += ms[i];
            Console.WriteLine($"{(RenderStage)i,-14} {ms[i] / frames,9:0.000} {triangles[i] / frames,10}");
        }
        Console.WriteLine($"{"all",-14} {total / frames,9:0.000}");
    }
}
