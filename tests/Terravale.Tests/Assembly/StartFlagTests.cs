/*
 * Covers the options the game is started with, at two levels. StartFlagTests calls the parser and
 * the progress removal directly, the latter on folders made under the temp path.
 * StartFlagProcessTests runs the game through GameProcess and reads exit codes, output and the
 * files left in a data folder. Successive runs in one test share that folder, so a later run finds
 * what an earlier one saved.
 */
using Morvek;
using Orrery.Platform;
using Terravale.Desktop;
using Terravale.SaveSystem;
using Terravale.Tests.Support;

namespace Terravale.Tests.Assembly;

public sealed class StartFlagTests
{
    /// <summary>
    /// A null level means the flag was not given. The third row also shows that unrelated options
    /// are accepted without touching the level or the reset.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "2" }, 2, false, false)]
    [InlineData(new[] { "--level", "1", "--reset" }, 1, true, false)]
    [InlineData(new[] { "--autoplay", "--headless", "--frames", "10" }, null, false, true)]
    [InlineData(new[] { "--reset", "--autoplay", "--level", "3" }, 3, true, true)]
    public void The_start_flags_are_read(string[] args, int? level, bool reset, bool autoplay)
    {
        var (line, error) = CommandLine.Parse(args, levels: 3);
        Assert.Null(error);
        Assert.Equal(level, line!.Level);
        Assert.Equal(reset, line.Reset);
        Assert.Equal(autoplay, line.Autoplay);
    }

    /// <summary>
    /// The level flag takes the next argument whatever it looks like, so '--reset' there is
    /// reported as a bad level, and with no argument left the value is reported as empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level" }, "--level needs a level number from 1 to 3, not ''.")]
    [InlineData(new[] { "--level", "0" }, "--level needs a level number from 1 to 3, not '0'.")]
    [InlineData(new[] { "--level", "4" }, "--level needs a level number from 1 to 3, not '4'.")]
    [InlineData(new[] { "--level", "-1" }, "--level needs a level number from 1 to 3, not '-1'.")]
    [InlineData(new[] { "--level", "two" }, "--level needs a level number from 1 to 3, not 'two'.")]
    [InlineData(new[] { "--level", "--reset" }, "--level needs a level number from 1 to 3, not '--reset'.")]
    [InlineData(new[] { "--reset=yes" }, "Unknown option '--reset=yes'.")]
    public void A_bad_start_flag_is_an_error(string[] args, string expected)
    {
        var (line, error) = CommandLine.Parse(args, levels: 3);
        Assert.Null(line);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void The_usage_lists_the_start_flags_and_the_shipped_levels_bound_level()
    {
        foreach (var flag in new[] { "--level", "--reset", "--autoplay" }) Assert.Contains(flag, CommandLine.Usage);
        Assert.Null(CommandLine.Parse(["--level", "2"]).error);
        // One past the shipped count is the smallest number too high to be accepted, so this check
        // holds as levels are added.
        Assert.NotNull(CommandLine.Parse(["--level", (Terravale.Content.Levels.LevelScenes.Count + 1).ToString()]).error);
    }

    [Fact]
    public void Reset_removes_only_the_progress_files_and_follows_no_link_out_of_the_folder()
    {
        var root = Path.Combine(Path.GetTempPath(), "terravale-tests", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        var outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        try
        {
            // The first three names are progress and must go; the last three must stay.
            foreach (var name in new[] { Preferences.FileName, "SaveData", "SaveData_hash", "Analytics", "device-id", "terravale.log" })
                File.WriteAllText(Path.Combine(data, name), name);
            var precious = Path.Combine(outside, "precious.json");
            File.WriteAllText(precious, "keep");
            File.CreateSymbolicLink(Path.Combine(data, TypedSaveFile.DefaultFileName), precious);

            var removed = SavedProgress.Remove(data);

            // Three plain files and the link make four: the link itself goes, while the file it
            // points to keeps its text.
            Assert.Equal(4, removed.Count);
            // LinkTarget is checked too, so a link left behind counts as not removed.
            foreach (var name in SavedProgress.FileNames) Assert.False(File.Exists(Path.Combine(data, name)) || new FileInfo(Path.Combine(data, name)).LinkTarget is not null, name);
            foreach (var name in new[] { "Analytics", "device-id", "terravale.log" }) Assert.True(File.Exists(Path.Combine(data, name)), name);
            Assert.Equal("keep", File.ReadAllText(precious));
            Assert.Empty(SavedProgress.Remove(data));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Reset_leaves_a_folder_under_a_progress_file_name_and_a_missing_data_folder_alone()
    {
        var root = Path.Combine(Path.GetTempPath(), "terravale-tests", Guid.NewGuid().ToString("N"));
        // Creates the root as well. A directory now holds a name that the removal expects of a
        // file.
        Directory.CreateDirectory(Path.Combine(root, "SaveData"));
        File.WriteAllText(Path.Combine(root, "SaveData", "inner"), "x");
        try
        {
            Assert.Empty(SavedProgress.Remove(root));
            Assert.True(File.Exists(Path.Combine(root, "SaveData", "inner")));
            // A folder that does not exist gives an empty result, not an exception.
            Assert.Empty(SavedProgress.Remove(Path.Combine(root, "missing")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

public sealed class StartFlagProcessTests : IDisposable
{
    /// <summary>
    /// A fresh path for each test, since xUnit makes an instance per test. The tests never create
    /// the folder themselves, hence the check before deleting it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "terravale-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    static (int code, string stdout, string stderr) Run(params string[] args) => GameProcess.Run(args);

    [Fact]
    public void A_headless_run_boots_into_the_chosen_level_and_a_reset_run_boots_into_level_one_again()
    {
        var (code, stdout, _) = Run("--headless", "--frames", "300", "--data-dir", dir, "--level", "2");
        Assert.Equal(0, code);
        Assert.Contains("LevelManager: LevelStart 2", stdout);
        Assert.Contains("in scene 2.", stdout);
        Assert.True(File.Exists(Path.Combine(dir, "SaveFile.json")));
        // A file the game did not write, which the reset below must leave in place.
        File.WriteAllText(Path.Combine(dir, "Analytics.keep"), "not the game's");

        (code, stdout, _) = Run("--headless", "--frames", "300", "--data-dir", dir, "--reset");
        Assert.Equal(0, code);
        Assert.Contains("Reset: removed preferences.json", stdout);
        // No level flag was given, so starting at level one shows that the level 2 of the first
        // run was not kept.
        Assert.Contains("LevelManager: LevelStart 1", stdout);
        Assert.Contains("in scene 1.", stdout);
        Assert.True(File.Exists(Path.Combine(dir, "Analytics.keep")));
    }

    [Fact]
    public void A_headless_autoplay_run_moves_the_character_and_a_bad_level_exits_with_the_usage()
    {
        var (code, stdout, _) = Run("--headless", "--frames", "900", "--data-dir", dir, "--autoplay", "--seed", "5");
        Assert.Equal(0, code);
        Assert.Contains("Autoplay: a bot plays.", stdout);
        // Chopped wood or stone, carried when the level scene was torn down.
        var saved = File.ReadAllText(Path.Combine(dir, "SaveFile.json"));
        Assert.Contains("ResourcesKey", saved);
        // The first digit must be 1 to 9: an amount of 3 or 12 matches, 0 or 0.5 does not.
        Assert.Matches("\"amount\":\\s*[1-9]", saved);

        (code, _, var stderr) = Run("--level", "99", "--data-dir", dir);
        Assert.Equal(2, code);
        // The text stops before the upper bound, which depends on the number of shipped levels.
        Assert.Contains("--level needs a level number from 1 to", stderr);
        Assert.Contains("Usage: Terravale", stderr);
    }
}
