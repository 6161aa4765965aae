using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;

namespace Orrery.Tests.Injection;

// Small stand-ins shaped like the collaborators a level is assembled from.

public class TileManagerLike : Behaviour
{
    [Inject] SignalBus _signalBus = null!;
    public SignalBus Bus => _signalBus;
}

public class TileLike : Behaviour
{
    [Inject] TileManagerLike _tileManager = null!;
    public TileManagerLike TileManager => _tileManager;
}

/// <summary>A tile subclass: the injected field lives in the base class and is private there.</summary>
public class ConvertibleTileLike : TileLike
{
    [Inject] protected SoundManagerLike _soundManager = null!;
    public SoundManagerLike Sound => _soundManager;
}

public class SceneSaverLike : Behaviour
{
    [Inject] StorageManagerLike _storageManager = null!;
    [Inject] PlayerStorageLike _playerStorage = null!;
    [Inject] TileManagerLike _tileManager = null!;
    public StorageManagerLike Storage => _storageManager;
    public PlayerStorageLike PlayerStorage => _playerStorage;
    public TileManagerLike TileManager => _tileManager;
}

public class PlayerStorageLike : Behaviour
{
    [Inject] SignalBus _signalBus = null!;
    public SignalBus Bus => _signalBus;
}

public class LevelManagerLike : Behaviour
{
    [Inject] GameManagerLike _gameManager = null!;
    [Inject] StorageManagerLike _storageManager = null!;
    public GameManagerLike Game => _gameManager;
    public StorageManagerLike Storage => _storageManager;
}

public class SoundManagerLike : Behaviour
{
    [Inject] SoundPlayerLike.Pool _soundPlayerPool = null!;
    public SoundPlayerLike.Pool Pool => _soundPlayerPool;
}

public class SoundPlayerLike : Behaviour
{
    [Inject] SignalBus _signalBus = null!;
    public SignalBus Bus => _signalBus;
    public int Awakes;
    protected override void Awake() => Awakes++;

    public sealed class Pool : MemoryPool<SoundPlayerLike>
    {
        public readonly List<string> Journal = new();
        protected override void OnCreated(SoundPlayerLike item) { base.OnCreated(item); Journal.Add("created"); }
        protected override void OnSpawned(SoundPlayerLike item) { base.OnSpawned(item); Journal.Add("spawned"); }
        protected override void OnDespawned(SoundPlayerLike item) { base.OnDespawned(item); Journal.Add("despawned"); }
    }
}

public class RigidbodyLike : Behaviour { }

/// <summary>A tool that wants its own object's body.</summary>
public class ToolLike : Behaviour
{
    [Inject] RigidbodyLike _rigidbody = null!;
    public RigidbodyLike Body => _rigidbody;
}

public class MoverLike : Behaviour { }

/// <summary>Wants the mover of its own character, found among its parents.</summary>
public class AnimationLike : Behaviour
{
    [Inject] MoverLike _player = null!;
    public MoverLike Player => _player;
}

/// <summary>Records whether its collaborators were there when it woke.</summary>
public class AwakeProbe : Behaviour
{
    [Inject] StorageManagerLike _storageManager = null!;
    public bool HadStorageAtAwake;
    protected override void Awake() => HadStorageAtAwake = _storageManager is not null;
}

/// <summary>Receives its collaborators through an injection method.</summary>
public class GameManagerLike : Behaviour
{
    public SignalBus? Bus;
    public StorageManagerLike? Storage;
    public int ConstructCalls;

    [Inject]
    public void Construct(SignalBus signalBus, StorageManagerLike storageManager)
    {
        Bus = signalBus;
        Storage = storageManager;
        ConstructCalls++;
    }
}

/// <summary>A plain project-wide object, created by an installer and queued for injection.</summary>
public class StorageManagerLike
{
    [Inject] SignalBus _signalBus = null!;
    public SignalBus Bus => _signalBus;
}

/// <summary>A plain object that reads its injected field the moment it is handed out.</summary>
public class HapticsLike
{
    [Inject] public SettingsLike _gameSettings = null!;
}

public class SettingsLike
{
    public string Name = "settings";
}

/// <summary>A plain bound object with the three lifecycles, writing to a journal.</summary>
public class LifecycleProbe : IInitializable, ITickable, IDisposable
{
    public readonly List<string> Journal;
    public LifecycleProbe(List<string> journal) => Journal = journal;
    public int Ticks;
    public void Initialize() => Journal.Add("initialize");
    public void Tick() => Ticks++;
    public void Dispose() => Journal.Add("dispose");
}
