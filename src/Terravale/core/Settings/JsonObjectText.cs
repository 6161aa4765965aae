using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Morvek;

/// <summary>A settings file's bytes read as one JSON object, the way every settings file of the data folder is read.</summary>
public static class JsonObjectText
{
    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The object the bytes hold: strict UTF-8, a leading byte-order mark allowed.</summary>
    /// <exception cref="JsonException">the text is not JSON, or not an object</exception>
    /// <exception cref="DecoderFallbackException">the bytes are not UTF-8</exception>
    public static JObject Parse(byte[] bytes)
    {
        using var reader = new JsonTextReader(new StringReader(Strict.GetString(bytes).TrimStart('\uFEFF')));
        var token = JToken.ReadFrom(reader);
        return token as JObject ?? throw new JsonException($"it holds {token.Type} where the settings belong");
    }
}
