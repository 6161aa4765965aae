using System.Globalization;
using Kestrova.Lite.Utils;
using Orrery.Platform;

namespace Terravale.Bench;

/// <summary>
/// What one <c>SetValue</c> costs on the main save store (1,000 keys, digest on, every call writing) against
/// the floor under it: one atomic, flushed write of the same bytes. The two alternate in one run, so the disk's
/// mood weighs on both alike.
/// <c>dotnet run -c Release --project bench/Terravale.Bench -- save [pairs]</c>
/// </summary>
public static class SaveRunner
{
    const int Keys = 1000;

    public static int Run(string[] args)
    {
        int pairs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) && p > 0 ? p : 15;
        const int perSide = 40;
        var folder = LevelFrameRunner.FreshDataFolder("terravale-bench-save");
        var environment = new SaveSystemEnvironment(folder, () => 0.0, new Log());
        // The main store's settings but without the cooldown, so that every call reaches the disk.
        var store = new SaveSystemJson("SaveData", false, 1f, true, null, environment);
        for (int i = 0; i < Keys; i++) store.SetValue("key" + i, "value of entry " + i, SaveMode.Skip);
        store.SaveData(SaveMode.Force);
        var bytes = File.ReadAllBytes(store.FilePath);
        var plain = Path.Combine(folder, "plain");
        var keys = new string[Keys];
        for (int i = 0; i < Keys; i++) keys[i] = "key" + i;

        int next = 0;
        void SetValue()
        {
            next = (next + 1) % Keys;
            store.SetValue(keys[next], next, SaveMode.Normal);
        }
        void Write() => AtomicFile.WriteAllBytes(plain, bytes);

        Stable.WarmUp(SetValue, 10, 30);
        Stable.WarmUp(Write, 10, 30);
        var times = new double[perSide];
        var ratios = new double[pairs];
        var setMs = new double[pairs];
        var writeMs = new double[pairs];
        for (int i = 0; i < pairs; i++)
        {
            setMs[i] = Stable.BatchMedian(SetValue, times);
            writeMs[i] = Stable.BatchMedian(Write, times);
            ratios[i] = setMs[i] / writeMs[i];
        }
        Console.WriteLine($"{bytes.Length:N0} bytes a write, {pairs} pairs of {perSide} calls each side.");
        Console.WriteLine($"SetValue        ms: median {Stable.Median(setMs):0.000} (min {setMs.Min():0.000}, max {setMs.Max():0.000})");
        Console.WriteLine($"atomic write    ms: median {Stable.Median(writeMs):0.000} (min {writeMs.Min():0.000}, max {writeMs.Max():0.000})");
        Console.WriteLine(FormattableString.Invariant($"save 1000 keys: setvalue/atomic-write {Stable.Median(ratios):0.00} (min {ratios.Min():0.00}, max {ratios.Max():0.00})"));
        return 0;
    }
}
