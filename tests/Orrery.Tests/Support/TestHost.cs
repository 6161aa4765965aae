using Orrery.Hosting;
using Orrery.Platform;

namespace Orrery.Tests.Support;

/// <summary>A headless host per test with a temporary data folder, a fixed seed and the log captured.</summary>
public abstract class HostTest : IDisposable
{
    protected HostTest(float frameTime = 1f / 60f)
    {
        Host = HeadlessHost.ForTests(out var log, frameTime: frameTime);
        Log = log;
    }

    protected HeadlessHost Host { get; }

    protected CaptureLogSink Log { get; }

    public virtual void Dispose() => Host.Dispose();
}
