/*
 * Lets the bot play the assembled game through its input source and checks that levels can be
 * finished that way. The bot is attached before Boot, and the host is then stepped until a
 * condition on the level holds. The first test stops at the first converted tile, while the second
 * goes through level 1 and level 2 into the level after them.
 */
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
        // AssembledGame installs its scripted finger as the source, so this shows that the bot's
        // input has taken its place.
        Assert.Same(bot.Input, game.Host.GetModule<Orrery.Input.InputModule>().Source);
        Assert.NotEqual(start, level.Player.transform.Position);
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void The_bot_terraforms_level_one_boards_the_ship_and_level_two_loads_and_starts()
    {
        AutoPlayer.Attach(game.Host, 1080, 1920);
        game.Boot();
        // Kept now because game.Level looks up the current level at each call and would give level
        // 2 later on.
        var first = game.Level;
        var storage = game.Project.Container.Resolve<StorageManager>();
        // Level 1 carries the tutorial: the bot plays through its steps.
        var tutorial = game.Find<TutorialController>();
        // Find hides a missing component behind a null-forgiving operator, so this check is a real
        // one.
        Assert.NotNull(tutorial);

        // About a minute of play, the tutorial's steps first.
        game.Host.RunUntil(() => game.InLevel && game.Active.Name == "2", 60 * 60 * 8, "level 2");
        game.Host.Step();

        Assert.Equal(1f, first.Tiles.Progress);
        // The steps are numbered from zero, so an index equal to the count means that the last
        // step has been passed.
        Assert.Equal(tutorial.tutorialSteps.Count, tutorial.StepIndex);
        Assert.NotSame(first, game.Level);
        Assert.Equal(2, storage.CurrentLevel);
        Assert.False(storage.InLevelTransition);
        Assert.Contains("LevelManager: LevelComplete 1", game.Log.Messages);
        Assert.Contains("LevelManager: LevelStart 2", game.Log.Messages);
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));

        // The bot carries on in the new level, with its layout and not the last one's, to the end.
        var second = game.Level;
        var start = second.Player.transform.Position;
        game.Host.RunSeconds(3f);
        Assert.NotEqual(start, second.Player.transform.Position);
        // A change of Level object marks the next level, so the test need not know its name.
        // InLevel is asked first because no level may be found while scenes change.
        game.Host.RunUntil(() => game.InLevel && !ReferenceEquals(LevelScenes.Of(game.Host), second), 60 * 60 * 10, "the level after level 2");
        Assert.Contains("LevelManager: LevelComplete 2", game.Log.Messages);
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
    }

    /// <summary>
    /// Counts the tiles that are converted at this moment.
    /// </summary>
    static int Green(Level level)
    {
        int n = 0;
        foreach (var tile in level.Tiles.Tiles)
            if (tile.GetTileState == TileConvertibleBase.TileState.Converted) n++;
        return n;
    }
}
