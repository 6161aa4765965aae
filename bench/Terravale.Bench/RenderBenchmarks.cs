using System.Diagnostics;
using System.Globalization;
using Morvek;
using Orrery.Effects;
using Orrery.Hosting;
using Orrery.Raylib;
using Orrery.Rendering;
using Orrery.Scenes;
using Orrery.UI;
using Terravale.Content;
using Terravale.Content.Levels;

namespace Terravale.Bench;

/// <summary>
/// The render frame runner: opens the window the way players get it (four samples a pixel) on a scene
/// (by default level 1, booted the game's way through the boot scene), and times, side by side in one
/// run, the game's whole frame, the world without the UI, the frame without the toon outlines, and a naive
/// raylib loop that draws the same renderers one by one with their own shader inputs and outlines (and
/// once more without outlines). The runs take turns in short blocks, so a busy machine slows them all
/// alike; each round of blocks is one pair of game and naive frames, and the ratio is reported over the
/// pairs. One more run puts a full-screen pass behind the world (a grey-scale of nothing), which is what
/// the colour grade used to cost: the pass, and the world drawn into a picture without multisampling.
/// Then a few frames are timed stage by stage, the GPU waited for after each. Needs a display:
/// <c>xvfb-run -s "-screen 0 540x960x24" dotnet run -c Release --project bench/Terravale.Bench -- render [frames] [--no-msaa] [--scene NAME] [--shot FILE]</c>
/// where NAME is "level1" or "scaleN" (a planet from the level builder with N
/// trees and rocks, e.g. "scale3000"); without <c>--scene</c> it measures level 1 and scale3000, one after the
/// other, and prints both summary lines last; with <c>--shot</c> it writes a picture of the measured frame when it is done.
/// </summary>
public static class RenderBenchmarks
{
    const int BlockFrames = 20;
    const int SettleFrames = 4;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f > 0 ? f : 600;
        // Off only to see what multisampling costs; players always have it.
        bool antialiasing = !args.Contains("--no-msaa");
        int at = Array.IndexOf(args, "--shot");
        string? shot = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        if (at >= 0 && shot is null)
        {
            Console.Error.WriteLine("--shot needs a PNG file name.");
            return 2;
        }
        int sceneAt = Array.IndexOf(args, "--scene");
        // One window a process: both shipped figures come from a child run each, their summaries printed last.
        if (sceneAt < 0) return RunEach([RenderScenes.Level1, RenderScenes.ScalePrefix + "3000"], args);
        string sceneName = sceneAt + 1 < args.Length ? args[sceneAt + 1] : RenderScenes.Level1;
        var scenes = new SceneRegistry();
        var load = RenderScenes.Register(scenes, sceneName);
        if (load is null)
        {
            Console.Error.WriteLine($"--scene {sceneName}: not a scene; use {RenderScenes.Level1} or {RenderScenes.ScalePrefix}N.");
            return 1;
        }
        var options = LevelFrameRunner.Options(scenes, "terravale-bench-render");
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
            bool booted = load == BootScene.Name;
            if (booted) GameProject.Install(host);
            host.Scenes.LoadScene(load);
            for (int i = 0; booted && i < 600 && host.Scenes.ActiveScene.Name != LevelScenes.FirstLevel; i++) host.RunFrame();
            if (booted && host.Scenes.ActiveScene.Name != LevelScenes.FirstLevel)
            {
                Console.Error.WriteLine($"The boot scene did not open level 1 in 600 frames (in {host.Scenes.ActiveScene.Name}).");
                return 1;
            }
            // Past the loading screen's fade and the tutorial's first steps, then the JIT's tiers.
            for (int i = 0; i < 600; i++) host.RunFrame();
            var render = host.GetModule<RenderModule>();
            var camera = render.MainCamera!;
            var canvases = host.GetModule<UIModule>().Canvases.ToArray();
            var pass = camera.gameObject.AddComponent<GreyScaleEffect>();
            pass.GreyScaleAmount = 0f;
            pass.Enabled = false;
            using var naive = new NaiveMeshLoop(render);

            var renderer = host.Renderer;
            var game = new Timing("game frame (as shipped)", () => Set(renderer, naive, canvases, ui: true, pass, passOn: false, outlines: true), host.RunFrame, () => renderer.DrawCalls);
            var world = new Timing("game frame, world only", () => Set(renderer, naive, canvases, ui: false, pass, passOn: false, outlines: true), host.RunFrame, () => renderer.DrawCalls);
            var bare = new Timing("game frame without outlines", () => Set(renderer, naive, canvases, ui: true, pass, passOn: false, outlines: false), host.RunFrame, () => renderer.DrawCalls);
            var withPass = new Timing("game frame with a full-screen pass", () => Set(renderer, naive, canvases, ui: true, pass, passOn: true, outlines: true), host.RunFrame, () => renderer.DrawCalls);
            var loop = new Timing("naive raylib loop, one draw per mesh", () => Set(renderer, naive, canvases, ui: true, pass, passOn: false, outlines: true), () => naive.DrawFrame(camera), () => naive.DrawCalls);
            var bareLoop = new Timing("naive loop without outlines", () => Set(renderer, naive, canvases, ui: true, pass, passOn: false, outlines: false), () => naive.DrawFrame(camera), () => naive.DrawCalls);
            var clearing = new Timing("game frame clearing depth every frame", () => Set(renderer, naive, canvases, ui: true, pass, passOn: false, outlines: true, keepDepth: false), host.RunFrame, () => renderer.DrawCalls);
            var runs = new[] { game, world, bare, withPass, loop, bareLoop, clearing };
            int blocks = Math.Max(1, frames / BlockFrames);
            for (int b = 0; b < blocks; b++)
            foreach (var run in runs)
            {
                run.Prepare();
                for (int i = 0; i < SettleFrames; i++) run.Frame();
                run.Measure(BlockFrames);
            }
            Set(renderer, naive, canvases, ui: true, pass, passOn: false, outlines: true);
            var stages = new StageProfile(host.Renderer);
            stages.Measure(host.RunFrame, 60);
            if (shot is not null)
            {
                host.Renderer.RequestScreenshot(Path.GetFullPath(shot));
                host.RunFrame();
            }

            var ratios = Ratios(game, loop);

            Console.WriteLine();
            Console.WriteLine($"Scene {sceneName}: {blocks} blocks of {BlockFrames} frames per run, taking turns, at {render.ScreenWidth} x {render.ScreenHeight}, antialiasing {(antialiasing ? "on" : "off")}.");
            Console.WriteLine($"{"run",-40} {"min ms",8} {"median ms",10} {"max ms",8} {"/ naive",8} {"cpu / naive",12} {"draws",6} {"bytes/frame",12}");
            foreach (var r in runs)
                Console.WriteLine($"{r.Name,-40} {r.MinMs,8:0.000} {r.MedianMs,10:0.000} {r.MaxMs,8:0.000} {Median(r, loop),8:0.00} {CpuMedian(r, loop),12:0.00} {r.Draws(),6} {r.BytesPerFrame,12:0.0}");
            stages.Print("Game frame by stage (the first includes the frame's logic)");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Outlines: {Median(game, bare):0.00} the game frame without them, {Median(loop, bareLoop):0.00} the naive loop's; without outlines game/naive {Median(bare, bareLoop):0.00}."));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Depth: the game frame clearing it every frame costs {Median(clearing, game):0.00} the frame that keeps it ({CpuMedian(clearing, game):0.00} by processor time)."));
            Console.WriteLine($"Renderers: {render.Renderers.Count}, batched: {host.Renderer.BatchedRenderers}, outlines drawn: {host.Renderer.OutlineDraws}, triangles: {host.Renderer.Triangles}.");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render {sceneName}: game/naive {ratios[blocks / 2]:0.00} (min {ratios[0]:0.00}, max {ratios[^1]:0.00}, {blocks} pairs)"));
            host.Quit();
        }
        return 0;
    }

    /// <summary>
    /// Runs this runner once per scene in a child process with the same arguments, passes their output on, and
    /// prints each child's summary line again at the end; fails if any child does.
    /// </summary>
    static int RunEach(string[] sceneNames, string[] args)
    {
        var summaries = new List<string>();
        foreach (var name in sceneNames)
        {
            var start = new ProcessStartInfo(System.Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // Started as "dotnet Terravale.Bench.dll", the program is the first argument.
            if (Path.GetFileNameWithoutExtension(System.Environment.ProcessPath!) == "dotnet")
                start.ArgumentList.Add(typeof(RenderBenchmarks).Assembly.Location);
            start.ArgumentList.Add("render");
            foreach (var a in args) start.ArgumentList.Add(a);
            start.ArgumentList.Add("--scene");
            start.ArgumentList.Add(name);
            using var child = Process.Start(start)!;
            string? summary = null;
            for (string? line; (line = child.StandardOutput.ReadLine()) is not null;)
            {
                Console.WriteLine(line);
                if (line.StartsWith("render ", StringComparison.Ordinal)) summary = line;
            }
            child.WaitForExit();
            if (child.ExitCode != 0 || summary is null)
            {
                Console.Error.WriteLine($"The render run of {name} failed (exit code {child.ExitCode}).");
                return child.ExitCode != 0 ? child.ExitCode : 1;
            }
            summaries.Add(summary);
        }
        Console.WriteLine();
        foreach (var line in summaries) Console.WriteLine(line);
        return 0;
    }

    /// <summary>The ratio of the two runs' blocks, round by round, sorted.</summary>
    static double[] Ratios(Timing a, Timing b)
    {
        var ratios = new double[a.BlockMs.Count];
        for (int i = 0; i < ratios.Length; i++) ratios[i] = a.BlockMs[i] / b.BlockMs[i];
        Array.Sort(ratios);
        return ratios;
    }

    static double Median(Timing a, Timing b) => Ratios(a, b)[a.BlockMs.Count / 2];

    static double CpuMedian(Timing a, Timing b)
    {
        var ratios = new double[a.BlockCpuMs.Count];
        for (int i = 0; i < ratios.Length; i++) ratios[i] = a.BlockCpuMs[i] / b.BlockCpuMs[i];
        Array.Sort(ratios);
        return ratios[ratios.Length / 2];
    }

    static void Set(RaylibRenderer renderer, NaiveMeshLoop naive, Canvas[] canvases, bool ui, ImageEffect pass, bool passOn, bool outlines, bool keepDepth = true)
    {
        foreach (var c in canvases) c.Enabled = ui;
        pass.Enabled = passOn;
        renderer.Outlines = outlines;
        naive.Outlines = outlines;
        renderer.KeepsDepth = keepDepth;
        // The other runs draw into the same window: its depth is theirs now.
        renderer.ForgetDepth();
    }

    sealed class Timing(string name, Action prepare, Action frame, Func<int> draws)
    {
        readonly List<double> blockMs = new();
        readonly List<double> blockCpuMs = new();
        static readonly Process self = Process.GetCurrentProcess();
        long bytes;
        long measured;

        public string Name => name;
        public Action Prepare => prepare;
        public Action Frame => frame;
        public Func<int> Draws => draws;

        /// <summary>Milliseconds a frame, one figure a block, in the order measured.</summary>
        public IReadOnlyList<double> BlockMs => blockMs;

        /// <summary>
        /// The process's processor time a frame (the software renderer's threads included), one figure a block:
        /// the work done, which a busy machine stretches less than the wall time.
        /// </summary>
        public IReadOnlyList<double> BlockCpuMs => blockCpuMs;

        public void Measure(int frames)
        {
            self.Refresh();
            var cpu = self.TotalProcessorTime;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) frame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            self.Refresh();
            blockCpuMs.Add((self.TotalProcessorTime - cpu).TotalMilliseconds / frames);
            measured += frames;
            blockMs.Add(ms / frames);
        }

        public double MedianMs => Sorted()[blockMs.Count / 2];
        public double MinMs => Sorted()[0];
        public double MaxMs => Sorted()[^1];

        double[] Sorted()
        {
            var sorted = blockMs.ToArray();
            Array.Sort(sorted);
            return sorted;
        }

        public double BytesPerFrame => measured == 0 ? 0 : bytes / (double)measured;
    }
}
