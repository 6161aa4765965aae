using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orrery.Hosting;
using Orrery.Platform;
using Terravale.Player;
using Terravale.Tile;

namespace Terravale.SaveSystem;

/// <summary>
/// The game's typed key-value save file: values of any serializable type under string keys, in one file
/// of the data folder, read once and rewritten whole and atomically on every change. The entries are the
/// truth; each change makes the file's next content on the calling thread, and the disk is written off it
/// (<see cref="Flush"/> waits for it, and the host's end flushes).
/// </summary>
/// <remarks>
/// Each entry keeps the name of the type it was saved as, and a load asks for a type: an entry is only
/// handed back as the type it was written with, so a list of one record never reads as a list of another.
/// The type name is only compared, never used to create anything. A file that cannot be read is kept
/// aside under a new name before anything is written over it.
/// </remarks>
public sealed class TypedSaveFile : IHostModule, IFrameSystem, IDisposable
{
    public const string DefaultFileName = "SaveFile.json";
    const string TypeField = "type";
    const string ValueField = "value";

    static readonly JsonSerializerSettings settings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        Culture = CultureInfo.InvariantCulture,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        // A member name the record does not have is a damaged file, not a member to skip: read as missing it would
        // come back as 0 and be written over with no word. Files from before a member was added still load.
        MissingMemberHandling = MissingMemberHandling.Error,
    };

    static readonly JsonSerializer serializer = JsonSerializer.Create(settings);
    static readonly ConcurrentDictionary<Type, string> typeNames = new();

    Log log = null!;
    string path = null!;
    SaveFileWriter writer = null!;
    // In the file's order; a replaced entry keeps its place, a new one goes last.
    readonly List<SaveEntry> order = new();
    readonly Dictionary<string, SaveEntry> byKey = new(StringComparer.Ordinal);
    bool loaded;
    // The file as this run found it, kept aside at the first problem; by then this run may have rewritten it.
    byte[]? found;
    string? foundAside;
    bool keptAside;

    /// <summary>The default save file of <paramref name="host"/>.</summary>
    public static TypedSaveFile Of(GameHost host) => host.GetModule<TypedSaveFile>();

    void IHostModule.Attach(GameHost host)
    {
        log = host.Log;
        path = System.IO.Path.Combine(host.Application.PersistentDataPath, DefaultFileName);
        writer = SaveFileWriter.For(path);
        // A write that failed off the main thread is reported on it, in the frame after.
        host.AddSystem(FramePhase.AfterLateUpdate, this);
    }

    void IFrameSystem.Run(GameHost host)
    {
        if (writer.HasFailure) ReportWriteFailure();
    }

    /// <summary>Waits until every change so far is in the file, and reports a write that failed.</summary>
    public void Flush()
    {
        writer.Flush();
        ReportWriteFailure();
    }

    /// <summary>
    /// Waits until every save file of the process is on the disk, from any thread, for a process about to end
    /// without its host's quit (a signal). A failed write is not reported here. The process's exit does this too.
    /// </summary>
    public static void FlushAll() => SaveFileWriter.FlushAll();

    /// <summary>Flushes: what was saved reaches the disk before the host goes.</summary>
    public void Dispose() => Flush();

    public string Path => path;

    public bool KeyExists(string key) => Entries.ContainsKey(Checked(key));

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing an earlier entry, and writes the file.</summary>
    public void Save<T>(string key, T value)
    {
        Put(key, value);
        Write();
    }

    /// <summary>Stores two entries as <see cref="Save{T}"/> does and writes the file once, with both.</summary>
    public void Save<T1, T2>(string key1, T1 value1, string key2, T2 value2)
    {
        // Both are checked before either is stored, so a refused one leaves the entries as they were.
        if (IsNull(value1)) throw new ArgumentNullException(nameof(value1));
        if (IsNull(value2)) throw new ArgumentNullException(nameof(value2));
        Checked(key1);
        Checked(key2);
        Put(key1, value1);
        Put(key2, value2);
        Write();
    }

    void Put<T>(string key, T value)
    {
        // A saved null would never load back as a value; refuse it here rather than write it.
        if (IsNull(value)) throw new ArgumentNullException(nameof(value));
        var entry = EntryFor(Checked(key));
        // The game's own records are written straight to text, which a checkpoint makes every second in play.
        if (typeof(T) == typeof(float)) entry.Set(System.Runtime.CompilerServices.Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(List<TileConvertibleBase.TileData>)) entry.Set((List<TileConvertibleBase.TileData>)(object)value!);
        else if (typeof(T) == typeof(List<PlayerStorage.ResourceSaveData>)) entry.Set((List<PlayerStorage.ResourceSaveData>)(object)value!);
        else
        {
            entry.Set(new JObject
            {
                [TypeField] = TypeName(typeof(T)),
                [ValueField] = JToken.FromObject(value!, serializer),
            });
        }
    }

    // Without boxing a plain value type to ask, which an unoptimised build does for "value is null".
    static bool IsNull<T>(T value) =>
        (!typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) is not null) && value is null;

    SaveEntry EntryFor(string key)
    {
        var entries = Entries;
        if (!entries.TryGetValue(key, out var entry))
        {
            entry = new SaveEntry(key);
            entries.Add(key, entry);
            order.Add(entry);
        }
        return entry;
    }

    /// <summary>The value saved under <paramref name="key"/> as a <typeparamref name="T"/>; throws when there is none or it is not one.</summary>
    public T Load<T>(string key)
    {
        if (!Entries.TryGetValue(Checked(key), out var entry))
            throw new KeyNotFoundException($"There is no save entry \"{key}\" in {path}.");
        if (!TryRead(entry.Record, out T value, out var problem))
            throw new InvalidDataException($"The save entry \"{key}\" in {path} is not a {TypeName(typeof(T))}: {problem}");
        return value;
    }

    /// <summary>
    /// The value saved under <paramref name="key"/>, when there is one that reads as a <typeparamref name="T"/>.
    /// An entry that does not read is logged and the file kept aside, so whatever replaces the entry loses nothing.
    /// </summary>
    public bool TryLoad<T>(string key, out T value)
    {
        value = default!;
        if (!Entries.TryGetValue(Checked(key), out var entry)) return false;
        if (TryRead(entry.Record, out value, out var problem)) return true;
        Report(key, $"could not be read as {TypeName(typeof(T))} ({problem})");
        return false;
    }

    /// <summary>
    /// Reports an entry that was read but cannot be used, and keeps the file aside as <see cref="TryLoad{T}"/> does;
    /// the entry itself stays until it is saved again.
    /// </summary>
    public void ReportUnusable(string key, string problem) => Report(Checked(key), $"could not be restored ({problem})");

    void Report(string key, string what)
    {
        var aside = KeepAside();
        log.Error($"The save entry \"{key}\" in {path} {what}; " +
                  (aside is null ? "it is left as it is." : $"the file as it was is kept as {aside}."));
    }

    /// <summary>Removes the entry under <paramref name="key"/>; a missing key is no error.</summary>
    public void DeleteKey(string key)
    {
        if (!Entries.Remove(Checked(key), out var entry)) return;
        order.Remove(entry);
        Write();
    }

    /// <summary>Forgets every entry and writes the file empty, on the disk before this returns: a fresh start while the game runs.</summary>
    public void DeleteAll()
    {
        _ = Entries;
        byKey.Clear();
        order.Clear();
        Write();
        Flush();
    }

    static string Checked(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return key;
    }

    static bool TryRead<T>(JToken? entry, out T value, out string problem)
    {
        value = default!;
        if (entry is not JObject { } record || record[TypeField] is not JValue { Type: JTokenType.String } type
            || !record.TryGetValue(ValueField, out var token))
        {
            problem = "the entry has no type and value";
            return false;
        }
        var expected = TypeName(typeof(T));
        if (!string.Equals((string?)type, expected, StringComparison.Ordinal))
        {
            problem = $"it was saved as {(string?)type}";
            return false;
        }
        if (token.Type is JTokenType.Null or JTokenType.Undefined)
        {
            problem = "its value is null";
            return false;
        }
        try
        {
            var read = token.ToObject<T>(serializer);
            if (read is null)
            {
                problem = "it reads as nothing";
                return false;
            }
            value = read!;
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            problem = e.Message;
            return false;
        }
    }

    Dictionary<string, SaveEntry> Entries
    {
        get
        {
            if (loaded) return byKey;
            var saved = Read();
            foreach (var property in saved.Properties())
            {
                var entry = new SaveEntry(property.Name);
                entry.Set(property.Value);
                byKey.Add(property.Name, entry);
                order.Add(entry);
            }
            loaded = true;
            return byKey;
        }
    }

    JObject Read()
    {
        // Another save file of this process may still be writing this file.
        writer.Flush();
        AtomicFile.RemoveStaleTemporaries(path);
        var kind = DataFile.KindOf(path);
        if (kind == FileKind.Missing) return new JObject();
        if (kind != FileKind.Regular)
        {
            // Not a file: nothing to copy aside, and reading a FIFO would block for ever. The next write replaces it if it can.
            log.Error($"The save file {path} could not be read ({DataFile.Describe(path, kind)}); the saves start empty.");
            return new JObject();
        }
        string problem;
        try
        {
            found = File.ReadAllBytes(path);
            using var reader = new JsonTextReader(new StringReader(Encoding.UTF8.GetString(found)))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            var root = JToken.ReadFrom(reader);
            // Trailing content means the file is not what this class writes.
            if (reader.Read()) problem = "there is more after the saved entries";
            else if (root is JObject saved) return saved;
            else problem = $"it holds a {root.Type} where the saved entries belong";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        var aside = KeepAside();
        log.Error($"The save file {path} could not be read ({problem}); the saves start empty" +
                  (aside is null ? "." : $" and the unreadable file is kept as {aside}."));
        return new JObject();
    }

    // Keeps the file as this run found it under a name no earlier copy has, once; a file this run made itself
    // is copied as it is now, once until the next successful write.
    string? KeepAside()
    {
        if (foundAside is not null) return foundAside;
        if (keptAside) return null;
        // The file this run made is copied as the writes so far left it.
        if (found is null) writer.Flush();
        if (found is null && DataFile.KindOf(path) != FileKind.Regular) return null;
        try
        {
            var aside = path + ".unreadable";
            for (int n = 1; File.Exists(aside); n++) aside = path + ".unreadable." + n.ToString(CultureInfo.InvariantCulture);
            if (found is null) File.Copy(path, aside);
            else
            {
                using (var copy = new FileStream(aside, FileMode.CreateNew, FileAccess.Write)) copy.Write(found);
                foundAside = aside;
                found = null;
            }
            keptAside = true;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The unreadable save file {path} could not be copied aside: {e.Message}");
            return null;
        }
    }

    // The content is made here, so the bytes depend only on the entries; only the disk is left to the writer.
    void Write()
    {
        ReportWriteFailure();
        // The file is its entries' kept texts between braces, as Newtonsoft indents an object, copied into a
        // buffer the writer lends: nothing is built per write.
        var entries = Entries;
        var newLine = SaveEntry.NewLine;
        int length = 2;
        for (int i = 0; i < order.Count; i++) length += newLine.Length + order[i].Text.Length + (i > 0 ? 1 : 0);
        if (order.Count > 0) length += newLine.Length;
        var bytes = writer.Lend(length);
        var span = bytes.AsSpan();
        int at = 0;
        span[at++] = (byte)'{';
        for (int i = 0; i < order.Count; i++)
        {
            if (i > 0) span[at++] = (byte)',';
            newLine.CopyTo(span[at..]);
            at += newLine.Length;
            var text = order[i].Text;
            text.CopyTo(span[at..]);
            at += text.Length;
        }
        if (entries.Count > 0)
        {
            newLine.CopyTo(span[at..]);
            at += newLine.Length;
        }
        span[at++] = (byte)'}';
        writer.Write(bytes, at);
        keptAside = false;
    }

    // The entries stay in memory; the next change writes them all again.
    void ReportWriteFailure()
    {
        if (writer.TakeFailure() is { } problem) log.Error($"The save file {path} could not be written: {problem}");
    }

    /// <summary>A stable, readable name of a type: namespace, nesting and type arguments, no assembly.</summary>
    internal static string TypeName(Type type) => typeNames.GetOrAdd(type, Describe);

    static string Describe(Type type)
    {
        if (type.IsArray) return Describe(type.GetElementType()!) + "[" + new string(',', type.GetArrayRank() - 1) + "]";
        var definition = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        var name = Regex.Replace((definition.FullName ?? definition.Name).Replace('+', '.'), "`[0-9]+", "");
        if (!type.IsGenericType) return name;
        var arguments = type.GetGenericArguments();
        var described = new string[arguments.Length];
        for (int i = 0; i < arguments.Length; i++) described[i] = Describe(arguments[i]);
        return name + "<" + string.Join(", ", described) + ">";
    }
}
