using System.Diagnostics;
using System.Reactive.Subjects;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Scenes;
using Orrery.Timing;

namespace Orrery.Hosting;

/// <summary>
/// Owns the clock and runs the frame: input, fixed steps, <c>Update</c>, timers, routines, animation,
/// <c>LateUpdate</c>, render, end-of-frame destruction and scene loads. A window backend and the
/// headless host drive the same loop, so the game runs in a test exactly as it runs on screen.
/// </summary>
public class GameHost : IDisposable
{
    [ThreadStatic] static GameHost? current;

    readonly List<IFrameSystem>[] systems;
    readonly Dictionary<Type, IHostModule> modules = new();
    readonly Subject<long> everyUpdate = new();
    readonly Subject<long> everyLateUpdate = new();
    readonly Subject<long> everyFixedUpdate = new();
    readonly Stopwatch realClock = Stopwatch.StartNew();
    FileLogSink? fileSink;
    bool disposed;
    // Bumped whenever a component comes to or leaves any object, so what is worked out from the objects'
    // components (the physics' receivers of callbacks) can be kept until then without asking each object.
    internal int componentEpoch;
    // Bumped whenever a transform changes parent: a collider's body can change then, and only then, without a body coming or going.
    internal int parentEpoch;

    public GameHost(GameHostOptions? options = null)
    {
        Options = options ?? new GameHostOptions();
        Log = new Log();
        foreach (var sink in Options.LogSinks) Log.AddSink(sink);
        if (Options.LogToConsole) Log.AddSink(new ConsoleLogSink());
        var dataPath = Options.DataPath ?? Application.DefaultDataPath(Options.ApplicationName);
        DataFolder.Prepare(dataPath);
        if (Options.LogToFile) OpenLogFile(Path.Combine(dataPath, Options.ApplicationName.ToLowerInvariant() + ".log"));
        Application = new Application(Options.ApplicationName, Options.ApplicationVersion, dataPath, Log, Options.DeviceId);
        Preferences = new Preferences(dataPath, Log);
        Resources = new ResourceStore();
        Random = new GameRandom(Options.Seed);
        Time = new GameClock(Options.StartUtc ?? DateTime.UtcNow, Options.UtcOffset ?? TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow));
        Lifecycle = new Lifecycle(this);
        Timers = new TimerService(this);
        Routines = new RoutineRunner(this);
        Scheduler = new GameScheduler(this, unscaled: false);
        UnscaledScheduler = new GameScheduler(this, unscaled: true);
        Scenes = new SceneManager(this, Options.Scenes);
        systems = new List<IFrameSystem>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < systems.Length; i++) systems[i] = new List<IFrameSystem>();
        current = this;
    }

    // A log file that cannot be opened costs the file, not the game.
    void OpenLogFile(string path)
    {
        var kind = DataFile.KindOf(path);
        string? problem = kind is FileKind.Missing or FileKind.Regular ? null : DataFile.Describe(path, kind);
        if (problem is null)
        {
            try
            {
                fileSink = new FileLogSink(path);
                Log.AddSink(fileSink);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
        }
        Log.Warning($"The log file {path} cannot be opened ({problem}); " + (Options.LogToConsole ? "logging to the console only." : "the log is not kept in a file."));
    }

    /// <summary>The host running on this thread: the one stepping a frame, else the last one made here.</summary>
    public static GameHost? Current => current is { disposed: false } ? current : null;

    public static GameHost RequireCurrent() =>
        Current ?? throw new InvalidOperationException("No game host is running on this thread; make one before creating game objects.");

    public GameHostOptions Options { get; }
    public GameClock Time { get; }
    public Lifecycle Lifecycle { get; }
    public SceneManager Scenes { get; }
    public TimerService Timers { get; }
    public RoutineRunner Routines { get; }

    /// <summary>Rx scheduler on scaled game time, main thread.</summary>
    public GameScheduler Scheduler { get; }

    /// <summary>Rx scheduler on unscaled time, main thread.</summary>
    public GameScheduler UnscaledScheduler { get; }

    public Log Log { get; }
    public Application Application { get; }
    public Preferences Preferences { get; }
    public ResourceStore Resources { get; }
    public GameRandom Random { get; }

    public bool RethrowCallbackExceptions => Options.RethrowCallbackExceptions;

    /// <summary>Sees or replaces every frame's times before the frame runs: a recorder or a replay.</summary>
    public IFrameFeed? FrameFeed { get; set; }

    /// <summary>A replay feeds the frames: the window's own time, focus and input are not the game's.</summary>
    public bool Replaying => FrameFeed is { Replaces: true };

    /// <summary>Fires the frame number once per frame, after <c>Update</c>.</summary>
    public IObservable<long> EveryUpdate => everyUpdate;

    public IObservable<long> EveryLateUpdate => everyLateUpdate;

    /// <summary>Fires once per fixed step, after <c>FixedUpdate</c>.</summary>
    public IObservable<long> EveryFixedUpdate => everyFixedUpdate;

    /// <summary>Raised for every object tree made from a prefab, complete but not yet awake.</summary>
    public event Action<GameObject>? Instantiated;

    /// <summary>Makes this the host that new objects go to on this thread.</summary>
    public void MakeCurrent() => current = this;

    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        var list = systems[(int)phase];
        if (!list.Contains(system)) list.Add(system);
    }

    public void RemoveSystem(FramePhase phase, IFrameSystem system) => systems[(int)phase].Remove(system);

    /// <summary>The host's single <typeparamref name="T"/>, made and attached on first use.</summary>
    public T GetModule<T>() where T : class, IHostModule, new()
    {
        if (modules.TryGetValue(typeof(T), out var m)) return (T)m;
        var module = new T();
        modules[typeof(T)] = module;
        module.Attach(this);
        return module;
    }

    public bool TryGetModule<T>(out T module) where T : class, IHostModule
    {
        if (modules.TryGetValue(typeof(T), out var m))
        {
            module = (T)m;
            return true;
        }
        module = null!;
        return false;
    }

    internal void NotifyInstantiated(GameObject root) => Instantiated?.Invoke(root);

    /// <summary>Seconds of wall time since the host started.</summary>
    protected double RealTime => realClock.Elapsed.TotalSeconds;

    /// <summary>Runs one frame that lasted <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public void Step(float unscaledDeltaTime, double realtimeSinceStartup)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var previous = current;
        current = this;
        try
        {
            FrameFeed?.BeginFrame(this, ref unscaledDeltaTime, ref realtimeSinceStartup);
            Time.BeginFrame(unscaledDeltaTime, realtimeSinceStartup);
            RunSystems(FramePhase.Input);
            Lifecycle.RunStarts();
            while (Time.TryBeginFixedStep())
            {
                try
                {
                    Lifecycle.RunFixedUpdate();
                    everyFixedUpdate.OnNext(Time.FrameCount);
                    RunSystems(FramePhase.FixedStep);
                    Routines.RunAfterFixedStep();
                }
                finally
                {
                    Time.EndFixedStep();
                }
            }
            Lifecycle.RunStarts();
            Lifecycle.RunUpdate();
            everyUpdate.OnNext(Time.FrameCount);
            Timers.Run();
            Routines.RunFrame();
            RunSystems(FramePhase.AfterUpdate);
            Lifecycle.RunLateUpdate();
            everyLateUpdate.OnNext(Time.FrameCount);
            RunSystems(FramePhase.AfterLateUpdate);
            RunSystems(FramePhase.Render);
            Routines.RunEndOfFrame();
            Lifecycle.EndOfFrame();
            Scenes.Advance();
        }
        finally
        {
            current = previous is { disposed: false } ? previous : this;
        }
    }

    void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        for (int i = 0; i < list.Count; i++) list[i].Run(this);
    }

    /// <summary>Tells every running behaviour that the application gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (Application.IsFocused == hasFocus) return;
        Application.IsFocused = hasFocus;
        Log.Info(hasFocus ? "Window focus gained." : "Window focus lost.");
        // The lambdas are picked here, not inside one that captures hasFocus: a replay asks every frame, and a
        // captured parameter would cost an allocation on each call, the unchanged ones included.
        WithCurrent(hasFocus ? broadcastFocusGained ??= () => Lifecycle.Broadcast(static b => b.OnApplicationFocus(true), "OnApplicationFocus")
            : broadcastFocusLost ??= () => Lifecycle.Broadcast(static b => b.OnApplicationFocus(false), "OnApplicationFocus"));
    }

    Action? broadcastFocusGained, broadcastFocusLost;

    /// <summary>Tells every running behaviour the application is quitting; call once before disposing.</summary>
    public void Quit()
    {
        if (Application.IsQuitting) return;
        Application.IsQuitting = true;
        WithCurrent(() => Lifecycle.Broadcast(static b => b.OnApplicationQuit(), "OnApplicationQuit"));
    }

    void WithCurrent(Action action)
    {
        var previous = current;
        current = this;
        try { action(); }
        finally { current = previous is { disposed: false } ? previous : this; }
    }

    public virtual void Dispose()
    {
        if (disposed) return;
        foreach (var m in modules.Values) (m as IDisposable)?.Dispose();
        everyUpdate.Dispose();
        everyLateUpdate.Dispose();
        everyFixedUpdate.Dispose();
        fileSink?.Dispose();
        disposed = true;
        if (ReferenceEquals(current, this)) current = null;
        GC.SuppressFinalize(this);
    }
}
