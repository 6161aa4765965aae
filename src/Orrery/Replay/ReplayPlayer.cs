/*
 * Turns a recorded file back into frames and feeds them to a running game host. Open checks the
 * header and hands the reader to a new player, which at once decodes the first frame. Attach then
 * hooks the player into the host as both frame feed and input source. BeginFrame moves the waiting
 * frame into the current one, sets time, focus and picture size from it and decodes the frame
 * after; Read then serves the input of that same current frame. Callers must check HasFrame before
 * each step and dispose the player to close the file.
 */
using System.Text;
using Orrery.Hosting;
using Orrery.Input;
using Orrery.Rendering;

namespace Orrery.Replay;

/// <summary>
/// Plays a replay back: each frame takes the recorded frame time, real time, focus, picture size and input in
/// place of the host's. A file cut short plays to its last whole frame; <see cref="CutShort"/> says so.
/// </summary>
public sealed class ReplayPlayer : IFrameFeed, IInputSource, IDisposable
{
    readonly BinaryReader reader;
    readonly ReplayFrame current = new();
    /// <summary>
    /// Also the base for decoding: a record holds only what changed, so fields it does not mention
    /// keep the values left here by the frame before.
    /// </summary>
    readonly ReplayFrame next = new();
    bool hasNext;
    /// <summary>
    /// Set at the end mark or at the first broken record and not cleared again, so ReadAhead does
    /// nothing from then on.
    /// </summary>
    bool ended;
    int framesRead;

    ReplayPlayer(BinaryReader reader, ReplayHeader header)
    {
        this.reader = reader;
        Header = header;
        // Reading ahead here makes HasFrame right before the first step. A file with a whole
        // header and no frame still opens, with HasFrame false.
        ReadAhead();
    }

    public ReplayHeader Header { get; }

    /// <summary>Frames fed so far.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>The file ended before its end mark: the recording game stopped (or crashed) without quitting.</summary>
    public bool CutShort { get; private set; }

    /// <summary>How many whole frames the file holds before it is cut short; meaningful once <see cref="CutShort"/>.</summary>
    public int WholeFrames => framesRead;

    public bool Replaces => true;

    public bool HasFrame => hasNext;

    /// <summary>
    /// Opens <paramref name="path"/> and reads its header. Throws <see cref="ReplayException"/> when it is not a
    /// replay, is from another format or application version, or is cut short before its first frame.
    /// </summary>
    public static ReplayPlayer Open(string path, string applicationName, string applicationVersion)
    {
        FileStream stream;
        try
        {
            // Sharing for read and write lets the file open even while another handle is still
            // writing to it.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"The replay {path} cannot be read: {e.Message}");
        }
        // Invalid UTF-8 must throw rather than decode to replacement characters, so that
        // ReadHeader can report the file as damaged.
        var reader = new BinaryReader(stream, new UTF8Encoding(false, throwOnInvalidBytes: true), leaveOpen: false);
        try
        {
            var header = ReadHeader(reader, path, applicationName, applicationVersion);
            return new ReplayPlayer(reader, header);
        }
        catch
        {
            // Until a player exists nobody else owns the reader; disposing it closes the stream
            // too.
            reader.Dispose();
            throw;
        }
    }

    static ReplayHeader ReadHeader(BinaryReader reader, string path, string applicationName, string applicationVersion)
    {
        Span<byte> magic = stackalloc byte[8];
        if (reader.BaseStream.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false) < magic.Length || !magic.SequenceEqual(ReplayFormat.Magic))
            throw new ReplayException($"{path} is not a replay file.");
        try
        {
            ushort format = reader.ReadUInt16();
            string name = reader.ReadString();
            string version = reader.ReadString();
            // The format is judged before the name and version, so a file in another format is
            // reported as that, whoever recorded it.
            if (format != ReplayFormat.Version)
                throw new ReplayException($"{path} is a replay in format {format}; this {applicationName} {applicationVersion} plays format {ReplayFormat.Version} only.");
            if (name != applicationName || version != applicationVersion)
                throw new ReplayException($"{path} was recorded by {name} {version}; this is {applicationName} {applicationVersion}, which would not play it the same. Replay it with {name} {version}.");
            int seed = reader.ReadInt32();
            string device = reader.ReadString();
            long start = reader.ReadInt64();
            long offset = reader.ReadInt64();
            // Checked here because the DateTime constructor throws ArgumentOutOfRangeException on
            // bad ticks, which the catch below does not turn into a ReplayException.
            if (start < DateTime.MinValue.Ticks || start > DateTime.MaxValue.Ticks || Math.Abs(offset) > TimeSpan.TicksPerDay)
                throw new ReplayException($"{path} is damaged: its start time is not a time.");
            var options = new string[Count(reader, path, 1024)];
            for (int i = 0; i < options.Length; i++) options[i] = reader.ReadString();
            int viewWidth = reader.ReadInt32(), viewHeight = reader.ReadInt32();
            var files = new ReplayFileEntry[Count(reader, path, 4096)];
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < files.Length; i++)
            {
                string fileName = reader.ReadString();
                // The names become paths in the replay's folder: only plain names, each once.
                if (!ReplayFormat.IsPlainFileName(fileName) || !names.Add(fileName))
                    throw new ReplayException($"{path} carries a file named '{fileName}', which is not a plain file name of its own; it is not replayed.");
                int length = reader.Read7BitEncodedInt();
                // ReadBytes returns a shorter array at the end of the stream instead of throwing,
                // so the length is held against the bytes left first. This also keeps a damaged
                // length from asking for a huge buffer.
                if (length < 0 || length > reader.BaseStream.Length - reader.BaseStream.Position) throw new EndOfStreamException();
                files[i] = new ReplayFileEntry(fileName, reader.ReadBytes(length));
            }
            return new ReplayHeader
            {
                ApplicationName = name,
                ApplicationVersion = version,
                Seed = seed,
                DeviceId = device,
                StartUtc = new DateTime(start, DateTimeKind.Utc),
                UtcOffset = TimeSpan.FromTicks(offset),
                StartOptions = options,
                ViewWidth = viewWidth,
                ViewHeight = viewHeight,
                Files = files,
            };
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or DecoderFallbackException)
        {
            // The more exact ReplayExceptions thrown above do not match the filter and pass
            // through unchanged.
            throw new ReplayException($"{path} is cut short or damaged before its first frame; there is nothing to replay.");
        }
    }

    static int Count(BinaryReader reader, string path, int most)
    {
        int count = reader.Read7BitEncodedInt();
        // The limit is applied before the caller sizes an array by the count.
        if (count < 0 || count > most) throw new ReplayException($"{path} is damaged: it claims {count} entries where there are at most {most}.");
        return count;
    }

    /// <summary>Feeds the recorded frames to <paramref name="target"/> in place of its own time, focus and input.</summary>
    public void Attach(GameHost target)
    {
        target.FrameFeed = this;
        target.GetModule<InputModule>().Override = this;
    }

    void IFrameFeed.BeginFrame(GameHost host, ref float unscaledDeltaTime, ref double realtimeSinceStartup)
    {
        if (!hasNext) throw new InvalidOperationException("The replay has no frame left; stop stepping when HasFrame is false.");
        // Must come before ReadAhead, which overwrites next; Read would otherwise hand out the
        // following frame's input.
        Copy(next, current);
        unscaledDeltaTime = current.UnscaledDeltaTime;
        realtimeSinceStartup = current.RealtimeSinceStartup;
        host.SetFocus(current.Focused);
        // Sizes start at zero and stay so until a record carries one; until then the host keeps
        // its own picture size.
        if (current.ViewWidth > 0 && current.ViewHeight > 0)
        {
            var view = host.GetModule<RenderModule>();
            view.ScreenWidth = current.ViewWidth;
            view.ScreenHeight = current.ViewHeight;
        }
        FramesPlayed++;
        ReadAhead();
    }

    void IInputSource.Read(InputSnapshot snapshot)
    {
        snapshot.PointerDown = current.PointerDown;
        snapshot.PointerPosition = current.PointerPosition;
        snapshot.ScreenSize = current.ScreenSize;
        snapshot.Stick = current.Stick;
        // Keys are only added; whatever the snapshot already holds stays in it.
        foreach (var key in current.Keys) snapshot.KeysDown.Add(key);
    }

    static void Copy(ReplayFrame from, ReplayFrame to)
    {
        to.UnscaledDeltaTime = from.UnscaledDeltaTime;
        to.RealtimeSinceStartup = from.RealtimeSinceStartup;
        to.Focused = from.Focused;
        to.PointerDown = from.PointerDown;
        to.PointerPosition = from.PointerPosition;
        to.ScreenSize = from.ScreenSize;
        to.Stick = from.Stick;
        to.ViewWidth = from.ViewWidth;
        to.ViewHeight = from.ViewHeight;
        // The set's contents are copied, not shared, or decoding the next frame would change the
        // current one's keys. Equal sets skip the refill.
        if (!to.SameKeys(from.Keys))
        {
            to.Keys.Clear();
            foreach (var key in from.Keys) to.Keys.Add(key);
        }
    }

    // Reads the next whole frame into `next`; a frame cut off part way is not played.
    void ReadAhead()
    {
        hasNext = false;
        if (ended) return;
        var stream = reader.BaseStream;
        long start = stream.Position;
        try
        {
            // At the end of the file this is -1, which matches neither tag, so a file without an
            // end mark counts as cut short.
            int tag = stream.ReadByte();
            if (tag == ReplayFormat.EndTag)
            {
                ended = true;
                return;
            }
            if (tag != ReplayFormat.FrameTag) throw new EndOfStreamException();
            float dt = reader.ReadSingle();
            double realtime = reader.ReadDouble();
            byte flags = reader.ReadByte();
            // Read into locals first: a frame cut short must leave `next` as the last whole one.
            var pointer = next.PointerPosition;
            var screen = next.ScreenSize;
            var stick = next.Stick;
            int viewWidth = next.ViewWidth, viewHeight = next.ViewHeight;
            if ((flags & ReplayFormat.FlagPointerMoved) != 0) pointer = new(reader.ReadSingle(), reader.ReadSingle());
            if ((flags & ReplayFormat.FlagScreenChanged) != 0) screen = new(reader.ReadSingle(), reader.ReadSingle());
            if ((flags & ReplayFormat.FlagViewChanged) != 0)
            {
                viewWidth = reader.ReadInt32();
                viewHeight = reader.ReadInt32();
            }
            // -1 means the keys did not change; a count of 0 means they were all released.
            int keyCount = -1;
            // A count is one byte, so 255 places hold the largest possible one.
            Span<byte> keys = stackalloc byte[byte.MaxValue];
            if ((flags & ReplayFormat.FlagKeysChanged) != 0)
            {
                keyCount = reader.ReadByte();
                if (stream.ReadAtLeast(keys[..keyCount], keyCount, throwOnEndOfStream: false) < keyCount) throw new EndOfStreamException();
            }
            if ((flags & ReplayFormat.FlagStickMoved) != 0) stick = new(reader.ReadSingle(), reader.ReadSingle());
            // A frame time that is zero, negative or not finite ends the replay like a truncated
            // record, before anything in next has changed.
            if (!float.IsFinite(dt) || dt <= 0f || !double.IsFinite(realtime)) throw new EndOfStreamException();
            next.UnscaledDeltaTime = dt;
            next.RealtimeSinceStartup = realtime;
            // These two bits are states, not change marks. Flags of 7 (1 + 2 + 4) mean pointer
            // down, focused and pointer moved, so one pair of floats follows.
            next.PointerDown = (flags & ReplayFormat.FlagPointerDown) != 0;
            next.Focused = (flags & ReplayFormat.FlagFocused) != 0;
            next.PointerPosition = pointer;
            next.ScreenSize = screen;
            next.Stick = stick;
            next.ViewWidth = viewWidth;
            next.ViewHeight = viewHeight;
            if (keyCount >= 0)
            {
                next.Keys.Clear();
                for (int i = 0; i < keyCount; i++) next.Keys.Add((Key)keys[i]);
            }
            // Counts frames decoded, not played: after the first step of a three-frame file it is
            // 2 while FramesPlayed is 1.
            framesRead++;
            hasNext = true;
        }
        catch (EndOfStreamException)
        {
            ended = true;
            CutShort = true;
            // Goes back to the broken record's tag, leaving the stream just after the last whole
            // frame.
            stream.Position = start;
        }
    }

    public void Dispose() => reader.Dispose();
}
