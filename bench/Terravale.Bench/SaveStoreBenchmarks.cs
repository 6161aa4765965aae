using BenchmarkDotNet.Attributes;
using Kestrova.Lite.Utils;
using Orrery.Platform;

namespace Terravale.Bench;

/// <summary>
/// One <c>SetValue</c> on a store with the digest on: the changed value serialised, the file put together and
/// written through a temporary file, its HMAC computed and the digest file rewritten in place.
/// </summary>
[MemoryDiagnoser]
public class SaveStoreBenchmarks
{
    string dataPath = "";
    SaveSystemJson store = null!;
    int next;

    [Params(10, 1000)]
    public int Keys { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        dataPath = Path.Combine(Path.GetTempPath(), "terravale-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataPath);
        var environment = new SaveSystemEnvironment(dataPath, () => 0.0, new Log());
        store = new SaveSystemJson("SaveData", false, 1f, true, null, environment);
        for (int i = 0; i < Keys; i++) store.SetValue("key" + i, "value of entry " + i, SaveMode.Skip);
        store.SaveData(SaveMode.Force);
    }

    [Benchmark]
    public void SetValue()
    {
        next = (next + 1) % Keys;
        store.SetValue("key" + next, next, SaveMode.Normal);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(dataPath, recursive: true); }
        catch (IOException) { }
    }
}
