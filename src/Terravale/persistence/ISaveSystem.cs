namespace Kestrova.Lite.Utils;

/// <summary>A persistent key-value store of serialisable values.</summary>
public interface ISaveSystem
{
    /// <summary>The stored value as a <typeparamref name="T"/>, or <paramref name="defaultValue"/> when the key is absent or unreadable.</summary>
    T? GetValue<T>(string key, T? defaultValue = default);

    /// <summary>Stores a value and saves; the callback hears true once the file is written, false when the call is refused.</summary>
    void SetValue<T>(string key, T value, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null);

    void RemoveKey(string key, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null);

    void RemoveKeys(string[] keys, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null);

    /// <summary>Clears everything, the store's own bookkeeping included, and writes at once.</summary>
    void RemoveAllData(Action<bool>? savedToFileCallback = null);

    bool HasKey(string key);

    void SaveData(SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null);
}
