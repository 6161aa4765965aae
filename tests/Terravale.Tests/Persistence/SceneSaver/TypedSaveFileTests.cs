/*
 * Tests the typed save file on its own, without a level, through headless hosts that share one
 * folder. A test saves through one Open and checks the outcome through a second Open, which stands
 * for a later run, or in the raw JSON, where an entry is an object with a type and a value. Files
 * and entries that cannot be read must be reported in the log and copied aside, never silently
 * lost. The log is shared by the hosts of a test, so error counts cover its runs together.
 */
using Newtonsoft.Json.Linq;
using Orrery.Hosting;
using Orrery.Platform;
using Terravale.Player;
using Terravale.SaveSystem;
using Terravale.Tile;
using static Terravale.Tile.TileConvertibleBase;

namespace Terravale.Tests.Persistence.SceneSaver;

public sealed class TypedSaveFileTests : IDisposable
{
    readonly SaveFolder folder = new();
    readonly CaptureLogSink log = new();
    /// <summary>
    /// Open hands out just the save file, so the hosts behind it are kept here to be disposed
    /// before their folder.
    /// </summary>
    readonly List<HeadlessHost> hosts = new();

    TypedSaveFile Open()
    {
        var host = folder.Host(log);
        hosts.Add(host);
        return TypedSaveFile.Of(host);
    }

    string SaveFilePath => folder.File(TypedSaveFile.DefaultFileName);

    public void Dispose()
    {
        foreach (var h in hosts) h.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Values_read_back_with_their_types_in_a_later_run()
    {
        var first = Open();
        first.Save("tiles", new List<TileData> { new(TileState.Converted, 0), new(TileState.Pending, 3), new(TileState.Unconverted, 1) });
        first.Save("resources", new List<PlayerStorage.ResourceSaveData> { new(1, 3.7f), new(4, 0f) });
        first.Save("progress", 0.1f);
        // The quotes inside the text check escaping, and 0.1 and 3.7 check that floats without an
        // exact binary form come back as the same float.
        first.Save("name", "level \"one\"");

        var later = Open();
        Assert.Equal(new List<TileData> { new(TileState.Converted, 0), new(TileState.Pending, 3), new(TileState.Unconverted, 1) },
            later.Load<List<TileData>>("tiles"));
        Assert.Equal(new List<PlayerStorage.ResourceSaveData> { new(1, 3.7f), new(4, 0f) }, later.Load<List<PlayerStorage.ResourceSaveData>>("resources"));
        Assert.Equal(0.1f, later.Load<float>("progress"));
        Assert.Equal("level \"one\"", later.Load<string>("name"));
        Assert.Empty(log.MessagesAt(LogLevel.Error));

        // The tile state is kept as its number, under the record's own field names.
        var saved = JObject.Parse(File.ReadAllText(SaveFilePath));
        // The cast to int would fail on a state written by name, so it pins Converted to the
        // stored number 2.
        Assert.Equal(2, (int)saved["tiles"]!["value"]![0]!["tileState"]!);
        Assert.Equal(3, (int)saved["tiles"]!["value"]![1]!["resetTimes"]!);
    }

    [Fact]
    public void Two_entries_saved_together_are_one_write_with_both_and_a_refused_pair_stores_neither()
    {
        var file = Open();
        file.Save("tiles", new List<TileData> { new(TileState.Pending, 3, 1f) }, "progress", 0.5f);
        // The first pair is valid and the second has a null value. Had the pair been stored one by
        // one, the empty list would have replaced the saved tile before the exception, and the
        // load below would show it.
        Assert.Throws<ArgumentNullException>(() => file.Save("tiles", new List<TileData>(), "name", (string)null!));
        file.Flush();

        // The file is the one the entries make, in the same indented form as a single save writes.
        var text = File.ReadAllText(SaveFilePath);
        // Parsing the text and formatting it again must give the same characters, which pins the
        // layout as well as the content.
        Assert.Equal(JObject.Parse(text).ToString(Newtonsoft.Json.Formatting.Indented), text);
        var later = Open();
        Assert.Equal(new List<TileData> { new(TileState.Pending, 3, 1f) }, later.Load<List<TileData>>("tiles"));
        Assert.Equal(0.5f, later.Load<float>("progress"));
        Assert.False(later.KeyExists("name"));
    }

    [Fact]
    public void Saving_replaces_an_entry_and_deleting_removes_it_for_later_runs_while_a_missing_key_is_no_error()
    {
        var file = Open();
        file.Save("a", 1f);
        file.Save("a", 2f);
        file.Save("b", 3f);
        file.DeleteKey("b");
        // Deleting a key that does not exist is allowed and does nothing.
        file.DeleteKey("never saved");

        var later = Open();
        Assert.Equal(2f, later.Load<float>("a"));
        Assert.False(later.KeyExists("b"));
        Assert.False(later.KeyExists("never saved"));
        // For a missing key Load throws and TryLoad returns false, and neither of them logs an
        // error.
        Assert.Throws<KeyNotFoundException>(() => later.Load<float>("b"));
        Assert.False(later.TryLoad("b", out float _));
        Assert.Empty(log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void An_entry_saved_as_one_type_is_not_handed_back_as_another()
    {
        var file = Open();
        file.Save("tiles", new List<TileData> { new(TileState.Converted, 2) });

        // A wrong type differs from a missing key: Load throws InvalidDataException, and the log
        // names the type that was saved. The two refused reads together leave one error.
        Assert.Throws<InvalidDataException>(() => file.Load<List<PlayerStorage.ResourceSaveData>>("tiles"));
        Assert.False(file.TryLoad("tiles", out float _));
        var error = Assert.Single(log.MessagesAt(LogLevel.Error));
        Assert.Contains("\"tiles\"", error);
        Assert.Contains("was saved as System.Collections.Generic.List<Terravale.Tile.TileConvertibleBase.TileData>", error);
        // Nothing was lost: the entry is still there, and a copy of the file as it was is kept.
        Assert.Equal(new TileData(TileState.Converted, 2), Assert.Single(file.Load<List<TileData>>("tiles")));
        Assert.True(File.Exists(SaveFilePath + ".unreadable"));
    }

    [Fact]
    public void Every_write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var file = Open();
        for (int i = 0; i < 20; i++) file.Save("k" + i, (float)i);
        file.Flush();

        // The preferences file lies in the same folder but is not written by the save file, so it
        // is left out of the comparison.
        var names = Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).Where(n => n != Preferences.FileName);
        Assert.Equal([TypedSaveFile.DefaultFileName], names);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp", SearchOption.AllDirectories));
        Assert.Equal(20, JObject.Parse(File.ReadAllText(SaveFilePath)).Count);
    }

    /// <summary>
    /// Valid JSON is not enough, since the root must be a single object: the array and the two
    /// objects in a row are refused like the truncated, empty and zero-filled files.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": {\"type\": \"System.Single\", \"value\": 1")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{} {}")]
    [InlineData("")]
    [InlineData("\u0000\u0000\u0000")]
    public void An_unreadable_file_is_reported_kept_aside_and_the_saves_start_empty(string contents)
    {
        File.WriteAllText(SaveFilePath, contents);

        var file = Open();
        Assert.False(file.KeyExists("a"));
        var error = Assert.Single(log.MessagesAt(LogLevel.Error));
        Assert.StartsWith($"The save file {SaveFilePath} could not be read (", error);
        Assert.EndsWith($"the saves start empty and the unreadable file is kept as {SaveFilePath}.unreadable.", error);
        Assert.Equal(contents, File.ReadAllText(SaveFilePath + ".unreadable"));

        // Writing afterwards makes a good file and leaves the kept copy alone.
        file.Save("a", 5f);
        // Opens a further run without an explicit flush, and that run must already see the value.
        Assert.Equal(5f, Open().Load<float>("a"));
        Assert.Equal(contents, File.ReadAllText(SaveFilePath + ".unreadable"));
    }

    [Fact]
    public void A_second_unreadable_file_does_not_overwrite_the_copy_kept_of_the_first()
    {
        File.WriteAllText(SaveFilePath, "first {");
        var first = Open();
        first.Save("a", 1f);
        // The first run's write has to be finished before the file is spoiled again by hand, or it
        // could land on top of the second broken text.
        first.Flush();
        File.WriteAllText(SaveFilePath, "second {");
        var second = Open();
        second.Save("a", 2f);
        second.Flush();

        Assert.Equal("first {", File.ReadAllText(SaveFilePath + ".unreadable"));
        // The first copy keeps the plain suffix and the next one gets ".1", so both broken texts
        // survive.
        Assert.Equal("second {", File.ReadAllText(SaveFilePath + ".unreadable.1"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_and_the_values_stay_in_play()
    {
        // A folder where the file belongs: every replace fails.
        Directory.CreateDirectory(SaveFilePath);
        var file = Open();
        // The save must not throw although it cannot reach the disk. The failure appears in the
        // log, and the value is then served from memory.
        file.Save("progress", 0.5f);
        file.Flush();

        Assert.Contains(log.MessagesAt(LogLevel.Error), m => m.StartsWith($"The save file {SaveFilePath} could not be written: ", StringComparison.Ordinal));
        Assert.Equal(0.5f, file.Load<float>("progress"));
    }
}
