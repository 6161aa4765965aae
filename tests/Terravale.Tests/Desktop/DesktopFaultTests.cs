/*
 * Runs the game as a child process and judges it by its exit code, its two output streams and the
 * files left in the data folder. GameProcess.Run waits for the end, while Start hands back a
 * running game. Tests that use Start wait for a line of output before they send a signal, so that
 * the game has got far enough for the signal to mean something. Each test works under a temporary
 * root of its own, which Dispose deletes with everything in it.
 */
using Terravale.Tests.Support;

namespace Terravale.Tests.Desktop;

/// <summary>The real program under the faults a player's machine can throw at it: signals, bad folders, no display.</summary>
public sealed class DesktopFaultTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("terravale-desktop-faults-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Each case pairs the signal number sent to the process with the name the game must print for
    /// it.
    /// </summary>
    [Theory]
    [InlineData(2, "SIGINT")]
    [InlineData(15, "SIGTERM")]
    public void Ctrl_C_and_SIGTERM_quit_the_way_the_game_quits_saving_the_level_and_exiting_zero(int signal, string name)
    {
        var data = Path.Combine(root, "data");
        // The frame count is far beyond what the test has time for, so the exit below comes from
        // the signal and not from the run reaching its end.
        using var game = GameProcess.Start("--headless", "--frames", "100000000", "--autoplay", "--seed", "1", "--data-dir", data);
        // This output shows that the bot has fed a pad, so there is progress to save when the
        // signal arrives.
        Assert.True(game.WaitFor("amount to send", TimeSpan.FromSeconds(60)), "The bot never fed a pad: " + game.Stdout + game.Stderr);
        var before = DateTime.UtcNow;
        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        var stdout = game.Stdout;
        int received = stdout.IndexOf($"{name} received; quitting.", StringComparison.Ordinal);
        Assert.True(received >= 0, stdout);
        // Searched only from the signal's message onwards, so a save logged earlier in the run
        // does not count.
        Assert.Contains("Saving OnDestroy", stdout[received..]);
        // One second of slack allows for file times coarser than the clock. With a signal at 5.4 s
        // and a file time cut to 5.0 s, the check still passes, since 5.0 is later than 4.4.
        Assert.True(File.GetLastWriteTimeUtc(Path.Combine(data, "SaveFile.json")) >= before.AddSeconds(-1));
        Assert.Equal("", game.Stderr);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_one_clear_message_and_exit_one()
    {
        var file = Path.Combine(root, "plain");
        File.WriteAllText(file, "");
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "5", "--data-dir", file);
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        // The whole stream is compared, so a stack trace or a second message would fail the test
        // too.
        Assert.Equal($"The data folder {file} cannot be used: it is a file, not a folder. Choose another folder with --data-dir.{System.Environment.NewLine}", stderr);
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_says_so_and_leaves_the_first_one_s_progress_alone()
    {
        var data = Path.Combine(root, "data");
        using var first = GameProcess.Start("--headless", "--frames", "100000000", "--autoplay", "--seed", "1", "--data-dir", data);
        Assert.True(first.WaitFor("amount to send", TimeSpan.FromSeconds(60)), "The bot never fed a pad: " + first.Stdout + first.Stderr);
        // Keeps only the save files that exist by now, as a young game may not have written them
        // all. The check for an empty list matters because Assert.All passes when it has nothing
        // to look at.
        var progress = Morvek.SavedProgress.FileNames.Where(n => File.Exists(Path.Combine(data, n))).ToArray();
        Assert.NotEmpty(progress);

        // The worst a second start can do: a reset would remove the saves the first one is playing on.
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "5", "--reset", "--data-dir", data);
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Equal($"The data folder {data} cannot be used: another copy of the game is running on it (close that one first). Choose another folder with --data-dir.{System.Environment.NewLine}", stderr);
        Assert.All(progress, n => Assert.True(File.Exists(Path.Combine(data, n)), n + " was removed under the running game"));

        first.Signal(15);
        Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(60)));
        // A game that quits in order removes its lock file, and the run after this shows that the
        // same folder can be used again.
        Assert.False(File.Exists(Path.Combine(data, "instance.lock")));
        (code, stdout, _) = GameProcess.Run("--headless", "--frames", "5", "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Contains("Ran 5 frames", stdout);
    }

    [Fact]
    public void A_game_killed_outright_leaves_its_folder_free_for_the_next_start()
    {
        var data = Path.Combine(root, "data");
        using (var killed = GameProcess.Start("--headless", "--frames", "100000000", "--autoplay", "--seed", "1", "--data-dir", data))
        {
            Assert.True(killed.WaitFor("Autoplay: a bot plays.", TimeSpan.FromSeconds(60)), killed.Stdout + killed.Stderr);
            // Signal 9 cannot be caught, so the game gets no chance to save or clean up. Its exit
            // code is ignored here, as only the end of the process matters.
            killed.Signal(9);
            killed.WaitForExit(TimeSpan.FromSeconds(30));
        }
        // Confirms the situation under test: the file is still there, so the next start must not
        // take its mere presence for a running game.
        Assert.True(File.Exists(Path.Combine(data, "instance.lock")), "a kill leaves the lock file behind");
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "5", "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Contains("Ran 5 frames", stdout);
        Assert.Equal("", stderr);
    }

    [Fact]
    public void A_folder_where_the_lock_file_goes_costs_one_warning_and_the_game_runs()
    {
        var data = Path.Combine(root, "data");
        var lockFile = Path.Combine(data, "instance.lock");
        // Creating a folder at the lock file's path also creates the data folder above it, so the
        // game starts with the name already taken.
        Directory.CreateDirectory(lockFile);
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "5", "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Contains("Ran 5 frames", stdout);
        Assert.Equal($"[warning] The lock file {lockFile} cannot be used (it is a folder, not a file); a second game started on this data folder will not be stopped.{System.Environment.NewLine}", stderr);
        // The game must work around the folder and not delete it to make room for its lock.
        Assert.True(Directory.Exists(lockFile));
    }

    [Fact]
    public void A_log_file_that_is_a_folder_costs_one_warning_and_the_game_runs()
    {
        var data = Path.Combine(root, "data");
        // The log's name is taken by a folder in the same way, which leaves the console as the
        // only place to log to.
        Directory.CreateDirectory(Path.Combine(data, "terravale.log"));
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "5", "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Contains("Ran 5 frames", stdout);
        Assert.Equal($"[warning] The log file {Path.Combine(data, "terravale.log")} cannot be opened (it is a folder, not a file); logging to the console only.{System.Environment.NewLine}", stderr);
    }

    [Theory]
    [InlineData(null, "(DISPLAY is not set)")]
    [InlineData(":7391", "(DISPLAY :7391 cannot be opened)")]
    public void Without_a_display_that_opens_the_window_says_so_and_exits_one(string? display, string why)
    {
        // Without --headless the game needs a window. WAYLAND_DISPLAY is overridden as well, so
        // the desktop session the tests run in cannot supply a display after all.
        var (code, stdout, stderr) = GameProcess.Run(["--frames", "5", "--data-dir", Path.Combine(root, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "wayland-7391" });
        Assert.Equal(1, code);
        Assert.Equal($"There is no display to open the window on {why}. Run with --headless, or under xvfb-run.", stderr.Trim());
        // The closing line about frames must be missing, which shows that the game stopped before
        // it played any.
        Assert.DoesNotContain("Ran ", stdout);
    }
}
