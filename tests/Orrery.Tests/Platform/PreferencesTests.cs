/*
 * Checks how the preferences file is read when it is damaged, holds unknown members, or is not a
 * file at all. The tests place the bad content through the prepareDataFolder callback, which runs
 * before the host opens its preferences, then look at the values, the log and the files on disk. A
 * damaged or unknown member is dropped with a warning and the rest is kept, while a file that
 * cannot be read at all logs an error and gives defaults. In the damaged-content cases the old
 * file survives as a .corrupt copy.
 */
using System.Diagnostics;
using System.Text;
using Orrery.Hosting;
using Orrery.Platform;

namespace Orrery.Tests.Platform;

public sealed class PreferencesTests
{
    /// <summary>
    /// The damaged cases edit this text by replacing ": 2", which occurs once, so only CurrentLevel
    /// is hit and InLevelTransition stays readable.
    /// </summary>
    const string Stored = "{\n  \"CurrentLevel\": 2,\n  \"InLevelTransition\": 0\n}";

    /// <summary>
    /// Overwrites the byte where the searched text starts. The character index serves as a byte
    /// index, which holds only while everything before it is ASCII. For example "rentLevel" is
    /// found at index 8, the second r of CurrentLevel, so writing X there gives CurXentLevel.
    /// </summary>
    static byte[] WithByte(string text, string at, byte value)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        bytes[text.IndexOf(at, StringComparison.Ordinal)] = value;
        return bytes;
    }

    /// <summary>
    /// Starts a host on a folder already holding the given bytes. The folder is known only inside
    /// the callback, so it is captured there and the path is built from it once the host exists.
    /// </summary>
    static HeadlessHost Open(byte[] file, out CaptureLogSink log, out string path)
    {
        string? folder = null;
        var host = HeadlessHost.ForTests(out log, prepareDataFolder: dir =>
        {
            folder = dir;
            File.WriteAllBytes(Path.Combine(dir, Preferences.FileName), file);
        });
        path = Path.Combine(folder!, Preferences.FileName);
        return host;
    }

    /// <summary>
    /// Each expected text quotes the value as the file spells it, such as 1e40. The byte 0xFF never
    /// occurs in valid UTF-8, so that member's name cannot be quoted and the message points to it
    /// by its value instead.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedMembers => new()
    {
        { "a byte that is not text in a name", WithByte(Stored, "rentLevel", 0xFF), "a member whose name is not readable text (value 2)" },
        { "a value that is text", Encoding.UTF8.GetBytes(Stored.Replace(": 2", ": \"2\"")), "the member \"CurrentLevel\" holds \"2\", not a whole number" },
        { "a value too large", Encoding.UTF8.GetBytes(Stored.Replace(": 2", ": 1e40")), "the member \"CurrentLevel\" holds 1e40, not a whole number" },
        { "a value with a fraction", Encoding.UTF8.GetBytes(Stored.Replace(": 2", ": 2.5")), "the member \"CurrentLevel\" holds 2.5, not a whole number" },
        { "a null", Encoding.UTF8.GetBytes(Stored.Replace(": 2", ": null")), "the member \"CurrentLevel\" holds null, not a whole number" },
    };

    [Theory]
    [MemberData(nameof(DamagedMembers))]
    public void A_damaged_member_is_logged_and_dropped_the_rest_read_and_the_file_kept_aside(string what, byte[] file, string logged)
    {
        // The label only names the case in the test results.
        _ = what;
        using var host = Open(file, out var log, out var path);

        Assert.False(host.Preferences.HasKey("CurrentLevel"));
        // The fallback 1 differs from the stored 0, so getting 0 proves the undamaged member was
        // read.
        Assert.Equal(0, host.Preferences.GetInt("InLevelTransition", 1));
        var warning = Assert.Single(log.MessagesAt(LogLevel.Warning));
        Assert.Equal($"Preferences file {path}: {logged}; it is dropped, the file as it was is kept as {path}.corrupt.", warning);
        // Changes the preferences before comparing, so the kept copy must still match the original
        // bytes after a later store.
        host.Preferences.SetInt("CurrentLevel", 1);
        Assert.Equal(file, File.ReadAllBytes(path + ".corrupt"));
    }

    [Fact]
    public void A_member_no_one_stores_is_logged_dropped_and_kept_aside_once_the_keys_are_named()
    {
        // The altered name is still valid text with a whole number, so loading accepts it; only
        // Expect can tell that it does not belong.
        var file = WithByte(Stored, "rentLevel", (byte)'X');
        using var host = Open(file, out var log, out var path);
        Assert.True(host.Preferences.HasKey("CurXentLevel"));

        // Set before Expect and left out of its list, to show that Expect drops unknown members
        // that came from the file but not keys set in this run.
        host.Preferences.SetInt("Volume", 7);
        host.Preferences.Expect("CurrentLevel", "InLevelTransition");
        // Repeated on purpose: the exact one-item list of warnings below fails if the second call
        // reports again.
        host.Preferences.Expect("CurrentLevel", "InLevelTransition");

        Assert.False(host.Preferences.HasKey("CurXentLevel"));
        // A key this run set is the caller's own, named or not.
        Assert.Equal(7, host.Preferences.GetInt("Volume"));
        Assert.Equal(0, host.Preferences.GetInt("InLevelTransition", 1));
        Assert.Equal(
            [$"Preferences file {path}: the member \"CurXentLevel\" is not one the game stores; it is dropped, the file as it was is kept as {path}.corrupt."],
            log.MessagesAt(LogLevel.Warning));
        Assert.Equal(file, File.ReadAllBytes(path + ".corrupt"));
        // Storing rewrites the file, which must not bring the dropped member back.
        host.Preferences.SetInt("CurrentLevel", 1);
        Assert.DoesNotContain("CurXentLevel", File.ReadAllText(path));
    }

    [Fact]
    public void An_earlier_kept_copy_is_not_overwritten()
    {
        string? path = null;
        using var host = HeadlessHost.ForTests(out var log, prepareDataFolder: dir =>
        {
            path = Path.Combine(dir, Preferences.FileName);
            File.WriteAllText(path, "{ broken");
            // With .corrupt and .corrupt.1 both taken, the next free name is .corrupt.2, and
            // neither older copy may change.
            File.WriteAllText(path + ".corrupt", "oldest");
            File.WriteAllText(path + ".corrupt.1", "older");
        });
        Assert.Contains(log.MessagesAt(LogLevel.Error), m => m.EndsWith($"the old file is kept as {path}.corrupt.2.", StringComparison.Ordinal));
        Assert.Equal("oldest", File.ReadAllText(path + ".corrupt"));
        Assert.Equal("older", File.ReadAllText(path + ".corrupt.1"));
        Assert.Equal("{ broken", File.ReadAllText(path + ".corrupt.2"));
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_file_is_logged_and_start_up_goes_on()
    {
        string? fifo = null;
        CaptureLogSink? log = null;
        // Opening runs on another thread because a blocking read of a FIFO without a writer would
        // not return; the 20-second limit then turns a hang into a failure.
        var opening = Task.Run(() => HeadlessHost.ForTests(out log, prepareDataFolder: dir =>
        {
            fifo = Path.Combine(dir, Preferences.FileName);
            using var mkfifo = Process.Start("mkfifo", fifo);
            mkfifo.WaitForExit();
        }));
        if (await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20))) != opening)
        {
            // Let the blocked read go, so the failure does not hang the run.
            using (new FileStream(fifo!, FileMode.Open, FileAccess.ReadWrite)) { }
            Assert.Fail("Opening the preferences blocked on the FIFO.");
        }
        using var host = await opening;
        Assert.Equal([$"Preferences file {fifo} could not be read (it is a FIFO, not a file); starting from defaults."], log!.MessagesAt(LogLevel.Error));
        // A store still works, and it puts a regular file where the FIFO was, as the last check
        // confirms.
        host.Preferences.SetInt("CurrentLevel", 3);
        Assert.Equal(3, host.Preferences.GetInt("CurrentLevel"));
        Assert.Equal(FileKind.Regular, DataFile.KindOf(fifo!));
    }

    [Fact]
    public void Temporaries_a_killed_write_left_are_removed_when_the_preferences_open()
    {
        string? dead = null;
        using var host = HeadlessHost.ForTests(out _, prepareDataFolder: dir =>
        {
            // The name is a dot, the preferences file's name, a process id and a unique part. That
            // id is too high to belong to a running process, so the file counts as abandoned.
            dead = Path.Combine(dir, ".preferences.json.2147483646.9f86d081884c7d659a2feaa0c55ad015.tmp");
            File.WriteAllText(dead, "{ \"CurrentLevel\": ");
        });
        Assert.False(File.Exists(dead));
    }
}
