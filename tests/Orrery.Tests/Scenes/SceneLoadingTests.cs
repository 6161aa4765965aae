/*
 * Checks scene registration, single and additive loads, held activation and unloading. The
 * constructor registers three builders that call Fill, which puts one Probe in the scene being
 * built and verifies that it does not wake before the build is over. Load starts an operation,
 * steps the host until it is done, then runs one more frame so that Start has been called. Tests
 * compare the shared journal, the operation's state and the scene list with what each kind of load
 * should leave behind.
 */
using Orrery.SceneGraph;
using Orrery.Scenes;
using Orrery.Tests.Support;

namespace Orrery.Tests.Scenes;

public class SceneLoadingTests : HostTest
{
    class Recorder : Behaviour
    {
        public static readonly List<string> Journal = new();
        protected override void Awake() => Journal.Add($"{gameObject.Scene.Name}.Awake");
        protected override void Start() => Journal.Add($"{gameObject.Scene.Name}.Start");
        protected override void OnDestroy() => Journal.Add($"{Name}.OnDestroy");
    }

    readonly List<string> journal = new();

    /// <summary>
    /// The order of registration gives the build indexes: Boot is 0, the scene named 1 is 1, and
    /// Overlay is 2. The tests that load by number depend on it.
    /// </summary>
    public SceneLoadingTests()
    {
        Host.Scenes.Registry.Add("Boot", scene => Fill(scene, "boot-object"));
        Host.Scenes.Registry.Add("1", scene => Fill(scene, "level-object"));
        Host.Scenes.Registry.Add("Overlay", scene => Fill(scene, "overlay-object"));
    }

    void Fill(Scene scene, string name)
    {
        var go = new GameObject(name);
        Assert.Same(scene, go.Scene); // objects made by a builder land in the scene being built
        var b = go.AddComponent<Probe>();
        // Set after AddComponent, which is early enough because the scene sleeps until its builder
        // has returned.
        b.Journal = journal;
        Assert.False(b.Woke); // held until the whole scene is built
    }

    class Probe : Behaviour
    {
        public List<string> Journal = null!;
        public bool Woke;
        protected override void Awake() { Woke = true; Journal.Add($"{Name}.Awake"); }
        protected override void Start() => Journal.Add($"{Name}.Start");
        protected override void OnDestroy() => Journal.Add($"{Name}.OnDestroy");
    }

    [Fact]
    public void Scenes_are_found_by_build_index_and_name()
    {
        Assert.Equal(1, Host.Scenes.Registry.IndexOf("1"));
        Assert.Equal("Overlay", Host.Scenes.Registry.NameOf(2));
        // Text is taken as a name and not read as a number, so this fails although build index 2
        // exists.
        Assert.Throws<ArgumentException>(() => Host.Scenes.LoadScene("2"));
        // Just the indexes 0 to 2 are registered, and a number outside them raises a different
        // exception than an unknown name.
        Assert.Throws<ArgumentOutOfRangeException>(() => Host.Scenes.LoadScene(7));
        Assert.Throws<ArgumentException>(() => Host.Scenes.Registry.Add("1", _ => { }));
    }

    [Fact]
    public void A_single_load_replaces_the_loaded_scenes_and_becomes_active()
    {
        var boot = Load("Boot");
        Assert.Same(boot, Host.Scenes.ActiveScene);
        journal.Clear();

        var level = Load(1);

        Assert.False(boot.IsLoaded);
        Assert.Same(level, Host.Scenes.ActiveScene);
        Assert.Equal(new[] { level }, Host.Scenes.LoadedScenes);
        // The old scene's objects are destroyed before the new scene's objects wake, so the two do
        // not run side by side.
        Assert.Equal(new[] { "boot-object.OnDestroy", "level-object.Awake", "level-object.Start" }, journal);
    }

    [Fact]
    public void An_additive_load_keeps_the_active_scene()
    {
        var level = Load("1");
        var overlay = Load("Overlay", LoadSceneMode.Additive);
        Assert.Same(level, Host.Scenes.ActiveScene);
        Assert.Equal(2, Host.Scenes.SceneCount);
        // An additive load leaves the active scene alone, so new objects would still go to level
        // without this call.
        Host.Scenes.SetActiveScene(overlay);
        Assert.Same(overlay, new GameObject("made now").Scene);
    }

    [Fact]
    public void A_load_waits_at_ninety_percent_until_activation_is_allowed()
    {
        var op = Host.Scenes.LoadSceneAsync("1");
        // Switched off before the first frame runs, so the load cannot get as far as activation.
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        // Five frames show that the progress rests at 0.9 and the objects stay asleep until
        // activation is allowed.
        Host.RunFrames(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.DoesNotContain("level-object.Awake", journal);

        SceneOperation? completed = null;
        // Subscribed while the operation is still waiting, so the completion in the next step is
        // not missed.
        op.Completed += o => completed = o;
        op.AllowSceneActivation = true;
        Host.Step();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Same(op, completed);
        Assert.Equal("1", op.Scene!.Name);
        Assert.Contains("level-object.Awake", journal);
    }

    [Fact]
    public void The_built_event_comes_while_the_scene_sleeps_and_the_context_is_disposed_on_unload()
    {
        var context = new DisposableContext();
        bool asleepWhenBuilt = false;
        // Runs after the builder, so the root object made by Fill already exists and index 0 is
        // valid.
        Host.Scenes.SceneBuilt += scene =>
        {
            asleepWhenBuilt = !scene.RootObjects[0].ActiveInHierarchy;
            scene.Context = context;
        };
        var level = Load("1");
        Assert.True(asleepWhenBuilt);
        Assert.Same(context, level.Context);

        var unloaded = new List<string>();
        // The flag is read while the event is raised, so the text records that listeners can still
        // use the context, which is disposed after them.
        Host.Scenes.SceneUnloaded += s => unloaded.Add(s.Name + (context.Disposed ? " after" : " before"));
        var op = Host.Scenes.UnloadSceneAsync(level);
        Host.Step();

        Assert.True(op.IsDone);
        Assert.Equal(new[] { "1 before" }, unloaded);
        Assert.True(context.Disposed);
        Assert.Contains("level-object.OnDestroy", journal);
    }

    class DisposableContext : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// An int picks the overload by build index; any other key is cast to string and used as a
    /// name, so another type would throw. Scene can be returned as non-null because the operation
    /// is done by then.
    /// </summary>
    Scene Load(object key, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = key is int i ? Host.Scenes.LoadSceneAsync(i, mode) : Host.Scenes.LoadSceneAsync((string)key, mode);
        Host.RunUntil(() => op.IsDone, 10, "the scene load");
        Host.Step(); // the frame in which the new scene starts
        return op.Scene!;
    }
}
