using Kestrova.Analytics;
using Orrery.Hosting;
using Orrery.Platform;
using Terravale.Tests.Analytics;

namespace Terravale.Tests.Analytics.Adapter;

/// <summary>A headless host per test and an analytics manager with configured keys whose provider calls are recorded.</summary>
public abstract class AdapterTest : IDisposable
{
    protected AdapterTest()
    {
        Host = HeadlessHost.ForTests(out var log);
        Log = log;
    }

    protected HeadlessHost Host { get; }

    protected CaptureLogSink Log { get; }

    private protected RecordingWrapper Wrapper { get; } = new();

    protected static AnalyticsSettings ConfiguredSettings(bool logging = false) =>
        new(gameAnalyticsAndroidGameKey: "game-key", gameAnalyticsAndroidSecretKey: "secret-key", loggingEnabled: logging);

    /// <summary>A started manager: every later event reaches <see cref="Wrapper"/> at once.</summary>
    protected AnalyticsManager StartedManager()
    {
        var manager = new AnalyticsManager(ConfiguredSettings(), Wrapper, Host);
        manager.KestrovaInitialize(true, "user");
        Wrapper.Calls.Clear();
        return manager;
    }

    public virtual void Dispose() => Host.Dispose();
}
