using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orrery.Hosting;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Terravale.Bench;

/// <summary>
/// Building N statics (a mesh filter and a renderer each) into a fresh host: left at the root of the
/// scene, as a generated field of props stands, and hung under one parent, as the level builder
/// hangs its parts (made at the root, then moved under the parent). Doubling N should double the time.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn, MaxColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SceneBuildBenchmarks
{
    static readonly Mesh mesh = new("Prop");
    static readonly Material material = new("Prop");

    HeadlessHost host = null!;
    string dataPath = "";

    [Params(5_000, 10_000, 20_000, 50_000)]
    public int Statics { get; set; }

    [IterationSetup]
    public void Setup()
    {
        dataPath = Path.Combine(Path.GetTempPath(), "terravale-bench", Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(new GameHostOptions { DataPath = dataPath, Seed = 1 });
        host.MakeCurrent();
    }

    [Benchmark(Description = "statics at the root")]
    public void Roots()
    {
        for (int i = 0; i < Statics; i++) Prop(i);
    }

    [Benchmark(Description = "statics under one parent")]
    public void Children()
    {
        var parent = new GameObject("Field").transform;
        for (int i = 0; i < Statics; i++) Prop(i).transform.SetParent(parent, false);
    }

    static GameObject Prop(int i)
    {
        var go = new GameObject("Prop");
        go.transform.LocalPosition = new Vector3(i % 200, 0, i / 200);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
        return go;
    }

    [IterationCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataPath, recursive: true); }
        catch (IOException) { }
    }
}
