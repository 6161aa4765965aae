using System.Diagnostics;
using Orrery.Platform;
using Terravale.Tests.Assembly;

namespace Terravale.Tests.Persistence;

/// <summary>The whole game started on a data folder where one of its files is damaged in kind: not a file at all, or a killed write's leftovers.</summary>
public sealed class DataFileFaultTests
{
    // Every file the game reads or appends to at start-up and in the first level.
    public static TheoryData<string, string> NotFiles()
    {
        var rows = new TheoryData<string, string>();
        foreach (var name in new[] { "preferences.json", "SaveData", "SaveData_hash", "SaveFile.json", "Analytics", "facebook_events.jsonl", "orrery.log" })
        foreach (var kind in new[] { "fifo", "folder" })
            rows.Add(name, kind);
        return rows;
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task Something_that_is_not_a_file_in_place_of_a_data_file_is_logged_and_the_game_starts(string name, string kind)
    {
        string? path = null;
        var run = Task.Run(() =>
        {
            using var game = new AssembledGame(logToFile: true, prepareDataFolder: dir =>
            {
                path = Path.Combine(dir, name);
                // A store with content checks its digest, so the digest file is read too.
                File.WriteAllText(Path.Combine(dir, "SaveData"), "{}");
                if (name == "SaveData") File.Delete(Path.Combine(dir, "SaveData"));
                if (kind == "folder") Directory.CreateDirectory(path);
                else MakeFifo(path);
            });
            game.Boot();
            game.Host.RunSeconds(1f);
            return game.Log.Entries;
        });
        if (await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30))) != run)
        {
            // Let the blocked open go, so the failure does not hang the run.
            using (new FileStream(path!, FileMode.Open, FileAccess.ReadWrite)) { }
            Assert.Fail($"Start-up blocked on the {kind} at {name}.");
        }
        var log = await run;

        Assert.Contains(log, e => e.Message == "LevelManager: LevelStart 1");
        Assert.Contains(log, e => e.Level != LogLevel.Info && e.Message.Contains(path!, StringComparison.Ordinal)
            && e.Message.Contains(kind == "fifo" ? "it is a FIFO, not a file" : "folder", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("preferences.json")]
    [InlineData("SaveData")]
    [InlineData("SaveFile.json")]
    [InlineData("Analytics")]
    public void Temporaries_a_killed_write_left_are_removed_when_the_game_opens_the_file(string name)
    {
        string? stale = null, other = null;
        using var game = new AssembledGame(prepareDataFolder: dir =>
        {
            // No process has an id this high, so its writer is gone.
            stale = Path.Combine(dir, $".{name}.2147483646.6f1ed002ab5595859014ebf0951522d9.tmp");
            other = Path.Combine(dir, $".{name}.notes.tmp");
            File.WriteAllText(stale, "{\"half");
            File.WriteAllText(other, "not a temporary of ours");
        });
        game.Boot();

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(other));
    }

    static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
