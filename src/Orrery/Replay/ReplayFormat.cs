namespace Orrery.Replay;

/// <summary>
/// The replay file, little-endian, strings as a 7-bit encoded byte length and UTF-8 (BinaryWriter's own):
/// <code>
/// "ORREPLAY"                8 bytes
/// format                    u16, Version
/// application, version      string, string: a replay plays only on the version that recorded it
/// seed                      i32, the shared random generator's
/// device id                 string
/// start                     i64 UTC ticks, i64 UTC offset ticks: the wall clock's reading at start
/// start options             7-bit count, then strings: the flags the game started with (its own to read)
/// view                      i32 width, i32 height: the screen the game started on
/// files                     7-bit count, then for each: name string, 7-bit length, bytes:
///                           the data folder's files at start, by plain file name
/// frames                    'F' records, one a frame, written and flushed as each frame begins
/// end                       'E', 7-bit frame count: the game quit; a file without it was cut short
///
/// 'F': f32 unscaled frame time, f64 real time since start, u8 flags, then what the flags say changed
///      since the previous frame (everything starts at zero, focus at true):
///      FlagPointerDown, FlagFocused      the state now
///      FlagPointerMoved                  f32 x, f32 y (pixels, origin bottom left)
///      FlagScreenChanged                 f32 width, f32 height (the input's screen)
///      FlagViewChanged                   i32 width, i32 height (the picture's)
///      FlagKeysChanged                   u8 count, then count keys as u8
///      FlagStickMoved                    f32 x, f32 y (the gamepad's left stick, as the source gave it)
/// </code>
/// </summary>
public static class ReplayFormat
{
    public const ushort Version = 1;

    public static ReadOnlySpan<byte> Magic => "ORREPLAY"u8;

    public const byte FrameTag = (byte)'F';
    public const byte EndTag = (byte)'E';

    public const byte FlagPointerDown = 1;
    public const byte FlagFocused = 2;
    public const byte FlagPointerMoved = 4;
    public const byte FlagScreenChanged = 8;
    public const byte FlagViewChanged = 16;
    public const byte FlagKeysChanged = 32;
    public const byte FlagStickMoved = 64;

    /// <summary>A name a carried file may have: a plain file name, nothing that leaves the folder.</summary>
    public static bool IsPlainFileName(string name) =>
        name.Length is > 0 and <= 255 && name is not "." and not ".." && name.IndexOfAny(['/', '\\', '\0']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && Path.GetFileName(name) == name;
}
