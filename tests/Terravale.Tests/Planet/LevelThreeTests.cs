/*
 * Boots the assembled game at a chosen level and checks what later levels add: a second machine,
 * conditioned tiles that ask for converted goods, the goal arrow's choice between machines, and
 * the step from the last level back to the first. Boot hands each test a started game, which the
 * test owns and disposes. The tests then change storage, tiles or position directly and run the
 * host until the game has reacted.
 */
using System.Numerics;
using Morvek;
using Orrery.Mathematics;
using Orrery.Platform;
using Terravale.Content.Kinds;
using Terravale.Content.Levels;
using Terravale.Generic;
using Terravale.Tests.Assembly;
using Terravale.Tile;

namespace Terravale.Tests.Planet;

public sealed class LevelThreeTests
{
    /// <summary>
    /// The level is chosen the way a saved game does it, by writing CurrentLevel to the host's
    /// preferences before booting. The check on the scene's name stops a test from going on in the
    /// wrong level.
    /// </summary>
    static AssembledGame Boot(int level)
    {
        var game = new AssembledGame(host => new StorageManager(host.Preferences).CurrentLevel = level);
        game.Boot();
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Active.Name);
        return game;
    }

    [Fact]
    public void Level_three_boots_with_both_machines_and_conditioned_tiles_asking_for_planks_and_bricks()
    {
        using var game = Boot(3);
        var level = game.Level;

        // The order matters as well as the pairs: the tests here take index 1 to be the brick
        // machine.
        Assert.Equal(new[] { (ResourceKinds.Wood, ResourceKinds.Plank), (ResourceKinds.Stone, ResourceKinds.Brick) },
            level.Converters.Select(c => (c.requiredResource, c.convertTo)));
        // Both sides are sorted by resourceId, so the order of the tiles on the map plays no part.
        var asked = level.Tiles.Tiles.OfType<TileConvertibleConditioned>().Select(t => t.trigger.requiredResource).Distinct();
        Assert.Equal(new[] { ResourceKinds.Brick, ResourceKinds.Plank }.OrderBy(k => k.resourceId), asked.OrderBy(k => k.resourceId));
        Assert.Empty(game.Log.MessagesAt(LogLevel.Warning));

        // The brick machine's own volume and tag take the character in: stone walked onto its pad comes back as bricks.
        var bricks = level.Converters[1];
        level.Storage.GainResource(ResourceKinds.Stone, 3f);
        var pad = bricks.transform.Position;
        level.Player.motor.SetPositionAndRotation(new Vector3(pad.X, 0f, pad.Z), MathX.Euler(0f, 180f, 0f));
        // Three stone must become exactly three bricks, one for one. Stone is then read by its
        // key, so its entry has to remain at zero and not be removed.
        game.Host.RunUntil(() => level.Storage.Resources.TryGetValue(ResourceKinds.Brick, out var b) && b == 3f, 600, "three bricks back");
        Assert.Equal(0f, level.Storage.Resources[ResourceKinds.Stone]);
    }

    [Fact]
    public void The_arrow_sends_stone_for_a_brick_pad_to_the_brick_machine_not_the_plank_one()
    {
        using var game = Boot(3);
        var level = game.Level;
        var brickTile = level.Tiles.Tiles.First(t => t.trigger.requiredResource == ResourceKinds.Brick);
        brickTile.SetTileData(new TileConvertibleBase.TileData(TileConvertibleBase.TileState.Pending, 3));
        // The character holds stone but no bricks while a pad wants bricks, so the next useful
        // goal is the machine that turns one into the other. The step after it lets the pointer
        // pick its goal.
        level.Storage.GainResource(ResourceKinds.Stone, 3f);
        game.Host.Step();

        var pointer = game.Find<Terravale.Tutorial.GoalPointer>();
        Assert.Equal(Terravale.Tutorial.GoalPointer.Goal.Converter, pointer.Kind);
        Assert.Same(level.Converters[1], pointer.Target);
    }

    [Fact]
    public void The_last_shipped_level_wraps_to_level_one()
    {
        using var game = Boot(LevelScenes.Count);
        var storage = game.Project.Container.Resolve<StorageManager>();
        var last = game.Find<LevelManager>();

        last.LevelComplete();
        // The local is not assigned again, so it can compare equal to null only through the
        // manager type's own equality, once the old scene's manager is destroyed. The other two
        // conditions wait for the new level and its own manager.
        game.Host.RunUntil(() => last == null && game.InLevel && game.Host.Scenes.FindFirstObjectByType<LevelManager>() is not null, 900, "the next level");
        game.Host.Step();

        Assert.Equal("1", game.Active.Name);
        Assert.Equal(1, storage.CurrentLevel);
        Assert.Contains($"LevelManager: LevelComplete {LevelScenes.Count}", game.Log.Messages);
    }
}
