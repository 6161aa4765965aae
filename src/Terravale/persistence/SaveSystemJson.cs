using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Orrery.Hosting;
using Orrery.Platform;

namespace Kestrova.Lite.Utils;

/// <summary>
/// A key-value store kept as one compact JSON file of string values in the data folder. Every write
/// stamps the file with a time and a counter, may be throttled by a cooldown on real time, and may be
/// signed with an HMAC-MD5 digest kept in a companion file that is checked when the store opens. A write
/// serialises only the values set since the last one and puts the file together from the members it kept.
/// </summary>
public sealed class SaveSystemJson : ISaveSystem
{
    public const string timeStampSaveKey = "_timestamp";
    public const string versionSaveKey = "_v";

    const string hashFileSuffix = "_hash";
    const string hashValueKey = "hash";
    const string timeStampFormat = "MM/dd/yyyy HH:mm:ss";
    const string keyMustHaveValue = "Key must have a value";
    const string cannotBeSet = " is reserved for SaveSystem and cannot be set by user";
    const string cannotBeRemoved = " is reserved for SaveSystem and cannot be removed by user";

    static readonly UTF8Encoding utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    readonly string _fileName = "SaveData";
    readonly bool _saveCooldown;
    readonly float _saveCooldownFrequency = 1f;
    readonly bool _useHash = true;
    readonly string[] _reservedKeys = { timeStampSaveKey, versionSaveKey };
    readonly JsonSerializer _serializer = new();
    readonly JsonSerializerSettings _serializerSettings;
    // Real time of the last completed write; double like the clock it is read from, so "exactly one
    // period later" compares exactly.
    double _lastSaveTime;
    // Completed writes of this store's file, to tell whether a callback saved again before the digest is stored.
    long _writes;
    // The file as last assembled, reused so a write allocates no more than what changed.
    byte[] _fileBytes = Array.Empty<byte>();

    readonly SaveSystemEnvironment _environment;
    readonly byte[] _hashKeyBytes;
    // The companion store of a digest: its data store looks after its leftovers, and its file is rewritten in
    // place without reaching the disk before the call returns (see SaveData).
    readonly bool _digestStore;
    // The digest's store, kept from the opening's check (or the first write) for every later write.
    SaveSystemJson? _hashStore;
    // The last digest could not be written, and the log has said so.
    bool _digestUnwritten;

    public SaveSystemJson(string fileName = "SaveData", bool saveCooldown = false, float saveCooldownFrequency = 1f, bool useHash = true,
        Action<bool>? saveDataValid = null, SaveSystemEnvironment? environment = null)
        : this(fileName, saveCooldown, saveCooldownFrequency, useHash, saveDataValid, environment, digestStore: false) { }

    SaveSystemJson(string fileName, bool saveCooldown, float saveCooldownFrequency, bool useHash,
        Action<bool>? saveDataValid, SaveSystemEnvironment? environment, bool digestStore)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _environment = environment ?? SaveSystemEnvironment.FromHost(GameHost.RequireCurrent());
        _serializerSettings = new JsonSerializerSettings
        {
            ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
            TypeNameHandling = TypeNameHandling.Auto,
            // A refused type tag is logged by the binder.
            SerializationBinder = new SaveTypeBinder(_environment.Log),
        };
        _fileName = fileName;
        _saveCooldown = saveCooldown;
        _saveCooldownFrequency = saveCooldownFrequency;
        _useHash = useHash;
        _digestStore = digestStore;
        _hashKeyBytes = Encoding.ASCII.GetBytes(_environment.HashKey.ToString(CultureInfo.InvariantCulture));
        FilePath = _environment.DataPath + "/" + _fileName;
        SavedData = LoadData(saveDataValid);
    }

    /// <summary>A store whose digest stays on (the default) with the given cooldown.</summary>
    public SaveSystemJson(string fileName, bool saveCooldown, float saveCooldownFrequency = 1f)
        : this(fileName, saveCooldown, saveCooldownFrequency, true, null, null) { }

    /// <summary>A store without cooldown that may switch the digest off.</summary>
    public SaveSystemJson(string fileName, bool useHash, Action<bool>? saveDataValid = null)
        : this(fileName, false, 1f, useHash, saveDataValid, null) { }

    /// <summary>True when opening created the data file and nothing has been written to it since.</summary>
    public bool IsEmptySave { get; private set; }

    /// <summary>Where the data file lives: the data folder, "/", the file name.</summary>
    public string FilePath { get; }

    /// <summary>Where the digest of the data file lives.</summary>
    public string HashFilePath => FilePath + hashFileSuffix;

    /// <summary>Keys to the JSON text of their values; the truth between writes.</summary>
    Dictionary<string, StoredValue> SavedData { get; }

    Log Log => _environment.Log;

    public T? GetValue<T>(string key, T? defaultValue = default)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException(keyMustHaveValue);
        if (!SavedData.TryGetValue(key, out var stored)) return defaultValue;
        var text = stored.Text;
        // The store's own members hold plain text, not JSON: "01/31/2024 18:05:09" would not parse.
        if (typeof(T) == typeof(string) && IsReserved(key)) return (T)(object)text;
        T? value;
        try
        {
            value = JsonConvert.DeserializeObject<T>(text, _serializerSettings);
        }
        catch (Exception e) when (IsReadError(e) && defaultValue is not null)
        {
            return defaultValue;
        }
        if (value is not null) return value;
        if (defaultValue is not null) return defaultValue;
        throw new InvalidOperationException("Trying to get value of type " + typeof(T).FullName + " from save system. The saved value and default value was null");
    }

    public void SetValue<T>(string key, T value, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null)
    {
        if (string.IsNullOrEmpty(key))
        {
            savedToFileCallback?.Invoke(false);
            throw new ArgumentException(keyMustHaveValue);
        }
        if (IsReserved(key))
        {
            savedToFileCallback?.Invoke(false);
            throw new ArgumentException(key + cannotBeSet);
        }
        SavedData[key] = new StoredValue(JsonConvert.SerializeObject(value, _serializerSettings));
        SaveData(saveMode, savedToFileCallback);
    }

    public void RemoveKey(string key, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null)
    {
        if (IsReserved(key))
        {
            savedToFileCallback?.Invoke(false);
            throw new ArgumentException(key + cannotBeRemoved);
        }
        if (string.IsNullOrEmpty(key))
        {
            savedToFileCallback?.Invoke(false);
            throw new ArgumentException(keyMustHaveValue);
        }
        if (!SavedData.Remove(key))
        {
            savedToFileCallback?.Invoke(false);
            return;
        }
        SaveData(saveMode, savedToFileCallback);
    }

    public void RemoveKeys(string[] keys, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null)
    {
        ArgumentNullException.ThrowIfNull(keys);
        bool removed = false;
        foreach (var key in keys)
        {
            if (string.IsNullOrEmpty(key)) throw new ArgumentException(keyMustHaveValue);
            if (IsReserved(key))
            {
                savedToFileCallback?.Invoke(false);
                throw new ArgumentException(key + cannotBeRemoved);
            }
            removed |= SavedData.Remove(key);
        }
        if (removed) SaveData(saveMode, savedToFileCallback);
    }

    public void RemoveAllData(Action<bool>? savedToFileCallback = null)
    {
        SavedData.Clear();
        SaveData(SaveMode.Force, savedToFileCallback);
    }

    public bool HasKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException(keyMustHaveValue);
        return SavedData.ContainsKey(key);
    }

    public void SaveData(SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null)
    {
        double now = _environment.RealtimeSinceStartup();
        bool coolingDown = _lastSaveTime > 0 && _saveCooldown && _lastSaveTime + _saveCooldownFrequency > now;
        if (coolingDown && saveMode != SaveMode.Force) return;
        if (!coolingDown && saveMode == SaveMode.Skip) return;

        SavedData[timeStampSaveKey] = new StoredValue(_environment.LocalNow().ToString(timeStampFormat, CultureInfo.InvariantCulture));
        SavedData[versionSaveKey] = new StoredValue(NextVersion());
        IsEmptySave = false;

        var bytes = Assemble();
        if (!_digestStore)
        {
            // A temporary file beside the save, forced to the disk, then a rename: a crash mid-write leaves the
            // last complete file.
            AtomicFile.WriteAllBytes(FilePath, bytes);
        }
        else if (!DataFile.TryOverwrite(FilePath, bytes))
        {
            // The digest is rewritten in place and not forced to the disk: a digest lost or torn by a crash only
            // makes the next opening report the data as not valid, and the data is loaded all the same, while a
            // second temporary file and rename would nearly double what every save waits for. What is not a plain
            // file (a link, a FIFO, nothing yet) is replaced instead.
            AtomicFile.WriteAllBytes(FilePath, bytes, durable: false);
        }
        // Hashed now: a save made by the callback reuses the bytes' buffer.
        byte[]? digest = _useHash ? ComputeHash(bytes) : null;
        long write = ++_writes;
        try
        {
            savedToFileCallback?.Invoke(true);
        }
        finally
        {
            // The file is written whatever the callback does; keep the cooldown and the digest in step with it.
            // A save the callback made has written a newer file and its digest, which this one would not match.
            if (_saveCooldown) _lastSaveTime = _environment.RealtimeSinceStartup();
            if (digest is not null && write == _writes) SetHash(digest);
        }
    }

    /// <summary>Whether the data file matches the digest stored beside it; an empty file is valid, a missing or unreadable digest is not.</summary>
    public bool IsSaveDataValid()
    {
        if (!DataFile.TryReadAllBytes(FilePath, out var data, out _)) return false;
        if (data.Length == 0) return true;

        byte[]? stored;
        try
        {
            // Read afresh, and kept for the writes that follow.
            _hashStore = OpenHashStore();
            stored = _hashStore.GetValue<byte[]>(hashValueKey);
        }
        catch (Exception e) when (IsReadError(e) || e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            stored = null;
        }
        return stored is not null && CryptographicOperations.FixedTimeEquals(stored, ComputeHash(data));
    }

    /// <summary>The HMAC-MD5 digest of <paramref name="data"/> under this store's key.</summary>
    internal byte[] ComputeHash(ReadOnlySpan<byte> data) => HMACMD5.HashData(_hashKeyBytes, data);

    Dictionary<string, StoredValue> LoadData(Action<bool>? saveDataValid)
    {
        // A process killed mid-write leaves its temporary file behind; the save itself is whole. The data store
        // clears its digest's too, so the digest's store need not look.
        if (!_digestStore)
        {
            AtomicFile.RemoveStaleTemporaries(FilePath);
            if (_useHash) AtomicFile.RemoveStaleTemporaries(HashFilePath);
        }
        var kind = DataFile.KindOf(FilePath);
        if (kind == FileKind.Missing)
        {
            // Written like any save, so a link to nothing is replaced rather than followed.
            AtomicFile.WriteAllBytes(FilePath, Array.Empty<byte>());
            IsEmptySave = true;
            return new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        }
        if (kind != FileKind.Regular)
        {
            // A FIFO would block the read for ever and a folder cannot be read at all; the next write replaces what it can.
            Log.Warning($"KESTROVA LITE: Save data {FilePath} could not be read ({DataFile.Describe(FilePath, kind)}); starting empty.");
            return new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        }

        if (_useHash)
        {
            bool valid = IsSaveDataValid();
            Log.Info("KESTROVA LITE: Save data valid: " + (valid ? "True" : "False"));
            saveDataValid?.Invoke(valid);
        }

        try
        {
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length == 0) return new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            using var text = new StreamReader(stream, utf8NoBom);
            using var reader = new JsonTextReader(text) { DateParseHandling = DateParseHandling.None };
            var read = _serializer.Deserialize<Dictionary<string, string?>>(reader);
            var data = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            if (read is null) return data;
            // A member edited to null reads back as a stored JSON null.
            foreach (var (k, v) in read) data[k] = new StoredValue(v ?? "null");
            return data;
        }
        catch (JsonException e)
        {
            KeepUnreadableFile(e.Message);
            return new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"KESTROVA LITE: Save data {FilePath} could not be read ({e.Message}); starting empty.");
            return new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        }
    }

    // The next write replaces the file, so keep a copy of what could not be read for a person to look at.
    void KeepUnreadableFile(string reason)
    {
        var aside = FilePath + ".corrupt";
        try
        {
            File.Copy(FilePath, aside, overwrite: true);
            Log.Warning($"KESTROVA LITE: Save data {FilePath} is not readable ({reason}); starting empty, the old file is kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"KESTROVA LITE: Save data {FilePath} is not readable ({reason}); starting empty, and no copy could be kept: {e.Message}");
        }
    }

    void SetHash(byte[] digest)
    {
        try
        {
            // A reset removes the files under the live store: start the digest's again as a store opened now would.
            if (_hashStore is null || !DataFile.Occupied(HashFilePath)) _hashStore = OpenHashStore();
            _hashStore.SetValue(hashValueKey, digest, SaveMode.Normal);
            _digestUnwritten = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The data is on the disk by now: a digest that cannot be kept (a folder in its place, no permission)
            // only makes the next opening report the data as not valid, and it is loaded all the same. Said once
            // until a digest is written again, not at every save.
            if (_digestUnwritten) return;
            _digestUnwritten = true;
            var kind = DataFile.KindOf(HashFilePath);
            string why = kind is FileKind.Folder or FileKind.Other ? DataFile.Describe(HashFilePath, kind) : e.Message;
            Log.Warning($"KESTROVA LITE: Save data digest {HashFilePath} could not be written ({why}); the data is saved, and the next start will report it as not valid.");
        }
    }

    // No cooldown and no digest of its own.
    SaveSystemJson OpenHashStore() => new(_fileName + hashFileSuffix, false, 1f, false, null, _environment, digestStore: true);

    string NextVersion()
    {
        if (!SavedData.TryGetValue(versionSaveKey, out var stored)) return "0";
        var text = stored.Text;
        // A counter that is not a number (edited by hand) starts again.
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) && v < long.MaxValue
            ? (v + 1).ToString(CultureInfo.InvariantCulture)
            : "0";
    }

    // The compact JSON object of every member in the dictionary's order, from the members kept since the last
    // write: the bytes the serialiser would write for the whole dictionary of texts.
    ReadOnlySpan<byte> Assemble()
    {
        int length = 2 + Math.Max(0, SavedData.Count - 1);
        foreach (var (key, value) in SavedData) length += value.Member(key, utf8NoBom).Length;
        if (_fileBytes.Length < length) _fileBytes = new byte[Math.Max(length, _fileBytes.Length * 2)];
        int at = 0;
        _fileBytes[at++] = (byte)'{';
        foreach (var (key, value) in SavedData)
        {
            if (at > 1) _fileBytes[at++] = (byte)',';
            var member = value.Member(key, utf8NoBom);
            member.CopyTo(_fileBytes, at);
            at += member.Length;
        }
        _fileBytes[at++] = (byte)'}';
        return _fileBytes.AsSpan(0, at);
    }

    bool IsReserved(string? key) => key is not null && Array.IndexOf(_reservedKeys, key) >= 0;

    // Text that is not JSON of the asked type; Base64 that does not decode surfaces as a format error.
    static bool IsReadError(Exception e) => e is JsonException or FormatException;
}
