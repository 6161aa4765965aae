using Orrery.Platform;
using Orrery.Scenes;

namespace Orrery.Hosting;

/// <summary>
/// A host with no window and no sound that steps a fixed frame time (1/60 s by default), as fast as
/// the machine runs. Tests and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    double realtime;
    bool ownsDataFolder;

    public HeadlessHost(GameHostOptions? options = null, float frameTime = 1f / 60f) : base(options)
    {
        if (frameTime <= 0f) throw new ArgumentOutOfRangeException(nameof(frameTime), "The frame time must be above zero.");
        FrameTime = frameTime;
    }

    /// <summary>The unscaled seconds each stepped frame lasts.</summary>
    public float FrameTime { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        realtime += FrameTime;
        Step(FrameTime, realtime);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, checked before each frame; returns the frames run.
    /// Throws when it still fails after <paramref name="maxFrames"/>, so a test can't hang.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 10_000, string? what = null)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            if (i < maxFrames) Step();
        }
        throw new TimeoutException($"{what ?? "The condition"} did not hold within {maxFrames} frames.");
    }

    /// <summary>Loads a scene and steps until it is active and its behaviours have run <c>Start</c>.</summary>
    public Scene EnterScene(string name, LoadSceneMode mode = LoadSceneMode.Single, int maxFrames = 10)
    {
        var op = Scenes.LoadSceneAsync(name, mode);
        RunUntil(() => op.IsDone, maxFrames, "loading scene " + name);
        Step();
        return op.Scene!;
    }

    /// <summary>
    /// A host for tests: a fresh temporary data folder, a seed, callback exceptions rethrown, the log captured.
    /// <paramref name="prepareDataFolder"/> lays files in the folder before the host opens anything in it.
    /// </summary>
    public static HeadlessHost ForTests(out CaptureLogSink log, int seed = 1234, GameHostOptions? options = null, float frameTime = 1f / 60f,
        Action<string>? prepareDataFolder = null)
    {
        var dataPath = Path.Combine(Path.GetTempPath(), "orrery-tests", Guid.NewGuid().ToString("N"));
        if (prepareDataFolder is not null)
        {
            Directory.CreateDirectory(dataPath);
            prepareDataFolder(dataPath);
        }
        var capture = new CaptureLogSink();
        var baseOptions = options ?? new GameHostOptions();
        var host = new HeadlessHost(baseOptions with
        {
            DataPath = dataPath,
            Seed = seed,
            RethrowCallbackExceptions = true,
            DeviceId = baseOptions.DeviceId ?? "test-device",
            LogSinks = [.. baseOptions.LogSinks, capture],
        }, frameTime);
        host.ownsDataFolder = true;
        log = capture;
        return host;
    }

    public override void Dispose()
    {
        var path = Application.PersistentDataPath;
        base.Dispose();
        if (ownsDataFolder && Directory.Exists(path))
        {
            try { Directory.Delete(path, recursive: true); }
            catch (IOException) { }
        }
    }
}
