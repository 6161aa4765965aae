using System.Text;
using Newtonsoft.Json;

namespace Kestrova.Lite.Utils;

/// <summary>
/// One value of a save store: its JSON text and, once the file has been written, the text's member of the file
/// as UTF-8 bytes, so that a write serialises only what changed since the last one.
/// </summary>
internal sealed class StoredValue
{
    byte[]? member;

    public StoredValue(string text) => Text = text;

    /// <summary>The JSON text of the value, as it is read back.</summary>
    public string Text { get; }

    /// <summary>
    /// <c>"key":"text"</c>, both escaped as JSON strings the way the serialiser escapes a dictionary's keys and
    /// values, so the file assembled from these is byte for byte the file the serialiser would write. A value
    /// is only ever stored under one key.
    /// </summary>
    public byte[] Member(string key, Encoding utf8) =>
        member ??= utf8.GetBytes(JsonConvert.ToString(key) + ":" + JsonConvert.ToString(Text));
}
