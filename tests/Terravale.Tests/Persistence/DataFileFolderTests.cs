/*
 * Plays the assembled game on a data folder in which a directory occupies the path of one of its
 * files. The first test plays level 1, saves, quits and starts a second game on the same
 * SaveFolder, checking that only what belonged to the blocked file is lost. The second blocks the
 * main store itself and uses the debug panel's removal and reset, which must log an error while
 * the game goes on.
 */
using Kestrova.Lite.AntiPattern;
using Kestrova.Lite.Utils;
using Morvek;
using Orrery.Diagnostics;
using Orrery.Platform;
using Terravale.Bot;
using Terravale.Tests.Assembly;
using Terravale.Tests.Persistence.SceneSaver;

namespace Terravale.Tests.Persistence;

/// <summary>A folder standing where one of the data folder's files belongs while the game plays, saves and starts again.</summary>
public sealed class DataFileFolderTests
{
    [Theory]
    [InlineData("SaveData_hash")]
    [InlineData("SaveFile.json")]
    [InlineData("preferences.json")]
    [InlineData("Analytics")]
    [InlineData("settings.json")]
    [InlineData("gameanalytics_events.jsonl")]
    [InlineData("facebook_events.jsonl")]
    public void A_folder_in_place_of_a_file_is_logged_every_save_goes_on_and_the_next_start_loads_the_rest(string name)
    {
        using var folder = new SaveFolder();
        var path = folder.File(name);
        Directory.CreateDirectory(path);
        // A file inside keeps the folder from being empty, so a plain directory delete would fail,
        // and reading it at the end shows that nothing cleared the folder away.
        File.WriteAllText(Path.Combine(path, "someone's"), "kept");

        using (var game = new AssembledGame(folder))
        {
            AutoPlayer.Attach(game.Host, 1080, 1920);
            game.Boot();
            var storage = game.Project.Container.Resolve<StorageManager>();
            game.Host.RunUntil(() => storage.CurrentLevel == 2 && game.InLevel, 60 * 600, "level 1 played to the end");
            Assert.True(ServiceLocator.Instance.TryGetService<ISaveSystem>(out var store));
            // The main store's writes: both of them write its digest too.
            store!.SetValue("coins", 5, SaveMode.Force);
            store.SetValue("coins", 6, SaveMode.Force);
            game.Project.Container.Resolve<SettingsManager>().SetMute(true);
            game.Host.Quit();

            Assert.Contains(game.Log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains(path, StringComparison.Ordinal));
            // Both forced saves write the digest, but its failure is expected in a single warning,
            // not once per save.
            if (name == "SaveData_hash")
                Assert.Single(game.Log.MessagesAt(LogLevel.Warning), m => m.Contains("digest", StringComparison.Ordinal));
        }

        using var again = new AssembledGame(folder);
        again.Boot();
        // The reached level survives in each case but one: with preferences.json blocked, the
        // second game starts at level 1 again.
        Assert.Equal(name == "preferences.json" ? "1" : "2", again.Active.Name);
        Assert.True(ServiceLocator.Instance.TryGetService<ISaveSystem>(out var reopened));
        // The last forced value, 6, must load even when the digest could not be written beside it.
        Assert.Equal(6, reopened!.GetValue<int>("coins"));
        // Mute was switched on before quitting, so it reads back true unless settings.json was the
        // blocked file.
        Assert.Equal(name != "settings.json", again.Project.Container.Resolve<SettingsManager>().Current.mute);
        if (name == "SaveData_hash") Assert.Contains("KESTROVA LITE: Save data valid: False", again.Log.Messages);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "someone's")));
    }

    [Fact]
    public void A_folder_in_place_of_the_save_store_makes_the_debug_panel_s_removal_say_so_and_the_game_go_on()
    {
        using var folder = new SaveFolder();
        Directory.CreateDirectory(folder.File("SaveData"));
        using var game = new AssembledGame(folder);
        game.Boot();
        var panel = DebugPanel.Of(game.Host);

        panel.Press(panel.Find(nameof(DebugOptions.RemoveAllSavedData))!);
        game.Host.RunSeconds(1f);

        Assert.Contains(game.Log.MessagesAt(LogLevel.Error), m => m.StartsWith("Debug options:", StringComparison.Ordinal) && m.Contains(folder.File("SaveData"), StringComparison.Ordinal));
        Assert.True(game.InLevel);

        // Booting has already logged the start of level 1, so without clearing the log the wait
        // below would end before the reset had done anything.
        game.Log.Clear();
        panel.Press(panel.Find(nameof(ProgressReset.ResetProgress))!);
        panel.Confirm();
        game.Host.RunUntil(() => game.Log.Messages.Contains("LevelManager: LevelStart 1"), 600, "level 1 after the reset");

        Assert.Contains(game.Log.MessagesAt(LogLevel.Error), m => m.StartsWith("Reset progress: the save store", StringComparison.Ordinal));
        Assert.True(Directory.Exists(folder.File("SaveData")));
    }
}
