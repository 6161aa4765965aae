/*
 * Checks the rules that keep a component, or a named object, single in the scene. The small nested
 * subclasses each set one option of the singleton base, and the tests create duplicates, read
 * Instance, or destroy and quit, then look at what survives. Destruction is checked after a step
 * of the host, which each test gets fresh from the constructor and gives back in Dispose.
 */
using Kestrova.Lite.AntiPattern;
using Orrery.Hosting;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Scenes;

namespace Terravale.Tests.Persistence;

public sealed class SingletonComponentTests : IDisposable
{
    readonly HeadlessHost host;
    readonly CaptureLogSink log;

    public SingletonComponentTests() => host = HeadlessHost.ForTests(out log);

    public void Dispose() => host.Dispose();

    public sealed class Keeper : SingletonComponent<Keeper> { }

    public sealed class WholeKeeper : SingletonComponent<WholeKeeper>
    {
        /// <summary>
        /// Overrides the default, which removes only the surplus component and leaves its object
        /// standing.
        /// </summary>
        protected override DestroyStrategy MultipleInstanceDestroyStrategy => DestroyStrategy.WholeObject;
    }

    public sealed class SceneKeeper : SingletonComponent<SceneKeeper>
    {
        /// <summary>
        /// An instance made on demand then stays in the ordinary scene instead of moving to the
        /// persistent one.
        /// </summary>
        protected override bool IsPersistent() => false;
    }

    [Fact]
    public void A_second_instance_loses_its_component_by_default_and_its_whole_object_by_choice()
    {
        var first = new GameObject("first").AddComponent<Keeper>();
        var secondObject = new GameObject("second");
        var second = secondObject.AddComponent<Keeper>();
        var wholeFirst = new GameObject("whole first").AddComponent<WholeKeeper>();
        var wholeSecondObject = new GameObject("whole second");
        wholeSecondObject.AddComponent<WholeKeeper>();
        host.Step();

        Assert.Same(first, Keeper.Instance);
        Assert.True(second.IsDestroyed);
        Assert.False(secondObject.IsDestroyed);
        Assert.Same(wholeFirst, WholeKeeper.Instance);
        // The variable still holds a reference; the comparison is true because the engine's
        // equality treats a destroyed object as null. Assert.Null would test the bare reference
        // and fail here.
        Assert.True(wholeSecondObject == null);
    }

    [Fact]
    public void Reading_the_instance_with_none_in_the_scene_makes_one_that_survives_scene_loads()
    {
        var made = Keeper.Instance!;

        Assert.Equal("<" + typeof(Keeper).FullName + ">", made.gameObject.Name);
        Assert.Equal(SceneManager.PersistentSceneName, made.gameObject.Scene.Name);
        Assert.Same(made, Keeper.Instance);

        var local = SceneKeeper.Instance!;
        Assert.NotEqual(SceneManager.PersistentSceneName, local.gameObject.Scene.Name);
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_on_the_next_read()
    {
        var first = Keeper.Instance!;
        OrreryObject.Destroy(first.gameObject);
        // The step lets the destruction take effect, so that the next read finds no living
        // instance and has to make another.
        host.Step();

        var second = Keeper.Instance!;
        Assert.NotSame(first, second);
        Assert.False(second == null);
    }

    [Fact]
    public void Reading_the_instance_while_the_application_quits_returns_none_and_makes_nothing()
    {
        // Made before the quit, because reading Instance afterwards creates nothing. It shows that
        // quitting stops creation only: an instance that already exists is still returned.
        var bystander = new GameObject("bystander").AddComponent<WholeKeeper>();
        host.Quit();

        Assert.Null(Keeper.Instance);
        Assert.Null(GameObject.Find("<" + typeof(Keeper).FullName + ">"));
        Assert.Same(bystander, WholeKeeper.Instance);
    }

    [Fact]
    public void Of_two_objects_with_one_name_the_later_is_destroyed_even_after_the_first_is_gone()
    {
        var first = new GameObject("Audio");
        first.AddComponent<OnlyOneInstanceOfThisObject>();
        var second = new GameObject("Audio");
        second.AddComponent<OnlyOneInstanceOfThisObject>();
        var other = new GameObject("Music");
        other.AddComponent<OnlyOneInstanceOfThisObject>();
        host.Step();

        Assert.False(first == null);
        Assert.True(second == null);
        Assert.False(other == null);

        // With the first "Audio" gone, no living object bears the name, yet the third is still
        // refused: the name stays taken once it has been used.
        OrreryObject.Destroy(first);
        host.Step();
        var third = new GameObject("Audio");
        third.AddComponent<OnlyOneInstanceOfThisObject>();
        host.Step();
        Assert.True(third == null);
        // One entry for "Audio", though its object is destroyed, and one for "Music"; the refused
        // duplicates add none.
        Assert.Equal(2, OnlyOneInstanceOfThisObject.SavedInstances.Count);
        Assert.Empty(log.MessagesAt(LogLevel.Error));
    }
}
