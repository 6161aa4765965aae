/*
 * Drives whole headless games on one save folder and checks what the scene saver keeps, restores
 * or discards for a level. A test plays a level or writes entries or the raw file itself, then
 * boots a game on that folder and compares the live tiles, amounts and progress with the stored
 * entries. Storage.InLevelTransition picks the path a boot takes: true makes the level start as
 * authored and overwrite its entries, false makes it restore them. Tests that prepare state to be
 * restored therefore clear the flag after Open and before Boot. xUnit creates a new instance per
 * test, so the folder and the list of games belong to one test.
 */
using Newtonsoft.Json.Linq;
using Orrery.Platform;
using Terravale.Content.Kinds;
using Terravale.Player;
using Terravale.SaveSystem;
using Terravale.Trigger;
using static Terravale.Tile.TileConvertibleBase;

namespace Terravale.Tests.Persistence.SceneSaver;

public sealed class SceneSaverTests : IDisposable
{
    readonly SaveFolder folder = new();
    /// <summary>
    /// Games made by Open are remembered here, so they are ended even when an assertion stops the
    /// test halfway.
    /// </summary>
    readonly List<SaverLevel> games = new();

    /// <summary>
    /// The saved records hold the numeric id of a resource, while the live storage is keyed by the
    /// kind itself, so expected entries are built from these ids.
    /// </summary>
    static readonly int Wood = ResourceKinds.Wood.resourceId;
    static readonly int Stone = ResourceKinds.Stone.resourceId;

    /// <summary>
    /// The order is the map's: trees, rocks, conditioned tile. Comparing these lists with loaded
    /// ones relies on TileData comparing by value.
    /// </summary>
    static readonly List<TileData> Authored = [new(TileState.Unconverted, 0), new(TileState.Unconverted, 0), new(TileState.Unconverted, 0)];
    static readonly List<TileData> AllGreen = [new(TileState.Converted, 3), new(TileState.Converted, 3), new(TileState.Converted, 1)];

    SaverLevel Open()
    {
        var game = new SaverLevel(folder);
        games.Add(game);
        return game;
    }

    /// <summary>Closes the game the way the desktop window does: it quits, then the host goes.</summary>
    static void Close(SaverLevel game)
    {
        // Quitting comes first because it puts the last save on the disk before it returns.
        // Disposing alone would not be the shutdown that a restart test wants to imitate.
        game.Host.Quit();
        game.Dispose();
    }

    public void Dispose()
    {
        // A game already ended by Close is still in the list and is disposed a second time here,
        // so SaverLevel.Dispose has to tolerate a repeated call.
        foreach (var g in games) g.Dispose();
        // The folder goes last, since a game that is still open may save into it while it is torn
        // down.
        folder.Dispose();
    }

    /// <summary>
    /// Builds the key from the scene name, so scene "1" reads "1_TileManagerKey". The class name is
    /// written in full because this namespace also ends in SceneSaver, and the short name would
    /// mean the namespace.
    /// </summary>
    static List<TileData> SavedTiles(SaverLevel game, string scene) => game.SaveFile.Load<List<TileData>>(scene + "_" + Terravale.SaveSystem.SceneSaver.TileManagerKey);

    static List<PlayerStorage.ResourceSaveData> SavedResources(SaverLevel game, string scene) =>
        game.SaveFile.Load<List<PlayerStorage.ResourceSaveData>>(scene + "_" + Terravale.SaveSystem.SceneSaver.ResourcesKey);

    static float SavedProgress(SaverLevel game, string scene) => game.SaveFile.Load<float>(scene + "_" + Terravale.SaveSystem.SceneSaver.ProgressKey);

    /// <summary>
    /// Must run before Boot, which is when the saver reads the entries. The keys are spelled out
    /// here while the readers above use the saver's constants, so the two agree only as long as
    /// those constants keep their values.
    /// </summary>
    static void Seed(SaverLevel game, string scene, List<TileData> tiles, List<PlayerStorage.ResourceSaveData> resources, float progress)
    {
        game.SaveFile.Save(scene + "_TileManagerKey", tiles);
        game.SaveFile.Save(scene + "_ResourcesKey", resources);
        game.SaveFile.Save(scene + "_ProgressKey", progress);
    }

    /// <summary>
    /// Both scenes are seeded with values no fresh level has, so a rewritten entry can be told from
    /// an untouched one: scene "1" must lose its 5 wood, scene "2" must still hold its 2 stone.
    /// </summary>
    [Fact]
    public void Entry_by_a_transition_discards_what_the_scene_kept_and_writes_its_authored_state_at_once()
    {
        var game = Open();
        Seed(game, "1", AllGreen, [new(Wood, 5f)], 0.9f);
        Seed(game, "2", AllGreen, [new(Stone, 2f)], 1f);
        // On a folder without earlier play the flag is already set, so this boot takes the
        // transition path without help from the test.
        Assert.True(game.Storage.InLevelTransition);

        game.Boot();

        foreach (var tile in game.Tiles.Tiles) Assert.Equal(TileState.Unconverted, tile.GetTileState);
        Assert.Empty(game.PlayerStorage.Resources);
        Assert.Equal(0f, game.Tiles.Progress);
        // Nothing has quit, lost focus or advanced the game beyond Boot, so these entries must
        // have been written during the start itself.
        Assert.Equal(Authored, SavedTiles(game, "1"));
        Assert.Empty(SavedResources(game, "1"));
        Assert.Equal(0f, SavedProgress(game, "1"));
        // Another level's entries are its own.
        Assert.Equal([new PlayerStorage.ResourceSaveData(Stone, 2f)], SavedResources(game, "2"));
        // The level manager started the level after the saver had read the flag.
        Assert.False(game.Storage.InLevelTransition);
        Assert.Contains("LevelManager: LevelStart 1", game.Log.Messages);
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void Tiles_amounts_and_progress_come_back_when_the_application_is_opened_again_mid_level()
    {
        // Tile 0 is converted through its trigger, which recalculates the progress, while tile 1
        // is put straight into Pending with a reset count of 3. The restart then has to bring back
        // three different states side by side.
        var first = Open();
        first.Boot();
        first.Convert(0);
        first.Tile(1).SetTileData(new TileData(TileState.Pending, 3));
        first.PlayerStorage.GainResource(ResourceKinds.Wood, 3.7f);
        first.PlayerStorage.GainResource(ResourceKinds.Stone, 2f);
        first.Host.RunSeconds(0.5f);
        Close(first);
        Assert.Contains("Saving OnDestroy", first.Log.Messages);

        var again = Open();
        // The flag is not touched here: the first run's level start cleared it, and the second run
        // finds it cleared on the same folder and resumes.
        again.Boot();

        Assert.Equal(TileState.Converted, again.Tile(0).GetTileState);
        Assert.True(again.Tile(0).greenParent.gameObject.ActiveSelf);
        Assert.False(again.Tile(0).resourcesParent.gameObject.ActiveSelf);
        Assert.Equal(TileState.Pending, again.Tile(1).GetTileState);
        Assert.Equal(3, again.Tile(1).ResetTimes);
        Assert.True(again.Tile(1).trigger.gameObject.ActiveSelf);
        Assert.Equal(TileState.Unconverted, again.Tile(2).GetTileState);
        // Exact equality is intended: 3.7 must survive the trip through the file without rounding
        // to a neighbouring float.
        Assert.Equal(3.7f, again.PlayerStorage.Resources[ResourceKinds.Wood]);
        Assert.Equal(2f, again.PlayerStorage.Resources[ResourceKinds.Stone]);
        // One converted tile of three gives 1/3; the Pending tile counts for nothing.
        Assert.Equal(1f / 3f, again.Tiles.Progress);
        Assert.Equal(1f / 3f, again.Signals.Progress[^1]);
        // A resumed level is not started again, and nothing was deleted.
        Assert.DoesNotContain("LevelManager: LevelStart 1", again.Log.Messages);
        Assert.Empty(again.Log.MessagesAt(LogLevel.Error));
    }

    /// <summary>
    /// Each case keeps a progress that contradicts its tiles. With no green tile a kept 0.9 must
    /// become 0, and with three green tiles a kept 0 must become 1 and signal one completed
    /// terraforming.
    /// </summary>
    [Theory]
    [InlineData(false, 0.9f, 0f, 0)]
    [InlineData(true, 0f, 1f, 1)]
    public void The_kept_progress_is_only_the_start_of_a_recalculation_from_the_restored_tiles(bool green, float kept, float progress, int terraformCompletes)
    {
        var game = Open();
        Seed(game, "1", green ? AllGreen : Authored, [], kept);
        game.Storage.InLevelTransition = false;

        game.Boot();

        Assert.Equal(progress, game.Tiles.Progress);
        // The whole list is compared, so the boot may send just one progress signal, and
        // announcing the kept value before the recalculated one would fail.
        Assert.Equal([progress], game.Signals.Progress);
        Assert.Equal(terraformCompletes, game.Signals.TerraformCompletes);
        // The kept value is an input, not rewritten by the restore.
        Assert.Equal(kept, SavedProgress(game, "1"));
    }

    [Fact]
    public void Losing_focus_writes_tiles_and_resources_and_getting_it_back_writes_nothing()
    {
        var game = Open();
        game.Boot();
        game.PlayerStorage.GainResource(ResourceKinds.Wood, 2f);
        game.Convert(0);
        // Clearing the log here makes the focus loss and its save the first two messages, which
        // the Take(2) below depends on. No frame is run between the conversion and the focus loss.
        game.Log.Clear();

        game.Host.SetFocus(false);
        // The game's pause menu follows; the save comes first.
        Assert.Equal(["Window focus lost.", "Saving OnApplicationFocus false"], game.Log.Messages.Take(2));
        Assert.Equal([new PlayerStorage.ResourceSaveData(Wood, 2f)], SavedResources(game, "1"));
        Assert.Equal(TileState.Converted, SavedTiles(game, "1")[0].tileState);
        // The progress entry keeps the value it was first written with.
        Assert.Equal(0f, SavedProgress(game, "1"));

        // Raises the live amount to 3 while the entry holds 2, so a write on regaining focus would
        // show up in the stored amount as well as in the log.
        game.PlayerStorage.GainResource(ResourceKinds.Wood, 1f);
        game.Log.Clear();
        game.Host.SetFocus(true);
        // Some frames are run so that a save delayed past the focus event itself would also be
        // noticed.
        game.Host.RunSeconds(0.2f);
        Assert.DoesNotContain(game.Log.Messages, m => m.StartsWith("Saving", StringComparison.Ordinal));
        Assert.Equal([new PlayerStorage.ResourceSaveData(Wood, 2f)], SavedResources(game, "1"));
    }

    [Fact]
    public void A_focus_loss_before_the_saver_has_started_writes_nothing_under_a_prefix_that_is_not_the_scene_s()
    {
        var game = Open();
        game.Loader.LoadScene("1");
        // Stops as soon as the load is reported done, when the scene exists but the saver has not
        // started. The focus loss below has to fall into that gap.
        game.Host.RunUntil(() => game.Loader.CurrentOperation is { IsDone: true }, 300, "loading scene 1");

        game.Host.SetFocus(false);
        Assert.DoesNotContain("Saving OnApplicationFocus false", game.Log.Messages);
        // An entry under this prefix would not belong to the level, whose keys begin with its
        // scene name "1".
        Assert.False(game.SaveFile.KeyExists("World1_TileManagerKey"));

        game.Host.SetFocus(true);
        // One frame is enough for the saver to start. The flag is still set, so it writes the
        // authored state, now under the right prefix.
        game.Host.Step();
        Assert.Equal(Authored, SavedTiles(game, "1"));
    }

    [Fact]
    public void A_completed_level_is_written_as_it_goes_and_starts_fresh_when_the_levels_come_round_to_it_again()
    {
        var game = Open();
        game.Boot();
        game.PlayerStorage.GainResource(ResourceKinds.Wood, 4f);

        // Leaving the scene destroys the saver, and that save stores the 4 wood under "1" although
        // the level is finished.
        game.CompleteLevel();
        Assert.Equal("2", game.Host.Scenes.ActiveScene.Name);
        Assert.Contains("Saving OnDestroy", game.Log.Messages);
        Assert.Equal([new PlayerStorage.ResourceSaveData(Wood, 4f)], SavedResources(game, "1"));
        // The next level starts empty, its entries written at once.
        Assert.Empty(game.PlayerStorage.Resources);
        Assert.Equal(Authored, SavedTiles(game, "2"));
        Assert.Empty(SavedResources(game, "2"));
        Assert.Equal(0f, SavedProgress(game, "2"));

        game.PlayerStorage.GainResource(ResourceKinds.Stone, 1f);
        // With two levels, completing "2" leads back to "1". That entry is a transition again, so
        // the 4 wood kept for "1" is discarded, while the 1 stone was stored for "2" as its scene
        // went away.
        game.CompleteLevel();
        Assert.Equal("1", game.Host.Scenes.ActiveScene.Name);
        Assert.Empty(game.PlayerStorage.Resources);
        Assert.Empty(SavedResources(game, "1"));
        Assert.Equal([new PlayerStorage.ResourceSaveData(Stone, 1f)], SavedResources(game, "2"));
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void A_corrupt_save_file_is_reported_kept_aside_and_the_level_plays_from_its_authored_state()
    {
        // The JSON breaks off inside the type name, so the file as a whole cannot be parsed and no
        // single entry can be saved from it.
        const string corrupt = "{ \"1_TileManagerKey\": { \"type\": \"System.Collections.Generic.List<";
        File.WriteAllText(folder.File(TypedSaveFile.DefaultFileName), corrupt);
        var game = Open();
        // Asks for a restore although nothing readable is left, so the authored state checked
        // below is the fallback and not the effect of a transition.
        game.Storage.InLevelTransition = false;

        game.Boot();
        game.Host.RunSeconds(1f);

        // One report covers the whole file; the entries that are missing as a result must not add
        // errors of their own.
        var error = Assert.Single(game.Log.MessagesAt(LogLevel.Error));
        Assert.StartsWith($"The save file {game.SaveFile.Path} could not be read (", error);
        Assert.Equal(corrupt, File.ReadAllText(game.SaveFile.Path + ".unreadable"));
        foreach (var tile in game.Tiles.Tiles) Assert.Equal(TileState.Unconverted, tile.GetTileState);
        Assert.Empty(game.PlayerStorage.Resources);
        // The file is whole again, and the level goes on.
        game.SaveFile.Flush();
        // The three entries are the tiles, resources and progress of level "1", written anew after
        // the broken file was set aside.
        Assert.Equal(3, JObject.Parse(File.ReadAllText(game.SaveFile.Path)).Count);
        game.Convert(0);
        Assert.Equal(1f / 3f, game.Tiles.Progress);
    }

    [Fact]
    public void An_entry_that_does_not_read_back_is_reported_and_replaced_while_the_others_are_restored()
    {
        var game = Open();
        // A float under the tile list's key is well-formed JSON of the wrong type, so the file
        // itself loads and just this entry is refused.
        game.SaveFile.Save("1_TileManagerKey", 3f);
        game.SaveFile.Save("1_ResourcesKey", new List<PlayerStorage.ResourceSaveData> { new(Wood, 2f) });
        game.SaveFile.Save("1_ProgressKey", 0f);
        game.Storage.InLevelTransition = false;

        game.Boot();

        var error = Assert.Single(game.Log.MessagesAt(LogLevel.Error));
        Assert.StartsWith($"The save entry \"1_TileManagerKey\" in {game.SaveFile.Path} could not be read", error);
        Assert.True(File.Exists(game.SaveFile.Path + ".unreadable"));
        // The refused tile list is replaced by the authored one while the 2 wood still comes back,
        // which shows that the entries are restored independently.
        Assert.Equal(Authored, SavedTiles(game, "1"));
        Assert.Equal(2f, game.PlayerStorage.Resources[ResourceKinds.Wood]);
    }

    /// <summary>
    /// These are the type names as the save file stores them, with angle brackets and with dots
    /// before nested types. They must match exactly, or a case below would be refused for its type
    /// before its value is looked at.
    /// </summary>
    const string TileList = "System.Collections.Generic.List<Terravale.Tile.TileConvertibleBase.TileData>";
    const string ResourceList = "System.Collections.Generic.List<Terravale.Player.PlayerStorage.ResourceSaveData>";

    /// <summary>
    /// The type is right in these cases and the value is what fails: a null, a list holding a null,
    /// a state of 7 where the tests here use 0 to 2, a negative count, and misspelled member names.
    /// </summary>
    [Theory]
    [InlineData("1_TileManagerKey", TileList, "null")]
    [InlineData("1_ResourcesKey", ResourceList, "null")]
    [InlineData("1_ProgressKey", "System.Single", "null")]
    [InlineData("1_TileManagerKey", TileList, "[null]")]
    [InlineData("1_TileManagerKey", TileList, "[{\"tileState\": 7, \"resetTimes\": 0}]")]
    [InlineData("1_TileManagerKey", TileList, "[{\"tileState\": 1, \"resetTimes\": -3}]")]
    // One damaged byte in a member's name: read as missing, the record would silently lose that member.
    [InlineData("1_TileManagerKey", TileList, "[{\"tileState\": 1, \"resqtTimes\": 2}]")]
    [InlineData("1_ResourcesKey", ResourceList, "[{\"resourceId\": 1, \"amoúnt\": 4}]")]
    public void An_entry_that_does_not_restore_is_reported_kept_aside_the_level_starts_as_authored_and_the_saver_goes_on_saving(string key, string type, string value)
    {
        // The file holds the bad entry alone. The other two entries are simply missing, which must
        // not be reported, as the single error below demands.
        var bad = "{\"" + key + "\": {\"type\": \"" + type + "\", \"value\": " + value + "}}";
        File.WriteAllText(folder.File(TypedSaveFile.DefaultFileName), bad);
        var game = Open();
        game.Storage.InLevelTransition = false;

        game.Boot();

        var error = Assert.Single(game.Log.MessagesAt(LogLevel.Error));
        // The prefix stops after "could not be " so that cases refused with different wording can
        // share the check.
        Assert.StartsWith($"The save entry \"{key}\" in {game.SaveFile.Path} could not be ", error);
        Assert.Equal(bad, File.ReadAllText(game.SaveFile.Path + ".unreadable"));
        Assert.Equal(Authored, SavedTiles(game, "1"));
        Assert.Empty(game.PlayerStorage.Resources);
        Assert.Equal(0f, SavedProgress(game, "1"));

        // A failed restore must not leave the saver switched off: the next focus loss still has to
        // store the new amount.
        game.PlayerStorage.GainResource(ResourceKinds.Wood, 2f);
        game.Host.SetFocus(false);
        Assert.Contains("Saving OnApplicationFocus false", game.Log.Messages);
        Assert.Equal([new PlayerStorage.ResourceSaveData(Wood, 2f)], SavedResources(game, "1"));
    }

    [Fact]
    public void A_half_fed_pad_keeps_what_it_received_across_a_restart_and_the_rest_turns_its_tile_green()
    {
        var first = Open();
        first.Boot();
        // The pad asks for 3 wood. The player brings 2, so 1 stays open and the player's amount
        // drops to 0.
        first.Tile(0).SetTileData(new TileData(TileState.Pending, 3));
        var pad = (TriggerSink)first.Tile(0).trigger;
        first.PlayerStorage.GainResource(ResourceKinds.Wood, 2f);
        first.Host.Step();
        pad.OnPlayerEnter(first.PlayerStorage);
        first.Host.RunUntil(() => pad.CurrentRequiredAmount == 1f, 120, "two units landing on the pad");
        Close(first);

        var again = Open();
        again.Boot();
        // The cast gives access to the pad's text, which must show the remaining 1 and not the
        // full 3.
        var restored = (TriggerSink)again.Tile(0).trigger;
        Assert.Equal(TileState.Pending, again.Tile(0).GetTileState);
        Assert.Equal(1f, restored.CurrentRequiredAmount);
        Assert.Equal("1", restored.requiredText!.Value);
        // Looking up the amount needs an entry to exist, so a resource that was spent completely
        // has to be restored as 0 and not dropped.
        Assert.Equal(0f, again.PlayerStorage.Resources[ResourceKinds.Wood]);

        // One unit completes the pad only if the two delivered earlier still count; a pad that had
        // gone back to 3 would stay Pending and the wait below would not be met.
        again.PlayerStorage.GainResource(ResourceKinds.Wood, 1f);
        restored.OnPlayerEnter(again.PlayerStorage);
        again.Host.RunUntil(() => again.Tile(0).GetTileState == TileState.Converted, 120, "the last unit turning the tile green");
        Assert.Empty(again.Log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void A_tile_list_written_before_pads_kept_their_count_still_restores()
    {
        // These records have no receivedAmount. Unlike a misspelled member, its absence is
        // accepted and means that nothing was delivered, so the Pending pad below asks for its
        // full amount.
        const string old = "{\"1_TileManagerKey\": {\"type\": \"" + TileList + "\", \"value\": " +
                           "[{\"tileState\": 1, \"resetTimes\": 3}, {\"tileState\": 2, \"resetTimes\": 3}, {\"tileState\": 0, \"resetTimes\": 0}]}}";
        File.WriteAllText(folder.File(TypedSaveFile.DefaultFileName), old);
        var game = Open();
        game.Storage.InLevelTransition = false;

        game.Boot();

        Assert.Equal(TileState.Pending, game.Tile(0).GetTileState);
        Assert.Equal(TileState.Converted, game.Tile(1).GetTileState);
        Assert.Equal(game.Tile(0).trigger.RequiredAmount, game.Tile(0).trigger.CurrentRequiredAmount);
        Assert.Equal(1f / 3f, game.Tiles.Progress);
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
        // No copy is set aside, because that happens when something is refused, and this list is
        // read as valid.
        Assert.False(File.Exists(game.SaveFile.Path + ".unreadable"));
    }

    /// <summary>
    /// Counts over the whole log. The test below does not clear it, so its first expected 1 also
    /// proves that booting logs no checkpoint.
    /// </summary>
    static int Checkpoints(SaverLevel game) => game.Log.Messages.Count(m => m == Terravale.SaveSystem.SceneSaver.CheckpointMessage);

    [Fact]
    public void A_tile_turning_green_is_a_checkpoint_and_the_next_one_waits_until_a_second_has_passed()
    {
        var game = Open();
        game.Boot();
        game.PlayerStorage.GainResource(ResourceKinds.Wood, 2f);

        game.Convert(0);
        // The conversion is followed by a frame because the checkpoint is looked for after the
        // game has advanced, not inside the trigger call.
        game.Host.Step();
        Assert.Equal(1, Checkpoints(game));
        Assert.Equal(TileState.Converted, SavedTiles(game, "1")[0].tileState);
        Assert.Equal([new PlayerStorage.ResourceSaveData(Wood, 2f)], SavedResources(game, "1"));

        game.Convert(1);
        // After 0.9 seconds the second conversion is still waiting: tile 1 is green in play but
        // Unconverted in its entry. The further 0.2 seconds bring the time to 1.1, past the
        // one-second spacing, and the checkpoint follows.
        game.Host.RunSeconds(0.9f);
        Assert.Equal(1, Checkpoints(game));
        Assert.Equal(TileState.Unconverted, SavedTiles(game, "1")[1].tileState);
        game.Host.RunSeconds(0.2f);
        Assert.Equal(2, Checkpoints(game));
        Assert.Equal(TileState.Converted, SavedTiles(game, "1")[1].tileState);

        // Nothing happened since: no more checkpoints.
        game.Host.RunSeconds(3f);
        Assert.Equal(2, Checkpoints(game));
    }

    [Fact]
    public void A_game_killed_after_a_pad_was_fed_comes_back_with_the_delivery_of_the_last_checkpoint()
    {
        var first = Open();
        first.Boot();
        first.Tile(0).SetTileData(new TileData(TileState.Pending, 3));
        var pad = first.Tile(0).trigger;
        first.PlayerStorage.GainResource(ResourceKinds.Wood, 2f);
        first.Host.Step();
        pad.OnPlayerEnter(first.PlayerStorage);
        first.Host.RunUntil(() => pad.CurrentRequiredAmount == 1f, 120, "two units landing on the pad");
        // Runs longer than the one-second spacing, so the finished delivery is stored even if an
        // earlier checkpoint had just started the wait.
        first.Host.RunSeconds(1.1f);
        Assert.DoesNotContain("Saving OnDestroy", first.Log.Messages);

        // No quit and no teardown: what reached the file is all there is.
        var again = Open();
        // The first game is still open on the same folder and is torn down only when the test
        // ends, so its closing save cannot help the state read here.
        again.Boot();
        Assert.Equal(TileState.Pending, again.Tile(0).GetTileState);
        Assert.Equal(1f, again.Tile(0).trigger.CurrentRequiredAmount);
        Assert.Equal(0f, again.PlayerStorage.Resources[ResourceKinds.Wood]);
    }

    [Fact]
    public void Quitting_puts_the_last_save_on_the_disk_before_it_returns()
    {
        var game = Open();
        game.Boot();
        game.PlayerStorage.GainResource(ResourceKinds.Stone, 3f);

        game.Host.Quit();

        // The raw file is parsed instead of asking the game's save file, which can answer from
        // memory even when nothing reached the disk.
        var saved = JObject.Parse(File.ReadAllText(game.SaveFile.Path));
        var resources = saved["1_ResourcesKey"]!["value"]!.ToObject<List<PlayerStorage.ResourceSaveData>>();
        Assert.Equal([new PlayerStorage.ResourceSaveData(Stone, 3f)], resources);
    }

    [Fact]
    public void The_converter_is_a_checkpoint_once_it_has_paid_back_never_while_the_wood_is_in_the_machine()
    {
        // This is the default assembled game and not one from Open, so it is missing from the
        // games list and needs its own using.
        using var game = new Terravale.Tests.Assembly.AssembledGame();
        game.Boot();
        var level = game.Level;
        var save = TypedSaveFile.Of(game.Host);
        level.Storage.GainResource(ResourceKinds.Wood, 3f);
        game.Log.Clear();

        level.Converter!.OnPlayerEnter(level.Storage);
        // At this point the 3 wood have left the player and no planks have arrived. A checkpoint
        // now would store a state in which both are gone, and a game killed afterwards would come
        // back without them.
        game.Host.RunUntil(() => level.Storage.Resources[ResourceKinds.Wood] == 0f, 300, "the wood landing in the machine");
        game.Host.Step();
        Assert.DoesNotContain(Terravale.SaveSystem.SceneSaver.CheckpointMessage, game.Log.Messages);

        // GetValueOrDefault is needed because planks have no entry until the first one is paid
        // back. The machine returns 3 planks for 3 wood.
        game.Host.RunUntil(() => level.Storage.Resources.GetValueOrDefault(ResourceKinds.Plank) >= 3f, 600, "the planks paid back");
        game.Host.RunSeconds(1.1f);
        Assert.Contains(Terravale.SaveSystem.SceneSaver.CheckpointMessage, game.Log.Messages);
        var saved = save.Load<List<PlayerStorage.ResourceSaveData>>("1_ResourcesKey");
        Assert.Contains(new PlayerStorage.ResourceSaveData(ResourceKinds.Plank.resourceId, 3f), saved);
        Assert.Contains(new PlayerStorage.ResourceSaveData(Wood, 0f), saved);
    }

    /// <summary>
    /// The pad asks for 3 and the record claims 50. The received amount is cut to 2, so 1 remains
    /// to be delivered and the tile stays Pending instead of coming back with a pad that has
    /// nothing left to ask.
    /// </summary>
    [Fact]
    public void A_pad_saved_with_more_than_it_asks_is_restored_one_short_of_its_amount_with_a_warning()
    {
        const string overfed = "{\"1_TileManagerKey\": {\"type\": \"" + TileList + "\", \"value\": " +
                               "[{\"tileState\": 1, \"resetTimes\": 3, \"receivedAmount\": 50}]}}";
        File.WriteAllText(folder.File(TypedSaveFile.DefaultFileName), overfed);
        var game = Open();
        game.Storage.InLevelTransition = false;

        game.Boot();

        Assert.Equal(TileState.Pending, game.Tile(0).GetTileState);
        Assert.Equal(1f, game.Tile(0).trigger.CurrentRequiredAmount);
        Assert.Contains(game.Log.MessagesAt(LogLevel.Warning), m => m.Contains("saved with 50 received of 3", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first case adds a progress entry whose value is null, the second adds none. Both leave
    /// the three green tiles as the sole source of the progress.
    /// </summary>
    [Theory]
    [InlineData(", \"1_ProgressKey\": {\"type\": \"System.Single\", \"value\": null}")]
    [InlineData("")]
    public void Restored_tiles_decide_the_progress_when_the_kept_progress_is_unreadable_or_missing(string progressEntry)
    {
        const string green = "[{\"tileState\": 2, \"resetTimes\": 3}, {\"tileState\": 2, \"resetTimes\": 3}, {\"tileState\": 2, \"resetTimes\": 1}]";
        File.WriteAllText(folder.File(TypedSaveFile.DefaultFileName),
            "{\"1_TileManagerKey\": {\"type\": \"" + TileList + "\", \"value\": " + green + "}" + progressEntry + "}");
        var game = Open();
        game.Storage.InLevelTransition = false;

        game.Boot();

        Assert.Equal(1f, game.Tiles.Progress);
        Assert.Equal(1f, game.Signals.Progress[^1]);
        Assert.Equal(1, game.Signals.TerraformCompletes);
        // A readable kept progress is left alone by a restore, as tested above. Here there is
        // none, so the value worked out from the tiles is written in its place.
        Assert.Equal(1f, SavedProgress(game, "1"));
    }
}
