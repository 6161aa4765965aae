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
/// warm-up run: the median, mean and p99 frame cost and the bytes allocated per frame while the run is on, how
/// many frames allocated nothing at all (the others collect something: a sparkle, a log line), and the score.
/// Builds and loading are not counted.
/// <c>dotnet run -c Release --project bench/Terravale.Bench -- runner [seeds]</c>
/// </summary>
public static class RunnerFrameRunner
{
    public static int Run(string[] args)
    {
        int seeds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 5;
        Play(0, out _);
        Console.WriteLine($"{"seed",5} {"frames",7} {"median ms",10} {"mean ms",9} {"p99 ms",8} {"bytes/frame",12} {"no-alloc frames",16} {"score",6}");
        long bytes = 0, frames = 0;
        for (int seed = 1; seed <= seeds; seed++)
        {
            var times = Play(seed, out var result);
            times.Sort();
            Console.WriteLine(FormattableString.Invariant($"{seed,5} {times.Count,7} {times[times.Count / 2],10:0.0000} {times.Average(),9:0.0000} {times[(int)(times.Count * 0.99)],8:0.0000} {result.bytes / (double)times.Count,12:0.00} {result.quiet,16} {result.score,6}"));
            bytes += result.bytes;
            frames += times.Count;
        }
        Console.WriteLine(FormattableString.Invariant($"alloc while running: {bytes / (double)frames:0.##} B/frame"));
        return 0;
    }

    static List<double> Play(int seed, out (long bytes, int score, int quiet) result)
    {
        var scenes = new SceneRegistry();
        BootScene.RegisterWithLevels(scenes);
        var options = new GameHostOptions
        {
            ApplicationName = "TerravaleBench",
            DataPath = LevelFrameRunner.FreshDataFolder("terravale-bench-runner"),
            Scenes = scenes,
            Seed = seed,
        };
        using var host = new HeadlessHost(options);
        RunnerBot.Attach(host, 1080, 1920);
        GameProject.Install(host);
        host.EnterScene(RunnerScene.Name);
        var course = RunnerScene.Of(host) ?? throw new InvalidOperationException("The runner was not built.");
        host.RunUntil(() => course.Run.State == RunnerRun.RunState.Running, 60, "the bot's tap");

        var times = new List<double>(4000);
        var clock = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int quiet = 0;
        while (course.Run.State == RunnerRun.RunState.Running && times.Count < 60 * 120)
        {
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.Step();
            times.Add(clock.Elapsed.TotalMilliseconds);
            if (GC.GetAllocatedBytesForCurrentThread() == frameStart) quiet++;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        result = (bytes, course.Run.Score, quiet);
        return times;
    }
}
