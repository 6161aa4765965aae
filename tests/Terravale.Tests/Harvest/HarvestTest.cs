using Orrery.Audio;
using Orrery.Hosting;
using Orrery.Platform;
using Orrery.SceneGraph;
using Terravale.Resource;
using Terravale.Tests.Assembly;
using Terravale.Tests.Support;

namespace Terravale.Tests.Harvest;

/// <summary>A headless host per test (fixed frame time, seed, temporary data folder) and small builders for harvest fixtures.</summary>
public abstract class HarvestTest : IDisposable
{
    readonly AssembledGame? game;

    protected HarvestTest()
    {
        Host = HeadlessHost.ForTests(out var log);
        Log = log;
    }

    /// <summary>The game booted on the tiny level <paramref name="map"/>; <see cref="Level"/> is its harvest side.</summary>
    protected HarvestTest(string map)
    {
        game = TinyLevel.Boot(map);
        Host = game.Host;
        Log = game.Log;
        Level = new HarvestLevel(game);
    }

    private protected HarvestLevel Level { get; } = null!;

    /// <summary>A silent clip of <paramref name="seconds"/>.</summary>
    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 8000);

    protected HeadlessHost Host { get; }

    protected CaptureLogSink Log { get; }

    /// <summary>A kind whose units are bare named objects and whose one visual set has <paramref name="stages"/> models.</summary>
    protected static ResourceData Kind(int id, int reductionPerHit = 1, int unitsPerResource = 5, int stages = 4) =>
        BareKinds.Kind(id, reductionPerHit, unitsPerResource, stages);

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time passed since the call.</summary>
    protected void Run(float seconds) => Host.RunSeconds(seconds);

    public virtual void Dispose()
    {
        if (game is not null) game.Dispose();
        else Host.Dispose();
    }
}
