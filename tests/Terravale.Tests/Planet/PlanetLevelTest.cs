using System.Numerics;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Input;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Scenes;
using Orrery.Signals;
using Terravale.Content.Levels;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Tests.Assembly;
using Terravale.Tests.Support;
using Terravale.Tile;

namespace Terravale.Tests.Planet;

/// <summary>
/// A test on a tiny level booted the game's way: its character, tiles and bus as the game built them, a
/// scripted finger, and the level's container to inject what a test adds.
/// </summary>
public abstract class PlanetLevelTest : IDisposable
{
    /// <summary>Open ground of grass round the start, which stands at the origin; the one tree tile is far off in a corner.</summary>
    public const string OpenGround = """
        .....
        ggggg
        gg@gg
        ggggg
        T....
        """;

    AssembledGame? game;

    /// <summary>Boots the game on <paramref name="map"/> and runs until its level has started.</summary>
    /// <param name="inLevel">adds the test's own objects to the level scene once the game has built it</param>
    /// <param name="beforeStart">lays out the host (stored preferences, saved files) before the game starts</param>
    protected void Boot(string map, SceneBuilder? inLevel = null, Action<HeadlessHost>? beforeStart = null) =>
        game = TinyLevel.Boot(new TinyLevel.Hooks(BeforeStart: beforeStart, InEachLevel: inLevel), map);

    private protected AssembledGame Game => game ?? throw new InvalidOperationException("Boot a level first.");

    protected HeadlessHost Host => Game.Host;
    protected CaptureLogSink Log => Game.Log;
    protected ScriptedInput Input => Game.Input;
    protected Level Level => Game.Level;
    protected DiContainer Container => Game.LevelContext.Container;
    protected SignalBus Bus => Container.Resolve<SignalBus>();
    protected PlayerStorage Storage => Level.Storage;

    protected static readonly Vector2 ScreenCentre = new(540, 960);

    /// <summary>The level's character, moved to stand at <paramref name="feet"/> facing +z (or <paramref name="facing"/>) from the next step on.</summary>
    protected PlayerMover Player(Vector3 feet, Quaternion? facing = null)
    {
        var player = Level.Player;
        player.motor.SetPositionAndRotation(feet, facing ?? Quaternion.Identity);
        return player;
    }

    /// <summary>The centre of the map's tile at (row, column), at ground height.</summary>
    protected Vector3 CentreOf(int row, int column) => LevelBuilder.TileCentre(Level.Map, row, column);

    /// <summary>The tile the game built at (row, column).</summary>
    protected TileBase TileAt(int row, int column) => TileAt<TileBase>(row, column);

    protected T TileAt<T>(int row, int column) where T : TileBase
    {
        var root = Level.Tiles.transform.Find($"Tile {row},{column}") ?? throw new ArgumentException($"no tile at {row},{column}");
        return root.GetComponentInChildren<T>(true) ?? throw new ArgumentException($"the tile at {row},{column} is no {typeof(T).Name}");
    }

    /// <summary>Presses at the centre of the screen and drags by <paramref name="offset"/> pixels.</summary>
    protected void Drag(Vector2 offset)
    {
        Input.PressAt(ScreenCentre);
        Input.DragTo(ScreenCentre + offset);
    }

    /// <summary>A kind whose units are bare objects, with one visual set of four stages.</summary>
    protected static ResourceData Kind(int id, int reductionPerHit = 1, int unitsPerResource = 1) =>
        BareKinds.Kind(id, reductionPerHit, unitsPerResource);

    /// <summary>A component of type <typeparamref name="T"/> on a new object under <paramref name="parent"/>, injected by the level before it wakes.</summary>
    protected T Add<T>(string name, Transform? parent = null, Vector3 localPosition = default, bool active = true) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.LocalPosition = localPosition;
        var component = go.AddComponent<T>();
        Container.InjectGameObject(go);
        go.SetActive(active);
        return component;
    }

    public virtual void Dispose() => game?.Dispose();
}
