using Morvek;
using Morvek.Tutorial;
using Orrery.Platform;
using Terravale.Bot;
using Terravale.Content;
using Terravale.Content.Levels;
using Terravale.Tile;

namespace Terravale.Tests.Assembly;

public sealed class AutoplayTests : IDisposable
{
    readonly AssembledGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_bot_plays_level_one_through_the_finger_until_a_tile_turns_green()
    {
        var bot = AutoPlayer.Attach(game.Host, 1080, 1920);
        game.Boot();
        var level = game.Level;
        var start = level.Player.transform.Position;

        game.Host.RunUntil(() => Green(level) > 0, 60 * 120, "a green tile");
        Assert.True(level.Tiles.Progress > 0f);
        Assert.Same(bot.Input, game.Host.GetModule<Orrery.Input.InputModule>().Source);
        Assert.NotEqual(start, level.Player.transform.Position);
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void The_bot_terraforms_level_one_boards_the_ship_and_level_two_loads_and_starts()
    {
        AutoPlayer.Attach(game.Host, 1080, 1920);
        game.Boot();
        var first = game.Level;
        var storage = game.Project.Container.Resolve<StorageManager>();
        // Level 1 carries the tutorial: the bot plays through its steps.
        var tutorial = game.Find<TutorialController>();
        Assert.NotNull(tutorial);

        // About a minute of play, the tutorial's steps first.
        game.Host.RunUntil(() => game.InLevel && game.Active.Name == "2", 60 * 60 * 8, "level 2");
        game.Host.Step();

        Assert.Equal(1f, first.Tiles.Progress);
        Assert.Equal(tutorial.tutorialSteps.Count, tutorial.StepIndex);
        Assert.NotSame(first, game.Level);
        Assert.Equal(2, storage.CurrentLevel);
        Assert.False(storage.InLevelTransition);
        Assert.Contains("LevelManager: LevelComplete 1", game.Log.Messages);
        Assert.Contains("LevelManager: LevelStart 2", game.Log.Messages);
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));

        // The bot carries on in the new level.
        var start = game.Level.Player.transform.Position;
        game.Host.RunSeconds(3f);
        Assert.NotEqual(start, game.Level.Player.transform.Position);
    }

    [Fact]
    public void From_a_fresh_folder_the_bot_finishes_level_one_within_two_minutes_of_game_time()
    {
        Assert.False(game.Host.Preferences.HasKey(StorageManager.CurrentLevelKey));
        AutoPlayer.Attach(game.Host, 1080, 1920);

        // Counted from the first frame: the boot scene, the tutorial, every tile, boarding and the ascent.
        game.Host.Scenes.LoadScene(BootScene.Name);
        game.Host.RunUntil(() => game.Log.Contains("LevelManager: LevelComplete 1"), 60 * 120, "level 1 complete");

        Assert.InRange(game.Host.Time.FrameCount, 1, 60 * 120);
        Assert.Contains("LevelManager: LevelStart 1", game.Log.Messages);
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
    }

    static int Green(Level level)
    {
        int n = 0;
        foreach (var tile in level.Tiles.Tiles)
            if (tile.GetTileState == TileConvertibleBase.TileState.Converted) n++;
        return n;
    }

    [Fact]
    public void Level_two_can_be_played_through_and_the_run_wraps_to_level_one()
    {
        using var second = new AssembledGame(host => new StorageManager(host.Preferences).CurrentLevel = 2);
        AutoPlayer.Attach(second.Host, 1080, 1920);
        second.Boot();
        Assert.Equal("2", second.Active.Name);
        var storage = second.Project.Container.Resolve<StorageManager>();

        second.Host.RunUntil(() => second.InLevel && second.Active.Name == "1", 60 * 60 * 10, "level 1 after level 2");

        Assert.Equal(1, storage.CurrentLevel);
        Assert.Contains("LevelManager: LevelComplete 2", second.Log.Messages);
        Assert.Empty(second.Log.MessagesAt(LogLevel.Error));
    }
}
