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
using Terravale.Signals;
using Terravale.Trigger;
using UI.Floating;

namespace Terravale.Tests.Harvest;

/// <summary>
/// The part of a level the harvest loop needs, bound the way the level installer binds it: the bus with the
/// resource signal, the sound and label pools, the sound manager, the label spawner and the player's storage.
/// </summary>
public sealed class HarvestScene
{
    public static readonly Prefab SoundPlayerTemplate = new("Sound Player", root =>
    {
        var player = root.AddComponent<SoundPlayer>();
        player.source = root.AddComponent<AudioSource>();
    });

    public HarvestScene(HeadlessHost host, MoveBase? toPlayer = null)
    {
        Host = host;
        Container = new DiContainer(host, "the test level");
        SignalBusInstaller.Install(Container);
        Container.DeclareSignal<ResourceSignals.ResourceHitSignal>().OptionalSubscriber();
        Container.BindInstance(new GameSettings());
        Container.Bind<HapticsManager>().AsSingle();
        new SoundPlayerInstaller { soundPlayerTemplate = SoundPlayerTemplate }.Install(Container);
        new FloatingImageTextInstaller { floatingImageTextTemplate = LabelTests.LabelTemplate }.Install(Container);

        Sounds = new GameObject("Sounds").AddComponent<SoundManager>();
        Labels = new GameObject("Labels").AddComponent<FloatingImageTextSpawner>();
        Storage = new GameObject("Player").AddComponent<PlayerStorage>();
        Storage.defaultMoveToPlayerAnimation = toPlayer ?? new MoveBase { duration = 0.5f };
        Storage.moveAnimationSeries = new MoveBase { duration = 0.5f };
        Storage.moveAnimationInstant = new MoveBase { duration = 0.5f };
        Storage.resourceReceiveClip = Clip("receive", 0.2f);
        Storage.resourceSendSeriallyClip = Clip("send", 0.2f);
        Container.BindInstance(Storage);
        Container.Initialize();
        Container.InjectGameObject(Sounds.gameObject);
        Container.InjectGameObject(Labels.gameObject);
        Container.InjectGameObject(Storage.gameObject);
        SoundPool = Container.Resolve<SoundPlayer.Pool>();
        LabelPool = Container.Resolve<FloatingImageText.Pool>();
        Bus = Container.Resolve<SignalBus>();
        Haptics = Container.Resolve<HapticsManager>();
        host.Step();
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

    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 8000);

    /// <summary>A component of type <typeparamref name="T"/> on a new object, injected as the level would inject it.</summary>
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

    /// <summary>The sound players now playing the clip named <paramref name="clipName"/>.</summary>
    public int Playing(string clipName)
    {
        int n = 0;
        foreach (var source in AllSources())
            if (source.IsPlaying && source.Clip?.Name == clipName) n++;
        return n;
    }

    public List<AudioSource> AllSources()
    {
        var list = new List<AudioSource>();
        Host.Scenes.ActiveScene.FindComponents(list, true);
        return list;
    }
}
