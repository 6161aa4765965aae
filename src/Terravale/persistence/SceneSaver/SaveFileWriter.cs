using System.Collections.Concurrent;
using Orrery.Platform;

namespace Terravale.SaveSystem;

/// <summary>
/// Writes the snapshots of one save file off the main thread, each through the atomic replace, in the order
/// they were made. A snapshot that is still waiting when a newer one comes is dropped: the file only ever moves
/// forward, and after <see cref="Flush"/> it holds the newest snapshot, whatever the threads' timing was.
/// </summary>
/// <remarks>
/// One writer per file for the whole process, so two save files opened on the same folder (a test that opens
/// the game again, a second host) never race on one file, and a read waits for the writes before it. One thread
/// of its own writes them all: handing it work allocates nothing, where queueing on the thread pool grows the
/// pool's queue on the saving thread whenever that queue is fuller than it has been.
/// </remarks>
sealed class SaveFileWriter
{
    static readonly ConcurrentDictionary<string, SaveFileWriter> writers = new(StringComparer.Ordinal);
    static readonly object diskGate = new();
    // Writers with a snapshot to write, each once, in the order their first waiting snapshot came.
    static readonly Queue<SaveFileWriter> ready = new();
    static Thread? disk;

    readonly string path;
    readonly object gate = new();
    byte[]? pending;
    int pendingLength;
    // Buffers neither waiting nor being written: one being filled, one waiting and one on the disk at most.
    readonly Stack<byte[]> free = new();
    bool running;
    string? failure;
    volatile bool failed;

    // However the process ends in order (the last frame, a signal), what was saved reaches the disk first.
    static SaveFileWriter() => AppDomain.CurrentDomain.ProcessExit += static (_, _) => FlushAll();

    SaveFileWriter(string path) => this.path = path;

    /// <summary>The writer of the file at <paramref name="path"/>.</summary>
    public static SaveFileWriter For(string path) => writers.GetOrAdd(Path.GetFullPath(path), static p => new SaveFileWriter(p));

    /// <summary>Waits until every write of every save file in the process is done; for a process about to end.</summary>
    public static void FlushAll()
    {
        foreach (var writer in writers.Values) writer.Flush();
    }

    /// <summary>A write failed since the failure was last taken.</summary>
    public bool HasFailure => failed;

    /// <summary>
    /// A buffer of at least <paramref name="length"/> bytes that no write is using, to fill and hand to
    /// <see cref="Write(byte[], int)"/>; the writer takes it back once it is written or superseded.
    /// </summary>
    public byte[] Lend(int length)
    {
        lock (gate)
        {
            while (free.TryPop(out var buffer))
                if (buffer.Length >= length) return buffer;
            // As many as can be in use at once, made together, so a save that meets one waiting and one being
            // written never has to make one later; with room to spare, so a file that grows by a few digits keeps them.
            int size = Math.Max(length + length / 4, 1024);
            free.Push(new byte[size]);
            free.Push(new byte[size]);
            return new byte[size];
        }
    }

    /// <summary>Hands the file's next content, the first <paramref name="length"/> bytes of a lent buffer, to the writer and returns at once.</summary>
    public void Write(byte[] contents, int length)
    {
        lock (gate)
        {
            if (pending is not null) free.Push(pending);
            pending = contents;
            pendingLength = length;
            if (running) return;
            running = true;
        }
        lock (diskGate)
        {
            ready.Enqueue(this);
            if (disk is null)
            {
                disk = new Thread(WriteReady) { IsBackground = true, Name = "Save writer" };
                disk.Start();
            }
            else Monitor.Pulse(diskGate);
        }
    }

    static void WriteReady()
    {
        while (true)
        {
            SaveFileWriter next;
            lock (diskGate)
            {
                while (ready.Count == 0) Monitor.Wait(diskGate);
                next = ready.Dequeue();
            }
            next.Drain();
        }
    }

    /// <summary>Waits until the newest snapshot handed over is in the file or has failed.</summary>
    public void Flush()
    {
        lock (gate)
        {
            while (running) Monitor.Wait(gate);
        }
    }

    /// <summary>The last failure since the previous call, if any.</summary>
    public string? TakeFailure()
    {
        lock (gate)
        {
            var taken = failure;
            failure = null;
            failed = false;
            return taken;
        }
    }

    void Drain()
    {
        while (true)
        {
            byte[] next;
            int length;
            lock (gate)
            {
                if (pending is null)
                {
                    running = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                next = pending;
                length = pendingLength;
                pending = null;
            }
            try
            {
                AtomicFile.WriteAllBytes(path, next.AsSpan(0, length));
            }
            catch (Exception e)
            {
                // Nothing may end the writing thread; the main thread reports it and the next save tries again.
                lock (gate)
                {
                    failure = e.Message;
                    failed = true;
                }
            }
            lock (gate) free.Push(next);
        }
    }
}
