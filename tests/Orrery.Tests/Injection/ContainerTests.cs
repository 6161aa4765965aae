/*
 * Checks how DiContainer chooses a binding, finds or builds the object behind it and hands it to
 * fields, constructors and construct methods. Each test starts with a new container on the test
 * host, with the signal bus already installed, then binds types and calls Inject on an object or
 * Resolve on a type. Scene searches depend on where the requester stands, so those tests first
 * build a small hierarchy with Obj. Results are compared by identity, and failures by the text of
 * their message. A binding mistake shows when something is asked for, not when Bind is called.
 */
using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;
using Orrery.Tests.Support;

namespace Orrery.Tests.Injection;

public class ContainerTests : HostTest
{
    readonly DiContainer container;

    public ContainerTests()
    {
        container = new DiContainer(Host);
        // Binds SignalBus, which is why tests can resolve it or receive it without binding it
        // themselves.
        SignalBusInstaller.Install(container);
    }

    /// <summary>
    /// The object is placed under its parent and switched on or off before it is returned, so
    /// components added by the caller join an object already in its final place and state.
    /// </summary>
    static GameObject Obj(string name, GameObject? parent = null, bool active = true)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent.transform);
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void Single_found_in_the_scene_is_searched_once_includes_inactive_objects_and_is_shared()
    {
        var hidden = Obj("hidden", active: false);
        // The only manager stands under an inactive object, so it is found only if the search
        // includes inactive ones.
        var manager = Obj("manager", hidden).AddComponent<TileManagerLike>();
        container.Bind<TileManagerLike>().FromComponentInHierarchy().AsSingle();
        var a = Obj("a").AddComponent<TileLike>();

        container.Inject(a);
        // A manager made later and earlier in the hierarchy does not replace the one already found.
        var earlier = Obj("earlier").AddComponent<TileManagerLike>();
        earlier.transform.SetSiblingIndex(0);
        var b = Obj("b").AddComponent<TileLike>();
        container.Inject(b);

        Assert.Same(manager, a.TileManager);
        Assert.Same(manager, b.TileManager);
        Assert.Same(manager, container.Resolve<TileManagerLike>());
    }

    [Fact]
    public void Transient_on_the_requester_and_among_parents_is_searched_relative_to_each_requester()
    {
        container.Bind<RigidbodyLike>().FromComponentOnRequester().AsTransient();
        // Transient makes the search run again for each requester. Kept as a single, the mover of
        // the first character would also be handed to the second.
        container.Bind<MoverLike>().FromComponentInParents().AsTransient();

        (MoverLike mover, AnimationLike anim, ToolLike tool, RigidbodyLike body) Character(string name)
        {
            var root = Obj(name);
            var mover = root.AddComponent<MoverLike>();
            // An inactive object between the requester and its character is still searched through.
            var rig = Obj(name + " rig", root, active: false);
            var anim = Obj(name + " model", rig).AddComponent<AnimationLike>();
            // The tool has its own body, so a search on the requester must look at the tool's
            // object and not at the character's root.
            var toolObject = Obj(name + " tool", root);
            var body = toolObject.AddComponent<RigidbodyLike>();
            var tool = toolObject.AddComponent<ToolLike>();
            return (mover, anim, tool, body);
        }

        var first = Character("first");
        var second = Character("second");
        foreach (var c in new[] { first, second })
        {
            container.Inject(c.anim);
            container.Inject(c.tool);
        }

        Assert.Same(first.mover, first.anim.Player);
        Assert.Same(second.mover, second.anim.Player);
        Assert.Same(first.body, first.tool.Body);
        Assert.Same(second.body, second.tool.Body);
    }

    [Fact]
    public void Among_parents_takes_the_nearest_ancestor_and_its_own_object_first()
    {
        container.Bind<TileManagerLike>().FromComponentInParents().AsTransient();
        var outer = Obj("outer").AddComponent<TileManagerLike>();
        var inner = Obj("inner", outer.gameObject).AddComponent<TileManagerLike>();
        // Two managers stand above this tile; the walk upward must stop at inner, the closer one.
        var deep = Obj("deep", inner.gameObject).AddComponent<TileLike>();
        var own = Obj("own", inner.gameObject);
        var ownManager = own.AddComponent<TileManagerLike>();
        // This tile has a manager on its own object as well as two above it; the search starts at
        // the object itself.
        var onOwn = own.AddComponent<TileLike>();

        container.Inject(deep);
        container.Inject(onOwn);

        Assert.Same(inner, deep.TileManager);
        Assert.Same(ownManager, onOwn.TileManager);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_binding_with_a_condition_wins_over_one_without_wherever_the_requester_stands(bool conditionalFirst)
    {
        // Made before the local manager, so a search through the whole hierarchy meets this one
        // first.
        var sceneWide = Obj("scene manager").AddComponent<TileManagerLike>();
        var local = Obj("planet").AddComponent<TileManagerLike>();
        var tile = Obj("tile", local.gameObject).AddComponent<TileLike>();
        // A saver that stands under the local manager still gets the scene-wide one.
        var saver = Obj("saver", local.gameObject).AddComponent<SceneSaverLike>();
        // SceneSaverLike also needs a storage manager and a player storage; if either were left
        // unbound, Inject would throw before the choice of manager could be checked.
        container.Bind<StorageManagerLike>().FromInstance(new StorageManagerLike());
        container.Bind<PlayerStorageLike>().FromInstance(Obj("player").AddComponent<PlayerStorageLike>());

        void Conditional() => container.Bind<TileManagerLike>().FromComponentInHierarchy().AsSingle().WhenInjectedInto<SceneSaverLike>();
        void Plain() => container.Bind<TileManagerLike>().FromComponentInParents().AsTransient();
        // Both orders of binding must give the same result, so a condition wins by being more
        // specific and not by being added first or last.
        if (conditionalFirst) { Conditional(); Plain(); }
        else { Plain(); Conditional(); }

        container.Inject(tile);
        container.Inject(saver);

        Assert.Same(local, tile.TileManager);
        // A search among parents would have given the saver the local manager it stands under.
        Assert.Same(sceneWide, saver.TileManager);
    }

    [Fact]
    public void A_condition_in_the_parent_container_wins_over_a_plain_binding_in_the_child()
    {
        var forSaver = new StorageManagerLike();
        var forOthers = new StorageManagerLike();
        // The child has a plain binding for the same type, and a child normally hides its parent.
        // The condition must still win for SceneSaverLike, so the lookup cannot stop at the first
        // container that has a match.
        container.Bind<StorageManagerLike>().FromInstance(forSaver).WhenInjectedInto<SceneSaverLike>();
        var child = container.CreateSubContainer();
        child.Bind<StorageManagerLike>().FromInstance(forOthers);
        // The other things SceneSaverLike and LevelManagerLike ask for, bound so that Inject can
        // finish.
        child.Bind<PlayerStorageLike>().FromInstance(Obj("player").AddComponent<PlayerStorageLike>());
        child.Bind<TileManagerLike>().FromInstance(Obj("m").AddComponent<TileManagerLike>());
        child.Bind<GameManagerLike>().FromInstance(Obj("g").AddComponent<GameManagerLike>());
        var saver = Obj("saver").AddComponent<SceneSaverLike>();
        var level = Obj("level").AddComponent<LevelManagerLike>();

        // Both are injected through the child, so only the type of the requester decides which
        // storage they get.
        child.Inject(saver);
        child.Inject(level);

        Assert.Same(forSaver, saver.Storage);
        Assert.Same(forOthers, level.Storage);
    }

    [Fact]
    public void A_queued_instance_is_injected_before_anyone_receives_it_and_only_once()
    {
        var settings = new SettingsLike();
        var haptics = new HapticsLike();
        var storage = new StorageManagerLike();
        container.Bind<SettingsLike>().FromInstance(settings);
        container.Bind<HapticsLike>().FromInstance(haptics).AsSingle();
        // An instance made outside the container is not filled by binding it; queueing asks for
        // that, and the injection happens at the first hand-out or when the queue is resolved.
        container.QueueForInject(haptics);
        container.Bind<StorageManagerLike>().FromInstance(storage).AsSingle();
        container.QueueForInject(storage);

        // Handed out before the queue is resolved: already filled.
        var received = container.Resolve<HapticsLike>();
        Assert.Same(settings, received._gameSettings);

        var game = Obj("game").AddComponent<GameManagerLike>();
        container.Inject(game);
        Assert.Same(storage, game.Storage);
        // Storage reached the game through injection, not Resolve, and must have been filled on
        // that way too.
        Assert.NotNull(game.Storage!.Bus);

        // Resolving the queue later does not inject them again.
        haptics._gameSettings = null!;
        container.ResolveQueuedInjections();
        Assert.Null(haptics._gameSettings);
    }

    [Fact]
    public void Queued_instances_nobody_asked_for_are_injected_when_the_queue_is_resolved()
    {
        var storage = new StorageManagerLike();
        container.Bind<StorageManagerLike>().FromInstance(storage).AsSingle();
        container.QueueForInject(storage);
        // Queueing alone fills nothing; the field stays empty until the next call.
        Assert.Null(storage.Bus);

        container.ResolveQueuedInjections();

        Assert.Same(container.Resolve<SignalBus>(), storage.Bus);
    }

    [Fact]
    public void A_missing_binding_names_the_requester_the_field_and_the_type()
    {
        // Only the signal bus is bound here, so the first field that cannot be filled is the one
        // named in the message.
        var saver = Obj("Saver").AddComponent<SceneSaverLike>();

        var e = Assert.Throws<InjectionException>(() => container.Inject(saver));

        Assert.Equal("Unable to resolve StorageManagerLike for field '_storageManager' of SceneSaverLike on 'Saver': nothing is bound to it in the container or its parents.", e.Message);
    }

    /// <summary>
    /// One case for each way of searching. The start of the message is shared, while the end tells
    /// where the search looked, which changes with the source.
    /// </summary>
    public static TheoryData<string, string> MissingComponentCases => new()
    {
        { "hierarchy", "Unable to resolve TileManagerLike for field '_tileManager' of TileLike on 'Tile 3': no TileManagerLike found in the loaded scenes (inactive objects included)." },
        { "parents", "Unable to resolve TileManagerLike for field '_tileManager' of TileLike on 'Tile 3': no TileManagerLike on 'Tile 3' or its parents." },
        { "requester", "Unable to resolve TileManagerLike for field '_tileManager' of TileLike on 'Tile 3': no TileManagerLike on 'Tile 3'." },
    };

    [Theory]
    [MemberData(nameof(MissingComponentCases))]
    public void A_search_that_finds_nothing_fails_when_the_component_asks(string source, string message)
    {
        var binder = container.Bind<TileManagerLike>();
        // The discard lets a switch expression be used for its calls alone. The last arm takes the
        // "requester" case.
        _ = source switch
        {
            "hierarchy" => binder.FromComponentInHierarchy().AsSingle(),
            "parents" => binder.FromComponentInParents().AsTransient(),
            _ => binder.FromComponentOnRequester().AsTransient(),
        };
        // The parent has no manager either, so the search among parents runs to the top of the
        // hierarchy before it fails.
        var planet = Obj("planet");
        var tile = Obj("Tile 3", planet).AddComponent<TileLike>();

        var e = Assert.Throws<InjectionException>(() => container.Inject(tile));

        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_missing_argument_of_an_injection_method_is_named_too()
    {
        // Made without the signal bus installer, so the first argument of Construct has nothing to
        // come from.
        var bare = new DiContainer(Host);
        var game = Obj("Game").AddComponent<GameManagerLike>();

        var e = Assert.Throws<InjectionException>(() => bare.Inject(game));

        Assert.Equal("Unable to resolve SignalBus for parameter 'signalBus' of Construct of GameManagerLike on 'Game': nothing is bound to it in the container or its parents.", e.Message);
    }

    [Fact]
    public void Private_fields_of_base_classes_and_construct_methods_are_filled()
    {
        var manager = Obj("m").AddComponent<TileManagerLike>();
        var sound = Obj("s").AddComponent<SoundManagerLike>();
        container.Bind<TileManagerLike>().FromInstance(manager);
        container.Bind<SoundManagerLike>().FromInstance(sound);
        // With no source named, the container creates the object itself, once.
        container.Bind<StorageManagerLike>().AsSingle();
        // In .NET, reflection on a derived type does not return the private fields of its base
        // classes, so filling them takes a walk up the chain of types.
        var tile = Obj("tile").AddComponent<ConvertibleTileLike>();
        var game = Obj("game").AddComponent<GameManagerLike>();

        container.Inject(tile);
        container.Inject(game);

        Assert.Same(manager, tile.TileManager);
        Assert.Same(sound, tile.Sound);
        Assert.Same(container.Resolve<SignalBus>(), game.Bus);
        Assert.Same(container.Resolve<StorageManagerLike>(), game.Storage);
        // Construct must run a single time per Inject, since repeating it could repeat what it
        // sets up.
        Assert.Equal(1, game.ConstructCalls);
    }

    class Service
    {
        /// <summary>
        /// Carries no attribute: the container has to find the constructor and supply its arguments
        /// by type.
        /// </summary>
        public Service(SettingsLike settings) => Settings = settings;
        public SettingsLike Settings { get; }
    }

    [Fact]
    public void New_objects_get_constructor_arguments_single_is_shared_and_transient_is_fresh()
    {
        container.Bind<SettingsLike>().AsSingle();
        container.Bind<Service>().AsTransient();

        var a = container.Resolve<Service>();
        var b = container.Resolve<Service>();

        Assert.NotSame(a, b);
        // The services differ, but the settings inside them are the same object, so each
        // dependency keeps its own lifetime whatever the lifetime of its owner.
        Assert.Same(a.Settings, b.Settings);
        Assert.Same(container.Resolve<SettingsLike>(), a.Settings);
    }

    /// <summary>
    /// Settings is not bound and keeps its own value. Bus is bound by the installer and gets
    /// filled, so optional still means injected when possible.
    /// </summary>
    class Optional
    {
        [Inject(Optional = true)] public SettingsLike? Settings = new() { Name = "own" };
        [Inject(Optional = true)] public SignalBus? Bus = null;
    }

    [Fact]
    public void An_optional_field_keeps_its_value_when_nothing_is_bound()
    {
        var o = new Optional();
        container.Inject(o);
        Assert.Equal("own", o.Settings!.Name);
        Assert.NotNull(o.Bus);
    }

    [Fact]
    public void Two_plain_bindings_in_one_container_are_ambiguous_but_a_child_shadows_its_parent()
    {
        container.Bind<SettingsLike>().FromInstance(new SettingsLike { Name = "a" });
        var child = container.CreateSubContainer();
        child.Bind<SettingsLike>().FromInstance(new SettingsLike { Name = "child" });
        // Among plain bindings the nearest container wins, so the parent's binding causes no
        // ambiguity here.
        Assert.Equal("child", child.Resolve<SettingsLike>().Name);

        // The second binding is accepted without complaint; only Resolve, which has to choose one,
        // fails.
        container.Bind<SettingsLike>().FromInstance(new SettingsLike { Name = "b" });
        var e = Assert.Throws<InjectionException>(() => container.Resolve<SettingsLike>());
        Assert.Contains("more than one binding", e.Message);
    }

    /// <summary>
    /// Each needs the other in its constructor, so neither can be built first.
    /// </summary>
    class Chicken { public Chicken(Egg egg) { } }
    class Egg { public Egg(Chicken chicken) { } }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_constructor_cycle_is_an_error_not_a_hang(bool single)
    {
        var chicken = container.Bind<Chicken>();
        var egg = container.Bind<Egg>();
        // A single is stored only once it has been built, so it is no way out of the circle; both
        // lifetimes have to be stopped by the container's own check.
        if (single) { chicken.AsSingle(); egg.AsSingle(); }

        var e = Assert.Throws<InjectionException>(() => container.Resolve<Chicken>());
        // The replacement lets the test accept a message with either "Circular" or "circle" in it.
        Assert.Contains("circle", e.Message.Replace("Circular", "circle"));
    }

    [Fact]
    public void A_destroyed_single_is_searched_again_instead_of_handed_out_dead()
    {
        container.Bind<TileManagerLike>().FromComponentInHierarchy().AsSingle();
        var first = Obj("first").AddComponent<TileManagerLike>();
        Assert.Same(first, container.Resolve<TileManagerLike>());
        // Destroyed at once instead of later in the frame, so the next Resolve already meets a
        // dead object. The C# reference itself does not become null, so the container has to ask
        // whether the object still lives.
        OrreryObject.DestroyImmediate(first.gameObject);
        var second = Obj("second").AddComponent<TileManagerLike>();

        Assert.Same(second, container.Resolve<TileManagerLike>());
    }

    [Fact]
    public void New_components_and_prefab_instances_are_injected_before_they_wake()
    {
        var storage = new StorageManagerLike();
        container.Bind<StorageManagerLike>().FromInstance(storage);
        container.Bind<AwakeProbe>().FromNewComponentOnNewGameObject().AsSingle();
        // The probe sits on a child of the prefab, so the injection has to reach below the root,
        // and must do so before the new objects wake.
        var prefab = new Prefab("probe", root => Obj("child", root).AddComponent<AwakeProbe>());

        var made = container.Resolve<AwakeProbe>();
        var instance = container.InstantiatePrefabForComponent<AwakeProbe>(prefab);

        // Each probe notes in its own Awake whether the storage was there, so filling it just
        // afterwards would be too late.
        Assert.True(made.HadStorageAtAwake);
        Assert.True(instance.HadStorageAtAwake);
    }

    [Fact]
    public void A_prefab_with_a_nested_prefab_injects_each_component_once()
    {
        container.Bind<StorageManagerLike>().AsSingle();
        var inner = new Prefab("inner", root => root.AddComponent<GameManagerLike>());
        var outer = new Prefab("outer", root =>
        {
            root.AddComponent<GameManagerLike>();
            // The inner prefab is instantiated while the outer one is still being built, so its
            // component could be met twice: once for itself and once with the whole tree.
            inner.Instantiate(Host, root.transform);
        });

        var made = container.InstantiatePrefab(outer);

        var managers = made.GetComponentsInChildren<GameManagerLike>(includeInactive: true);
        Assert.Equal(2, managers.Count);
        // One call on each shows that neither the root nor the nested component was missed or
        // injected again.
        Assert.All(managers, m => Assert.Equal(1, m.ConstructCalls));
    }

    interface ISaveStoreLike { }

    [Fact]
    public void Components_and_interfaces_can_not_be_bound_from_new()
    {
        // Both bindings ask for a new object, which a component cannot be without a GameObject and
        // an interface cannot be at all. Bind accepts them, and Resolve reports the reason.
        container.Bind<TileManagerLike>().AsSingle();
        container.Bind<ISaveStoreLike>().AsSingle();
        var component = Assert.Throws<InjectionException>(() => container.Resolve<TileManagerLike>());
        var contract = Assert.Throws<InjectionException>(() => container.Resolve<ISaveStoreLike>());
        Assert.Contains("is a component", component.Message);
        // The message puts the outer class before a nested type, so types of the same short name
        // can be told apart.
        Assert.Contains("ContainerTests.ISaveStoreLike is an interface", contract.Message);
    }
}

/// <summary>
/// Checks the type names used for readers: a dot before a nested type and arguments in angle
/// brackets, in place of the plus sign and backtick that .NET reflection gives. Built-in types keep
/// their .NET names, String and Int32, and arguments are written by the same rule at any depth.
/// </summary>
public class TypeNamesTests
{
    [Theory]
    [InlineData(typeof(SoundPlayerLike.Pool), "SoundPlayerLike.Pool")]
    [InlineData(typeof(MemoryPool<SoundPlayerLike>), "MemoryPool<SoundPlayerLike>")]
    [InlineData(typeof(Dictionary<string, List<int>>), "Dictionary<String, List<Int32>>")]
    public void Names_read_as_written_in_code(Type type, string expected) => Assert.Equal(expected, TypeNames.Of(type));
}
