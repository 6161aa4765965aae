/*
 * Checks the services a host offers on top of its data folder: preferences, resources, the device
 * id and the log file, along with the seeded random numbers and atomic file writes. Tests of
 * persistence open one host after another on the same dataPath, each disposed before the next, so
 * what the later one knows must have come from disk. The random and atomic-write tests use their
 * types directly.
 */
using Orrery.Hosting;
using Orrery.Platform;

namespace Orrery.Tests.Platform;

public class PlatformServiceTests : IDisposable
{
    /// <summary>
    /// Only a path is made up here; the folder itself appears when a host or a test creates it.
    /// Dispose therefore checks that it exists, as the random-number test never makes one.
    /// </summary>
    readonly string dataPath = Path.Combine(Path.GetTempPath(), "orrery-tests", Guid.NewGuid().ToString("N"));

    HeadlessHost NewHost(int? seed = null, string? deviceId = null) =>
        new(new GameHostOptions { DataPath = dataPath, Seed = seed, DeviceId = deviceId, RethrowCallbackExceptions = true });

    public void Dispose()
    {
        if (Directory.Exists(dataPath)) Directory.Delete(dataPath, true);
    }

    [Fact]
    public void Preferences_persist_between_runs()
    {
        using (var host = NewHost())
        {
            Assert.False(host.Preferences.HasKey("CurrentLevel"));
            // The second argument is the fallback for a missing key, and the later run shows that
            // only set values are stored.
            Assert.Equal(1, host.Preferences.GetInt("CurrentLevel", 1));
            host.Preferences.SetInt("CurrentLevel", 3);
            host.Preferences.SetInt("InLevelTransition", 1);
            host.Preferences.DeleteKey("InLevelTransition");
        }
        using (var host = NewHost())
        {
            Assert.Equal(3, host.Preferences.GetInt("CurrentLevel"));
            Assert.False(host.Preferences.HasKey("InLevelTransition"));
        }
        Assert.Empty(Directory.GetFiles(dataPath, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_corrupt_preferences_file_is_logged_kept_aside_and_replaced_by_defaults()
    {
        Directory.CreateDirectory(dataPath);
        // The JSON breaks off after a comma, so the file fails as a whole: even the readable level
        // 4 is given up, and GetInt falls back to 0.
        File.WriteAllText(Path.Combine(dataPath, Preferences.FileName), "{\"CurrentLevel\": 4, ");
        var log = new CaptureLogSink();
        using var host = new HeadlessHost(new GameHostOptions { DataPath = dataPath, LogSinks = [log] });
        Assert.Equal(0, host.Preferences.GetInt("CurrentLevel"));
        Assert.Contains(log.MessagesAt(LogLevel.Error), m => m.StartsWith($"Preferences file {Path.Combine(dataPath, Preferences.FileName)} could not be read"));
        Assert.True(File.Exists(Path.Combine(dataPath, Preferences.FileName + ".corrupt")));
        Assert.Equal("{\"CurrentLevel\": 4, ", File.ReadAllText(Path.Combine(dataPath, Preferences.FileName + ".corrupt")));
    }

    [Fact]
    public void The_same_seed_draws_the_same_numbers()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        // Both generators must be drawn in step, since each call advances its own state. From the
        // next loop on only one is used, as that part checks ranges.
        for (int i = 0; i < 20; i++) Assert.Equal(a.Range(-5f, 5f), b.Range(-5f, 5f));
        for (int i = 0; i < 200; i++)
        {
            // The upper bound for whole numbers is exclusive, so 1 to 7 gives the faces 1 to 6.
            int die = a.Range(1, 7);
            Assert.InRange(die, 1, 6);
            Assert.True(a.InsideUnitSphere.Length() <= 1f);
        }
    }

    [Fact]
    public void Resources_load_by_path_once_and_missing_ones_are_null()
    {
        using var host = NewHost();
        int made = 0;
        // The factory counts its runs: two loads with one run show that the first result is kept
        // and handed out again.
        host.Resources.Register("Kestrova/BuildNumber", () => { made++; return "42"; });
        Assert.Equal("42", host.Resources.Load<string>("Kestrova/BuildNumber"));
        Assert.Equal("42", host.Resources.Load<string>("Kestrova/BuildNumber"));
        Assert.Equal(1, made);
        Assert.Null(host.Resources.Load<string>("Kestrova/Missing"));
        Assert.Null(host.Resources.Load<Uri>("Kestrova/BuildNumber")); // wrong type reads as missing
    }

    [Fact]
    public void The_device_id_is_stable_between_runs()
    {
        string first;
        using (var host = NewHost()) first = host.Application.DeviceUniqueIdentifier;
        using (var host = NewHost()) Assert.Equal(first, host.Application.DeviceUniqueIdentifier);
        Assert.False(string.IsNullOrWhiteSpace(first));
        // An id given in the options wins over the one kept from the earlier runs.
        using (var host = NewHost(deviceId: "fixed")) Assert.Equal("fixed", host.Application.DeviceUniqueIdentifier);
    }

    [Fact]
    public void The_log_file_in_the_data_folder_gets_every_level()
    {
        using (var host = new HeadlessHost(new GameHostOptions { DataPath = dataPath, ApplicationName = "Game", LogToFile = true }))
        {
            host.Log.Info("hello");
            host.Log.Warning("careful");
            host.Log.Error("broken");
        }
        // Read only after the host is disposed, so that all its lines have reached the file. Only
        // line endings are compared because each line begins with a varying prefix; an info line
        // carries no level tag.
        var lines = File.ReadAllLines(Path.Combine(dataPath, "game.log"));
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" hello", lines[0]);
        Assert.EndsWith(" [warning] careful", lines[1]);
        Assert.EndsWith(" [error] broken", lines[2]);
    }

    [Fact]
    public void Atomic_writes_replace_the_whole_file()
    {
        // The folder "sub" does not exist yet, so the write has to create it.
        var path = Path.Combine(dataPath, "sub", "file.json");
        AtomicFile.WriteAllText(path, "first, and longer");
        // Shorter than the first text on purpose: overwriting in place without truncating would
        // leave the old tail behind.
        AtomicFile.WriteAllText(path, "second");
        Assert.Equal("second", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
