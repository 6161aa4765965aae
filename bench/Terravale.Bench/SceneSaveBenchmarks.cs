using BenchmarkDotNet.Attributes;
using Orrery.Hosting;
using Orrery.Scenes;
using Terravale.Content.Levels;
using Terravale.SaveSystem;

namespace Terravale.Bench;

/// <summary>
/// What one save of the scene saver costs the frame on level 1: a focus loss writes the tiles and the carried
/// resources through the real path (the saver, the typed save file, the atomic replace). The frame pays for
/// making the file's bytes; the replace itself runs on the save writer's thread. "and wait for the disk" is what the frame
/// would pay if it wrote the file itself. Outliers are kept: the worst save is what drops a frame, and the
/// "one save" job times every save on its own, as a game that saves now and then meets it (cold caches).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(id: "many saves")]
[SimpleJob(id: "one save", invocationCount: 1)]
[MedianColumn, MaxColumn]
[Outliers(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove)]
public class SceneSaveBenchmarks
{
    string dataPath = "";
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataPath = LevelFrameRunner.FreshDataFolder("terravale-bench-scene-save");
        var scenes = new SceneRegistry();
        LevelScenes.Register(scenes);
        host = new HeadlessHost(new GameHostOptions { ApplicationName = "TerravaleBench", DataPath = dataPath, Scenes = scenes, Seed = 1 });
        host.EnterScene(LevelScenes.FirstLevel);
        host.RunFrames(10);
    }

    /// <summary>The frame's share of a save: what the main thread spends before it goes on.</summary>
    [Benchmark(Baseline = true, Description = "level 1: save on focus loss")]
    public void SaveOnFocusLoss()
    {
        host.SetFocus(false);
        host.SetFocus(true);
    }

    [Benchmark(Description = "level 1: save on focus loss and wait for the disk")]
    public void SaveOnFocusLossAndFlush()
    {
        host.SetFocus(false);
        host.SetFocus(true);
        TypedSaveFile.Of(host).Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataPath, recursive: true); }
        catch (IOException) { }
    }
}
