using System.Numerics;
using Orrery.Animation;
using Orrery.Hosting;
using Terravale.Content.Levels;
using Orrery.Injection;
using Orrery.Input;
using Orrery.Physics;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Signals;
using Terravale.Planet;
using Terravale.Player;
using Terravale.Signals;
using Terravale.Tile;
using Terravale.Resource;
using Terravale.Tests.Harvest;

namespace Terravale.Tests.Planet;

/// <summary>
/// A headless host per test (fixed frame time, seed, temporary data folder) with a scripted pointer, a
/// level-like container with the level's signals, and builders for tiles and a walking character.
/// </summary>
public abstract class PlanetTest : IDisposable
{
    protected PlanetTest()
    {
        Host = HeadlessHost.ForTests(out var log);
        Log = log;
        Input = new ScriptedInput(1080, 1920);
        Host.GetModule<InputModule>().Source = Input;
        Scene = new HarvestScene(Host);
        Container = Scene.Container;
        Container.Bind<TileManager>().FromComponentInParents().AsTransient();
        Container.Bind<Rigidbody>().FromComponentOnRequester().AsTransient();
        Container.Bind<PlayerMover>().FromComponentInParents().AsTransient();
        Container.Bind<PlayerWeaponEquip>().FromComponentInParents().AsTransient();
        Container.Bind<AnimationPlayer>().FromComponentOnRequester().AsTransient();
        Container.DeclareSignal<PlayerSignals.PlayerInputSignal>().OptionalSubscriber();
        Container.DeclareSignal<PlayerSignals.SwingCommandSignal>().OptionalSubscriber();
        Container.DeclareSignal<PlayerSignals.SwingStartSignal>().OptionalSubscriber();
        Container.DeclareSignal<PlayerSignals.SwingEndSignal>().OptionalSubscriber();
        Container.DeclareSignal<PlanetSignals.ProgressUpdateSignal>().OptionalSubscriber();
        Container.DeclareSignal<PlanetSignals.TerraformCompleteSignal>().OptionalSubscriber();
        Container.DeclareSignal<PlanetSignals.PrepareTakeoffSignal>().OptionalSubscriber();
        Bus = Container.Resolve<SignalBus>();
    }

    protected HeadlessHost Host { get; }

    protected CaptureLogSink Log { get; }

    protected ScriptedInput Input { get; }

    protected DiContainer Container { get; }

    /// <summary>The sounds, labels and player storage of the level.</summary>
    protected HarvestScene Scene { get; }

    protected SignalBus Bus { get; }

    protected static readonly Vector2 ScreenCentre = new(540, 960);

    /// <summary>A tile surface on the tiles' layer whose top is at y 0, centred on (x, z).</summary>
    protected static T Tile<T>(string name, float x, float z, float size = 2f) where T : TileBase, new()
    {
        var go = new GameObject(name) { Layer = PlayerTileSensor.TileLayer };
        go.transform.Position = new Vector3(x, -0.5f, z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return go.AddComponent<T>();
    }

    protected static TileBase Tile(string name, float x, float z, float size = 2f) => Tile<TileBase>(name, x, z, size);

    /// <summary>The level's character with its origin at its feet, injected before it wakes.</summary>
    protected PlayerMover Player(Vector3 feet, float moveSpeed = 250f)
    {
        var prefab = new Prefab("Player", root =>
        {
            PlayerRig.Build(root);
            root.GetComponent<PlayerMover>()!.moveSpeed = moveSpeed;
        });
        var go = Container.InstantiatePrefab(prefab, position: feet);
        return go.GetComponent<PlayerMover>()!;
    }

    /// <summary>Presses at the centre of the screen and drags by <paramref name="offset"/> pixels.</summary>
    protected void Drag(Vector2 offset)
    {
        Input.PressAt(ScreenCentre);
        Input.DragTo(ScreenCentre + offset);
    }

    /// <summary>A kind whose units are bare objects, with one visual set of four stages.</summary>
    protected static ResourceData Kind(int id, int reductionPerHit = 1, int unitsPerResource = 1)
    {
        var visuals = new ResourceVisualData();
        for (int i = 0; i < 4; i++) visuals.resourceVisuals.Add(new Prefab($"Kind {id} stage {i}", _ => { }));
        return new ResourceData
        {
            resourceId = id,
            unitPreviewObject = new Prefab($"Unit {id}", _ => { }),
            unitReductionPerHit = reductionPerHit,
            unitsPerResource = unitsPerResource,
            resourceVisuals = { visuals },
        };
    }

    public virtual void Dispose()
    {
        Container.Dispose();
        Host.Dispose();
    }

    /// <summary>A component of type <typeparamref name="T"/> on a new object under <paramref name="parent"/>, injected before it wakes.</summary>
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
}
