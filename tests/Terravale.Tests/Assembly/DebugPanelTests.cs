/*
 * Drives the debug panel's options against a booted game and checks the result both in memory and
 * in the files on the disk. A destructive reset takes two calls, Press and then Confirm, after
 * which the host must be stepped until the level has loaded again. One test copies the data folder
 * after each step of the reset and starts a new game on each copy, to show that a stop at that
 * point still leads to a fresh level 1.
 */
using Kestrova.Lite.AntiPattern;
using Kestrova.Lite.Utils;
using Morvek;
using Newtonsoft.Json.Linq;
using Orrery.Diagnostics;
using Orrery.Platform;
using Terravale.Bot;
using Terravale.Content;
using Terravale.Content.Levels;
using Terravale.SaveSystem;
using Terravale.Tile;

namespace Terravale.Tests.Assembly;

/// <summary>The debug panel as the booted game offers it: its options registered at start-up and acting on the game's own stores.</summary>
public sealed class DebugPanelTests
{
    [Fact]
    public void Remove_all_saved_data_finds_the_main_store_through_the_service_locator_and_empties_it()
    {
        using var game = new AssembledGame();
        game.Boot();
        var panel = DebugPanel.Of(game.Host);
        Assert.Contains(DebugOptions.Current, panel.Containers);
        Assert.True(ServiceLocator.Instance.TryGetService<ISaveSystem>(out var store));
        var main = Assert.IsType<SaveSystemJson>(store);
        Assert.Equal(Path.Combine(game.Host.Application.PersistentDataPath, SavedProgress.SaveStoreFileName), main.FilePath);
        // Gives the store something to lose, so that the check of its file below means something.
        main.SetValue("coins", 5, SaveMode.Force);

        panel.Press(panel.Find(nameof(DebugOptions.RemoveAllSavedData))!);

        var onDisk = JObject.Parse(File.ReadAllText(main.FilePath));
        // The file is emptied, not deleted: the store's two bookkeeping entries remain, in this
        // order.
        Assert.Equal(new[] { SaveSystemJson.timeStampSaveKey, SaveSystemJson.versionSaveKey }, onDisk.Properties().Select(p => p.Name));
        Assert.Equal("0", (string?)onDisk[SaveSystemJson.versionSaveKey]);
        Assert.DoesNotContain(game.Log.MessagesAt(LogLevel.Warning), m => m.Contains("not found", StringComparison.Ordinal));
    }

    [Fact]
    public void Reset_progress_asks_first_then_starts_level_one_afresh_with_the_saved_progress_gone_and_the_settings_kept()
    {
        // The level number goes into the preferences before the project is installed, so the boot
        // opens level 2 and the later return to level 1 can be seen.
        using var game = new AssembledGame(
            beforeStart: host => new StorageManager(host.Preferences).CurrentLevel = 2,
            prepareDataFolder: data => File.WriteAllText(Path.Combine(data, UserSettingsFile.FileName), """{ "mute": true }"""));
        AutoPlayer.Attach(game.Host, 1080, 1920);
        game.Boot();
        Assert.Equal("2", game.Active.Name);
        game.Host.RunUntil(() => Green(game.Level) > 0, 60 * 120, "a green tile on level 2");
        // After the first green tile the game runs on, so that level 2's tiles are in the save
        // before the reset is tried.
        game.Host.RunSeconds(1.5f);
        var save = TypedSaveFile.Of(game.Host);
        Assert.True(save.KeyExists("2_" + SceneSaver.TileManagerKey));
        var data = game.Host.Application.PersistentDataPath;
        var userId = Path.Combine(data, "Analytics");
        Assert.True(File.Exists(userId));

        var panel = DebugPanel.Of(game.Host);
        panel.SetOpen(true);
        panel.Press(panel.Find(nameof(ProgressReset.ResetProgress))!);
        // Three seconds pass without an answer, to show that the press alone neither changes the
        // level nor lets the question lapse.
        game.Host.RunSeconds(3f);
        Assert.Equal("2", game.Active.Name);
        Assert.Same(panel.Find(nameof(ProgressReset.ResetProgress)), panel.PendingConfirmation);

        // Cleared here so that the log lines checked below can only come from the reset and the
        // level after it.
        game.Log.Clear();
        panel.Confirm();
        game.Host.RunUntil(() => game.InLevel && game.Active.Name == "1", 600, "level 1 after the reset");
        game.Host.Step();

        Assert.Equal(1, game.Project.Container.Resolve<StorageManager>().CurrentLevel);
        Assert.Equal(0f, game.Level.Tiles.Progress);
        Assert.Contains("LevelManager: LevelStart 1", game.Log.Messages);
        // Level 2's teardown save came first and went with the rest; level 1 saves its fresh state.
        Assert.False(save.KeyExists("2_" + SceneSaver.TileManagerKey));
        // Pending changes must reach the disk before the file is read, or the check could see an
        // older state.
        save.Flush();
        var onDisk = JObject.Parse(File.ReadAllText(save.Path));
        Assert.DoesNotContain(onDisk.Properties(), p => p.Name.StartsWith("2_", StringComparison.Ordinal));
        Assert.Contains(onDisk.Properties(), p => p.Name == "1_" + SceneSaver.TileManagerKey);
        Assert.False(File.Exists(Path.Combine(data, SavedProgress.SaveStoreFileName)));
        // What is not progress stays.
        Assert.True(File.Exists(userId));
        Assert.True(UserSettingsFile.Load(data, null).mute);
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
    }

    /// <summary>
    /// Copies a file as a kill would leave it. A save being written off the main thread holds its temporary file
    /// to itself until it is closed, a moment before it is renamed into place: the copy waits for that, as a kill
    /// a moment later would find the disk, and one renamed meanwhile is not there.
    /// </summary>
    static void CopyAsKilled(string from, string to)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // The wide sharing flags let the game go on writing, renaming or deleting the file
                // while it is copied.
                using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                // Created only after the source has opened, so a file that has vanished leaves no
                // empty copy behind.
                using var target = File.Create(to);
                source.CopyTo(target);
                return;
            }
            catch (FileNotFoundException)
            {
                // FileNotFoundException is also an IOException, so it is caught first. Otherwise a
                // vanished file would be retried for ten seconds. Once that time is over, the
                // filter below lets other failures through to the test.
                return;
            }
            catch (IOException) when (waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(1);
            }
        }
    }

    [Fact]
    public void A_reset_stopped_after_any_of_its_steps_leaves_files_that_start_level_one_afresh()
    {
        var root = Directory.CreateTempSubdirectory("terravale-reset-steps-").FullName;
        try
        {
            var stops = new List<(string step, string folder)>();
            using (var game = new AssembledGame(beforeStart: host => new StorageManager(host.Preferences).CurrentLevel = 2))
            {
                AutoPlayer.Attach(game.Host, 1080, 1920);
                game.Boot();
                game.Host.RunUntil(() => Green(game.Level) > 0, 60 * 120, "a green tile on level 2");
                game.Host.RunSeconds(1.5f);
                var data = game.Host.Application.PersistentDataPath;
                var reset = Assert.Single(DebugPanel.Of(game.Host).Containers.OfType<ProgressReset>());
                // What a kill at each step would leave on the disk.
                reset.AfterStep = step =>
                {
                    // The count before the new entry is added names the folder, giving 0, 1, 2 and
                    // 3 for the four steps.
                    var copy = Path.Combine(root, stops.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    Directory.CreateDirectory(copy);
                    foreach (var file in Directory.GetFiles(data)) CopyAsKilled(file, Path.Combine(copy, Path.GetFileName(file)));
                    stops.Add((step, copy));
                };
                var panel = DebugPanel.Of(game.Host);
                panel.Press(panel.Find(nameof(ProgressReset.ResetProgress))!);
                panel.Confirm();
                game.Host.RunUntil(() => game.InLevel && game.Active.Name == "1", 600, "level 1 after the reset");
            }

            // A step added to or taken from the reset changes this count, and the test has to
            // follow.
            Assert.Equal(4, stops.Count);
            foreach (var (step, folder) in stops)
            {
                // Each copy is laid into the data folder before the host opens it, so the new game
                // starts from the files as the stop left them.
                using var next = new AssembledGame(prepareDataFolder: data =>
                {
                    foreach (var file in Directory.GetFiles(folder)) File.Copy(file, Path.Combine(data, Path.GetFileName(file)), overwrite: true);
                });
                next.Boot();
                Assert.True(next.Active.Name == "1", $"killed after {step}, the next start opened level {next.Active.Name}");
                // No bot is attached to this game, so a green tile could only have come from
                // progress that survived the reset.
                Assert.Equal(0, Green(next.Level));
                Assert.Empty(next.Log.MessagesAt(LogLevel.Error));
            }
        }
        finally
        {
            // Runs when a check fails too, so the copies do not pile up in the temporary folder.
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Reset_progress_from_the_pause_menu_resumes_the_clock_and_the_new_level_runs()
    {
        using var game = new AssembledGame();
        game.Boot();
        var first = game.Level;
        var menu = game.Find<PauseMenu>();
        menu.Pause();
        Assert.Equal(0f, game.Host.Time.TimeScale);

        var panel = DebugPanel.Of(game.Host);
        panel.Press(panel.Find(nameof(ProgressReset.ResetProgress))!);
        panel.Confirm();
        // The level before and the level after are both named "1", so only a different Level
        // object shows that it was loaded again.
        game.Host.RunUntil(() => game.InLevel && !ReferenceEquals(game.Level, first), 600, "level 1 loaded again");

        Assert.Equal("1", game.Active.Name);
        // The pause had set the scale to 0, and a new level started on a stopped clock would stand
        // still.
        Assert.Equal(1f, game.Host.Time.TimeScale);
        Assert.False(game.Find<PauseMenu>().IsPaused);
    }

    [Fact]
    public void Reset_progress_before_a_level_is_in_play_removes_nothing()
    {
        using var game = new AssembledGame();
        // Boot is not used here because it would run on into a level. Five frames leave the game
        // in the boot scene.
        game.Host.Scenes.LoadScene(BootScene.Name);
        game.Host.RunFrames(5);
        Assert.Equal(BootScene.Name, game.Active.Name);
        var preferences = game.Host.Preferences.Path;
        // Checked beforehand, so that finding the file after the refused reset proves it was kept.
        Assert.True(File.Exists(preferences));

        var panel = DebugPanel.Of(game.Host);
        panel.Press(panel.Find(nameof(ProgressReset.ResetProgress))!);
        panel.Confirm();
        // The boot has to carry on to its level even though a reset was confirmed in the middle of
        // it.
        game.Host.RunUntil(() => game.InLevel, 600, "the level after the boot");

        Assert.Contains(game.Log.MessagesAt(LogLevel.Warning), m => m.StartsWith("Reset progress: no level is in play yet", StringComparison.Ordinal));
        Assert.True(File.Exists(preferences));
        Assert.DoesNotContain(game.Log.Messages, m => m.StartsWith("Reset progress: removed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Converted tiles serve as the sign of progress: above zero once the bot has played, zero on a
    /// fresh level.
    /// </summary>
    static int Green(Level level)
    {
        int n = 0;
        foreach (var tile in level.Tiles.Tiles)
            if (tile.GetTileState == TileConvertibleBase.TileState.Converted) n++;
        return n;
    }
}
