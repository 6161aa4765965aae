/*
 * Compares what SaveSystemJson leaves on disk with what it should be, for the data file and for
 * its digest. One long test repeats each change on WholeFile, a plain model that serialises a
 * dictionary in one go, and compares the bytes after every stage. The others damage, replace or
 * block SaveData_hash and check that the data is still written and loaded, and that a later write
 * restores the digest where it can. Whether the digest fits is judged by opening the store again
 * and reading the message it logs.
 */
using System.Diagnostics;
using System.Text;
using Kestrova.Lite.Utils;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Terravale.Player;
using Terravale.Tile;

namespace Terravale.Tests.Persistence;

/// <summary>What a write puts on the disk: the data file's exact bytes, and a digest that checks whatever stood in its place.</summary>
public class SaveStoreWritesTests : SaveStoreFixture
{
    /// <summary>
    /// The fixture's fixed local time, 2024-01-31 18:05:09, as the store writes it: month first,
    /// with two digits for each part but the year.
    /// </summary>
    const string Stamp = "01/31/2024 18:05:09";
    static readonly UTF8Encoding utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Can refer to itself, share children and carry a payload declared as object, which makes the
    /// serialiser face loops, repeated references and type tags in one value.
    /// </summary>
    public class Node
    {
        public string Name { get; set; } = "";
        public Node? Next { get; set; }
        public List<Node> Children { get; set; } = [];
        public object? Payload { get; set; }
    }

    static Node Looped()
    {
        var leaf = new Node { Name = "leaf" };
        // The same leaf stands twice in the list. That is no loop, so it is written out twice;
        // only a reference back to an object still being written is skipped.
        var root = new Node { Name = "root", Children = [leaf, leaf], Payload = new SaveSystemJsonTests.Seed { Count = 2 } };
        root.Next = root; // a loop back, skipped
        leaf.Next = root;
        return root;
    }

    // Keys and values the serialiser must escape, and values with nested objects, shared references, loops and type tags.
    static readonly (string key, object? value)[] Entries =
    [
        ("plain", 5),
        ("with \"quotes\" and \\", "say \"hi\" \\ back"),
        ("controls\t\n", "\u0001\u001f\b\f\r\n\t"),
        ("separators", "\u2028\u2029\u0085 </script> & ' < >"),
        ("ключ 🌲", "é ü 中文 🌲"),
        ("lone surrogate \ud800", "half a pair \udc00 and \ud800"),
        ("nothing", null),
        ("big", long.MinValue),
        ("fraction", 0.1),
        ("not a number", float.NaN),
        ("money", 12.50m),
        ("when", new DateTime(2024, 1, 31, 18, 5, 9, DateTimeKind.Utc)),
        ("bytes", new byte[] { 0, 1, 254, 255 }),
        ("list", new List<int> { 1, 2, 3 }),
        ("jagged", new[] { new[] { 1 }, Array.Empty<int>() }),
        ("map", new Dictionary<string, int> { ["a\"b"] = 1, ["\u00e9"] = 2 }),
        ("tiles", new[] { new TileConvertibleBase.TileData(TileConvertibleBase.TileState.Converted, 2, 1.5f) }),
        ("carried", new List<PlayerStorage.ResourceSaveData> { new(1, 2.5f) }),
        ("tagged", new SaveSystemJsonTests.Holder { Item = new SaveSystemJsonTests.Seed { Count = 3 } }),
        ("tagged list", new SaveSystemJsonTests.Holder { Item = new List<object?> { 1, "x", null, new SaveSystemJsonTests.Seed() } }),
        ("looped", Looped()),
    ];

    [Fact]
    public void Every_write_puts_down_exactly_the_bytes_of_the_whole_store_serialised_through_overwrites_removals_and_a_reopening()
    {
        var store = Open();
        var model = new WholeFile();
        // Applies a change to the store and the model alike. A skipped save changes the values but
        // not the stamp or the counter, so the model counts a save only for the other modes.
        void Set(string key, object? value, SaveMode mode = SaveMode.Normal)
        {
            store.SetValue(key, value, mode);
            model.Set(key, value);
            if (mode != SaveMode.Skip) model.Saved();
        }
        void Check(string step) => model.AssertMatches(File.ReadAllBytes(FilePath()), step);

        foreach (var (key, value) in Entries)
        {
            Set(key, value);
            Check("set " + key);
        }

        Set("plain", "now a text");
        Set("looped", new List<int>());
        Set("tagged", new SaveSystemJsonTests.Holder { Item = Looped() });
        Check("overwrites");

        store.RemoveKey("with \"quotes\" and \\");
        model.Remove("with \"quotes\" and \\");
        model.Saved();
        // One call makes one write however many keys it removes, and the absent key is passed
        // over, so the model counts a single save here.
        store.RemoveKeys(["list", "absent", "ключ 🌲"]);
        model.Remove("list");
        model.Remove("ключ 🌲");
        model.Saved();
        Check("removals");

        // New keys fill the places the removed ones left in the dictionary's order.
        Set("new one", 1, SaveMode.Skip);
        // Both keys are set without writing, and the one SaveData below carries them together,
        // raising the counter by 1 and not by 2.
        Set("new two", new[] { "a", "b" }, SaveMode.Skip);
        store.SaveData();
        model.Saved();
        Check("new keys after removals");

        var reopened = Open();
        model.Reopened();
        reopened.SetValue("after reopening", true);
        model.Set("after reopening", true);
        model.Saved();
        model.AssertMatches(File.ReadAllBytes(FilePath()), "after reopening");

        // Removing all data writes at once with counter 0, and setting "fresh" then makes it 1.
        // The new key follows the stamp and counter in the file, since those two were put back
        // first.
        reopened.RemoveAllData();
        model.Clear();
        model.Saved();
        reopened.SetValue("fresh", Looped());
        model.Set("fresh", Looped());
        model.Saved();
        model.AssertMatches(File.ReadAllBytes(FilePath()), "after removing all data");

        Captured.Clear();
        Open();
        Assert.Equal(new[] { "KESTROVA LITE: Save data valid: True" }, Captured.Messages);
    }

    /// <summary>The store as it was written before: the dictionary of value texts, serialised whole at every write.</summary>
    sealed class WholeFile
    {
        /// <summary>
        /// These must match how the store serialises a value: loops are left out, and a type name
        /// is added where the runtime type differs from the declared one.
        /// </summary>
        static readonly JsonSerializerSettings valueSettings = new() { ReferenceLoopHandling = ReferenceLoopHandling.Ignore, TypeNameHandling = TypeNameHandling.Auto };
        Dictionary<string, string> texts = new(StringComparer.Ordinal);
        /// <summary>
        /// One below the first number, as Saved raises it before use and the first write must hold
        /// 0.
        /// </summary>
        long version = -1;

        /// <summary>
        /// The value becomes JSON text here and is serialised again as a string with the whole
        /// dictionary, so the number 5 ends up in the file as "5" in quotes.
        /// </summary>
        public void Set(string key, object? value) => texts[key] = JsonConvert.SerializeObject(value, valueSettings);

        public void Remove(string key) => texts.Remove(key);

        public void Clear()
        {
            texts.Clear();
            version = -1;
        }

        public void Saved()
        {
            // Overwriting a key keeps its place in the dictionary. After the first save the stamp
            // and counter therefore stay right behind the first key, and later keys follow them.
            texts[SaveSystemJson.timeStampSaveKey] = Stamp;
            texts[SaveSystemJson.versionSaveKey] = (++version).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // A store opened from the file holds its members in the file's order.
        public void Reopened()
        {
            // Adding the entries to a new dictionary in their present order drops the gaps left by
            // removals. Without this, the next new key could land in a gap in the model while the
            // reopened store puts it last.
            var read = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, text) in texts) read.Add(key, text);
            texts = read;
        }

        public void AssertMatches(byte[] file, string step)
        {
            using var buffer = new MemoryStream();
            // Both writers are disposed before the buffer is read, which flushes their last
            // characters; leaveOpen keeps the stream usable afterwards.
            using (var text = new StreamWriter(buffer, utf8NoBom, 4096, leaveOpen: true))
            using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None })
            {
                new JsonSerializer().Serialize(writer, texts);
            }
            var expected = buffer.ToArray();
            Assert.True(expected.AsSpan().SequenceEqual(file),
                $"{step}:\nexpected {Encoding.UTF8.GetString(expected)}\nwritten  {Encoding.UTF8.GetString(file)}");
        }
    }

    /// <summary>
    /// Each entry turns the bytes of a good digest file into a damaged form. The zeroed case keeps
    /// the length: of 101 bytes, 50 stay and 51 become zero. The last case adds 400 characters, so
    /// the next digest has a leftover tail to get rid of.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> TornDigests => new()
    {
        { "cut to nothing", d => [] },
        { "cut to one byte", d => d[..1] },
        { "cut in half", d => d[..(d.Length / 2)] },
        { "second half zeroed", d => [.. d[..(d.Length / 2)], .. new byte[d.Length - d.Length / 2]] },
        { "half, then a longer tail", d => [.. d[..(d.Length / 2)], .. Encoding.ASCII.GetBytes(new string('x', 400))] },
    };

    [Theory]
    [MemberData(nameof(TornDigests))]
    public void A_torn_digest_reports_the_data_not_valid_loads_it_all_the_same_and_the_next_write_mends_it(string what, Func<byte[], byte[]> tear)
    {
        var first = Open();
        first.SetValue("coins", 5);
        first.SetValue("crate", new SaveSystemJsonTests.Crate("wood", [3]));
        File.WriteAllBytes(FilePath("SaveData_hash"), tear(File.ReadAllBytes(FilePath("SaveData_hash"))));
        bool? reported = null;

        var store = Open(saveDataValid: v => reported = v);

        Assert.True(reported == false, what);
        Assert.Contains("KESTROVA LITE: Save data valid: False", Captured.Messages);
        // A digest that does not fit only changes the report; the values load as they stand in the
        // data file.
        Assert.Equal(5, store.GetValue<int>("coins"));
        Assert.Equal("wood", store.GetValue<SaveSystemJsonTests.Crate>("crate")!.Label);

        store.SetValue("coins", 6);
        // Whole JSON with nothing after it: a shorter digest written over a longer file cuts it off.
        var digest = JObject.Parse(ReadText("SaveData_hash"));
        // The parser rejects text after the closing brace, so reaching this line already shows
        // that no remains of the damaged file follow the new digest.
        Assert.NotNull(digest["hash"]);
        Captured.Clear();
        Assert.Equal(6, Open(saveDataValid: v => reported = v).GetValue<int>("coins"));
        Assert.True(reported == true, what);
    }

    public static TheoryData<string> Replacements => new() { "removed", "link to a file", "link to nothing", "fifo" };

    [Theory]
    [MemberData(nameof(Replacements))]
    public async Task A_digest_file_replaced_under_an_open_store_is_replaced_again_by_the_next_write_and_never_written_through(string what)
    {
        var store = Open();
        store.SetValue("coins", 5);
        var digestPath = FilePath("SaveData_hash");
        var elsewhere = Path.Combine(DataPath, "elsewhere");
        File.WriteAllText(elsewhere, "someone else's file");
        File.Delete(digestPath);
        // There is no case for "removed": the deletion above is the whole change, and the path
        // stays empty.
        switch (what)
        {
            case "link to a file": File.CreateSymbolicLink(digestPath, elsewhere); break;
            case "link to nothing": File.CreateSymbolicLink(digestPath, Path.Combine(DataPath, "nothing")); break;
            case "fifo": MakeFifo(digestPath); break;
        }

        // Opening a FIFO to write blocks until someone reads it, so the save runs as a task with a
        // limit of 20 seconds instead of hanging the test.
        var write = Task.Run(() => store.SetValue("coins", 6));
        if (await Task.WhenAny(write, Task.Delay(TimeSpan.FromSeconds(20))) != write)
        {
            // Opening the reading end releases a writer stuck on the FIFO, so the task does not
            // stay blocked after the failure.
            using (new FileStream(digestPath, FileMode.Open, FileAccess.Read)) { }
            Assert.Fail("The digest's write blocked on the " + what + ".");
        }
        await write;

        // A null target means the path is no longer a link. Together with the unchanged text
        // elsewhere and the missing "nothing" file, it shows that the write replaced the link and
        // did not follow it.
        Assert.Null(new FileInfo(digestPath).LinkTarget);
        Assert.Equal("someone else's file", File.ReadAllText(elsewhere));
        Assert.False(File.Exists(Path.Combine(DataPath, "nothing")));
        // A removed digest starts again as a store opened now would write it.
        if (what == "removed") Assert.Equal("0", (string?)JObject.Parse(ReadText("SaveData_hash"))["_v"]);
        Captured.Clear();
        Open();
        Assert.Equal(new[] { "KESTROVA LITE: Save data valid: True" }, Captured.Messages);
    }

    [Fact]
    public void A_folder_in_place_of_the_digest_is_said_once_the_data_is_written_all_the_same_and_loaded_at_the_next_opening()
    {
        var store = Open();
        store.SetValue("coins", 5);
        var digestPath = FilePath("SaveData_hash");
        File.Delete(digestPath);
        Directory.CreateDirectory(digestPath);
        Captured.Clear();
        var told = new List<bool>();

        store.SetValue("coins", 6, SaveMode.Force, told.Add);
        store.SetValue("coins", 7, SaveMode.Force, told.Add);

        // The callback reports on the data file, so it receives true both times although neither
        // digest could be written.
        Assert.Equal(new[] { true, true }, told);
        Assert.Equal("7", (string?)JObject.Parse(ReadText("SaveData"))["coins"]);
        // Two writes fail on the digest but one message is expected, so the second failure is not
        // logged again.
        var warning = Assert.Single(Captured.Messages);
        Assert.Contains(digestPath + " could not be written (it is a folder, not a file)", warning);
        Assert.True(Directory.Exists(digestPath));
        Captured.Clear();
        bool? reported = null;
        Assert.Equal(7, Open(saveDataValid: v => reported = v).GetValue<int>("coins"));
        Assert.False(reported);
    }

    [Fact]
    public void A_callback_that_saves_again_leaves_the_digest_of_the_newer_file()
    {
        var store = Open();
        // The callback saves "b" while the save of "a" is still in progress. If the outer save
        // then stored the digest of its own, older bytes, the reopening below would report the
        // data as not valid.
        store.SetValue("a", 1, SaveMode.Normal, _ => store.SetValue("b", 2));

        Captured.Clear();
        var reopened = Open();
        Assert.Equal(new[] { "KESTROVA LITE: Save data valid: True" }, Captured.Messages);
        Assert.Equal(2, reopened.GetValue<int>("b"));
    }

    static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        // Checking the exit code makes a failed mkfifo stop the test here; otherwise the FIFO case
        // would run without a FIFO.
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
