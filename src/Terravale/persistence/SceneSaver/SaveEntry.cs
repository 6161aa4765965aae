using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Terravale.Player;
using Terravale.Tile;

namespace Terravale.SaveSystem;

/// <summary>
/// One entry of the typed save file: its record (<c>{ "type": ..., "value": ... }</c>) and the text it stands as
/// in the file, between the file's braces, indented as the whole file is. The text is kept, so a write only
/// copies it; the game's own records are written straight into it without building a token, and read back
/// as tokens only when a load asks.
/// </summary>
sealed class SaveEntry
{
    const int Indent = 2;
    static readonly UTF8Encoding utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    internal static readonly byte[] NewLine = utf8NoBom.GetBytes(System.Environment.NewLine);

    public readonly string Key;
    JToken? record;
    byte[] text = new byte[256];
    int length;
    bool textCurrent;
    byte[]? keyText;
    Type? fastType;
    byte[]? typeText;

    public SaveEntry(string key) => Key = key;

    /// <summary>The entry as a token, as the file's reader would see it.</summary>
    public JToken Record => record ??= Parse();

    /// <summary>The entry's text in the file.</summary>
    public ReadOnlySpan<byte> Text
    {
        get
        {
            if (!textCurrent) Render();
            return text.AsSpan(0, length);
        }
    }

    /// <summary>Takes a record as it is (read from the file, or built by the general path).</summary>
    public void Set(JToken value)
    {
        record = value;
        textCurrent = false;
    }

    public void Set(float value)
    {
        Begin(typeof(float));
        Float(value);
        End();
    }

    public void Set(List<TileConvertibleBase.TileData> tiles)
    {
        Begin(typeof(List<TileConvertibleBase.TileData>));
        if (tiles.Count == 0) Raw("[]"u8);
        else
        {
            Raw("["u8);
            for (int i = 0; i < tiles.Count; i++)
            {
                var tile = tiles[i];
                if (i > 0) Raw(","u8);
                Line(3);
                Raw("{"u8);
                Line(4);
                Raw("\"tileState\": "u8);
                Int((int)tile.tileState);
                Raw(","u8);
                Line(4);
                Raw("\"resetTimes\": "u8);
                Int(tile.resetTimes);
                Raw(","u8);
                Line(4);
                Raw("\"receivedAmount\": "u8);
                Float(tile.receivedAmount);
                Line(3);
                Raw("}"u8);
            }
            Line(2);
            Raw("]"u8);
        }
        End();
    }

    public void Set(List<PlayerStorage.ResourceSaveData> resources)
    {
        Begin(typeof(List<PlayerStorage.ResourceSaveData>));
        if (resources.Count == 0) Raw("[]"u8);
        else
        {
            Raw("["u8);
            for (int i = 0; i < resources.Count; i++)
            {
                var resource = resources[i];
                if (i > 0) Raw(","u8);
                Line(3);
                Raw("{"u8);
                Line(4);
                Raw("\"resourceId\": "u8);
                Int(resource.resourceId);
                Raw(","u8);
                Line(4);
                Raw("\"amount\": "u8);
                Float(resource.amount);
                Line(3);
                Raw("}"u8);
            }
            Line(2);
            Raw("]"u8);
        }
        End();
    }

    // "  "key": {", the type, and "value": with its space; the value follows.
    void Begin(Type type)
    {
        record = null;
        textCurrent = true;
        length = 0;
        keyText ??= Quoted(Key);
        if (fastType != type)
        {
            typeText = Quoted(TypedSaveFile.TypeName(type));
            fastType = type;
        }
        Spaces(1);
        Raw(keyText);
        Raw(": {"u8);
        Line(2);
        Raw("\"type\": "u8);
        Raw(typeText);
        Raw(","u8);
        Line(2);
        Raw("\"value\": "u8);
    }

    void End()
    {
        Line(1);
        Raw("}"u8);
    }

    // A string as Newtonsoft writes it, escapes and all; made once per key and type.
    static byte[] Quoted(string value) => utf8NoBom.GetBytes(JsonConvert.ToString(value));

    void Line(int depth)
    {
        Raw(NewLine);
        Spaces(depth);
    }

    void Spaces(int depth)
    {
        int count = depth * Indent;
        Reserve(count);
        text.AsSpan(length, count).Fill((byte)' ');
        length += count;
    }

    void Raw(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(text.AsSpan(length));
        length += bytes.Length;
    }

    void Int(int value)
    {
        Reserve(11);
        value.TryFormat(text.AsSpan(length), out int written, default, CultureInfo.InvariantCulture);
        length += written;
    }

    // Newtonsoft's form: the shortest text that reads back as the same float, ".0" added to a whole number,
    // and the non-finite ones as quoted names.
    void Float(float value)
    {
        Reserve(24);
        bool finite = float.IsFinite(value);
        if (!finite) text[length++] = (byte)'"';
        var span = text.AsSpan(length);
        value.TryFormat(span, out int written, "R", CultureInfo.InvariantCulture);
        bool plain = span[..written].IndexOfAny((byte)'.', (byte)'E', (byte)'e') < 0;
        length += written;
        if (!finite) text[length++] = (byte)'"';
        else if (plain) Raw(".0"u8);
    }

    void Reserve(int count)
    {
        if (length + count <= text.Length) return;
        Array.Resize(ref text, Math.Max(text.Length * 2, length + count));
    }

    // The general path: the record through Newtonsoft, as a property of the file's object, without the braces.
    void Render()
    {
        var written = new StringWriter(CultureInfo.InvariantCulture);
        using (var json = new JsonTextWriter(written) { Formatting = Formatting.Indented })
        {
            json.WriteStartObject();
            json.WritePropertyName(Key);
            (record ?? JValue.CreateNull()).WriteTo(json);
            json.WriteEndObject();
        }
        var whole = written.ToString();
        var newLine = written.NewLine;
        var inner = whole.AsSpan(1 + newLine.Length, whole.Length - 2 - 2 * newLine.Length);
        int count = utf8NoBom.GetByteCount(inner);
        if (text.Length < count) text = new byte[count];
        length = utf8NoBom.GetBytes(inner, text);
        textCurrent = true;
    }

    JToken Parse()
    {
        var whole = "{" + utf8NoBom.GetString(text, 0, length) + "}";
        using var reader = new JsonTextReader(new StringReader(whole))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
        };
        var parsed = (JObject)JToken.ReadFrom(reader);
        return parsed.Property(Key, StringComparison.Ordinal)!.Value;
    }
}
