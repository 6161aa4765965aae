using Orrery.Hosting;
using Orrery.Platform;

namespace Terravale.Tests.Persistence.SceneSaver;

/// <summary>
/// A temporary data folder that outlives the hosts made on it, so a test can close the game and open it
/// again on the same files.
/// </summary>
public sealed class SaveFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "terravale-tests", Guid.NewGuid().ToString("N"));

    public SaveFolder() => Directory.CreateDirectory(Path);

    /// <summary>A headless test host (fixed frame time, seed, rethrown callback errors) on this folder.</summary>
    public HeadlessHost Host(CaptureLogSink log, Orrery.Scenes.SceneRegistry? scenes = null)
    {
        var options = new GameHostOptions
        {
            DataPath = Path,
            Seed = 1234,
            RethrowCallbackExceptions = true,
            DeviceId = "test-device",
            LogSinks = [log],
        };
        if (scenes is not null) options = options with { Scenes = scenes };
        return new HeadlessHost(options);
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
