using System.Diagnostics;
using System.Globalization;
using Orrery.Effects;
using Orrery.Hosting;
using Orrery.Raylib;
using Orrery.Rendering;
using Orrery.Scenes;
using Orrery.UI;
using Terravale.Content;

namespace Terravale.Bench;

/// <summary>
/// The render frame runner: opens the window on the showcase scene and times, side by side in one
/// run, the game's whole frame, the game's frame without UI and effects, and a naive raylib loop
/// that draws the same meshes one by one. Needs a display (run it under Xvfb on a server):
/// <c>xvfb-run -s "-screen 0 540x960x24" dotnet run -c Release --project bench/Terravale.Bench -- render</c>
/// </summary>
public static class RenderBenchmarks
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f > 0 ? f : 600;
        // Software GL pays heavily for multisampling, and only the window's own picture has it; off, every run draws the same pixels.
        bool antialiasing = args.Contains("--msaa");
        const int warmup = 120;
        var scenes = new SceneRegistry();
        scenes.Add(ShowcaseScene.Name, ShowcaseScene.Build);
        var options = new GameHostOptions { ApplicationName = "TerravaleBench", DataPath = Path.Combine(Path.GetTempPath(), "terravale-bench"), Scenes = scenes, Seed = 1 };
        RaylibHost host;
        try
        {
            host = new RaylibHost(options, new WindowSettings { TargetFps = 0, FixedFrameTime = 1f / 60f, Antialiasing = antialiasing });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (host)
        {
            host.Scenes.LoadScene(ShowcaseScene.Name);
            for (int i = 0; i < warmup; i++) host.RunFrame();

            var game = Measure("game frame (world, particles, UI, colour grade)", frames, host.RunFrame, () => host.Renderer.DrawCalls);

            var render = host.GetModule<RenderModule>();
            var switched = new List<Orrery.SceneGraph.Behaviour>();
            foreach (var c in host.GetModule<UIModule>().Canvases.ToArray()) switched.Add(c);
            if (render.MainCamera is { } cam)
            {
                foreach (var e in cam.GetComponents<ImageEffect>()) switched.Add(e);
            }
            foreach (var b in switched) b.Enabled = false;
            for (int i = 0; i < 30; i++) host.RunFrame();
            var world = Measure("game frame, world only", frames, host.RunFrame, () => host.Renderer.DrawCalls);

            var camera = render.MainCamera!;
            using var naive = new NaiveMeshLoop(render);
            for (int i = 0; i < 30; i++) naive.DrawFrame(camera);
            var plain = Measure("naive raylib loop, one draw per mesh", frames, () => naive.DrawFrame(camera), () => naive.DrawCalls);

            Console.WriteLine();
            Console.WriteLine($"{frames} frames each at {render.ScreenWidth} x {render.ScreenHeight}, antialiasing {(antialiasing ? "on" : "off")}.");
            Console.WriteLine($"{"run",-44} {"fps",8} {"ms/frame",9} {"draws",6} {"bytes/frame",12}");
            foreach (var r in new[] { game, world, plain })
                Console.WriteLine($"{r.name,-44} {r.fps,8:0.0} {r.ms,9:0.000} {r.draws,6} {r.bytes,12:0.0}");
            Console.WriteLine();
            Console.WriteLine($"Renderers: {render.Renderers.Count}, batched: {host.Renderer.BatchedRenderers}. World-only frame / naive loop: {world.ms / plain.ms:0.00}.");
            host.Quit();
        }
        return 0;
    }

    static (string name, double fps, double ms, int draws, double bytes) Measure(string name, int frames, Action frame, Func<int> draws)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double ms = watch.Elapsed.TotalMilliseconds / frames;
        return (name, 1000.0 / ms, ms, draws(), allocated / (double)frames);
    }
}
