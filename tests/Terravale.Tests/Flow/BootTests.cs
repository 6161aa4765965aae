/*
 * Boots the game with different splash, stored level and load mode settings, and checks which
 * scene opens and when. A test sets the fields first and then calls Boot, because the callback
 * given to FlowLevels copies them into the boot component while the boot scene is built.
 * ActivatedAfter runs the host until the SceneLoaded handler has noted the first scene that is not
 * the boot scene, and returns the game time that took.
 */
using Morvek;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Scenes;
using Orrery.Video;
using Terravale.Content;

namespace Terravale.Tests.Flow;

public sealed class BootTests : IDisposable
{
    readonly FlowLevels game;
    /// <summary>
    /// The defaults describe an ordinary start: a three-second clip, the splash on and a single
    /// load. Changing them after Boot has no effect.
    /// </summary>
    double videoLength = 3;
    bool showSplash = true;
    bool withClip = true;
    LoadSceneMode mode = LoadSceneMode.Single;
    bool plainBoot;
    Kestrova.Lite.Bootstrap.SplashBoot boot = null!;
    float bootStartedAt;
    float? levelLoadedAt;
    string? levelLoaded;

    public BootTests()
    {
        // The game's boot scene, its splash and boot component set as each test asks.
        game = new FlowLevels(inBoot: scene =>
        {
            var splash = scene.FindFirstComponent<VideoPlayer>(true)!;
            splash.Clip = withClip ? new VideoClip("Splash", videoLength) : null;
            var main = scene.FindFirstComponent<KestrovaMainScene>(true)!;
            if (plainBoot)
            {
                // The game's own boot is switched off so that only the plain one, told to load
                // scene 2, does the loading.
                main.gameObject.SetActive(false);
                var plain = new GameObject("Plain Boot").AddComponent<Kestrova.Lite.Bootstrap.LoadGameScene>();
                plain._sceneToLoad = 2;
                boot = plain;
            }
            else
            {
                main.showSplash = showSplash;
                boot = main;
            }
            // Both kinds of boot are SplashBoots, so the tests can follow either through the one
            // field.
            boot._videoPlayer = splash;
            boot._loadSceneMode = mode;
        });
        game.Host.Scenes.SceneLoaded += (scene, _) =>
        {
            // Only the first scene after the boot counts; later loads must not overwrite the
            // measured time.
            if (scene.Name == BootScene.Name || levelLoaded is not null) return;
            levelLoaded = scene.Name;
            levelLoadedAt = game.Host.Time.Time;
        };
    }

    public void Dispose() => game.Dispose();

    void Boot()
    {
        game.EnterBoot();
        // EnterBoot returns once the boot components have started, so times are measured from
        // there and not from the request to load.
        bootStartedAt = game.Host.Time.Time;
    }

    float ActivatedAfter()
    {
        game.Host.RunUntil(() => levelLoaded is not null, 1000, "the level scene");
        return levelLoadedAt!.Value - bootStartedAt;
    }

    [Fact]
    public void A_fresh_install_opens_level_one_shortly_after_the_splash_ends()
    {
        Boot();
        Assert.NotNull(boot.SceneLoad);
        Assert.Equal(1, boot.SceneLoad!.BuildIndex);
        // The level loads behind the splash but is held back until the splash is over.
        Assert.False(boot.SceneLoad.AllowSceneActivation);

        // The three-second clip plus a tenth of a second, with 0.05 s of slack for whole frames.
        Assert.InRange(ActivatedAfter(), 3.1f, 3.15f);
        Assert.Equal("1", levelLoaded);
        // Running on would reveal a second start of the level in Started.
        game.Host.RunSeconds(3f);
        Assert.Equal("1", game.LoadedLevel.Name);
        Assert.Equal(new[] { 1 }, game.Started);
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
        Assert.Empty(game.Log.MessagesAt(LogLevel.Warning));
    }

    [Fact]
    public void The_boot_opens_the_stored_level()
    {
        game.Storage.CurrentLevel = 3;
        Boot();
        ActivatedAfter();
        Assert.Equal("3", levelLoaded);
    }

    [Fact]
    public void A_long_splash_is_cut_off_at_the_forced_time()
    {
        videoLength = 10;
        Boot();
        // The clip would last 10 s, so an entry at 5 s can only come from the forced time.
        Assert.InRange(ActivatedAfter(), 5f, 5.05f);
    }

    [Fact]
    public void Without_the_splash_loading_begins_at_once_and_the_level_follows_a_moment_later()
    {
        showSplash = false;
        Boot();
        Assert.NotNull(boot.SceneLoad);
        Assert.InRange(ActivatedAfter(), 0.1f, 0.15f);
    }

    [Fact]
    public void A_splash_that_never_plays_still_lets_the_level_in_at_the_forced_time()
    {
        withClip = false;
        Boot();
        // With no clip the load has not even begun when the boot has started, unlike in the other
        // cases.
        Assert.Null(boot.SceneLoad);
        Assert.InRange(ActivatedAfter(), 5f, 5.05f);
        Assert.Contains(game.Log.MessagesAt(LogLevel.Warning), m => m.Contains("never started", StringComparison.Ordinal));
    }

    /// <summary>
    /// With three levels, 9 and 4 lie past the end, and 0 and -2 lie before the first.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(FlowLevels.Levels + 1)]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_stored_level_the_game_lacks_loads_level_one_and_stores_it_with_a_warning(int stored)
    {
        game.Storage.CurrentLevel = stored;
        Boot();
        ActivatedAfter();
        Assert.Equal("1", levelLoaded);
        Assert.Equal(1, game.Storage.CurrentLevel);
        Assert.Contains(game.Log.MessagesAt(LogLevel.Warning), m => m.Contains($"the stored level {stored} is not one of the {FlowLevels.Levels} levels; level 1 is stored instead", StringComparison.Ordinal));
        game.Host.RunSeconds(3f);
        Assert.Equal(new[] { 1 }, game.Started);
    }

    [Fact]
    public void An_additive_load_keeps_the_boot_scene_and_makes_the_level_active()
    {
        mode = LoadSceneMode.Additive;
        Boot();
        ActivatedAfter();
        // SceneLoaded has fired by now; the active scene is read one step later.
        game.Host.Step();
        Assert.Equal("1", game.Host.Scenes.ActiveScene.Name);
        Assert.NotNull(game.Host.Scenes.GetSceneByName("Boot"));
    }

    [Fact]
    public void The_plain_boot_plays_the_splash_and_loads_its_own_scene_whatever_level_is_stored()
    {
        plainBoot = true;
        Boot();
        Assert.InRange(ActivatedAfter(), 3.1f, 3.15f);
        // The stored level is still the fresh install's 1, so "2" must come from the boot's own
        // number.
        Assert.Equal("2", levelLoaded);
    }
}
