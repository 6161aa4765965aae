/*
 * Checks how the game copes with odd things in and around its data folder: an unusable folder, a
 * log file that cannot be opened, data paths that are not plain files, and leftover temporary
 * files. The helpers build real files, FIFOs and overlong paths under a temporary root that
 * Dispose deletes. An unusable folder stops the HeadlessHost constructor with a
 * DataFolderException, whereas a bad log file costs only a warning. The DataFile and AtomicFile
 * tests call those types directly, without a host.
 */
using System.Diagnostics;
using Orrery.Hosting;
using Orrery.Platform;

namespace Orrery.Tests.Platform;

public sealed class DataFolderTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("orrery-folder-tests-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Makes the FIFO with the mkfifo command and checks its exit code, so a failed set-up is not
    /// mistaken for a fault in the code under test. The path is returned so that calls fit inside
    /// expressions.
    /// </summary>
    static string Fifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    // Every path here names something that is not a folder the game could keep files in; /proc/1 and /sys are
    // folders that refuse new files even to root.
    public static TheoryData<string, string> Unusable => new()
    {
        { "a file", "it is a file, not a folder" },
        { "/dev/null", "it is a device, FIFO or socket, not a folder" },
        { "a fifo", "it is a device, FIFO or socket, not a folder" },
        { "/proc/1", "files cannot be written in it" },
        { "/sys", "files cannot be written in it" },
        { "a name too long", "the path is too long for this system" },
        { "a path too long", "the path is too long for this system" },
        { "a folder in a file", "is not a folder" },
    };

    /// <summary>
    /// Turns a case label into a path, and passes labels that are already absolute paths straight
    /// through. The long name has 300 characters, above the 255 bytes common file systems allow.
    /// The long path has 25 names of 200, each short enough by itself, but with separators they
    /// come to 5025 characters, above Linux's limit of 4096.
    /// </summary>
    string Make(string what) => what switch
    {
        "a file" => WriteFile(Path.Combine(root, "plain")),
        "a fifo" => Fifo(Path.Combine(root, "fifo")),
        "a name too long" => Path.Combine(root, new string('n', 300)),
        "a path too long" => Path.Combine([root, .. Enumerable.Repeat(new string('p', 200), 25)]),
        "a folder in a file" => Path.Combine(WriteFile(Path.Combine(root, "plain")), "data"),
        _ => what,
    };

    static string WriteFile(string path)
    {
        File.WriteAllText(path, "not a folder");
        return path;
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_data_folder_that_cannot_be_used_stops_the_host_with_one_clear_reason(string what, string reason)
    {
        var path = Make(what);
        var log = new CaptureLogSink();
        var e = Assert.Throws<DataFolderException>(() => new HeadlessHost(new GameHostOptions { DataPath = path, LogToFile = true, LogSinks = [log] }));
        Assert.Contains(reason, e.Reason);
        Assert.StartsWith($"The data folder {path} cannot be used: ", e.Message);
        // The reason travels in the exception alone; nothing is logged as well.
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    public void A_log_file_that_cannot_be_opened_costs_one_warning_and_the_game_goes_on(string kind)
    {
        // The log's file name comes from ApplicationName in lower case, so "Game" below meets the
        // obstacle placed here.
        var log = Path.Combine(root, "game.log");
        if (kind == "folder") Directory.CreateDirectory(log);
        else Fifo(log);
        var capture = new CaptureLogSink();
        using var host = new HeadlessHost(new GameHostOptions { DataPath = root, ApplicationName = "Game", LogToFile = true, LogToConsole = true, LogSinks = [capture] });
        host.RunFrames(3);
        host.Log.Info("still here");

        // Entries of every level but Info are counted over start-up, three frames and a later log
        // call, so a warning repeated for each line would fail here.
        var warning = Assert.Single(capture.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal($"The log file {log} cannot be opened (it is a {(kind == "folder" ? "folder" : "FIFO")}, not a file); logging to the console only.", warning.Message);
        Assert.True(capture.Contains("still here"));
    }

    [Fact]
    public void Only_plain_files_are_read_as_data()
    {
        var plain = WriteFile(Path.Combine(root, "plain"));
        // Nothing ever writes to this FIFO, so an ordinary blocking open for reading would hang
        // the test instead of failing it.
        var fifo = Fifo(Path.Combine(root, "fifo"));
        var dangling = Path.Combine(root, "dangling");
        File.CreateSymbolicLink(dangling, Path.Combine(root, "nothing"));

        Assert.True(DataFile.TryReadAllBytes(plain, out var bytes, out _));
        Assert.Equal("not a folder"u8.ToArray(), bytes);
        Assert.False(DataFile.TryReadAllBytes(fifo, out _, out var problem));
        Assert.Equal("it is a FIFO, not a file", problem);
        Assert.False(DataFile.TryReadAllBytes(root, out _, out problem));
        Assert.Equal("it is a folder, not a file", problem);
        // Reading this device never reaches an end, so it has to be refused before any attempt to
        // read it whole.
        Assert.False(DataFile.TryReadAllBytes("/dev/zero", out _, out problem));
        Assert.Equal("it is a device or socket, not a file", problem);
        Assert.False(DataFile.TryReadAllBytes(dangling, out _, out problem));
        Assert.Equal("it is a link to nothing", problem);
        // A missing file also returns false but leaves the problem null, which lets callers tell
        // "nothing there" from "something unusable there".
        Assert.False(DataFile.TryReadAllBytes(Path.Combine(root, "missing"), out _, out problem));
        Assert.Null(problem);
    }

    [Fact]
    public void Stale_temporaries_of_a_file_go_and_those_of_a_running_writer_stay()
    {
        var target = Path.Combine(root, "data.json");
        // 2147483646 is far above any process id the system hands out.
        var dead = WriteFile(Path.Combine(root, ".data.json.2147483646.0123abcd.tmp"));
        // Carries the id of the process running the test, so its writer counts as alive.
        var ours = WriteFile(Path.Combine(root, $".data.json.{Environment.ProcessId}.0456.tmp"));
        // This one belongs to a different target, data.json.old, although its name starts the same
        // way; matching on the prefix alone would delete it.
        var other = WriteFile(Path.Combine(root, ".data.json.old.2147483646.0789.tmp"));
        var notOurs = WriteFile(Path.Combine(root, ".data.json.notes.tmp"));

        Assert.Equal(1, AtomicFile.RemoveStaleTemporaries(target));

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(ours));
        Assert.True(File.Exists(other));
        Assert.True(File.Exists(notOurs));
    }
}
