using Orrery.Platform;

namespace Orrery.Tests.Platform;

public sealed class FileLogSinkTests
{
    /// <summary>A disk with no room left: every write to it fails the way the system reports it.</summary>
    sealed class FullDisk : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_log_file_on_a_full_disk_costs_its_lines_and_never_the_game()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        // Buffered as a file stream is, whose buffer keeps what the disk refused.
        var sink = new FileLogSink("terravale.log", new BufferedStream(new FullDisk(), 4096));
        log.AddSink(sink);
        log.AddSink(capture);
        for (int i = 0; i < 200; i++) log.Info($"line {i}, long enough that the writer's buffer fills and flushes: {new string('x', 60)}");

        Assert.Equal(200, capture.Entries.Count);
        // The lines still waiting for room fail once more as the game ends; that must not end it with an error.
        sink.Dispose();
    }
}
