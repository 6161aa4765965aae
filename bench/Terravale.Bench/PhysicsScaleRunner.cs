using System.Diagnostics;
using System.Globalization;
using Orrery.Hosting;

namespace Terravale.Bench;

/// <summary>
/// How the physics step grows with the number of moving bodies: the benchmark's field with 500, 1,000,
/// 2,000 and 4,000 bodies at one density, each over a floor of tiles as wide as its middle, so every size
/// holds the same work per body. All four fields are built first and warmed until their step time settles;
/// then each repeat times every size in turn (starting with a different one each time) and takes the
/// growth per doubling from the smallest to the largest. Ideal linear growth reads 2.
/// <c>dotnet run -c Release --project bench/Terravale.Bench -- physics-scale [repeats]</c>
/// </summary>
public static class PhysicsScaleRunner
{
    static readonly int[] Sizes = [500, 1000, 2000, 4000];
    const int StepsPerSample = 200;
    const int WarmBlock = 50;

    public static int Run(string[] args)
    {
        int repeats = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 7;
        var hosts = new HeadlessHost[Sizes.Length];
        try
        {
            for (int i = 0; i < Sizes.Length; i++)
            {
                float tile = PhysicsBenchmarks.MiddleWidth(Sizes[i]) / 2f;
                hosts[i] = PhysicsBenchmarks.BuildField((int)(tile * tile), Sizes[i]);
                int steps = WarmUntilSettled(hosts[i]);
                Console.WriteLine($"{Sizes[i],5} movers: built and warmed ({steps} steps)");
            }

            var medians = new double[repeats, Sizes.Length];
            var bytes = new double[Sizes.Length];
            var perDoubling = new double[repeats];
            for (int rep = 0; rep < repeats; rep++)
            {
                for (int k = 0; k < Sizes.Length; k++)
                {
                    int i = (k + rep) % Sizes.Length;
                    var (median, allocated) = Sample(hosts[i], StepsPerSample);
                    medians[rep, i] = median;
                    bytes[i] += allocated / repeats;
                }
                perDoubling[rep] = Math.Pow(medians[rep, Sizes.Length - 1] / medians[rep, 0], 1.0 / (Sizes.Length - 1));
            }

            Console.WriteLine();
            Console.WriteLine($"Physics step, median of {StepsPerSample} steps per sample, {repeats} samples per size.");
            Console.WriteLine($"{"movers",7} {"min ms",9} {"median ms",10} {"max ms",9} {"bytes/step",11}");
            for (int i = 0; i < Sizes.Length; i++)
            {
                var column = new double[repeats];
                for (int rep = 0; rep < repeats; rep++) column[rep] = medians[rep, i];
                Array.Sort(column);
                Console.WriteLine($"{Sizes[i],7} {column[0],9:0.000} {column[repeats / 2],10:0.000} {column[^1],9:0.000} {bytes[i],11:0.0}");
            }
            Array.Sort(perDoubling);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"physics movers 500-4000: per doubling {perDoubling[repeats / 2]:0.00} (min {perDoubling[0]:0.00}, max {perDoubling[^1]:0.00})"));
            return 0;
        }
        finally
        {
            foreach (var host in hosts)
                if (host is not null) PhysicsBenchmarks.Dispose(host);
        }
    }

    /// <summary>
    /// One lap of the bodies' circles first, so the grids and pools have met every cell they will use, then the
    /// runners' shared warm-up until the step time settles across compiler tiers. Returns the steps taken.
    /// </summary>
    static int WarmUntilSettled(HeadlessHost host)
    {
        const int LapSteps = 540; // 2π / 0.6 per second at 50 steps a second
        for (int i = 0; i < LapSteps; i++) host.Step();
        return LapSteps + Stable.WarmUp(host.Step, WarmBlock, maxBatches: 60) * WarmBlock;
    }

    static (double median, double bytesPerStep) Sample(HeadlessHost host, int steps)
    {
        var times = new double[steps];
        var watch = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            watch.Restart();
            host.Step();
            watch.Stop();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times[steps / 2], allocated / (double)steps);
    }
}
