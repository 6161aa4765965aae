using Orrery.Hosting;
using Orrery.Platform;

namespace Kestrova.Lite.Utils;

/// <summary>What a save store needs from its surroundings: the folder, the real-time clock, the log and the digest key.</summary>
public sealed class SaveSystemEnvironment
{
    public SaveSystemEnvironment(string dataPath, Func<double> realtimeSinceStartup, Log log, int hashKey = SaveSystemSettings.DefaultHashKey, Func<DateTime>? localNow = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        ArgumentNullException.ThrowIfNull(realtimeSinceStartup);
        ArgumentNullException.ThrowIfNull(log);
        DataPath = dataPath;
        RealtimeSinceStartup = realtimeSinceStartup;
        Log = log;
        HashKey = new SaveSystemSettings(hashKey).HashKey;
        LocalNow = localNow ?? (static () => DateTime.Now);
    }

    /// <summary>The persistent data folder the store's file lives in.</summary>
    public string DataPath { get; }

    /// <summary>Unscaled seconds since start; the cooldown is measured on it.</summary>
    public Func<double> RealtimeSinceStartup { get; }

    public Log Log { get; }

    public int HashKey { get; }

    /// <summary>The local time stamped into the file at each write.</summary>
    public Func<DateTime> LocalNow { get; }

    /// <summary>The host's data folder, unscaled real time, log and save settings.</summary>
    public static SaveSystemEnvironment FromHost(GameHost host) =>
        new(host.Application.PersistentDataPath, () => host.Time.RealtimeSinceStartup, host.Log, SaveSystemSettings.For(host).HashKey, () => host.Time.LocalNow);
}
