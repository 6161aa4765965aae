using Morvek;
using Morvek.LoadingTransition;
using Orrery.Hosting;
using Orrery.Platform;
using Terravale.Content.Levels;
using Terravale.Generic;
using Terravale.Planet;
using Terravale.Player;
using Terravale.SaveSystem;
using Terravale.Tests.Assembly;
using Terravale.Tests.Support;
using Terravale.Tile;

namespace Terravale.Tests.Persistence.SceneSaver;

/// <summary>
/// The game on one data folder with two small planet levels "1" and "2" from the same map, and a recorder of
/// each level's planet signals. Closing one and opening another on the same folder is a restart of the application.
/// </summary>
sealed class SaverLevel : IDisposable
{
    // Three convertible tiles in this order: trees, rocks, the conditioned tile; the machine makes its planks.
    public const string Map = """
        respawnTimes: 3
        respawnAfter: 2
        map:
        T@RM
        gCgg
        """;

    readonly AssembledGame game;

    public SaverLevel(SaveFolder folder)
    {
        game = TinyLevel.Open(folder, new TinyLevel.Hooks(InEachLevel: PlanetSignalRecorder.AddTo), Map, Map);
        Storage = game.Project.Container.Resolve<StorageManager>();
        Loader = game.Project.Container.Resolve<SceneLoader>();
    }

    public HeadlessHost Host => game.Host;
    public CaptureLogSink Log => game.Log;
    public StorageManager Storage { get; }
    public SceneLoader Loader { get; }
    public TypedSaveFile SaveFile => TypedSaveFile.Of(Host);
    public Level Level => game.Level;
    public PlayerStorage PlayerStorage => Level.Storage;
    public TileManager Tiles => Level.Tiles;
    public PlanetSignalRecorder Signals => game.Find<PlanetSignalRecorder>();
    public LevelManager LevelManager => game.Find<LevelManager>();

    /// <summary>Opens the game through its boot scene and runs until the stored level has started.</summary>
    public void Boot() => game.Boot();

    /// <summary>Completes the level in play and runs until the next level scene is in and started.</summary>
    public void CompleteLevel() => LevelSteps.CompleteLevel(Host, LevelManager, Loader);

    public TileConvertibleBase Tile(int index) => Tiles.Tiles[index];

    /// <summary>The tile's pad reports its requirement delivered: the tile turns green and the progress is recalculated.</summary>
    public void Convert(int index) => Tile(index).trigger.onTriggerSatisfied!.Invoke();

    public void Dispose() => game.Dispose();
}
