/*
 * Each test saves values through TypedSaveFile, makes the expected JSON with Newtonsoft, and
 * compares the two byte for byte. Put builds the expected entries in a JObject and TokenWritten
 * turns that object into bytes, so saves and Puts must come in the same order. Open starts a
 * headless host on the test's temporary folder, and Flush comes before the file's bytes are
 * checked. Further tests cover loading, rapid saves, allocation on the saving thread, and the
 * state that real levels save by themselves.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orrery.Hosting;
using Orrery.Platform;
using Orrery.Scenes;
using Orrery.Tests.Support;
using Terravale.Content.Levels;
using Terravale.Player;
using Terravale.SaveSystem;
using static Terravale.Tile.TileConvertibleBase;

namespace Terravale.Tests.Persistence.SceneSaver;

/// <summary>
/// The save file is written from kept texts and, for the game's records, without Newtonsoft; these hold its
/// bytes to what the token writer made of the same entries (each entry a token of the value, the whole object
/// written indented in UTF-8), so files written before and after read the same.
/// </summary>
public sealed class SaveFileFormatTests : IDisposable
{
    readonly SaveFolder folder = new();
    readonly CaptureLogSink log = new();
    readonly List<HeadlessHost> hosts = new();

    static readonly JsonSerializer serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        TypeNameHandling = TypeNameHandling.None,
        Culture = CultureInfo.InvariantCulture,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
    });

    /// <summary>
    /// Hosts go before the folder, so none is still open on it when it is deleted.
    /// </summary>
    public void Dispose()
    {
        foreach (var h in hosts) h.Dispose();
        folder.Dispose();
    }

    string SaveFilePath => folder.File(TypedSaveFile.DefaultFileName);

    /// <summary>
    /// Each call makes another host on the same folder, so a second call in one test stands for the
    /// next run of the game. Earlier hosts stay open until Dispose.
    /// </summary>
    TypedSaveFile Open()
    {
        var host = folder.Host(log);
        hosts.Add(host);
        return TypedSaveFile.Of(host);
    }

    // The file as the token writer made it.
    static byte[] TokenWritten(JObject entries)
    {
        var buffer = new MemoryStream();
        // No byte order mark is written, because the comparison covers the file's first bytes too.
        using (var text = new StreamWriter(buffer, new UTF8Encoding(false), 256, leaveOpen: true))
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.Indented })
        {
            entries.WriteTo(json);
        }
        // The bytes are taken after the using block, since disposing the writers is what pushes
        // their last buffered text into the stream.
        return buffer.ToArray();
    }

    /// <summary>
    /// The type name comes from the compile-time T, not from the value's runtime type. Assigning to
    /// a key already present replaces its value in place, while a new key goes to the end, and the
    /// saved file has to keep the same order.
    /// </summary>
    static void Put<T>(JObject entries, string key, T value) =>
        entries[key] = new JObject { ["type"] = TypedSaveFile.TypeName(typeof(T)), ["value"] = JToken.FromObject(value!, serializer) };

    /// <summary>
    /// Covers negative zero, the switch to exponent notation, the smallest subnormal, both extremes
    /// and the three values JSON has no number for. 16777216 is 2 to the 24th, where floats stop
    /// holding every whole number.
    /// </summary>
    static readonly float[] floats =
    [
        0f, -0f, 1f, -1f, 0.1f, 0.5f, 3.7f, 1E-05f, 1.5E-07f, 123456789f, 16777216f, 1E+15f, 3.4028235E+38f, -3.4028235E+38f,
        float.Epsilon, 1.17549435E-38f, 990f, 1f / 3f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    ];

    /// <summary>
    /// The second argument counts up from 0 with the list, then takes both int extremes and -1. The
    /// last state is cast from a bare number, so it need not have a name.
    /// </summary>
    static List<TileData> Tiles()
    {
        var tiles = new List<TileData>();
        foreach (var f in floats) tiles.Add(new TileData(TileState.Pending, tiles.Count, f));
        tiles.Add(new TileData(TileState.Converted, int.MaxValue));
        tiles.Add(new TileData(TileState.Unconverted, int.MinValue, 2f));
        tiles.Add(new TileData((TileState)7, -1));
        return tiles;
    }

    /// <summary>
    /// The first argument runs from -3 to 17 over the 21 floats, so negative, zero and two-digit
    /// numbers are all written.
    /// </summary>
    static List<PlayerStorage.ResourceSaveData> Resources()
    {
        var resources = new List<PlayerStorage.ResourceSaveData>();
        foreach (var f in floats) resources.Add(new PlayerStorage.ResourceSaveData(resources.Count - 3, f));
        return resources;
    }

    [Fact]
    public void The_game_s_records_and_any_other_value_are_written_byte_for_byte_as_the_token_writer_wrote_them()
    {
        var file = Open();
        var expected = new JObject();
        void Both<T>(string key, T value)
        {
            file.Save(key, value);
            Put(expected, key, value);
        }

        // A flush with nothing saved must not create a file.
        file.Flush();
        Assert.False(File.Exists(SaveFilePath));
        Both("tiles", Tiles());
        Both("no tiles", new List<TileData>());
        Both("resources", Resources());
        Both("no resources", new List<PlayerStorage.ResourceSaveData>());
        foreach (var f in floats) Both("float " + f.ToString("R", CultureInfo.InvariantCulture), f);
        // Escaping has to match in keys as well as in values.
        Both("an \"escaped\"\n key\u2028 é \u0001", 0.25f);
        Both("name", "level \"one\"\t\u0085");
        Both("numbers", new[] { 1.5, 0.1, 1E-05 });
        // Second save under this key: the new value must take the old one's place at the head of
        // the file, not move to the end.
        Both("tiles", new List<TileData> { new(TileState.Converted, 1) });
        file.DeleteKey("no tiles");
        expected.Remove("no tiles");
        // One call saves two entries, which must land in argument order.
        file.Save("w_tiles", new List<TileData> { new(TileState.Pending, 2, 0.1f) }, "w_resources", Resources());
        Put(expected, "w_tiles", new List<TileData> { new(TileState.Pending, 2, 0.1f) });
        Put(expected, "w_resources", Resources());
        file.Flush();

        Assert.Equal(TokenWritten(expected), File.ReadAllBytes(SaveFilePath));

        // Everything deleted: the empty object, as before.
        foreach (var property in expected.Properties().ToList()) file.DeleteKey(property.Name);
        file.Flush();
        Assert.Equal("{}"u8.ToArray(), File.ReadAllBytes(SaveFilePath));
    }

    [Fact]
    public void A_file_the_token_writer_made_loads_the_same_values_and_is_written_back_unchanged_around_a_new_entry()
    {
        var old = new JObject();
        Put(old, "tiles", Tiles());
        Put(old, "resources", Resources());
        Put(old, "progress", 0.1f);
        Put(old, "name", "level \"one\"");
        File.WriteAllBytes(SaveFilePath, TokenWritten(old));

        var file = Open();
        AssertSame(Tiles(), file.Load<List<TileData>>("tiles"));
        AssertSame(Resources(), file.Load<List<PlayerStorage.ResourceSaveData>>("resources"));
        Assert.Equal(0.1f, file.Load<float>("progress"));
        Assert.Equal("level \"one\"", file.Load<string>("name"));
        // The entries that came from the file are written as the token writer writes what its reader read.
        var read = (JObject)JToken.ReadFrom(new JsonTextReader(new StringReader(File.ReadAllText(SaveFilePath)))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
        });
        // From here the expected tree is the reparsed one: its numbers are doubles, and NaN,
        // written as quoted text, is now a string.
        old = read;
        file.Save("progress", 0.75f);
        Put(old, "progress", 0.75f);
        file.Save("later", 2f);
        Put(old, "later", 2f);
        file.Flush();
        Assert.Equal(TokenWritten(old), File.ReadAllBytes(SaveFilePath));

        // What this run wrote the fast way reads back in it too, and in the next.
        file.Save("tiles", Tiles());
        AssertSame(Tiles(), file.Load<List<TileData>>("tiles"));
        AssertSame(Tiles(), Open().Load<List<TileData>>("tiles"));
        Assert.Empty(log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void Saves_in_quick_succession_leave_the_newest_whole_while_the_buffers_go_round()
    {
        var file = Open();
        var tiles = new List<TileData>();
        for (int i = 0; i < 300; i++)
        {
            // Growing and shrinking, so a buffer reused while it was on its way to the disk would show.
            tiles.Clear();
            // The length jumps about: 0, 37, 74, then 10 tiles for the first four rounds, and 54
            // in the last.
            for (int n = 0; n < (i * 37) % 101; n++) tiles.Add(new TileData(TileState.Pending, i, n * 0.1f));
            file.Save("tiles", tiles, "round", (float)i);
            // Only every fiftieth round waits; the others save again at once.
            if (i % 50 == 0) file.Flush();
        }
        file.Flush();

        var expected = new JObject();
        // The list still holds the last round's tiles, so it serves as the expected value.
        Put(expected, "tiles", tiles);
        Put(expected, "round", 299f);
        Assert.Equal(TokenWritten(expected), File.ReadAllBytes(SaveFilePath));
    }

    [Fact]
    public void A_save_of_the_game_s_records_allocates_nothing_on_the_saving_thread_once_warm()
    {
        var file = Open();
        file.Save("name", "level one");
        var tiles = Tiles();
        var resources = Resources();
        // The first round lends the buffers and sizes the texts; each ends with the writer idle, so the next
        // hands it work afresh.
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // TileData is a struct, so replacing the element puts nothing on the heap, yet the
                // text to write differs each round.
                tiles[0] = new TileData(TileState.Pending, i, i * 0.1f);
                file.Save("tiles", tiles, "resources", resources);
                file.Save("progress", i / 100f);
            }
            file.Flush();
        }));
        Assert.Empty(log.MessagesAt(LogLevel.Error));
    }

    // NaN is never equal to itself; the bits are.
    static void AssertSame<T>(List<T> expected, List<T> actual) where T : struct =>
        Assert.Equal(expected.Select(e => JsonConvert.SerializeObject(e)), actual.Select(a => JsonConvert.SerializeObject(a)));

    [Fact]
    public void Every_shipped_level_s_save_is_byte_for_byte_what_the_token_writer_made_of_its_state()
    {
        for (int number = 1; number <= LevelScenes.Count; number++)
        {
            // A fresh folder per level keeps the file to that level's entries. The host, declared
            // later, is disposed before it.
            using var data = new SaveFolder();
            var scenes = new SceneRegistry();
            LevelScenes.Register(scenes);
            using var host = data.Host(log, scenes);
            var name = number.ToString(CultureInfo.InvariantCulture);
            host.EnterScene(name);
            host.RunFrames(10);
            var level = LevelScenes.Of(host)!;
            // Amounts differ by resource: id 0 gains 0.1 and id 2 gains about 0.3, so swapped
            // entries would show.
            foreach (var kind in level.Storage.possibleResources) level.Storage.GainResource(kind, 0.1f * (1 + kind.resourceId));
            // The test never calls Save: the entries come from the running level, which loses and
            // regains focus before the flush.
            host.SetFocus(false);
            host.SetFocus(true);
            TypedSaveFile.Of(host).Flush();

            var expected = new JObject();
            // Read from the live level with no frame run since the flush, so the state is still
            // the one that was saved.
            Put(expected, name + "_TileManagerKey", level.Tiles.GetData());
            Put(expected, name + "_ResourcesKey", level.Storage.GetResourceSaveDatas());
            Put(expected, name + "_ProgressKey", level.Tiles.progress);
            Assert.Equal(TokenWritten(expected), File.ReadAllBytes(data.File(TypedSaveFile.DefaultFileName)));
        }
    }
}
