using System.Globalization;
using Morvek;
using Morvek.LoadingTransition;
using Orrery.Platform;
using Terravale.Bot;
using Terravale.Content;
using Terravale.Content.Levels;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Tests.Assembly;
using Terravale.Tests.Support;
using Terravale.Tile;

namespace Terravale.Tests.Bot;

/// <summary>The bot plays levels to the end through the boot scene, the game's builder and a scripted finger.</summary>
public sealed class BotPlayTests
{
    [Theory]
    [MemberData(nameof(ShippedLevels.All), MemberType = typeof(ShippedLevels))]
    public void From_a_fresh_folder_the_bot_finishes_the_level_and_the_next_one_starts(int number)
    {
        using var game = new AssembledGame(host => new StorageManager(host.Preferences).CurrentLevel = number);
        // The last level wraps to the first.
        Play(game, number, number == LevelScenes.Count ? 1 : number + 1);
    }

    // Layouts that a level file may hold and the shipped ones do not: conditioned tiles round the start (cleared
    // early, they only grow back), a converter far from its trees across drops, two converters, a machine of each kind, no plain tile at all.
    [Theory]
    [InlineData("conditioned round the start", """
        padAmount: 3
        conditionedPadAmount: 3
        converterAmount: 3
        respawnTimes: 2
        respawnAfter: 1
        map:
        ..S..
        ggggg
        ggCgg
        gC@Cg
        ggCgg
        gMggT
        gg.gg
        """)]
    [InlineData("converter across the drops", """
        padAmount: 3
        conditionedPadAmount: 2
        converterAmount: 2
        respawnTimes: 1
        map:
        S......M
        g......g
        gT....Cg
        g@gggggg
        """)]
    [InlineData("two converters", """
        padAmount: 2
        conditionedPadAmount: 4
        converterAmount: 2
        respawnTimes: 1
        map:
        M.S.M
        ggggg
        TgCgR
        gg@gg
        """)]
    [InlineData("a plank and a brick machine, a tile asking for each beside the start", """
        padAmount: 2
        conditionedPadAmount: 2
        converterAmount: 2
        respawnTimes: 1
        map:
        M.S.B
        ggggg
        TgKgR
        gC@gg
        """)]
    [InlineData("only conditioned tiles", """
        conditionedPadAmount: 2
        converterAmount: 2
        map:
        S.M
        g@g
        CgC
        """)]
    public void The_bot_finishes_a_level_of_any_valid_layout(string layout, string text)
    {
        using var game = new AssembledGame(register: scenes =>
        {
            BootScene.Register(scenes);
            var map = LevelMap.Parse(text, "1");
            scenes.Add(map.Name, LevelScenes.Builder(map));
        });
        // This run's only level wraps to itself.
        game.Project.GameObject.GetComponent<SceneLoader>()!.maxLevels = 1;
        Assert.False(string.IsNullOrEmpty(layout));
        Play(game, 1, 1);
    }

    [Fact]
    public void The_bot_plays_a_second_level_by_its_own_layout_not_the_first_ones()
    {
        // The first planet is solid where the second has a drop between the start and the trees.
        const string first = """
            map:
            S...M
            ggggg
            gTggg
            g@ggg
            """;
        const string second = """
            padAmount: 2
            map:
            S...M
            g...g
            g...T
            g@ggg
            """;
        using var game = new AssembledGame(register: scenes =>
        {
            BootScene.Register(scenes);
            foreach (var (name, text) in new[] { ("1", first), ("2", second) })
            {
                var map = LevelMap.Parse(text, name);
                scenes.Add(map.Name, LevelScenes.Builder(map));
            }
        });
        game.Project.GameObject.GetComponent<SceneLoader>()!.maxLevels = 2;
        Play(game, 1, 2);
        PlayOn(game, 2, 1);
    }

    [Fact]
    public void A_level_left_with_less_than_its_pads_ask_and_nothing_to_grow_it_makes_the_bot_say_why_it_is_stuck()
    {
        // Saved with the trees' tile cleared (its pad shown) and the wood gone: nothing can bring what the pad asks.
        const string map = "padAmount: 3\nrespawnTimes: 1\nmap:\nT@g";
        const string save = "{\"1_TileManagerKey\": {\"type\": \"System.Collections.Generic.List<Terravale.Tile.TileConvertibleBase.TileData>\", " +
                            "\"value\": [{\"tileState\": 1, \"resetTimes\": 1}]}}";
        using var game = new AssembledGame(
            host => new StorageManager(host.Preferences).InLevelTransition = false,
            scenes => TinyLevel.Register(scenes, [map]),
            prepareDataFolder: folder => File.WriteAllText(Path.Combine(folder, Terravale.SaveSystem.TypedSaveFile.DefaultFileName), save));
        var bot = AutoPlayer.Attach(game.Host, 1080, 1920);
        game.Boot();
        Assert.Equal(TileConvertibleBase.TileState.Pending, game.Level.Tiles.Tiles[0].GetTileState);

        game.Host.RunSeconds(bot.stuckAfter + 10f);

        var told = Assert.Single(game.Log.MessagesAt(LogLevel.Warning), m => m.StartsWith("Autoplay:", StringComparison.Ordinal));
        Assert.Matches(@"^Autoplay: no progress in level 1 for \d+ s: its pads still need 3 wood \(carried 0, still to grow 0\), and nothing left on the planet yields more\.$", told);
    }

    [Fact]
    public void A_long_wait_for_regrowth_is_not_called_stuck()
    {
        // Each clearing takes a minute to grow back: the bot waits with nothing to do, and nothing is short.
        const string map = "padAmount: 20\nrespawnTimes: 2\nrespawnAfter: 60\nmap:\nT@g";
        using var game = TinyLevel.Boot(map);
        var bot = AutoPlayer.Attach(game.Host, 1080, 1920);
        game.Host.RunSeconds(bot.stuckAfter + 40f);

        // The second clearing came after the minute's wait, and the last units of it were still flying in.
        Assert.Equal(2, game.Level.Tiles.Tiles[0].ResetTimes);
        Assert.DoesNotContain(game.Log.Messages, m => m.StartsWith("Autoplay:", StringComparison.Ordinal));
    }

    static void Play(AssembledGame game, int number, int next)
    {
        AutoPlayer.Attach(game.Host, 1080, 1920);
        game.Boot();
        PlayOn(game, number, next);
    }

    /// <summary>Plays the level in play to the end, until level <paramref name="next"/> has started.</summary>
    static void PlayOn(AssembledGame game, int number, int next)
    {
        var level = game.Level;
        Assert.Equal(number.ToString(CultureInfo.InvariantCulture), level.Map.Name);
        var (forced, node) = ForcedSurplus(level);
        float carried = -1f;
        game.Host.RunUntil(() =>
        {
            if (carried < 0f && level.Tiles.Progress >= 1f) carried = Carried(level.Storage);
            return game.InLevel && !ReferenceEquals(LevelScenes.Of(game.Host), level);
        }, FrameBound(level), $"level {number} played to the end");
        game.Host.Step();

        var storage = game.Project.Container.Resolve<StorageManager>();
        Assert.Contains("LevelManager: LevelComplete " + number.ToString(CultureInfo.InvariantCulture), game.Log.Messages);
        Assert.Equal(next.ToString(CultureInfo.InvariantCulture), game.Active.Name);
        Assert.Equal(next, storage.CurrentLevel);
        Assert.False(storage.InLevelTransition);
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
        // Clearing the tiles yields what it yields; beyond that the bot gathers only what the pads take, give or
        // take the last node it cut for what nothing else brought.
        Assert.InRange(carried, 0f, MathF.Max(forced, 0f) + (forced < 0f ? node : 0.5f));
    }

    /// <summary>A minute, and twenty seconds for each clearing the level demands before all its pads show.</summary>
    static int FrameBound(Level level)
    {
        int clearings = 0;
        foreach (var tile in level.Tiles.Tiles) clearings += Clearings(level, tile);
        return 60 * (60 + 20 * clearings);
    }

    static int Clearings(Level level, TileConvertibleBase tile) => tile is TileConvertibleConditioned ? 1 : level.Tiles.RespawnTimes;

    /// <summary>
    /// What the clearings a level demands yield, less everything its pads take (a converter pays back one to one),
    /// and the most a node yields.
    /// </summary>
    static (float surplus, float node) ForcedSurplus(Level level)
    {
        float surplus = 0f, most = 0f;
        foreach (var tile in level.Tiles.Tiles)
        {
            surplus -= tile.trigger.RequiredAmount;
            foreach (var node in tile.resourcesParent.GetComponentsInChildren<ResourceBase>(true))
            {
                float units = MathF.Ceiling(node.ResourceData.unitsPerResource / (float)node.ResourceData.unitReductionPerHit);
                surplus += Clearings(level, tile) * units;
                most = MathF.Max(most, units);
            }
        }
        return (surplus, most);
    }

    static float Carried(PlayerStorage storage)
    {
        float total = 0f;
        foreach (var amount in storage.Resources.Values) total += amount;
        return total;
    }
}
