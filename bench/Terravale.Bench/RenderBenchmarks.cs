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
/// run, the game's whole frame, the same with a full-screen effect, the world alone, and a naive
/// raylib loop that draws the same meshes one by one. The runs take turns in short blocks and the
/// medians are reported, so a busy machine slows them all alike. Needs a display:
/// <c>xvfb-run -s "-screen 0 540x960x24" dotnet run -c Release --project bench/Terravale.Bench -- render [frames] [--msaa] [--scene NAME]</c>
/// where NAME is "showcase" (the default), "level1" (the shipped level as the game builds it) or "scaleN"
/// (a planet from the level builder with N trees and rocks, e.g. "scale3000"); "--shot FILE" first writes a
/// picture of the scene as the runs will see it.
/// </summary>
public static class RenderBenchmarks
{
    const int BlockFrames = 60;
    const int SettleFrames = 10;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f > 0 ? f : 600;
        // Software GL pays heavily for multisampling, which only the window's own picture has; off, every run draws the same pixels.
        bool antialiasing = args.Contains("--msaa");
        int sceneAt = Array.IndexOf(args, "--scene");
        string sceneName = sceneAt >= 0 && sceneAt + 1 < args.Length ? args[sceneAt + 1] : RenderScenes.Showcase;
        var scenes = new SceneRegistry();
        var load = RenderScenes.Register(scenes, sceneName);
        if (load is null)
        {
            Console.Error.WriteLine($"--scene {sceneName}: not a scene; use {RenderScenes.Showcase}, {RenderScenes.Level1} or {RenderScenes.ScalePrefix}N.");
            return 1;
        }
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
            host.Scenes.LoadScene(load);
            for (int i = 0; i < 120; i++) host.RunFrame();
            int shotAt = Array.IndexOf(args, "--shot");
            if (shotAt >= 0 && shotAt + 1 < args.Length)
            {
                host.Renderer.RequestScreenshot(args[shotAt + 1]);
                host.RunFrame();
            }
            var render = host.GetModule<RenderModule>();
            var camera = render.MainCamera!;
            var canvases = host.GetModule<UIModule>().Canvases.ToArray();
            var grade = camera.gameObject.AddComponent<BrightnessSaturationContrastEffect>();
            grade.Saturation = 1.15f;
            grade.Enabled = false;
            using var naive = new NaiveMeshLoop(render);

            var runs = new[]
            {
                new Timing("game frame (world, particles, UI)", () => Set(canvases, true, grade, false), host.RunFrame, () => host.Renderer.DrawCalls),
                new Timing("game frame with a colour grade pass", () => Set(canvases, true, grade, true), host.RunFrame, () => host.Renderer.DrawCalls),
                new Timing("game frame, world only", () => Set(canvases, false, grade, false), host.RunFrame, () => host.Renderer.DrawCalls),
                new Timing("naive raylib loop, one draw per mesh", () => { }, () => naive.DrawFrame(camera), () => naive.DrawCalls),
            };
            int blocks = Math.Max(1, frames / BlockFrames);
            for (int b = 0; b < blocks; b++)
            foreach (var run in runs)
            {
                run.Prepare();
                for (int i = 0; i < SettleFrames; i++) run.Frame();
                run.Measure(BlockFrames);
            }

            Console.WriteLine();
            Console.WriteLine($"Scene {sceneName}: {blocks} blocks of {BlockFrames} frames per run, taking turns, at {render.ScreenWidth} x {render.ScreenHeight}, antialiasing {(antialiasing ? "on" : "off")}. Medians:");
            Console.WriteLine($"{"run",-40} {"fps",8} {"ms/frame",9} {"draws",6} {"bytes/frame",12}");
            foreach (var r in runs)
                Console.WriteLine($"{r.Name,-40} {1000.0 / r.MedianMs,8:0.0} {r.MedianMs,9:0.000} {r.Draws(),6} {r.BytesPerFrame,12:0.0}");
            Console.WriteLine();
            Console.WriteLine($"Renderers: {render.Renderers.Count}, batched: {host.Renderer.BatchedRenderers}. Game frame / naive loop: {runs[0].MedianMs / runs[3].MedianMs:0.00}; world only / naive loop: {runs[2].MedianMs / runs[3].MedianMs:0.00}.");
            host.Quit();
        }
        return 0;
    }

    static void Set(Canvas[] canvases, bool ui, ImageEffect effect, bool effectOn)
    {
        foreach (var c in canvases) c.Enabled = ui;
        effect.Enabled = effectOn;
    }

    sealed class Timing(string name, Action prepare, Action frame, Func<int> draws)
    {
        readonly List<double> blockMs = new();
        long bytes;
        long measured;

        public string Name => name;
        public Action Prepare => prepare;
        public Action Frame => frame;
        public Func<int> Draws => draws;

        public void Measure(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) frame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            measured += frames;
            blockMs.Add(ms / frames);
        }

        public double MedianMs
        {
            get
            {
                var sorted = blockMs.OrderBy(x => x).ToArray();
                return sorted[sorted.Length / 2];
            }
        }

        public double BytesPerFrame => measured == 0 ? 0 : bytes / (double)measured;
    }
}
