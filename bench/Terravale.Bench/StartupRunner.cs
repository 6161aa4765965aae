using System.Diagnostics;
using System.Globalization;
using Morvek;
using Orrery.Hosting;
using Orrery.Raylib;
using Orrery.Scenes;
using Terravale.Content;
using Terravale.Content.Levels;

namespace Terravale.Bench;

/// <summary>
/// The first seconds as a player meets them: a window opened as the game opens it, on a fresh data folder, the boot
/// scene into level 1, every frame's wall time kept. Prints how long the window took to open and to show its first
/// frame, when level 1 became the active scene, and the longest frames with the scene each fell in: a frame far over
/// the others is a moment the screen stood still. <c>--headless</c> runs the same frames without a window (the
/// frames' logic alone, at a fixed frame time); <c>--again</c> then loads level 1 once more and times its first
/// frames, which tells the compiler's first pass over the level's code from the work of building it; <c>--autoplay</c>
/// lets the bot play, so a long run meets the first chops and deliveries and the next level's load.
/// <c>xvfb-run -s "-screen 0 540x960x24" dotnet run -c Release --project bench/Terravale.Bench -- startup [frames] [--headless] [--again] [--autoplay]</c>
/// </summary>
public static class StartupRunner
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f > 0 ? f : 600;
        bool headless = args.Contains("--headless");
        var clock = Stopwatch.StartNew();
        // As the game does on start.
        _ = Terravale.Desktop.GameCode.PrecompileInBackground();
        var scenes = new SceneRegistry();
        BootScene.RegisterWithLevels(scenes);
        var options = LevelFrameRunner.Options(scenes, "terravale-bench-startup");
        GameHost host;
        Action frame;
        try
        {
            if (headless)
            {
                var h = new HeadlessHost(options);
                host = h;
                frame = h.Step;
            }
            else
            {
                var w = new RaylibHost(options, new WindowSettings { TargetFps = 0, Background = BootScene.SplashColour });
                host = w;
                frame = w.RunFrame;
            }
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (host)
        {
            double opened = clock.Elapsed.TotalMilliseconds;
            GameProject.Install(host);
            if (args.Contains("--autoplay")) Terravale.Bot.AutoPlayer.Attach(host, 540, 960);
            host.Scenes.LoadScene(BootScene.Name);
            var times = new double[frames];
            var inScene = new string[frames];
            double firstFrame = 0;
            int levelAt = -1;
            for (int i = 0; i < frames; i++)
            {
                times[i] = Timed(frame);
                inScene[i] = host.Scenes.ActiveScene.Name;
                if (i == 0) firstFrame = clock.Elapsed.TotalMilliseconds;
                if (levelAt < 0 && inScene[i] == LevelScenes.FirstLevel) levelAt = i;
            }
            var sorted = (double[])times.Clone();
            Array.Sort(sorted);
            Console.WriteLine(headless ? "Headless (no window), fixed frame time." : "In a window, as the game opens it.");
            Console.WriteLine(Invariant($"Host ready after {opened:0} ms, first frame done after {firstFrame:0} ms; level 1 active after frame {levelAt} ({Sum(times, levelAt + 1):0} ms of frames)."));
            Console.WriteLine(Invariant($"{frames} frames: median {sorted[frames / 2]:0.0} ms, p99 {sorted[frames * 99 / 100]:0.0} ms, over 50 ms: {times.Count(t => t > 50)}, over 100 ms: {times.Count(t => t > 100)}."));
            Console.WriteLine("Longest frames (the scene active after each):");
            foreach (int i in Enumerable.Range(0, frames).OrderByDescending(i => times[i]).Take(args.Contains("--autoplay") ? 16 : 8).OrderBy(i => i))
                Console.WriteLine(Invariant($"  frame {i,4} ({Sum(times, i):0} ms in, {inScene[i]}): {times[i]:0.0} ms"));
            if (args.Contains("--again"))
            {
                // The same code a second time: what is left is the work itself.
                host.Scenes.LoadScene(LevelScenes.FirstLevel);
                var again = new double[10];
                for (int i = 0; i < again.Length; i++) again[i] = Timed(frame);
                Console.WriteLine("Level 1 loaded again, its first frames: " + string.Join(", ", again.Select(t => Invariant($"{t:0.0}"))) + " ms");
            }
            host.Quit();
        }
        return 0;
    }

    static double Timed(Action frame)
    {
        long start = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    static double Sum(double[] times, int upTo)
    {
        double sum = 0;
        for (int i = 0; i < upTo && i < times.Length; i++) sum += times[i];
        return sum;
    }

    static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
