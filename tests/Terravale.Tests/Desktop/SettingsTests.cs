/*
 * Changes the player's settings through the pause menu, or damages the settings file before boot,
 * and checks three places: the modules that act on a setting, the file on disk, and the next run.
 * Tap and Click come from PauseMenuTests; OpenSettings combines them to reach the settings page.
 * Where a restart matters, two games share one SaveFolder and the first is disposed before the
 * second boots. Analytics is judged by comparing the clients' event files before and after.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrova.GameName;
using Morvek;
using Orrery.Audio;
using Orrery.Input;
using Orrery.Platform;
using Orrery.Rendering;
using Terravale.Tests.Assembly;
using Terravale.Tests.Persistence.SceneSaver;
using static Terravale.Tests.Desktop.PauseMenuTests;

namespace Terravale.Tests.Desktop;

/// <summary>The player's settings, changed in the pause menu of the real level and read again by the next run.</summary>
public sealed class SettingsTests
{
    static string FileIn(AssembledGame game) => UserSettingsFile.PathIn(game.Host.Application.PersistentDataPath);

    /// <summary>
    /// Expects the game to be running, because Esc toggles the menu and would close one that is
    /// already open.
    /// </summary>
    static void OpenSettings(AssembledGame game)
    {
        Tap(game, Key.Escape);
        Click(game, game.Find<PauseMenu>().settingsButton);
    }

    /// <summary>
    /// A file that does not exist reads as empty text, so "never created" and "nothing recorded"
    /// compare as equal.
    /// </summary>
    static string Lines(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    [Fact]
    public void Settings_changed_in_the_menu_survive_a_restart_and_apply_from_the_start()
    {
        using var folder = new SaveFolder();
        string analyticsEvents, facebookEvents;
        using (var first = new AssembledGame(folder))
        {
            first.Boot();
            OpenSettings(first);
            var menu = first.Find<PauseMenu>();
            // Each click takes off ten points, so the volume goes from 100% to 90% to 80%. The
            // other buttons are clicked once and flip their defaults.
            Click(first, menu.volumeDownButton);
            Click(first, menu.volumeDownButton);
            Click(first, menu.muteButton);
            Click(first, menu.fullScreenButton);
            Click(first, menu.antialiasingButton);
            Click(first, menu.hapticsButton);
            Click(first, menu.analyticsButton);
            Assert.Equal("Volume 80%", menu.volumeText.Value);
            Assert.Equal("Sound: muted", menu.muteText.Value);
            Assert.Equal("Analytics: off", menu.analyticsText.Value);
            // Applied at once, where each one acts.
            Assert.Equal(0.8f, first.Host.GetModule<AudioModule>().MasterVolume, 4);
            // Muting silences the output but leaves the master volume at 0.8, so unmuting can
            // return to it.
            Assert.Equal(0f, first.Host.GetModule<AudioModule>().EffectiveVolume);
            Assert.True(first.Host.GetModule<DisplayModule>().FullScreen);
            Assert.False(first.Host.GetModule<DisplayModule>().Antialiasing);
            Assert.False(first.Project.Container.Resolve<HapticsManager>().Enabled);
            // Read after analytics was switched off and before the first game is disposed; the
            // second run must leave both files just like this.
            analyticsEvents = Lines(GameAnalyticsClient.For(first.Host).EventsFilePath);
            facebookEvents = Lines(FacebookClient.For(first.Host).EventsFilePath);
            // Shows that events do get written while consent stands. Two empty texts would make
            // the comparison at the end of the test prove nothing.
            Assert.NotEqual("", facebookEvents);
        }

        using var second = new AssembledGame(folder);
        second.Boot();
        var settings = second.Project.Container.Resolve<SettingsManager>();
        var s = settings.Current;
        // Shows what the file brought back before any menu is opened in the second run.
        Assert.Equal((0.8f, true, true, false, false, false), (s.masterVolume, s.mute, s.fullScreen, s.antialiasing, s.haptics, s.analytics));
        Assert.Equal(0.8f, second.Host.GetModule<AudioModule>().MasterVolume, 4);
        Assert.True(second.Host.GetModule<AudioModule>().Mute);
        Assert.True(second.Host.GetModule<DisplayModule>().FullScreen);
        Assert.False(second.Host.GetModule<DisplayModule>().Antialiasing);
        Assert.False(second.Project.Container.Resolve<GameSettings>().enableHaptics);
        Assert.False(settings.AnalyticsConsent);

        // A level start with analytics off: nothing is recorded, not even the application's activation.
        Tap(second, Key.Escape);
        // A level start is the moment at which events would be recorded, so one is forced here.
        Click(second, second.Find<PauseMenu>().restartButton);
        second.Host.RunUntil(() => second.Log.Messages.Contains("LevelManager: LevelStart 1"), 600, "the level's start");
        Assert.Equal(analyticsEvents, Lines(GameAnalyticsClient.For(second.Host).EventsFilePath));
        Assert.Equal(facebookEvents, Lines(FacebookClient.For(second.Host).EventsFilePath));
    }

    [Fact]
    public void Analytics_off_for_one_run_leaves_the_setting_on_and_the_menu_says_so()
    {
        // The refusal comes from this run's GameSettings, not from the player's file, so consent
        // is off while the stored setting stays on.
        using var game = new AssembledGame(gameSettings: new GameSettings { allowAnalytics = false });
        game.Boot();

        Assert.False(game.Project.Container.Resolve<SettingsManager>().AnalyticsConsent);
        OpenSettings(game);
        Assert.Equal("Analytics: on (off for this run)", game.Find<PauseMenu>().analyticsText.Value);
        Assert.False(File.Exists(GameAnalyticsClient.For(game.Host).EventsFilePath));
        // Read from disk again, since the menu text alone would not show what the next run will
        // find.
        Assert.True(UserSettingsFile.Load(game.Host.Application.PersistentDataPath, null).analytics);
    }

    [Fact]
    public void Turning_analytics_off_stops_what_this_run_records()
    {
        using var game = new AssembledGame();
        game.Boot();
        var events = GameAnalyticsClient.For(game.Host).EventsFilePath;
        OpenSettings(game);
        Click(game, game.Find<PauseMenu>().analyticsButton);
        // Taken after the click, so anything recorded up to the switch belongs to the baseline.
        var before = Lines(events);
        Tap(game, Key.Escape);
        Tap(game, Key.Escape);
        Click(game, game.Find<PauseMenu>().restartButton);
        game.Host.RunUntil(() => game.Log.Messages.Count(m => m == "LevelManager: LevelStart 1") == 1 && game.InLevel, 600, "the level's start");
        // A few more frames, so an event written shortly after the level start would still be
        // caught.
        game.Host.RunFrames(5);
        Assert.Equal(before, Lines(events));
        // Back on: it counts from the next start, and the menu says so.
        OpenSettings(game);
        Click(game, game.Find<PauseMenu>().analyticsButton);
        // Consent given again in the middle of a run is stored, but recording does not resume
        // until the game is next started.
        Assert.Equal("Analytics: on (next start)", game.Find<PauseMenu>().analyticsText.Value);
    }

    [Fact]
    public void A_full_screen_toggle_from_the_window_is_kept_too()
    {
        using var game = new AssembledGame();
        game.Boot();
        // What the window's backend does on F11.
        game.Host.GetModule<DisplayModule>().FullScreen = true;
        // The property was set directly on the module, past the menu. The step gives the game a
        // frame to notice the change and store it.
        game.Host.Step();
        Assert.True(UserSettingsFile.Load(game.Host.Application.PersistentDataPath, null).fullScreen);
        OpenSettings(game);
        Assert.Equal("Full screen: on", game.Find<PauseMenu>().fullScreenText.Value);
    }

    /// <summary>
    /// What the test puts at the settings path before boot; Folder and Fifo are things that are not
    /// regular files.
    /// </summary>
    public enum Damage { Missing, NotJson, NotAnObject, EmptyFile, BadMembers, Folder, Fifo, UnknownMember, AnalyticsNotBool }

    /// <summary>
    /// The expected level follows the extent of the damage: a missing file is mere information, one
    /// bad member is a warning, and a path that yields no settings at all is an error.
    /// </summary>
    [Theory]
    [InlineData(Damage.Missing, LogLevel.Info, "none kept yet")]
    [InlineData(Damage.NotJson, LogLevel.Error, "could not be read")]
    [InlineData(Damage.NotAnObject, LogLevel.Error, "where the settings belong")]
    [InlineData(Damage.EmptyFile, LogLevel.Error, "could not be read")]
    [InlineData(Damage.BadMembers, LogLevel.Warning, "\"masterVolume\" holds \"loud\", not a number from 0 to 1")]
    [InlineData(Damage.Folder, LogLevel.Error, "it is a folder, not a file")]
    [InlineData(Damage.Fifo, LogLevel.Error, "it is a FIFO, not a file")]
    [InlineData(Damage.UnknownMember, LogLevel.Warning, "\"anqlytics\" is not a setting the game keeps")]
    [InlineData(Damage.AnalyticsNotBool, LogLevel.Warning, "\"analytics\" holds \"no\", not true or false")]
    public void A_damaged_or_missing_settings_file_gives_the_defaults_a_clear_line_and_loses_nothing_else(Damage damage, LogLevel level, string said)
    {
        // The callback prepares the host before Boot, so the file is in place when the game reads
        // its settings.
        using var game = new AssembledGame(host =>
        {
            // Progress from an earlier run, which must come through whatever the settings file holds.
            new StorageManager(host.Preferences).CurrentLevel = 2;
            var path = UserSettingsFile.PathIn(host.Application.PersistentDataPath);
            switch (damage)
            {
                case Damage.NotJson: File.WriteAllText(path, "{\"masterVolume\": 0.5, \"mute\": tr"); break;
                case Damage.NotAnObject: File.WriteAllText(path, "[0.5, true]"); break;
                case Damage.EmptyFile: File.WriteAllText(path, ""); break;
                // Two members have the wrong type and one is sound: the volume falls back to 1 and
                // haptics to on, while mute stays true.
                case Damage.BadMembers: File.WriteAllText(path, "{\"masterVolume\": \"loud\", \"mute\": true, \"haptics\": 0}"); break;
                case Damage.Folder: Directory.CreateDirectory(path); break;
                // Opening a FIFO for reading blocks until someone writes to it, so the game has to
                // recognise it beforehand or the boot would hang.
                case Damage.Fifo: Process.Start("mkfifo", path)!.WaitForExit(); break;
                // One bad byte in the name of the player's "analytics": false.
                case Damage.UnknownMember: File.WriteAllText(path, "{\"mute\": true, \"anqlytics\": false}"); break;
                case Damage.AnalyticsNotBool: File.WriteAllText(path, "{\"mute\": true, \"analytics\": \"no\"}"); break;
            }
        });
        game.Boot();
        Assert.Equal("2", game.Active.Name);
        // Exactly one entry may name the file with this phrase, so a problem reported twice fails
        // as well.
        var line = Assert.Single(game.Log.Entries, e => e.Message.Contains(UserSettingsFile.FileName) && e.Message.Contains(said));
        Assert.Equal(level, line.Level);
        var s = game.Project.Container.Resolve<SettingsManager>().Current;
        // A member that reads is kept; every other one is its default, but for analytics: a file that is there and
        // damaged may have held the player's no, so nothing is recorded until the player says yes again.
        bool muted = damage is Damage.BadMembers or Damage.UnknownMember or Damage.AnalyticsNotBool;
        // For BadMembers the tuple is (1, true, false, true, true, false): default volume, the
        // mute that was read, windowed, antialiasing and haptics on, analytics off. For Missing it
        // is the plain defaults with analytics on.
        Assert.Equal((1f, muted, false, true, true, damage == Damage.Missing), (s.masterVolume, s.mute, s.fullScreen, s.antialiasing, s.haptics, s.analytics));
        var data = game.Host.Application.PersistentDataPath;
        // Recording follows consent, so a trace of analytics on disk is expected in the Missing
        // case alone.
        Assert.Equal(damage == Damage.Missing, File.Exists(GameAnalyticsClient.For(game.Host).EventsFilePath));
        Assert.Equal(damage == Damage.Missing, File.Exists(Path.Combine(data, "Analytics")));
        if (damage is Damage.NotJson or Damage.NotAnObject or Damage.EmptyFile)
            Assert.True(File.Exists(FileIn(game) + ".corrupt"), "the damaged file is kept aside before a change replaces it");

        // A change is still kept where it can be.
        OpenSettings(game);
        // Flips whatever mute was loaded: a file that said true must now say false, and the
        // defaulted cases must say true.
        Click(game, game.Find<PauseMenu>().muteButton);
        if (damage == Damage.Folder)
        {
            // Nothing can be stored over a folder, so the change must end in an error line with
            // the folder still there. The other cases, the FIFO among them, must read the new
            // value back from the same path.
            Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Settings could not be written", StringComparison.Ordinal));
            Assert.True(Directory.Exists(FileIn(game)), "a folder is not ours to replace");
        }
        else Assert.Equal(!muted, UserSettingsFile.Load(game.Host.Application.PersistentDataPath, null).mute);
    }
}
