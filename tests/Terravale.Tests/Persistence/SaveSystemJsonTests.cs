/*
 * Pins down the behaviour of SaveSystemJson seen from outside: the text it writes, when it writes,
 * what it refuses, how values read back and how the digest is checked on opening. Most tests open
 * a store through the fixture, change it, then read the files directly or open a second store on
 * the same folder, as a restart of the game would. The fixture's settable clock drives the
 * cooldown, and its captured log shows the result of the digest check. Two tests build the store
 * on a headless host instead.
 */
using System.Security.Cryptography;
using System.Text;
using Kestrova.Lite.Utils;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orrery.Hosting;

namespace Terravale.Tests.Persistence;

/// <summary>
/// The fixture's clock stands at 10.0 until a test moves it, so on a store with a cooldown a normal
/// save right after another is held back.
/// </summary>
public class SaveSystemJsonTests : SaveStoreFixture
{
    const string Stamp = "01/31/2024 18:05:09";

    [Fact]
    public void Opening_without_a_file_creates_an_empty_one_and_checks_nothing_until_the_next_opening()
    {
        bool? reported = null;
        var store = Open(saveDataValid: v => reported = v);

        Assert.True(store.IsEmptySave);
        Assert.Equal(0, new FileInfo(FilePath()).Length);
        Assert.Null(reported);
        Assert.Empty(Captured.Entries);

        var again = Open(saveDataValid: v => reported = v);
        // The file still has no bytes, yet the store no longer calls itself an empty save: the
        // flag tells that no file was found on opening, not that the file holds nothing.
        Assert.False(again.IsEmptySave);
        Assert.True(reported);
        Assert.Equal(new[] { "KESTROVA LITE: Save data valid: True" }, Captured.Messages);
    }

    [Fact]
    public void The_first_write_of_5_holds_the_key_the_stamp_and_counter_0_and_the_next_save_counts_1()
    {
        var store = Open();
        bool? written = null;

        store.SetValue("coins", 5, SaveMode.Normal, ok => written = ok);

        var bytes = File.ReadAllBytes(FilePath());
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        // Members stand in the order they were first added, the stamp and counter after the key
        // that caused the first write. The number is kept as the string "5", its own JSON text.
        Assert.Equal("{\"coins\":\"5\",\"_timestamp\":\"" + Stamp + "\",\"_v\":\"0\"}", Encoding.UTF8.GetString(bytes));
        Assert.True(written);
        Assert.False(store.IsEmptySave);

        // Single-digit parts make the stamp's form plain: 3 December at 7:04:59 must come out as
        // 12/03 and 07:04:59, month first and padded.
        LocalNow = new DateTime(2024, 12, 3, 7, 4, 59);
        store.SaveData();
        Assert.Equal("{\"coins\":\"5\",\"_timestamp\":\"12/03/2024 07:04:59\",\"_v\":\"1\"}", ReadText());
    }

    public record Crate(string Label, List<int> Counts);

    [Fact]
    public void Values_are_kept_as_their_json_text_and_read_back_after_reopening()
    {
        var store = Open();
        store.SetValue("name", "say \"hi\"");
        store.SetValue("list", new List<int> { 1, 2 });
        store.SetValue("crate", new Crate("wood", new List<int> { 3 }));
        store.SetValue("bytes", new byte[] { 1, 2, 255 });

        var file = JObject.Parse(ReadText());
        // Each member is a string holding JSON, so a text value keeps its own quotes and is
        // escaped twice in the file. The bytes 1, 2, 255 become the Base64 text AQL/.
        Assert.Equal("\"say \\\"hi\\\"\"", (string?)file["name"]);
        Assert.Equal("[1,2]", (string?)file["list"]);
        Assert.Equal("{\"Label\":\"wood\",\"Counts\":[3]}", (string?)file["crate"]);
        Assert.Equal("\"AQL/\"", (string?)file["bytes"]);

        var reopened = Open();
        Assert.Equal("say \"hi\"", reopened.GetValue<string>("name"));
        Assert.Equal(new[] { 1, 2 }, reopened.GetValue<List<int>>("list"));
        var crate = reopened.GetValue<Crate>("crate")!;
        Assert.Equal("wood", crate.Label);
        Assert.Equal(new[] { 3 }, crate.Counts);
        Assert.Equal(new byte[] { 1, 2, 255 }, reopened.GetValue<byte[]>("bytes"));
        // Four values were set and each made its own write, so the counter ran 0, 1, 2, 3. It can
        // be read like any other key.
        Assert.Equal("3", reopened.GetValue<string>("_v"));
    }

    [Fact]
    public void Cooldown_skips_a_normal_save_half_a_second_later_lets_force_through_and_opens_exactly_one_period_after_the_last_write()
    {
        var store = Open(saveCooldown: true, period: 1f);
        var calls = new List<bool>();
        store.SetValue("a", 1, SaveMode.Normal, calls.Add); // written at 10.0
        var afterFirst = ReadText();

        Now = 10.5;
        store.SetValue("a", 2, SaveMode.Normal, calls.Add);
        // A save held back by the cooldown does not tell its callback anything, not even false;
        // the new value is kept in memory only.
        Assert.Equal(new[] { true }, calls);
        Assert.Equal(afterFirst, ReadText());
        Assert.Equal(2, store.GetValue<int>("a"));

        store.SetValue("b", 3, SaveMode.Force, calls.Add); // written at 10.5
        Assert.Equal(new[] { true, true }, calls);
        Assert.Equal("1", JObject.Parse(ReadText())["_v"]!.ToString());

        Now = 11.25;
        // This is 1.25 seconds after the first write but only 0.75 after the forced one at 10.5,
        // so being held back here shows that a forced write restarts the cooldown.
        store.SaveData(SaveMode.Normal, calls.Add);
        Assert.Equal(2, calls.Count);

        // Now 11.5 - 10.5 is exactly the period of 1, and the save must pass: the limit itself
        // counts as elapsed.
        Now = 11.5;
        store.SaveData(SaveMode.Normal, calls.Add);
        Assert.Equal(3, calls.Count);
        var file = JObject.Parse(ReadText());
        Assert.Equal("2", (string?)file["_v"]);
        Assert.Equal("2", (string?)file["a"]);
    }

    [Fact]
    public void Cooldown_runs_on_unscaled_real_time_of_the_host()
    {
        using var host = HeadlessHost.ForTests(out _, frameTime: 0.25f);
        // With game time stopped, a cooldown measured on it would never end and the last save
        // below would be held back.
        host.Time.TimeScale = 0f;
        host.RunFrames(4); // real time 1.0, game time still 0
        // Built without an environment, the store takes its folder and clock from the running
        // host, as the path check at the end confirms.
        var store = new SaveSystemJson("SaveData", true, 1f);
        int writes = 0;
        store.SetValue("a", 1, SaveMode.Normal, _ => writes++);

        // Two frames of 0.25 make half a second since the write, which is too early for a normal
        // save.
        host.RunFrames(2);
        store.SetValue("a", 2, SaveMode.Normal, _ => writes++);
        Assert.Equal(1, writes);

        host.RunFrames(2); // exactly one second after the write
        store.SetValue("a", 3, SaveMode.Normal, _ => writes++);
        Assert.Equal(2, writes);
        Assert.StartsWith(host.Application.PersistentDataPath, store.FilePath, StringComparison.Ordinal);
    }

    [Fact]
    public void Skip_never_writes_and_the_next_passing_save_carries_the_skipped_change()
    {
        var store = Open();
        bool called = false;
        store.SetValue("kept", 1, SaveMode.Skip, _ => called = true);
        store.RemoveAllData(); // no cooldown on this store, so only Skip held it back
        store.SetValue("skipped", 7, SaveMode.Skip, _ => called = true);

        Assert.False(called);
        Assert.DoesNotContain("skipped", ReadText());
        Assert.Equal(7, store.GetValue<int>("skipped"));

        store.SetValue("other", 1);
        // A save writes the whole store and not just the key being set, so the skipped value goes
        // out with it.
        Assert.Equal("7", (string?)JObject.Parse(ReadText())["skipped"]);
    }

    /// <summary>
    /// Each row holds a name, the misuse, the exact message and whether the callback is told false
    /// before the exception. Among the removals of several keys, a reserved key tells the callback
    /// but an empty one does not.
    /// </summary>
    public static TheoryData<string, Action<SaveSystemJson, Action<bool>>, string, bool> Refusals => new()
    {
        { "set _v", (s, cb) => s.SetValue("_v", 1, SaveMode.Normal, cb), "_v is reserved for SaveSystem and cannot be set by user", true },
        { "set _timestamp", (s, cb) => s.SetValue("_timestamp", "x", SaveMode.Force, cb), "_timestamp is reserved for SaveSystem and cannot be set by user", true },
        { "set empty", (s, cb) => s.SetValue("", 1, SaveMode.Normal, cb), "Key must have a value", true },
        { "set null", (s, cb) => s.SetValue(null!, 1, SaveMode.Normal, cb), "Key must have a value", true },
        { "remove _timestamp", (s, cb) => s.RemoveKey("_timestamp", SaveMode.Normal, cb), "_timestamp is reserved for SaveSystem and cannot be removed by user", true },
        { "remove empty", (s, cb) => s.RemoveKey("", SaveMode.Normal, cb), "Key must have a value", true },
        { "remove keys with _v", (s, cb) => s.RemoveKeys(new[] { "a", "_v" }, SaveMode.Normal, cb), "_v is reserved for SaveSystem and cannot be removed by user", true },
        { "remove keys with empty", (s, cb) => s.RemoveKeys(new[] { "a", "" }, SaveMode.Normal, cb), "Key must have a value", false },
        { "get empty", (s, _) => s.GetValue<int>(""), "Key must have a value", false },
        { "has null", (s, _) => s.HasKey(null!), "Key must have a value", false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Misuse_throws_its_message_tells_the_callback_false_where_due_and_writes_nothing(string what, Action<SaveSystemJson, Action<bool>> misuse, string message, bool callbackTold)
    {
        var store = Open();
        store.SetValue("a", 1);
        var before = ReadText();
        var calls = new List<bool>();

        var e = Assert.Throws<ArgumentException>(() => misuse(store, calls.Add));

        Assert.Equal(message, e.Message);
        Assert.Equal(callbackTold ? new[] { false } : Array.Empty<bool>(), calls);
        Assert.True(before == ReadText(), what);
        // The counter staying at "0" shows that no refused call was counted as a write.
        Assert.Equal("0", store.GetValue<string>("_v"));
    }

    [Fact]
    public void Removing_absent_keys_writes_nothing_and_remove_keys_keeps_what_it_removed_before_a_refusal()
    {
        var store = Open();
        store.SetValue("a", 1);
        store.SetValue("b", 2);
        var before = ReadText();
        var calls = new List<bool>();

        store.RemoveKey("missing", SaveMode.Normal, calls.Add);
        Assert.Equal(new[] { false }, calls);
        store.RemoveKeys(new[] { "missing", "gone" }, SaveMode.Normal, calls.Add);
        // RemoveKey told its callback false for the missing key, while RemoveKeys with nothing to
        // remove does not call it, so the list has not grown.
        Assert.Equal(new[] { false }, calls);
        Assert.Equal(before, ReadText());

        // Keys are handled in order: "a" is removed, "_timestamp" throws and "b" is never reached.
        // The removal of "a" stays in memory only, until a later write carries it to the file.
        Assert.Throws<ArgumentException>(() => store.RemoveKeys(new[] { "a", "_timestamp", "b" }));
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        Assert.Equal(before, ReadText());

        // This write takes out "b" and also the earlier, unwritten removal of "a", so both must be
        // missing from the file.
        store.RemoveKey("b", SaveMode.Normal, calls.Add);
        Assert.Equal(new[] { false, true }, calls);
        var file = JObject.Parse(ReadText());
        Assert.Null(file["a"]);
        Assert.Null(file["b"]);
    }

    [Fact]
    public void Remove_all_data_leaves_only_the_stamp_and_a_counter_restarted_at_0()
    {
        var store = Open(saveCooldown: true);
        store.SetValue("a", 1);
        store.SetValue("b", 2, SaveMode.Force);
        bool? written = null;

        store.RemoveAllData(ok => written = ok); // inside the cooldown: it forces

        Assert.True(written);
        // The two saves above used counters 0 and 1, so a counter that merely went on would show 2
        // here.
        Assert.Equal("{\"_timestamp\":\"" + Stamp + "\",\"_v\":\"0\"}", ReadText());
    }

    [Fact]
    public void Get_value_falls_back_to_the_default_and_fails_only_when_there_is_nothing_to_return()
    {
        var store = Open();
        store.SetValue("word", "pine");
        // A null is stored as a present key with the JSON text null, which is a different case
        // from an absent key.
        store.SetValue("nothing", (string?)null);

        Assert.Equal(9, store.GetValue("absent", 9));
        Assert.Null(store.GetValue<string>("absent"));
        // The text "pine" cannot be read as a number, so the default is returned: 4 when given,
        // otherwise 0 for an int. For a list the default is null, so the JSON error is passed on
        // instead.
        Assert.Equal(4, store.GetValue("word", 4));
        Assert.Equal(0, store.GetValue<int>("word"));
        // A stored null gives way to the default. With no default either, there is nothing to
        // return and the call below throws.
        Assert.Equal("fallback", store.GetValue("nothing", "fallback"));
        Assert.ThrowsAny<JsonException>(() => store.GetValue<List<int>>("word"));

        var e = Assert.Throws<InvalidOperationException>(() => store.GetValue<string>("nothing"));
        Assert.Equal("Trying to get value of type System.String from save system. The saved value and default value was null", e.Message);
        Assert.Equal(Stamp, store.GetValue<string>("_timestamp"));
    }

    [Fact]
    public void A_byte_edited_between_runs_logs_invalid_and_the_edited_data_still_loads()
    {
        Open().SetValue("coins", 5);
        // The quotes are part of the search so that only the stored value changes, from 5 to 6.
        // The digest file is left alone and no longer fits.
        var text = ReadText().Replace("\"5\"", "\"6\"", StringComparison.Ordinal);
        File.WriteAllText(FilePath(), text);
        bool? reported = null;

        var store = Open(saveDataValid: v => reported = v);

        Assert.Equal(new[] { "KESTROVA LITE: Save data valid: False" }, Captured.Messages);
        Assert.False(reported);
        Assert.Equal(6, store.GetValue<int>("coins"));
    }

    [Fact]
    public void The_digest_file_holds_the_hmac_md5_of_the_data_file_under_the_seven_digit_key()
    {
        Open().SetValue("coins", 5);

        var digestFile = JObject.Parse(ReadText("SaveData_hash"));
        Assert.Equal(new[] { "hash", "_timestamp", "_v" }, digestFile.Properties().Select(p => p.Name));
        // The digest file wraps its values as the data file does: the member is a string holding
        // JSON text, that text is a string again, and its content is the Base64 of the digest
        // bytes.
        var stored = Convert.FromBase64String(JsonConvert.DeserializeObject<string>((string)digestFile["hash"]!)!);

        // The key is the decimal text of the number in ASCII, not its binary form, and the message
        // is the data file's bytes as they lie on the disk.
        var expected = ReferenceHmacMd5(Encoding.ASCII.GetBytes(SaveSystemSettings.DefaultHashKey.ToString()), File.ReadAllBytes(FilePath()));
        Assert.Equal(expected, stored);
        Assert.Equal(7, SaveSystemSettings.DefaultHashKey.ToString().Length);

        var store = Open();
        store.SaveData();
        // The digest file has a counter of its own, which goes on from 0 to 1 across the
        // reopening.
        Assert.Equal("1", (string?)JObject.Parse(ReadText("SaveData_hash"))["_v"]);
    }

    /// <summary>
    /// The digest test is only worth as much as its helper, so the helper is first checked against
    /// a known result.
    /// </summary>
    [Fact]
    public void The_reference_hmac_matches_the_published_test_vector()
    {
        // RFC 2202, HMAC-MD5 test case 2.
        var digest = ReferenceHmacMd5(Encoding.ASCII.GetBytes("Jefe"), Encoding.ASCII.GetBytes("what do ya want for nothing?"));
        Assert.Equal("750c783e6ab0b503eaa86e310a5db738", Convert.ToHexStringLower(digest));
    }

    /// <summary>HMAC written out from its definition (RFC 2104) over plain MD5, independent of the library's HMAC class.</summary>
    static byte[] ReferenceHmacMd5(byte[] key, byte[] message)
    {
        const int block = 64;
        // MD5 works on blocks of 64 bytes: a longer key is hashed down to 16 first, and a shorter
        // one is filled up with zeros, so a key of 7 bytes gets 57 of them.
        if (key.Length > block) key = MD5.HashData(key);
        var padded = new byte[block];
        key.CopyTo(padded, 0);
        var inner = new byte[block + message.Length];
        // Room for one padded key block followed by the 16 bytes of the inner hash, 80 in all.
        var outer = new byte[block + 16];
        for (int i = 0; i < block; i++)
        {
            inner[i] = (byte)(padded[i] ^ 0x36);
            outer[i] = (byte)(padded[i] ^ 0x5c);
        }
        message.CopyTo(inner, block);
        MD5.HashData(inner).CopyTo(outer, block);
        return MD5.HashData(outer);
    }

    /// <summary>
    /// A null text stands for deleting the digest file; any other text replaces its content. The
    /// hash member is JSON text inside a string, so "null" there reads as no hash at all.
    /// </summary>
    public static TheoryData<string, string?> MissingDigests => new()
    {
        { "no digest file", null },
        { "empty digest file", "" },
        { "no hash member", "{\"_v\":\"0\"}" },
        { "hash not Base64", "{\"hash\":\"\\\"not base64!\\\"\"}" },
        { "hash null", "{\"hash\":\"null\"}" },
        { "digest not JSON", "{{{" },
    };

    [Theory]
    [MemberData(nameof(MissingDigests))]
    public void A_data_file_without_a_readable_digest_reports_invalid_and_still_loads(string what, string? digestText)
    {
        Open().SetValue("coins", 5);
        if (digestText is null) File.Delete(FilePath("SaveData_hash"));
        else File.WriteAllText(FilePath("SaveData_hash"), digestText);
        bool? reported = null;

        var store = Open(saveDataValid: v => reported = v);

        // The text passed as the message names the failing row. Each of these digests counts as a
        // mismatch and none makes the opening throw.
        Assert.True(reported == false, what);
        Assert.Contains("KESTROVA LITE: Save data valid: False", Captured.Messages);
        Assert.Equal(5, store.GetValue<int>("coins"));
    }

    [Fact]
    public void A_digest_key_from_the_settings_signs_and_checks_and_other_keys_do_not_match()
    {
        using var host = HeadlessHost.ForTests(out var log);
        host.Resources.Register(SaveSystemSettings.ResourcePath, new SaveSystemSettings(1234567));
        // A store built without an environment picks up the settings registered with the host, so
        // this write is signed with the key 1234567.
        new SaveSystemJson("SaveData", true, null).SetValue("coins", 5);

        new SaveSystemJson("SaveData", true, null);
        Assert.Contains("KESTROVA LITE: Save data valid: True", log.Messages);

        // Without the registered settings a new store uses another key, so the unchanged files no
        // longer match each other.
        host.Resources.Unregister(SaveSystemSettings.ResourcePath);
        log.Clear();
        new SaveSystemJson("SaveData", true, null);
        Assert.Contains("KESTROVA LITE: Save data valid: False", log.Messages);
    }

    /// <summary>
    /// The last value is a valid number, but it is the largest a long can hold and has no
    /// successor, so it restarts at 0 like the texts that are not numbers.
    /// </summary>
    [Theory]
    [InlineData("seven")]
    [InlineData("")]
    [InlineData("9223372036854775807")]
    public void A_counter_that_is_not_a_number_restarts_at_0(string counter)
    {
        File.WriteAllText(FilePath(), "{\"a\":\"1\",\"_v\":\"" + counter + "\"}");
        // The file is planted by hand and has no digest, so the check is switched off to keep the
        // test on the counter alone.
        var store = Open(useHash: false);

        store.SaveData();

        Assert.Equal("0", store.GetValue<string>("_v"));
        Assert.Equal(1, store.GetValue<int>("a"));
    }

    /// <summary>
    /// Three ways to be unreadable: text that is not JSON, JSON that is not an object, and an
    /// object with a member that is not a string, as the store keeps each value as text.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[\"a\",\"b\"]")]
    [InlineData("{\"a\":{\"nested\":1}}")]
    public void An_unreadable_data_file_opens_empty_and_is_kept_aside_before_the_next_write_replaces_it(string content)
    {
        File.WriteAllText(FilePath(), content);

        var store = Open(useHash: false);

        Assert.False(store.HasKey("a"));
        // The copy exists before anything is saved, so opening makes it. The check after the save
        // shows that the write left the copy alone.
        Assert.Equal(content, File.ReadAllText(FilePath() + ".corrupt"));
        Assert.Contains(Captured.MessagesAt(Orrery.Platform.LogLevel.Warning), m => m.Contains("is not readable", StringComparison.Ordinal));
        store.SetValue("fresh", 1);
        Assert.Equal(content, File.ReadAllText(FilePath() + ".corrupt"));
    }

    /// <summary>
    /// Declaring the item as object makes the serialiser add a type tag for its runtime type, and
    /// reading then depends on whether that tag is accepted.
    /// </summary>
    public class Holder
    {
        public object? Item { get; set; }
    }

    /// <summary>
    /// A type that belongs to the tests and not to the game's save records: it can be written with
    /// a tag, but its tag is refused on reading.
    /// </summary>
    public class Seed
    {
        public int Count { get; set; }
    }

    /// <summary>
    /// Covers a record alone, in a list and in an array, and standard collections of plain values,
    /// one nested in another.
    /// </summary>
    public static TheoryData<object> SavedRecords => new()
    {
        new Terravale.Tile.TileConvertibleBase.TileData(Terravale.Tile.TileConvertibleBase.TileState.Pending, 3, 2f),
        new List<Terravale.Player.PlayerStorage.ResourceSaveData> { new(1, 2.5f) },
        new Terravale.Tile.TileConvertibleBase.TileData[] { new(Terravale.Tile.TileConvertibleBase.TileState.Converted, 1) },
        new Dictionary<string, List<int>> { ["a"] = [1, 2] },
        new HashSet<double> { 0.5 },
    };

    [Theory]
    [MemberData(nameof(SavedRecords))]
    public void Type_tags_of_the_games_save_records_and_standard_collections_of_them_read_back(object item)
    {
        Open().SetValue("holder", new Holder { Item = item });
        Assert.Contains("$type", ReadText());

        var read = Open().GetValue<Holder>("holder")!.Item;

        Assert.IsType(item.GetType(), read);
        // Comparing the JSON text of both avoids depending on whether these types define equality.
        Assert.Equal(JsonConvert.SerializeObject(item), JsonConvert.SerializeObject(read));
        Assert.Empty(Captured.MessagesAt(Orrery.Platform.LogLevel.Warning));
    }

    /// <summary>
    /// The same type is named alone, as the element of a list and as the element of an array, so a
    /// check of the outer type alone would let the last two through.
    /// </summary>
    [Theory]
    [InlineData("Orrery.Platform.FileLogSink, Orrery")]
    [InlineData("System.Collections.Generic.List`1[[Orrery.Platform.FileLogSink, Orrery]], System.Private.CoreLib")]
    [InlineData("Orrery.Platform.FileLogSink[], Orrery")]
    [InlineData("System.IO.FileInfo, System.Private.CoreLib")]
    [InlineData("Gadget.Payload, Gadget")]
    [InlineData("Terravale.Tests.Persistence.SaveSystemJsonTests+Seed, Terravale.Tests")]
    [InlineData("System.Object, System.Private.CoreLib")]
    public void Any_other_type_tag_is_refused_with_a_log_line_and_builds_nothing(string tag)
    {
        var planted = Path.Combine(DataPath, "planted.log");
        // The value is JSON text and is then escaped into a string, since that is how the store
        // keeps each member; otherwise the whole file would count as unreadable and the tag would
        // not be looked at.
        var value = "{\"Item\":{\"$type\":\"" + tag + "\",\"path\":" + JsonConvert.ToString(planted) + ",\"OriginalPath\":\"/etc/passwd\"}}";
        File.WriteAllText(FilePath(), "{\"a\":" + JsonConvert.ToString(value) + "}");
        var tampered = Open(useHash: false);
        var fallback = new Holder();

        // A refused tag acts like any value that cannot be read: the given default comes back as
        // the same instance, and without a default the exception reaches the caller.
        Assert.Same(fallback, tampered.GetValue("a", fallback));
        Assert.Throws<JsonSerializationException>(() => tampered.GetValue<Holder>("a"));

        Assert.False(File.Exists(planted));
        var warning = Captured.MessagesAt(Orrery.Platform.LogLevel.Warning).First();
        Assert.StartsWith("KESTROVA LITE: Saved data names the type ", warning);
        Assert.EndsWith(", which the game does not save; the value is not read.", warning);
    }

    [Fact]
    public void A_failed_write_propagates_and_leaves_the_digest_and_the_cooldown_as_they_were()
    {
        var store = Open(saveCooldown: true);
        store.SetValue("a", 1); // written at 10.0
        var digestBefore = ReadText("SaveData_hash");
        File.Delete(FilePath());
        Directory.CreateDirectory(FilePath()); // nothing can replace a folder with a file
        var calls = new List<bool>();

        Now = 11.0;
        // A failed write is reported by the exception alone. The callback is not told false, as
        // the empty list below confirms.
        Assert.ThrowsAny<IOException>(() => store.SetValue("a", 2, SaveMode.Normal, calls.Add));

        Assert.Empty(calls);
        Assert.Equal(digestBefore, ReadText("SaveData_hash"));
        // The value was changed in memory before the write failed and is not rolled back, so a
        // later save can still carry it.
        Assert.Equal(2, store.GetValue<int>("a"));
        Directory.Delete(FilePath());
        // Had the attempt at 11.0 started a cooldown, only 0.5 seconds would have passed and this
        // save would be held back.
        Now = 11.5; // the failed write started no cooldown: 10.0 + 1 has passed
        store.SaveData(SaveMode.Normal, calls.Add);
        Assert.Equal(new[] { true }, calls);
    }

    [Fact]
    public void A_throwing_callback_still_leaves_a_matching_digest()
    {
        var store = Open();
        // The callback's exception reaches the caller, but the data file and its digest must both
        // be complete by then; the reopening below finds them matching.
        Assert.Throws<InvalidOperationException>(() => store.SetValue("a", 1, SaveMode.Normal, _ => throw new InvalidOperationException("caller bug")));

        Open();
        Assert.Equal(new[] { "KESTROVA LITE: Save data valid: True" }, Captured.Messages);
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_process_are_removed_on_opening()
    {
        // The first number in the name is the id of the process that wrote the file, and it
        // decides whether the file is a leftover.
        var dead = Path.Combine(DataPath, ".SaveData.2147483646.0123.tmp");
        // This id belongs to the running test process, so the file could still be in use and must
        // stay.
        var ours = Path.Combine(DataPath, $".SaveData.{System.Environment.ProcessId}.0456.tmp");
        // This name also begins with ".SaveData" but belongs to the digest file. Matching on the
        // prefix without its following dot would remove it too.
        var otherStore = Path.Combine(DataPath, ".SaveData_hash.2147483646.0789.tmp");
        foreach (var f in new[] { dead, ours, otherStore }) File.WriteAllText(f, "{");

        Open(useHash: false);

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(ours));
        Assert.True(File.Exists(otherStore));
    }
}
