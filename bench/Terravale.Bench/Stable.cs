using System.Diagnostics;

namespace Terravale.Bench;

/// <summary>Timing helpers shared by the runners: warm-up until the timings settle, medians.</summary>
public static class Stable
{
    /// <summary>
    /// Runs <paramref name="action"/> in batches of <paramref name="batch"/> until three batch medians in a row agree
    /// within 3 % (tiered compilation has finished recompiling the hot paths), or <paramref name="maxBatches"/> ran.
    /// Returns how many batches that took.
    /// </summary>
    public static int WarmUp(Action action, int batch, int maxBatches = 200)
    {
        var times = new double[batch];
        double a = double.NaN, b = double.NaN;
        for (int n = 1; n <= maxBatches; n++)
        {
            double m = BatchMedian(action, times);
            if (n >= 3 && Near(m, a) && Near(m, b) && Near(a, b)) return n;
            b = a;
            a = m;
        }
        return maxBatches;
    }

    static bool Near(double x, double y) => Math.Abs(x - y) <= 0.03 * Math.Max(x, y);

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
