using System.Diagnostics;
using System.Globalization;
using Morvek;
using Orrery.Hosting;
using Orrery.Scenes;
using Terravale.Content;
using Terravale.Runner;

namespace Terravale.Bench;

/// <summary>
/// The runner level played by its bot, headless, from the first tap to the finish line, once per seed after a
/// warm-up run (seed 0 in a host of its own, then each seed's own run once before in the same host): the median,
/// mean and p99 frame cost, the bytes allocated per frame while the run is on, how many frames allocated nothing
/// at all, the bytes of the step that crosses the finish line (the result card and its log line), and the score.
/// Builds and loading are not counted.
/// <c>dotnet run -c Release --project bench/Terravale.Bench -- runner [seeds]</c>
/// </summary>
public static class RunnerFrameRunner
{
    public static int Run(string[] args)
    {
        int seeds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 5;
        Play(0, out _);
        Console.WriteLine($"{"seed",5} {"frames",7} {"median ms",10} {"mean ms",9} {"p99 ms",8} {"bytes/frame",12} {"no-alloc frames",16} {"finish B",9} {"score",6}");
        long bytes = 0, frames = 0;
        for (int seed = 1; seed <= seeds; seed++)
        {
            var times = Play(seed, out var result);
            times.Sort();
            Console.WriteLine(FormattableString.Invariant($"{seed,5} {times.Count,7} {times[times.Count / 2],10:0.0000} {times.Average(),9:0.0000} {times[(int)(times.Count * 0.99)],8:0.0000} {result.bytes / (double)result.frames,12:0.00} {result.quiet,16} {result.finish,9} {result.score,6}"));
            bytes += result.bytes;
            frames += result.frames;
        }
        Console.WriteLine(FormattableString.Invariant($"alloc while running: {bytes / (double)frames:0.##} B/frame"));
        return 0;
    }

    static List<double> Play(int seed, out (long bytes, int frames, int score, int quiet, long finish) result)
    {
        var scenes = new SceneRegistry();
        BootScene.RegisterWithLevels(scenes);
        var options = LevelFrameRunner.Options(scenes, "terravale-bench-runner", seed);
        using var host = new HeadlessHost(options);
        RunnerBot.Attach(host, 1080, 1920);
        GameProject.Install(host);

        // The same run once before, in the same host, so what the engine's pools and lists grow to in a run's first
        // pick-ups is there (as in the level runner's warm-up); reseeded, the measured run lays out the same track.
        var warm = Enter(host, seed);
        while (warm.Run.State == RunnerRun.RunState.Running) host.Step();
        var course = Enter(host, seed);

        var times = new List<double>(4000);
        var clock = new Stopwatch();
        long bytes = 0, finish = 0;
        int quiet = 0, running = 0;
        while (course.Run.State == RunnerRun.RunState.Running && times.Count < 60 * 120)
        {
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.Step();
            times.Add(clock.Elapsed.TotalMilliseconds);
            long frame = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            // The step that crosses the line builds the result card and its log line once: the finish, not the running.
            if (course.Run.State != RunnerRun.RunState.Running) finish = frame;
            else
            {
                bytes += frame;
                running++;
            }
            if (frame == 0) quiet++;
        }
        result = (bytes, running, course.Run.Score, quiet, finish);
        return times;
    }

    static RunnerCourse Enter(HeadlessHost host, int seed)
    {
        host.Random.Reseed(seed);
        host.EnterScene(RunnerScene.Name);
        var course = RunnerScene.Of(host) ?? throw new InvalidOperationException("The runner was not built.");
        host.RunUntil(() => course.Run.State == RunnerRun.RunState.Running, 60, "the bot's tap");
        return course;
    }
}
