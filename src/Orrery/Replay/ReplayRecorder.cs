using System.Text;
using Orrery.Hosting;
using Orrery.Input;
using Orrery.Rendering;

namespace Orrery.Replay;

/// <summary>
/// Writes a replay as the game runs: the header at once, then each frame's times and input as the frame reads
/// them, flushed, so a crash keeps every frame up to its last. <see cref="Finish"/> marks the quit.
/// </summary>
public sealed class ReplayRecorder : IFrameFeed, IDisposable
{
    readonly FileStream stream;
    readonly BinaryWriter writer;
    readonly ReplayFrame last = new();
    GameHost? host;
    RenderModule? view;
    float frameDelta;
    double frameRealtime;
    int frames;
    bool finished;

    ReplayRecorder(FileStream stream)
    {
        this.stream = stream;
        writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: false);
    }

    /// <summary>Creates (or replaces) <paramref name="path"/>, before the host opens anything; throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public static ReplayRecorder Create(string path) => new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));

    public string Path => stream.Name;

    public int Frames => frames;

    public bool Replaces => false;

    public bool HasFrame => true;

    /// <summary>Writes the header and starts watching <paramref name="target"/>'s frames and input, before its first frame.</summary>
    public void Start(GameHost target, ReplayHeader header)
    {
        WriteHeader(header);
        host = target;
        target.FrameFeed = this;
        target.GetModule<InputModule>().Observer = Record;
    }

    void WriteHeader(ReplayHeader header)
    {
        writer.Write(ReplayFormat.Magic);
        writer.Write(ReplayFormat.Version);
        writer.Write(header.ApplicationName);
        writer.Write(header.ApplicationVersion);
        writer.Write(header.Seed);
        writer.Write(header.DeviceId);
        writer.Write(header.StartUtc.Ticks);
        writer.Write(header.UtcOffset.Ticks);
        writer.Write7BitEncodedInt(header.StartOptions.Count);
        foreach (var option in header.StartOptions) writer.Write(option);
        writer.Write(header.ViewWidth);
        writer.Write(header.ViewHeight);
        writer.Write7BitEncodedInt(header.Files.Count);
        foreach (var file in header.Files)
        {
            writer.Write(file.Name);
            writer.Write7BitEncodedInt(file.Bytes.Length);
            writer.Write(file.Bytes);
        }
        writer.Flush();
    }

    void IFrameFeed.BeginFrame(GameHost frameHost, ref float unscaledDeltaTime, ref double realtimeSinceStartup)
    {
        frameDelta = unscaledDeltaTime;
        frameRealtime = realtimeSinceStartup;
        if (view is null && frameHost.TryGetModule<RenderModule>(out var module)) view = module;
    }

    // The input is read first thing in the frame, after the clock: the whole frame is known here.
    void Record(InputSnapshot snapshot)
    {
        if (finished || host is null) return;
        byte flags = 0;
        if (snapshot.PointerDown) flags |= ReplayFormat.FlagPointerDown;
        if (host.Application.IsFocused) flags |= ReplayFormat.FlagFocused;
        bool moved = snapshot.PointerPosition != last.PointerPosition;
        bool screen = snapshot.ScreenSize != last.ScreenSize;
        int viewWidth = view?.ScreenWidth ?? 0, viewHeight = view?.ScreenHeight ?? 0;
        bool viewChanged = viewWidth != last.ViewWidth || viewHeight != last.ViewHeight;
        bool keys = !last.SameKeys(snapshot.KeysDown);
        // Compared bit for bit: a NaN from a broken pad must be replayed as the NaN it was.
        bool stick = BitConverter.SingleToInt32Bits(snapshot.Stick.X) != BitConverter.SingleToInt32Bits(last.Stick.X)
            || BitConverter.SingleToInt32Bits(snapshot.Stick.Y) != BitConverter.SingleToInt32Bits(last.Stick.Y);
        if (moved) flags |= ReplayFormat.FlagPointerMoved;
        if (screen) flags |= ReplayFormat.FlagScreenChanged;
        if (viewChanged) flags |= ReplayFormat.FlagViewChanged;
        if (keys) flags |= ReplayFormat.FlagKeysChanged;
        if (stick) flags |= ReplayFormat.FlagStickMoved;

        writer.Write(ReplayFormat.FrameTag);
        writer.Write(frameDelta);
        writer.Write(frameRealtime);
        writer.Write(flags);
        if (moved)
        {
            writer.Write(snapshot.PointerPosition.X);
            writer.Write(snapshot.PointerPosition.Y);
            last.PointerPosition = snapshot.PointerPosition;
        }
        if (screen)
        {
            writer.Write(snapshot.ScreenSize.X);
            writer.Write(snapshot.ScreenSize.Y);
            last.ScreenSize = snapshot.ScreenSize;
        }
        if (viewChanged)
        {
            writer.Write(viewWidth);
            writer.Write(viewHeight);
            last.ViewWidth = viewWidth;
            last.ViewHeight = viewHeight;
        }
        if (keys)
        {
            last.Keys.Clear();
            int count = Math.Min(snapshot.KeysDown.Count, byte.MaxValue);
            writer.Write((byte)count);
            foreach (var key in snapshot.KeysDown)
            {
                if (count-- == 0) break;
                writer.Write((byte)key);
                last.Keys.Add(key);
            }
        }
        if (stick)
        {
            writer.Write(snapshot.Stick.X);
            writer.Write(snapshot.Stick.Y);
            last.Stick = snapshot.Stick;
        }
        writer.Flush();
        frames++;
    }

    /// <summary>Marks the end: the game quit after <see cref="Frames"/> frames. A file without it was cut short.</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        writer.Write(ReplayFormat.EndTag);
        writer.Write7BitEncodedInt(frames);
        writer.Flush();
    }

    public void Dispose()
    {
        if (host is not null)
        {
            if (ReferenceEquals(host.FrameFeed, this)) host.FrameFeed = null;
            if (host.TryGetModule<InputModule>(out var input)) input.Observer = null;
        }
        writer.Dispose();
    }
}
