namespace Orrery.Platform;

/// <summary>Facts about the running application and its device: the data folder, the version, the device id, focus and quit.</summary>
public sealed class Application
{
    readonly Log log;
    readonly string? deviceIdOverride;
    string? deviceId;

    internal Application(string name, string version, string dataPath, Log log, string? deviceIdOverride)
    {
        Name = name;
        Version = version;
        PersistentDataPath = dataPath;
        this.log = log;
        this.deviceIdOverride = deviceIdOverride;
    }

    public string Name { get; }

    public string Version { get; }

    /// <summary>The folder where saves, preferences and the log live.</summary>
    public string PersistentDataPath { get; }

    public bool IsFocused { get; internal set; } = true;

    public bool IsQuitting { get; internal set; }

    volatile bool quitRequested;

    /// <summary>Set by <see cref="Quit"/>; the host loop stops at the end of the frame.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>Asks the host loop to stop after this frame; safe from any thread, a signal handler's included.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>The file in the data folder that keeps the generated id on a machine without an id of its own.</summary>
    public const string KeptDeviceIdFile = "device-id";

    /// <summary>The OS machine id where there is one, else an id generated once and kept in the data folder.</summary>
    public string DeviceUniqueIdentifier => deviceId ??= deviceIdOverride ?? ReadOrCreateDeviceId();

    /// <summary>The user's data folder for an application: XDG on Linux, the platform's local application data elsewhere.</summary>
    public static string DefaultDataPath(string applicationName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (OperatingSystem.IsLinux())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var root = string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg;
            return Path.Combine(root, applicationName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), applicationName);
    }

    string ReadOrCreateDeviceId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (!File.Exists(path)) continue;
                var id = File.ReadAllText(path).Trim();
                if (id.Length > 0) return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Fall through to the kept id.
            }
        }
        var kept = Path.Combine(PersistentDataPath, KeptDeviceIdFile);
        try
        {
            AtomicFile.RemoveStaleTemporaries(kept);
            if (DataFile.TryReadAllBytes(kept, out var bytes, out var problem))
            {
                var id = System.Text.Encoding.UTF8.GetString(bytes).Trim();
                if (id.Length > 0) return id;
            }
            else if (problem is not null) log.Warning($"The kept device id {kept} cannot be read ({problem}); a new one is made.");
            var fresh = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllText(kept, fresh);
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not keep a device id in {kept}: {e.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }
}
