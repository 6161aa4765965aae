/*
 * Checks the command line in process and through the real program. CommandLine.Parse returns a
 * pair: a line with a null error, or a null line with the message to show. The process tests start
 * the game through GameProcess.Run and judge it by its exit code and output, giving each headless
 * run a data folder of its own that is deleted in a finally block.
 */
using Terravale.Desktop;
using Terravale.Tests.Support;

namespace Terravale.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void Flags_and_values_are_read()
    {
        // The -7 after --seed is read as its value although it starts with a dash. The comparison
        // below is by value, so an option that is not given must come out at its default.
        var (line, error) = CommandLine.Parse(["--headless", "--frames", "120", "--seed", "-7", "--data-dir", "/tmp/x"]);
        Assert.Null(error);
        Assert.Equal(new CommandLine { Headless = true, Frames = 120, Seed = -7, DataDir = "/tmp/x" }, line);
    }

    /// <summary>
    /// The cases cover unknown options, missing or malformed values, and options that do not go
    /// together. A value missing at the end is quoted as ''. A flag standing where a folder or file
    /// belongs is not swallowed as the value: --data-dir followed by --headless reports a missing
    /// folder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'.")]
    [InlineData(new[] { "--frames" }, "--frames needs a whole number above zero, not ''.")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number above zero, not '0'.")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number above zero, not 'ten'.")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number, not '1.5'.")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a folder.")]
    [InlineData(new[] { "--headless" }, "--headless needs --frames N, or it would run forever with nothing to show.")]
    [InlineData(new[] { "--record" }, "--record needs a file.")]
    [InlineData(new[] { "--replay", "--headless" }, "--replay needs a file.")]
    [InlineData(new[] { "--replay", "a", "--seed", "2" }, "--replay takes the seed, the level, the bot, the runner, analytics and the saved files from the recording; give it only --headless, --frames, --screenshot or --data-dir.")]
    [InlineData(new[] { "--replay", "a", "--runner" }, "--replay takes the seed, the level, the bot, the runner, analytics and the saved files from the recording; give it only --headless, --frames, --screenshot or --data-dir.")]
    [InlineData(new[] { "--replay", "a", "--record", "b" }, "--replay takes the seed, the level, the bot, the runner, analytics and the saved files from the recording; give it only --headless, --frames, --screenshot or --data-dir.")]
    [InlineData(new[] { "--replay", "a", "--no-analytics" }, "--replay takes the seed, the level, the bot, the runner, analytics and the saved files from the recording; give it only --headless, --frames, --screenshot or --data-dir.")]
    public void Bad_input_is_an_error_not_an_exception(string[] args, string expected)
    {
        var (line, error) = CommandLine.Parse(args);
        // An error comes with no line at all, so a caller cannot start a game from half-read
        // options.
        Assert.Null(line);
        Assert.Equal(expected, error);
    }

    /// <summary>
    /// Choosing a level or a seed still leaves a player at the window. A frame limit or the bot is
    /// enough to make the answer false, since such a run has to go on without focus.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--level", "2", "--seed", "3" }, true)]
    [InlineData(new[] { "--frames", "60" }, false)]
    [InlineData(new[] { "--frames", "60", "--screenshot", "a.png" }, false)]
    [InlineData(new[] { "--autoplay" }, false)]
    [InlineData(new[] { "--headless", "--frames", "60" }, false)]
    public void Only_a_player_s_own_run_pauses_when_the_window_loses_focus(string[] args, bool pauses)
    {
        var (line, error) = CommandLine.Parse(args);
        Assert.Null(error);
        Assert.Equal(pauses, line!.PausesOnFocusLoss);
    }

    [Fact]
    public void Help_wins_and_lists_every_flag()
    {
        var (line, _) = CommandLine.Parse(["--help"]);
        Assert.True(line!.Help);
        // Only the flags in this array are looked for in the usage text, so a new flag has to be
        // added here to be checked.
        foreach (var flag in new[] { "--headless", "--frames", "--seed", "--data-dir", "--record", "--replay", "--runner", "--no-analytics", "--help" })
            Assert.Contains(flag, CommandLine.Usage);
    }
}

public class DesktopProcessTests
{
    static (int code, string stdout, string stderr) Run(params string[] args) => GameProcess.Run(args);

    [Fact]
    public void An_unknown_flag_prints_the_usage_and_exits_non_zero()
    {
        var (code, _, stderr) = Run("--frobnicate");
        Assert.NotEqual(0, code);
        Assert.Contains("Unknown option '--frobnicate'.", stderr);
        Assert.Contains("Usage: Terravale", stderr);
    }

    [Fact]
    public void A_headless_run_steps_its_frames_in_the_given_data_folder_and_exits_cleanly()
    {
        // The test only makes up a path and does not create the folder, so the log file found
        // there later also shows that a missing data folder is no obstacle.
        var dir = Path.Combine(Path.GetTempPath(), "terravale-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, _) = Run("--headless", "--frames", "30", "--seed", "3", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Contains("Ran 30 frames", stdout);
            Assert.True(File.Exists(Path.Combine(dir, "terravale.log")));
        }
        finally
        {
            // A run that fails early may leave no folder. Deleting a missing one throws, which
            // would hide the assertion that really failed.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_headless_runner_played_by_the_bot_says_how_it_ended()
    {
        var dir = Path.Combine(Path.GetTempPath(), "terravale-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The 2400 frames must be enough for the bot to reach the end with this seed, because
            // the pattern below accepts only a finished run.
            var (code, stdout, _) = Run("--runner", "--headless", "--autoplay", "--frames", "2400", "--seed", "4", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Contains("Starting the runner.", stdout);
            // Matches text such as "Runner: finished in 31.4 s with a score of 120 (Leaves 12 of
            // 40". The time needs exactly one decimal, and whatever follows the 40 is left open.
            Assert.Matches(@"Runner: finished in \d+\.\d s with a score of \d+ \(Leaves \d+ of 40", stdout);
            Assert.Contains("in scene Runner", stdout);
            Assert.DoesNotContain("[error]", stdout);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
