using System.Numerics;
using _Project.Scripts._Project.Generic;
using Morvek;
using Morvek.Sounds;
using Orrery.Audio;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Tests.Assembly;
using Terravale.Trigger;
using UI.Floating;

namespace Terravale.Tests.Harvest;

/// <summary>
/// The part of a booted level the harvest loop uses, as the game built it: the level's container and bus, the
/// sound and label pools, the sound manager, the label spawner and the player's storage.
/// </summary>
sealed class HarvestLevel
{
    /// <summary>The character on the start, and one tree tile three tiles away, out of its reach.</summary>
    public const string Map = "@ggT";

    public const float FlightSeconds = 0.5f;

    public HarvestLevel(AssembledGame game)
    {
        Host = game.Host;
        Container = game.LevelContext.Container;
        Sounds = game.Find<SoundManager>();
        Labels = game.Find<FloatingImageTextSpawner>();
        Storage = game.Level.Storage;
        // Flights of a known length, so that a test can say when a unit lands; the game's own are checked in its content tests.
        Storage.defaultMoveToPlayerAnimation = new MoveBase { duration = FlightSeconds };
        Storage.moveAnimationSeries = new MoveBase { duration = FlightSeconds };
        Storage.moveAnimationInstant = new MoveBase { duration = FlightSeconds };
        SoundPool = Container.Resolve<SoundPlayer.Pool>();
        LabelPool = Container.Resolve<FloatingImageText.Pool>();
        Bus = Container.Resolve<SignalBus>();
        Haptics = Container.Resolve<HapticsManager>();
    }

    public HeadlessHost Host { get; }
    public DiContainer Container { get; }
    public SoundManager Sounds { get; }
    public FloatingImageTextSpawner Labels { get; }
    public PlayerStorage Storage { get; }
    public SoundPlayer.Pool SoundPool { get; }
    public FloatingImageText.Pool LabelPool { get; }
    public SignalBus Bus { get; }
    public HapticsManager Haptics { get; }

    /// <summary>A component of type <typeparamref name="T"/> on a new object, injected by the level as it injects its own.</summary>
    public T Add<T>(string name, Vector3 position = default, Transform? parent = null) where T : Behaviour, new()
    {
        // Made asleep and injected before it wakes, as scene and prefab objects are.
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.Position = position;
        var component = go.AddComponent<T>();
        Container.InjectGameObject(go);
        go.SetActive(true);
        return component;
    }

    /// <summary>A pad of type <typeparamref name="T"/> under its own visual root, asking for <paramref name="amount"/> of <paramref name="kind"/>.</summary>
    public T Pad<T>(ResourceData kind, float amount, Vector3 position) where T : TriggerBase, new()
    {
        var root = new GameObject(typeof(T).Name + " root").transform;
        root.Position = position;
        var pad = Add<T>(typeof(T).Name, position, root);
        pad.gameObject.Tag = "Trigger";
        pad.requiredResource = kind;
        pad.requiredAmount = amount;
        return pad;
    }

    /// <summary>The sound players now playing <paramref name="clip"/>.</summary>
    public int Playing(AudioClip clip)
    {
        int n = 0;
        foreach (var source in AllSources())
            if (source.IsPlaying && ReferenceEquals(source.Clip, clip)) n++;
        return n;
    }

    public List<AudioSource> AllSources()
    {
        var list = new List<AudioSource>();
        Host.Scenes.ActiveScene.FindComponents(list, true);
        return list;
    }
}
