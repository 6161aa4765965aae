using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orrery.Hosting;
using Orrery.SceneGraph;
using Orrery.Tweening;

namespace Terravale.Bench;

/// <summary>
/// One headless frame in steady state: 10,000 behaviours with a trivial <c>Update</c> and 500 looping
/// tweens of every kind, each half on its own so a cost or an allocation can be placed, and a frame
/// that starts and finishes tweens, which the pool should serve without allocating.
/// Allocated bytes per operation are bytes per frame; the goal is zero once warm.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameBenchmarks
{
    const int Behaviours = 10_000;
    const int TweenCount = 500;

    readonly List<string> dataPaths = new();
    HeadlessHost full = null!;
    HeadlessHost behavioursOnly = null!;
    HeadlessHost tweensOnly = null!;
    HeadlessHost churn = null!;
    Transform[] churnTargets = null!;
    Action onChurnDone = null!;
    int churnCompleted;

    /// <summary>Trivial per-frame work, so the frame cost is the engine's.</summary>
    sealed class Counter : Behaviour
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    [GlobalSetup]
    public void Setup()
    {
        full = MakeHost(Behaviours, TweenCount);
        behavioursOnly = MakeHost(Behaviours, 0);
        tweensOnly = MakeHost(0, TweenCount);

        churn = MakeHost(0, 0);
        churnTargets = new Transform[50];
        for (int i = 0; i < churnTargets.Length; i++) churnTargets[i] = new GameObject("c" + i).transform;
        onChurnDone = () => churnCompleted++;
        for (int i = 0; i < 10; i++) ChurnFrame();
    }

    HeadlessHost MakeHost(int behaviours, int tweens)
    {
        var dataPath = Path.Combine(Path.GetTempPath(), "terravale-bench", Guid.NewGuid().ToString("N"));
        dataPaths.Add(dataPath);
        var host = new HeadlessHost(new GameHostOptions { DataPath = dataPath, Seed = 1 });
        host.MakeCurrent();
        for (int i = 0; i < behaviours; i++) new GameObject("b" + i).AddComponent<Counter>();
        var path = new[] { new Vector3(1, 2, 0), new Vector3(3, 0, 1), new Vector3(4, 1, 4) };
        for (int i = 0; i < tweens; i++)
        {
            var t = new GameObject("t" + i).transform;
            var tween = (i % 6) switch
            {
                0 => t.TweenMove(new Vector3(i, 1, 0), 0.7f),
                1 => t.TweenLocalMoveY(2f, 0.5f),
                2 => t.TweenRotate(new Vector3(0, 170, 20), 0.9f),
                3 => t.TweenScale(1.2f, 0.3f).SetEase(Ease.OutBounce),
                4 => t.TweenPunchScale(new Vector3(0.1f), 0.5f, 10, 1f),
                _ => t.TweenPath(path, 1.1f, PathType.CatmullRom, PathMode.Full3D, 10),
            };
            tween.SetLoops(-1, (LoopType)(i % 3));
        }
        // Past the first Starts and every pool's first growth.
        host.RunFrames(240);
        return host;
    }

    [Benchmark(Baseline = true, Description = "frame: 10k behaviours + 500 tweens")]
    public void FullFrame() => full.Step();

    [Benchmark(Description = "frame: 10k behaviours")]
    public void BehavioursFrame() => behavioursOnly.Step();

    [Benchmark(Description = "frame: 500 tweens")]
    public void TweensFrame() => tweensOnly.Step();

    /// <summary>Flights as the game starts them: 50 short tweens begun between frames and finished in the next one.</summary>
    [Benchmark(Description = "frame: 50 tweens started and finished")]
    public void ChurnFrame()
    {
        for (int i = 0; i < churnTargets.Length; i++)
            churnTargets[i].TweenMove(new Vector3(i, 0, 0), 0.01f).OnComplete(onChurnDone);
        // Shorter than the frame: each one completes in this step and goes back to the pool.
        churn.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        full.Dispose();
        behavioursOnly.Dispose();
        tweensOnly.Dispose();
        churn.Dispose();
        foreach (var p in dataPaths)
        {
            try { Directory.Delete(p, recursive: true); }
            catch (IOException) { }
        }
    }
}
