/*
 * Checks that DataFolderLock.Take lets one holder at a time use a data folder, by way of a lock
 * file inside it. Each test works in a temporary folder of its own and meets the lock held by this
 * process, held by a separate flock process, left behind with no holder, or blocked by something
 * that is not a file. A held lock makes Take throw, while an obstacle of another kind gives back
 * an object with Held false and the reason in Problem. The tests start the flock and mkfifo
 * commands, so the system must have them.
 */
using System.Diagnostics;
using Orrery.Platform;

namespace Orrery.Tests.Platform;

public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so no lock file carries over from one case
    /// to the next.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("orrery-lock-tests-").FullName;
    string LockPath => Path.Combine(root, DataFolderLock.FileName);

    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public void A_held_folder_refuses_a_second_lock_with_one_clear_reason_until_it_is_let_go()
    {
        using (var first = DataFolderLock.Take(root))
        {
            Assert.True(first.Held);
            Assert.Null(first.Problem);
            var e = Assert.Throws<DataFolderException>(() => DataFolderLock.Take(root));
            Assert.Equal($"The data folder {root} cannot be used: another copy of the game is running on it (close that one first).", e.Message);
            // The refused open must not take the holder's file away with it, or a third game could lock a new one.
            Assert.True(File.Exists(LockPath));
        }
        Assert.False(File.Exists(LockPath));
        using var again = DataFolderLock.Take(root);
        Assert.True(again.Held);
    }

    [Fact]
    public void A_lock_file_left_by_a_killed_game_is_taken_over()
    {
        // The text is arbitrary: what counts is that the file exists while no process holds it.
        File.WriteAllText(LockPath, "left behind");
        using var taken = DataFolderLock.Take(root);
        Assert.True(taken.Held);
    }

    [Fact]
    public void A_lock_held_by_another_process_refuses_this_one_and_is_free_once_that_process_is_gone()
    {
        // flock(1) holds the file the way the runtime does for an exclusive open, from a process of its own
        // (with -o the sleep it starts does not inherit the hold).
        var holder = Process.Start(new ProcessStartInfo("flock", ["-x", "-o", LockPath, "sleep", "30"]) { RedirectStandardOutput = true })!;
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            DataFolderException? refused = null;
            // Nothing signals when flock has the file, so Take may succeed at first. Each success
            // is disposed at once, or this process would itself keep flock waiting, and the
            // deadline ends the loop if flock never gets the hold.
            while (refused is null && DateTime.UtcNow < deadline)
            {
                try
                {
                    DataFolderLock.Take(root).Dispose();
                    Thread.Sleep(20); // flock has not taken it yet
                }
                catch (DataFolderException e)
                {
                    refused = e;
                }
            }
            Assert.NotNull(refused);
        }
        finally
        {
            // Runs even when the assertion fails, so the sleep does not linger. Waiting for the
            // exit matters, as the hold goes only with the process and Take follows directly.
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }
        using var taken = DataFolderLock.Take(root);
        Assert.True(taken.Held);
    }

    public static TheoryData<string, string> InTheWay => new()
    {
        { "a folder", "it is a folder, not a file" },
        { "a fifo", "it is a FIFO, not a file" },
        { "a link out of the folder", "it is a link, not a file" },
        { "a link to nothing", "it is a link, not a file" },
    };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void Something_else_where_the_lock_file_goes_leaves_the_folder_unlocked_and_untouched(string what, string problem)
    {
        var outside = Path.Combine(root, "outside");
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(LockPath);
                break;
            case "a fifo":
                using (var mkfifo = Process.Start("mkfifo", LockPath)) mkfifo.WaitForExit();
                break;
            case "a link out of the folder":
                Directory.CreateDirectory(outside);
                File.WriteAllText(Path.Combine(outside, "target"), "theirs");
                File.CreateSymbolicLink(LockPath, Path.Combine(outside, "target"));
                break;
            default:
                File.CreateSymbolicLink(LockPath, Path.Combine(outside, "nothing"));
                break;
        }
        using var taken = DataFolderLock.Take(root);
        Assert.False(taken.Held);
        Assert.Equal(problem, taken.Problem);
        // Released before the checks below, so a release that deleted the obstacle would show. The
        // using disposes a second time at the end, which must do no harm.
        taken.Dispose();
        // Nothing followed the link or took the folder's place.
        Assert.False(File.Exists(Path.Combine(outside, "nothing")));
        if (what == "a link out of the folder") Assert.Equal("theirs", File.ReadAllText(Path.Combine(outside, "target")));
        Assert.True(File.Exists(LockPath) || Directory.Exists(LockPath) || new FileInfo(LockPath).LinkTarget is not null);
    }
}
