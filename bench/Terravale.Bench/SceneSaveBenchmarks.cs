using BenchmarkDotNet.Attributes;
using Orrery.Hosting;
using Orrery.Scenes;
using Terravale.Content.Levels;

namespace Terravale.Bench;

/// <summary>
/// What one save of the scene saver costs the frame on level 1: a focus loss writes the tiles and the carried
/// resources through the real path (the saver, the typed save file, the atomic replace).
/// </summary>
[MemoryDiagnoser]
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

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataPath, recursive: true); }
        catch (IOException) { }
    }
}
