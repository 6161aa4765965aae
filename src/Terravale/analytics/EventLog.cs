using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Orrery.Platform;
using Orrery.Timing;

namespace Kestrova.GameName;

/// <summary>
/// Appends one compact JSON object per line to a file, the record the stand-in service clients keep
/// of what they would have sent. A file that cannot be written costs a warning, never the game.
/// </summary>
internal static class EventLog
{
    static readonly UTF8Encoding utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static void Append(string path, GameClock clock, Log log, string failurePrefix, Action<JsonTextWriter> writeFields)
    {
        var line = new StringBuilder();
        using (var w = new JsonTextWriter(new StringWriter(line, CultureInfo.InvariantCulture)) { Formatting = Formatting.None })
        {
            w.WriteStartObject();
            writeFields(w);
            w.WritePropertyName("client_ts");
            // The game's clock, not the machine's: a replay stamps the recorded times.
            w.WriteValue(new DateTimeOffset(clock.UtcNow).ToUnixTimeSeconds());
            w.WriteEndObject();
        }
        line.Append('\n');
        // Appending opens the file for writing, which blocks on a FIFO until something reads it.
        var kind = DataFile.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            log.Warning(failurePrefix + path + ": " + DataFile.Describe(path, kind) + ".");
            return;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            // A line cut short (a kill mid-write, a damaged file) would swallow this one: start it on a line of its own.
            if (stream.Length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                if (stream.ReadByte() != '\n') line.Insert(0, '\n');
            }
            stream.Seek(0, SeekOrigin.End);
            // One write, so a kill leaves at most this line unfinished.
            stream.Write(utf8NoBom.GetBytes(line.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning(failurePrefix + e.Message);
        }
    }
}
