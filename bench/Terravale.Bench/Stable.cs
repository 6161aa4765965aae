using System.Diagnostics;

namespace Terravale.Bench;

/// <summary>Timing helpers shared by the runners: warm-up until the timings settle, medians.</summary>
public static class Stable
{
    /// <summary>
    /// Runs <paramref name="action"/> in batches of <paramref name="batch"/> until the batches' mean times settle
    /// (three in a row within 5 % of each other), then pauses and runs on until they settle again, over and over,
    /// until two pauses in a row no longer change them. The pauses let tiered compilation promote, in the background,
    /// what has run enough: a fast path otherwise looks settled at its first, slow tier, because a few hundred
    /// frames take less time than the compiler waits before it starts. Stops after <paramref name="maxBatches"/>
    /// in any case (not counting a first stretch of <paramref name="minSeconds"/> of plain running). Returns how
    /// many batches ran.
    /// </summary>
    public static int WarmUp(Action action, int batch, int maxBatches = 200, double minSeconds = 0)
    {
        int n = 0, unchanged = 0;
        // A first stretch of plain running, for the first runner of a process: everything is at its first tier.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < minSeconds)
        {
            for (int i = 0; i < batch; i++) action();
            n++;
        }
        maxBatches += n;
        double settled = Settle(action, batch, maxBatches, ref n);
        while (n < maxBatches)
        {
            Thread.Sleep(300);
            double again = Settle(action, batch, maxBatches, ref n);
            // The profiling tier runs slower than the first before the last runs faster: only two pauses in a
            // row that change nothing mean the compiler is done.
            unchanged = Near(again, settled) ? unchanged + 1 : 0;
            if (unchanged == 2) return n;
            settled = again;
        }
        return n;
    }

    static double Settle(Action action, int batch, int maxBatches, ref int n)
    {
        double a = double.NaN, b = double.NaN;
        var watch = new Stopwatch();
        while (n < maxBatches)
        {
            n++;
            watch.Restart();
            for (int i = 0; i < batch; i++) action();
            double m = watch.Elapsed.TotalMilliseconds / batch;
            if (!double.IsNaN(b) && Near(m, a) && Near(m, b) && Near(a, b)) return m;
            b = a;
            a = m;
        }
        return a;
    }

    static bool Near(double x, double y) => Math.Abs(x - y) <= 0.05 * Math.Max(x, y);

    /// <summary>The median in milliseconds of one call each of <paramref name="action"/>, run <c>times.Length</c> times.</summary>
    public static double BatchMedian(Action action, double[] times)
    {
        var watch = new Stopwatch();
        for (int i = 0; i < times.Length; i++)
        {
            watch.Restart();
            action();
            watch.Stop();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        return Median(times);
    }

    public static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
